namespace Ashgrove.Cheats;

/// <summary>A part of a scene element that the "Cheats : Show hidden elements" switch hides and shows.</summary>
public interface ICheatHider
{
    void Toggle(bool enable);
}

/// <summary>
/// Put on a scene element that a developer may want out of the way (for captures): when it starts
/// in a debug build it adds one hider per chosen part and follows the process-wide switch
/// <see cref="ToggleUI"/>. Outside debug builds it removes itself.
/// </summary>
public class HideEntityCheat : Behaviour
{
    private static bool s_UIShown = true;

    public static event Action<bool>? OnToggleUI;

    // Parts found on the object when it was authored (CheckComponent).
    public bool m_HasMeshRenderer;
    public bool m_HasCanvas;
    public bool m_HasGraphics;
    public bool m_HasShadow;
    public bool m_HasSpriteRenderer;
    public bool m_HasLineRenderer;

    // Parts to hide.
    public bool m_HideSceneObject;
    public bool m_HideMeshRenderer;
    public bool m_HideCanvas;
    public bool m_HideGraphics;
    public bool m_HideShadow;
    public bool m_HideSpriteRenderer;
    public bool m_HideLineRenderer;

    private List<ICheatHider>? m_CheatHiderDictionary;
    private bool m_Subscribed;

    static HideEntityCheat() => EngineRuntime.Resetting += () =>
    {
        s_UIShown = true;
        OnToggleUI = null;
    };

    public static bool UIShown => s_UIShown;

    /// <summary>The hiders this element added, in the order they were added.</summary>
    public IReadOnlyList<ICheatHider> Hiders => m_CheatHiderDictionary ?? (IReadOnlyList<ICheatHider>)Array.Empty<ICheatHider>();

    [ToggleCheat("Cheats : Show hidden elements", true)]
    public static void ToggleUI(bool showUI)
    {
        s_UIShown = showUI;
        OnToggleUI?.Invoke(showUI);
    }

    protected override void OnFirstFrame()
    {
        if (!Application.IsDebugBuild)
        {
            DontUseCheatCanvas();
            return;
        }
        m_CheatHiderDictionary = new List<ICheatHider>();
        OnToggleUI += Toggle;
        m_Subscribed = true;
        AddHider();
    }

    protected override void OnDestroyed()
    {
        if (m_Subscribed) OnToggleUI -= Toggle;
        m_Subscribed = false;
    }

    public void AddHider()
    {
        m_CheatHiderDictionary ??= new List<ICheatHider>();
        if (m_HideSceneObject) Add<CheatHider_SceneObject>();
        if (m_HasMeshRenderer && m_HideMeshRenderer) Add<CheatHider_MeshRenderer>();
        if (m_HasCanvas && m_HideCanvas) Add<CheatHider_Canvas>();
        if (m_HasGraphics && m_HideGraphics) Add<CheatHider_Graphics>();
        if (m_HasShadow && m_HideShadow) Add<CheatHider_Shadow>();
        if (m_HasSpriteRenderer && m_HideSpriteRenderer) Add<CheatHider_SpriteRenderer>();
        if (m_HasLineRenderer && m_HideLineRenderer) Add<CheatHider_LineRenderer>();
    }

    /// <summary>Authoring step: records which hideable parts the object carries.</summary>
    public void CheckComponent()
    {
        m_HasMeshRenderer = GetComponent<MeshRenderer>() != null;
        m_HasCanvas = GetComponent<Canvas>() != null;
        m_HasGraphics = GetComponent<Graphic>() != null;
        m_HasShadow = GetComponent<Shadow>() != null;
        m_HasSpriteRenderer = GetComponent<SpriteRenderer>() != null;
        m_HasLineRenderer = GetComponent<LineRenderer>() != null;
    }

    public void Toggle(bool enable)
    {
        if (m_CheatHiderDictionary == null) return;
        for (int i = 0; i < m_CheatHiderDictionary.Count; i++) m_CheatHiderDictionary[i].Toggle(enable);
    }

    /// <summary>Removes this component (not its object): hiding is a debug-build feature.</summary>
    public void DontUseCheatCanvas() => Destroy(this);

    private void Add<T>() where T : Component, ICheatHider, new() => m_CheatHiderDictionary!.Add(AddComponent<T>());
}

/// <summary>Base of the hiders: fetch what they need when added, then follow the current switch.</summary>
public abstract class CheatHiderBase : Behaviour, ICheatHider
{
    private bool m_Ready;

    protected override void OnCreated()
    {
        Fetch();
        m_Ready = true;
        Toggle(HideEntityCheat.UIShown);
    }

    protected virtual void Fetch() { }

    public void Toggle(bool enable)
    {
        if (!m_Ready) return;
        Apply(enable);
    }

    protected abstract void Apply(bool enable);
}

public sealed class CheatHider_SceneObject : CheatHiderBase
{
    protected override void Apply(bool enable) => SceneObject.SetActive(enable);
}

public sealed class CheatHider_MeshRenderer : CheatHiderBase
{
    protected override void Apply(bool enable)
    {
        if (GetComponent<MeshRenderer>() is { } renderer) renderer.Enabled = enable;
    }
}

public sealed class CheatHider_Canvas : CheatHiderBase
{
    protected override void Apply(bool enable)
    {
        if (GetComponent<Canvas>() is { } canvas) canvas.Enabled = enable;
    }
}

/// <summary>A hider that fades a coloured part to transparent white and gives back the colour it had when the hider started.</summary>
public abstract class CheatHiderColor<T> : CheatHiderBase where T : Component
{
    private static readonly Color HIDDEN = new(1f, 1f, 1f, 0f);
    private T? m_Target;
    private Color m_Color;

    protected override void Fetch()
    {
        m_Target = GetComponent<T>();
        if (m_Target != null) m_Color = GetColor(m_Target);
    }

    protected override void Apply(bool enable)
    {
        if (m_Target.IsAlive()) SetColor(m_Target!, enable ? m_Color : HIDDEN);
    }

    protected abstract Color GetColor(T target);

    protected abstract void SetColor(T target, Color color);
}

public sealed class CheatHider_Graphics : CheatHiderColor<Graphic>
{
    protected override Color GetColor(Graphic target) => target.Color;

    protected override void SetColor(Graphic target, Color color) => target.Color = color;
}

public sealed class CheatHider_Shadow : CheatHiderBase
{
    private Shadow? m_Shadow;

    protected override void Fetch() => m_Shadow = GetComponent<Shadow>();

    protected override void Apply(bool enable)
    {
        if (m_Shadow.IsAlive()) m_Shadow!.Enabled = enable;
    }
}

public sealed class CheatHider_SpriteRenderer : CheatHiderColor<SpriteRenderer>
{
    protected override Color GetColor(SpriteRenderer target) => target.Color;

    protected override void SetColor(SpriteRenderer target, Color color) => target.Color = color;
}

public sealed class CheatHider_LineRenderer : CheatHiderBase
{
    private LineRenderer? m_LineRenderer;

    protected override void Fetch() => m_LineRenderer = GetComponent<LineRenderer>();

    protected override void Apply(bool enable)
    {
        if (m_LineRenderer.IsAlive()) m_LineRenderer!.Enabled = enable;
    }
}
