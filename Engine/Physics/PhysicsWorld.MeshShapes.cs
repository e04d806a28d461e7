using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Engine;

internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// Adds one more shape to a static collider that is in the world, as a rebuilt mesh that grew
    /// does; its body, pairs and the rest of its shapes are left as they are.
    /// </summary>
    internal void AttachShape(Collider c, RigidBodyShape shape)
    {
        c.m_OwnBody!.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.m_Shapes.Add(shape);
        m_ByShape[shape.ShapeId] = c;
        Tag(shape, c, c.m_ListedLayer, true);
    }

    /// <summary>
    /// Takes one shape off a static collider that stays in the world, the one at
    /// <paramref name="listIndex"/> in its shapes; the last shape moves into its place there.
    /// </summary>
    internal void DetachShape(Collider c, int listIndex)
    {
        var shapes = c.m_Shapes;
        var shape = shapes[listIndex];
        m_ByShape.Remove(shape.ShapeId);
        Untag(shape);
        c.m_OwnBody!.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        int last = shapes.Count - 1;
        shapes[listIndex] = shapes[last];
        shapes.RemoveAt(last);
    }
}
