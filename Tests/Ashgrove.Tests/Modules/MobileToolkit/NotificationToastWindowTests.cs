/*
 * Opens a real window for 45 frames and judges a toast by its pixels. The test registers a scene
 * with a plain background and a Driver; the Driver starts the notification manager, schedules a
 * reminder on frame 3 and asks for a screenshot on frame 40. Once the host has stopped, the test
 * reads the picture and counts panel-coloured pixels at the top and in the middle. Without a
 * DISPLAY variable the test is skipped.
 */
using Ashgrove.LocalNotifications;
using Ashgrove.MobileToolkit.Common;
using Sdk.Notifications;

namespace Ashgrove.Tests.Modules.MobileToolkit;

/// <summary>A notification that comes due while the game runs, seen as a toast in a real window (under a virtual screen).</summary>
public class NotificationToastWindowTests
{
    /// <summary>Starts the service, schedules a reminder due at once and keeps a picture of the toast.</summary>
    private sealed class Driver : Behaviour
    {
        /// <summary>
        /// Path of the screenshot. The scene set-up assigns it right after adding the component,
        /// well before frame 40 uses it.
        /// </summary>
        public string Shot = string.Empty;
        private LocalNotificationsManager? m_Manager;
        private int m_Frame;

        /// <summary>
        /// Builds the manager by hand instead of through StartupServices, so the routine that
        /// instantiates its platform has to be started here.
        /// </summary>
        protected override void OnFirstFrame()
        {
            var obj = new SceneObject("LocalNotifications");
            m_Manager = obj.AddComponent<LocalNotificationsManager>();
            StartRoutine(((IInstantiablePlatform)m_Manager).Instantiate(obj));
        }

        protected override void OnFrame()
        {
            m_Frame++;
            // Waiting until frame 3 gives that routine time to set Platform, which is used here
            // without a null check.
            if (m_Frame == 3)
                m_Manager!.Platform!.ScheduleNotification(new LocalNotificationData
                {
                    ID = 42, Title = "Your booster pack is ready", Body = "Three new cards are waiting for you.", DateTriggers = new() { new DateTrigger() },
                });
            // Frame 40 leaves the toast 37 frames to appear and the renderer five more to write
            // the picture before the host stops.
            if (m_Frame == 40) EngineRuntime.Renderer.RequestScreenshot(Shot);
        }
    }

    [SkippableFact]
    public void ANotificationThatComesDueShowsAToastAtTheTopOfTheWindow()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        var dir = ToolkitFixture.NewDataDir();
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "notification-toast.png");
        // Frames makes Run return by itself; keep it above the frame on which the Driver asks for
        // the screenshot.
        using (var host = new WindowHost(new HostOptions { Frames = 45, DataDir = dir, LogToFile = false, ConsoleLevel = LogLevel.Warning }))
        {
            SceneManager.Register(0, "NotificationToast", _ =>
            {
                var canvas = UIFactory.CreateCanvas("Game");
                // This background is about (26, 31, 46) in bytes. The panel colour searched for
                // below is (51, 59, 82), a summed distance of 89, so the two cannot be confused.
                UIFactory.CreateImage("Background", canvas.Transform, Vector2.Zero, new Color(0.102f, 0.122f, 0.18f, 1f)).RectTransform.StretchToParent();
                new SceneObject("Driver").AddComponent<Driver>().Shot = shot;
            });
            host.LoadFirstScene(0);
            Assert.Equal(0, host.Run());
            Assert.Equal(new[] { "Your booster pack is ready" }, LocalNotificationStore.Toasts);
        }
        Assert.True(File.Exists(shot), "no screenshot was written");
        // Optional: names an existing folder that receives a copy of the picture, replacing an
        // earlier one.
        var copy = Environment.GetEnvironmentVariable("RNX_SCREENSHOT_DIR");
        if (!string.IsNullOrEmpty(copy)) File.Copy(shot, Path.Combine(copy, "notification-toast.png"), true);

        // The panel sits in the top quarter of the window; the middle stays the game's background.
        var picture = Texture2D.FromFile(shot)!;
        // Every second pixel is sampled in both directions, so one hit stands for about four
        // pixels and 3000 hits for some 12000.
        int top = 0, middle = 0;
        for (int y = 0; y < picture.Height; y += 2)
            for (int x = 0; x < picture.Width; x += 2)
            {
                if (!Near(picture.GetPixel32(x, y), 0x33, 0x3B, 0x52)) continue;
                // Pixel rows count from the bottom of the picture.
                if (y > picture.Height * 3 / 4) top++;
                else if (y > picture.Height / 4 && y < picture.Height * 3 / 4) middle++;
            }
        Assert.True(top > 3000, $"only {top} toast pixels at the top");
        // A few stray matches are tolerated here. The bottom quarter is not counted at all.
        Assert.True(middle < 100, $"{middle} panel pixels in the middle of the window");
    }

    /// <summary>
    /// Sums the channel differences and ignores alpha. Being off by 7 in each channel gives 21 and
    /// matches; 8 in each gives 24 and does not.
    /// </summary>
    private static bool Near(Color32 c, int r, int g, int b) => System.Math.Abs(c.r - r) + System.Math.Abs(c.g - g) + System.Math.Abs(c.b - b) < 24;
}
