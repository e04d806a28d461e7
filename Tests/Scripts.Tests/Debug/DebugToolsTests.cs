/*
 * Exercises the debug tools: cheat menu, card panel, overlay, frame counter, hero marker and stage
 * heatmap. Tests of the tools in the game's own scenes go through DebugGameFixture, which loads a
 * scene, installs the tools and lets them start; they then work a menu row's control and read the
 * effect back from the player record or the scene. The others put single components on a bare host
 * and feed them known values. Hosts share static state such as the tools' Instance properties, so
 * one must be disposed before the next is built.
 */
using Ashgrove.Cheats;
using Ashgrove.Heatmap;
using Engine;
using korvane.RNX.Scenes;

namespace korvane.RNX.Tests.Debug;

/// <summary>The game's scenes on a headless host built with or without --debug.</summary>
internal sealed class DebugGameFixture : IDisposable
{
    public readonly HeadlessHost Host;

    /// <summary>
    /// Options are parsed from arguments as on a command line, so the effect of --debug is tested
    /// from the switch itself. Each fixture gets its own data folder, so no record carries over
    /// from another test.
    /// </summary>
    public DebugGameFixture(bool debug)
    {
        Host = new HeadlessHost(HostOptions.Parse(debug
            ? new[] { "--headless", "--debug", "--data-dir", ProgramTests.TempDir() }
            : new[] { "--headless", "--data-dir", ProgramTests.TempDir() }));
        Host.Options.LogToFile = false;
        Program.RegisterAssemblies();
        Methods.GameAssemblyName = "RNX";
        GameScenes.RegisterPlayScenes();
    }

    /// <summary>
    /// The scene is loaded before the tools are installed, and two frames then pass so they have
    /// started when a test reads them. Returns the fixture so it can be chained inside a using.
    /// </summary>
    public DebugGameFixture Open(int scene)
    {
        Host.LoadFirstScene(scene);
        DebugTools.Install();
        Host.Step(2);
        return this;
    }

    /// <summary>
    /// Works only with --debug, as there is no menu instance otherwise. Single makes a missing row
    /// or a duplicated name fail here.
    /// </summary>
    public CheatMenuBase Row(string name) => CheatMenuCanvas.Instance!.Rows.Single(r => r.CheatName == name);

    public void Dispose() => Host.Dispose();
}

public class DebugToolsTests
{
    [Fact]
    public void WithoutTheDebugOptionNoToolExistsAndWithItEverySceneGetsThem()
    {
        // This block disposes the plain host before the debug one is built, since both would use
        // the same static instances.
        using (var f = new DebugGameFixture(false).Open(GameScenes.HOME))
        {
            Assert.False(Application.IsDebugBuild);
            Assert.Null(CheatMenuCanvas.Instance);
            Assert.Null(CanvasCheatCard.Instance);
            Assert.Null(SceneObject.Find(DebugTools.OVERLAY_NAME));
            // Even placed by hand, the menu and the card panel remove themselves.
            CheatMenuTemplate.Create();
            CanvasCheatCard.Build();
            f.Host.Step();
            Assert.Null(CheatMenuCanvas.Instance);
            Assert.Null(CanvasCheatCard.Instance);
        }

        using var g = new DebugGameFixture(true).Open(GameScenes.HOME);
        Assert.True(Application.IsDebugBuild);
        Assert.NotNull(CheatMenuCanvas.Instance);
        Assert.NotNull(CanvasCheatCard.Instance);
        // After a scene change the menu is looked up afresh, and exactly one may exist: a load
        // must neither lose the tools nor add a second set.
        SceneManager.LoadScene(GameScenes.STAGE);
        g.Host.Step(3);
        var menu = CheatMenuCanvas.Instance;
        Assert.NotNull(menu);
        Assert.Single(SceneObject.FindAll<CheatMenuCanvas>());
        Assert.NotNull(SceneObject.Find(DebugTools.OVERLAY_NAME));
        g.Host.Input.TapKey(KeyCode.F1);
        g.Host.Step();
        Assert.True(menu!.IsOpen);
    }

    [Fact]
    public void TheOverlaysRowsKeepTheirBandAndTheCounterAndMarkerTheirPlaces()
    {
        using var f = new DebugGameFixture(true).Open(GameScenes.STAGE);
        Screen.SetSize(405, 720);
        DebugOverlay.SetFigure(0, "60 fps  work 9.9 ms (worst 20.0)  cpu 9.0 ms");
        // Far wider than the screen, to force the second figure row to be clipped.
        DebugOverlay.SetFigure(1, new string('d', 120));
        // Writes two notes more than there are rows, note 0 to note 5 with four rows. Setting
        // note1 again then moves it to the top instead of adding an entry, which leaves 1, 5, 4, 3
        // and drops 0 and 2.
        for (int i = 0; i < DebugOverlay.NOTE_ROWS + 2; i++) DebugOverlay.SetLine("note" + i, "note " + i);
        DebugOverlay.SetLine("note1", "note 1 again");
        f.Host.Step(2);

        // The figures, then the latest notes, newest on top; the older ones are not drawn.
        var rows = Enumerable.Range(0, DebugOverlay.ROWS).Select(DebugOverlay.RowText).ToArray();
        Assert.Equal(new[] { "note 1 again", "note 5", "note 4", "note 3" }, rows[DebugOverlay.FIGURE_ROWS..]);
        // Screen y grows upwards here, so the band hangs from the top edge and this is its lower
        // limit.
        float bandBottom = Screen.Height - DebugOverlay.Band;
        var corners = new Vector3[4];
        var fps = SceneObject.FindAll<FPSDisplayer>().Single().GetComponent<Label>()!;
        fps.RectTransform.GetWorldCorners(corners);
        // Corners 0 and 2 are diagonally opposite, which is enough to build a rectangle comparable
        // with RowRect.
        var counter = new Rect(corners[0].x, corners[0].y, corners[2].x - corners[0].x, corners[2].y - corners[0].y);
        Assert.True(counter.XMax <= Screen.Width && counter.YMin >= bandBottom, $"the frame counter {counter} leaves the band");
        for (int row = 0; row < DebugOverlay.ROWS; row++)
        {
            var line = DebugOverlay.RowRect(row);
            Assert.True(line.Width > 0f && line.XMax <= Screen.Width && line.YMin >= bandBottom, $"row {row} {line} leaves the band");
            Assert.False(line.Overlaps(counter), $"row {row} {line} runs under the frame counter {counter}");
        }
        // The long second row is cut short of the counter.
        Assert.Equal(DebugOverlay.RowClip(1).Width, DebugOverlay.RowRect(1).Width);

        // The hero's marker lies over the run's screens and under the card screen.
        var marker = SceneObject.Find("PlayerMarker")!.GetComponentInParent<Canvas>()!;
        Assert.True(marker.SortingOrder > SceneObject.Find(RunScreens.ROOT)!.GetComponent<Canvas>()!.SortingOrder);
        Assert.True(marker.SortingOrder < SceneObject.Find("CanvasUpgrade")!.GetComponent<Canvas>()!.SortingOrder);
    }

    [Fact]
    public void TheGamesCheatsAreListedAndDriveTheRecord()
    {
        using var f = new DebugGameFixture(true).Open(GameScenes.HOME);
        var names = CheatMenuCanvas.Instance!.Rows.Select(r => r.CheatName).ToList();
        foreach (var expected in new[]
                 {
                     "Active Following Hand", "Aggro All Enemy", "Cheats : Show hidden elements", "Enable ambience sounds", "Invincible",
                     "Lvl_Choose Chapter", "Lvl_Choose Level", "Lvl_Choose Stage", "Reset Card Progression", "Reset Heroes Progression",
                     "Return Home Scene", "Set Hard Currency", "Set Saved Meta Data", "Set Soft Currency", "Unlock All Heroes",
                     "Up_Left Skill Tree Progression", "Up_Right Skill Tree Progression", "Debug_Card Levels", "Debug_Show Stage Heatmap",
                     "Open Booster", "Toggle Joystick",
                 })
            Assert.Contains(expected, names);
        // The order follows invariant culture rules, which can differ from an ordinal sort where
        // upper and lower case mix.
        Assert.Equal(names.OrderBy(n => n, StringComparer.InvariantCulture), names);

        var record = Data.Instance!;
        var soft = (CheatMenuSelection)f.Row("Set Soft Currency");
        // The right button steps the selection and the trigger applies it, so the record is read
        // after both.
        soft.m_RightButton!.OnClick.Invoke();
        soft.ButtonTrigger!.OnClick.Invoke();
        Assert.Equal(11000, record.SoftCurrency);

        // The level stepper reaches 3, but a chapter with fewer levels keeps the player within it.
        var level = (CheatMenuSelection)f.Row("Lvl_Choose Level");
        level.m_CurrentValueField!.OnSubmit.Invoke("3");
        int levels = LibraryChapterManager.Instance!.CurrentChapter!.Levels.Length;
        // The field counts from one and the record from zero: "3" becomes 2, and in a chapter of
        // two levels it is held at 1.
        Assert.Equal(Math.Min(2, levels - 1), record.CurrentLevel);

        var left = (CheatMenuSlider)f.Row("Up_Left Skill Tree Progression");
        left.m_Slider!.Value = 4f;
        // The skill slider also counts from one, so 4 is stored as 3.
        Assert.Equal(3, record.HeroData[record.CurrentHero].SkillTreeLevelLeft);

        var presets = (CheatMenuDropdown)f.Row("Set Saved Meta Data");
        Assert.NotEmpty(presets.ObjectList);
        Assert.DoesNotContain(presets.ObjectList, p => p.Name.Contains("DEMO_"));
    }

    /// <summary>
    /// Opens the panel from its menu row, then checks both directions: record to slider text, and
    /// slider to record.
    /// </summary>
    [Fact]
    public void TheCardPanelShowsAndWritesEachCardsLevel()
    {
        using var f = new DebugGameFixture(true).Open(GameScenes.HOME);
        var record = Data.Instance!;
        // Set before the panel opens, so the second row has a level other than zero to show.
        record.UpgradeData[1].Level = 2;
        var panel = CanvasCheatCard.Instance!;
        ((CheatMenuButton)f.Row("Debug_Card Levels")).Button!.OnClick.Invoke();
        Assert.True(panel.IsShown);
        var rows = panel.m_VerticalGroupTransform!.GetComponentsInChildren<CardCheatUI>();
        // A row needs both a record entry and a card, so the shorter list decides the count.
        Assert.Equal(Math.Min(record.UpgradeData.Count, CardCollectionManager.Instance!.Cards.Count), rows.Length);
        // The text shows the stored level plus one: level 0 reads 1/10 and level 2 reads 3/10.
        Assert.Equal("1/10", rows[0].m_Text!.Text);
        Assert.Equal("3/10", rows[1].m_Text!.Text);
        Assert.Equal(2, record.UpgradeData[1].Level); // setting the slider wrote the card's own level back

        rows[0].m_Slider!.Value = 4f;
        // Unlike the skill tree slider, this one holds the stored level itself: 4 is written as 4
        // and only the text adds one.
        Assert.Equal(4, record.UpgradeData[0].Level);
        Assert.Equal("5/10", rows[0].m_Text!.Text);

        // ActiveCheat toggles the panel. This call closes it and its rows are gone a frame later;
        // the next call builds new rows, which must read the changed level from the record.
        panel.ActiveCheat();
        f.Host.Step();
        Assert.False(panel.IsShown);
        Assert.Equal(0, panel.m_VerticalGroupTransform.ChildCount);
        panel.ActiveCheat();
        Assert.Equal("5/10", panel.m_VerticalGroupTransform.GetComponentsInChildren<CardCheatUI>()[0].m_Text!.Text);
    }

    /// <summary>
    /// A refresh comes once the summed time reaches one second: 0.5 + 0.5 gives two frames over 1
    /// s, while 0.99 s gives nothing. A refresh takes one second off the sum and restarts the frame
    /// count, so 2.5 leaves 1.5, and the next frame makes 1 / 1.52, or about 0.66, shown as 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.5f, 0.5f }, new[] { false, true }, "FPS: 2")]
    [InlineData(new[] { 0.25f, 0.25f, 0.25f, 0.24f }, new[] { false, false, false, false }, null)]
    [InlineData(new[] { 2.5f, 0.02f }, new[] { true, true }, "FPS: 1")] // 1.5 s carried over: one frame over 1.52 s
    [InlineData(new[] { 1f / 60f }, new[] { false }, null)]
    public void TheFrameCounterRefreshesAboutOnceASecondAndCarriesTheRest(float[] frames, bool[] refreshed, string? last)
    {
        using var host = new HeadlessHost(new HostOptions { Debug = true, LogToFile = false });
        var label = UIFactory.CreateLabel("FPS", UIFactory.CreateCanvas("Overlay").Transform, new Vector2(200f, 50f), "-");
        var counter = label.SceneObject.AddComponent<FPSDisplayer>();
        host.Step();
        // Driven by hand from here: the host's own frames would count too.
        counter.Enabled = false;
        // Drops whatever the host's own frame added, so the sums start at zero.
        counter.ResetCount();
        label.Text = "-";
        for (int i = 0; i < frames.Length; i++)
        {
            string before = label.Text;
            // The dash makes a refresh visible even when it writes the same figure as before.
            // Without a refresh the earlier text is put back, so the last figure survives for the
            // final check.
            label.Text = "-";
            counter.Count(frames[i]);
            Assert.Equal(refreshed[i], label.Text != "-");
            if (!refreshed[i]) label.Text = before;
        }
        if (last != null) Assert.Equal(last, label.Text);
    }

    [Fact]
    public void TheMarkerSitsOnItsTargetsScreenPointAndWaitsForAHero()
    {
        using var host = new HeadlessHost();
        var camera = new SceneObject("Main Camera") { Tag = Camera.MAIN_CAMERA_TAG }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        var canvas = UIFactory.CreateCanvas("Overlay");
        var image = UIFactory.CreateImage("Marker", canvas.Transform, new Vector2(50f, 50f), Color.White);
        // A position far off screen that no projection here would give, so an image moved without
        // a hero is noticed.
        image.RectTransform.Position = new Vector3(-1000f, -1000f, 0f);
        var marker = canvas.SceneObject.AddComponent<DebugPlayerPositionOnScreen>();
        marker.m_DebugImage = image;
        host.Step();
        Assert.Equal(new Vector3(-1000f, -1000f, 0f), image.RectTransform.Position); // no hero yet

        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(1f, 2f, 0f);
        // Switches the marker from the hero to the object in m_Target.
        marker.m_UsePlayer = false;
        marker.m_Target = target;
        host.Step();
        var expected = camera.WorldToScreenPoint(target.Transform.Position);
        Assert.Equal(expected.x, image.RectTransform.Position.x, 3);
        Assert.Equal(expected.y, image.RectTransform.Position.y, 3);
    }

    [Fact]
    public void OutsideDebugBuildsTheFrameCounterOnlyHidesItsText()
    {
        using var host = new HeadlessHost();
        var label = UIFactory.CreateLabel("FPS", UIFactory.CreateCanvas("Overlay").Transform, new Vector2(200f, 50f), "-");
        var counter = label.SceneObject.AddComponent<FPSDisplayer>();
        host.Step();
        Assert.False(label.Enabled);
        counter.Enabled = false;
        counter.ResetCount();
        // Counting goes on with the label hidden: one frame over 1.2 s is about 0.83, shown as 1.
        counter.Count(1.2f);
        Assert.Equal("FPS: 1", label.Text);
    }

    [Fact]
    public void ASpawnerAddsHeatOncePerEnemyItSpawnsAndBricksOnlyWidenTheMap()
    {
        using var host = new HeadlessHost();
        var stage = new SceneObject("Stage");
        var spawner = new SceneObject("Spawner").AddComponent<EnemySpawner>();
        spawner.Transform.SetParent(stage.Transform, false);
        // The height of 2 is there to be dropped: heat positions are flattened to y 0.
        spawner.Transform.Position = new Vector3(3f, 2f, 7f);
        spawner.ShowPortal = false;
        spawner.EnemyTypeToSpawn.AddRange(new[] { EnemyType.Default, EnemyType.Quick, EnemyType.Big });
        var hidden = new SceneObject("Inactive").AddComponent<EnemySpawner>();
        hidden.Transform.SetParent(stage.Transform, false);
        hidden.EnemyTypeToSpawn.Add(EnemyType.Default);
        // An inactive spawner under the same stage must add no heat, so only the first one's three
        // enemies count.
        hidden.SceneObject.SetActive(false);
        var tool = StageHeatmapGenerator.Create(32);
        var positions = tool.GetHeatPositions(stage.Transform);
        Assert.Equal(new[] { new Vector3(3f, 0f, 7f), new Vector3(3f, 0f, 7f), new Vector3(3f, 0f, 7f) }, positions);
        Assert.Empty(tool.AddStartAndEndPosition(stage.Transform)); // no brick placer: a warning, no bricks
        var generator = tool.m_HeatmapGenerator!;
        generator.SetExtent(positions, null);
        // Three positions at the same point each add 1, which gives 3.
        Assert.Equal(3f, generator.GetHeatValue(generator.GetTexturePositionFromWorldPosition(new Vector3(3f, 0f, 7f), generator.MinHeatWorldPosition, generator.MaxHeatWorldPosition), positions));

        tool.GenerateHeatmap(stage);
        // The object handed over is left inactive, so a stage still in play must not be passed in.
        Assert.False(stage.ActiveSelf);
        Assert.NotNull(generator.LastHeatmap);
    }

    [Fact]
    public void TheHeatmapCheatShowsTheCurrentStagesMapOnScreenAndLeavesNoCopyBehind()
    {
        using var f = new DebugGameFixture(true).Open(GameScenes.HOME);
        // Inactive objects are counted too, because a leftover copy could be switched off and
        // otherwise go unseen.
        int objects = SceneObject.FindAll<StageInfo>(true).Length;
        var row = (CheatMenuDoOnce)f.Row("Debug_Show Stage Heatmap");
        row.Button!.OnClick.Invoke();
        var view = SceneObject.Find(StageHeatmapGenerator.VIEW_NAME);
        Assert.NotNull(view);
        var image = view!.GetComponentInChildren<RawImage>()!;
        Assert.IsType<Texture2D>(image.Texture);
        Assert.Equal(objects, SceneObject.FindAll<StageInfo>(true).Length);
        Assert.Null(SceneObject.FindFirst<HeatmapGenerator>(true));
        // The row can be used once; its button is locked afterwards.
        Assert.False(row.Button.Interactable);
    }

    /// <summary>
    /// Mapping works on a stage of its own while another is being played, so the live one must stay
    /// current and no error may be logged.
    /// </summary>
    [Fact]
    public void MappingTheStageDuringARunLeavesTheRunAsItWas()
    {
        using var f = new DebugGameFixture(true).Open(GameScenes.HOME);
        SceneManager.LoadScene(GameScenes.STAGE);
        f.Host.Step(5);
        var live = LevelManager.Instance!.CurrentStageInfo;
        Assert.NotNull(live);
        var errors = new List<string>();
        void Count(LogEntry entry) { if (entry.Level >= LogLevel.Error) errors.Add(entry.Message); }
        // EntryWritten is static and outlives the host, so the handler is removed in the finally
        // even when the cheat throws.
        Log.EntryWritten += Count;
        try
        {
            ((CheatMenuDoOnce)f.Row("Debug_Show Stage Heatmap")).Button!.OnClick.Invoke();
            // Gives errors that only show in later frames time to reach the log.
            f.Host.Step(30);
        }
        finally
        {
            Log.EntryWritten -= Count;
        }
        Assert.Empty(errors);
        // The same instance is required, not merely an equal stage: a copy that registered itself
        // as current would fail here.
        Assert.Same(live, LevelManager.Instance!.CurrentStageInfo);
        Assert.Single(SceneObject.FindAll<StageInfo>());
    }
}
