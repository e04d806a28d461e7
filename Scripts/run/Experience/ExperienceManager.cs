using Ashgrove.Audio;
using Ashgrove.Core.Singletons;
using Ashgrove.Haptics;
using Ashgrove.Templates.Core;

namespace korvane.RNX;

/// <summary>
/// The run's level and experience. Each gain that reaches the present level's threshold raises the
/// level by one (what lies above the threshold is lost), raises <see cref="OnLevelUp"/> and, on the
/// next frame, switches the game to the card choice; when play resumes after it, the hero pushes
/// the enemies around it away.
/// <para>
/// Life: lives for one visit of the stage scene (the level carries over from stage to stage); it
/// listens to the game state from its first frame. Orbs lying in the stage register in
/// <see cref="ExperienceList"/>.
/// </para>
/// </summary>
public class ExperienceManager : SceneSingleton<ExperienceManager>
{
    public const float HAPTICS_DELAY = 0.1f;

    [Authored] private int m_Level = 1;
    [Authored] private float m_Experience;
    [Authored] private int m_MaxExperienceObject = 300;
    [Authored] private ExperienceLevelUpSteps? m_ExperienceLevelUpSteps;
    private float m_HapticTimer = HAPTICS_DELAY + 0.001f;
    private BaseGameManager? m_Game;
    private Action? m_OnLevelUp;
    private readonly Collider[] m_Hits = new Collider[256];

    /// <summary>Raised at each level-up, before the game switches to the card choice.</summary>
    public event Action? OnLevelUp
    {
        add => m_OnLevelUp += value;
        remove => m_OnLevelUp -= value;
    }

    public int Level { get => m_Level; set => m_Level = value; }
    public float Experience { get => m_Experience; set => m_Experience = value; }
    public int MaxExperienceObject { get => m_MaxExperienceObject; set => m_MaxExperienceObject = value; }
    public ExperienceLevelUpSteps? ExperienceLevelUpSteps { get => m_ExperienceLevelUpSteps; set => m_ExperienceLevelUpSteps = value; }

    /// <summary>The thresholds: experience needed to leave level 1, 2, 3, …</summary>
    public float[] LevelUpStep => m_ExperienceLevelUpSteps?.LevelUpSteps ?? Array.Empty<float>();

    /// <summary>The orbs lying in the stage (they add and remove themselves).</summary>
    public IReadOnlyList<BonusExperience> ExperienceList => BonusExperience.LiveOrbs;

    /// <summary>The threshold of the present level; beyond the list the last one repeats (0 without steps).</summary>
    public float CurrentStep
    {
        get
        {
            var steps = LevelUpStep;
            if (steps.Length == 0) return 0f;
            return steps[Math.Min(m_Level - 1, steps.Length - 1)];
        }
    }

    /// <summary>How full the level bar is, 0 to 1.</summary>
    public float Fraction
    {
        get
        {
            float step = CurrentStep;
            return step > 0f ? Mathf.Clamp01(m_Experience / step) : 0f;
        }
    }

    protected override void OnCreated()
    {
        if (m_ExperienceLevelUpSteps == null && Resources.Load<ExperienceLevelUpSteps>(GameContent.EXPERIENCE_STEPS) is { } steps) m_ExperienceLevelUpSteps = steps;
    }

    protected override void OnFirstFrame()
    {
        m_Game = BaseGameManager.Instance;
        if (m_Game != null) m_Game.OnStateChanged += OnStateChanged;
        if (Library.Instance is { } library) library.ShouldSpawnCustom = ShouldSpawnCustom;
        RunPickups.GrantExperienceHook = IncreaseExperience;
        // The first level-up's effect is made now and waits hidden, so that a level-up builds nothing.
        if (Library.Instance?.PS_LevelUp is { } effect) MakeLevelUpEffect(effect, Transform).Object.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (m_Game.IsAlive()) m_Game!.OnStateChanged -= OnStateChanged;
        if (RunPickups.GrantExperienceHook == (Action<float>)IncreaseExperience) RunPickups.GrantExperienceHook = null;
    }

    protected override void OnFrame()
    {
        if (m_HapticTimer <= HAPTICS_DELAY) m_HapticTimer += Time.DeltaTime;
    }

    /// <summary>Adds experience; reaching the threshold raises one level, the rest of the gain is lost.</summary>
    public void IncreaseExperience(float value)
    {
        m_Experience += value;
        var steps = LevelUpStep;
        if (steps.Length == 0)
        {
            Debug.LogError("[ExperienceManager] The experience steps hold no threshold: no level can be gained.", this);
            return;
        }
        if (m_Experience < CurrentStep) return;
        m_Experience = 0f;
        m_Level += 1;
        m_OnLevelUp?.Invoke();
        AudioManager.Play(AudioEvents.LevelUp);
        Invoke(nameof(Upgrade), 0f);
    }

    /// <summary>An orb was picked up: the sound each time, the pulse at most every 0.1 s.</summary>
    public void ExperienceFeedBack()
    {
        AudioManager.Play(AudioEvents.XpCollect);
        // Frame times summed to 0.1 s may fall a hair short of it: that still counts as 0.1 s passed.
        if (m_HapticTimer < HAPTICS_DELAY - 1e-4f) return;
        HapticsManager.Haptics(HapticKind.SoftImpact);
        m_HapticTimer = 0f;
    }

    /// <summary>Whether the stage holds so many orbs that the next drop should be one orb with all of it.</summary>
    public bool ShouldSpawnCustom() => ExperienceList.Count >= m_MaxExperienceObject;

    /// <summary>The card choice: the joystick hides and the game switches to UPGRADE.</summary>
    public void Upgrade()
    {
        InterfaceManager.Instance?.EnableJoystick(false);
        GameManager.Instance?.Upgrade();
    }

    private void OnStateChanged(State state)
    {
        if (!this.IsAlive()) return;
        if (state == State.INGAME && m_Game?.PreviousState == State.UPGRADE) Invoke(nameof(BackOff), 0f);
    }

    /// <summary>The level-up effect on the hero and the push that sends the enemies around it away.</summary>
    public void BackOff()
    {
        var hero = RunHero.Transform;
        if (hero == null) return;
        var library = Library.Instance;
        if (Library.Effect(library?.PS_LevelUp, nameof(Library.PS_LevelUp)) is { } effect) PlayLevelUpEffect(effect, hero);
        BackOffEnemy(hero.Position, library?.ExpulsionForceRadius ?? 10f, library?.ExpulsionForce ?? 20f);
    }

    // The level-up effects made so far, each played again once it has played out: as many as ever
    // showed at once, so that a level-up builds nothing after the first.
    private readonly List<LevelUpEffect> m_LevelUpEffects = new(2);

    private sealed class LevelUpEffect
    {
        public SceneObject Object = null!;
        public TemplateBuilder Template = null!;
        // The template's own place, which the effect keeps above the hero.
        public Vector3 Offset;
        public ParticleEmitter[] Emitters = Array.Empty<ParticleEmitter>();
    }

    private LevelUpEffect MakeLevelUpEffect(TemplateBuilder template, Transform parent)
    {
        var made = Instantiate(template, parent);
        var fx = new LevelUpEffect { Object = made, Template = template, Offset = made.Transform.LocalPosition, Emitters = made.GetComponentsInChildren<ParticleEmitter>(true) };
        // Hidden once played out, to be played again, rather than removed.
        if (made.GetComponent<ParticleEmitter>() is { StopAction: ParticleStopAction.Destroy } keeper) keeper.StopAction = ParticleStopAction.Disable;
        m_LevelUpEffects.Add(fx);
        return fx;
    }

    /// <summary>The level-up effect at the hero's position plus the template's own, unrotated, as a child of the hero.</summary>
    private void PlayLevelUpEffect(TemplateBuilder template, Transform hero)
    {
        LevelUpEffect? fx = null;
        for (int i = m_LevelUpEffects.Count - 1; i >= 0; i--)
        {
            var kept = m_LevelUpEffects[i];
            if (!kept.Object.IsAlive())
            {
                // Gone with a hero that was destroyed.
                m_LevelUpEffects.RemoveAt(i);
                continue;
            }
            if (kept.Template == template && !kept.Object.ActiveSelf) fx = kept;
        }
        if (fx == null) fx = MakeLevelUpEffect(template, hero);
        else
        {
            fx.Object.Transform.SetParent(hero, false);
            // Emptied while hidden: shown again, each emitter starts its cycle as a new one would.
            foreach (var emitter in fx.Emitters) emitter.Stop(true);
            fx.Object.SetActive(true);
        }
        fx.Object.Transform.Position = hero.Position + fx.Offset;
        fx.Object.Transform.Rotation = Quaternion.Identity;
    }

    /// <summary>Every enemy within the radius is pushed straight away from the centre and woken (a hit of 0).</summary>
    public int BackOffEnemy(Vector3 center, float radius, float power)
    {
        int n = Physics.OverlapSphereNonAlloc(center, radius, m_Hits, Library.GetEnemiesMask(), QueryTriggerInteraction.Ignore);
        int pushed = 0;
        for (int i = 0; i < n; i++)
        {
            var enemy = m_Hits[i].GetComponentInParent<BaseEnemy>();
            m_Hits[i] = null!;
            if (enemy == null || enemy.IsDead) continue;
            var away = enemy.Transform.Position - center;
            away.y = 0f;
            enemy.ExternalForces = (away.SqrMagnitude > 1e-6f ? away.Normalized : enemy.Transform.Forward * -1f) * power;
            enemy.TakeDamage(0f, true);
            pushed++;
        }
        return pushed;
    }
}
