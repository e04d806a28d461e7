using Ashgrove.TweeningHelpers;

namespace Ashgrove.Tests.Modules.Tweening;

/// <summary>Plays the helpers in a real window and looks at frames of it.</summary>
public class TweeningWindowTests
{
    private sealed class Shots : Behaviour
    {
        public readonly Dictionary<int, string> At = new();
        public int StartFrame;
        public Action? Start;

        protected override void OnFrame()
        {
            // The first frames of a new window are long; the tweens start once frames are steady.
            if (Time.FrameCount == StartFrame) Start?.Invoke();
            if (At.TryGetValue(Time.FrameCount, out var path)) EngineRuntime.Renderer.RequestScreenshot(path);
        }
    }

    [SkippableFact]
    public void SlideInPopUpAndColourSweepShowInTheWindow()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        string dir = Path.Combine(Path.GetTempPath(), "tween-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        const int START = 20;
        // Just before the tweens start, in the middle of them, and after they all ended.
        var frames = new[] { START - 1, START + 12, START + 60 };

        using (var host = new WindowHost(new HostOptions { Frames = frames[^1] + 2, LogToFile = false, ConsoleLevel = LogLevel.Error }))
        {
            // On a loaded machine frames grow long; capping their game time keeps frame START + 12 inside the tweens.
            Time.MaximumDeltaTime = 1f / 30f;
            var canvas = UIFactory.CreateCanvas();
            // A panel sliding in from the left to the upper middle.
            var panel = UIFactory.CreatePanel("Panel", canvas.Transform, new Vector2(700f, 400f), new Color(0.2f, 0.6f, 0.9f, 1f));
            ((RectTransform)panel.Transform).AnchoredPosition = new Vector2(0f, 550f);
            var panelRect = (RectTransform)panel.Transform;
            panelRect.AnchoredPosition3D = panelRect.GetOutOfScreenAnchoredPosition(TweeningScreenDirection.Left);
            var panelHome = new Vector2(0f, 550f);
            // A springy pop-up in the middle.
            var popup = UIFactory.CreatePanel("Popup", canvas.Transform, new Vector2(500f, 300f), new Color(1f, 0.8f, 0.2f, 1f));
            ((RectTransform)popup.Transform).AnchoredPosition = new Vector2(0f, 0f);
            popup.SceneObject.SetActive(false);
            // A bar sweeping from red through green to blue near the bottom.
            var bar = UIFactory.CreateImage("Sweep", canvas.Transform, new Vector2(900f, 200f), Color.White);
            ((RectTransform)bar.Transform).AnchoredPosition = new Vector2(0f, -600f);
            var sweep = new Gradient(
                new[] { new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Green, 0.5f), new GradientColorKey(Color.Blue, 1f) },
                new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f) });
            bar.Color = sweep.Evaluate(0f);

            var shots = new SceneObject("Shots").AddComponent<Shots>();
            shots.StartFrame = START;
            shots.Start = () =>
            {
                panelRect.AnchoredPosition = panelHome;
                panelRect.DOMoveInScreen(TweeningScreenDirection.Left, 0.5f).SetEase(Ease.OutBack);
                ((RectTransform)popup.Transform).DOPreset_ScaleUp_Elastic();
                bar.DOGradient(sweep, 0.8f).SetEase(Ease.Linear);
            };
            foreach (var f in frames) shots.At[f] = Path.Combine(dir, $"frame{f}.png");
            host.Run();
        }

        var images = frames.Select(f =>
        {
            string path = Path.Combine(dir, $"frame{f}.png");
            Assert.True(File.Exists(path), "no screenshot for frame " + f);
            var copy = Environment.GetEnvironmentVariable("RNX_SCREENSHOT_DIR");
            if (!string.IsNullOrEmpty(copy)) File.Copy(path, Path.Combine(copy, $"tween-frame{f}.png"), true);
            var t = new Texture2D(1, 1);
            Assert.True(t.LoadImage(File.ReadAllBytes(path)));
            return t;
        }).ToArray();

        // Sample points (bottom-left origin, window 540×960): the panel's final place, the pop-up's centre, the bar.
        Color At(Texture2D t, float x, float y) => t.GetPixel((int)x, (int)y);
        var panelPoint = (270f, 480f + 275f);
        var popupPoint = (270f + 100f, 480f);
        var barPoint = (270f, 480f - 300f);

        // Before: the panel is off to the left and the pop-up hidden, so those points show the background.
        var background = At(images[0], 5f, 5f);
        Assert.True(Same(background, At(images[0], panelPoint.Item1, panelPoint.Item2)), "the panel is already in place at the start");
        Assert.True(Same(background, At(images[0], popupPoint.Item1, popupPoint.Item2)), "the pop-up is already large at the start");
        Assert.True(At(images[0], barPoint.Item1, barPoint.Item2).r > 0.6f, "the bar does not start red");
        // Late: the panel and the pop-up cover their points and the bar has swept to blue.
        var late = images[2];
        Assert.False(Same(background, At(late, panelPoint.Item1, panelPoint.Item2)), "the panel did not slide in");
        Assert.False(Same(background, At(late, popupPoint.Item1, popupPoint.Item2)), "the pop-up did not grow");
        var barLate = At(late, barPoint.Item1, barPoint.Item2);
        Assert.True(barLate.b > 0.6f && barLate.r < 0.3f, $"the bar did not sweep to blue: {barLate}");
        // Each chosen frame differs from the others.
        for (int i = 0; i < images.Length; i++)
            for (int j = i + 1; j < images.Length; j++)
                Assert.True(Differ(images[i], images[j]) > 1000, $"frames {frames[i]} and {frames[j]} look the same");
        // Kept when an assertion fails, so the frames can be looked at.
        Directory.Delete(dir, true);
    }

    private static bool Same(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) < 0.06f;

    private static int Differ(Texture2D a, Texture2D b)
    {
        int n = 0;
        for (int y = 0; y < a.Height; y += 2)
            for (int x = 0; x < a.Width; x += 2)
                if (!Same(a.GetPixel(x, y), b.GetPixel(x, y))) n++;
        return n;
    }
}
