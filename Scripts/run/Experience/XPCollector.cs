using Ashgrove.Core.Singletons;

namespace korvane.RNX;

/// <summary>
/// Flies picked-up experience orbs into the level bar: each orb jumps to the collection point
/// while it scales, a pooled spark plays where it lands, its experience is granted and the bar
/// is updated. A child of the hero; the hero loader hands it the collection point and the bar.
/// </summary>
public class XPCollector : SceneSingleton<XPCollector>
{
    public static readonly Vector3 LANDING = new(0f, 2f, -1f);

    [Authored] private TemplateBuilder? m_SandCollectFX;
    [Authored] private SceneObject? m_PlaceToGo;
    [Authored] private Slider? m_Slider;
    [Authored] private FloatCurve m_JumpCollectCurve = FloatCurve.EaseInOut(0f, 0f, 1f, 1f);
    [Authored] private Vector2 m_JumpCollectValue = new(1.5f, 2.3f);
    [Authored] private Vector2 m_JumpCollectDurationMinMax = new(0.1f, 0.4f);
    [Authored] private Vector3 m_NewScale = Vector3.One;
    [Authored] private int m_PoolFxCount = 8;
    private readonly List<ParticleEmitter> m_FxPool = new();
    private int m_CurrentFx;
    private readonly Dictionary<SceneObject, Action> m_Landings = new();

    public SceneObject? PlaceToGo { get => m_PlaceToGo; set => m_PlaceToGo = value; }
    public Slider? Slider => m_Slider;
    public TemplateBuilder? SandCollectFX { get => m_SandCollectFX; set => m_SandCollectFX = value; }
    public int PoolFxCount { get => m_PoolFxCount; set => m_PoolFxCount = value; }
    public IReadOnlyList<ParticleEmitter> FxPool => m_FxPool;

    public void SetReferences(SceneObject? placeToGo, Slider? slider)
    {
        m_PlaceToGo = placeToGo;
        m_Slider = slider;
        UpdateSliderUI();
    }

    protected override void OnFirstFrame()
    {
        RunPickups.CollectOrbHook = Collect;
        UpdateSliderUI();
        if (m_SandCollectFX == null) return;
        var root = LevelManager.Instance?.LevelRoot;
        for (int i = 0; i < m_PoolFxCount; i++)
        {
            var fx = Instantiate(m_SandCollectFX, Transform.Position, Quaternion.Identity, root);
            if (fx.GetComponentInChildren<ParticleEmitter>() is { } emitter) m_FxPool.Add(emitter);
        }
    }

    protected override void OnDestroyed()
    {
        if (RunPickups.CollectOrbHook == (Func<BonusExperience, bool>)Collect) RunPickups.CollectOrbHook = null;
    }

    /// <summary>A picked-up orb: carried by the collection point and flown into the bar, with the pickup feedback.</summary>
    public bool Collect(BonusExperience orb)
    {
        if (!this.IsAlive() || !m_PlaceToGo.IsAlive()) return false;
        orb.PickedUp(m_PlaceToGo!.Transform);
        MoveToSlider(orb);
        ExperienceManager.Instance?.ExperienceFeedBack();
        return true;
    }

    /// <summary>Starts the flight of a picked-up orb (already a child of the collection point) into the bar.</summary>
    public void MoveToSlider(Transform xpTransform)
    {
        var orb = xpTransform.SceneObject;
        if (orb.GetComponent<BonusExperience>() is { } bonus)
        {
            MoveToSlider(bonus);
            return;
        }
        Tweens.Kill(xpTransform);
        float height = RandomSource.Range(m_JumpCollectValue.x, m_JumpCollectValue.y);
        float duration = RandomSource.Range(m_JumpCollectDurationMinMax.x, m_JumpCollectDurationMinMax.y);
        if (!m_Landings.TryGetValue(orb, out var landed)) m_Landings[orb] = landed = LandingOf(orb);
        xpTransform.TweenLocalJump(LANDING, height, 1, duration).SetEase(m_JumpCollectCurve).SetTarget(xpTransform).OnComplete(landed);
        xpTransform.TweenScale(m_NewScale, duration).SetEase(m_JumpCollectCurve).SetTarget(xpTransform);
    }

    /// <summary>
    /// As <see cref="MoveToSlider(Transform)"/>, for an orb at hand: a crowd's orbs are picked up
    /// together, and looking each one up again among its object's components reads them all cold.
    /// </summary>
    public void MoveToSlider(BonusExperience orb)
    {
        Tweens.Kill(orb.Transform);
        float height = RandomSource.Range(m_JumpCollectValue.x, m_JumpCollectValue.y);
        float duration = RandomSource.Range(m_JumpCollectDurationMinMax.x, m_JumpCollectDurationMinMax.y);
        // An orb keeps its landing for its every life (pooled orbs come back) and flies with its own
        // motion: a flight builds nothing. It lands here.
        orb.LandingCollector = this;
        var motion = orb.Motion;
        motion.Stop();
        motion.Jump(LANDING, height, 1, duration, true, Ease.Linear, m_JumpCollectCurve, orb.Landing);
        motion.ScaleTo(m_NewScale, duration, Ease.Linear, m_JumpCollectCurve);
    }

    // Made apart from the flight, so a flight that reuses a landing captures nothing.
    private Action LandingOf(SceneObject orb) => () => Absorb(orb);

    /// <summary>The orb reached the bar: a spark, its experience granted, the orb gone, the bar updated.</summary>
    public void Absorb(SceneObject orb)
    {
        m_Landings.Remove(orb);
        if (!orb.IsAlive()) return;
        if (m_FxPool.Count > 0)
        {
            var fx = m_FxPool[m_CurrentFx];
            m_CurrentFx = (m_CurrentFx + 1) % m_FxPool.Count;
            if (fx.IsAlive())
            {
                fx.Transform.Position = orb.Transform.Position;
                fx.Play();
            }
        }
        float amount = ExperienceOrbs.GetAmount(orb);
        ExperienceOrbs.Release(orb);
        ExperienceManager.Instance?.IncreaseExperience(amount);
        UpdateSliderUI();
    }

    /// <summary>The bar shows the share of the present level's threshold gathered.</summary>
    public void UpdateSliderUI()
    {
        if (m_Slider.IsAlive() && ExperienceManager.Instance is { } experience) m_Slider!.Value = experience.Fraction;
    }
}

/// <summary>Shows the run level after a prefix, updated at each level-up.</summary>
public class UpgradeLevelText : Behaviour
{
    [Authored] private Label? m_Text;
    [Authored] private string m_PREFIX = "LV ";
    private ExperienceManager? m_Manager;

    public Label? Text { get => m_Text; set => m_Text = value; }
    public string Prefix { get => m_PREFIX; set => m_PREFIX = value; }

    protected override void OnFirstFrame()
    {
        m_Text ??= GetComponent<Label>();
        m_Manager = ExperienceManager.Instance;
        if (m_Manager != null) m_Manager.OnLevelUp += Refresh;
        Refresh();
    }

    protected override void OnDestroyed()
    {
        if (m_Manager.IsAlive()) m_Manager!.OnLevelUp -= Refresh;
    }

    public void Refresh()
    {
        if (m_Text.IsAlive()) m_Text!.Text = m_PREFIX + (ExperienceManager.Instance?.Level ?? 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
