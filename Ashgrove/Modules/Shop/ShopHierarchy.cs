namespace Ashgrove.Shop;

/// <summary>Lookups of the shop's parts beneath a component.</summary>
internal static class ShopHierarchy
{
    /// <summary>
    /// The components of type T beneath <paramref name="root"/>, in hierarchy order, on objects that
    /// are active themselves along the way down. It reads each object's own flag, so it gives the same
    /// answer while a scene is still being put together as once it runs.
    /// </summary>
    public static T[] ActiveInChildren<T>(Component root) where T : Component
    {
        var all = root.GetComponentsInChildren<T>(true);
        var result = new List<T>(all.Length);
        foreach (var c in all)
            if (ActiveUpTo(c.Transform, root.Transform)) result.Add(c);
        return result.ToArray();
    }

    private static bool ActiveUpTo(Transform t, Transform root)
    {
        for (var at = t; at != null; at = at.Parent)
        {
            if (!at.SceneObject.ActiveSelf) return false;
            if (at == root) return true;
        }
        return true;
    }
}
