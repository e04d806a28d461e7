namespace Engine.Tests.Hosting;

/// <summary>Input that falls between two frames reaches the frames in order, one change of each button, key and finger per frame.</summary>
public class InputQueueTests
{
    [Fact]
    public void ATapShorterThanAFrameIsAPressOnOneFrameAndAReleaseOnTheNextAndClicksAButton()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas();
        var button = UIFactory.CreateButton("Button", canvas.Transform, new Vector2(300f, 100f), "Go");
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        host.Step();

        // Down and up both before the next frame.
        host.Input.TouchDown(new Vector2(270f, 480f));
        host.Input.TouchUp();
        host.Step();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        Assert.Equal(0, clicks);
        host.Step();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        Assert.Equal(1, clicks);
        host.Step();
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void TwoTapsOfAKeyInOneFrameTakeFourFramesAndOtherKeysGoAlong()
    {
        using var host = new HeadlessHost();
        host.Input.TapKey(KeyCode.Escape);
        host.Input.PressKey(KeyCode.A);
        host.Input.TapKey(KeyCode.Escape);
        var seen = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            host.Step();
            seen.Add((Input.GetKeyDown(KeyCode.Escape) ? "down" : Input.GetKeyUp(KeyCode.Escape) ? "up" : "-") + (Input.GetKey(KeyCode.A) ? "+A" : ""));
        }
        // A goes down with the first release: only a second change of the same key waits, and what follows it on the keyboard.
        Assert.Equal(new[] { "down", "up+A", "down+A", "up+A", "-+A" }, seen);
    }

    [Fact]
    public void APressAndAReleaseKeepTheirPositionsAndWhatFollowsWaitsInOrderWhileTheKeyboardGoesOn()
    {
        using var host = new HeadlessHost();
        var queue = Input.Queue;
        queue.PointerTo(new Vector2(10f, 10f));
        queue.Button(0, true);
        queue.PointerTo(new Vector2(20f, 10f));
        queue.Button(0, false);
        queue.PointerTo(new Vector2(30f, 10f));
        queue.Finger(1, true, new Vector2(5f, 5f));
        queue.Button(1, true);
        queue.FingerMove(1, new Vector2(6f, 5f));
        queue.Type("hi");
        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            host.Step();
            string extra = "-";
            foreach (var t in Input.Touches) if (t.FingerId == 1) extra = t.Position.ToString();
            seen.Add($"{Input.MousePosition.x} {Input.GetMouseButtonDown(0)}{Input.GetMouseButtonUp(0)}{Input.GetMouseButtonDown(1)} {extra} {Input.InputString}");
        }
        // The keyboard does not wait for the pointer.
        Assert.Equal(new[] { "10 TrueFalseFalse - hi", "20 FalseTrueFalse - ", "30 FalseFalseTrue " + new Vector2(6f, 5f) + " " }, seen);
        Assert.Equal(0, queue.Count);
    }
}
