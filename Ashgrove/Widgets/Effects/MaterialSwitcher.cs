using System.Collections;

namespace Ashgrove.Widgets;

/// <summary>The values of one material switch, authored on the components that switch.</summary>
[Serializable]
public class MaterialSwitcherParameters
{
    public Material? Material;
    public bool UseResetDelay;
    public float ResetDelay = 1f;
    public bool UseRetriggerableDelay;
    public float RetriggerableDelay;
    public bool ForceSwitch;
}

/// <summary>
/// Swaps every material of a set of renderers to one material (a hit flash, a dead look) and back
/// after a delay of real time, locking out switches that are not forced meanwhile.
/// <para>Life: when created it adds one <see cref="RendererLinker"/> per renderer, which remembers its default materials.</para>
/// </summary>
public class MaterialSwitcher : Behaviour
{
    [Authored] private MaterialSwitcherParameters m_DefaultParameters = new();
    [Authored] private List<Renderer?> m_Renderers = new();
    private Routine? m_SwitchRoutine;
    private bool m_Lock;
    private readonly List<RendererLinker> m_RendererLinkers = new();

    public MaterialSwitcherParameters DefaultParameters { get => m_DefaultParameters; set => m_DefaultParameters = value ?? new MaterialSwitcherParameters(); }
    public List<Renderer?> Renderers { get => m_Renderers; set => m_Renderers = value ?? new List<Renderer?>(); }
    public bool IsLocked => m_Lock;

    protected override void OnCreated()
    {
        for (int i = 0; i < m_Renderers.Count; i++)
        {
            var r = m_Renderers[i];
            if (!r.IsAlive()) throw new InvalidOperationException($"[MaterialSwitcher] Renderer {i} of \"{Name}\" is missing.");
            var linker = r!.SceneObject.AddComponent<RendererLinker>();
            linker.GetReferences();
            m_RendererLinkers.Add(linker);
        }
    }

    public void DefaultSwitch() => Switch(m_DefaultParameters);

    public void Switch(MaterialSwitcherParameters parameters) =>
        Switch(parameters.Material,
            parameters.UseResetDelay ? parameters.ResetDelay : null,
            parameters.UseRetriggerableDelay ? parameters.RetriggerableDelay : null,
            parameters.ForceSwitch);

    public void Switch(Material? material, float? resetDelay = null, float? retriggerableDelay = null, bool forceSwitch = false)
    {
        if (!forceSwitch && m_Lock) return;
        StopRunningRoutine();
        m_Lock = false;
        var m = material ?? m_DefaultParameters.Material;
        for (int i = 0; i < m_RendererLinkers.Count; i++) m_RendererLinkers[i].SwitchMaterial(m);
        if (resetDelay.HasValue) m_SwitchRoutine = StartRoutine(_WaitTimeToReset(resetDelay.Value, retriggerableDelay ?? 0f));
    }

    public void ResetMaterials()
    {
        for (int i = 0; i < m_RendererLinkers.Count; i++) m_RendererLinkers[i].ResetMaterial();
    }

    /// <summary>Stops the reset timing and unlocks; the materials stay as they are.</summary>
    public void StopSwitchRoutine()
    {
        StopRunningRoutine();
        m_Lock = false;
    }

    private void StopRunningRoutine()
    {
        if (m_SwitchRoutine != null) StopRoutine(m_SwitchRoutine);
        m_SwitchRoutine = null;
    }

    public void SetRendererListToChildren()
    {
        m_Renderers = new List<Renderer?>(GetComponentsInChildren<Renderer>(true));
    }

    private IEnumerator _WaitTimeToReset(float delay, float retriggerableDelay)
    {
        m_Lock = true;
        if (delay > 0f) yield return new WaitForSecondsRealtime(delay);
        if (retriggerableDelay > 0f)
        {
            ResetMaterials();
            yield return new WaitForSecondsRealtime(retriggerableDelay);
            m_Lock = false;
        }
        else
        {
            m_Lock = false;
            yield return WaitForEndOfFrame.Instance;
            ResetMaterials();
        }
        m_SwitchRoutine = null;
    }
}

/// <summary>Sits on a switched renderer's object and remembers the renderer's own materials.</summary>
public class RendererLinker : Behaviour
{
    private Renderer? m_Renderer;
    private Material?[] m_DefaultMaterials = Array.Empty<Material?>();

    public Renderer? Renderer => m_Renderer;

    protected override void OnCreated() => GetReferences();

    /// <summary>Finds the renderer and remembers its shared materials, once.</summary>
    public void GetReferences()
    {
        if (m_Renderer != null) return;
        m_Renderer = GetComponent<Renderer>();
        if (m_Renderer != null) m_DefaultMaterials = (Material?[])m_Renderer.SharedMaterials.Clone();
    }

    /// <summary>Puts the material in every slot, keeping the number of slots.</summary>
    public void SwitchMaterial(Material? material)
    {
        GetReferences();
        if (m_Renderer == null) return;
        var slots = new Material?[m_Renderer.SharedMaterials.Length];
        for (int i = 0; i < slots.Length; i++) slots[i] = material;
        m_Renderer.SharedMaterials = slots;
    }

    public void ResetMaterial()
    {
        if (m_Renderer != null) m_Renderer.SharedMaterials = (Material?[])m_DefaultMaterials.Clone();
    }
}
