/*
 * Runs the desktop dialog in a real window and checks it twice, by the answer it returns and by
 * the pixels it draws. The scene creates a Driver, which shows the dialog on its first frame, then
 * asks for a screenshot and plays a mouse click at fixed frames. After the run the test reads the
 * answers from the driver and counts panel and button colours in the saved picture.
 */
using Ashgrove.MobileToolkit.Native;
using Sdk.Native;

namespace Ashgrove.Tests.Modules.MobileToolkit;

/// <summary>The desktop platform's dialog in a real window (under a virtual screen): drawn, clicked, answered.</summary>
public class DialogWindowTests
{
    /// <summary>Shows the dialog, keeps a picture of it, then clicks its second button like a mouse would.</summary>
    private sealed class Driver : Behaviour
    {
        /// <summary>
        /// Set by the scene callback straight after the component is added, before the frames that
        /// use it.
        /// </summary>
        public ScriptedInput? Mouse;
        public string Shot = string.Empty;
        public readonly List<int> Answers = new();
        private int m_Frame;

        /// <summary>
        /// Each answer is appended, so a dialog that answered twice would show up as two entries.
        /// </summary>
        protected override void OnFirstFrame()
            => QSXNative.Dialogs.ShowDialog("Erase your data?", "Your progress and settings will be deleted from this device.", "Erase", "Keep", Answers.Add);

        protected override void OnFrame()
        {
            m_Frame++;
            // The picture is taken before the press, while the dialog is still open. The release
            // at frame 37 leaves the rest of the 50 frames for the answer to arrive.
            if (m_Frame == 30) EngineRuntime.Renderer.RequestScreenshot(Shot);
            if (m_Frame == 34) Mouse!.TouchDown(ScreenCentre("Button1"));
            if (m_Frame == 37) Mouse!.TouchUp();
        }
    }

    /// <summary>
    /// Corners 0 and 2 lie opposite each other, so their average is the centre: (100, 40) and (300,
    /// 80) give (200, 60). The object must already exist, so this is called at the time of the
    /// click.
    /// </summary>
    private static Vector2 ScreenCentre(string objectName)
    {
        var corners = new Vector3[4];
        ((RectTransform)SceneObject.Find(objectName)!.Transform).GetWorldCorners(corners);
        return new Vector2((corners[0].x + corners[2].x) / 2f, (corners[0].y + corners[2].y) / 2f);
    }

    [SkippableFact]
    public void ATwoButtonDialogIsDrawnAndAClickOnItsSecondButtonAnswersOne()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        var dir = ToolkitFixture.NewDataDir();
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "native-dialog.png");
        Driver? driver = null;
        using (var host = new WindowHost(new HostOptions { Frames = 50, DataDir = dir, LogToFile = false, ConsoleLevel = LogLevel.Warning }))
        {
            var mouse = new ScriptedInput();
            Input.Source = mouse;
            SceneManager.Register(0, "NativeDialog", _ =>
            {
                QSXNative.InstallDesktop();
                var canvas = UIFactory.CreateCanvas("Game");
                UIFactory.CreateImage("Background", canvas.Transform, Vector2.Zero, new Color(0.102f, 0.122f, 0.18f, 1f)).RectTransform.StretchToParent();
                driver = new SceneObject("Driver").AddComponent<Driver>();
                driver.Mouse = mouse;
                driver.Shot = shot;
            });
            host.LoadFirstScene(0);
            Assert.Equal(0, host.Run());
            Assert.Contains(NativePlugin.Journal.Entries, e => e.Operation == "DialogAnswered" && e.Detail.EndsWith(" 1"));
        }
        Assert.Equal(new[] { 1 }, driver!.Answers);
        Assert.True(File.Exists(shot), "no screenshot was written");
        // The optional copy is made before the pixel checks, so the picture is available even when
        // they fail.
        var copy = Environment.GetEnvironmentVariable("RNX_SCREENSHOT_DIR");
        if (!string.IsNullOrEmpty(copy)) File.Copy(shot, Path.Combine(copy, "native-dialog.png"), true);

        // The picture holds the panel and the primary button in the middle of the window.
        var picture = Texture2D.FromFile(shot)!;
        int panel = 0, primary = 0;
        // Scans the middle half of the height at every second pixel both ways, so each hit stands
        // for about four pixels.
        for (int y = picture.Height / 4; y < picture.Height * 3 / 4; y += 2)
            for (int x = 0; x < picture.Width; x += 2)
            {
                var c = picture.GetPixel32(x, y);
                if (Near(c, 0x33, 0x3B, 0x52)) panel++;
                if (Near(c, 0x40, 0x8C, 0xF2)) primary++;
            }
        Assert.True(panel > 5000, $"only {panel} panel pixels");
        Assert.True(primary > 1000, $"only {primary} primary-button pixels");
    }

    /// <summary>
    /// Adds up the three channel differences: 7 on each makes 21 and matches, 8 on each makes 24
    /// and does not.
    /// </summary>
    private static bool Near(Color32 c, int r, int g, int b) => System.Math.Abs(c.r - r) + System.Math.Abs(c.g - g) + System.Math.Abs(c.b - b) < 24;
}
