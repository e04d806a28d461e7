/*
 * Drives small UI helpers through simulated touches, key presses and screen resizes, and checks
 * what they report or how they move. Each test owns a HeadlessHost, builds its elements with
 * UIFactory and calls Step to let input and layout take effect before asserting. The host has to
 * exist before the first element and is disposed at the end of the test. Local Press functions and
 * Tap spread a press and its release over separate frames.
 */
using Ashgrove.Widgets;

namespace Ashgrove.Tests.Templates.UIHelpers;

public class UIHelperTests
{
    // 540×960 window over a 1080×1920 canvas: a canvas unit is half a pixel; the centre is (270, 480).
    private static readonly Vector2 CENTRE = new(270f, 480f);
    /// <summary>
    /// Far enough from the centre to miss the pad used below: 400 units are 200 pixels, so the pad
    /// covers x from 170 to 370 and y from 380 to 580.
    /// </summary>
    private static readonly Vector2 OUTSIDE = new(10f, 10f);

    /// <summary>
    /// The step between down and up gives each its own frame. Without it the host would get both
    /// changes before it processed either of them.
    /// </summary>
    private static void Tap(HeadlessHost host, Vector2 at)
    {
        host.Input.TouchDown(at);
        host.Step();
        host.Input.TouchUp();
        host.Step();
    }

    [Fact]
    public void TheTriggerTellsReleasesOverTheElementFromReleasesElsewhere()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("UI");
        var image = UIFactory.CreateImage("Pad", canvas.Transform, new Vector2(400f, 400f), Color.White);
        var trigger = image.SceneObject.AddComponent<ButtonEventTrigger>();
        var seen = new List<string>();
        trigger.Down += () => seen.Add("Down");
        trigger.Up += () => seen.Add("Up");
        trigger.Released += () => seen.Add("Released");
        host.Step();

        Tap(host, CENTRE);
        Assert.Equal(new[] { "Down", "Up", "Released" }, seen);

        seen.Clear();
        host.Input.TouchDown(CENTRE);
        host.Step();
        // The finger leaves the pad while still down, so the release counts as Released but not as
        // Up.
        host.Input.TouchMove(OUTSIDE);
        host.Step();
        host.Input.TouchUp();
        host.Step();
        Assert.Equal(new[] { "Down", "Released" }, seen);

        seen.Clear();
        // Clear drops the Down and Up handlers, yet the Released handler stays subscribed and is
        // still called.
        trigger.Clear();
        Tap(host, CENTRE);
        Assert.Equal(new[] { "Released" }, seen);
    }

    [Fact]
    public void ThePerspectiveButtonSinksByTheShadowsHeightWhilePressed()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("UI");
        var root = UIFactory.CreateElement("Perspective", canvas.Transform, new Vector2(400f, 200f)).SceneObject;
        root.AddComponent<EmptyGraphic>();
        // The root is switched off until Configure has handed over the parts, because a
        // PerspectiveButton that starts without them removes itself, as the end of this test
        // shows.
        root.SetActive(false);
        var background = UIFactory.CreateImage("Background", root.Transform, new Vector2(400f, 200f), Color.White);
        var shadow = background.SceneObject.AddComponent<Shadow>();
        shadow.EffectDistance = new Vector2(0f, -16f);
        var fill = UIFactory.CreateImage("Fill", root.Transform, new Vector2(400f, 5f), Color.White);
        var label = UIFactory.CreateElement("Label", root.Transform, new Vector2(100f, 50f));
        label.LocalPosition = new Vector3(0f, 30f, 0f);
        var button = root.AddComponent<PerspectiveButton>();
        button.Configure(background.RectTransform, background, shadow, fill, elements: new[] { label });
        root.SetActive(true);
        host.Step();
        Assert.Equal(-16f, button.Height);
        // The fill was created 5 units high and is resized to the shadow's 16. Its centre sits at
        // -8, half that distance down, so it spans the gap from 0 to -16.
        Assert.Equal(16f, fill.RectTransform.SizeDelta.y);
        Assert.Equal(-8f, fill.Transform.LocalPosition.y);
        Assert.Equal(shadow.EffectColor, fill.Color);

        host.Input.TouchDown(CENTRE);
        host.Step();
        Assert.Equal(-16f, background.Transform.LocalPosition.y);
        // The listed elements sink by the same 16 units as the background, so the label goes from
        // 30 to 14. On release each returns to its own resting height.
        Assert.Equal(14f, label.LocalPosition.y);
        Assert.False(shadow.Enabled);
        Assert.False(fill.Enabled);
        host.Input.TouchUp();
        host.Step();
        Assert.Equal(0f, background.Transform.LocalPosition.y);
        Assert.Equal(30f, label.LocalPosition.y);
        Assert.True(shadow.Enabled && fill.Enabled);

        var incomplete = new SceneObject("Incomplete").AddComponent<PerspectiveButton>();
        host.Step();
        Assert.False(incomplete.IsAlive()); // without its parts it removes itself
    }

    [Fact]
    public void TheBackKeyClicksOnlyAnInteractableButtonOnAShownScreenOncePerPress()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("UI");
        var screen = UIFactory.CreateElement("Screen", canvas.Transform, new Vector2(1080f, 1920f)).SceneObject;
        var screenCanvas = screen.AddComponent<Canvas>();
        var group = screen.AddComponent<CanvasGroup>();
        var button = UIFactory.CreateButton("Back", screen.Transform, new Vector2(300f, 120f), "Back");
        button.SceneObject.AddComponent<AndroidBackButton>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // Holds the key over three frames before letting go, so a button that reacted to the held
        // state instead of the press would count more than one click.
        void Press()
        {
            host.Input.PressKey(KeyCode.Escape);
            host.Step(3);
            host.Input.ReleaseKey(KeyCode.Escape);
            host.Step();
        }

        Press();
        Assert.Equal(1, clicks); // held for three frames: one click
        // Three obstacles follow, one at a time: a disabled canvas, a group that is not
        // interactable and a button that is not. Each is lifted before the next is set, so none
        // can hide behind another, and the count must still be 1 after all three.
        screenCanvas.Enabled = false;
        Press();
        screenCanvas.Enabled = true;
        group.Interactable = false;
        Press();
        group.Interactable = true;
        button.Interactable = false;
        Press();
        Assert.Equal(1, clicks);
        button.Interactable = true;
        Press();
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void OnePressClicksOnlyTheFrontMostBackButton()
    {
        using var host = new HeadlessHost(new HostOptions { Headless = true, LogToFile = false });
        var root = UIFactory.CreateCanvas("Root", 10);
        var clicks = new List<string>();
        // Builds a screen with its own nested canvas and a back button that records the screen's
        // name, so the list shows both who was clicked and in which order.
        Button Screen(string name, Transform parent)
        {
            var screen = new SceneObject(name);
            screen.Transform.SetParent(parent, false);
            screen.AddComponent<Canvas>();
            var button = UIFactory.CreateButton(name + "Back", screen.Transform, new Vector2(300f, 120f), "Back");
            button.SceneObject.AddComponent<AndroidBackButton>();
            button.OnClick.AddListener(() => clicks.Add(name));
            return button;
        }
        // Creation order matters here: Pause is added after InGame under the same root and is
        // therefore the later sibling, in front of it.
        Screen("InGame", root.Transform);
        var pause = Screen("Pause", root.Transform);
        var overlay = UIFactory.CreateCanvas("Overlay", 20);
        var dialog = Screen("Dialog", overlay.Transform);

        void Press()
        {
            host.Input.PressKey(KeyCode.Escape);
            host.Step();
            host.Input.ReleaseKey(KeyCode.Escape);
            host.Step();
        }

        // The higher canvas order first, then the later sibling under one canvas.
        Press();
        // Each press is followed by taking the current front button out of play, first by making
        // it not interactable, then by deactivating its screen. The next press must then fall
        // through to the one behind, with a single name added per press.
        dialog.Interactable = false;
        Press();
        pause.SceneObject.SetActive(false);
        Press();
        Assert.Equal(new[] { "Dialog", "Pause", "InGame" }, clicks);
    }

    [Fact]
    public void TheScreenshotRectangleTruncatesTheCornersAndFollowsAResize()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("UI");
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        // With a constant pixel size a canvas unit is one pixel, so the fractions below reach the
        // rectangle unscaled.
        scaler.UiScaleMode = ScaleMode.ConstantPixelSize;
        host.Step();
        var rt = UIFactory.CreateElement("Region", canvas.Transform, new Vector2(100.2f, 50.6f));
        rt.SetAnchors(Vector2.Zero, Vector2.Zero);
        rt.Pivot = Vector2.Zero;
        // The corners lie at (10.7, 20.2) and (110.9, 70.8). Cut to whole pixels they are (10, 20)
        // and (110, 70), a size of 100 by 50, whereas rounding would move the left edge to 11.
        rt.AnchoredPosition = new Vector2(10.7f, 20.2f);
        var region = rt.SceneObject.AddComponent<ScreenshotRegion>();
        host.Step();
        var texture = region.EnsureCache();
        Assert.Equal(new Rect(10, 20, 100, 50), region.ScreenshotRect);
        Assert.Equal((100, 50), (texture.Width, texture.Height));
        Assert.Same(texture, region.EnsureCache());

        // The element is anchored to the top right now, so a larger window moves it.
        rt.SetAnchors(Vector2.One, Vector2.One);
        rt.AnchoredPosition = new Vector2(-200f, -100f);
        Assert.Same(texture, region.EnsureCache()); // same screen size: the cache stands
        Screen.SetSize(640, 1000);
        host.Step();
        var resized = region.EnsureCache();
        Assert.NotSame(texture, resized);
        // The position is measured from the top right corner now: 640 - 200 = 440 and 1000 - 100 =
        // 900. The size comes out as before, but the texture is a new one because the screen size
        // changed.
        Assert.Equal(new Rect(440, 900, 100, 50), region.ScreenshotRect);
    }
}
