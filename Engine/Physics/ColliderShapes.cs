using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// What the pair filter and the queries ask of a shape in the solver's tree, kept on the shape
/// itself and written when its collider joins or leaves the world or changes layer. The solver hands
/// the filter two shapes it has just read; answering from them spares loading each shape's body,
/// component and collider for every pair at every step.
/// </summary>
internal struct ShapeTag
{
    /// <summary>The collider in the world the shape belongs to; null while it is out of the world.</summary>
    public Collider? Owner;
    /// <summary>The layer the collider is listed under.</summary>
    public int Layer;
    public bool Trigger;
    /// <summary>The collider has other shapes too, so a query can meet it more than once.</summary>
    public bool Several;
    /// <summary>The collider rides on a rigidbody (it is not standing on a body of its own).</summary>
    public bool OnBody;
    /// <summary>One past the shape's place in the world's list of shapes riding on bodies; 0 when not listed.</summary>
    public int RidingSlot;

    public void Join(Collider owner, int layer, bool several)
    {
        Owner = owner;
        Layer = layer;
        Trigger = owner.IsTrigger;
        Several = several;
        OnBody = owner.m_Attached != null;
    }
}

// The solver's shapes as colliders build them, each with its tag. Sealed, so that telling them apart is
// one type comparison each.

internal sealed class ColliderBox(JVector size) : BoxShape(size)
{
    public ShapeTag Tag;
}

internal sealed class ColliderSphere(float radius) : SphereShape(radius)
{
    public ShapeTag Tag;
}

internal sealed class ColliderCapsule(float radius, float length) : CapsuleShape(radius, length)
{
    public ShapeTag Tag;
}

internal sealed class ColliderPlaced(RigidBodyShape shape, JVector translation, JMatrix transform) : TransformedShape(shape, translation, transform)
{
    public ShapeTag Tag;
}

internal sealed class ColliderTriangle(TriangleMesh mesh, int index) : TriangleShape(mesh, index)
{
    public ShapeTag Tag;
}

internal static class ShapeTags
{
    /// <summary>The tag of a collider's shape, or a null reference for any other proxy.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ref ShapeTag Of(IDynamicTreeProxy? proxy)
    {
        // A crowd's bodies are capsules placed at their centre, and shots are spheres: asked first.
        if (proxy is ColliderPlaced placed) return ref placed.Tag;
        if (proxy is ColliderCapsule capsule) return ref capsule.Tag;
        if (proxy is ColliderSphere sphere) return ref sphere.Tag;
        if (proxy is ColliderBox box) return ref box.Tag;
        if (proxy is ColliderTriangle triangle) return ref triangle.Tag;
        return ref Unsafe.NullRef<ShapeTag>();
    }
}
