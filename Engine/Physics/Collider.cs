using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>
/// A shape that takes part in the physics world: solid (contacts) or a trigger (overlap notices only).
/// It joins the world when enabled and leaves it when disabled or destroyed. Without a
/// <see cref="Rigidbody"/> on its object or a parent it is static and follows its transform.
/// A change of the object's scale rebuilds the shape at the next step.
/// </summary>
public abstract class Collider : Behaviour
{
    [Authored] private bool m_IsTrigger;
    internal List<RigidBodyShape> m_Shapes = new(1);
    // The shapes it left the world with, still on their body until the world takes them off (see
    // PhysicsWorld.FinishLeaving); the two lists swap, so leaving and coming back allocate nothing.
    internal List<RigidBodyShape> m_LeftShapes = new(1);
    internal int m_LeavingIndex = -1; // in the world's list of colliders whose shapes are still to come off
    internal JBody? m_OwnBody;
    internal JBody? m_ParkedOwnBody; // a static collider's body, kept while it is out of the world
    internal int m_WorldIndex = -1;
    internal int m_TriggerIndex = -1;
    internal int m_LayerIndex = -1;  // in the world's list of colliders on its layer
    internal int m_OwnIndex = -1;    // in the world's list of colliders standing on a body of their own
    internal int m_ListedLayer;      // the layer it is listed under there
    // Room for the neighbours of a body in a crowd, which would otherwise grow it step by step.
    internal readonly List<PhysicsWorld.Pair> m_Pairs = new(8);

    // The shapes last built, reused while nothing that shapes them has changed (a pooled object
    // taken again builds nothing).
    private readonly List<RigidBodyShape> m_BuiltShapes = new(1);
    private bool m_ShapesDirty = true;
    private bool m_BuiltOnBody;
    private Vector3 m_BuiltScale;
    private Vector3 m_BuiltOffset;
    private Quaternion m_BuiltTurn;
    internal Rigidbody? m_Attached;
    internal bool m_InWorld;
    internal Vector3 m_SyncedPosition;
    internal Quaternion m_SyncedRotation;
    internal bool m_MovedLastStep; // a collider without a body moved at the last step
    internal bool m_Following;     // ... and its body, kinematic now, is driven after its transform

    /// <summary>Triggers report overlaps and never push.</summary>
    public bool IsTrigger
    {
        get => m_IsTrigger;
        set
        {
            if (m_IsTrigger == value) return;
            m_IsTrigger = value;
            Rebuild();
        }
    }

    /// <summary>
    /// As if the collider were switched off and on again where it stands, without leaving the
    /// solver: what it touches or overlaps ends now with exit notices and is entered anew at the next
    /// step. A pooled object put to a new use in place calls it instead of being put away and taken again.
    /// </summary>
    public void Rejoin() => PhysicsWorld.Current?.Rejoin(this);

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => m_InWorld ? m_Attached : null;

    /// <summary>The world-space box around the collider; empty when it is not in the world.</summary>
    public Bounds Bounds
    {
        get
        {
            if (!m_InWorld || m_Shapes.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var box = m_Shapes[0].WorldBoundingBox;
            var b = new Bounds();
            b.SetMinMax(PhysicsConvert.ToEngine(box.Min), PhysicsConvert.ToEngine(box.Max));
            for (int i = 1; i < m_Shapes.Count; i++)
            {
                var s = m_Shapes[i].WorldBoundingBox;
                var o = new Bounds();
                o.SetMinMax(PhysicsConvert.ToEngine(s.Min), PhysicsConvert.ToEngine(s.Max));
                b.Encapsulate(o);
            }
            return b;
        }
    }

    internal JBody? Body => m_Attached != null ? m_Attached.m_Body : m_OwnBody;

    // Which notices anyone on this collider's objects listens for, rechecked when their components change.
    internal int m_HandlerKey = -1;
    private bool m_HasTriggerHandler;
    private bool m_HasCollisionHandler;

    internal bool WantsTriggers { get { RefreshHandlers(); return m_HasTriggerHandler; } }

    internal bool WantsCollisions { get { RefreshHandlers(); return m_HasCollisionHandler; } }

    private int m_HandlerStamp;

    private void RefreshHandlers()
    {
        // Nothing anywhere gained or lost a component since the last look: the handlers are as they
        // were, found without loading the objects (asked of every collider every step).
        int stamp = SceneObject.s_ComponentsStamp;
        if (m_HandlerKey != -1 && stamp == m_HandlerStamp) return;
        m_HandlerStamp = stamp;
        var obj = SceneObject;
        var bodyObj = m_Attached != null && m_Attached.IsAlive() ? m_Attached.SceneObject : null;
        int key = obj.ComponentCount * 4099 + (bodyObj != null ? bodyObj.ComponentCount + 1 : 0);
        if (key == m_HandlerKey) return;
        m_HandlerKey = key;
        m_HasTriggerHandler = m_HasCollisionHandler = false;
        Scan(obj);
        if (bodyObj != null && bodyObj != obj) Scan(bodyObj);
    }

    private void Scan(SceneObject obj)
    {
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            var c = obj.GetComponentAt(i);
            m_HasTriggerHandler |= c is ITriggerHandler;
            m_HasCollisionHandler |= c is ICollisionHandler;
        }
    }

    /// <summary>Builds the shapes in the collider's own frame: centre offset applied, scale applied, unrotated.</summary>
    internal abstract void BuildLocalShapes(List<RigidBodyShape> into, Vector3 scale);

    /// <summary>Mesh colliders stay static even under a body.</summary>
    internal virtual bool CanAttachToBody => true;

    protected override void OnEnabled() => PhysicsWorld.Ensure().AddCollider(this);

    protected override void OnDisabled() => PhysicsWorld.Current?.SwitchOffCollider(this);

    protected override void OnDestroyed()
    {
        PhysicsWorld.Current?.ReleaseCollider(this);
        m_ParkedOwnBody = null;
        m_BuiltShapes.Clear();
    }

    /// <summary>
    /// The shapes to add to a body: built in the collider's frame at this scale and, on a body,
    /// placed at the collider's offset and turn inside the body's frame. The last shapes are reused
    /// while none of that has changed and they are free.
    /// </summary>
    internal List<RigidBodyShape> LocalShapes(Vector3 scale, bool onBody, Vector3 offset, Quaternion turn)
    {
        bool same = !m_ShapesDirty && m_BuiltOnBody == onBody && scale == m_BuiltScale
            && (!onBody || (offset == m_BuiltOffset && turn.x == m_BuiltTurn.x && turn.y == m_BuiltTurn.y && turn.z == m_BuiltTurn.z && turn.w == m_BuiltTurn.w));
        if (same)
        {
            for (int i = 0; i < m_BuiltShapes.Count; i++)
                if (m_BuiltShapes[i].RigidBody != null) { same = false; break; }
            if (same) return m_BuiltShapes;
        }
        m_BuiltShapes.Clear();
        BuildLocalShapes(m_BuiltShapes, scale);
        if (onBody && (offset != Vector3.Zero || turn != Quaternion.Identity))
        {
            var m = JMatrix.CreateFromQuaternion(PhysicsConvert.ToJitter(turn));
            for (int i = 0; i < m_BuiltShapes.Count; i++)
                m_BuiltShapes[i] = new ColliderPlaced(m_BuiltShapes[i], PhysicsConvert.ToJitter(offset), m);
        }
        m_ShapesDirty = false;
        m_BuiltOnBody = onBody;
        m_BuiltScale = scale;
        m_BuiltOffset = offset;
        m_BuiltTurn = turn;
        return m_BuiltShapes;
    }

    /// <summary>The shapes in the world were changed in place: the next time in the world builds its list anew.</summary>
    private protected void ShapesChangedInPlace() => m_ShapesDirty = true;

    /// <summary>Takes the collider out of the world and back in, so a changed shape or flag takes effect.</summary>
    protected void Rebuild()
    {
        m_ShapesDirty = true;
        if (!m_InWorld) return;
        var world = PhysicsWorld.Current;
        if (world == null) return;
        world.RemoveCollider(this);
        world.AddCollider(this);
    }

    /// <summary>
    /// Follows a change of the object's scale by resizing the shape the solver holds, which keeps
    /// its place in the broad phase and its contacts; false when the shape must be built anew.
    /// </summary>
    internal bool ResizeInPlace()
    {
        if (!m_InWorld || m_Shapes.Count != 1 || m_ShapesDirty) return false;
        // On a child of its body the collider's offset inside the body scales too: built anew.
        if (m_Attached != null && m_Attached.Transform != Transform) return false;
        var lossy = Transform.LossyScale;
        var scale = AbsScale(lossy);
        var shape = m_Shapes[0];
        var placed = shape as TransformedShape;
        var inner = placed != null ? placed.OriginalShape : shape;
        var offset = CenterOffset(scale);
        if (placed == null && offset != Vector3.Zero) return false;
        if (!Resize(inner, scale)) return false;
        if (placed != null) placed.Translation = PhysicsConvert.ToJitter(offset);
        m_BuiltScale = scale;
        var body = shape.RigidBody;
        if (body != null && !body.IsActive) body.World.DynamicTree.Update(shape);
        if (m_Attached != null && !m_Attached.IsKinematic) m_Attached.ApplyMass();
        return true;
    }

    /// <summary>The centre offset at this scale, in the collider's frame.</summary>
    private protected virtual Vector3 CenterOffset(Vector3 scale) => Vector3.Zero;

    /// <summary>Sets the solver's unwrapped shape to its size at this scale; false when this kind cannot.</summary>
    private protected virtual bool Resize(RigidBodyShape shape, Vector3 scale) => false;

    internal static Vector3 AbsScale(Vector3 s) => new(MathF.Abs(s.x), MathF.Abs(s.y), MathF.Abs(s.z));

    /// <summary>Wraps a shape centred at <paramref name="offset"/> (collider-local, scaled), turned by <paramref name="turn"/>.</summary>
    internal static RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion turn)
    {
        if (offset == Vector3.Zero && turn == Quaternion.Identity) return shape;
        var m = JMatrix.CreateFromQuaternion(PhysicsConvert.ToJitter(turn));
        return new ColliderPlaced(shape, PhysicsConvert.ToJitter(offset), m);
    }
}

/// <summary>An axis-aligned box in the object's frame.</summary>
public sealed class BoxCollider : Collider
{
    [Authored] private Vector3 m_Center;
    [Authored] private Vector3 m_Size = Vector3.One;

    public Vector3 Center { get => m_Center; set { m_Center = value; Rebuild(); } }

    /// <summary>Full edge lengths before the object's scale.</summary>
    public Vector3 Size { get => m_Size; set { m_Size = value; Rebuild(); } }

    internal override void BuildLocalShapes(List<RigidBodyShape> into, Vector3 scale)
    {
        into.Add(Place(new ColliderBox(PhysicsConvert.ToJitter(BoxSize(scale))), Vector3.Scale(m_Center, scale), Quaternion.Identity));
    }

    private Vector3 BoxSize(Vector3 scale) => Vector3.Max(Vector3.Scale(AbsScale(m_Size), scale), new Vector3(1e-4f, 1e-4f, 1e-4f));

    private protected override Vector3 CenterOffset(Vector3 scale) => Vector3.Scale(m_Center, scale);

    private protected override bool Resize(RigidBodyShape shape, Vector3 scale)
    {
        if (shape is not BoxShape box) return false;
        box.Size = PhysicsConvert.ToJitter(BoxSize(scale));
        return true;
    }
}

/// <summary>A sphere; the largest scale axis scales its radius.</summary>
public sealed class SphereCollider : Collider
{
    [Authored] private Vector3 m_Center;
    [Authored] private float m_Radius = 0.5f;

    public Vector3 Center { get => m_Center; set { m_Center = value; Rebuild(); } }

    public float Radius { get => m_Radius; set { m_Radius = value; Rebuild(); } }

    internal override void BuildLocalShapes(List<RigidBodyShape> into, Vector3 scale)
    {
        into.Add(Place(new ColliderSphere(ScaledRadius(scale)), Vector3.Scale(m_Center, scale), Quaternion.Identity));
    }

    private float ScaledRadius(Vector3 scale) => MathF.Max(1e-4f, MathF.Abs(m_Radius) * MathF.Max(scale.x, MathF.Max(scale.y, scale.z)));

    private protected override Vector3 CenterOffset(Vector3 scale) => Vector3.Scale(m_Center, scale);

    private protected override bool Resize(RigidBodyShape shape, Vector3 scale)
    {
        if (shape is not SphereShape sphere) return false;
        sphere.Radius = ScaledRadius(scale);
        return true;
    }
}

/// <summary>A capsule along one local axis (0 = X, 1 = Y, 2 = Z); the height includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    [Authored] private Vector3 m_Center;
    [Authored] private float m_Radius = 0.5f;
    [Authored] private float m_Height = 2f;
    [Authored] private int m_Direction = 1;

    public Vector3 Center { get => m_Center; set { m_Center = value; Rebuild(); } }
    public float Radius { get => m_Radius; set { m_Radius = value; Rebuild(); } }
    public float Height { get => m_Height; set { m_Height = value; Rebuild(); } }

    public int Direction
    {
        get => m_Direction;
        set
        {
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule's direction is 0 (X), 1 (Y) or 2 (Z).");
            m_Direction = value;
            Rebuild();
        }
    }

    /// <summary>The capsule's radius and the length between its caps at this scale.</summary>
    private (float Radius, float Length) Dimensions(Vector3 scale)
    {
        float axisScale = m_Direction switch { 0 => scale.x, 1 => scale.y, _ => scale.z };
        float radialScale = m_Direction switch
        {
            0 => MathF.Max(scale.y, scale.z),
            1 => MathF.Max(scale.x, scale.z),
            _ => MathF.Max(scale.x, scale.y),
        };
        float r = MathF.Max(1e-4f, MathF.Abs(m_Radius) * radialScale);
        return (r, MathF.Max(0f, MathF.Abs(m_Height) * axisScale - 2f * r));
    }

    private protected override Vector3 CenterOffset(Vector3 scale) => Vector3.Scale(m_Center, scale);

    private protected override bool Resize(RigidBodyShape shape, Vector3 scale)
    {
        if (shape is not CapsuleShape capsule) return false;
        var (r, length) = Dimensions(scale);
        capsule.Radius = r;
        capsule.Length = length;
        return true;
    }

    internal override void BuildLocalShapes(List<RigidBodyShape> into, Vector3 scale)
    {
        var (r, length) = Dimensions(scale);
        // The simulation's capsule runs along Y.
        var turn = m_Direction switch
        {
            0 => Quaternion.AngleAxis(90f, Vector3.Forward),
            2 => Quaternion.AngleAxis(90f, Vector3.Right),
            _ => Quaternion.Identity,
        };
        into.Add(Place(new ColliderCapsule(r, length), Vector3.Scale(m_Center, scale), turn));
    }
}

/// <summary>
/// A static triangle mesh (level geometry). It never moves with a body; under a
/// <see cref="Rigidbody"/> it stays static and a warning is logged. A new mesh is copied into buffers
/// the collider keeps and written over its pooled triangle shapes in the world: triangles that stayed
/// keep their place and contacts, so a mesh rebuilt often (dug terrain) costs what changed and
/// allocates nothing once the collider has held its largest mesh.
/// </summary>
public sealed class MeshCollider : Collider
{
    [Authored] private Vector3[] m_Vertices = Array.Empty<Vector3>();
    [Authored] private int[] m_Triangles = Array.Empty<int>();
    [Authored] private int m_VertexCount;
    [Authored] private int m_IndexCount;
    private readonly TriangleSlots m_Slots = new();

    public Vector3[] Vertices => m_Vertices.AsSpan(0, m_VertexCount).ToArray();
    public int[] Triangles => m_Triangles.AsSpan(0, m_IndexCount).ToArray();

    /// <summary>Bumped by every <see cref="SetMesh(ReadOnlySpan{Vector3}, ReadOnlySpan{int})"/>, so callers can tell a rebuilt collider from an untouched one.</summary>
    public int Version { get; private set; }

    internal override bool CanAttachToBody => false;

    internal TriangleSlots Slots => m_Slots;

    /// <summary>Sets the mesh: vertices in the object's frame and three indices per triangle.</summary>
    public void SetMesh(Vector3[] vertices, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        SetMesh((ReadOnlySpan<Vector3>)vertices, (ReadOnlySpan<int>)triangles);
    }

    /// <summary>Copies the mesh into the collider's own buffers (kept while large enough) and rebuilds.</summary>
    public void SetMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangles need three indices each.", nameof(triangles));
        foreach (int i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(triangles), i, "A triangle index is outside the vertices.");
        if (m_Vertices.Length < vertices.Length) m_Vertices = new Vector3[System.Math.Max(vertices.Length, m_Vertices.Length * 2)];
        if (m_Triangles.Length < triangles.Length) m_Triangles = new int[System.Math.Max(triangles.Length, m_Triangles.Length * 2)];
        vertices.CopyTo(m_Vertices);
        triangles.CopyTo(m_Triangles);
        m_VertexCount = vertices.Length;
        m_IndexCount = triangles.Length;
        Version++;
        // In the world at the scale its shapes were written for: rewrite them where they stand.
        var world = PhysicsWorld.Current;
        if (world != null && m_InWorld && m_OwnBody != null && m_Slots.Version >= 0 && m_Slots.Scale == AbsScale(Transform.LossyScale)
            && m_Slots.TryRewrite(world, this, vertices, triangles, Version))
        {
            ShapesChangedInPlace();
            return;
        }
        Rebuild();
    }

    internal override void BuildLocalShapes(List<RigidBodyShape> into, Vector3 scale)
    {
        if (m_Slots.Version != Version || m_Slots.Scale != scale)
            m_Slots.WriteAll(m_Vertices.AsSpan(0, m_VertexCount), m_Triangles.AsSpan(0, m_IndexCount), scale, Version);
        m_Slots.ListLive(into);
    }
}
