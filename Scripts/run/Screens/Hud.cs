/*
 * Drives the red hit flash of a run and holds small independent scene behaviours for level pips,
 * floating text, a random quote, a scale-in and an object that starts hidden. The flash has the
 * longest path: BuildHitFlash creates a transparent full-screen image, the stage events attach its
 * behaviour to the current hero, and each hit replays the fade. The other behaviours share no
 * state with it and do their work when created, enabled, started or called.
 */
using Ashgrove.Core.Singletons;
using Ashgrove.Widgets;

namespace korvane.RNX;

/// <summary>The red flash over the screen when the hero is hit.</summary>
public class FeedbackOnPlayerHit : Behaviour
{
    [Authored] private Image? m_HitFeedbackImage;
    [Authored] private float m_FadeInValueToReach = 0.3f;
    [Authored] private float m_FadeOutDuration = 0.2f;
    [Authored] private float m_FadeOutDelay = 0.5f;
    [Authored] private float m_FadeValueDuration = 0.2f;
    private StageStateManager? m_Stages;
    /// <summary>
    /// One delegate is kept so that the subscription and its removal use the same instance.
    /// </summary>
    private Action? m_OnHit;
    private PlayerBehaviour? m_Hero;

    public Image? HitFeedbackImage { get => m_HitFeedbackImage; set => m_HitFeedbackImage = value; }

    protected override void OnFirstFrame()
    {
        m_OnHit = HitFeedback;
        m_Stages = StageStateManager.Instance;
        if (m_Stages == null) return;
        m_Stages.OnStageLoaded += OnStageLoaded;
        m_Stages.OnStageEnd += OnStageEnd;
    }

    protected override void OnDestroyed()
    {
        // The hero is released first, whichever way the scene closes; the stage events are left
        // only when not leaving for home and the manager is still alive.
        OnStageEnd();
        if (!SceneInfoManager.LeavingForHome && m_Stages.IsAlive())
        {
            m_Stages!.OnStageLoaded -= OnStageLoaded;
            m_Stages.OnStageEnd -= OnStageEnd;
        }
    }

    private void OnStageLoaded()
    {
        if (!this.IsAlive()) return;
        // Dropping the previous hero first keeps one subscription at a time, so a second load
        // without a stage end cannot make one hit flash twice.
        OnStageEnd();
        m_Hero = PlayerController.Instance?.PlayerBehaviour ?? SceneObject.FindFirst<PlayerBehaviour>();
        if (m_Hero != null) m_Hero.OnHit += m_OnHit;
    }

    private void OnStageEnd()
    {
        if (m_Hero.IsAlive()) m_Hero!.OnHit -= m_OnHit;
        m_Hero = null;
    }

    /// <summary>
    /// Restarts the flash from transparent, even if one is still running. With the default values
    /// alpha rises to 0.3 over 0.2 s, the fade-out waits 0.2 + 0.5 = 0.7 s from the hit, and the
    /// image is clear again at 0.9 s.
    /// </summary>
    public void HitFeedback()
    {
        if (!m_HitFeedbackImage.IsAlive()) return;
        var image = m_HitFeedbackImage!;
        Tweens.Kill(image);
        var c = image.Color;
        c.a = 0f;
        image.Color = c;
        // Both fades take the image as their target, which is what lets the kill above find them
        // on the next hit.
        image.TweenFade(m_FadeInValueToReach, m_FadeValueDuration).SetTarget(image);
        image.TweenFade(0f, m_FadeOutDuration).SetDelay(m_FadeValueDuration + m_FadeOutDelay).SetTarget(image);
    }
}

/// <summary>A pip of a card's level marker: one object for on, one for off.</summary>
public class LevelCounter : Behaviour
{
    [Authored] private SceneObject? m_Enable;
    [Authored] private SceneObject? m_Disable;

    public SceneObject? EnableObject { get => m_Enable; set => m_Enable = value; }

    public SceneObject? DisableObject { get => m_Disable; set => m_Disable = value; }

    public void Enable(bool enable)
    {
        if (m_Enable.IsAlive()) m_Enable!.SetActive(enable);
        if (m_Disable.IsAlive()) m_Disable!.SetActive(!enable);
    }
}

/// <summary>The scene's damage numbers and the hero's texts, spawned through one floating-text spawner.</summary>
public class FloatingTextManager : SceneSingleton<FloatingTextManager>
{
    [Authored] private FloatingTextSpawner? m_TextSpawner;

    public FloatingTextSpawner? TextSpawner { get => m_TextSpawner; set => m_TextSpawner = value; }

    public void SpawnText(string text, Color? color = null, Space space = Space.World, Transform? target = null)
    {
        if (m_TextSpawner.IsAlive()) m_TextSpawner!.Spawn(text, color, space, target);
    }
}

/// <summary>Shows one quote of its list, drawn when the scene starts.</summary>
public class QuoteDisplayer : Behaviour
{
    [Authored] private string[] m_Quotes = Array.Empty<string>();
    [Authored] private Label? m_Text;

    /// <summary>
    /// Null becomes an empty list, so the length check at start needs no null test.
    /// </summary>
    public string[] Quotes { get => m_Quotes; set => m_Quotes = value ?? Array.Empty<string>(); }

    public Label? Text { get => m_Text; set => m_Text = value; }

    protected override void OnFirstFrame()
    {
        m_Text ??= GetComponent<Label>();
        // With no quotes the label keeps the text it already has.
        if (m_Quotes.Length == 0 || !m_Text.IsAlive()) return;
        m_Text!.Text = m_Quotes[RandomSource.Range(0, m_Quotes.Length)];
    }
}

/// <summary>Scales its object in each time it is enabled.</summary>
public class TweenAppear : Behaviour
{
    [Authored] public float duration = 0.15f;
    [Authored] public float delay;
    [Authored] public Vector3 finalScale = Vector3.One;
    /// <summary>
    /// Equal to the final scale by default, so a visible scale-in needs another value here.
    /// </summary>
    [Authored] public Vector3 startScale = Vector3.One;

    /// <summary>
    /// Read when the object is enabled, so a change made during a running tween applies from the
    /// next enable.
    /// </summary>
    public void SetDuration(float value) => duration = value;

    public void SetDelay(float value) => delay = value;

    protected override void OnEnabled()
    {
        Tweens.Kill(Transform);
        Transform.LocalScale = startScale;
        Transform.TweenScale(finalScale, duration).SetEase(Ease.OutBack).SetDelay(delay).SetTarget(Transform);
    }
}

/// <summary>Switches its object off when created: authored visible, shown later by code.</summary>
public class DisableAtCreation : Behaviour
{
    protected override void OnCreated() => SceneObject.SetActive(false);
}

public static partial class RunScreens
{
    private static void BuildHitFlash(RectTransform parent)
    {
        var flash = UIFactory.CreateImage("HitFlash", parent, Vector2.Zero, GameTheme.Danger.SetAlpha(0f), ShapeSprites.SoftDot(64));
        flash.RectTransform.StretchToParent();
        // The image covers its whole parent even while transparent, so it must not catch touches
        // meant for the controls.
        flash.RaycastTarget = false;
        flash.SceneObject.AddComponent<FeedbackOnPlayerHit>().HitFeedbackImage = flash;
    }
}
