/*
 * Tests the lower-case accessors, such as position() and color(), that let one component of a
 * transform or colour be written on its own. Each returns a proxy that holds no value of its own:
 * a read asks the target, and a write puts back the whole value with one component changed. The
 * tests check that the other components survive, including when the target changes between two
 * uses of a proxy.
 */
using Ashgrove.QuickAccess;

namespace Ashgrove.Tests.Modules.QuickPrototyping;

public class QuickAccessTests
{
    [Fact]
    public void AnAxisWriteChangesThatAxisAloneInEachSpace()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        child.Transform.LocalScale = new Vector3(4f, 5f, 6f);

        // The parent stands at x 10, so a world x of 20 must come out as a local x of 10.
        child.Transform.position().x = 20f;
        Assert.Equal(new Vector3(20f, 2f, 3f), child.Transform.Position);
        Assert.Equal(10f, child.Transform.LocalPosition.x);

        child.Transform.localPosition().z = -1f;
        Assert.Equal(new Vector3(10f, 2f, -1f), child.Transform.LocalPosition);

        child.Transform.localScale().y = 0.5f;
        Assert.Equal(new Vector3(4f, 0.5f, 6f), child.Transform.LocalScale);
    }

    [Fact]
    public void TwoProxiesOverOneTargetSeeEachOthersWritesAtOnce()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Thing");
        var first = o.Transform.localPosition();
        var second = o.Transform.localPosition();
        first.y = 7f;
        Assert.Equal(7f, second.y);
        o.Transform.LocalPosition = new Vector3(1f, 1f, 1f); // a change behind both proxies' backs
        Assert.Equal(1f, first.y);
        // Two proxies write one after the other. If first had kept the vector it read earlier, its
        // write to z would undo the x just set through second.
        second.x = 3f;
        first.z = 4f;
        Assert.Equal(new Vector3(3f, 1f, 4f), o.Transform.LocalPosition);
    }

    /// <summary>
    /// Angles come back between 0 and 360: 370 reads as 10 and -90 as 270. Comparison is to three
    /// decimals, since the angle goes through a rotation and back.
    /// </summary>
    [Theory]
    [InlineData(370f, 10f)]
    [InlineData(-90f, 270f)]
    [InlineData(45f, 45f)]
    public void RotationAnglesReadBackInTheEnginesRange(float written, float read)
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Thing");
        o.Transform.localRotation().y = written;
        Assert.Equal(read, o.Transform.localRotation().y, 3);
        Assert.Equal(0f, o.Transform.localRotation().x, 3);
        o.Transform.rotation().x = 30f;
        Assert.Equal(30f, o.Transform.EulerAngles.x, 3);
        Assert.Equal(read, o.Transform.EulerAngles.y, 3);
    }

    [Fact]
    public void AChannelWriteKeepsTheOtherChannels()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas();
        var image = UIFactory.CreateImage("Image", canvas.Transform, new Vector2(10f, 10f), new Color(0.2f, 0.4f, 0.6f, 1f));
        image.color().a = 0.5f;
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), image.Color);

        var sprite = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
        sprite.color().g = 0f;
        Assert.Equal(new Color(1f, 0f, 1f, 1f), sprite.Color);

        var material = new Material(Shader.Find("Standard")!);
        var emission = material.color("_EmissionColor");
        // Writes through a named material property. Only its red channel may change, and the
        // material's main colour must stay white.
        emission.r = 0.75f;
        Assert.Equal(new Color(0.75f, 0f, 0f, 1f), material.GetColor("_EmissionColor"));
        Assert.Equal(Color.White, material.Color);
    }

    [Fact]
    public void AnchoredPositionNeedsARectTransform()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas();
        var element = UIFactory.CreateImage("Image", canvas.Transform, new Vector2(10f, 10f), Color.White);
        element.RectTransform.AnchoredPosition = new Vector2(5f, 6f);
        element.anchoredPosition().y = -6f;
        Assert.Equal(new Vector2(5f, -6f), element.RectTransform.AnchoredPosition);

        var plain = new SceneObject("Plain");
        // The cast to a RectTransform fails when the proxy is requested, before anything could be
        // written.
        Assert.Throws<InvalidCastException>(() => plain.Transform.anchoredPosition());
    }
}
