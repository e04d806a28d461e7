/*
 * Drives the Debug facade and reads back what reached the log, the recorded draw lines or the
 * on-screen overlay. Each test creates a HeadlessHost before it touches the facade. Tests that
 * inspect entries then open Log.Capture ahead of the calls they check, so the captured list can be
 * compared exactly. The drawing and console tests read DebugDraw and DebugOverlay instead, and
 * switch the build flag or the console's visibility between calls.
 */
namespace Ashgrove.Tests.Modules.Core;

public class DebugTests
{
    [Theory]
    [InlineData("LogCat", LogLevel.Info)]
    [InlineData("LogInfoCat", LogLevel.Info)]
    [InlineData("LogWarningCat", LogLevel.Warning)]
    [InlineData("LogErrorCat", LogLevel.Error)]
    public void CatMembers_JoinValuesWithoutSeparator_SkippingNull(string member, LogLevel level)
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        object?[] values = { "a", null, 5 };

        switch (member)
        {
            case "LogCat": Debug.LogCat(values); break;
            case "LogInfoCat": Debug.LogInfoCat(values); break;
            case "LogWarningCat": Debug.LogWarningCat(values); break;
            // LogErrorCat is reached through the default branch, so a new member name in the data
            // without a case of its own would run LogErrorCat.
            default: Debug.LogErrorCat(values); break;
        }

        var entry = Assert.Single(log.Entries);
        Assert.Equal(level, entry.Level);
        // "a", null and 5 join to "a5": the null adds neither text nor a gap.
        Assert.Equal("a5", entry.Message);
    }

    [Fact]
    public void Members_LogAtTheirLevel_WithContext()
    {
        using var host = new HeadlessHost();
        var context = new SceneObject("ctx");
        using var log = Log.Capture();

        Debug.Log("i1", context);
        Debug.LogInfo("i2");
        Debug.LogWarning("w1");
        Debug.LogError("e1");
        // The expected "1.5-x" needs a dot as decimal separator, so a comma from a regional format
        // would fail here.
        Debug.LogFormat(context, "{0}-{1}", 1.5, "x");
        Debug.LogWarningFormat("w{0}", 2);
        Debug.LogErrorFormat(context, "e{0}", 2);
        Debug.LogException(new InvalidOperationException("boom"), context);
        // A bare null is passed as the value array itself, not as one null element; it still logs
        // one Info entry with empty text.
        Debug.LogCat(null);

        // Compares the whole sequence in call order, so a missing or extra entry fails. The
        // context checks below index into this same list (0, 4 and 7), so a call inserted above
        // shifts them.
        Assert.Equal(
            new[]
            {
                (LogLevel.Info, "i1"), (LogLevel.Info, "i2"), (LogLevel.Warning, "w1"), (LogLevel.Error, "e1"),
                (LogLevel.Info, "1.5-x"), (LogLevel.Warning, "w2"), (LogLevel.Error, "e2"),
                (LogLevel.Exception, "InvalidOperationException: boom"), (LogLevel.Info, ""),
            },
            log.Entries.Select(e => (e.Level, e.Message)));
        Assert.Same(context, log.Entries[0].Context);
        Assert.Same(context, log.Entries[4].Context);
        Assert.Same(context, log.Entries[7].Context);
    }

    [Fact]
    public void AssertionMembers_NeverLogNorThrow()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();

        // Every condition is false, so a member that did report failures would leave an entry; a
        // throw would fail the test by itself.
        Debug.Assert(false);
        Debug.Assert(false, "message");
        Debug.Assert(false, "{0}", 1);
        Debug.AssertCat(false, "a", null, 1);
        Debug.LogAssertion("message");
        Debug.LogAssertionFormat(null, "{0}", 1);

        Assert.Empty(log.Entries);
    }

    [Fact]
    public void DrawLineAndRay_RecordOnlyInDebugBuilds()
    {
        using var host = new HeadlessHost();
        Application.IsDebugBuild = false;
        Assert.False(Debug.isDebugBuild);
        // Made while the flag is off and not recorded, which is why the count further down is 2
        // and not 3.
        Debug.DrawLine(Vector3.Zero, Vector3.One, Color.White, 2f);
        Assert.Empty(DebugDraw.Lines);

        Application.IsDebugBuild = true;
        Assert.True(Debug.isDebugBuild);
        Debug.DrawLine(Vector3.Zero, Vector3.One, Color.White, 2f);
        Debug.DrawRay(Vector3.One, Vector3.Up);

        Assert.Equal(2, DebugDraw.Lines.Count);
        Assert.Equal(Vector3.One, DebugDraw.Lines[0].End);
        Assert.False(DebugDraw.Lines[0].OneFrame);
        // A ray's end is its start plus its direction: (1,1,1) + (0,1,0) = (1,2,1).
        Assert.Equal(new Vector3(1f, 2f, 1f), DebugDraw.Lines[1].End);
        // The ray was given no duration and lasts one frame, while the line with 2f does not.
        Assert.True(DebugDraw.Lines[1].OneFrame);
    }

    [SkippableFact]
    public void Break_WithoutDebugger_WarnsOnceAndGoesOn()
    {
        // The warning belongs to the path without a debugger, so the test is skipped when one is
        // attached.
        Skip.If(System.Diagnostics.Debugger.IsAttached);
        using var host = new HeadlessHost();
        using var log = Log.Capture();

        Debug.Break();
        Debug.Break();

        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void DeveloperConsole_ShowsFacadeErrors_AndClears()
    {
        using var host = new HeadlessHost();
        Debug.LogError("first");
        Assert.Equal(0, DebugOverlay.Count);

        Debug.developerConsoleVisible = true;
        Debug.LogErrorCat("second ", 2);
        // The error logged while the console was hidden counts too once it is visible, so "first"
        // holds index 0 and "second 2" index 1.
        Assert.Equal(2, DebugOverlay.Count);
        Assert.Equal("second 2", DebugOverlay.TextAt(1));

        Debug.developerConsoleVisible = false;
        Assert.Equal(0, DebugOverlay.Count);

        Debug.developerConsoleVisible = true;
        // The console is visible again at this point, so the zero that follows comes from clearing
        // and not from hiding.
        Debug.ClearDeveloperConsole();
        Assert.Equal(0, DebugOverlay.Count);
    }
}
