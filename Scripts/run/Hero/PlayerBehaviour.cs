using System.Collections;
using System.Globalization;
using Ashgrove.Audio;
using Ashgrove.Haptics;
using Ashgrove.Templates.Core;
using Ashgrove.Widgets;

namespace korvane.RNX;

/// <summary>What the hero is doing apart from running: free, or stunned (frozen counts as stunned).</summary>
public enum PlayerState
{
    IDLE = 0,
    STUN = 1,
}

/// <summary>
/// The hero's entity: its life, the damage it takes, its short immune windows after a hit and
/// after a level-up, its stun and freeze, the red damage numbers and the speed trail.
/// <para>
/// Life: when created it takes its maximum from the hero manager and its life from the previous
/// stage of the level (or the maximum); when it starts it subscribes to the game state, the life
/// bar's ticks and its speed notifications, all removed when destroyed. Its delayed steps
/// ("CanTakeDamage", "ResetState") are calls by name on the hero, cancelled with it.
/// </para>
/// </summary>
public class PlayerBehaviour : BaseEntity, IHeroLife, ICollisionHandler
{
    public const string TAG = "[PlayerBehaviour]";
    public const string DAMAGE_ICON = "<sprite name=\"SPR_Icon_Atlas-RNX_12\">";
    public static readonly Color DAMAGE_COLOR = new(1f, 0.22f, 0.22f, 1f);

    [Authored] protected LifePointRegeneration? m_LifeRegeneration;
    [Authored] protected PlayerState m_PlayerState = PlayerState.IDLE;
    [Authored] protected float m_Speed = 3f;
    [Authored] protected float m_AngularSpeed = 10f;
    [Authored] protected FloatingTextSpawner? m_DamageSpawner;
    [Authored] protected bool m_CanTakeDamage = true;
    [Authored] protected ParticleEmitter? m_TrailSpeed;
    [Authored] protected TrailRenderer? m_TrailRenderer;
    [Authored] protected float m_HitShakeStrength = 18f;
    [Authored] protected float m_HitShakeDuration = 0.2f;
    private GameManager? m_Game;
    private bool m_Lost;

    /// <summary>Raised on every damage taken (the HUD's hit flash listens).</summary>
    public event Action? OnHit;

    /// <summary>Raised by the move-speed card when it raises the speed.</summary>
    public event Action? OnSpeedUp;

    /// <summary>Raised by the move-speed card when the speed is reset.</summary>
    public event Action? OnSpeedDown;

    public PlayerState PlayerState { get => m_PlayerState; set => m_PlayerState = value; }
    public float Speed { get => m_Speed; set => m_Speed = value; }
    public float AngularSpeed { get => m_AngularSpeed; set => m_AngularSpeed = value; }
    public LifePointRegeneration? LifeRegeneration { get => m_LifeRegeneration; set => m_LifeRegeneration = value; }
    public FloatingTextSpawner? DamageSpawner { get => m_DamageSpawner; set => m_DamageSpawner = value; }
    public ParticleEmitter? TrailSpeed { get => m_TrailSpeed; set => m_TrailSpeed = value; }
    public TrailRenderer? TrailRenderer { get => m_TrailRenderer; set => m_TrailRenderer = value; }

    /// <summary>Whether an enemy's contact can hurt the hero now.</summary>
    public bool CanTakeContactDamage => m_CanTakeDamage;

    /// <summary>The loss has been called for this life; further damage is ignored until <see cref="Revive"/>.</summary>
    public bool HasLost => m_Lost;

    public float MaxLifePoints => m_MaxLifePoint;

    public void RaiseSpeedUp() => OnSpeedUp?.Invoke();

    public void RaiseSpeedDown() => OnSpeedDown?.Invoke();

    protected override void OnCreated()
    {
        base.OnCreated();
        if (HeroManager.Instance is { } heroes) m_MaxLifePoint = heroes.MaxLifePoint;
        m_LifePoint = GetStartLifePoint();
        m_LifeRegeneration ??= GetComponent<LifePointRegeneration>();
        StopSpeedEffect();
    }

    protected override void OnFirstFrame()
    {
        m_Game = GameManager.Instance;
        if (m_Game != null) m_Game.OnStateChanged += OnGameStateChanged;
        m_LifeBar3D?.UpdateLifeIndicator();
        if (m_LifeRegeneration != null && HeroManager.Instance is { } heroes) m_LifeRegeneration.LifePointPerSecond += heroes.CurrentHpRegenPerSecond;
        OnSpeedUp += PlaySpeedEffect;
        OnSpeedDown += StopSpeedEffect;
        if ((HeroManager.Instance?.SpeedMultiplicator ?? 1f) > 1f) PlaySpeedEffect();
    }

    protected override void OnDestroyed()
    {
        OnSpeedUp -= PlaySpeedEffect;
        OnSpeedDown -= StopSpeedEffect;
        if (SceneInfoManager.LeavingForHome || !m_Game.IsAlive()) return;
        m_Game!.OnStateChanged -= OnGameStateChanged;
    }

    /// <summary>The life at creation: what the previous stage of this level left, else the maximum.</summary>
    public float GetStartLifePoint()
    {
        float carried = InStageData.Instance?.m_CurrentHeroHp ?? -1f;
        return carried < 0f ? m_MaxLifePoint : carried;
    }

    /// <summary>The text of a damage number: the negated damage rounded half to even, then the damage icon.</summary>
    public static string DamageText(float damageValue)
    {
        int shown = (int)MathF.Round(-damageValue, MidpointRounding.ToEven);
        // A crowd hits the hero again and again for the same few numbers: those texts are made once.
        if (shown <= 0 && shown > -s_DamageTexts.Length) return s_DamageTexts[-shown] ??= Compose(shown);
        return Compose(shown);
    }

    private static readonly string?[] s_DamageTexts = new string?[1000];

    private static string Compose(int shown) => shown.ToString(CultureInfo.InvariantCulture) + " " + DAMAGE_ICON;

    /// <summary>
    /// Takes damage from anything (enemies, traps, blasts). The debug invincibility ignores it all;
    /// once the loss has been called a second hit in the same life does nothing, so the revive offer
    /// is not skipped by a second loss. Before the home tutorial is done the hero cannot die.
    /// </summary>
    public override void TakeDamage(float damageValue, bool canCrit)
    {
        if (HeroManager.IsInvincible || m_Lost) return;
        m_LifePoint -= damageValue;
        m_DamageSpawner?.Spawn(DamageText(damageValue), DAMAGE_COLOR, Space.Self);
        OnHit?.Invoke();
        m_HitFeedback?.TriggerFeedback(damageValue);
        FeelHit();
        if (m_LifePoint > 0f) return;
        if (Data.Instance?.TutorialHomeDone ?? true)
        {
            m_LifePoint = 0f;
            m_CanTakeDamage = false;
            m_Lost = true;
            m_LifeBar3D?.EnableLifeBar(false);
            GameManager.Instance?.Lose();
        }
        else m_LifePoint = 1f;
    }

    public const string HIT_SOUND = "Audio/Sfx_HeroHit";
    public static readonly AudioEvents HIT_EVENT = AudioEvents.Obstacle;
    // The hit's pitch draws from a generator of its own: a sound never shifts the run's random sequence,
    // so a seeded run plays out the same whether its hits are heard or not.
    private static readonly RandomSource.Xoshiro s_HitPitch = new(0x5EED);
    private static readonly FloatCurve s_FlashCurve = FloatCurve.Linear(0f, 0.3f, 1f, 0f);

    // The hit is felt beyond the flash on the body: a touch of red on the screen (unless the HUD
    // has its own hit flash), a small camera shake, a sound a little varied in pitch and a hard pulse.
    private void FeelHit()
    {
        if (SceneObject.FindFirst<FeedbackOnPlayerHit>() == null) FlashEffect.GlobalFlash(0.25f, new Color(0.85f, 0.1f, 0.15f, 1f), s_FlashCurve);
        CameraManager.Instance?.Shaker?.Shake(m_HitShakeDuration, m_HitShakeStrength, null, true);
        if (HasHitSound()) AudioManager.Play(HIT_EVENT, false, 0.9f + 0.2f * s_HitPitch.NextFloat());
        HapticsManager.Haptics(HapticKind.RigidImpact);
    }

    private static bool HasHitSound() => AudioManager.Instance?.AudioEventFile?.Events.ContainsKey(nameof(AudioEvents.Obstacle)) ?? false;

    /// <summary>Gives the manager's audio events (the current manager's by default) the hero's hit sound, unless they already name one.</summary>
    public static void RegisterHitSound(AudioManager? manager = null)
    {
        var events = (manager ?? AudioManager.Instance)?.AudioEventFile;
        if (events == null || events.Events.ContainsKey(nameof(AudioEvents.Obstacle))) return;
        if (Resources.Load<AudioClip>(HIT_SOUND) is { } clip) events.Events[nameof(AudioEvents.Obstacle)] = new AudioData(new List<AudioClip?> { clip }, 0.8f, null);
        else Debug.LogError($"{TAG} The hit sound \"{HIT_SOUND}\" is missing.");
    }

    /// <summary>The heal bonus: while it lasts life grows by its rate, up to the maximum.</summary>
    public void Heal()
    {
        if (m_LifePoint >= m_MaxLifePoint) return;
        float rate = HeroBonusRate();
        if (rate == 0f) return;
        m_LifePoint = MathF.Min(m_MaxLifePoint, m_LifePoint + rate * Time.DeltaTime);
    }

    private static float HeroBonusRate() => BonusManager.Instance?.HealthBonus ?? 0f;

    protected override void OnFrame()
    {
        if (GameManager.Instance?.CurrentState == State.INGAME) Heal();
    }

    /// <summary>Stuns the hero: it neither steers nor turns; a new stun replaces the rest of an earlier one.</summary>
    public void Stun(float stunDuration)
    {
        m_PlayerState = PlayerState.STUN;
        PlayerController.Instance?.PlayerAnimation?.StopAnimation();
        CancelInvoke(nameof(ResetState));
        Invoke(nameof(ResetState), stunDuration);
    }

    public void ResetState()
    {
        PlayerController.Instance?.PlayerAnimation?.ResetSpeedAnimation();
        m_PlayerState = PlayerState.IDLE;
    }

    /// <summary>An ice block on the hero for the time given, and a stun as long.</summary>
    public void Freeze(float duration)
    {
        if (Library.Instance?.IceBlockTemplate is { } ice)
        {
            var block = Instantiate(ice, Transform.Position, Quaternion.Identity, Transform);
            block.GetComponent<IceBlock>()?.Initialize(duration);
        }
        Stun(duration);
    }

    /// <summary>Scheduled by name: enemy contacts can hurt again.</summary>
    public void CanTakeDamage() => m_CanTakeDamage = true;

    /// <summary>Back after a loss: enemies pushed away, the life bar shown, full life, contacts harmful again.</summary>
    public void Revive()
    {
        ExperienceManager.Instance?.BackOff();
        m_LifeBar3D?.EnableLifeBar(true);
        m_CanTakeDamage = true;
        m_Lost = false;
        m_LifePoint = m_MaxLifePoint;
    }

    /// <summary>A floating text in a colour at the hero's text anchor (pickups announce themselves).</summary>
    public void SpawnTextEffect(string text, Color color)
    {
        var anchor = m_TextSpawnerTransform != null ? m_TextSpawnerTransform.Transform : null;
        if (FloatingTextManager.Instance is { TextSpawner: not null } texts) texts.SpawnText(text, color, Space.Self, anchor);
        else m_DamageSpawner?.Spawn(text, color, Space.Self, anchor);
    }

    public void PlaySpeedEffect()
    {
        if (m_TrailSpeed != null) m_TrailSpeed.SceneObject.SetActive(true);
        if (m_TrailRenderer != null) m_TrailRenderer.Time = MoveSpeedLevel() / 10f + 0.4f;
        m_TrailSpeed?.Play();
    }

    public void StopSpeedEffect()
    {
        if (m_TrailSpeed == null) return;
        m_TrailSpeed.Stop(true);
        m_TrailSpeed.SceneObject.SetActive(false);
    }

    /// <summary>The run level of the move-speed card (0 while the card is not in the run).</summary>
    private static int MoveSpeedLevel() => UpgradeManager.Instance?.Get(Upgrade.MOVE_SPEED)?.GetLevel() ?? 0;

    // After the card choice the hero is untouchable for a moment.
    private void OnGameStateChanged(State state)
    {
        if (!this.IsAlive()) return;
        if (state != State.INGAME || m_Game?.PreviousState != State.UPGRADE) return;
        m_CanTakeDamage = false;
        Invoke(nameof(CanTakeDamage), Library.Instance?.ImmortalityDelayAfterLevelUp ?? 0.2f);
    }

    /// <summary>Contact damage from enemies, honouring the immune window and the shield.</summary>
    public void OnCollisionStay(Collision collision) => TryContactDamage(collision.Collider);

    public void OnCollisionEnter(Collision collision) => TryContactDamage(collision.Collider);

    public void TryContactDamage(Collider other)
    {
        if (!m_CanTakeDamage || GameManager.Instance?.CurrentState != State.INGAME) return;
        if (BonusManager.Instance is { CanTakeDamage: false }) return;
        var obj = other.SceneObject;
        if (obj.Tag != GameLayers.ENEMY_TAG && other.AttachedRigidbody is { } body && body.SceneObject.Tag == GameLayers.ENEMY_TAG) obj = body.SceneObject;
        if (obj.Tag != GameLayers.ENEMY_TAG) return;
        var enemy = obj.GetComponentInParent<BaseEnemy>();
        if (enemy == null || !enemy.CanDealDamage()) return;
        m_CanTakeDamage = false;
        TakeDamage(enemy.Strength, true);
        Invoke(nameof(CanTakeDamage), Library.Instance?.ImmortalityAfterHit ?? 1f);
    }
}

/// <summary>Adds life over time to the entity on the same object while the run plays, up to its maximum.</summary>
public class LifePointRegeneration : Behaviour
{
    [Authored] protected float m_LifePointPerSecond;
    protected BaseEntity? m_Entity;

    public float LifePointPerSecond { get => m_LifePointPerSecond; set => m_LifePointPerSecond = value; }

    protected override void OnCreated() => m_Entity = GetComponent<BaseEntity>();

    protected override void OnFrame()
    {
        if (m_LifePointPerSecond == 0f || m_Entity == null || GameManager.Instance?.CurrentState != State.INGAME) return;
        if (m_Entity.LifePoints >= m_Entity.MaxLifePoint) return;
        m_Entity.LifePoints = MathF.Min(m_Entity.MaxLifePoint, m_Entity.LifePoints + m_LifePointPerSecond * Time.DeltaTime);
    }
}

/// <summary>
/// The hero's hit flash: every renderer shows the hit material, and after the flash's real-time
/// length gets back the material it had when the hero was created.
/// </summary>
public class PlayerHitFeedback : BaseHitFeedback
{
    // When the flash ends, in real time; below 0 while none shows. A timer rather than a routine, so a hit builds nothing.
    private double m_RestoreAt = -1.0;

    public IReadOnlyList<Material?> OriginalMaterials => m_Mat;

    protected override void OnCreated()
    {
        m_Mat = new Material?[m_Renderer.Length];
        for (int i = 0; i < m_Renderer.Length; i++) m_Mat[i] = m_Renderer[i].SharedMaterial;
    }

    public override void TriggerFeedback(float damageValue)
    {
        if (m_Renderer.Length == 0) return;
        foreach (var r in m_Renderer)
            if (r.IsAlive()) r.SharedMaterial = m_HitMaterial;
        m_RestoreAt = Time.RealtimeSinceStartupAsDouble + m_Duration;
    }

    protected override void OnFrame()
    {
        if (m_RestoreAt < 0.0 || Time.RealtimeSinceStartupAsDouble < m_RestoreAt) return;
        m_RestoreAt = -1.0;
        for (int i = 0; i < m_Renderer.Length; i++)
            if (m_Renderer[i].IsAlive()) m_Renderer[i].SharedMaterial = m_Mat[i];
    }
}
