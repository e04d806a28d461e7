/*
 * Shows loot through two widgets that do not call each other: a running pack counter, and a card
 * row that its creator fills in. In the counter, the library's pickup event leads to
 * SpawnBurstBooster, and the spawner's arrival event leads to BumpElement, which adds to a total
 * held here. That total starts at zero and does not read BoosterManager's pack count. A card row
 * stays at zero scale until Initialize colours it and starts its pop-in.
 */
using System.Globalization;
using Ashgrove.Widgets;

namespace korvane.RNX;

/// <summary>
/// The in-run pack counter: a picked-up pack bursts into sprites that fly to the counter; each
/// arrival bumps the pack icon and counts the shown number on (the whole pack arrives with the last).
/// </summary>
public class BoosterUI : Behaviour
{
    [Authored] protected SpriteBurstSpawner? m_SpriteBurstSpawnerBooster;
    [Authored] protected CountingText? m_BoosterText;
    [Authored] protected Transform? m_BoosterIconToBump;
    [Authored] protected float m_BumpScaleFactor = 1.3f;
    /// <summary>
    /// Seconds for one half of the bump: at 0.05 the icon grows for 0.05 s and shrinks for another
    /// 0.05 s.
    /// </summary>
    [Authored] protected float m_BumpScaleAnimationDuration = 0.05f;
    /// <summary>
    /// Sprites per burst, not packs: the value handed to the spawner stays 1 whatever this is.
    /// </summary>
    [Authored] protected int m_AmountToSpawn = 10;
    [Authored] protected Ease m_BumpCoinEase = Ease.InOutBack;
    /// <summary>
    /// The total the text counts towards, which can be ahead of the number on screen while a count
    /// is running.
    /// </summary>
    protected double m_DisplayedValue;
    /// <summary>
    /// Kept from the first frame so that OnDestroyed unsubscribes from the same instance, even if
    /// Library.Instance has changed since.
    /// </summary>
    private Library? m_Library;
    /// <summary>
    /// True once OnFirstFrame has run; an object destroyed earlier has no handlers to remove.
    /// </summary>
    private bool m_Subscribed;

    public SpriteBurstSpawner? SpriteBurstSpawnerBooster { get => m_SpriteBurstSpawnerBooster; set => m_SpriteBurstSpawnerBooster = value; }
    public CountingText? BoosterText { get => m_BoosterText; set => m_BoosterText = value; }
    public Transform? BoosterIconToBump { get => m_BoosterIconToBump; set => m_BoosterIconToBump = value; }
    public int AmountToSpawn { get => m_AmountToSpawn; set => m_AmountToSpawn = value; }
    public double DisplayedValue => m_DisplayedValue;

    protected override void OnFirstFrame()
    {
        if (m_SpriteBurstSpawnerBooster.IsAlive()) m_SpriteBurstSpawnerBooster!.OnSpriteReachedDestination += BumpElement;
        m_Library = Library.Instance;
        if (m_Library != null) m_Library.OnBoosterPickedUp += SpawnBurstBooster;
        m_Subscribed = true;
        m_BoosterText?.SetValue(0);
    }

    protected override void OnDestroyed()
    {
        if (!m_Subscribed) return;
        if (m_SpriteBurstSpawnerBooster.IsAlive()) m_SpriteBurstSpawnerBooster!.OnSpriteReachedDestination -= BumpElement;
        if (m_Library.IsAlive()) m_Library!.OnBoosterPickedUp -= SpawnBurstBooster;
    }

    /// <summary>Bursts sprites carrying one pack from the pickup's screen position to the counter.</summary>
    public void SpawnBurstBooster(Vector3 screenPosition)
    {
        // Without a live spawner no sprite will report an arrival, so the pack is counted at once.
        if (m_SpriteBurstSpawnerBooster.IsAlive()) m_SpriteBurstSpawnerBooster!.Spawn(m_AmountToSpawn, 1, screenPosition);
        else BumpElement(1);
    }

    /// <summary>One sprite arrived: bump the icon and count on by its share.</summary>
    public void BumpElement(double coinValue)
    {
        if (m_BoosterText.IsAlive()) Tweens.Kill(m_BoosterText!.Transform);
        if (m_BoosterIconToBump.IsAlive())
        {
            var icon = m_BoosterIconToBump!;
            // Arrivals can overlap, so the running bump is stopped and the scale reset; otherwise
            // the next bump would start from a half-grown icon.
            Tweens.Kill(icon);
            icon.LocalScale = Vector3.One;
            icon.TweenScale(m_BumpScaleFactor, m_BumpScaleAnimationDuration).SetEase(m_BumpCoinEase);
            // The delay equals the growing time, so shrinking starts only when growing ends.
            icon.TweenScale(1f, m_BumpScaleAnimationDuration).SetEase(m_BumpCoinEase).SetDelay(m_BumpScaleAnimationDuration);
        }
        m_DisplayedValue += coinValue;
        if (m_BoosterText.IsAlive()) m_BoosterText!.CountTo(m_DisplayedValue, 0.2f);
    }
}

/// <summary>A card row: coloured by the card's family, its icon and "x N" copies, popping in by its order.</summary>
public class CardLoot : Behaviour
{
    public const string PLUS = "+";
    public const string MULT = "x";

    [Authored] protected Image? m_CardIcon;
    [Authored] protected Image? m_CardColor;
    [Authored] protected Shadow? m_Shadow;
    [Authored] protected Label? m_TextProgression;
    [Authored] protected Color m_ColorHero = Color.White;
    [Authored] protected Color m_ColorGadget = Color.White;
    [Authored] protected Color m_ColorUpgrade = Color.White;
    [Authored] protected Color m_ColorHeroShadow = Color.White;
    [Authored] protected Color m_ColorGadgetShadow = Color.White;
    [Authored] protected Color m_ColorUpgradeShadow = Color.White;

    public Image? CardIcon { get => m_CardIcon; set => m_CardIcon = value; }
    public Image? CardColor { get => m_CardColor; set => m_CardColor = value; }
    public Shadow? Shadow { get => m_Shadow; set => m_Shadow = value; }
    public Label? TextProgression { get => m_TextProgression; set => m_TextProgression = value; }

    protected override void OnFirstFrame() => Transform.LocalScale = Vector3.Zero;

    /// <summary>
    /// Fills the row and starts its pop-in. A null card or an unlisted upgrade type throws before
    /// any widget is changed.
    /// </summary>
    public void Initialize(BaseUpgradeDataAsset card, int progression, int order)
    {
        ArgumentNullException.ThrowIfNull(card);
        (Color main, Color shadow)? colours = card.UpgradeType switch
        {
            UpgradeType.UPGRADE => (m_ColorUpgrade, m_ColorUpgradeShadow),
            UpgradeType.GADGET => (m_ColorGadget, m_ColorGadgetShadow),
            UpgradeType.HERO => (m_ColorHero, m_ColorHeroShadow),
            UpgradeType.NONE => null,
            _ => throw new ArgumentOutOfRangeException(nameof(card), card.UpgradeType, null),
        };
        // Type NONE yields null and keeps the colours already on the widgets.
        if (colours is { } c)
        {
            if (m_CardColor.IsAlive()) m_CardColor!.Color = c.main;
            if (m_Shadow.IsAlive()) m_Shadow!.EffectColor = c.shadow;
        }
        if (m_CardIcon.IsAlive()) m_CardIcon!.Sprite = CardIcons.Icon(card);
        if (m_TextProgression.IsAlive()) m_TextProgression!.Text = MULT + " " + progression.ToString(CultureInfo.InvariantCulture);
        // Float division staggers the rows by 0.1 s: order 0 waits 0.2 s, order 3 waits 0.5 s.
        // Integer division would give orders 0 to 9 the same delay.
        Transform.TweenScale(1f, 0.5f).SetDelay(order / 10f + 0.2f);
    }
}
