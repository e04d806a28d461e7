/*
 * Checks gradient evaluation against values worked out by hand. Colour and alpha have their own
 * key lists, so one time can fall between different pairs of keys in each, and times outside the
 * keys take the nearest end.
 */
using static Engine.Tests.Tweens.TweenTestHost;

namespace Engine.Tests.Curves;

public class GradientTests
{
    /// <summary>
    /// At 0.25 a blend is halfway from red to blue with alpha 0.75; fixed mode takes the next key
    /// of each list, giving blue with alpha 0.
    /// </summary>
    private static Gradient Make(GradientMode mode) => new(
        new[] { new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Blue, 0.5f), new GradientColorKey(Color.Green, 1f) },
        new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) },
        mode);

    [Theory]
    [InlineData(GradientMode.Blend, 0.25f, 0.5f, 0f, 0.5f, 0.75f)]
    [InlineData(GradientMode.Blend, 0.75f, 0f, 0.5f, 0.5f, 0.25f)]
    [InlineData(GradientMode.Blend, -1f, 1f, 0f, 0f, 1f)]
    [InlineData(GradientMode.Blend, 2f, 0f, 1f, 0f, 0f)]
    [InlineData(GradientMode.Fixed, 0.25f, 0f, 0f, 1f, 0f)]
    [InlineData(GradientMode.Fixed, 0.5f, 0f, 0f, 1f, 0f)]
    [InlineData(GradientMode.Fixed, 0.51f, 0f, 1f, 0f, 0f)]
    [InlineData(GradientMode.Fixed, 0f, 1f, 0f, 0f, 1f)]
    public void EvaluatesColourAndAlphaKeysSeparately(GradientMode mode, float time, float r, float g, float b, float a)
    {
        var c = Make(mode).Evaluate(time);
        Near(r, c.r);
        Near(g, c.g);
        Near(b, c.b);
        Near(a, c.a);
    }

    [Fact]
    public void KeylessIsWhiteAndKeysAreSorted()
    {
        Assert.Equal(Color.White, new Gradient().Evaluate(0.3f));
        var g = new Gradient { ColorKeys = new[] { new GradientColorKey(Color.Black, 1f), new GradientColorKey(Color.White, 0f) } };
        // The keys were assigned latest first. After this call 0.25 lies a quarter of the way from
        // white to black, so red is 0.75.
        g.OnAfterRead();
        Near(0.75f, g.Evaluate(0.25f).r);
    }
}
