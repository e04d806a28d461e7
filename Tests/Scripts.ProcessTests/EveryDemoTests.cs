using System.Collections.Concurrent;
using System.Text.Json;
using Ashgrove.Demo;
using korvane.RNX.Demos;
using korvane.RNX.Scenes;
using Raylib_cs;
using static korvane.RNX.Tests.GameProcess;

namespace korvane.RNX.Tests;

// The registry, not the namespace of the game's demos.
using Demos = Ashgrove.Demo.Demos;

/// <summary>
/// Every demo of the registry, each in a process of its own, several at a time: headless with a
/// clean log, and in the window drawn and in motion between its 180th and 600th frames.
/// </summary>
public class EveryDemoTests
{
    /// <summary>The one notice a window run may log at warning level: the test machine has no sound card.</summary>
    private const string NO_AUDIO_DEVICE = "[Audio] No audio device could be opened";

    private static readonly int s_Parallel = System.Math.Clamp(Environment.ProcessorCount, 2, 12);

    static EveryDemoTests()
    {
        // Kept to one core of the software renderer, as the other window tests are.
        if (Environment.GetEnvironmentVariable("LP_NUM_THREADS") == null) Environment.SetEnvironmentVariable("LP_NUM_THREADS", "1");
    }

    private static IEnumerable<string> LoggedProblems(string output)
    {
        foreach (var line in output.Split('\n'))
            if (line.StartsWith("WARN", StringComparison.Ordinal) || line.StartsWith("ERROR", StringComparison.Ordinal) || line.StartsWith("EXCEP", StringComparison.Ordinal))
                if (!line.Contains(NO_AUDIO_DEVICE, StringComparison.Ordinal)) yield return line.TrimEnd();
    }

    /// <summary>Runs every demo through <paramref name="run"/>, several at a time, and fails listing every demo that went wrong.</summary>
    private static void ForEveryDemo(Func<string, string?> run)
    {
        var failures = Failures(Demos.Names.ToArray(), name => name, run);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>Runs each item through <paramref name="run"/>, several at a time: the failures, each after its item's name, in order.</summary>
    private static List<string> Failures<T>(IReadOnlyList<T> items, Func<T, string> name, Func<T, string?> run)
    {
        var failures = new ConcurrentBag<string>();
        Parallel.ForEach(items, new ParallelOptions { MaxDegreeOfParallelism = s_Parallel }, item =>
        {
            try
            {
                if (run(item) is { } failure) failures.Add(name(item) + ": " + failure);
            }
            catch (Exception e) when (e is TimeoutException or IOException)
            {
                failures.Add(name(item) + ": " + e.Message);
            }
        });
        return failures.OrderBy(f => f, StringComparer.Ordinal).ToList();
    }

    /// <summary>The debug tools' demos show the tools only in a debug build, as their hint says.</summary>
    private static string OptionsOf(string name) => name.StartsWith("cheats", StringComparison.Ordinal) ? "--debug" : "";

    [Fact]
    public void EveryDemoRunsHeadlessWithNothingLoggedAtWarningOrAbove()
    {
        ForEveryDemo(name =>
        {
            var (code, output) = RunGame($"--headless --demo {name} {OptionsOf(name)} --frames 600 --data-dir \"{TempDir()}\"");
            var problems = LoggedProblems(output).Distinct().ToList();
            if (code == 0 && problems.Count == 0) return null;
            return $"exit {code}; " + string.Join(" | ", problems.Take(4));
        });
    }

    /// <summary>
    /// What a demo shows at a frame the window test pictures, as the state report has it: the scene,
    /// the game's state, the stage's screens shown and hidden, the cheat menu, the run's first outcome.
    /// A null expectation is not checked.
    /// </summary>
    private sealed record Shown(string Demo, int Frame, int? Scene = null, string? State = null, string[]? Screens = null,
        string[]? NotScreens = null, bool CheatMenu = false, string? Outcome = null)
    {
        public override string ToString() => $"{Demo} at {Frame}";
    }

    private static IEnumerable<Shown> AtBothFrames(Func<int, Shown> row) => new[] { row(180), row(600) };

    private static readonly Shown[] s_Shown =
    [
        .. AtBothFrames(f => new Shown("GameHome", f, Scene: GameScenes.HOME, Screens: [])),
        .. AtBothFrames(f => new Shown("GameLoading", f, Scene: GameScenes.LOADING)),
        .. AtBothFrames(f => new Shown("cheats-home", f, Scene: GameScenes.HOME, CheatMenu: true)),
        .. AtBothFrames(f => new Shown("RunHud", f, GameScenes.STAGE, "INGAME", ["InGame", "Level"], ["Menu", "Tutorial"])),
        .. AtBothFrames(f => new Shown("RunRevive", f, GameScenes.STAGE, "LOSE", ["Lose"], ["EndLevel", "InGame"], Outcome: "lose")),
        // The defeat stands a while and the stage is played again: at 600 the run has started over.
        new Shown("RunDefeat", 180, GameScenes.STAGE, "LOSE", ["EndLevel"], ["Lose", "InGame"], Outcome: "lose"),
        .. AtBothFrames(f => new Shown("RunTutorial", f, GameScenes.STAGE, "TUTORIAL", ["Tutorial"], ["Menu", "Upgrade"])),
        // The exits play whole, again and again: the hero is in the exit's end, or past the instant finish.
        .. AtBothFrames(f => new Shown("stage-exit-portal", f, State: "END_LEVEL")),
        .. AtBothFrames(f => new Shown("stage-exit-rocket", f, State: "END_LEVEL")),
        .. AtBothFrames(f => new Shown("stage-finish-instant", f, State: "WIN", Outcome: "win")),
    ];

    /// <summary>Why a state report differs from the row, or null when it matches.</summary>
    private static string? Mismatch(Shown row, JsonElement report)
    {
        var problems = new List<string>();
        string? state = report.GetProperty("state").ValueKind == JsonValueKind.Null ? null : report.GetProperty("state").GetString();
        var screens = report.GetProperty("screens").EnumerateArray().Select(e => e.GetString()!).ToList();
        if (row.Scene is { } scene && report.GetProperty("scene").GetInt32() != scene) problems.Add($"scene {report.GetProperty("scene").GetInt32()}, not {scene}");
        if (row.State != null && state != row.State) problems.Add($"state {state ?? "none"}, not {row.State}");
        if (row.Screens is { Length: 0 } && screens.Count > 0) problems.Add("stage screens shown: " + string.Join(", ", screens));
        foreach (var shown in row.Screens ?? []) if (!screens.Contains(shown)) problems.Add($"the {shown} screen is not shown");
        foreach (var hidden in row.NotScreens ?? []) if (screens.Contains(hidden)) problems.Add($"the {hidden} screen is shown");
        if (report.GetProperty("cheatMenu").GetBoolean() != row.CheatMenu) problems.Add(row.CheatMenu ? "the cheat menu is closed" : "the cheat menu is open");
        if (row.Outcome != null && report.GetProperty("outcome").GetString() != row.Outcome) problems.Add($"outcome {report.GetProperty("outcome").GetString()}, not {row.Outcome}");
        return problems.Count == 0 ? null : string.Join("; ", problems) + $" (screens: {string.Join(", ", screens)})";
    }

    [Fact]
    public void TheDemosOfTheGamesScenesAndScreensShowTheirSceneScreenAndMenuAtTheFramesPictured()
    {
        Assert.All(s_Shown, row => Assert.Contains(row.Demo, Demos.Names));
        var failures = Failures(s_Shown, row => row.ToString(), row =>
        {
            var dir = TempDir();
            var report = Path.Combine(dir, "state.json");
            // One frame past the picture's, as the window test's pictures are taken at the frame's start.
            var (code, output) = RunGame($"--headless --demo {row.Demo} {OptionsOf(row.Demo)} --frames {row.Frame + 1} --state-report \"{report}\" --data-dir \"{dir}\"");
            if (code != 0 || !File.Exists(report)) return $"exit {code}, report {(File.Exists(report) ? "written" : "missing")}";
            using var json = JsonDocument.Parse(File.ReadAllText(report));
            return Mismatch(row, json.RootElement);
        });
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>Demos whose subject stands still by nature, with the reason.</summary>
    private static readonly Dictionary<string, string> s_Still = new(StringComparer.OrdinalIgnoreCase)
    {
        ["cheats-end"] = "the cheat menu, scrolled to its end, waits for the developer's choice",
        ["cheats-stage"] = "the cheat menu covers a stage and waits for the developer's choice",
        ["cheats-home"] = "the cheat menu covers the home and waits for the developer's choice",
        ["cheats-heatmap"] = "a map of where one stage's enemies stand, drawn once",
        ["services-report"] = "a report of the services' state at start-up",
        ["home-shop"] = "the home's shop tab says its offers come another day",
        ["home-detail"] = "a card's detail waits for the player to upgrade it",
        ["RunPaused"] = "the pause screen holds the run until the player resumes it",
        ["RunGiveUp"] = "the give-up confirmation holds the paused run until the player answers",
        ["native-rate"] = "the rate notice is a still panel, opened again over itself before it leaves",
        ["notifications"] = "a still toast over the schedule, the next one replacing it before it leaves",
    };

    /// <summary>The rows of the debug overlay's live frame figures, left out where a demo runs with --debug.</summary>
    private const int DEBUG_OVERLAY_ROWS = 64;

    [SkippableFact]
    public void EveryDemoIsDrawnInTheWindowAndMovesBetweenFrames180And600()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        Assert.All(s_Still.Keys, name => Assert.Contains(name, Demos.Names));
        var shots = new ConcurrentDictionary<string, (string Early, string Late)>();
        ForEveryDemo(name =>
        {
            // A loaded machine draws slowly: the pictures do not depend on it, the wall limit only stops a hung run.
            var result = FixedStepShots.Shoot(name, TempDir(), new[] { 180, 600 }, OptionsOf(name));
            var problems = LoggedProblems(result.Output).Distinct().ToList();
            if (result.Code != 0 || problems.Count > 0) return $"exit {result.Code}; " + string.Join(" | ", problems.Take(4));
            if (!result.AllWritten) return "no picture at frame 180 or 600";
            shots[name] = (result.Shots[0], result.Shots[1]);
            return null;
        });
        // The pictures are judged here, one at a time, as the image reader is not shared across threads.
        var failures = new List<string>();
        foreach (var (name, (early, late)) in shots.OrderBy(s => s.Key, StringComparer.Ordinal))
        {
            var a = Raylib.LoadImage(early);
            var b = Raylib.LoadImage(late);
            try
            {
                if (Blankness(a) is { } blankEarly) failures.Add($"{name} at 180: {blankEarly}");
                if (Blankness(b) is { } blankLate) failures.Add($"{name} at 600: {blankLate}");
                double changed = ChangedShare(a, b, OptionsOf(name).Contains("--debug", StringComparison.Ordinal) ? DEBUG_OVERLAY_ROWS : 0);
                if (!s_Still.ContainsKey(name) && changed < 0.002) failures.Add($"{name}: only {changed:P2} of the picture changed between frames 180 and 600");
            }
            finally
            {
                Raylib.UnloadImage(a);
                Raylib.UnloadImage(b);
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>Why a picture counts as blank (one colour nearly everywhere), or null when something is drawn.</summary>
    private static string? Blankness(Raylib_cs.Image image)
    {
        if (image.Width != 540 || image.Height != 960) return $"{image.Width}×{image.Height}, not 540×960";
        var counts = new Dictionary<int, int>();
        int samples = 0;
        for (int y = 0; y < image.Height; y += 4)
            for (int x = 0; x < image.Width; x += 4, samples++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                int key = c.R >> 4 << 8 | c.G >> 4 << 4 | c.B >> 4;
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
        int most = counts.Values.Max();
        if (counts.Count < 6) return $"only {counts.Count} colours";
        if (most > samples * 97 / 100) return $"{most * 100 / samples}% of the picture is one colour";
        return null;
    }

    /// <summary>The share of samples below the first <paramref name="skipRows"/> rows that differ clearly between two pictures of one size.</summary>
    private static double ChangedShare(Raylib_cs.Image a, Raylib_cs.Image b, int skipRows)
    {
        if (a.Width != b.Width || a.Height != b.Height) return 1d;
        int changed = 0, samples = 0;
        for (int y = skipRows; y < a.Height; y += 2)
            for (int x = 0; x < a.Width; x += 2, samples++)
            {
                var p = Raylib.GetImageColor(a, x, y);
                var q = Raylib.GetImageColor(b, x, y);
                if (System.Math.Abs(p.R - q.R) + System.Math.Abs(p.G - q.G) + System.Math.Abs(p.B - q.B) > 24) changed++;
            }
        return (double)changed / samples;
    }
}
