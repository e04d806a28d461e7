namespace Ashgrove.LevelBuilder;

/// <summary>Copies of brick templates and fresh seeds for the level builders.</summary>
public static class LevelBuilderUtils
{
    /// <summary>
    /// A copy of the template at a world pose under the parent, and the copy's component of type T;
    /// null when the app is not running. The default rotation (all zeros) is taken as identity.
    /// </summary>
    public static T? Instantiate<T>(SceneObject template, Vector3 position = default, Quaternion rotation = default, Transform? parent = null)
        where T : class
    {
        if (!Application.IsPlaying) return null;
        if (rotation.x == 0f && rotation.y == 0f && rotation.z == 0f && rotation.w == 0f) rotation = Quaternion.Identity;
        var copy = EngineObject.Instantiate(template, position, rotation, parent);
        return copy.GetComponent<T>();
    }

    /// <summary>A seed drawn from the platform's random source between 1 and 2^32, truncated.</summary>
    public static uint GenerateRandomSeed()
    {
        double value = RandomSource.Range(1f, 4294967296f);
        return value >= uint.MaxValue ? uint.MaxValue : (uint)value;
    }
}
