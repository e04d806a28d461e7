using Ashgrove.Shop.Demo;
using Ashgrove.Templates.Core;
using Ashgrove.Widgets;

namespace korvane.RNX;

/// <summary>
/// The coin counter: the soft coins this stage-scene visit earns, from none; they burst from where they
/// were earned and fly to the counter, which bumps and counts up at each arrival; coins spent count it
/// down. Hard currency is not shown.
/// </summary>
public class CanvasCoins : BaseCanvas
{
    [Authored] private SpriteBurstSpawner? m_SpriteBurstSpawner;
    [Authored] private CountingText? m_CoinText;
    [Authored] private Transform? m_CoinIconToBump;
    [Authored] private float m_BumpScaleFactor = 1.3f;
    [Authored] private float m_BumpScaleAnimationDuration = 0.05f;
    [Authored] private int m_AmountToSpawn = 10;
    [Authored] private Ease m_BumpCoinEase = Ease.InOutBack;
    [Authored] private SceneObject? m_CoinCounter;
    private double m_DisplayedValue;
    private CurrencyManager? m_Currencies;
    private Action<CurrencyType, double, Vector3?>? m_OnEarned;
    private Action<CurrencyType, double>? m_OnSpent;
    private Action<double>? m_OnArrived;

    public const float COUNT_SECONDS = 0.2f;

    public double DisplayedValue => m_DisplayedValue;

    public SpriteBurstSpawner? SpriteBurstSpawner => m_SpriteBurstSpawner;

    public CountingText? CoinText => m_CoinText;

    public int AmountToSpawn { get => m_AmountToSpawn; set => m_AmountToSpawn = value; }

    public void Configure(SpriteBurstSpawner spawner, CountingText text, Transform icon)
    {
        m_SpriteBurstSpawner = spawner;
        m_CoinText = text;
        m_CoinIconToBump = icon;
        // The icon sits on the counter's pill.
        m_CoinCounter = icon.Parent?.SceneObject;
    }

    /// <summary>The coin counter (its pill, icon and number), hidden in the tutorial chapter.</summary>
    public SceneObject? CoinCounter { get => m_CoinCounter; set => m_CoinCounter = value; }

    /// <summary>
    /// In the tutorial chapter the level's reward replaces the balance at its end, so a count of the
    /// coins picked up there would promise what is not granted: no counter is shown.
    /// </summary>
    public bool ShowsCoins => !InterfaceManager.IsTutorial;

    protected override void OnCreated()
    {
        base.OnCreated();
        m_OnEarned = OnCurrencyEarned;
        m_OnSpent = OnCurrencySpent;
        m_OnArrived = BumpElement;
        m_Currencies = CurrencyManager.Instance;
        if (m_Currencies != null)
        {
            m_Currencies.OnCurrencyEarned += m_OnEarned;
            m_Currencies.OnCurrencySpent += m_OnSpent;
        }
        if (m_SpriteBurstSpawner != null) m_SpriteBurstSpawner.OnSpriteReachedDestination += m_OnArrived;
    }

    protected override void OnDestroyed()
    {
        if (m_Currencies.IsAlive() && BaseDataManager.Instance.IsAlive())
        {
            m_Currencies!.OnCurrencyEarned -= m_OnEarned;
            m_Currencies.OnCurrencySpent -= m_OnSpent;
        }
        if (m_SpriteBurstSpawner.IsAlive()) m_SpriteBurstSpawner!.OnSpriteReachedDestination -= m_OnArrived;
    }

    protected override void OnFirstFrame()
    {
        // From the record's coin count; the soft currency the run earns is added to it as it lands.
        m_DisplayedValue = BaseDataManager.Instance?.Coins ?? 0;
        m_CoinText?.SetValue(m_DisplayedValue);
        if (m_CoinCounter.IsAlive()) m_CoinCounter!.SetActive(ShowsCoins);
    }

    private void OnCurrencyEarned(CurrencyType type, double amount, Vector3? position)
    {
        if (type != CurrencyType.Soft || !this.IsAlive()) return;
        if (ShowsCoins && m_SpriteBurstSpawner.IsAlive() && m_SpriteBurstSpawner!.Enabled && m_SpriteBurstSpawner.SceneObject.ActiveInHierarchy)
            m_SpriteBurstSpawner.Spawn(m_AmountToSpawn, amount, position);
        else BumpElement(amount); // no burst to fly: the counter still follows the balance
    }

    private void OnCurrencySpent(CurrencyType type, double amount)
    {
        if (type != CurrencyType.Soft || !this.IsAlive()) return;
        m_DisplayedValue -= amount;
        if (ShowsCoins) m_CoinText?.CountTo(m_DisplayedValue, COUNT_SECONDS);
    }

    /// <summary>One coin sprite arrived: the icon bumps and the counter counts to its new value.</summary>
    public void BumpElement(double coinValue)
    {
        // A hidden counter keeps the count without moving.
        if (!ShowsCoins)
        {
            m_DisplayedValue += coinValue;
            return;
        }
        m_DisplayedValue = CoinCounterMotion.Land(m_CoinText, m_CoinIconToBump, m_DisplayedValue, coinValue, m_BumpScaleFactor, m_BumpScaleAnimationDuration, m_BumpCoinEase, Tweens.DefaultEase, COUNT_SECONDS);
    }
}

public static partial class RunScreens
{
    private static CanvasCoins BuildCoins(RectTransform parent)
    {
        var screen = Screen<CanvasCoins>(parent, COINS, out var rect);
        rect.GetComponent<CanvasGroup>()!.BlocksRaycasts = false;
        var text = ThemeBuilder.HudCoinCounter(rect, "CoinPill", new Vector2(260f, 100f), new Vector2(GameTheme.MARGIN, -70f), ThemeBuilder.Coin(), out var icon);

        var coinSprite = UIFactory.CreateImage("FlyingCoin", rect, new Vector2(64f, 64f), Color.White, ThemeBuilder.Coin());
        coinSprite.RaycastTarget = false;
        coinSprite.SceneObject.SetActive(false);
        var spawner = rect.SceneObject.AddComponent<SpriteBurstSpawner>();
        spawner.PooledObject = coinSprite.SceneObject;
        // Coins picked up in a row fly together, ten a pickup: up to 90 were seen in flight at once.
        spawner.InitialCount = 100;
        spawner.DestinationTransform = icon.Transform;
        spawner.BurstSoundEvent = (int)AudioEvents.CurrencySpawn;
        spawner.ReachSoundEvent = (int)AudioEvents.CurrencyReached;
        spawner.TravelDurationRange = new Vector2(0.55f, 0.8f);
        screen.Configure(spawner, text, icon.Transform);
        BuildPackCounter(rect);
        return screen;
    }

    /// <summary>The packs won in this run, under the coins: a burst flies each picked-up pack to it.</summary>
    private static void BuildPackCounter(RectTransform screen)
    {
        var pill = Panel(screen, "PackPill", new Vector2(200f, 90f), TOP_LEFT, new Vector2(GameTheme.MARGIN, -186f), GameTheme.Background.SetAlpha(0.78f));
        var icon = UIFactory.CreateImage("PackIcon", pill.Transform, new Vector2(70f, 70f), GameTheme.Warm, RunArt.Pack());
        icon.RaycastTarget = false;
        At(icon, new Vector2(0f, 0.5f), new Vector2(12f, 0f));
        var label = Text(pill.Transform, "PackText", "0", 48f, new Vector2(100f, 80f), new Vector2(1f, 0.5f), new Vector2(-18f, 0f), GameTheme.Text);
        label.Alignment = TextAnchor.MiddleRight;
        var text = label.SceneObject.AddComponent<CountingText>();
        var sprite = UIFactory.CreateImage("FlyingPack", screen, new Vector2(60f, 60f), GameTheme.Warm, RunArt.Pack());
        sprite.RaycastTarget = false;
        sprite.SceneObject.SetActive(false);
        var spawner = pill.SceneObject.AddComponent<SpriteBurstSpawner>();
        spawner.PooledObject = sprite.SceneObject;
        spawner.InitialCount = 10;
        spawner.DestinationTransform = icon.Transform;
        spawner.TravelDurationRange = new Vector2(0.55f, 0.8f);
        var counter = pill.SceneObject.AddComponent<BoosterUI>();
        counter.SpriteBurstSpawnerBooster = spawner;
        counter.BoosterText = text;
        counter.BoosterIconToBump = icon.Transform;
    }
}
