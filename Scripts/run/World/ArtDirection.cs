using Ashgrove.Audio;
using Ashgrove.Core.Singletons;
using Ashgrove.SerializableDictionaries.V2;

namespace korvane.RNX;

/// <summary>The materials of one art-direction entry.</summary>
public class MeshMaterial
{
    public Material?[] Materials = Array.Empty<Material?>();

    public MeshMaterial() { }

    public MeshMaterial(params Material?[] materials) { Materials = materials; }
}

/// <summary>The scene's fog settings of one art direction.</summary>
public class Fog
{
    public Color Color;
    public FogMode Mode = FogMode.Linear;
    public float Start;
    public float End;
}

/// <summary>The home screen's chapter background colours.</summary>
public class PlanetDA
{
    public Color BackgroundCacheColor;
    public Color HaloColor;
    public Color StarColor;
}

/// <summary>
/// Turns the current chapter into an art-direction index and holds the ground and border materials
/// and the limit-line colour of each index; the switchers read it when they start.
/// </summary>
public class DAManager : SceneSingleton<DAManager>
{
    [Authored] protected int m_DACount = 3;
    [Authored] protected SerializableDictionary<int, MeshMaterial> m_BorderDAs = new();
    [Authored] protected SerializableDictionary<int, MeshMaterial> m_GroundDAs = new();
    [Authored] protected SerializableDictionary<int, Color> m_LineColor = new();

    /// <summary>Every switcher listens; nothing in the game raises it.</summary>
    public event Action? OnDASwitch;

    public int DACount { get => m_DACount; set => m_DACount = value; }
    public SerializableDictionary<int, MeshMaterial> BorderDAs => m_BorderDAs;
    public SerializableDictionary<int, MeshMaterial> GroundDAs => m_GroundDAs;
    public SerializableDictionary<int, Color> LineColor { get => m_LineColor; set => m_LineColor = value; }

    /// <summary>The chapter used when no save record is loaded (demos and tests set it).</summary>
    public int? ChapterOverride { get; set; }

    public int CurrentChapter => ChapterOverride ?? Data.Instance?.CurrentChapter ?? 0;

    /// <summary>The art-direction index: the chapter itself (count 0), always the first (-1), else the chapter modulo the count.</summary>
    public int CurrentDA => IndexFor(CurrentChapter, m_DACount);

    public static int IndexFor(int chapter, int count) => count switch
    {
        0 => chapter,
        -1 => 0,
        _ => ((chapter % count) + count) % count,
    };

    public Color LineColorCurrent => m_LineColor[CurrentDA];

    public void RaiseDASwitch() => OnDASwitch?.Invoke();
}

/// <summary>Applies one kind of scene element's look when it starts and on every switch.</summary>
public abstract class BaseDASwitcher : Behaviour
{
    private DAManager? m_Manager;

    protected override void OnFirstFrame()
    {
        Switch();
        m_Manager = DAManager.Instance;
        if (m_Manager != null) m_Manager.OnDASwitch += Switch;
    }

    protected override void OnDestroyed()
    {
        if (SceneInfoManager.LeavingForHome || !m_Manager.IsAlive()) return;
        m_Manager!.OnDASwitch -= Switch;
    }

    public abstract void Switch();

    protected static DAManager Manager => DAManager.Instance ?? throw new InvalidOperationException("The art-direction manager is missing from the scene.");
}

/// <summary>A switcher of the mesh renderer on its own object.</summary>
public abstract class BaseMeshRendererDASwitcher : BaseDASwitcher
{
    protected MeshRenderer? m_MeshRenderer;

    protected override void OnFirstFrame()
    {
        m_MeshRenderer = GetComponent<MeshRenderer>();
        base.OnFirstFrame();
    }

    protected void Apply(Material?[] materials)
    {
        m_MeshRenderer ??= GetComponent<MeshRenderer>();
        if (m_MeshRenderer != null) m_MeshRenderer.SharedMaterials = materials;
    }

    protected static Material?[] Concat(Material?[] a, Material?[] b)
    {
        var all = new Material?[a.Length + b.Length];
        a.CopyTo(all, 0);
        b.CopyTo(all, a.Length);
        return all;
    }
}

public class GroundDASwitcher : BaseMeshRendererDASwitcher
{
    public override void Switch() => Apply(Manager.GroundDAs[Manager.CurrentDA].Materials);
}

public class BorderDASwitcher : BaseMeshRendererDASwitcher
{
    public override void Switch() => Apply(Manager.BorderDAs[Manager.CurrentDA].Materials);
}

/// <summary>The first ground material, then every border material.</summary>
public class GroundBorderDASwitcher : BaseMeshRendererDASwitcher
{
    public override void Switch()
    {
        int d = Manager.CurrentDA;
        var ground = Manager.GroundDAs[d].Materials;
        Apply(Concat(ground.Length > 0 ? new[] { ground[0] } : Array.Empty<Material?>(), Manager.BorderDAs[d].Materials));
    }
}

/// <summary>Every ground material, then every border material.</summary>
public class MeshRendererDASwitcher : BaseMeshRendererDASwitcher
{
    public override void Switch()
    {
        int d = Manager.CurrentDA;
        Apply(Concat(Manager.GroundDAs[d].Materials, Manager.BorderDAs[d].Materials));
    }
}

/// <summary>Creates the art direction's environment set under its parent.</summary>
public class EnvironmentDASwitcher : BaseDASwitcher
{
    [Authored] protected TemplateBuilder?[] m_Environment = Array.Empty<TemplateBuilder?>();
    [Authored] protected Transform? m_Parent;

    public TemplateBuilder?[] Environment { get => m_Environment; set => m_Environment = value; }
    public Transform? Parent { get => m_Parent; set => m_Parent = value; }

    public override void Switch()
    {
        var template = m_Environment[Manager.CurrentDA];
        // The set stands still beside the road: it draws merged with its neighbours.
        if (template != null) StageWorld.MarkStatic(Instantiate(template, m_Parent ?? Transform).Transform);
    }
}

public class FogDASwitcher : BaseDASwitcher
{
    [Authored] protected SerializableDictionary<int, Fog> m_Fogs = new();

    public SerializableDictionary<int, Fog> Fogs => m_Fogs;

    public override void Switch()
    {
        var fog = m_Fogs[Manager.CurrentDA];
        RenderSettings.Fog = true;
        RenderSettings.FogColor = fog.Color;
        RenderSettings.FogMode = fog.Mode;
        RenderSettings.FogStartDistance = fog.Start;
        RenderSettings.FogEndDistance = fog.End;
    }
}

public class SkyboxDASwitcher : BaseDASwitcher
{
    [Authored] protected Material?[] m_Skyboxes = Array.Empty<Material?>();

    public Material?[] Skyboxes { get => m_Skyboxes; set => m_Skyboxes = value; }

    public override void Switch() => RenderSettings.Skybox = m_Skyboxes[Manager.CurrentDA];
}

/// <summary>Gives the music helper beside it the chapter's track.</summary>
public class BGMDAChooser : Behaviour
{
    [Authored] protected SerializableDictionary<int, AudioEvents> m_AudioDependingOnDA = new();

    public SerializableDictionary<int, AudioEvents> AudioDependingOnDA => m_AudioDependingOnDA;

    /// <summary>
    /// The track of a chapter. Chapters past the table use its last entry (and those before, its
    /// first), so a chapter added to the content never stops the scene from starting.
    /// </summary>
    public AudioEvents TrackFor(int chapter)
    {
        if (m_AudioDependingOnDA.Count == 0) return AudioEvents.BGM;
        if (m_AudioDependingOnDA.TryGetValue(chapter, out var track)) return track;
        int min = int.MaxValue, max = int.MinValue;
        foreach (var key in m_AudioDependingOnDA.Keys) { min = Math.Min(min, key); max = Math.Max(max, key); }
        return m_AudioDependingOnDA[chapter < min ? min : max];
    }

    protected override void OnCreated()
    {
        if (GetComponent<BGMHelper>() is { } helper) helper.BGM = TrackFor(DAManager.Instance?.CurrentChapter ?? Data.Instance?.CurrentChapter ?? 0);
    }
}

/// <summary>Starts the scene's music: the track keeps playing when the home scene opens in chapter 0.</summary>
public class BGMHelper : Behaviour
{
    public const float FADE_OUT = 1f;
    public const float START_DELAY = 0.3f;

    [Authored] protected AudioEvents m_BGM = AudioEvents.BGM;

    public AudioEvents BGM { get => m_BGM; set => m_BGM = value; }

    /// <summary>Whether the music already playing is kept.</summary>
    public static bool KeepsPlaying(int chapter, int activeScene) => chapter == 0 && activeScene == (int)SceneType.HomeScene;

    protected override void OnFirstFrame()
    {
        int chapter = DAManager.Instance?.CurrentChapter ?? Data.Instance?.CurrentChapter ?? 0;
        if (KeepsPlaying(chapter, SceneManager.ActiveScene?.BuildIndex ?? -1)) return;
        AudioManager.Stop(AudioEvents.BGM, FADE_OUT);
        AudioManager.Stop(AudioEvents.HomeBGM, FADE_OUT);
        AudioManager.Stop(AudioEvents.BGM_2, FADE_OUT);
        Invoke(nameof(PlayBGM), START_DELAY);
    }

    public void PlayBGM() => AudioManager.Play(m_BGM, true);
}

/// <summary>Gives its mesh holder one of its meshes at random when created.</summary>
public class RandomizeMesh : Behaviour
{
    [Authored] protected MeshFilter? m_MeshComponent;
    [Authored] protected Mesh?[] m_Meshes = Array.Empty<Mesh?>();

    public void Setup(MeshFilter filter, Mesh?[] meshes)
    {
        m_MeshComponent = filter;
        m_Meshes = meshes;
    }

    protected override void OnCreated() => Randomize();

    public void Randomize()
    {
        if (m_MeshComponent == null || m_Meshes.Length == 0) return;
        m_MeshComponent.SharedMesh = m_Meshes[RandomSource.Range(0, m_Meshes.Length)];
    }
}

/// <summary>Turns its object to random local angles within a range when created.</summary>
public class RandomizeTransform : Behaviour
{
    [Authored] protected Vector3 m_MinRotation = Vector3.Zero;
    [Authored] protected Vector3 m_MaxRotation = Vector3.One;

    public void Setup(Vector3 min, Vector3 max)
    {
        m_MinRotation = min;
        m_MaxRotation = max;
        RandomizeRotation();
    }

    protected override void OnCreated() => RandomizeRotation();

    public void RandomizeRotation() => Transform.LocalEulerAngles = new Vector3(
        RandomSource.Range(m_MinRotation.x, m_MaxRotation.x),
        RandomSource.Range(m_MinRotation.y, m_MaxRotation.y),
        RandomSource.Range(m_MinRotation.z, m_MaxRotation.z));
}
