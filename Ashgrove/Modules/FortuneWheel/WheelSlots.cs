using System.Globalization;
using Ashgrove.Templates.Core;

namespace Ashgrove.FortuneWheel;

/// <summary>One slot of a wheel as authored: its prize, its sector colour, and the slot built for it.</summary>
public class WheelSlotData
{
    public BaseWheelSlotDataAsset? baseWheelSlotDataAsset;
    public Color Color = Color.White;
    /// <summary>Filled in by the wheel when it builds.</summary>
    public FortuneWheelSlot? Slot;

    public WheelSlotData() { }

    public WheelSlotData(BaseWheelSlotDataAsset asset, Color color)
    {
        baseWheelSlotDataAsset = asset;
        Color = color;
    }
}

/// <summary>A prize a wheel slot can hold: what it shows and what claiming it does.</summary>
public abstract class BaseWheelSlotDataAsset : DataAsset
{
    [Authored] public Sprite? Image;
    [Authored] private string m_DisplayText = string.Empty;

    public virtual string DisplayText { get => m_DisplayText; set => m_DisplayText = value ?? string.Empty; }

    public abstract void ClaimReward();
}

/// <summary>A coin prize: its label is the quantity, claiming it adds the coins (no position).</summary>
public class CurrencyBaseWheelSlot : BaseWheelSlotDataAsset
{
    [Authored] public int Quantity;

    public override string DisplayText
    {
        get => Quantity.ToString(CultureInfo.InvariantCulture);
        set { }
    }

    public override void ClaimReward()
    {
        if (BaseDataManager.Instance is { } data) data.WinCoins(Quantity);
        else Debug.LogWarning("[CurrencyBaseWheelSlot] No data manager: the " + DisplayText + " coins are not given.");
    }
}

/// <summary>
/// The built form of one slot: a radially filled sector, its icon and its label, turned half a
/// sector clockwise so they sit in the middle of it. A selected slot is lit, the others dimmed.
/// </summary>
public class FortuneWheelSlot : Behaviour
{
    public const float HIGHLIGHT_FACTOR = 1.5f;

    [Authored] private Image? m_BackgroundImage;
    [Authored] private Image? m_Icon;
    [Authored] private Label? m_Quantity;
    private Color m_Color = Color.White;

    public Image? BackgroundImage { get => m_BackgroundImage; set => m_BackgroundImage = value; }
    public Image? Icon { get => m_Icon; set => m_Icon = value; }
    public Label? Quantity { get => m_Quantity; set => m_Quantity = value; }
    public Color AuthoredColor => m_Color;

    public void Initialize(BaseWheelSlotDataAsset asset, float fill, Color color)
    {
        ArgumentNullException.ThrowIfNull(asset);
        m_Color = color;
        var pivot = Transform.Position;
        if (m_BackgroundImage != null)
        {
            m_BackgroundImage.FillAmount = fill;
            m_BackgroundImage.Color = color;
            pivot = m_BackgroundImage.Transform.Position;
        }
        if (m_Icon != null)
        {
            m_Icon.Sprite = asset.Image;
            m_Icon.Transform.RotateAround(pivot, Vector3.Back, fill * 180f);
        }
        if (m_Quantity != null)
        {
            m_Quantity.Text = asset.DisplayText;
            m_Quantity.Transform.RotateAround(pivot, Vector3.Back, fill * 180f);
        }
    }

    public void Highlight()
    {
        if (m_BackgroundImage != null)
            m_BackgroundImage.Color = new Color(m_Color.r * HIGHLIGHT_FACTOR, m_Color.g * HIGHLIGHT_FACTOR, m_Color.b * HIGHLIGHT_FACTOR, 1f);
    }

    public void Dim()
    {
        if (m_BackgroundImage != null) m_BackgroundImage.Color = m_Color;
    }

    public void SetHighlight(bool highlight)
    {
        if (highlight) Highlight();
        else Dim();
    }
}
