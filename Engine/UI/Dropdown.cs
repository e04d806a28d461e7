namespace Engine;

/// <summary>
/// A button showing the chosen option; pressing it opens a list of the options above everything
/// (its own canvas with a high sorting order), with a full-screen blocker that closes it.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    public sealed class OptionData
    {
        public OptionData(string text, Sprite? image = null) { Text = text; Image = image; }
        public string Text { get; set; }
        public Sprite? Image { get; set; }
    }

    /// <summary>The order the opened list draws at, above screens lifted to 32766.</summary>
    public const int LIST_SORTING_ORDER = 32767;

    [Authored] private int m_Value;
    private SceneObject? m_List;
    private SceneObject? m_Blocker;

    public List<OptionData> Options { get; } = new();

    /// <summary>Shows the chosen option's text.</summary>
    public Label? CaptionText { get; set; }

    public Image? CaptionImage { get; set; }

    // Settable so a silent set can swap in an event nobody listens to; a plain field, so a clone
    // gets an event of its own instead of sharing this one.
    private UIEvent<int> m_OnValueChanged = new();

    public UIEvent<int> OnValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? throw new ArgumentNullException(nameof(value)); }

    /// <summary>Height of one row of the opened list, in canvas units.</summary>
    public float ItemHeight { get; set; } = 60f;

    /// <summary>Most rows shown at once; more are clipped (the list is masked).</summary>
    public int MaxVisibleItems { get; set; } = 6;

    public float ItemFontSize { get; set; } = 30f;

    public Color ListColor { get; set; } = new(0.95f, 0.95f, 0.97f, 1f);

    public Color ItemTextColor { get; set; } = new(0.1f, 0.1f, 0.12f, 1f);

    public bool IsExpanded => m_List.IsAlive();

    /// <summary>A copy has the original's options (its own list) and starts closed.</summary>
    protected internal override void OnCopied(Component source)
    {
        base.OnCopied(source);
        m_List = null;
        m_Blocker = null;
        Options.Clear();
        foreach (var o in ((Dropdown)source).Options) Options.Add(new OptionData(o.Text, o.Image));
    }

    public int Value
    {
        get => m_Value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    private void Set(int value, bool notify)
    {
        int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        if (v == m_Value && notify) { RefreshShownValue(); return; }
        m_Value = v;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> options)
    {
        foreach (var o in options) Options.Add(new OptionData(o));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        m_Value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        var data = m_Value < Options.Count ? Options[m_Value] : null;
        if (CaptionText != null) CaptionText.Text = data?.Text ?? string.Empty;
        if (CaptionImage != null)
        {
            CaptionImage.Sprite = data?.Image;
            CaptionImage.Enabled = data?.Image != null;
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) Show();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Show();

    public virtual void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the list under this dropdown (above it when there is no room below).</summary>
    public void Show()
    {
        if (!IsInteractable() || IsExpanded || Options.Count == 0) return;
        var canvas = GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas == null || canvas.Transform is not Engine.RectTransform canvasRt || Transform is not Engine.RectTransform self) return;

        // A full-screen blocker under the list closes it when pressed outside.
        m_Blocker = SceneObject.CreateWith<Engine.RectTransform>("Dropdown Blocker");
        var brt = (Engine.RectTransform)m_Blocker.Transform;
        brt.SetParent(canvasRt, false);
        brt.StretchToParent();
        var blockerCanvas = m_Blocker.AddComponent<Canvas>();
        blockerCanvas.OverrideSorting = true;
        blockerCanvas.SortingOrder = LIST_SORTING_ORDER - 1;
        m_Blocker.AddComponent<EmptyGraphic>();
        m_Blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        m_List = SceneObject.CreateWith<Engine.RectTransform>("Dropdown List");
        var lrt = (Engine.RectTransform)m_List.Transform;
        lrt.SetParent(canvasRt, false);
        var listCanvas = m_List.AddComponent<Canvas>();
        listCanvas.OverrideSorting = true;
        listCanvas.SortingOrder = LIST_SORTING_ORDER;
        var bg = m_List.AddComponent<Image>();
        bg.Sprite = ShapeSprites.RoundedRect(12);
        bg.Type = ImageType.Sliced;
        bg.Color = ListColor;
        m_List.AddComponent<RectMask2D>();

        int rows = Math.Min(Options.Count, Math.Max(1, MaxVisibleItems));
        float height = rows * ItemHeight;
        // Place the list under the dropdown, in canvas space.
        var corners = new Vector3[4];
        self.GetWorldCorners(corners);
        var bottomLeft = canvasRt.InverseTransformPoint(corners[0]);
        var topLeft = canvasRt.InverseTransformPoint(corners[1]);
        float width = self.Size.x;
        lrt.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        lrt.Pivot = new Vector2(0f, 1f);
        lrt.SizeDelta = new Vector2(width, height);
        float canvasBottom = canvasRt.Rect.YMin;
        bool below = bottomLeft.y - height >= canvasBottom;
        lrt.AnchoredPosition = below ? new Vector2(bottomLeft.x, bottomLeft.y) : new Vector2(topLeft.x, topLeft.y + height);

        for (int i = 0; i < Options.Count; i++)
        {
            int index = i;
            var item = SceneObject.CreateWith<Engine.RectTransform>("Item " + i);
            var irt = (Engine.RectTransform)item.Transform;
            irt.SetParent(lrt, false);
            irt.SetAnchors(new Vector2(0f, 1f), new Vector2(1f, 1f));
            irt.Pivot = new Vector2(0.5f, 1f);
            irt.SizeDelta = new Vector2(0f, ItemHeight);
            irt.AnchoredPosition = new Vector2(0f, -i * ItemHeight);
            var hit = item.AddComponent<Image>();
            hit.Color = i == m_Value ? new Color(0.8f, 0.87f, 1f, 1f) : new Color(1f, 1f, 1f, 0f);
            var button = item.AddComponent<Button>();
            button.UseColorTint = false;
            button.OnClick.AddListener(() => { Value = index; Hide(); });

            var textObj = SceneObject.CreateWith<Engine.RectTransform>("Text");
            var trt = (Engine.RectTransform)textObj.Transform;
            trt.SetParent(irt, false);
            trt.StretchToParent();
            trt.OffsetMin = new Vector2(20f, 0f);
            trt.OffsetMax = new Vector2(-20f, 0f);
            var label = textObj.AddComponent<Label>();
            label.Text = Options[i].Text;
            label.FontSize = ItemFontSize;
            label.Color = ItemTextColor;
            label.Alignment = TextAnchor.MiddleLeft;
            label.RaycastTarget = false;
        }
    }

    /// <summary>Closes the opened list.</summary>
    public void Hide()
    {
        // Deactivate first so that neither draws nor catches ray casts for the rest of the frame.
        if (m_List.IsAlive()) { m_List!.SetActive(false); Destroy(m_List); }
        if (m_Blocker.IsAlive()) { m_Blocker!.SetActive(false); Destroy(m_Blocker); }
        m_List = null;
        m_Blocker = null;
    }

    protected override void OnDisabled()
    {
        Hide();
        base.OnDisabled();
    }
}
