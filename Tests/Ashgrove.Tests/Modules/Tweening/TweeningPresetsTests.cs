/*
 * Pins down the durations, eases and end states of the ready-made tween presets. Each test starts
 * presets on fresh panels, checks their settings before time moves, then steps a headless host
 * past the end and looks at position, scale and visibility.
 */
using Ashgrove.TweeningHelpers;

namespace Ashgrove.Tests.Modules.Tweening;

public class TweeningPresetsTests
{
    /// <summary>
    /// With frames of 0.05 s, the 0.3 s presets take about 6 frames and the 0.6 s one about 12.
    /// </summary>
    private static HeadlessHost Host() => new(new HostOptions { Headless = true, ConsoleLevel = LogLevel.Error, LogToFile = false, FixedFrameDelta = 0.05f });

    private static RectTransform Panel()
    {
        var canvas = UIFactory.CreateCanvas();
        var e = UIFactory.CreateElement("Panel", canvas.Transform, new Vector2(200f, 100f));
        e.AnchoredPosition = new Vector2(30f, -40f);
        return e;
    }

    [Fact]
    public void MovePresetsTakeAThirdOfASecondWithBackEases()
    {
        using var host = Host();
        var inPanel = Panel();
        var moveIn = inPanel.DOPreset_MoveInScreen_OutBack(TweeningScreenDirection.Left);
        var outPanel = Panel();
        var moveOut = outPanel.DOPreset_MoveOutOfScreen_InBack(TweeningScreenDirection.Right);
        var seqPanel = Panel();
        var seq = seqPanel.DOPreset_MoveInScreen_OutBack_ForSequence(TweeningScreenDirection.Up);
        Assert.Equal((0.3f, Ease.OutBack), (moveIn.Duration, moveIn.Ease));
        Assert.Equal((0.3f, Ease.InBack), (moveOut.Duration, moveOut.Ease));
        // Compared to five decimals, unlike the plain tweens above, since a sequence's length may
        // carry float rounding.
        Assert.Equal(0.3f, seq.Duration, 5);
        host.StepSeconds(0.15f);
        // Out-back overshoots past the end before settling; in-back first backs away from the side.
        Assert.True(inPanel.AnchoredPosition.x > -100f);
        // The total is now 0.35 s, one frame more than the presets need, so rounding in the frame
        // sum cannot leave a tween unfinished.
        host.StepSeconds(0.2f);
        Assert.Equal(new Vector2(30f, -40f), inPanel.AnchoredPosition);
        Assert.False(outPanel.SceneObject.ActiveSelf);
        Assert.Equal(new Vector2(30f, -40f), seqPanel.AnchoredPosition);
        Assert.False(moveIn.IsActive || moveOut.IsActive || seq.IsActive);
    }

    [Fact]
    public void ScaleDownHidesAndScaleUpSpringsFromNothing()
    {
        using var host = Host();
        var down = Panel();
        var d = down.DOPreset_ScaleDown_InBack();
        Assert.Equal((0.3f, Ease.InBack), (d.Duration, d.Ease));
        host.StepSeconds(0.3f);
        Assert.Equal(Vector3.Zero, down.LocalScale);
        Assert.False(down.SceneObject.ActiveSelf);

        var up = Panel();
        // The scale of 2 differs from both the start of 0 and the end of 1, so the checks show
        // that the preset ignores the scale it finds.
        up.LocalScale = new Vector3(2f, 2f, 2f);
        up.SceneObject.SetActive(false);
        var u = up.DOPreset_ScaleUp_Elastic();
        Assert.Equal((0.6f, Ease.OutElastic), (u.Duration, u.Ease));
        host.Step(1);
        Assert.True(up.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, u.StartValue); // shown at 0 when it starts, not at 2
        Assert.True(up.LocalScale.x < 1.5f);
        var seen = new List<float>();
        // Registered after the first frame, so the list holds only later frames. The peak above 1
        // has to be caught here because the final scale is exactly 1 again.
        u.OnUpdate(() => seen.Add(up.LocalScale.x));
        host.StepSeconds(0.6f);
        Assert.Equal(Vector3.One, up.LocalScale);
        Assert.Contains(seen, s => s > 1f); // it springs past 1 on the way
    }
}
