namespace Ashgrove.Cheats;

/// <summary>
/// Marks a static method taking one bool as a toggle of the debug cheat menu: the menu shows it
/// under <see cref="CheatAttributeBase.DisplayName"/>, set silently to <see cref="DefaultValue"/>
/// (the method is not called then), and calls the method with the new value each time the player flips it.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class ToggleCheatAttribute : CheatAttributeBase
{
    public ToggleCheatAttribute(string displayName, bool defaultValue) : base(displayName, CheatType.Toggle)
        => DefaultValue = defaultValue;

    public bool DefaultValue { get; }
}
