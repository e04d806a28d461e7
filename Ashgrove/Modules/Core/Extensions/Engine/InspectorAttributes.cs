namespace Ashgrove.Core;

/// <summary>Shows the marked member as a button labelled <see cref="Label"/> in the authoring inspector; no effect in the running game.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class ButtonAttribute : Attribute
{
    public string? Label;

    public ButtonAttribute() { }

    public ButtonAttribute(string label)
    {
        Label = label;
    }
}

/// <summary>Shows the marked field without letting it be edited in the authoring inspector; no effect in the running game.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class ReadOnlyAttribute : Attribute
{
}
