/*
 * Provides the cheats that the menu and row tests discover and trigger. Methods of FixtureCheats
 * append a text to the static Calls list, and tests compare that list with what the pressed rows
 * should have sent; CheatMenuFixture empties it for each new menu. The classes after it test what
 * discovery leaves out: an instance method, and a namespace below an excluded prefix.
 */
using Ashgrove.Cheats;

namespace Ashgrove.Tests.Cheats
{
    /// <summary>A data asset the fixture dropdown lists.</summary>
    public class FixturePreset : DataAsset { }

    /// <summary>A descriptor of a kind outside the six: it gets no row.</summary>
    [AttributeUsage(AttributeTargets.Method)]
    public sealed class OddCheatAttribute : CheatAttributeBase
    {
        public OddCheatAttribute() : base("Fixture_Odd", (CheatType)42) { }
    }

    /// <summary>Cheats of every kind, recording how they were called.</summary>
    public static class FixtureCheats
    {
        public const string PRESET_FOLDER = "FixturePresets";
        public static readonly List<string> Calls = new();

        [Cheat("Fixture_Button")]
        public static void Button() => Calls.Add("Button");

        [Cheat("")]
        private static void Fixture_Nameless() => Calls.Add("Nameless");

        /// <summary>
        /// Both cheats share one display name, and the tests expect SameFirst directly before
        /// SameSecond, so keep their declaration order.
        /// </summary>
        [Cheat("Fixture_Same")]
        public static void SameFirst() => Calls.Add("SameFirst");

        [Cheat("Fixture_Same")]
        public static void SameSecond() => Calls.Add("SameSecond");

        [DoOnceCheat("Fixture_Once")]
        public static void Once() => Calls.Add("Once");

        [OddCheat]
        public static void Odd() => Calls.Add("Odd");

        [ToggleCheat("Fixture_Toggle", true)]
        public static void Toggle(bool value) => Calls.Add("Toggle " + value);

        [SliderCheat("Fixture_Slider", 0, 0, 10, false)]
        public static void Slider(int value) => Calls.Add("Slider " + value);

        /// <summary>
        /// Formatting with the invariant culture records 1.25 as "1.25" on machines that write a
        /// decimal comma.
        /// </summary>
        [SliderCheat("Fixture_SliderWithButton", 2.5f, 0f, 5f, true)]
        public static void SliderWithButton(float value) => Calls.Add("SliderWithButton " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));

        /// <summary>
        /// The numbers are step 1000, start 10000, minimum 0 and maximum int.MaxValue, which
        /// becomes 2147483648 as a float.
        /// </summary>
        [SelectionCheat("Fixture_Stepper", 1000, 10000, 0, int.MaxValue)]
        public static void Stepper(int value) => Calls.Add("Stepper " + value);

        [SelectionCheat("Fixture_Range", 1, 1, 1, 3)]
        public static void Range(int value) => Calls.Add("Range " + value);

        /// <summary>
        /// The recorded name includes the folder, so option C is logged as "Dropdown
        /// FixturePresets/C".
        /// </summary>
        [DropdownCheat("Fixture_Dropdown", typeof(FixturePreset), PRESET_FOLDER, true)]
        public static void Dropdown(FixturePreset preset) => Calls.Add("Dropdown " + preset.Name);

        [Cheat("Fixture_Failing")]
        public static void Failing() => throw new InvalidOperationException("cheat failed");
    }

    public sealed class InstanceCheats
    {
        [Cheat("Fixture_InstanceMethod")]
        public void NeverListed() { }
    }
}

namespace Ashgrove.Templates.Core
{
    public static class FixtureShownCheats
    {
        [Ashgrove.Cheats.Cheat("Fixture_Shown")]
        public static void Shown() { }
    }
}

namespace Ashgrove.Templates.Core.Snippets.Deeper
{
    public static class FixtureHiddenCheats
    {
        [Ashgrove.Cheats.Cheat("Fixture_Hidden")]
        public static void Hidden() { }
    }
}
