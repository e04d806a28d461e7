namespace Engine;

/// <summary>A loaded scene: a build index, a name and its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> m_Roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>The registered build index, or -1 for the start-up scene and the kept-across-loads scene.</summary>
    public int BuildIndex { get; }

    /// <summary>True once the scene's objects are live (after activation, before unloading).</summary>
    public bool IsActivated { get; internal set; }

    public bool IsLoaded { get; internal set; }

    public int RootCount => m_Roots.Count;

    public SceneObject[] GetRootObjects() => m_Roots.ToArray();

    public void GetRootObjects(List<SceneObject> results)
    {
        results.Clear();
        results.AddRange(m_Roots);
    }

    internal void AddRoot(SceneObject obj) => m_Roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => IndexedList.RemoveFromEnd(m_Roots, obj);

    public override string ToString() => $"{Name} ({BuildIndex})";
}
