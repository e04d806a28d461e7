using System.Collections;
using System.Globalization;

namespace Ashgrove.Widgets;

/// <summary>Number patterns shared by the counter widgets.</summary>
internal static class CounterFormats
{
    private static readonly Dictionary<int, string> s_Patterns = new();

    /// <summary>"0." followed by that many "#": at least one digit, trailing zeros and a bare separator dropped.</summary>
    public static string DecimalPattern(int decimals)
    {
        decimals = System.Math.Max(0, decimals);
        if (!s_Patterns.TryGetValue(decimals, out var pattern))
            s_Patterns[decimals] = pattern = "0." + new string('#', decimals);
        return pattern;
    }
}

/// <summary>
/// Shows a number on a label and counts it from one value to another (coin and stat counters).
/// The label is the engine's rich-text label on the same object.
/// </summary>
public class CountingText : Behaviour
{
    /// <summary>Takes the finished text (prefix, number, suffix) and returns the text to show.</summary>
    public delegate string TextModifier(string text);

    [Authored] private bool m_HugeMoneyMode;
    [Authored] private int m_DecimalCount;
    [Authored] private string m_Prefix = string.Empty;
    [Authored] private string m_Suffix = string.Empty;
    private Label? m_Text;
    private Label? m_RichText;
    private bool m_IsRichText;
    private bool m_TextComponentFound;
    private double? m_CurrentValue;
    private TextModifier? m_StringModifier;
    private Routine? m_CurrentRoutine;

    public bool HugeMoneyMode { get => m_HugeMoneyMode; set => m_HugeMoneyMode = value; }
    public int DecimalCount { get => m_DecimalCount; set => m_DecimalCount = value; }
    public string Prefix { get => m_Prefix; set => m_Prefix = value ?? string.Empty; }
    public string Suffix { get => m_Suffix; set => m_Suffix = value ?? string.Empty; }

    public TextModifier StringModifier { set => m_StringModifier = value; }

    /// <summary>The value last set or reached; reading it before any value is an error.</summary>
    public double Value => m_CurrentValue!.Value;

    internal bool HasValue => m_CurrentValue.HasValue;

    protected override void OnCreated()
    {
        if (!m_TextComponentFound) FindTextComponent();
    }

    private void FindTextComponent()
    {
        var label = GetComponent<Label>();
        // The engine's label is both the plain and the rich text: a label with markup on counts as rich.
        if (label != null && label.RichText) m_RichText = label;
        else m_Text = label;
        m_IsRichText = m_RichText != null;
        m_TextComponentFound = true;
    }

    public void SetText(string text)
    {
        if (!m_TextComponentFound) FindTextComponent();
        var s = m_Prefix + text + m_Suffix;
        if (m_StringModifier != null) s = m_StringModifier(s);
        var target = m_IsRichText ? m_RichText : m_Text;
        if (target != null) target.Text = s;
    }

    public void SetText(double value)
    {
        string s;
        if (m_HugeMoneyMode)
        {
            if (!NumberExtensions.HugeMoneySuffixesInitialized) NumberExtensions.GenerateHugeMoneySuffixes();
            s = value.ToHugeMoneyString(m_DecimalCount);
        }
        else s = value.ToString(CounterFormats.DecimalPattern(m_DecimalCount), CultureInfo.CurrentCulture);
        SetText(s);
    }

    /// <summary>Stores and shows the value at once; a running count overwrites it at its next step.</summary>
    public void SetValue(double value)
    {
        m_CurrentValue = value;
        SetText(value);
    }

    public void CountTo(double value, float duration)
    {
        if (!m_CurrentValue.HasValue)
        {
            Debug.LogError("[CountingText] No value set. Set a value first or use CountFromTo", this);
            return;
        }
        CountFromTo(m_CurrentValue.Value, value, duration);
    }

    public void CountFromTo(double baseValue, double targetValue, float duration)
    {
        if (m_CurrentRoutine != null) StopRoutine(m_CurrentRoutine);
        m_CurrentRoutine = StartRoutine(CountRoutine(baseValue, targetValue, duration));
    }

    private IEnumerator CountRoutine(double fromValue, double toValue, float duration)
    {
        float clock = 0f;
        while (clock < duration)
        {
            float progress = Mathf.Clamp01(clock / duration);
            m_CurrentValue = fromValue + (toValue - fromValue) * progress;
            SetText(m_CurrentValue.Value);
            clock += Time.DeltaTime;
            yield return null;
        }
        m_CurrentValue = toValue;
        SetText(toValue);
        m_CurrentRoutine = null;
    }
}

/// <summary>Shows a slider's value on a label of the same object.</summary>
public class SliderText : Behaviour
{
    [Authored] private int m_DecimalCount = 1;
    private Label? m_Text;
    private Label? m_RichText;

    public int DecimalCount { get => m_DecimalCount; set => m_DecimalCount = value; }

    protected override void OnCreated()
    {
        var label = GetComponent<Label>();
        if (label != null && label.RichText) m_RichText = label;
        else m_Text = label;
        if (m_Text == null && m_RichText == null)
            throw new InvalidOperationException("[SliderText] The text component and the rich-text component are both missing on " + Name + ".");
    }

    public void SetValue(float v)
    {
        var s = v.ToString(CounterFormats.DecimalPattern(m_DecimalCount), CultureInfo.CurrentCulture);
        if (m_Text != null) m_Text.Text = s;
        else if (m_RichText != null) m_RichText.Text = s;
    }
}

/// <summary>Shows "V " and the app version on its label.</summary>
public class VersionText : Behaviour
{
    private Label? m_RichText;

    protected override void OnCreated() => m_RichText = GetComponent<Label>();

    protected override void OnFirstFrame()
    {
        if (m_RichText != null) m_RichText.Text = "V " + Application.Version;
    }
}
