/*
 * Checks easing as plain arithmetic: Eases.Evaluate gets an ease, an elapsed time and a duration,
 * and its result is compared with hand-worked values. The direct tests cover points inside the
 * curves, both ends, the extra shape arguments and a zero duration. One test drives a real tween
 * through a host and compares it with Eases.Evaluate at the same time, so it shows agreement
 * between the two and leaves the formula itself to the direct tests.
 */
namespace Engine.Tests.Tweens;

public class EaseTests
{
    /// <summary>
    /// The duration is 1, so t is also the progress. InOutQuad shows both halves of a two-part
    /// curve: 2 × 0.25² = 0.125 at 0.25, and 1 − 2 × 0.25² = 0.875 at 0.75.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644662f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.25f, 0.015625f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InCirc, 0.6f, 0.2f)]
    [InlineData(Ease.OutCirc, 0.4f, 0.8f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    public void StandardEasesAtChosenPoints(Ease ease, float t, float expected)
    {
        TweenTestHost.Near(expected, Eases.Evaluate(ease, t, 1f), 2e-5f);
    }

    [Theory]
    [InlineData(Ease.InBack)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.InOutBounce)]
    [InlineData(Ease.InOutCirc)]
    [InlineData(Ease.InOutExpo)]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        // With a duration of 2 the end lies at time 2, so the time must really be divided by the
        // duration.
        TweenTestHost.Near(0f, Eases.Evaluate(ease, 0f, 2f), 1e-5f);
        TweenTestHost.Near(1f, Eases.Evaluate(ease, 2f, 2f), 1e-5f);
    }

    [Fact]
    public void OvershootAndPeriodShapeBackAndElastic()
    {
        // Elastic with amplitude 1 and the default period (0.3 of the duration).
        TweenTestHost.Near(1.015625f, Eases.Evaluate(Ease.OutElastic, 0.5f, 1f, 1f));
        // The in form is the out form turned round, in(t) = 1 − out(1 − t), so at the middle 1 −
        // 1.015625 = −0.015625.
        TweenTestHost.Near(-0.015625f, Eases.Evaluate(Ease.InElastic, 0.5f, 1f, 1f));
        // Back: t²((s+1)t − s) at t = 0.5 with s = 3.
        TweenTestHost.Near(0.25f * (4f * 0.5f - 3f), Eases.Evaluate(Ease.InBack, 0.5f, 1f, 3f));
        // Elastic, amplitude 2 over 1 s with a period of 0.4 s: a·2^(−10t)·sin((t − p/2π·asin(1/a))·2π/p) + 1.
        float a = 2f, p = 0.4f, t = 0.3f;
        // The shift makes the curve start at 0: at t = 0 the sine is −1/a, and a × (−1/a) + 1 = 0.
        // Here asin(0.5) is π/6, so the shift is 0.4 / 12 ≈ 0.033 s.
        float shift = p / (2f * MathF.PI) * MathF.Asin(1f / a);
        float expected = a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - shift) * 2f * MathF.PI / p) + 1f;
        TweenTestHost.Near(expected, Eases.Evaluate(Ease.OutElastic, t, 1f, a, p));
        // The period is in seconds: the same progress over a 2 s tween differs.
        Assert.NotEqual(Eases.Evaluate(Ease.OutElastic, 0.3f, 1f, 1f, 0.25f), Eases.Evaluate(Ease.OutElastic, 0.6f, 2f, 1f, 0.25f));
    }

    [Fact]
    public void AnElasticTweenFollowsItsEaseSettingsWhenTheyChange()
    {
        // A tween keeps its elastic shape between frames; a new amplitude or period must be taken up.
        using var host = TweenTestHost.Create();
        var box = new TweenTestHost.Box();
        var tween = box.To(1f, 2f).SetEase(Ease.OutElastic, 1f, 0.25f);
        host.Step(2);
        TweenTestHost.Near(Eases.Evaluate(Ease.OutElastic, 0.25f, 2f, 1f, 0.25f), box.Value, 1e-6f);
        tween.SetEase(Ease.InOutElastic, 2f, 0.5f);
        host.Step(4);
        // Six frames have passed, 0.75 s of 2 s: the new ease takes over at the current play time
        // and does not start the tween again.
        TweenTestHost.Near(Eases.Evaluate(Ease.InOutElastic, 0.75f, 2f, 2f, 0.5f), box.Value, 1e-6f);
    }

    [Fact]
    public void ZeroDurationIsAtTheEnd()
    {
        // Dividing 0 by 0 would give NaN, so a zero duration has to count as finished.
        Assert.Equal(1f, Eases.Evaluate(Ease.InQuad, 0f, 0f));
    }
}
