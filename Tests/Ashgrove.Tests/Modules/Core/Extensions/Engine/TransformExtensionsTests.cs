/*
 * Checks Transform extensions on small hierarchies built anew in each test under a HeadlessHost.
 * The tests cover paths and layers, destroying children, moving children between parents, and
 * setting scale or position one component at a time. Parents are given offsets and scales other
 * than the default, so a mix-up of local and world values changes the expected numbers.
 */
namespace Ashgrove.Tests.Modules.Core.Extensions.Engine;

public class TransformExtensionsTests
{
    [Fact]
    public void PathsAndLayersWalkTheHierarchy()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root");
        var a = new SceneObject("A");
        a.Transform.SetParent(root.Transform);
        var b = new SceneObject("B");
        b.Transform.SetParent(a.Transform);
        Assert.Equal("/Root", root.Transform.GetPath());
        Assert.Equal("/Root/A", a.Transform.GetPath());
        Assert.Equal("/Root/A/B", b.Transform.GetPath());
        root.Transform.SetLayer(5);
        // Setting the layer on the root reaches the grandchild too, not just direct children.
        Assert.All(new[] { root, a, b }, o => Assert.Equal(5, o.Layer));
    }

    [Fact]
    public void ClearChildrenNowOrAtTheEndOfTheFrame()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("P");
        var kids = Enumerable.Range(0, 3).Select(i => new SceneObject("K" + i)).ToArray();
        foreach (var k in kids) k.Transform.SetParent(parent.Transform);
        parent.Transform.ClearChildren(false);
        // With false the children are only marked for removal: all three are still attached until
        // the host steps a frame.
        Assert.Equal(3, parent.Transform.ChildCount);
        host.Step(1);
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.All(kids, k => Assert.False(k.IsAlive()));

        var now = new SceneObject("N");
        now.Transform.SetParent(parent.Transform);
        // With true the child is destroyed within the call, so no step is needed before the check.
        parent.Transform.ClearChildren(true);
        Assert.False(now.IsAlive());
    }

    [Fact]
    public void DeparentAndReparentKeepOrderAndWorldPlacement()
    {
        using var host = new HeadlessHost();
        var top = new SceneObject("Top");
        var mid = new SceneObject("Mid");
        mid.Transform.SetParent(top.Transform);
        mid.Transform.Position = new Vector3(5f, 0f, 0f);
        var kids = Enumerable.Range(0, 3).Select(i => new SceneObject("K" + i)).ToArray();
        foreach (var k in kids)
        {
            // The false keeps local values when the parent changes. With the local position set
            // next, each child stands at (5,0,0) + (0,1,0) = (5,1,0) in the world.
            k.Transform.SetParent(mid.Transform, false);
            k.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        }
        // The children go up to their grandparent and are returned in child order; Reparent below
        // relies on that array to restore the order.
        var moved = mid.Transform.DeparentChildren();
        Assert.Equal(kids.Select(k => k.Transform), moved);
        Assert.All(moved, t => Assert.Equal(top.Transform, t.Parent));
        Assert.All(moved, t => Assert.Equal(new Vector3(5f, 1f, 0f), t.Position));

        mid.Transform.Reparent(moved);
        Assert.Equal(new[] { "K0", "K1", "K2" }, Enumerable.Range(0, 3).Select(i => mid.Transform.GetChild(i).SceneObject.Name));
        // Reparent keeps the world position (5,1,0), which under a parent at x = 5 is local
        // (0,1,0) again.
        Assert.Equal(new Vector3(0f, 1f, 0f), kids[1].Transform.LocalPosition);
    }

    [Fact]
    public void ScaleAndPositionSetters()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("P");
        parent.Transform.LocalScale = new Vector3(2f, 4f, 1f);
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        var child = new SceneObject("C");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.SetGlobalScale(new Vector3(1f, 1f, 3f));
        // The local scale is the wanted scale divided by the parent's, per axis: 1/2, 1/4 and 3/1.
        Assert.Equal(new Vector3(0.5f, 0.25f, 3f), child.Transform.LocalScale);
        Assert.Equal(new Vector3(1f, 1f, 3f), child.Transform.LossyScale);
        child.Transform.SetScaleY(7f);
        Assert.Equal(7f, child.Transform.LocalScale.y);

        child.Transform.SetPositionX(12f, Space.World);
        Assert.Equal(12f, child.Transform.Position.x, 4);
        child.Transform.SetPositionX(3f, Space.Self);
        // Space.Self writes the local value directly. In the world this x would be 10 + 2 * 3 =
        // 16, so the two spaces cannot be confused here.
        Assert.Equal(3f, child.Transform.LocalPosition.x);
        // A cast can produce a Space outside the defined values; it is refused with the
        // parameter's name.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => child.Transform.SetPositionZ(1f, (Space)5));
        Assert.Equal("space", e.ParamName);
    }
}
