namespace Ashgrove.ColorPalette.Demo;

/// <summary>Spawns a copy of its template each time its key goes down; linkers on the copy take the palette's colours.</summary>
public class DEMO_ColoredComponentSpawner : Behaviour
{
    [Authored] private KeyCode m_SpawnKey = KeyCode.Space;
    [Authored] private SceneObject? m_ObjectToSpawn;
    [Authored] private Transform? m_SpawnRoot;

    public KeyCode SpawnKey { get => m_SpawnKey; set => m_SpawnKey = value; }

    public SceneObject? ObjectToSpawn { get => m_ObjectToSpawn; set => m_ObjectToSpawn = value; }

    public Transform? SpawnRoot { get => m_SpawnRoot; set => m_SpawnRoot = value; }

    /// <summary>Raised with each copy made.</summary>
    public event Action<SceneObject>? Spawned;

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(m_SpawnKey)) SpawnObject();
    }

    public void SpawnObject()
    {
        if (m_ObjectToSpawn == null) return;
        var copy = m_SpawnRoot != null
            ? Instantiate(m_ObjectToSpawn, m_SpawnRoot.Position, m_SpawnRoot.Rotation, m_SpawnRoot)
            : Instantiate(m_ObjectToSpawn, Transform.Position, Transform.Rotation);
        Spawned?.Invoke(copy);
    }
}
