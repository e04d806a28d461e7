namespace korvane.RNX;

/// <summary>
/// One of the hero's pistols: on a shot the slide squashes back, then the pistol kicks (a scale and
/// a turn that spring back), the visible casing flies out as an effect and grows back a little
/// later. Driven frame by frame from recorded values, so a shot allocates nothing.
/// </summary>
public class PistolAnimation : Behaviour
{
    [Authored] protected Transform? m_PistolParent;
    [Authored] protected Transform? m_PistolBack;
    [Authored] protected Transform? m_OriginalDouille;
    [Authored] protected TemplateBuilder? m_PistolDouilleFX;
    [Authored] protected TemplateBuilder? m_ShotFX;
    [Authored] protected Transform? m_ShotSpawnPlace;
    [Authored] protected float m_PistolBack_ScaleValue = 0.25f;
    [Authored] protected float m_PistolBack_ScaleDuration = 0.25f;
    [Authored] protected FloatCurve? m_PistolBack_ScaleCurve;
    [Authored] protected float m_TimeWhenShotHappen = 0.1f;
    [Authored] protected float m_TimeForDouilleRefill = 0.5f;
    [Authored] protected Vector3 m_PistolParent_RotateValue = new(1f, 1f, 1f);
    [Authored] protected float m_PistolParent_RotateDuration = 0.25f;
    [Authored] protected FloatCurve? m_PistolParent_RotateCurve;
    [Authored] protected float m_PistolParent_ScaleValue = 1.5f;
    [Authored] protected float m_PistolParent_ScaleDuration = 0.25f;
    [Authored] protected FloatCurve? m_PistolParent_ScaleCurve;
    protected Vector3 m_Original_PistolBackScale = Vector3.One;
    protected Vector3 m_Original_PistolParentRotation;
    protected Vector3 m_Original_PistolParentScale = Vector3.One;
    private Vector3 m_Original_DouilleScale = Vector3.One;

    public const float DOUILLE_REFILL_DURATION = 0.2f;

    // Progress of each motion in seconds; negative when it is not running.
    private float m_BackTime = -1f;
    private float m_RecoilTime = -1f;
    private float m_RefillTime = -1f;
    private float m_UntilRecoil = -1f;
    private float m_UntilRefill = -1f;
    private bool m_Initialized;

    public Transform? PistolParent { get => m_PistolParent; set => m_PistolParent = value; }
    public Transform? PistolBack { get => m_PistolBack; set => m_PistolBack = value; }
    public Transform? OriginalDouille { get => m_OriginalDouille; set => m_OriginalDouille = value; }
    public TemplateBuilder? PistolDouilleFX { get => m_PistolDouilleFX; set => m_PistolDouilleFX = value; }
    public TemplateBuilder? ShotFX { get => m_ShotFX; set => m_ShotFX = value; }
    public Transform? ShotSpawnPlace { get => m_ShotSpawnPlace; set => m_ShotSpawnPlace = value; }

    /// <summary>Shots animated so far (read by tests and the demo).</summary>
    public int ShotCount { get; private set; }

    /// <summary>Casings thrown so far.</summary>
    public int DouilleCount { get; private set; }

    protected override void OnCreated() => InitOriginalTransforms();

    /// <summary>Records the slide's scale and the pistol root's rotation and scale as the rest pose.</summary>
    public void InitOriginalTransforms()
    {
        if (m_PistolBack != null) m_Original_PistolBackScale = m_PistolBack.LocalScale;
        if (m_PistolParent != null)
        {
            m_Original_PistolParentRotation = m_PistolParent.LocalEulerAngles;
            m_Original_PistolParentScale = m_PistolParent.LocalScale;
        }
        // The casing grows back to its own size (a casing model at unit scale grows from (1, 0, 1) to (1, 1, 1)).
        if (m_OriginalDouille != null) m_Original_DouilleScale = m_OriginalDouille.LocalScale;
        m_PistolDouilleFX ??= WeaponTemplates.Casing;
        m_Initialized = true;
    }

    /// <summary>The slide squash, then the kick and the casing after their delays.</summary>
    public void ShotAnimation()
    {
        if (!m_Initialized) InitOriginalTransforms();
        ShotCount++;
        ResetPistolBackScale();
        m_BackTime = 0f;
        // Scheduled as two separate steps: a later shot does not cancel an earlier one's steps.
        m_UntilRecoil = m_TimeWhenShotHappen;
        m_UntilRefill = m_TimeForDouilleRefill;
    }

    /// <summary>The kick: the casing leaves, the root scales along x and turns, springing back.</summary>
    public void ReculAnimation()
    {
        ThrowDouille();
        ResetPistolParentTransform();
        m_RecoilTime = 0f;
    }

    /// <summary>Hides the casing and throws its effect from where it sat.</summary>
    public void ThrowDouille()
    {
        DouilleCount++;
        if (m_OriginalDouille == null) return;
        SetRenderers(m_OriginalDouille, false);
        PooledEffect.Play(m_PistolDouilleFX, m_OriginalDouille.Position, m_OriginalDouille.Rotation);
    }

    /// <summary>The casing reappears flat and grows back to full height.</summary>
    public void DouilleRefill()
    {
        if (m_OriginalDouille == null) return;
        m_OriginalDouille.LocalScale = new Vector3(m_Original_DouilleScale.x, 0f, m_Original_DouilleScale.z);
        SetRenderers(m_OriginalDouille, true);
        m_RefillTime = 0f;
    }

    public void ResetPistolBackScale()
    {
        if (m_PistolBack != null) m_PistolBack.LocalScale = m_Original_PistolBackScale;
        m_BackTime = -1f;
    }

    public void ResetPistolParentTransform()
    {
        if (m_PistolParent != null)
        {
            m_PistolParent.LocalEulerAngles = m_Original_PistolParentRotation;
            m_PistolParent.LocalScale = m_Original_PistolParentScale;
        }
        m_RecoilTime = -1f;
    }

    /// <summary>The shot effect at its spawn place (for an animation event; the gun does not call it).</summary>
    public void SpawnShotFX()
    {
        if (m_ShotSpawnPlace != null) PooledEffect.Play(m_ShotFX, m_ShotSpawnPlace.Position, m_ShotSpawnPlace.Rotation);
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (m_UntilRecoil >= 0f && (m_UntilRecoil -= dt) < 0f) ReculAnimation();
        if (m_UntilRefill >= 0f && (m_UntilRefill -= dt) < 0f) DouilleRefill();
        if (m_BackTime >= 0f) StepBack(dt);
        if (m_RecoilTime >= 0f) StepRecoil(dt);
        if (m_RefillTime >= 0f) StepRefill(dt);
    }

    private void StepBack(float dt)
    {
        m_BackTime += dt;
        float t = Progress(m_BackTime, m_PistolBack_ScaleDuration, m_PistolBack_ScaleCurve);
        if (m_PistolBack != null)
        {
            var s = m_Original_PistolBackScale;
            m_PistolBack.LocalScale = new Vector3(s.x, s.y, Mathf.LerpUnclamped(s.z, m_PistolBack_ScaleValue, t));
        }
        if (m_BackTime >= m_PistolBack_ScaleDuration) ResetPistolBackScale();
    }

    private void StepRecoil(float dt)
    {
        m_RecoilTime += dt;
        if (m_PistolParent != null)
        {
            float ts = Progress(m_RecoilTime, m_PistolParent_ScaleDuration, m_PistolParent_ScaleCurve);
            float tr = Progress(m_RecoilTime, m_PistolParent_RotateDuration, m_PistolParent_RotateCurve);
            var s = m_Original_PistolParentScale;
            m_PistolParent.LocalScale = new Vector3(Mathf.LerpUnclamped(s.x, m_PistolParent_ScaleValue, ts), s.y, s.z);
            m_PistolParent.LocalEulerAngles = Vector3.LerpUnclamped(m_Original_PistolParentRotation, m_PistolParent_RotateValue, tr);
        }
        if (m_RecoilTime >= m_PistolParent_RotateDuration) ResetPistolParentTransform();
    }

    private void StepRefill(float dt)
    {
        m_RefillTime += dt;
        float t = Math.Clamp(m_RefillTime / DOUILLE_REFILL_DURATION, 0f, 1f);
        if (m_OriginalDouille != null) m_OriginalDouille.LocalScale = new Vector3(m_Original_DouilleScale.x, m_Original_DouilleScale.y * t, m_Original_DouilleScale.z);
        if (t >= 1f) m_RefillTime = -1f;
    }

    // A tween's eased progress: the curve over the normalised time, or an out-quad ease without one,
    // which springs back by itself when the curve's last key returns to 0.
    private static float Progress(float time, float duration, FloatCurve? curve)
    {
        float x = duration <= 0f ? 1f : Math.Clamp(time / duration, 0f, 1f);
        if (curve != null && curve.Length > 0) return curve.Evaluate(x);
        return x * (2f - x);
    }

    private static void SetRenderers(Transform root, bool visible)
    {
        var renderer = root.SceneObject.GetComponentInChildren<Renderer>(true);
        if (renderer != null) renderer.Enabled = visible;
    }
}
