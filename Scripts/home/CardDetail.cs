using System.Collections;
using System.Globalization;
using Ashgrove.Audio;
using Ashgrove.MobileToolkit.Ads;
using Ashgrove.Templates.Core;
using Ashgrove.Widgets;

namespace korvane.RNX;

/// <summary>
/// The card detail screen: one card with its level, copies, description and meta bonus, and the
/// soft and hard level-up buttons. It returns to the tab it was opened from.
/// </summary>
public class CanvasCardInfo : BaseCanvas
{
    public const float REFRESH_DELAY = 0.1f;

    [Authored] internal CardInfo? m_CurrentCardInfo;
    [Authored] internal CardInfo? m_CardHero;
    [Authored] internal CardInfo? m_CardGadget;
    [Authored] internal CardInfo? m_CardUpgrade;
    [Authored] internal Transform? m_PlaceToSpawnCard;
    [Authored] internal Transform? m_CardInfoContainer;
    [Authored] internal Label? m_Description;
    [Authored] internal Label? m_StatMeta;
    [Authored] internal SceneObject? m_ButtonUpgrade;
    [Authored] internal SceneObject? m_ButtonUpgradeReward;
    [Authored] internal UpgradeMetaButton? m_UpgradeMetaButton;
    [Authored] internal UpgradeMetaButton? m_UpgradeMetaHardButton;
    [Authored] internal FreeLevelButton? m_FreeLevel;
    [Authored] internal BaseUpgradeDataAsset? m_CurrentBaseUpgrade;
    [Authored] internal HomeState m_CurrentState = HomeState.UPGRADES;
    private Routine? m_Refresh;
    private CardCollectionManager? m_Cards;

    public BaseUpgradeDataAsset? CurrentCard => m_CurrentBaseUpgrade;

    public HomeState ReturnState => m_CurrentState;

    /// <summary>How many refreshes have shaken the container (one per settled refresh).</summary>
    internal int Refreshes { get; private set; }

    // This screen keeps its authored visibility: no hiding set-up of the template here.
    protected override void OnCreated()
    {
        m_Cards = CardCollectionManager.Instance;
        if (m_Cards != null) m_Cards.OnUpgradeCard += UpdateCardInfo;
    }

    protected override void OnDestroyed()
    {
        if (m_Cards.IsAlive()) m_Cards!.OnUpgradeCard -= UpdateCardInfo;
    }

    public void SetCurrentHomeState(HomeState state) => m_CurrentState = state;

    public void SetUpCard(BaseUpgradeDataAsset card)
    {
        if (m_PlaceToSpawnCard != null)
            for (int i = m_PlaceToSpawnCard.ChildCount - 1; i >= 0; i--)
            {
                var child = m_PlaceToSpawnCard.GetChild(i).SceneObject;
                child.SetActive(false);
                Destroy(child);
            }
        var template = card.UpgradeType switch
        {
            UpgradeType.UPGRADE => m_CardUpgrade,
            UpgradeType.GADGET => m_CardGadget,
            UpgradeType.HERO => m_CardHero,
            _ => null,
        };
        if (template != null && m_PlaceToSpawnCard != null)
        {
            m_CurrentCardInfo = Instantiate(template, m_PlaceToSpawnCard);
            m_CurrentCardInfo.SceneObject.SetActive(true);
        }
        m_CurrentCardInfo?.Initialize(card);
        if (m_Description != null) m_Description.Text = card.UpgradeDescriptionHome ?? string.Empty;
        m_ButtonUpgrade?.SetActive(true);
        m_CurrentBaseUpgrade = card;
        UpdateCardInfo(card);
        m_UpgradeMetaButton?.Initialize(m_CurrentBaseUpgrade);
        m_UpgradeMetaHardButton?.Initialize(m_CurrentBaseUpgrade);
        m_FreeLevel?.Initialize(m_CurrentBaseUpgrade);
    }

    /// <summary>Restarts the delayed refresh: two calls within the delay give one shake.</summary>
    public void UpdateCardInfo(BaseUpgradeDataAsset card)
    {
        if (m_Refresh != null) StopRoutine(m_Refresh);
        if (m_CardInfoContainer != null)
        {
            Tweens.Kill(m_CardInfoContainer);
            m_CardInfoContainer.LocalScale = Vector3.One;
        }
        m_Refresh = StartRoutine(Refresh());
    }

    private IEnumerator Refresh()
    {
        yield return new WaitForSeconds(REFRESH_DELAY);
        m_Refresh = null;
        Refreshes++;
        m_CardInfoContainer?.TweenShakeScale(0.3f, 0.6f, 10, 90f, true).SetEase(Ease.InOutBounce);
        var card = m_CurrentBaseUpgrade;
        if (card == null) yield break;
        if (m_StatMeta != null) m_StatMeta.Text = card.GetMetaUpgradeInfo();
        m_UpgradeMetaButton?.SceneObject.SetActive(card.MetaLevel < card.ProgressionLevel.Length);
    }

    protected override IEnumerator _Show()
    {
        AudioManager.Play(AudioEvents.OpenCardInfo);
        HapticUtils.TriggerButtonPressHaptic();
        if (Data.Instance is { TutorialHomeDone: false }) m_ButtonUpgradeReward?.SetActive(false);
        yield break;
    }

    protected override IEnumerator _Hide()
    {
        PutToastBack();
        yield break;
    }

    // Where the scene's toast stands when no detail placed it.
    private Vector3? m_ToastHome;
    private Vector3 m_ToastScale = Vector3.One;

    /// <summary>
    /// Puts the scene's toast over the card's text, between the card and the buttons, in the panel's scale:
    /// it never rests on a button of the panel, whose press it answers.
    /// </summary>
    internal void PlaceToast()
    {
        if (CanvasBannerMessage.Instance is not { } toast || m_Description == null || m_StatMeta == null || m_CardInfoContainer == null) return;
        var holder = toast.Transform;
        if (m_ToastHome == null)
        {
            m_ToastHome = holder.LocalPosition;
            m_ToastScale = holder.LocalScale;
        }
        var corners = new Vector3[4];
        ((RectTransform)m_Description.Transform).GetWorldCorners(corners);
        float top = corners[1].y;
        ((RectTransform)m_StatMeta.Transform).GetWorldCorners(corners);
        float bottom = corners[0].y;
        holder.Position = new Vector3(m_CardInfoContainer.Position.x, (top + bottom) * 0.5f, holder.Position.z);
        float parentScale = holder.Parent?.LossyScale.y ?? 1f;
        holder.LocalScale = Vector3.One * (m_CardInfoContainer.LossyScale.y / (parentScale > 0f ? parentScale : 1f));
    }

    private void PutToastBack()
    {
        if (m_ToastHome is not { } home || CanvasBannerMessage.Instance is not { } toast) return;
        toast.Transform.LocalPosition = home;
        toast.Transform.LocalScale = m_ToastScale;
        m_ToastHome = null;
    }

    public void Close()
    {
        if (HomeGameManager.Instance is not { CurrentState: HomeState.CARD_INFO } game) return;
        AudioManager.Play(AudioEvents.S_CloseUI);
        HapticUtils.TriggerButtonPressHaptic();
        game.ChangeState(m_CurrentState);
    }
}

/// <summary>
/// The card widget of the detail screen: title, picture, level and the copies against the copies
/// needed, following the value tweens of a level-up. Base of the pack-opening card.
/// </summary>
public class CardInfo : Behaviour
{
    [Authored] internal Label? m_TextTitle;
    [Authored] internal Label? m_TextLevel;
    [Authored] internal Label? m_TextProgression;
    [Authored] internal Label? m_TextProgressionCompleteSlider;
    [Authored] internal Image? m_Image;
    [Authored] internal SceneObject? m_CompleteSlider;
    [Authored] internal Image? m_FilledImage;
    [Authored] internal UpgradeData? m_UpgradeData;
    [Authored] internal BaseUpgradeDataAsset? m_UpgradeDataAsset;
    [Authored] internal float m_SliderProgression;
    [Authored] internal float m_CurrentProgression;
    [Authored] public float Offset;
    internal Tween? m_SliderTween;
    internal Tween? m_ProgressionTween;
    private CardCollectionManager? m_Cards;

    /// <summary>The smallest a long title shrinks to, as a share of its authored size, to stay inside the card.</summary>
    public const float TITLE_LEAST = 0.7f;
    private float m_TitleSize;

    /// <summary>The scale a level-up sets before its shake: the detail screen's widget rests at it (its spawn place is a third of the size).</summary>
    public const float UPGRADE_SCALE = 3f;

    public BaseUpgradeDataAsset? Card => m_UpgradeDataAsset;

    protected override void OnFirstFrame()
    {
        m_Cards = CardCollectionManager.Instance;
        if (m_Cards != null) m_Cards.OnUpgradeCard += UpgradeEffect;
    }

    protected override void OnDestroyed()
    {
        if (m_Cards.IsAlive()) m_Cards!.OnUpgradeCard -= UpgradeEffect;
    }

    protected bool IsMax => m_UpgradeDataAsset != null && m_UpgradeData != null && m_UpgradeData.Level >= m_UpgradeDataAsset.ProgressionLevel.Length;

    protected int Need => m_UpgradeDataAsset!.ProgressionLevel[m_UpgradeData!.Level];

    protected void Keep(BaseUpgradeDataAsset card)
    {
        m_UpgradeDataAsset = card;
        m_ShownCount = m_ShownNeed = m_ShownLevel = int.MinValue;
        m_UpgradeData = Data.Instance!.UpgradeData[card.Index];
        // The player reads the card's authored name: a record made by an older build keeps the name it was made with.
        if (m_TextTitle != null)
        {
            if (m_TitleSize <= 0f) m_TitleSize = m_TextTitle.FontSize;
            m_TextTitle.Text = card.UpgradeName ?? m_UpgradeData.Name;
            HomeUpgradeCard.FitOneLine(m_TextTitle, m_TitleSize, m_TitleSize * TITLE_LEAST, m_TitleSize * 0.4f);
        }
        if (m_Image != null) m_Image.Sprite = card.UpgradeSprite ?? HomeArt.CardIcon(card);
        m_CurrentProgression = m_UpgradeData.Progression;
    }

    public virtual void Initialize(BaseUpgradeDataAsset card)
    {
        Keep(card);
        if (!IsMax)
        {
            m_SliderProgression = (float)m_UpgradeData!.Progression / Need;
            SetLevelText();
            SetFill(m_SliderProgression);
            SetProgression(m_UpgradeData.Progression.ToString(CultureInfo.InvariantCulture) + " / " + Need.ToString(CultureInfo.InvariantCulture));
        }
        else ShowMax();
    }

    private int m_ShownLevel = int.MinValue;

    /// <summary>"LEVEL : n", rebuilt only when the level changed (the pack card writes it every frame).</summary>
    protected void SetLevelText()
    {
        if (m_TextLevel == null || m_UpgradeData!.Level == m_ShownLevel) return;
        m_ShownLevel = m_UpgradeData.Level;
        m_TextLevel.Text = "LEVEL : " + (m_ShownLevel + 1).ToString(CultureInfo.InvariantCulture);
    }

    protected void ShowMax()
    {
        if (m_ShownNeed == -1 && m_ShownCount == m_UpgradeData!.Progression) return;
        m_ShownNeed = -1;
        m_ShownCount = m_UpgradeData!.Progression;
        m_ShownLevel = int.MinValue;
        if (m_TextLevel != null) m_TextLevel.Text = "LEVEL MAX";
        SetProgression(m_UpgradeData!.Progression.ToString(CultureInfo.InvariantCulture) + " / MAX");
        SetFill(1f);
        m_CompleteSlider?.SetActive(false);
    }

    protected void SetFill(float fill)
    {
        if (m_FilledImage != null) m_FilledImage.FillAmount = fill;
        m_CompleteSlider?.SetActive(fill >= 1f);
    }

    protected void SetProgression(string text)
    {
        if (m_TextProgression != null) m_TextProgression.Text = text;
        if (m_TextProgressionCompleteSlider != null) m_TextProgressionCompleteSlider.Text = text;
    }

    protected override void OnFrame()
    {
        if (m_UpgradeDataAsset == null) return;
        ComputeCardProgression();
    }

    public virtual void ComputeCardProgression()
    {
        if (IsMax)
        {
            ShowMax();
            return;
        }
        ShowCount((int)m_CurrentProgression, Need);
        SetFill(m_SliderProgression);
    }

    private int m_ShownCount = int.MinValue, m_ShownNeed = int.MinValue;

    /// <summary>"shown / need" on both labels, rebuilt only when a number changed (it runs every frame).</summary>
    protected void ShowCount(int shown, int need)
    {
        if (shown == m_ShownCount && need == m_ShownNeed) return;
        m_ShownCount = shown;
        m_ShownNeed = need;
        SetProgression(shown.ToString(CultureInfo.InvariantCulture) + " / " + need.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The level-up feedback: a scale shake and the copy counter and bar tweening to their new values.</summary>
    public virtual void UpgradeEffect(BaseUpgradeDataAsset card)
    {
        if (!ReferenceEquals(card, m_UpgradeDataAsset) || m_UpgradeData == null) return;
        Tweens.Kill(Transform);
        m_SliderTween?.Kill();
        m_ProgressionTween?.Kill();
        Transform.LocalScale = Vector3.One * UPGRADE_SCALE;
        Transform.TweenShakeScale(0.3f, 1f, 10, 90f, true).SetEase(Ease.InOutBounce);
        if (IsMax) return;
        float fill = (float)m_UpgradeData.Progression / Need;
        m_SliderTween = Tweens.To(() => m_SliderProgression, v => m_SliderProgression = v, fill, 0.3f).SetTarget(this);
        m_ProgressionTween = Tweens.To(() => m_CurrentProgression, v => m_CurrentProgression = v, m_UpgradeData.Progression, 0.3f).SetTarget(this);
        SetLevelText();
    }

    public virtual bool CanBeUpgraded()
    {
        if (m_UpgradeDataAsset == null || m_UpgradeData == null)
        {
            Debug.LogError("This card : " + SceneObject.Name + " has not been initialize correctly resulting in an unwanted/incorrect information");
            return false;
        }
        return !IsMax && m_UpgradeData.Progression >= Need;
    }
}

/// <summary>The soft-currency level-up button; the hard-currency one derives from it.</summary>
public class UpgradeMetaButton : Behaviour
{
    [Authored] internal Label? m_TextCost;
    [Authored] internal BaseUpgradeDataAsset? m_Upgrade;
    private CardCollectionManager? m_Cards;

    protected virtual CurrencyType Currency => CurrencyType.Soft;

    protected virtual string CurrencyWord => "coin";

    protected virtual int[] Prices(BaseUpgradeDataAsset card) => card.SoftCurrenctCost;

    protected override void OnFirstFrame()
    {
        m_Cards = CardCollectionManager.Instance;
        if (m_Cards != null) m_Cards.OnUpgradeCard += Initialize;
    }

    protected override void OnDestroyed()
    {
        if (m_Cards.IsAlive()) m_Cards!.OnUpgradeCard -= Initialize;
    }

    public virtual void Initialize(BaseUpgradeDataAsset card)
    {
        m_Upgrade = card;
        int level = Record(card).Level;
        var prices = Prices(card);
        if (level < prices.Length && m_TextCost != null) m_TextCost.Text = prices[level].ToString(CultureInfo.InvariantCulture);
    }

    private static UpgradeData Record(BaseUpgradeDataAsset card) => Data.Instance!.UpgradeData[card.Index];

    /// <summary>The button: pays, levels the card up, stores the record, rebuilds the collection and announces it.</summary>
    public void Upgrade()
    {
        if (HomeGameManager.Instance is not { CurrentState: HomeState.CARD_INFO } || m_Upgrade == null) return;
        // At the maximum there is no price to compare: nothing happens, and nothing reads past the tables.
        if (m_Upgrade.IsMaxLevel) return;
        if (!CanPay()) return;
        Pay();
        StoreData();
        RefreshCanvas();
        Announce(m_Upgrade);
    }

    /// <summary>After a level-up: the detail, its buttons and the tutorial hear of it, with the level-up sound and pulse.</summary>
    internal static void Announce(BaseUpgradeDataAsset card)
    {
        CardCollectionManager.Instance?.RaiseUpgradeCard(card);
        AudioManager.Play(AudioEvents.Home_UpgradeCard);
        HapticUtils.TriggerButtonPressHaptic();
    }

    public virtual bool CanPay()
    {
        var card = m_Upgrade!;
        var record = Record(card);
        int level = record.Level;
        var prices = Prices(card);
        bool currency = level < prices.Length && CurrencyManager.Instance is { } c && c.HasEnoughCurrency(Currency, prices[level]);
        bool cards = record.Progression >= card.ProgressionLevel[level];
        if (currency && cards) return true;
        string message = !currency && !cards ? "Not enough card and " + CurrencyWord : !cards ? "Not enough card" : "Not enough " + CurrencyWord;
        HomeInterfaceManager.Instance?.CardInfoCanvas?.PlaceToast();
        CanvasBannerMessage.Instance?.ShowMessage(message);
        return false;
    }

    public virtual void Pay()
    {
        var card = m_Upgrade!;
        var record = Record(card);
        CurrencyManager.Instance?.SpendCurrency(Currency, Prices(card)[record.Level]);
        record.Progression -= card.ProgressionLevel[record.Level];
    }

    public void StoreData() => StoreLevel(m_Upgrade!);

    /// <summary>One level more for the card, and the whole record stored at once.</summary>
    internal static void StoreLevel(BaseUpgradeDataAsset card)
    {
        var data = Data.Instance!;
        data.UpgradeData[card.Index].Level += 1;
        Save.Store(data, DataManager.SAVE_KEY);
    }

    public void RefreshCanvas() => HomeInterfaceManager.Instance?.RefreshUpgradeCanvas();
}

/// <summary>
/// "FREE LEVEL ▶": the template's rewarded-ad button on the card detail. It can be pressed while a
/// video is ready and the card has the copies its next level needs; a watched video levels the card
/// up as the coin button does, copies spent, without the coin price. An authored choice: what the
/// detail's reward button holds is left to the authors.
/// </summary>
public class FreeLevelButton : Behaviour
{
    public const string PLACEMENT = "FreeCardLevel";
    public const string READY_TEXT = "<b>FREE LEVEL ▶</b>";
    public const string NO_VIDEO_TEXT = "<b>FREE LEVEL ▶</b> <size=40>(no video yet)</size>";

    [Authored] internal RewardedAdButton? m_Button;
    [Authored] internal Label? m_Label;
    [Authored] internal BaseUpgradeDataAsset? m_Upgrade;
    private CardCollectionManager? m_Cards;
    private Action<bool>? m_OnStatus, m_OnCompleted;

    public BaseUpgradeDataAsset? Card => m_Upgrade;

    protected override void OnCreated()
    {
        if (m_Button == null) return;
        m_OnStatus = _ => Refresh();
        m_OnCompleted = OnVideoWatched;
        m_Button.OnRewardedAdStatusChanged.AddListener(m_OnStatus);
        m_Button.OnRewardedAdCompleted.AddListener(m_OnCompleted);
    }

    protected override void OnFirstFrame()
    {
        m_Cards = CardCollectionManager.Instance;
        if (m_Cards != null) m_Cards.OnUpgradeCard += Initialize;
        Refresh();
    }

    protected override void OnDestroyed()
    {
        if (m_Cards.IsAlive()) m_Cards!.OnUpgradeCard -= Initialize;
        if (m_Button.IsAlive())
        {
            if (m_OnStatus != null) m_Button!.OnRewardedAdStatusChanged.RemoveListener(m_OnStatus);
            if (m_OnCompleted != null) m_Button!.OnRewardedAdCompleted.RemoveListener(m_OnCompleted);
        }
    }

    public void Initialize(BaseUpgradeDataAsset card)
    {
        m_Upgrade = card;
        Refresh();
    }

    /// <summary>The card is below its maximum and holds the copies of its next level.</summary>
    public bool HasCopies => m_Upgrade != null && Data.Instance is { } data && !m_Upgrade.IsMaxLevel
        && data.UpgradeData[m_Upgrade.Index].Progression >= m_Upgrade.ProgressionLevel[data.UpgradeData[m_Upgrade.Index].Level];

    /// <summary>Pressable while a video is ready and the card could level up; the label says when no video is there.</summary>
    public void Refresh()
    {
        if (m_Button == null) return;
        bool ready = AdManager.IsAdReady(AdType.RewardedVideo);
        m_Button.Interactable = ready && HasCopies && !m_Button.WaitingForClose;
        if (m_Label != null) m_Label.Text = ready ? READY_TEXT : NO_VIDEO_TEXT;
    }

    /// <summary>The video's end: watched to the end, the card levels up without a price.</summary>
    public void OnVideoWatched(bool earned)
    {
        Refresh();
        var card = m_Upgrade;
        if (!earned || card == null || !HasCopies) return;
        var record = Data.Instance!.UpgradeData[card.Index];
        record.Progression -= card.ProgressionLevel[record.Level];
        UpgradeMetaButton.StoreLevel(card);
        HomeInterfaceManager.Instance?.RefreshUpgradeCanvas();
        UpgradeMetaButton.Announce(card);
    }
}

/// <summary>The hard-currency level-up button.</summary>
public class UpgradeMetaHardButton : UpgradeMetaButton
{
    protected override CurrencyType Currency => CurrencyType.Hard;

    protected override string CurrencyWord => "diamond";

    protected override int[] Prices(BaseUpgradeDataAsset card) => card.HardCurrencyCost;

    public override void Initialize(BaseUpgradeDataAsset card) => base.Initialize(card);

    public override bool CanPay() => base.CanPay();

    public override void Pay() => base.Pay();
}

public static partial class HomeBuilder
{
    private static CardInfo CardWidget<T>(Transform parent, string name, UpgradeType type, Vector2 size) where T : CardInfo, new()
    {
        var colour = HomeArt.TypeColour(type);
        var root = UIFactory.CreateElement(name, parent, size);
        var widget = root.SceneObject.AddComponent<T>();
        var front = UIFactory.CreatePanel("Front", root, size, Color.Lerp(GameTheme.PanelColour, colour, 0.35f), GameTheme.PANEL_RADIUS);
        front.RaycastTarget = false;
        var frame = Picture(front.Transform, "Frame", size, Vector2.Zero, colour, ShapeSprites.RoundedFrame(GameTheme.PANEL_RADIUS, 8f));
        frame.Type = ImageType.Sliced;
        float s = size.x / 420f;
        widget.m_TextTitle = Text(front.Transform, "Title", "Card", 52f * s, new Vector2(size.x, 70f * s), new Vector2(0f, size.y * 0.5f - 60f * s));
        widget.m_Image = Picture(front.Transform, "Picture", new Vector2(260f * s, 260f * s), new Vector2(0f, 70f * s), Color.White);
        widget.m_TextLevel = Text(front.Transform, "Level", "LEVEL : 1", 40f * s, new Vector2(size.x, 56f * s), new Vector2(0f, -110f * s), GameTheme.Light);
        var bar = Bar(front.Transform, "Bar", new Vector2(size.x - 60f * s, 60f * s), new Vector2(0f, -190f * s), GameTheme.Positive, out var fill);
        widget.m_FilledImage = fill;
        widget.m_TextProgression = Text(bar.Transform, "Progression", "0 / 10", GameTheme.SMALL * s, new Vector2(size.x, 60f * s), Vector2.Zero);
        var complete = Round(bar.Transform, "Complete", new Vector2(size.x - 60f * s, 60f * s), Vector2.Zero, GameTheme.Positive, (int)(30f * s));
        widget.m_TextProgressionCompleteSlider = Text(complete.Transform, "CompleteText", "0 / 10", GameTheme.SMALL * s, new Vector2(size.x, 60f * s), Vector2.Zero);
        complete.SceneObject.SetActive(false);
        widget.m_CompleteSlider = complete.SceneObject;
        var back = UIFactory.CreatePanel("Back", root, size, Color.Lerp(GameTheme.Background, colour, 0.5f), GameTheme.PANEL_RADIUS);
        back.RaycastTarget = false;
        Picture(back.Transform, "Emblem", new Vector2(220f * s, 220f * s), Vector2.Zero, Color.White.SetAlpha(0.8f), TabArt.Star());
        var backFrame = Picture(back.Transform, "Frame", size, Vector2.Zero, GameTheme.Reward, ShapeSprites.RoundedFrame(GameTheme.PANEL_RADIUS, 10f));
        backFrame.Type = ImageType.Sliced;
        back.SceneObject.SetActive(false);
        var flip = root.SceneObject.AddComponent<CardFace>();
        flip.m_Front = front.SceneObject;
        flip.m_Back = back.SceneObject;
        return widget;
    }

    private static CardInfo DetailWidget(Transform parent, string name, UpgradeType type)
    {
        var widget = CardWidget<CardInfo>(parent, name, type, new Vector2(420f, 600f));
        widget.Transform.LocalScale = Vector3.One * CardInfo.UPGRADE_SCALE;
        return widget;
    }

    private static CanvasCardInfo BuildCardInfo(Transform parent, Transform templates, Pointers pointers)
    {
        var screen = Screen<CanvasCardInfo>(parent, "CardInfoCanvas", ORDER_CARD_INFO, out var root);
        // Kept hidden as authored: this screen skips the template's hiding set-up.
        root.GetComponent<Canvas>()!.Enabled = false;
        var dim = UIFactory.CreateImage("Dim", root, Vector2.Zero, new Color(0f, 0f, 0f, 0.7f));
        dim.RectTransform.StretchToParent();
        var container = ThemeBuilder.Panel(root, "Container", new Vector2(960f, 1460f), new Vector2(0f, -20f), shadow: 12f);
        screen.m_CardInfoContainer = container.Transform;
        // The widget rests at three times its size inside a place a third as large: a level-up sets
        // that scale and shakes about it.
        var spawn = Element(container.Transform, "PlaceToSpawnCard", new Vector2(420f, 600f), new Vector2(0f, 340f));
        spawn.LocalScale = Vector3.One / CardInfo.UPGRADE_SCALE;
        screen.m_PlaceToSpawnCard = spawn;
        screen.m_CardHero = DetailWidget(templates, "CardHero", UpgradeType.HERO);
        screen.m_CardGadget = DetailWidget(templates, "CardGadget", UpgradeType.GADGET);
        screen.m_CardUpgrade = DetailWidget(templates, "CardUpgrade", UpgradeType.UPGRADE);
        screen.m_Description = Text(container.Transform, "Description", string.Empty, 40f, new Vector2(860f, 150f), new Vector2(0f, -50f), GameTheme.Light);
        screen.m_StatMeta = Text(container.Transform, "StatMeta", string.Empty, 48f, new Vector2(860f, 90f), new Vector2(0f, -170f), GameTheme.Reward);
        screen.m_StatMeta.RichText = true;
        // The card, its description and its figure stay in sight of the tutorial's instructions.
        pointers.KeepClear.Add(Element(container.Transform, "CardAndText", new Vector2(860f, 855f), new Vector2(0f, 212.5f)));
        var buttons = Element(container.Transform, "Buttons", new Vector2(900f, 400f), new Vector2(0f, -420f));
        screen.m_ButtonUpgrade = buttons.SceneObject;
        var soft = Btn(buttons, "UpgradeSoft", string.Empty, GameTheme.Reward, new Vector2(420f, 170f), new Vector2(-220f, 80f), () => { });
        var hard = Btn(buttons, "UpgradeHard", string.Empty, GameTheme.Danger, new Vector2(420f, 170f), new Vector2(220f, 80f), () => { });
        screen.m_UpgradeMetaButton = MetaButton<UpgradeMetaButton>(soft, "UPGRADE", GameTheme.Reward, ThemeBuilder.Coin());
        screen.m_UpgradeMetaHardButton = MetaButton<UpgradeMetaHardButton>(hard, "UPGRADE", GameTheme.Danger, TabArt.Gem());
        var free = FreeLevel(buttons);
        screen.m_FreeLevel = free;
        screen.m_ButtonUpgradeReward = free.SceneObject;
        var close = ThemeBuilder.CloseButton(container.Transform, "CloseCardInfo", new Vector2(410f, 660f), screen.Close);
        close.SceneObject.AddComponent<AndroidBackButton>();
        // The level-up's arrow points up from below the button, clear of the figure above it; the close
        // button's points at it from its left, clear of the currency bar above.
        pointers.Add(StepEvent.UPGRADE_CARDUPGRADE, soft.Transform, 180f, new Vector2(0f, -ArrowReach(soft.Transform)));
        // A smaller arrow there, no taller than the button, leaves the bubble room below the currency bar.
        const float closeArrow = 0.8f;
        pointers.Add(StepEvent.CLOSE_UPGRADE, close.Transform, 90f, new Vector2(-(ThemeBuilder.CLOSE_SIZE.x * 0.5f + (ARROW_SIZE * 0.5f - ARROW_OVERLAP) * closeArrow), 0f), closeArrow);
        return screen;
    }

    // The template's rewarded-ad button, in the theme's raised look, with the free level-up on its completion.
    private static FreeLevelButton FreeLevel(Transform parent)
    {
        var rt = UIFactory.CreateElement("UpgradeReward", parent, new Vector2(860f, 130f));
        rt.AnchoredPosition = new Vector2(0f, -100f);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = ShapeSprites.RoundedRect(GameTheme.PANEL_RADIUS);
        image.Type = ImageType.Sliced;
        image.Color = GameTheme.Positive;
        var shadow = rt.SceneObject.AddComponent<Shadow>();
        shadow.EffectDistance = new Vector2(0f, -8f);
        shadow.EffectColor = new Color(0f, 0f, 0f, 0.35f);
        var label = UIFactory.AddFillLabel(rt, FreeLevelButton.READY_TEXT, GameTheme.BODY, Color.White, TextAnchor.MiddleCenter);
        label.RaycastTarget = false;
        label.RichText = true;
        // Made inactive so the button starts once it is wired.
        rt.SceneObject.SetActive(false);
        var button = rt.SceneObject.AddComponent<RewardedAdButton>();
        button.TargetGraphic = image;
        button.SetPlacementName(FreeLevelButton.PLACEMENT);
        rt.SceneObject.AddComponent<ButtonFeedback>().ClickFeedback = false;
        var free = rt.SceneObject.AddComponent<FreeLevelButton>();
        free.m_Button = button;
        free.m_Label = label;
        rt.SceneObject.SetActive(true);
        return free;
    }

    private static T MetaButton<T>(Button button, string caption, Color colour, Sprite currency) where T : UpgradeMetaButton, new()
    {
        var meta = button.SceneObject.AddComponent<T>();
        button.OnClick.AddListener(meta.Upgrade);
        var label = button.GetComponentInChildren<Label>(true)!;
        label.Text = "<b>" + caption + "</b>";
        label.FontSize = GameTheme.BODY;
        label.RectTransform.OffsetMin = new Vector2(0f, 70f);
        var icon = Picture(button.Transform, "Currency", new Vector2(58f, 58f), new Vector2(-50f, -30f), Color.White, currency);
        // The coin has its own colours; the gem takes a light tint of its button.
        if (currency != ThemeBuilder.Coin()) icon.Color = Color.Lerp(colour, Color.White, 0.55f);
        icon.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(0f, -4f);
        meta.m_TextCost = Text(button.Transform, "Cost", "0", 52f, new Vector2(180f, 64f), new Vector2(80f, -30f), Color.White, TextAnchor.MiddleLeft);
        return meta;
    }
}
