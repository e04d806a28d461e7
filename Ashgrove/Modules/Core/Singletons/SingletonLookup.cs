namespace Ashgrove.Core.Singletons;

/// <summary>The duplicate check shared by the scene singleton bases.</summary>
internal static class SingletonLookup
{
    /// <summary>Logs the duplicate warning when more than one active object of type T exists.</summary>
    internal static void WarnOnDuplicates<T>() where T : Component
    {
        // A missing manager is searched on every access, so the list is reused rather than allocated.
        var found = Scratch<T>.List;
        int count;
        try
        {
            SceneObject.FindAll(found);
            count = found.Count;
        }
        finally
        {
            // Holding on to the components would keep destroyed objects reachable.
            found.Clear();
        }
        if (count > 1)
            Debug.LogWarning("[Singleton] Something went really wrong with " + typeof(T).FullName
                + " - there should never be more than 1 singleton! Reopening the scene might fix it.");
    }

    private static class Scratch<T>
    {
        internal static readonly List<T> List = new();
    }
}
