/*
 * Checks Transform: local and world poses, reparenting, sibling order, and cached poses that must
 * follow a moved ancestor. Each test builds a small hierarchy under a HeadlessHost and compares
 * the values read back with ones worked out by hand. The last two tests depend on the order of
 * reads and moves, since a read between two moves is what could leave a stale value behind.
 */
using Engine;

namespace Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Builds a two-level chain with offsets, rotations about different axes and a scale of 2, so a
    /// conversion that skips a level or a part gives a wrong result. The scale is uniform, which
    /// keeps world scale a plain division.
    /// </summary>
    private static SceneObject MakeParent()
    {
        var grand = new SceneObject("Grand");
        grand.Transform.LocalPosition = new Vector3(-2, 1, 0);
        grand.Transform.LocalRotation = Quaternion.Euler(0, 0, 30);
        var parent = new SceneObject("Parent");
        // Passing false keeps the local values as they are, so the ones set below are relative to
        // Grand.
        parent.Transform.SetParent(grand.Transform, false);
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        parent.Transform.LocalRotation = Quaternion.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        return parent;
    }

    [Fact]
    public void SetParentKeepsTheWorldPoseByDefaultAndTheLocalPoseOnRequest()
    {
        using var host = new HeadlessHost();
        var parent = MakeParent();
        var child = new SceneObject("Child").Transform;
        child.Position = new Vector3(5, 0, 0);
        child.Rotation = Quaternion.Euler(30, 0, 0);
        child.LocalScale = new Vector3(4, 4, 4);

        // World position and rotation stay put while the local values are recalculated: a world
        // scale of 4 under a parent scaled by 2 gives a local scale of 2.
        child.SetParent(parent.Transform);
        Assert.Same(parent.Transform, child.Parent);
        CoreAssert.Near(new Vector3(5, 0, 0), child.Position);
        CoreAssert.SameRotation(Quaternion.Euler(30, 0, 0), child.Rotation);
        CoreAssert.Near(new Vector3(2, 2, 2), child.LocalScale);
        CoreAssert.Near(new Vector3(4, 4, 4), child.LossyScale);

        // Moving the parent carries the child.
        var before = child.Position;
        parent.Transform.Position += new Vector3(0, 10, 0);
        CoreAssert.Near(before + new Vector3(0, 10, 0), child.Position);

        var other = new SceneObject("Other").Transform;
        // Detaching keeps the world pose too, including the 10 units gained from the parent's
        // move.
        child.SetParent(null);
        Assert.Null(child.Parent);
        CoreAssert.Near(before + new Vector3(0, 10, 0), child.Position);
        child.LocalPosition = new Vector3(1, 0, 0);
        other.Position = new Vector3(0, 0, 7);
        // With the local pose kept, the child's (1, 0, 0) is now measured from Other at (0, 0, 7),
        // which puts it at (1, 0, 7) in the world.
        child.SetParent(other, worldPositionStays: false);
        CoreAssert.Near(new Vector3(1, 0, 0), child.LocalPosition);
        CoreAssert.Near(new Vector3(1, 0, 7), child.Position);
    }

    [Fact]
    public void InverseTransformPointUndoesTransformPoint()
    {
        using var host = new HeadlessHost();
        var parent = MakeParent();
        var t = new SceneObject("T").Transform;
        t.SetParent(parent.Transform, false);
        t.LocalPosition = new Vector3(0.5f, -1, 2);
        t.LocalRotation = Quaternion.Euler(10, 20, 30);
        // An uneven scale on top of rotations makes the order of the inverse steps matter.
        t.LocalScale = new Vector3(1, 3, 0.5f);

        foreach (var p in new[] { Vector3.Zero, new Vector3(1, 2, 3), new Vector3(-7, 0.25f, 100) })
        {
            // Both directions are tried, and the tolerance is wider here because rounding grows
            // with points as far out as 100.
            CoreAssert.Near(p, t.InverseTransformPoint(t.TransformPoint(p)), 1e-3f);
            CoreAssert.Near(p, t.TransformPoint(t.InverseTransformPoint(p)), 1e-3f);
            // The matrix has to agree with TransformPoint, so that the two ways to a world point
            // can't drift apart.
            CoreAssert.Near(t.LocalToWorldMatrix.MultiplyPoint3x4(p), t.TransformPoint(p), 1e-3f);
        }
        CoreAssert.Near(t.Position, t.TransformPoint(Vector3.Zero), 1e-4f);
        CoreAssert.Near(Vector3.Zero, t.InverseTransformPoint(t.Position), 1e-4f);
        var dir = new Vector3(0, 0, 1);
        CoreAssert.Near(dir, t.InverseTransformDirection(t.TransformDirection(dir)), 1e-4f);
    }

    [Fact]
    public void SiblingOrderCanBeChangedAndIsWhatLookupsFollow()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root").Transform;
        // Stays in creation order, so kids[0] is "a" and kids[3] is "d" wherever they stand among
        // their siblings.
        var kids = new List<Transform>();
        foreach (var name in new[] { "a", "b", "c", "d" })
        {
            var t = new SceneObject(name).Transform;
            t.SetParent(root);
            kids.Add(t);
        }
        string Order() => string.Join("", Enumerable.Range(0, root.ChildCount).Select(i => root.GetChild(i).SceneObject.Name));

        Assert.Equal("abcd", Order());
        Assert.Equal(2, kids[2].GetSiblingIndex());
        kids[3].SetAsFirstSibling();
        Assert.Equal("dabc", Order());
        kids[3].SetAsLastSibling();
        Assert.Equal("abcd", Order());
        // The index is the final place, counted after the child has been taken out: "bcd" with "a"
        // put in at 2 gives "bcad".
        kids[0].SetSiblingIndex(2);
        Assert.Equal("bcad", Order());
        // An index past the end means last place, so "b" ends up at 3.
        kids[1].SetSiblingIndex(99);
        Assert.Equal("cadb", Order());
        Assert.Equal(3, kids[1].GetSiblingIndex());
        // The search returns the root's own Transform first, hence the Skip; the children follow
        // in sibling order.
        Assert.Equal("cadb", string.Join("", root.GetComponentsInChildren<Transform>().Skip(1).Select(t => t.SceneObject.Name)));

        // Roots are ordered within their scene the same way.
        var other = new SceneObject("Other").Transform;
        other.SetAsFirstSibling();
        Assert.Equal(0, other.GetSiblingIndex());
        Assert.Equal(1, root.GetSiblingIndex());
        Assert.Same(other.SceneObject, SceneManager.ActiveScene.GetRootObjects()[0]);
    }

    [Fact]
    public void ParentingUnderItsOwnDescendantIsRefused()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        b.SetParent(a);
        // Accepting either call would make a loop in the hierarchy. The refusal must also leave
        // both parents as they were.
        Assert.Throws<ArgumentException>(() => a.SetParent(b));
        Assert.Throws<ArgumentException>(() => a.SetParent(a));
        Assert.Same(a, b.Parent);
        Assert.Null(a.Parent);
    }

    /// <summary>
    /// A root moved again and again (a body each step) marks its tree once; whatever is read or
    /// joins in between must still follow the next move.
    /// </summary>
    [Fact]
    public void ChildrenReadOrJoiningBetweenMovesOfTheirRootFollowTheNextMove()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root").Transform;
        var child = new SceneObject("Child").Transform;
        child.SetParent(root, false);
        child.LocalPosition = new Vector3(0, 1, 0);
        var grandchild = new SceneObject("Grandchild").Transform;
        grandchild.SetParent(child, false);
        grandchild.LocalPosition = new Vector3(0, 0, 1);

        for (int x = 1; x <= 3; x++)
        {
            root.Position = new Vector3(x, 0, 0);
            root.Position = new Vector3(x, 0, 0); // marked again before anything below is read
            // Reading the child brings its cached pose up to date, so the next move has to mark it
            // again. The grandchild is deliberately not read in this loop.
            Assert.Equal(new Vector3(x, 1, 0), child.Position);
        }
        root.Position = new Vector3(5, 0, 0);
        // First read of the grandchild after several moves: root (5, 0, 0) plus (0, 1, 0) plus (0,
        // 0, 1). Small whole numbers are exact in floats, so no tolerance is needed.
        Assert.Equal(new Vector3(5, 1, 1), grandchild.Position);
        root.Position = new Vector3(6, 0, 0);
        Assert.Equal(new Vector3(6, 1, 1), grandchild.Position);

        // A child joining under a root that has just been marked, read, then the root moves on.
        var late = new SceneObject("Late").Transform;
        late.SetParent(root, false);
        Assert.Equal(new Vector3(6, 0, 0), late.Position);
        root.Position = new Vector3(7, 0, 0);
        Assert.Equal(new Vector3(7, 0, 0), late.Position);

        // A change flag reset by its reader is raised by the next move above it.
        root.Position = new Vector3(8, 0, 0);
        // Only the root is read here. Its descendants remain unread when their flags are reset,
        // and the next move must still reach them and raise both flags.
        Assert.Equal(new Vector3(8, 0, 0), root.Position);
        child.HasChanged = false;
        grandchild.HasChanged = false;
        root.Position = new Vector3(9, 0, 0);
        Assert.True(child.HasChanged && grandchild.HasChanged);
        Assert.Equal(new Vector3(9, 1, 1), grandchild.Position);
    }

    [Fact]
    public void ARootReadWhileMarkedAnswersItsPoseAndWhatWasBuiltFromItSeesItsNextMove()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root");
        var t = root.Transform;
        t.LocalScale = new Vector3(2, 3, 4);
        t.Rotation = Quaternion.Euler(0, 40, 0);
        var renderer = root.AddComponent<MeshRenderer>(); // no mesh: its bounds are a point at the transform
        for (int x = 1; x <= 3; x++)
        {
            t.Position = new Vector3(x, 0, 0);
            Assert.Equal(new Vector3(x, 0, 0), t.Position);
            // Bounds are read on each pass, so a value kept from the previous position would show
            // up at once.
            Assert.Equal(new Vector3(x, 0, 0), renderer.Bounds.Center);
        }
        // The local origin is unaffected by scale and rotation, which leaves just the translation
        // to compare.
        Assert.Equal(t.Position, t.LocalToWorldMatrix.MultiplyPoint3x4(Vector3.Zero));
    }
}
