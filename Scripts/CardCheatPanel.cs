using System.Globalization;
using Ashgrove.Cheats;
using Ashgrove.Demo;

namespace korvane.RNX;

/// <summary>
/// The card-level editor of debug builds: one row per card with its saved meta level on a slider;
/// moving a slider writes the level straight into the live save record (stored with the next store).
/// Outside debug builds it destroys its object as soon as it is created.
/// </summary>
public class CanvasCheatCard : Behaviour
{
    public const string TEMPLATE_RESOURCE_NAME = "CanvasCheatCard";

    [Authored] public SceneObject? m_ActiveCanva;
    [Authored] public Transform? m_VerticalGroupTransform;
    [Authored] public CardCheatUI? m_CardCheatTemplate;

    private static CanvasCheatCard? s_Instance;

    public static CanvasCheatCard? Instance => s_Instance.IsAlive() ? s_Instance : null;

    public bool IsShown => m_ActiveCanva != null && m_ActiveCanva.ActiveSelf;

    protected override void OnCreated()
    {
        if (!Application.IsDebugBuild)
        {
            Destroy(SceneObject);
            return;
        }
        s_Instance = this;
    }

    protected override void OnDestroyed()
    {
        if (s_Instance == this) s_Instance = null;
    }

    /// <summary>Shows the panel with rows built from the current record, or hides it and drops its rows.</summary>
    public void ActiveCheat()
    {
        if (m_ActiveCanva == null) return;
        bool active = !m_ActiveCanva.ActiveSelf;
        m_ActiveCanva.SetActive(active);
        if (active) InitializeCards();
        else m_VerticalGroupTransform?.ClearChildren(false);
    }

    public void InitializeCards()
    {
        var data = Data.Instance;
        var cards = CardCollectionManager.Instance?.Cards;
        if (data == null || cards == null || m_CardCheatTemplate == null || m_VerticalGroupTransform == null) return;
        for (int index = 0; index < data.UpgradeData.Count && index < cards.Count; index++)
        {
            var row = Instantiate(m_CardCheatTemplate.SceneObject, Transform.Position, Quaternion.Identity, m_VerticalGroupTransform);
            row.SetActive(true);
            var ui = row.GetComponent<CardCheatUI>()!;
            ui.InitializeUICard(cards[index].UpgradeSprite ?? HomeArt.CardIcon(cards[index]), data.UpgradeData[index].Level, index);
            ui.SetName(cards[index].UpgradeName ?? data.UpgradeData[index].Name);
        }
    }

    /// <summary>"Debug_Card Levels": opens or closes the card-level panel of the scene.</summary>
    [Cheat("Debug_Card Levels")]
    private static void ToggleCardPanel() => Instance?.ActiveCheat();

    /// <summary>Builds the panel on its own canvas, over the cheat menu, hidden.</summary>
    public static SceneObject Build()
    {
        var canvas = UIFactory.CreateCanvas(TEMPLATE_RESOURCE_NAME, CheatMenuTemplate.SORTING_ORDER + 100);
        var root = canvas.Transform;
        var rowTemplate = CardCheatUI.BuildRow(root);
        rowTemplate.SceneObject.SetActive(false);

        var panel = CheatMenuTemplate.BuildPanel(root, "Panel", "Card levels", 16f, out var close, out var content);

        var component = canvas.SceneObject.AddComponent<CanvasCheatCard>();
        component.m_ActiveCanva = panel.SceneObject;
        component.m_VerticalGroupTransform = content;
        component.m_CardCheatTemplate = rowTemplate;
        close.OnClick.AddListener(component.ActiveCheat);
        panel.SceneObject.SetActive(false);
        return canvas.SceneObject;
    }
}

/// <summary>One card of the card-level editor: its picture, its level on a slider and "level/10".</summary>
public class CardCheatUI : Behaviour
{
    public const string LEVEL_SUFFIX = "/10";

    [Authored] public Image? m_Image;
    [Authored] public Slider? m_Slider;
    [Authored] public Label? m_Text;
    [Authored] public Label? m_NameText;
    [Authored] public int cardIndex;

    private bool m_Wired;

    protected override void OnCreated()
    {
        if (m_Wired || m_Slider == null) return;
        m_Slider.OnValueChanged.AddListener(OnSliderChange);
        m_Wired = true;
    }

    /// <summary>The index comes first, so the slider's change raised here writes the card's own level back.</summary>
    public void InitializeUICard(Sprite? image, int level, int index)
    {
        OnCreated();
        cardIndex = index;
        if (m_Image != null)
        {
            m_Image.Sprite = image;
            // A card without a picture shows a plain tile rather than a white square.
            m_Image.Color = image != null ? Color.White : DemoLook.PRIMARY;
        }
        if (m_Slider != null) m_Slider.Value = level;
        UpdateText();
    }

    /// <summary>The card's name over its slider, for cards whose picture does not tell them apart.</summary>
    public void SetName(string name)
    {
        if (m_NameText != null) m_NameText.Text = name;
    }

    public void UpdateText()
    {
        if (m_Text != null && m_Slider != null)
            m_Text.Text = (m_Slider.Value + 1f).ToString(CultureInfo.InvariantCulture) + LEVEL_SUFFIX;
    }

    public void OnSliderChange(float value)
    {
        if (m_Slider == null) return;
        var data = Data.Instance;
        if (data != null && cardIndex >= 0 && cardIndex < data.UpgradeData.Count) data.UpgradeData[cardIndex].Level = (int)m_Slider.Value;
        UpdateText();
    }

    public static CardCheatUI BuildRow(Transform parent)
    {
        const float h = 140f;
        var row = UIFactory.CreatePanel("CardCheatUI", parent, new Vector2(984f, h), DemoLook.PANEL, DemoLook.PANEL_RADIUS);
        var element = row.SceneObject.AddComponent<LayoutElement>();
        element.PreferredHeight = h;
        element.MinHeight = h;
        var image = DemoLook.At(UIFactory.CreateImage("Image", row.Transform, new Vector2(96f, 96f), Color.White), new Vector2(0f, 0.5f), new Vector2(16f, 0f));
        image.PreserveAspect = true;
        var name = DemoLook.At(DemoLook.Label("Name", row.Transform, new Vector2(600f, 60f), string.Empty, DemoLook.BODY_SIZE, TextAnchor.MiddleLeft), new Vector2(0f, 1f), new Vector2(140f, -6f));
        var slider = DemoLook.At(UIFactory.CreateSlider("Slider", row.Transform, new Vector2(600f, 50f), 0f, 9f), new Vector2(0f, 0f), new Vector2(150f, 10f));
        slider.WholeNumbers = true;
        var text = DemoLook.At(DemoLook.Label("Text", row.Transform, new Vector2(180f, 80f), "1/10", 44f, TextAnchor.MiddleRight), new Vector2(1f, 0.5f), new Vector2(-24f, 0f));
        var ui = row.SceneObject.AddComponent<CardCheatUI>();
        ui.m_Image = image;
        ui.m_Slider = slider;
        ui.m_Text = text;
        ui.m_NameText = name;
        return ui;
    }
}
