/*
 * Checks the cheat menu from discovery to row presses on a headless host. CheatMenuFixture starts
 * the host, registers the assemblies, empties the static FixtureCheats.Calls, stores the presets
 * and then creates the menu, so a test can use the rows as soon as the constructor returns.
 * CheatDiscoveryTests examines the method lists, the sort and the descriptors without a menu.
 * CheatMenuTests drives the rows and the open and close states, then reads what the cheats
 * received from Calls. Because that list and the registrations are static, these tests depend on
 * the assembly's ban on parallel runs.
 */
using Ashgrove.Cheats;

namespace Ashgrove.Tests.Cheats;

/// <summary>A debug-build host with the default cheat menu, discovering the library and this test assembly.</summary>
internal sealed class CheatMenuFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly CheatMenuCanvas Menu;

    /// <summary>
    /// Registration and presets precede the creation of the menu, so that they are in place when
    /// its rows are built. A preset's name carries the folder, since the dropdown cheat looks for
    /// its assets under PRESET_FOLDER.
    /// </summary>
    public CheatMenuFixture(bool debug = true, bool playtest = false, params string[] presets)
    {
        Host = new HeadlessHost(new HostOptions { Debug = debug, Playtest = playtest, ConsoleLevel = LogLevel.Error, LogToFile = false });
        Register();
        FixtureCheats.Calls.Clear();
        foreach (var name in presets)
        {
            var asset = DataAsset.CreateInstance<FixturePreset>();
            asset.Name = FixtureCheats.PRESET_FOLDER + "/" + name;
            Resources.AddInMemory(asset.Name, asset);
        }
        Menu = CheatMenuTemplate.Create()!;
        // Tests read the rows, or check that the menu is gone, right after construction, so the
        // frames this takes are run here.
        Host.Step(2);
    }

    /// <summary>
    /// Callers create their host first and then register. The game name matches no assembly, which
    /// leaves the first place in the module list without any methods.
    /// </summary>
    public static void Register()
    {
        TypeDiscovery.Register(typeof(CheatMenuCanvas).Assembly);
        TypeDiscovery.Register(typeof(CheatMenuFixture).Assembly);
        Methods.GameAssemblyName = "NoSuchGame";
    }

    /// <summary>
    /// Single throws when no row or more than one has the name, so the two Fixture_Same rows cannot
    /// be fetched this way. The cast fails the test when the row is of another kind.
    /// </summary>
    public T Row<T>(string name) where T : CheatMenuBase => (T)Menu.Rows.Single(r => r.CheatName == name);

    public void Dispose() => Host.Dispose();
}

public class CheatDiscoveryTests
{
    /// <summary>
    /// The prefix filter drops the library's own cheats, which discovery returns as well, so that
    /// the checks speak only of the fixtures.
    /// </summary>
    private static List<string> FixtureNames(IEnumerable<MethodCall> methods) =>
        methods.Select(m => CheatMenuCanvas.GetMethodName(m.Method)).Where(n => n.StartsWith("Fixture", StringComparison.Ordinal)).ToList();

    [Fact]
    public void DiscoveryListsStaticCheatsOfTheRegisteredModulesInOrderAndSkipsWhatItMust()
    {
        using var host = new HeadlessHost();
        CheatMenuFixture.Register();
        // The game's module comes first even when it cannot be found; it then contributes nothing.
        Assert.Equal("NoSuchGame", Methods.Assemblies[0]);
        Assert.Contains("Ashgrove", Methods.Assemblies);
        Assert.Contains("Ashgrove.Tests", Methods.Assemblies);
        Assert.DoesNotContain("Engine", Methods.Assemblies);
        Assert.Empty(Methods.GetMethodsWithAssembly("NoSuchGame", Methods.NamespacesToExclude));

        // With false the list includes methods that take parameters; with true, further down,
        // Fixture_Toggle must drop out of it.
        var all = Methods.GetMethods(false);
        var names = FixtureNames(all);
        Assert.Contains("Fixture_Shown", names);
        Assert.DoesNotContain("Fixture_Hidden", names); // excluded prefix, deeper namespace
        Assert.DoesNotContain("Fixture_InstanceMethod", names);
        Assert.Equal(new[] { "SameFirst", "SameSecond" }, all.Where(m => m.Method.Name.StartsWith("Same")).Select(m => m.Method.Name));
        // The library's own cheats are found too, after the ones of the modules listed before it.
        Assert.Contains(all, m => CheatMenuCanvas.GetMethodName(m.Method) == "Cheats : Show hidden elements");

        var withoutParameters = FixtureNames(Methods.GetMethods(true));
        Assert.Contains("Fixture_Button", withoutParameters);
        Assert.DoesNotContain("Fixture_Toggle", withoutParameters);

        var toggle = all.Single(m => m.Method.Name == nameof(FixtureCheats.Toggle));
        // The prepared argument is the default of the parameter's type, not the descriptor's:
        // Toggle is declared with true, yet false stands here. For the dropdown's reference type
        // it is null.
        Assert.Equal(new object?[] { false }, toggle.ParameterValues);
        Assert.Equal(new object?[] { null }, all.Single(m => m.Method.Name == nameof(FixtureCheats.Dropdown)).ParameterValues);
    }

    [Fact]
    public void SortingIsStableByDisplayNameWithTheMethodNameAsFallback()
    {
        using var host = new HeadlessHost();
        CheatMenuFixture.Register();
        var sorted = CheatMenuCanvas.SortByName(Methods.GetMethods(false).Where(m => m.Method.DeclaringType == typeof(FixtureCheats)).ToList());
        var names = sorted.Select(m => CheatMenuCanvas.GetMethodName(m.Method)).ToList();
        // Comparing names alone cannot show whether equal names swapped places, so the two
        // Fixture_Same methods are checked by method name below.
        Assert.Equal(names.OrderBy(n => n, StringComparer.InvariantCulture).ToList(), names);
        Assert.Contains("Fixture_Nameless", names);
        int first = sorted.FindIndex(m => m.Method.Name == nameof(FixtureCheats.SameFirst));
        Assert.Equal(nameof(FixtureCheats.SameSecond), sorted[first + 1].Method.Name);

        // The order is the invariant culture's whatever culture the machine runs under.
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        // The culture belongs to the thread and would leak into later tests, so the finally block
        // puts it back even when the assertion fails.
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("tr-TR");
            var again = CheatMenuCanvas.SortByName(sorted).Select(m => CheatMenuCanvas.GetMethodName(m.Method)).ToList();
            Assert.Equal(names, again);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void DescriptorsKeepTheirValuesAsFloats()
    {
        var stepper = new SelectionCheatAttribute("s", 1000, 10000, 0, int.MaxValue);
        Assert.True(stepper.IsWholeNumbers);
        // A float cannot hold 2147483647; the nearest one is 2147483648, one above the top of int.
        // Code that turns the value back into an int has to allow for that.
        Assert.Equal(2147483648f, stepper.MaxValue);
        Assert.Equal(1000f, stepper.StepValue);
        Assert.Equal(CheatType.Selection, stepper.CheatType);
        var slider = new SliderCheatAttribute("f", 0.5f, 0f, 1f, true);
        Assert.False(slider.IsWholeNumbers);
        Assert.True(slider.NeedButtonToTriggerCheat);
        Assert.Equal(CheatType.Toggle, new ToggleCheatAttribute("t", true).CheatType);
        Assert.Equal(CheatType.DoOnce, new DoOnceCheatAttribute("d").CheatType);
    }
}

public class CheatMenuTests
{
    /// <summary>
    /// The missing combination, debug without playtest, is the fixture's default, and the tests
    /// below rely on the menu being alive there.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void OnlyADebugBuildThatIsNoPlaytestKeepsTheMenu(bool debug, bool playtest)
    {
        using var f = new CheatMenuFixture(debug, playtest);
        Assert.False(f.Menu.IsAlive());
        Assert.Null(CheatMenuCanvas.Instance);
    }

    [Fact]
    public void EveryKindGetsItsRowInSortedOrderAndOddKindsKeepLaterIndices()
    {
        using var f = new CheatMenuFixture();
        Assert.True(f.Menu.IsAlive());
        Assert.IsType<CheatMenuButton>(f.Row<CheatMenuBase>("Fixture_Button"));
        Assert.IsType<CheatMenuDoOnce>(f.Row<CheatMenuBase>("Fixture_Once"));
        Assert.IsType<CheatMenuToggle>(f.Row<CheatMenuBase>("Fixture_Toggle"));
        Assert.IsType<CheatMenuDropdown>(f.Row<CheatMenuBase>("Fixture_Dropdown"));
        Assert.IsType<CheatMenuSlider>(f.Row<CheatMenuBase>("Fixture_Slider"));
        Assert.IsType<CheatMenuSelection>(f.Row<CheatMenuBase>("Fixture_Stepper"));
        Assert.DoesNotContain(f.Menu.Rows, r => r.CheatName == "Fixture_Odd");
        Assert.Equal(2, f.Menu.Rows.Count(r => r.CheatName == "Fixture_Same"));
        // Index points into MethodsList, not into Rows. Fixture_Odd keeps its place in the method
        // list without getting a row, so a row after it has an Index larger than its position
        // among the rows.
        foreach (var row in f.Menu.Rows)
            Assert.Equal(row.CheatName, CheatMenuCanvas.GetMethodName(f.Menu.MethodsList[row.Index].Method));
        // Rows are laid out in the container in the sorted order.
        var indices = f.Menu.Rows.Select(r => r.Index).ToList();
        Assert.Equal(indices.OrderBy(i => i), indices);
        Assert.Equal(f.Menu.Rows.Count, f.Menu.m_MethodsButtonsContainer!.ChildCount);
    }

    [Fact]
    public void EachKindHandsItsOperationTheRightArgument()
    {
        // DEMO_B is left out of the options, so A is option 0 and C is option 1.
        using var f = new CheatMenuFixture(true, false, "A", "DEMO_B", "C");
        f.Row<CheatMenuButton>("Fixture_Button").Button!.OnClick.Invoke();
        f.Row<CheatMenuToggle>("Fixture_Toggle").m_Toggle!.IsOn = false;
        f.Row<CheatMenuSlider>("Fixture_Slider").m_Slider!.Value = 3f;
        var dropdown = f.Row<CheatMenuDropdown>("Fixture_Dropdown");
        dropdown.m_DropDown!.Value = 1;
        var stepper = f.Row<CheatMenuSelection>("Fixture_Stepper");
        // The stepper was not moved, so its button sends the start value 10000.
        stepper.ButtonTrigger!.OnClick.Invoke();
        var floats = f.Row<CheatMenuSlider>("Fixture_SliderWithButton");
        // Moving this slider only updates the text; the call comes with the button press that
        // follows.
        floats.m_Slider!.Value = 1.25f;
        Assert.Equal("1.25", floats.m_CurrentValueField!.Text);
        floats.ButtonTrigger!.OnClick.Invoke();
        // The exact list also proves that building the rows sent nothing and that each action sent
        // one call.
        Assert.Equal(new[] { "Button", "Toggle False", "Slider 3", "Dropdown FixturePresets/C", "Stepper 10000", "SliderWithButton 1.25" }, FixtureCheats.Calls);

        // The toggle started silently at its default; the dropdown left the demo preset out.
        Assert.Equal(new[] { "A", "C" }, dropdown.m_DropDown.Options.Select(o => o.Text));
        FixtureCheats.Calls.Clear();
        // The change of option already sent C once; the button sends the current option again.
        dropdown.ButtonTrigger!.OnClick.Invoke();
        Assert.Equal(new[] { "Dropdown FixturePresets/C" }, FixtureCheats.Calls);
    }

    [Fact]
    public void AOneShotRowWorksOnceAndAFailingCheatReachesTheCaller()
    {
        using var f = new CheatMenuFixture();
        var once = f.Row<CheatMenuDoOnce>("Fixture_Once");
        once.Button!.OnClick.Invoke();
        Assert.False(once.Button.Interactable);
        Assert.Equal(CheatMenuDoOnce.BUTTON_CLICKED_NAME, once.Button.GetComponentInChildren<Label>(true)!.Text);
        Assert.Equal(new[] { "Once" }, FixtureCheats.Calls);

        var failing = f.Row<CheatMenuButton>("Fixture_Failing");
        // The call goes straight to the menu with the row's Index, and null because the cheat
        // takes no argument. The cheat's own exception type must come out, neither swallowed nor
        // wrapped.
        Assert.Throws<InvalidOperationException>(() => f.Menu.OnTriggerCheat(failing.Index, null));
    }

    /// <summary>
    /// Two flags describe three states: closed is CanShow without IsOpen, open is IsOpen without
    /// CanShow, and during the slide-out both are false. Opening works only from the closed state.
    /// </summary>
    [Fact]
    public void PressesDuringTheSlideOutAreIgnoredAndEscapeClosesOnlyAnOpenMenu()
    {
        using var f = new CheatMenuFixture();
        var menu = f.Menu;
        var group = menu.m_MenuContainer!.GetComponent<CanvasGroup>()!;
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.BlocksRaycasts);

        // Had Escape started a slide-out on the closed menu, CanShow would be false after this
        // frame.
        f.Host.Input.TapKey(KeyCode.Escape);
        f.Host.Step();
        Assert.True(menu.CanShow);
        Assert.False(menu.IsOpen);

        Assert.False(Sdk.JournalOverlay.Hidden);
        menu.OnOpenMenu();
        Assert.True(menu.IsOpen);
        Assert.False(menu.CanShow);
        Assert.True(group.BlocksRaycasts);
        // The stand-ins' calls on the debug overlay would cover the rows: they are not shown while it is open.
        Assert.True(Sdk.JournalOverlay.Hidden);
        // Escape while it slides in closes it.
        f.Host.Step();
        f.Host.Input.TapKey(KeyCode.Escape);
        f.Host.Step();
        Assert.False(menu.IsOpen);
        Assert.False(menu.CanShow);
        Assert.False(Sdk.JournalOverlay.Hidden);

        menu.OnOpenMenu(); // during the slide-out: ignored
        Assert.False(menu.IsOpen);
        // The extra tenth of a second carries the clock past the end of the slide-out.
        f.Host.StepSeconds(CheatMenuCanvas.TIME_TO_SHOW_HIDE_MENU + 0.1f);
        Assert.True(menu.CanShow);
        Assert.Equal(0f, group.Alpha);
        // A closed menu is hidden by its alpha alone: its object stays active and its offsets are
        // back at zero.
        Assert.Equal(Vector2.Zero, menu.m_MenuContainer.OffsetMin);
        Assert.Equal(Vector2.Zero, menu.m_MenuContainer.OffsetMax);
        Assert.True(menu.m_MenuContainer.SceneObject.ActiveSelf);

        menu.OnOpenMenu();
        Assert.True(menu.IsOpen);
        f.Host.StepSeconds(0.3f);
        Assert.Equal(Vector2.Zero, menu.m_MenuContainer.AnchoredPosition);
        // F1 closes it again on the desktop.
        f.Host.Input.TapKey(KeyCode.F1);
        f.Host.Step();
        Assert.False(menu.IsOpen);

        // A menu gone while open leaves the calls shown again.
        menu.OnOpenMenu();
        // F1 has just closed the menu, so the call above falls into the slide-out and is ignored.
        // The slide has to finish before the next call can open it.
        f.Host.StepSeconds(CheatMenuCanvas.TIME_TO_SHOW_HIDE_MENU + 0.1f);
        menu.OnOpenMenu();
        Assert.True(Sdk.JournalOverlay.Hidden);
        // The immediate form destroys the object within this call, so the overlay can be checked
        // without running a frame.
        EngineObject.DestroyImmediate(menu.SceneObject);
        Assert.False(Sdk.JournalOverlay.Hidden);
    }

    [Fact]
    public void TheSlideRunsWhileTheGameIsPaused()
    {
        using var f = new CheatMenuFixture();
        // At time scale zero scaled time stands still, so a slide that used it would never end and
        // CanShow would stay false.
        Time.TimeScale = 0f;
        f.Menu.OnOpenMenu();
        f.Menu.OnCloseMenu();
        f.Host.StepSeconds(0.3f);
        Assert.True(f.Menu.CanShow);
    }
}
