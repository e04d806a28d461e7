using System.Globalization;

namespace Ashgrove.Cheats;

/// <summary>
/// A row of the debug cheat menu: shows the cheat's name and hands its argument to the menu, which
/// invokes the operation at <see cref="Index"/> of its sorted list.
/// </summary>
public class CheatMenuBase : Behaviour
{
    [Authored] public Label? m_CheatName;

    protected CheatMenuCanvas? m_CheatMenu;
    protected int m_Index;

    public int Index => m_Index;

    public string? CheatName => m_CheatName?.Text;

    public virtual void Initialize(CheatMenuCanvas cheatMenu, int index, string name)
    {
        m_CheatMenu = cheatMenu;
        m_Index = index;
        if (m_CheatName != null) m_CheatName.Text = name;
    }

    /// <summary>Invokes the row's operation with these arguments (none for buttons).</summary>
    protected void TriggerWith(object?[]? arguments) => m_CheatMenu?.OnTriggerCheat(m_Index, arguments);
}

/// <summary>A plain button row.</summary>
public class CheatMenuButton : CheatMenuBase
{
    protected Button? m_Button;

    public Button? Button => m_Button;

    public override void Initialize(CheatMenuCanvas cheatMenu, int index, string name)
    {
        base.Initialize(cheatMenu, index, name);
        m_Button = GetComponentInChildren<Button>(true);
        m_Button?.OnClick.AddListener(OnClickedButton);
    }

    public virtual void OnClickedButton() => TriggerWith(null);
}

/// <summary>A button row that works once: after its press it shows "Done" and stays disabled.</summary>
public class CheatMenuDoOnce : CheatMenuButton
{
    public const string BUTTON_CLICKED_NAME = "Done";

    public override void OnClickedButton()
    {
        base.OnClickedButton();
        if (m_Button == null) return;
        m_Button.Interactable = false;
        if (m_Button.GetComponentInChildren<Label>(true) is { } label) label.Text = BUTTON_CLICKED_NAME;
    }
}

/// <summary>A toggle row: starts silently at the descriptor's default, then sends every change.</summary>
public class CheatMenuToggle : CheatMenuBase
{
    [Authored] public Toggle? m_Toggle;

    public void SpecialInitialization(ToggleCheatAttribute toggleCheat)
    {
        if (m_Toggle == null) return;
        m_Toggle.SetValue(toggleCheat.DefaultValue);
        m_Toggle.OnValueChanged.AddListener(OnToggleValueChanged);
    }

    public void OnToggleValueChanged(bool newValue) => TriggerWith(new object?[] { newValue });
}

/// <summary>A dropdown row of data assets (demo assets left out); a change, or its trigger button, sends the chosen asset.</summary>
public class CheatMenuDropdown : CheatMenuBase
{
    public const string DATA_ASSET_TYPE_REMOVE_NAME = "DEMO_";

    [Authored] public Dropdown? m_DropDown;
    [Authored] public SceneObject? m_ButtonTriggerParent;

    private List<DataAsset> m_ObjectList = new();
    private Type? m_ObjectType;
    private Button? m_ButtonTrigger;

    public IReadOnlyList<DataAsset> ObjectList => m_ObjectList;

    public Button? ButtonTrigger => m_ButtonTrigger;

    public void SpecialInitialization(DropdownCheatAttribute dropdownCheat)
    {
        m_ObjectList = new List<DataAsset>(dropdownCheat.ObjectList);
        m_ObjectType = dropdownCheat.DataAssetType;
        RemoveDemoDataAssetType();
        if (m_DropDown != null)
        {
            m_DropDown.ClearOptions();
            var names = new List<string>(m_ObjectList.Count);
            foreach (var asset in m_ObjectList) names.Add(ShownName(asset));
            m_DropDown.AddOptions(names);
            m_DropDown.OnValueChanged.AddListener(TriggerCheat);
        }
        if (!dropdownCheat.AddAnotherButtonToTriggerCheat)
        {
            m_ButtonTriggerParent?.SetActive(false);
            return;
        }
        m_ButtonTrigger = m_ButtonTriggerParent?.GetComponentInChildren<Button>(true);
        m_ButtonTrigger?.OnClick.AddListener(TriggerCheat);
    }

    /// <summary>An option's text: the asset's name without its resource folder.</summary>
    public static string ShownName(DataAsset asset)
    {
        int slash = asset.Name.LastIndexOf('/');
        return slash < 0 ? asset.Name : asset.Name[(slash + 1)..];
    }

    /// <summary>Drops every asset whose name contains "DEMO_" (exact case), keeping the others' order.</summary>
    public void RemoveDemoDataAssetType() =>
        m_ObjectList.RemoveAll(asset => asset.Name.Contains(DATA_ASSET_TYPE_REMOVE_NAME, StringComparison.Ordinal));

    /// <summary>Sends the entry shown now again (choosing the shown entry raises no change).</summary>
    public void TriggerCheat() => TriggerCheat(m_DropDown?.Value ?? 0);

    public void TriggerCheat(int newValue)
    {
        if (newValue < 0 || newValue >= m_ObjectList.Count) return;
        var asset = m_ObjectList[newValue];
        if (m_ObjectType != null && !m_ObjectType.IsInstanceOfType(asset))
        {
            Log.Warning($"[Cheats] {asset} is no {m_ObjectType.Name}; the cheat is not invoked.");
            return;
        }
        TriggerWith(new object?[] { asset });
    }
}

/// <summary>
/// Base of the number rows (slider and stepper): a value kept within the descriptor's range, shown
/// in an input field that also takes a typed value, and sent as an int or a float.
/// </summary>
public class CheatMenuAdvanced : CheatMenuBase
{
    [Authored] public Label? m_LeftValueText;
    [Authored] public Label? m_RightValueText;
    [Authored] public SceneObject? m_ButtonTriggerParent;
    [Authored] public InputField? m_CurrentValueField;

    protected Button? m_ButtonTrigger;
    protected bool m_NeedButtonToTriggerCheat;
    protected bool m_IsWholeNumbers;
    protected float m_CurrentCheatValue;
    protected float m_MinValue;
    protected float m_MaxValue;

    public float CurrentCheatValue => m_CurrentCheatValue;

    public bool IsWholeNumbers => m_IsWholeNumbers;

    public Button? ButtonTrigger => m_ButtonTrigger;

    public virtual void Initialization()
    {
        m_ButtonTrigger = m_ButtonTriggerParent.IsAlive() ? m_ButtonTriggerParent!.GetComponentInChildren<Button>(true) : null;
        m_ButtonTrigger?.OnClick.AddListener(OnClickedButton);
        m_CurrentValueField?.OnSubmit.AddListener(OnInputFieldValidateInput);
        UpdateInputFieldValue();
    }

    /// <summary>The value rounded to 2 decimals (halves to even), written through double so 2147483648 stays whole.</summary>
    public static string FormatValue(float value) =>
        System.Math.Round((double)value, 2, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Shows the current value. A whole-number field shows the value it sends (a typed 12.5 reads
    /// 12): its field accepts no decimal point, which would otherwise run the digits together.
    /// </summary>
    public void UpdateInputFieldValue() =>
        m_CurrentValueField?.SetValue(FormatValue(m_IsWholeNumbers ? MathF.Truncate(m_CurrentCheatValue) : m_CurrentCheatValue));

    public virtual void SetIsWholeNumbers(bool isWholeNbrs)
    {
        m_IsWholeNumbers = isWholeNbrs;
        if (m_CurrentValueField != null)
            m_CurrentValueField.ContentType = isWholeNbrs ? ContentType.IntegerNumber : ContentType.DecimalNumber;
    }

    /// <summary>
    /// A typed value: read in the invariant format, kept within the range, shown and sent. Text that
    /// reads as no number, and "NaN" (which no range can hold), change nothing and send nothing.
    /// </summary>
    public virtual void OnInputFieldValidateInput(string input)
    {
        if (!TryParseValue(input, out float value))
        {
            UpdateInputFieldValue();
            return;
        }
        SetCurrentCheatValue(value);
        UpdateInputFieldValue();
        TriggerCheat(m_CurrentCheatValue);
    }

    public static bool TryParseValue(string input, out float value)
    {
        try
        {
            value = input.ToFloat();
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            value = 0f;
            return false;
        }
        return !float.IsNaN(value);
    }

    public void TriggerCheat(float cheatValue)
    {
        if (m_IsWholeNumbers) TriggerWith(new object?[] { ToInt(cheatValue) });
        else TriggerWith(new object?[] { cheatValue });
    }

    /// <summary>Truncated toward zero; values past the 32-bit range become its nearest end.</summary>
    public static int ToInt(float value)
    {
        if (value >= int.MaxValue) return int.MaxValue;
        if (value <= int.MinValue) return int.MinValue;
        return (int)value;
    }

    public virtual void SetCurrentCheatValue(float newValue) =>
        m_CurrentCheatValue = newValue < m_MinValue ? m_MinValue : newValue > m_MaxValue ? m_MaxValue : newValue;

    public void OnClickedButton() => TriggerCheat(m_CurrentCheatValue);

    protected static string PlainText(float value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A slider row: sends every change of the handle, or only on its trigger button when the descriptor asks for one.</summary>
public class CheatMenuSlider : CheatMenuAdvanced
{
    [Authored] public Slider? m_Slider;

    public void SpecialInitialization(SliderCheatAttribute sliderCheat)
    {
        SetIsWholeNumbers(sliderCheat.IsWholeNumbers);
        m_MinValue = sliderCheat.MinValue;
        m_MaxValue = sliderCheat.MaxValue;
        SetCurrentCheatValue(sliderCheat.DefaultValue);
        if (m_LeftValueText != null) m_LeftValueText.Text = PlainText(m_MinValue);
        if (m_RightValueText != null) m_RightValueText.Text = PlainText(m_MaxValue);
        m_NeedButtonToTriggerCheat = sliderCheat.NeedButtonToTriggerCheat;
        if (m_Slider != null)
        {
            m_Slider.MinValue = m_MinValue;
            m_Slider.MaxValue = m_MaxValue;
            m_Slider.SetValueWithoutNotify(m_CurrentCheatValue);
            m_Slider.OnValueChanged.AddListener(OnSliderValueChanged);
        }
        if (!m_NeedButtonToTriggerCheat && m_ButtonTriggerParent != null)
        {
            Destroy(m_ButtonTriggerParent);
            m_ButtonTriggerParent = null;
        }
        Initialization();
    }

    public override void SetIsWholeNumbers(bool isWholeNbrs)
    {
        base.SetIsWholeNumbers(isWholeNbrs);
        if (m_Slider != null) m_Slider.WholeNumbers = isWholeNbrs;
    }

    public void OnSliderValueChanged(float newValue)
    {
        SetCurrentCheatValue(newValue);
        UpdateInputFieldValue();
        if (!m_NeedButtonToTriggerCheat) TriggerCheat(m_CurrentCheatValue);
    }

    public override void OnInputFieldValidateInput(string input)
    {
        base.OnInputFieldValidateInput(input);
        m_Slider?.SetValueWithoutNotify(m_CurrentCheatValue);
    }
}

/// <summary>A stepper row: minus and plus buttons move the value by the step; it is sent by the trigger button or by typing it.</summary>
public class CheatMenuSelection : CheatMenuAdvanced
{
    [Authored] public Button? m_LeftButton;
    [Authored] public Button? m_RightButton;

    private float m_StepValue;

    public float StepValue => m_StepValue;

    public void SpecialInitialization(SelectionCheatAttribute selectionCheat)
    {
        SetIsWholeNumbers(selectionCheat.IsWholeNumbers);
        m_StepValue = selectionCheat.StepValue;
        m_MinValue = selectionCheat.MinValue;
        m_MaxValue = selectionCheat.MaxValue;
        SetCurrentCheatValue(selectionCheat.DefaultValue);
        if (m_LeftValueText != null) m_LeftValueText.Text = PlainText(-m_StepValue);
        if (m_RightValueText != null) m_RightValueText.Text = PlainText(m_StepValue);
        m_LeftButton?.OnClick.AddListener(OnClickedLeftButton);
        m_RightButton?.OnClick.AddListener(OnClickedRightButton);
        Initialization();
    }

    public override void SetCurrentCheatValue(float newValue)
    {
        base.SetCurrentCheatValue(newValue);
        CheckButton();
    }

    public void OnClickedLeftButton()
    {
        SetCurrentCheatValue(m_CurrentCheatValue - m_StepValue);
        UpdateInputFieldValue();
    }

    public void OnClickedRightButton()
    {
        SetCurrentCheatValue(m_CurrentCheatValue + m_StepValue);
        UpdateInputFieldValue();
    }

    /// <summary>A button is disabled at its end of the range.</summary>
    public void CheckButton()
    {
        if (m_LeftButton != null) m_LeftButton.Interactable = m_CurrentCheatValue != m_MinValue;
        if (m_RightButton != null) m_RightButton.Interactable = m_CurrentCheatValue != m_MaxValue;
    }
}
