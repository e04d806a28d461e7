/*
 * Checks how DesignHeightFitter scales a stretched UI element as its parent's height changes. One
 * scene goes through three parent heights, 1920, 1630 and 2400, with a host step after each change
 * before the scale and sizes are read.
 */
namespace Engine.Tests.UI;

public class DesignHeightFitterTests
{
    [Fact]
    public void AShortParentScalesTheLayoutDownWholeAndAFullOneStretchesItAgain()
    {
        using var host = new HeadlessHost(new HostOptions { Headless = true });
        var parent = UIFactory.CreateElement("Parent", null, new Vector2(1080f, 1920f));
        var fitted = UIFactory.CreateElement("Fitted", parent, Vector2.Zero);
        fitted.StretchToParent();
        var fitter = fitted.SceneObject.AddComponent<DesignHeightFitter>();
        var top = UIFactory.CreateElement("Top", fitted, new Vector2(400f, 100f));
        // The top edge is at 870 + 50 = 920, inside the design's half height of 960.
        top.AnchoredPosition = new Vector2(0f, 870f);
        host.Step();
        Assert.Equal(1f, fitter.Scale);
        Assert.Equal(new Vector2(1080f, 1920f), fitted.Size);

        // A band of 290 units taken from the bottom: the parent is 1630 high, its centre 145 higher.
        parent.SizeDelta = new Vector2(1080f, 1630f);
        host.Step();
        float s = 1630f / 1920f;
        Assert.Equal(s, fitter.Scale, 4);
        // The width grows by the inverse of the scale, to about 1272, so that scaling by 0.849
        // brings it back to the parent's 1080.
        Assert.Equal(1080f / s, fitted.Size.x, 2);
        Assert.Equal(1920f, fitted.Size.y, 2);
        // The fitted rect covers the parent exactly, and the element near the design's top stays inside it.
        var corners = new Vector3[4];
        fitted.GetWorldCorners(corners);
        var p = new Vector3[4];
        parent.GetWorldCorners(p);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(p[i].x, corners[i].x, 2);
            Assert.Equal(p[i].y, corners[i].y, 2);
        }
        top.GetWorldCorners(corners);
        Assert.True(corners[1].y <= p[1].y, "the top element leaves the short parent");

        parent.SizeDelta = new Vector2(1080f, 2400f);
        host.Step();
        // A parent taller than the design does not enlarge the content: the scale stops at 1 and
        // the rect takes the extra height.
        Assert.Equal(1f, fitter.Scale);
        Assert.Equal(Vector3.One, fitted.LocalScale);
        Assert.Equal(new Vector2(1080f, 2400f), fitted.Size);
        Assert.Throws<ArgumentOutOfRangeException>(() => fitter.DesignHeight = 0f);
    }
}
