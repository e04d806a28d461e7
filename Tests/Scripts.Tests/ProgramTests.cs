/*
 * Starts the built game as a separate process with real command lines, then checks its exit code,
 * its printed text and the files it leaves. Most tests go through RunGame; the full-disk test runs
 * the game from a shell script, and the world-space test takes its picture from FixedStepShots.
 * The exit codes expected here are 0 for success, 1 when no display can be used, and 2 for a
 * refused option, folder or file or a screenshot that could not be written. Tests that read back a
 * window picture are skipped when DISPLAY is not set.
 */
using System.Diagnostics;
using Raylib_cs;

namespace korvane.RNX.Tests;

/// <summary>The executable as a player or CI starts it.</summary>
public class ProgramTests
{
    /// <summary>
    /// Code is the exit code and Output the printed text. The timeout bounds a run that hangs, so a
    /// test of blocking input ends too.
    /// </summary>
    internal static (int Code, string Output) RunGame(string arguments, int timeoutSeconds = GameProcess.Limits.SHORT_SECONDS, bool withoutDisplay = false, IDictionary<string, string>? environment = null)
        => GameProcess.RunGame(arguments, timeoutSeconds, withoutDisplay, environment);

    /// <summary>
    /// The folder must exist on return, because callers write files straight into it. The replay
    /// tests keep their recordings in one as well.
    /// </summary>
    internal static string TempDir() => GameProcess.TempDir();

    [Fact]
    public void HeadlessRunStopsAfterTheGivenFrames()
    {
        var dir = TempDir();
        var (code, output) = RunGame($"--headless --frames 120 --data-dir \"{dir}\"");
        // Assert.True instead of Assert.Equal, so that a failure shows what the game printed and
        // not just two numbers.
        Assert.True(code == 0, output);
        // The log in the given folder shows that --data-dir was followed, not merely accepted.
        Assert.True(File.Exists(Path.Combine(dir, "log.txt")));
    }

    /// <summary>
    /// A missing value, a value out of range, an unknown option and an unknown demo name must share
    /// exit code 2, though the last is wrong only once the name is looked up.
    /// </summary>
    [Theory]
    [InlineData("--frames", "needs a value")]
    [InlineData("--frames -3", "whole number")]
    [InlineData("--nonsense", "Unknown option")]
    [InlineData("--headless --demo NoSuchDemo", "No demo named")]
    public void BadOptionsFailWithAClearMessage(string arguments, string message)
    {
        var (code, output) = RunGame(arguments);
        Assert.Equal(2, code);
        Assert.Contains(message, output);
    }

    /// <summary>
    /// In the second case --headless follows --demo and must be read as the next option, not as the
    /// name of a demo.
    /// </summary>
    [Theory]
    [InlineData("--demo")]
    [InlineData("--demo --headless")]
    public void DemoWithoutANameListsTheDemosAndSucceeds(string arguments)
    {
        var (code, output) = RunGame(arguments);
        Assert.True(code == 0, output);
        // Split into trimmed lines, so the two Contains checks below need a whole line equal to
        // the name; a name inside a longer sentence would not count.
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains("GameHome", lines);
        Assert.Contains("ObjectPoolDemo", lines);
        Assert.DoesNotContain("No demo named", output);
    }

    [Fact]
    public void AScreenshotWithoutAFrameCountIsRefusedWithTheUsage()
    {
        var (code, output) = RunGame("--headless --screenshot shot.png");
        Assert.Equal(2, code);
        Assert.Contains("--screenshot needs --frames N", output);
        Assert.Contains("Usage: RNX", output);
    }

    public static TheoryData<string, string> BadDataFolders()
    {
        var dir = TempDir();
        var file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "x");
        // In the second row the folder lies below a file, so the reason has to name that file
        // (".../a-file is a file") and not the deeper path that was asked for.
        return new()
        {
            { file, "it is a file" },
            { Path.Combine(file, "below", "deeper"), file + " is a file" },
            { "/proc/rnx-cannot-be-made", "cannot be created" },
            { "/proc", "cannot be written" }, // exists, but takes no files even from root
        };
    }

    [Theory]
    [MemberData(nameof(BadDataFolders))]
    public void ABadDataFolderIsOneClearLineAndAFailingExit(string folder, string reason)
    {
        var (code, output) = RunGame($"--headless --frames 5 --data-dir \"{folder}\"");
        Assert.Equal(2, code);
        // Single fails on no line as well as on two, so a stack trace or an extra log line after
        // the message breaks the test.
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith("Cannot use the data folder " + folder, line);
        Assert.Contains(reason, line);
    }

    [Fact]
    public void WithoutADisplayTheWindowIsNotOpenedAndHeadlessIsSuggested()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Exit code 1 sets a missing display apart from bad options, which give 2. The frame count
        // ends the run if a window should open after all.
        var (code, output) = RunGame($"--frames 5 --data-dir \"{TempDir()}\"", withoutDisplay: true);
        Assert.Equal(1, code);
        Assert.Contains("no display was found", output);
        Assert.Contains("Run with --headless", output);
    }

    [Fact]
    public void ADisplayThatCannotBeOpenedIsRefusedLikeAMissingOne()
    {
        if (!OperatingSystem.IsLinux()) return;
        // DISPLAY is set here but names a display where no server is expected, so a check that the
        // variable merely exists would not be enough to pass.
        var (code, output) = RunGame($"--frames 5 --data-dir \"{TempDir()}\"",
            environment: new Dictionary<string, string> { ["DISPLAY"] = ":5999", ["WAYLAND_DISPLAY"] = "" });
        Assert.Equal(1, code);
        Assert.Contains("no display was found (DISPLAY is \":5999\"", output);
        Assert.Contains("Run with --headless", output);
    }

    public static TheoryData<string, string> BadOptionFiles()
    {
        var dir = TempDir();
        var file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "x");
        var fifo = Path.Combine(dir, "a-pipe");
        // Waits for mkfifo to end, so the pipe exists before a row that names it is used.
        Process.Start("mkfifo", fifo)!.WaitForExit();
        return new()
        {
            { $"--headless --replay \"{dir}\"", "is a folder" },
            { $"--headless --replay \"{fifo}\"", "is not a regular file" }, // would block for ever
            { "--headless --replay /dev/zero", "is not a regular file" },     // would never end
            // Checked before the display is looked for.
            { $"--frames 5 --screenshot \"{Path.Combine(file, "shot.png")}\"", "is a file, not a folder" },
        };
    }

    [Theory]
    [MemberData(nameof(BadOptionFiles))]
    public void AFileOptionThatCannotBeUsedIsOneLineAndExit2(string arguments, string reason)
    {
        // A fresh, usable data folder leaves the file option as the one thing the game can
        // complain about.
        var (code, output) = RunGame($"{arguments} --data-dir \"{TempDir()}\"");
        Assert.Equal(2, code);
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Contains(reason, line);
    }

    /// <summary>
    /// With 0 KB free nothing of the picture fits; with 8 KB free the write can begin and then run
    /// out of space, which is where a partial file could stay behind.
    /// </summary>
    [SkippableTheory]
    [InlineData(0)]
    [InlineData(8)]
    public void AScreenshotThatCannotBeWrittenFailsTheRunWithOneErrorLineAndLeavesNoPicture(int freeKb)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        // Mounting needs a private mount namespace, so a harmless command is tried in one first.
        Skip.IfNot(OperatingSystem.IsLinux() && GameProcess.Run("unshare", "-m true").Code == 0, "no mount namespace can be made here");
        var dir = TempDir();
        var small = Path.Combine(dir, "small");
        var shot = Path.Combine(small, "shot.png");
        // The picture of a whole window takes far more than is left.
        Directory.CreateDirectory(small);
        // For freeKb 8, dd writes 64 - 8 = 56 blocks of 1 KB into the 64 KB file system. The
        // "true" keeps a failing dd from stopping the chain. The data folder lies outside the
        // small mount, so only the screenshot meets the full disk. The game's exit code is saved
        // before ls runs, since ls would replace it, and ls -A lists hidden files too.
        var script = $"mount -t tmpfs -o size=64k tmpfs '{small}' && {{ dd if=/dev/zero of='{small}/fill' bs=1k count={64 - freeKb} 2>/dev/null; true; }}"
            + $" && dotnet '{GameProcess.ExecutablePath}' --frames 5 --screenshot '{shot}' --data-dir '{dir}/data'; code=$?; ls -A '{small}' | sed 's/^/LEFT /'; exit $code";
        var (code, output) = GameProcess.Run("unshare", $"-m sh -c \"{script}\"", timeoutSeconds: GameProcess.Limits.SHORT_SECONDS);
        Assert.True(code == 2, output);
        Assert.Single(output.Split('\n'), l => l.StartsWith("ERROR", StringComparison.Ordinal) && l.Contains(shot));
        // Three spaces and "at" begin a line of a .NET stack trace; the failure must be reported
        // without one.
        Assert.DoesNotContain("   at ", output);
        // Nothing but the filler is left: no part of a picture, no temporary file.
        Assert.Equal(new[] { "LEFT fill" }, output.Split('\n').Where(l => l.StartsWith("LEFT ", StringComparison.Ordinal)).Select(l => l.Trim()));
    }

    [Fact]
    public void HelpListsTheOptions()
    {
        var (code, output) = RunGame("--help");
        Assert.Equal(0, code);
        // Looks for the option names alone, so their descriptions can be reworded freely.
        foreach (var option in new[] { "--headless", "--frames", "--screenshot", "--demo", "--debug", "--playtest", "--data-dir" })
            Assert.Contains(option, output);
    }

    [SkippableFact]
    public void TheWindowOpensOnTheConsentScreenOfAFreshDataFolder()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        var dir = TempDir();
        var shot = Path.Combine(dir, "boot.png");
        var (code, output) = RunGame($"--frames 30 --screenshot \"{shot}\" --data-dir \"{dir}\"");
        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), "no screenshot was written: " + output);

        // The pixels are held in native memory that the garbage collector does not free, hence the
        // finally below, which runs even when an assert throws.
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(540, image.Width);
            Assert.Equal(960, image.Height);
            // The thanks-for-playing header band (the primary blue) fills the top of the screen.
            int primary = 0;
            // Every second pixel of the top third is sampled: 160 rows of 270, or 43,200 samples.
            // The 3000 asked for is about 7% of them.
            for (int y = 0; y < image.Height / 3; y += 2)
                for (int x = 0; x < image.Width; x += 2)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // The three channel differences are added up, so (70, 130, 240) is off by 6 +
                    // 10 + 2 = 18 and still counts.
                    if (System.Math.Abs(c.R - 0x40) + System.Math.Abs(c.G - 0x8C) + System.Math.Abs(c.B - 0xF2) < 30) primary++;
                }
            Assert.True(primary > 3000, $"the consent screen is missing: {primary} header pixels");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Life bars and names drawn in the 3D scene: facing the camera, hidden behind a wall.</summary>
    [SkippableFact]
    public void WorldSpaceCanvasesDrawInTheSceneDepthTestedAndFacingTheCamera()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        // On the fixed step, so the bars stand where frame 30's game time puts them however busy the machine.
        var shot = FixedStepShots.ShootOne("ui-world", 30, keptAs: "world-canvases.png");

        var image = Raylib.LoadImage(shot);
        try
        {
            // Counts samples close to a colour over the whole picture. Engine colours run from 0
            // to 1 and are scaled to 255 first. One pixel in four is looked at, so 150 samples
            // stand for roughly 600 pixels.
            int Count(Engine.Color colour)
            {
                int n = 0;
                for (int y = 0; y < image.Height; y += 2)
                    for (int x = 0; x < image.Width; x += 2)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        if (System.Math.Abs(c.R - colour.r * 255f) + System.Math.Abs(c.G - colour.g * 255f) + System.Math.Abs(c.B - colour.b * 255f) < 30f) n++;
                    }
                return n;
            }
            // The hero's bar, authored edge-on, turns to the camera; the slime's shows; the brute's is behind the wall.
            Assert.True(Count(new Engine.Color(0x4C / 255f, 0xD0 / 255f, 0x80 / 255f, 1f)) > 150, "the hero's life bar is missing");
            Assert.True(Count(new Engine.Color(0xF2 / 255f, 0x73 / 255f, 0x59 / 255f, 1f)) > 80, "the slime's life bar is missing");
            // Zero is exact: a single sample near this colour fails, so nothing else visible in
            // the scene may be painted close to it.
            Assert.Equal(0, Count(korvane.RNX.Demos.UIViewDemos.HIDDEN_BAR));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
