using System.Reflection;

namespace Ashgrove.Cheats;

/// <summary>The six kinds of row of the debug cheat menu; a descriptor's kind decides the row and the argument.</summary>
public enum CheatType
{
    /// <summary>A plain button; the operation takes no argument.</summary>
    Button = 0,
    /// <summary>A button that can be pressed once; no argument.</summary>
    DoOnce = 1,
    /// <summary>A toggle; one bool.</summary>
    Toggle = 2,
    /// <summary>A dropdown of data assets; one asset of the descriptor's type.</summary>
    Dropdown = 3,
    /// <summary>A slider; one int when whole numbers, else one float.</summary>
    Slider = 4,
    /// <summary>A stepper with a minus and a plus button; one int when whole numbers, else one float.</summary>
    Selection = 5,
}

/// <summary>
/// Base of every cheat descriptor: marks a static method as a row of the debug cheat menu, listed
/// under <see cref="DisplayName"/> (the method's own name when empty) and drawn as <see cref="CheatType"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public abstract class CheatAttributeBase : Attribute
{
    protected CheatAttributeBase(string displayName, CheatType cheatType)
    {
        DisplayName = displayName;
        CheatType = cheatType;
    }

    public string DisplayName { get; }

    public CheatType CheatType { get; }
}

/// <summary>Base of the number descriptors (slider and stepper): a default and a range, whole or decimal.</summary>
public abstract class CheatAttributeAdvancedBase : CheatAttributeBase
{
    protected CheatAttributeAdvancedBase(string displayName, float defaultValue, float minValue, float maxValue, CheatType cheatType)
        : base(displayName, cheatType)
    {
        IsWholeNumbers = false;
        DefaultValue = defaultValue;
        MinValue = minValue;
        MaxValue = maxValue;
    }

    /// <summary>Whole numbers: the operation receives an int; the values are kept as floats (2147483647 becomes 2147483648f).</summary>
    protected CheatAttributeAdvancedBase(string displayName, int defaultValue, int minValue, int maxValue, CheatType cheatType)
        : base(displayName, cheatType)
    {
        IsWholeNumbers = true;
        DefaultValue = defaultValue;
        MinValue = minValue;
        MaxValue = maxValue;
    }

    public bool IsWholeNumbers { get; }

    public float DefaultValue { get; }

    public float MinValue { get; }

    public float MaxValue { get; }
}

/// <summary>A plain button row; the marked static method takes no parameter.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class CheatAttribute : CheatAttributeBase
{
    public CheatAttribute(string displayName) : base(displayName, CheatType.Button) { }
}

/// <summary>A button row that works once and then shows "Done"; the method takes no parameter.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class DoOnceCheatAttribute : CheatAttributeBase
{
    public DoOnceCheatAttribute(string displayName) : base(displayName, CheatType.DoOnce) { }
}

/// <summary>
/// A dropdown row listing every data asset of <see cref="DataAssetType"/> found under a resource
/// folder when the descriptor is created; the method takes one asset of that type.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class DropdownCheatAttribute : CheatAttributeBase
{
    private static readonly MethodInfo s_LoadAll = typeof(Resources).GetMethod(nameof(Resources.LoadAll))!;

    public DropdownCheatAttribute(string displayName, Type dataAssetType, string path, bool addAnotherButtonToTriggerCheat)
        : base(displayName, CheatType.Dropdown)
    {
        DataAssetType = dataAssetType;
        AddAnotherButtonToTriggerCheat = addAnotherButtonToTriggerCheat;
        ObjectList = LoadAssets(dataAssetType, path);
    }

    public List<DataAsset> ObjectList { get; }

    public Type DataAssetType { get; }

    public bool AddAnotherButtonToTriggerCheat { get; }

    private static List<DataAsset> LoadAssets(Type type, string path)
    {
        var list = new List<DataAsset>();
        if (type == null || !type.IsClass) return list;
        var loaded = (Array)s_LoadAll.MakeGenericMethod(type).Invoke(null, new object[] { path ?? string.Empty })!;
        foreach (var item in loaded)
            if (item is DataAsset asset) list.Add(asset);
        return list;
    }
}

/// <summary>A slider row; with <see cref="NeedButtonToTriggerCheat"/> the value is sent by a button, else on every change.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class SliderCheatAttribute : CheatAttributeAdvancedBase
{
    public SliderCheatAttribute(string displayName, float defaultValue, float minValue, float maxValue, bool needButtonToTriggerCheat)
        : base(displayName, defaultValue, minValue, maxValue, CheatType.Slider) => NeedButtonToTriggerCheat = needButtonToTriggerCheat;

    public SliderCheatAttribute(string displayName, int defaultValue, int minValue, int maxValue, bool needButtonToTriggerCheat)
        : base(displayName, defaultValue, minValue, maxValue, CheatType.Slider) => NeedButtonToTriggerCheat = needButtonToTriggerCheat;

    public bool NeedButtonToTriggerCheat { get; }
}

/// <summary>A stepper row (minus and plus buttons by <see cref="StepValue"/>); the value is sent by its button or by typing it.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class SelectionCheatAttribute : CheatAttributeAdvancedBase
{
    public SelectionCheatAttribute(string displayName, float stepValue, float defaultValue, float minValue, float maxValue)
        : base(displayName, defaultValue, minValue, maxValue, CheatType.Selection) => StepValue = stepValue;

    public SelectionCheatAttribute(string displayName, int stepValue, int defaultValue, int minValue, int maxValue)
        : base(displayName, defaultValue, minValue, maxValue, CheatType.Selection) => StepValue = stepValue;

    public float StepValue { get; }
}
