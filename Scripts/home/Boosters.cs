/*
 * Runs the pack-opening overlay, from the tap on the pack to the recap of the cards won, and
 * builds its UI. Each showing starts at the pack step; OpenBooster plays the animation and asks
 * HomePacks to open the packs, and DisplayCardStep then copies the result into m_Cards and
 * m_CardInBooster. ShowCard takes one card off the stack per press and, once it is empty, goes on
 * to RecapCards or Close. CardInfoInBooster animates the copy count of the card on display,
 * starting from the Offset that ShowCard gives it. BuildBoosters creates the three containers,
 * wires the buttons to these methods and hands over the templates that get cloned.
 */
using System.Collections;
using System.Globalization;
using Ashgrove.Audio;
using Ashgrove.Templates.Core;

namespace korvane.RNX;

/// <summary>
/// The pack-opening overlay: a tap opens every waiting pack at once, the cards won are revealed one
/// by one (each counting its copies up), then a recap grid shows them all (once the home tutorial is done).
/// </summary>
public class CanvasOpenBoosters : BaseCanvas
{
    [Authored] internal OpenBoosterStep m_CurrentStep;
    [Authored] internal SceneObject? m_BoosterContainer;
    [Authored] internal SceneObject? m_CardInfoContainer;
    [Authored] internal SceneObject? m_CardRecapContainer;
    [Authored] internal Transform? m_Booster;
    [Authored] internal Transform? m_PlaceToSpawnCardInWorld;
    [Authored] internal Transform? m_ButtonNext;
    [Authored] internal CardInfoInBooster? m_CardHero;
    [Authored] internal CardInfoInBooster? m_CardGadget;
    [Authored] internal CardInfoInBooster? m_CardUpgrade;
    [Authored] internal HomeUpgradeCard? m_HomeUpgradeCardHero;
    [Authored] internal HomeUpgradeCard? m_HomeUpgradeCardGadget;
    [Authored] internal HomeUpgradeCard? m_HomeUpgradeCardStats;
    [Authored] internal Transform? m_CardContainerParent;
    [Authored] internal BaseUINotification? m_CardsUpgradeNotification;
    [Authored] internal BaseUINotification? m_HeroSkillTree;
    /// <summary>
    /// Cards won with their copies, in HomePacks order. It stays whole while the stack empties,
    /// because CountOf and the recap still read it.
    /// </summary>
    internal List<KeyValuePair<BaseUpgradeDataAsset, int>> m_Cards = new();
    /// <summary>
    /// Cards not revealed yet; refilled by DisplayCardStep and popped by ShowCard.
    /// </summary>
    internal Stack<BaseUpgradeDataAsset> m_CardInBooster = new();
    [Authored] internal CardInfoInBooster? m_CurrentCardInfo;
    /// <summary>
    /// True from _Show until the first tap; it keeps a second tap during the animation from opening
    /// packs again.
    /// </summary>
    [Authored] internal bool m_CanOpenBooster = true;
    /// <summary>
    /// The pack's resting scale, which the animation's scale steps are multiples of.
    /// </summary>
    private Vector3 m_BoosterScale = Vector3.One;
    private bool m_BoosterScaleKnown;

    public OpenBoosterStep CurrentStep => m_CurrentStep;

    public CardInfoInBooster? CurrentCardInfo => m_CurrentCardInfo;

    /// <summary>
    /// Leaves out the card on display, which ShowCard has already popped.
    /// </summary>
    public int CardsLeft => m_CardInBooster.Count;

    protected override IEnumerator _Show()
    {
        m_CanOpenBooster = true;
        m_CurrentStep = OpenBoosterStep.OPEN_BOOSTERS;
        if (m_Booster != null)
        {
            // Read only on the first showing: the animation leaves the pack at 5 times its scale,
            // so reading it again later would make the pack grow from one showing to the next.
            if (!m_BoosterScaleKnown) { m_BoosterScale = m_Booster.LocalScale; m_BoosterScaleKnown = true; }
            // Tweens are stopped before the scale is restored, or one still running would
            // overwrite it.
            Tweens.Kill(m_Booster);
            m_Booster.LocalScale = m_BoosterScale;
        }
        DisplayUI();
        yield break;
    }

    public void DisplayUI()
    {
        switch (m_CurrentStep)
        {
            case OpenBoosterStep.OPEN_BOOSTERS: Only(m_BoosterContainer); break;
            case OpenBoosterStep.DISPLAY_CARD_INFO: Only(m_CardInfoContainer); break;
            case OpenBoosterStep.RECAP_CARDS: Only(m_CardRecapContainer); break;
            default: throw new ArgumentOutOfRangeException(nameof(m_CurrentStep), m_CurrentStep, null);
        }
    }

    private void Only(SceneObject? shown)
    {
        // Each container is compared with the wanted one, so at most one step is visible.
        // Containers that are not set are skipped, and a null argument hides those that are.
        m_BoosterContainer?.SetActive(m_BoosterContainer == shown);
        m_CardInfoContainer?.SetActive(m_CardInfoContainer == shown);
        m_CardRecapContainer?.SetActive(m_CardRecapContainer == shown);
    }

    /// <summary>The tap on the pack: once per showing.</summary>
    public void OpenBooster()
    {
        if (!m_CanOpenBooster) return;
        m_CanOpenBooster = false;
        BoosterAnimation();
    }

    public void TriggerVibration() => HapticUtils.TriggerButtonPressHaptic();

    public void BoosterAnimation()
    {
        AudioManager.Play(AudioEvents.OpenBooster_1);
        AudioManager.Play(AudioEvents.OpenBooster_2);
        HapticUtils.TriggerButtonPressHaptic();
        if (m_Booster != null)
        {
            // The shake lasts 1 s. Over it the pack shrinks to 0.6 from 0.4 s to 1 s, then bursts
            // to 5 times its scale from 1 s to 1.2 s.
            m_Booster.TweenShakePosition(1f, 100f * UnitsPerReference, 10, 90f, true).SetEase(Ease.InOutExpo);
            m_Booster.TweenScale(m_BoosterScale * 0.6f, 0.6f).SetDelay(0.4f);
            // The end of the burst, at 1.2 s, leads to the first card. Without a pack object the
            // same step is invoked after 1.2 s, so the flow goes on with the same timing.
            m_Booster.TweenScale(m_BoosterScale * 5f, 0.2f).SetDelay(1f).OnComplete(DisplayCardStep);
        }
        else Invoke(nameof(DisplayCardStep), 1.2f);
        // The flash falls on the start of the burst, at 1 s.
        Invoke(nameof(FlashScreen), 1f);
        // Called at once, not after the animation: DisplayCardStep reads HomePacks.CardOpen 1.2 s
        // later and needs the result by then.
        HomePacks.OpenPack(HomePacks.PackCollected);
    }

    // Shakes are in the pack's parent units; the authored strength is for a 1080-wide reference.
    private float UnitsPerReference => 1f;

    public void FlashScreen()
    {
        if (WidgetManager.Instance is { FlashWidget: not null } widgets) widgets.Flash(0.3f);
    }

    public void DisplayCardStep()
    {
        m_CurrentStep = OpenBoosterStep.DISPLAY_CARD_INFO;
        DisplayUI();
        // A copy of its own, so that HomePacks.ClearCards in Close does not empty the list under
        // this screen.
        m_Cards = new List<KeyValuePair<BaseUpgradeDataAsset, int>>(HomePacks.CardOpen);
        m_CardInBooster = new Stack<BaseUpgradeDataAsset>();
        // Pushed in list order, so the last card is revealed first: A, B, C are shown as C, B, A,
        // while the recap keeps A, B, C. With no cards, ShowCard moves straight on.
        foreach (var pair in m_Cards) m_CardInBooster.Push(pair.Key);
        ShowCard();
    }

    /// <summary>The next-card button (and the first reveal).</summary>
    public void ShowCard()
    {
        if (m_CardInBooster.Count == 0)
        {
            // A missing Data instance counts as a tutorial not done, and closes the overlay
            // without a recap.
            if (Data.Instance is { TutorialHomeDone: true }) RecapCards();
            else Close();
            return;
        }
        // Removes the previous card. It is hidden first because destruction waits for the end of
        // the frame, and the new card appears in this one.
        if (m_PlaceToSpawnCardInWorld != null)
            for (int i = m_PlaceToSpawnCardInWorld.ChildCount - 1; i >= 0; i--)
            {
                var child = m_PlaceToSpawnCardInWorld.GetChild(i).SceneObject;
                child.SetActive(false);
                Destroy(child);
            }
        if (m_ButtonNext != null)
        {
            // The button's earlier tween must stop before the scale is zeroed, or it would bring
            // the button back before the new card has played.
            Tweens.Kill(m_ButtonNext);
            m_ButtonNext.LocalScale = Vector3.Zero;
        }
        var card = m_CardInBooster.Pop();
        var template = card.UpgradeType switch
        {
            UpgradeType.UPGRADE => m_CardUpgrade,
            UpgradeType.GADGET => m_CardGadget,
            UpgradeType.HERO => m_CardHero,
            _ => null,
        };
        if (template != null && m_PlaceToSpawnCardInWorld != null)
        {
            m_CurrentCardInfo = Instantiate(template, m_PlaceToSpawnCardInWorld);
            m_CurrentCardInfo.SceneObject.SetActive(true);
            // The card starts turned away; the rotation tween below brings it round to face the
            // player.
            m_CurrentCardInfo.Transform.LocalRotation = Quaternion.Euler(0f, 180f, 0f);
        }
        if (m_CurrentCardInfo == null) return;
        // Must be set before Initialize, which takes the starting count and the number of ticks
        // from it.
        m_CurrentCardInfo.Offset = CountOf(card);
        m_CurrentCardInfo.Initialize(card);
        var widget = m_CurrentCardInfo.Transform;
        // The template's own scale is kept as the target, so the card grows from half of it to
        // whatever size it was built at.
        var scale = widget.LocalScale;
        widget.LocalScale = scale * 0.5f;
        AudioManager.Play(AudioEvents.DisplayNewBoosterCard);
        AudioManager.Play(AudioEvents.TurningCard, delay: 0.7f);
        // Timeline: the card grows from 0 to 0.4 s, turns from 0.5 to 0.9 s, counts up from 0.9 to
        // 1.3 s, and the next button appears from 1.5 s.
        widget.TweenLocalRotation(Quaternion.Identity, 0.4f).SetEase(Ease.InOutBack).SetDelay(0.5f);
        widget.TweenScale(scale, 0.4f).SetEase(Ease.InOutBack);
        m_ButtonNext?.TweenScale(1f, 0.65f).SetEase(Ease.OutBack).SetDelay(1.5f);
    }

    private int CountOf(BaseUpgradeDataAsset card)
    {
        // Matches by reference, and the first match wins. The card comes from this same list, so 0
        // is only a fallback.
        foreach (var pair in m_Cards)
            if (ReferenceEquals(pair.Key, card)) return pair.Value;
        return 0;
    }

    public void RecapCards()
    {
        m_CurrentStep = OpenBoosterStep.RECAP_CARDS;
        DisplayUI();
        ClearChild();
        if (m_CardContainerParent == null) return;
        foreach (var pair in m_Cards)
        {
            // Types other than UPGRADE and GADGET take the hero tile here, whereas ShowCard has no
            // template for an unknown type.
            var template = pair.Key.UpgradeType switch
            {
                UpgradeType.UPGRADE => m_HomeUpgradeCardStats,
                UpgradeType.GADGET => m_HomeUpgradeCardGadget,
                _ => m_HomeUpgradeCardHero,
            };
            if (template == null) continue;
            var tile = Instantiate(template, m_CardContainerParent);
            tile.SceneObject.SetActive(true);
            // The first false hides the tile's bar and makes it ignore taps, the second hides the
            // tutorial arrow, and the third also blocks taps. The copies show as "x3" when above
            // zero.
            tile.Initialize(pair.Key, false, false, false, pair.Value);
        }
    }

    public void ClearChild()
    {
        if (m_CardContainerParent == null) return;
        for (int i = m_CardContainerParent.ChildCount - 1; i >= 0; i--)
        {
            // Hidden at once since destruction comes later: RecapCards adds new tiles in the same
            // frame, and old ones would still take up grid cells.
            var child = m_CardContainerParent.GetChild(i).SceneObject;
            child.SetActive(false);
            Destroy(child);
        }
    }

    /// <summary>
    /// Reached from the recap's button, or from ShowCard when the recap is skipped. m_Cards keeps
    /// its content until the next DisplayCardStep replaces it.
    /// </summary>
    public void Close()
    {
        HapticUtils.TriggerButtonPressHaptic();
        AudioManager.Play(AudioEvents.S_CloseUI);
        ClearChild();
        HomePacks.ClearCards();
        AdDisplayer.RequestAd();
        HomeGameManager.Instance?.ChangeState(HomeState.HOME);
        m_HeroSkillTree?.UpdateVisualContainer();
        m_CardsUpgradeNotification?.UpdateVisualContainer();
    }
}

/// <summary>The revealed card of a pack: shows the copies before the opening, then counts up to the new total.</summary>
public class CardInfoInBooster : CardInfo
{
    /// <summary>
    /// Equal to the end of the card's turn in ShowCard (0.5 s + 0.4 s), so the count moves once the
    /// face is in view.
    /// </summary>
    public const float COUNT_DELAY = 0.9f;
    public const float COUNT_DURATION = 0.4f;

    /// <summary>
    /// Holds OnFrame back until CountUpSound sets it, so the values written by Initialize stay on
    /// display.
    /// </summary>
    [Authored] internal bool m_CanCompute;

    /// <summary>How many increase ticks the count-up plays.</summary>
    internal int Ticks { get; private set; }

    public override void Initialize(BaseUpgradeDataAsset card)
    {
        m_CompleteSlider?.SetActive(false);
        Keep(card);
        // Progression already includes the copies won, so the count before the opening is p - c.
        // With p = 7, c = 3 and Need = 10, the text starts at "4 / 10" and the bar at 0.4, while
        // m_SliderProgression holds the final 0.7.
        int p = m_UpgradeData!.Progression;
        int c = (int)Offset;
        if (!IsMax)
        {
            m_SliderProgression = (float)p / Need;
            SetLevelText();
            if (m_FilledImage != null) m_FilledImage.FillAmount = (float)(p - c) / Need;
            SetProgression((p - c).ToString(CultureInfo.InvariantCulture) + " / " + Need.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            m_SliderProgression = 1f;
            if (m_TextLevel != null) m_TextLevel.Text = "LEVEL MAX";
            if (m_TextProgression != null) m_TextProgression.Text = (p - c).ToString(CultureInfo.InvariantCulture) + " / MAX";
            if (m_TextProgressionCompleteSlider != null) m_TextProgressionCompleteSlider.Text = "MAX";
            if (m_FilledImage != null) m_FilledImage.FillAmount = 1f;
        }
        // Only Offset is animated, from the copies won down to 0; ComputeCardProgression turns it
        // into text and bar on each frame.
        Tweens.To(() => Offset, v => Offset = v, 0f, COUNT_DURATION).SetDelay(COUNT_DELAY).SetTarget(this);
        // The routine gets the copies as a value, so its number of ticks stays fixed while the
        // tween lowers Offset.
        StartRoutine(CountUpSound(Offset));
    }

    /// <summary>The tick count for a number of copies won: halved above 20.</summary>
    public static int TickCount(float copies)
    {
        // Fractions are dropped and the halving rounds down: 20 gives 20 ticks, 21 gives 10, 41
        // gives 20.
        int n = (int)copies;
        return n > 20 ? n / 2 : n;
    }

    private IEnumerator CountUpSound(float copies)
    {
        int n = TickCount(copies);
        // The ticks share 0.35 s however many there are: 5 ticks are 0.07 s apart. Zero copies
        // give no ticks and avoid a division by zero.
        float interval = n > 0 ? 0.35f / n : 0f;
        yield return new WaitForSeconds(0.7f);
        // Frame updates start before the count does at 0.9 s; until then Offset is unchanged, so
        // they redraw the same starting number.
        m_CanCompute = true;
        yield return new WaitForSeconds(0.1f);
        for (int i = 0; i < n; i++)
        {
            // The pitch climbs from 0.9 and stays below 1.3: 4 ticks play at 0.9, 1.0, 1.1 and
            // 1.2.
            AudioManager.Play(AudioEvents.IncreaseSliderValue, pitch: 0.9f + 0.4f * i / Math.Max(1, n));
            Ticks++;
            yield return new WaitForSeconds(interval);
        }
    }

    protected override void OnFrame()
    {
        if (m_UpgradeDataAsset == null || !m_CanCompute) return;
        ComputeCardProgression();
    }

    public override void ComputeCardProgression()
    {
        // Done before the early return so that a card at max level, whose bar is full, also gets
        // its complete slider.
        if (m_FilledImage != null) m_CompleteSlider?.SetActive(m_FilledImage.FillAmount >= 1f);
        if (IsMax) return;
        SetLevelText();
        int p = m_UpgradeData!.Progression;
        // Copies still to be counted are taken off the total: with p = 7, an Offset of 3 shows 4,
        // 2.5 rounds to 2 and shows 5, and 0 shows 7.
        int shown = Offset > 0f ? p - (int)MathF.Round(Offset, MidpointRounding.ToEven) : p;
        ShowCount(shown, Need);
        if (m_FilledImage != null) m_FilledImage.FillAmount = (float)shown / Need;
        // Checked again because the fill has just changed: the complete slider then appears in the
        // very frame the count reaches Need.
        if (m_FilledImage != null) m_CompleteSlider?.SetActive(m_FilledImage.FillAmount >= 1f);
    }

    // The pack card does not answer level-ups.
    public override void UpgradeEffect(BaseUpgradeDataAsset card) { }
}

public static partial class HomeBuilder
{
    private static CanvasOpenBoosters BuildBoosters(Transform parent, Transform templates, TileTemplates tiles, BaseUINotification cardBadge, BaseUINotification heroBadge)
    {
        var screen = Screen<CanvasOpenBoosters>(parent, "OpenBoostersCanvas", ORDER_BOOSTERS, out var root);
        // The dim and the rays sit outside the three containers, so they stay in place when the
        // steps switch.
        var dim = UIFactory.CreateImage("Dim", root, Vector2.Zero, new Color(0.03f, 0.04f, 0.08f, 0.94f));
        dim.RectTransform.StretchToParent();
        var rays = Picture(root, "Rays", new Vector2(1500f, 1500f), new Vector2(0f, 80f), GameTheme.Primary.SetAlpha(0.22f), TabArt.Rays());
        rays.SceneObject.AddComponent<Spin>().DegreesPerSecond = -10f;

        var boosterContainer = Element(root, "BoosterContainer", new Vector2(1080f, 1600f), Vector2.Zero);
        Text(boosterContainer, "Title", "NEW CARDS!", GameTheme.TITLE + 16f, new Vector2(1000f, 120f), new Vector2(0f, 640f), GameTheme.Reward);
        var pack = UIFactory.CreatePanel("Booster", boosterContainer, new Vector2(460f, 640f), GameTheme.Reward, 48);
        pack.RectTransform.AnchoredPosition = new Vector2(0f, 60f);
        pack.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(0f, -14f);
        var stripe = Round(pack.Transform, "Stripe", new Vector2(460f, 120f), new Vector2(0f, 140f), GameTheme.Warm, 0);
        Text(stripe.Transform, "Label", "<b>CARD PACK</b>", 52f, new Vector2(460f, 120f), Vector2.Zero).RichText = true;
        Picture(pack.Transform, "Emblem", new Vector2(220f, 220f), new Vector2(0f, -90f), Color.White, TabArt.Star());
        var count = Text(pack.Transform, "Count", "x1", 64f, new Vector2(200f, 90f), new Vector2(150f, -260f), GameTheme.DarkText);
        count.SceneObject.AddComponent<PackCountLabel>();
        var packButton = pack.SceneObject.AddComponent<Button>();
        packButton.TargetGraphic = pack;
        packButton.OnClick.AddListener(screen.OpenBooster);
        pack.SceneObject.AddComponent<PlayPulse>();
        var tap = Text(boosterContainer, "TapToOpen", "TAP TO OPEN", GameTheme.BODY + 8f, new Vector2(900f, 80f), new Vector2(0f, -400f), GameTheme.Light);
        tap.SceneObject.AddComponent<Twinkle>().Phase = 0f;
        screen.m_BoosterContainer = boosterContainer.SceneObject;
        screen.m_Booster = pack.Transform;

        var cardContainer = Element(root, "CardInfoContainer", new Vector2(1080f, 1600f), Vector2.Zero);
        var spawn = Element(cardContainer, "PlaceToSpawnCard", new Vector2(540f, 780f), new Vector2(0f, 100f));
        screen.m_PlaceToSpawnCardInWorld = spawn;
        // The press runs the same method as the first reveal, which also decides what follows the
        // last card.
        var next = Btn(cardContainer, "NextCard", "<b>NEXT</b>", GameTheme.Primary, new Vector2(440f, 160f), new Vector2(0f, -560f), screen.ShowCard);
        // Starts at zero, as ShowCard leaves it, so the button stays hidden until its first tween.
        next.Transform.LocalScale = Vector3.Zero;
        screen.m_ButtonNext = next.Transform;
        screen.m_CardInfoContainer = cardContainer.SceneObject;
        // Built under the templates parent, at the size of the spawn area; ShowCard clones them
        // and leaves the templates untouched.
        screen.m_CardHero = (CardInfoInBooster)CardWidget<CardInfoInBooster>(templates, "BoosterCardHero", UpgradeType.HERO, new Vector2(540f, 780f));
        screen.m_CardGadget = (CardInfoInBooster)CardWidget<CardInfoInBooster>(templates, "BoosterCardGadget", UpgradeType.GADGET, new Vector2(540f, 780f));
        screen.m_CardUpgrade = (CardInfoInBooster)CardWidget<CardInfoInBooster>(templates, "BoosterCardUpgrade", UpgradeType.UPGRADE, new Vector2(540f, 780f));

        var recap = Element(root, "CardRecapContainer", new Vector2(1080f, 1600f), Vector2.Zero);
        Text(recap, "Title", "CARDS WON", GameTheme.TITLE, new Vector2(1000f, 110f), new Vector2(0f, 640f), GameTheme.Reward);
        var grid = UIFactory.CreateElement("Grid", recap, new Vector2(1000f, 1000f));
        grid.AnchoredPosition = new Vector2(0f, 60f);
        var layout = grid.SceneObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = TILE_SIZE;
        layout.Spacing = new Vector2(GameTheme.GAP, GameTheme.GAP + 40f);
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = 3;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        screen.m_CardContainerParent = grid;
        Btn(recap, "CloseBoosters", "<b>CONTINUE</b>", GameTheme.Positive, new Vector2(520f, 170f), new Vector2(0f, -620f), screen.Close).SceneObject.AddComponent<Ashgrove.Widgets.AndroidBackButton>();
        screen.m_CardRecapContainer = recap.SceneObject;
        // The recap clones the tiles passed in, setting the options per clone, so it needs no
        // templates of its own.
        screen.m_HomeUpgradeCardHero = tiles.Hero;
        screen.m_HomeUpgradeCardGadget = tiles.Gadget;
        screen.m_HomeUpgradeCardStats = tiles.Upgrade;
        // The badges are made elsewhere and only kept here so that Close can refresh them after
        // the cards are won.
        screen.m_CardsUpgradeNotification = cardBadge;
        screen.m_HeroSkillTree = heroBadge;
        return screen;
    }
}
