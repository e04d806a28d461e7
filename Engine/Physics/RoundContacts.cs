using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>
/// Contacts between round shapes (spheres and capsules, alone or placed in their body), and between
/// a round shape and a box it lies along, worked out in closed form. The solver's general convex test refines every overlap deeper than a few hundredths
/// iteratively, which is most of the step of a crowd pressed together; the closest points of two
/// segments give the same contact exactly for a small part of that. Capsules lying side by side
/// touch along a line, and get two points at its ends, as the solver's extra manifold points would
/// give them, so a body free to turn is not tipped over a single point.
/// </summary>
internal static class RoundContacts
{
    // Components of a normal this small along an axis a dynamic body cannot move along are made zero
    // (see the narrow-phase filter in PhysicsWorld).
    internal const float LOCKED_AXIS_SNAP = 1e-5f;
    private const float DEGENERATE = 1e-12f;
    // Segments whose directions differ by less than about a tenth of a degree count as parallel.
    private const float PARALLEL = 1e-6f;
    // Shapes that only touch, within rounding (a body standing exactly on a floor), are no contact.
    private const float TOUCH = 1e-4f;

    /// <summary>
    /// Finds and registers the contact of two shapes the solver would test, in its order (lower shape
    /// id first); false when either shape is not round, and the solver's own test should run.
    /// </summary>
    internal static bool TryCollide(World world, RigidBodyShape shapeA, RigidBodyShape shapeB)
    {
        if (shapeB.ShapeId < shapeA.ShapeId) (shapeA, shapeB) = (shapeB, shapeA);
        var bodyA = shapeA.RigidBody;
        var bodyB = shapeB.RigidBody;
        if (bodyA == null || bodyB == null) return false;
        bool roundA = Round(shapeA, out var a0, out var a1, out float ra);
        bool roundB = Round(shapeB, out var b0, out var b1, out float rb);
        if (!roundA && !roundB) return false;
        ref var da = ref bodyA.Data;
        ref var db = ref bodyB.Data;
        // As the solver does: nothing to find between two resting bodies or two that cannot be pushed.
        bool idle = (!da.IsActive && !db.IsActive) || (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic);
        var locks = LinearLocks(bodyA) | LinearLocks(bodyB);
        var held = PairLocks(bodyA, bodyB);
        if (roundA && roundB)
        {
            if (!idle) RoundRound(world, shapeA, shapeB, a0, a1, ra, b0, b1, rb, locks, held);
            return true;
        }
        if (roundA)
        {
            if (shapeB is not BoxShape && !(shapeB is TransformedShape { OriginalShape: BoxShape })) return false;
            return idle || RoundBox(world, shapeA, shapeB, a0, a1, ra, true, locks, held);
        }
        if (shapeA is not BoxShape && !(shapeA is TransformedShape { OriginalShape: BoxShape })) return false;
        return idle || RoundBox(world, shapeB, shapeA, b0, b1, rb, false, locks, held);
    }

    private static void RoundRound(World world, RigidBodyShape shapeA, RigidBodyShape shapeB, in JVector a0, in JVector a1, float ra, in JVector b0, in JVector b1, float rb, MotionAxes locks, MotionAxes held)
    {
        var bodyA = shapeA.RigidBody;
        var bodyB = shapeB.RigidBody;
        var u = a1 - a0;
        var v = b1 - b0;
        float uu = JVector.Dot(u, u), vv = JVector.Dot(v, v), uv = JVector.Dot(u, v);
        if (uu > DEGENERATE && vv > DEGENERATE && uu * vv - uv * uv <= PARALLEL * uu * vv)
        {
            // Side by side: the stretch of A's axis that lies beside B, at B's constant distance.
            var w = b0 - a0;
            float s0 = JVector.Dot(w, u) / uu;
            float s1 = JVector.Dot(b1 - a0, u) / uu;
            float lo = MathF.Max(0f, MathF.Min(s0, s1));
            float hi = MathF.Min(1f, MathF.Max(s0, s1));
            if (hi > lo)
            {
                var across = w - u * s0;
                if (!Normal(across, u, bodyA, bodyB, ra + rb, locks, held, out var n, out float k)) return;
                var pa = a0 + u * lo;
                var qa = a0 + u * hi;
                world.GetOrCreateArbiter(shapeA.ShapeId, shapeB.ShapeId, bodyA, bodyB, out var arbiter);
                Register(world, arbiter, pa + n * (ra * k), pa + across - n * (rb * k), n);
                if (hi - lo > 1e-4f) Register(world, arbiter, qa + n * (ra * k), qa + across - n * (rb * k), n);
                return;
            }
        }
        Closest(a0, u, uu, b0, v, vv, uv, out var ca, out var cb);
        var d = cb - ca;
        if (!Normal(d, u, bodyA, bodyB, ra + rb, locks, held, out var normal, out float scale)) return;
        world.GetOrCreateArbiter(shapeA.ShapeId, shapeB.ShapeId, bodyA, bodyB, out var arb);
        Register(world, arb, ca + normal * (ra * scale), cb - normal * (rb * scale), normal);
    }

    /// <summary>
    /// A sphere, or a capsule lying along one of the box's axes (an upright body on a floor or
    /// beside a wall), against a box it stands outside of; false when the case is not one of these
    /// or the axis touches the box (a deep overlap), for the solver's own test.
    /// </summary>
    private static bool RoundBox(World world, RigidBodyShape round, RigidBodyShape boxShape, in JVector s0, in JVector s1, float r, bool roundIsA, MotionAxes locks, MotionAxes held)
    {
        var placed = boxShape as TransformedShape;
        var box = (BoxShape)(placed != null ? placed.OriginalShape : boxShape);
        ref var data = ref boxShape.RigidBody!.Data;
        var offset = placed != null ? placed.Translation : JVector.Zero;
        var turn = placed != null ? placed.Transformation : JMatrix.Identity;
        var half = box.Size * 0.5f;
        var la = ToBox(s0, data.Position, data.Orientation, offset, turn);
        var lb = ToBox(s1, data.Position, data.Orientation, offset, turn);
        var d = lb - la;
        float dd = JVector.Dot(d, d);
        int along = -1;
        if (dd > DEGENERATE)
        {
            float ax = MathF.Abs(d.X), ay = MathF.Abs(d.Y), az = MathF.Abs(d.Z);
            along = ax >= ay && ax >= az ? 0 : ay >= az ? 1 : 2;
            float main = MathF.Max(ax, MathF.Max(ay, az));
            float rest = ax + ay + az - main;
            if (rest > 1e-4f * main) return false; // slanted against the box
        }
        var seg = la;
        var onBox = JVector.Zero;
        float lo = 0f, hi = 0f;
        bool line = false;
        for (int i = 0; i < 3; i++)
        {
            float h = Get(half, i);
            if (i == along)
            {
                float min = MathF.Min(Get(la, i), Get(lb, i)), max = MathF.Max(Get(la, i), Get(lb, i));
                if (max < -h) { Set(ref seg, i, max); Set(ref onBox, i, -h); }
                else if (min > h) { Set(ref seg, i, min); Set(ref onBox, i, h); }
                else
                {
                    lo = MathF.Max(min, -h);
                    hi = MathF.Min(max, h);
                    line = true;
                    Set(ref seg, i, 0.5f * (lo + hi));
                    Set(ref onBox, i, 0.5f * (lo + hi));
                }
            }
            else Set(ref onBox, i, Math.Clamp(Get(la, i), -h, h));
        }
        var gap = seg - onBox;
        float g2 = JVector.Dot(gap, gap);
        if (g2 <= DEGENERATE) return false;
        if (g2 >= (r - TOUCH) * (r - TOUCH)) return true;
        var outward = gap * (1f / MathF.Sqrt(g2)); // from the box toward the round shape, in the box's frame
        var n = FromBoxDirection(roundIsA ? -outward : outward, data.Orientation, turn);
        SnapToLocks(ref n, locks);
        DropUnreachable(ref n, held);
        var bodyA = roundIsA ? round.RigidBody : boxShape.RigidBody;
        var bodyB = roundIsA ? boxShape.RigidBody : round.RigidBody;
        var shapeA = roundIsA ? round : boxShape;
        var shapeB = roundIsA ? boxShape : round;
        world.GetOrCreateArbiter(shapeA.ShapeId, shapeB.ShapeId, bodyA, bodyB, out var arbiter);
        int points = line && hi - lo > 1e-4f ? 2 : 1;
        for (int k = 0; k < points; k++)
        {
            if (points == 2)
            {
                float t = k == 0 ? lo : hi;
                Set(ref seg, along, t);
                Set(ref onBox, along, t);
            }
            var deep = FromBox(seg - outward * r, data.Position, data.Orientation, offset, turn);
            var surface = FromBox(onBox, data.Position, data.Orientation, offset, turn);
            if (roundIsA) Register(world, arbiter, deep, surface, n);
            else Register(world, arbiter, surface, deep, n);
        }
        return true;
    }

    private static float Get(in JVector v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    private static void Set(ref JVector v, int i, float value)
    {
        if (i == 0) v.X = value;
        else if (i == 1) v.Y = value;
        else v.Z = value;
    }

    /// <summary>A world point in the frame of a box placed at offset and turn inside a body.</summary>
    private static JVector ToBox(in JVector p, in JVector position, in JQuaternion orientation, in JVector offset, in JMatrix turn)
    {
        var inBody = JVector.ConjugatedTransform(p - position, orientation) - offset;
        return JVector.TransposedTransform(inBody, turn);
    }

    private static JVector FromBox(in JVector p, in JVector position, in JQuaternion orientation, in JVector offset, in JMatrix turn)
        => JVector.Transform(JVector.Transform(p, turn) + offset, orientation) + position;

    private static JVector FromBoxDirection(in JVector d, in JQuaternion orientation, in JMatrix turn)
        => JVector.Transform(JVector.Transform(d, turn), orientation);

    /// <summary>A's deepest point inside B and B's inside A; the normal points from A toward B.</summary>
    private static void Register(World world, Arbiter arbiter, in JVector pointA, in JVector pointB, in JVector n)
        => world.RegisterContact(arbiter, pointA, pointB, n);

    /// <summary>
    /// The unit normal from A toward B for centres <paramref name="d"/> apart, or false when they are
    /// <paramref name="reach"/> or more apart (no contact). Two on one spot part sideways of A's axis.
    /// Along axes that neither body can move along (<paramref name="held"/>: an upright crowd held at
    /// its height) the overlap cannot be undone, and a normal leaning that way would make the solver
    /// undo its depth through the small part left in the free axes, at a speed that grows without
    /// bound as that part shrinks (one body nearly over the other). The normal then lies in the free
    /// axes, and <paramref name="scale"/> shrinks the radii so that the depth along it is the distance
    /// the bodies must move that way to part: √(reach² − held²) − free distance.
    /// </summary>
    private static bool Normal(in JVector d, in JVector axis, JBody bodyA, JBody bodyB, float reach, MotionAxes locks, MotionAxes held, out JVector n, out float scale)
    {
        float dd = JVector.Dot(d, d);
        scale = 1f;
        if (dd >= (reach - TOUCH) * (reach - TOUCH))
        {
            n = default;
            return false;
        }
        var free = Without(d, held);
        float ff = JVector.Dot(free, free);
        if (ff < dd)
        {
            scale = MathF.Sqrt(MathF.Max(0f, reach * reach - (dd - ff))) / reach;
            dd = ff;
        }
        if (dd > DEGENERATE) n = free * (1f / MathF.Sqrt(dd));
        else
        {
            var apart = bodyB.Data.Position - bodyA.Data.Position;
            var side = Without(JVector.Dot(axis, axis) > DEGENERATE ? axis % JVector.UnitX : apart, held);
            if (JVector.Dot(side, side) <= DEGENERATE) side = Without(JVector.Dot(axis, axis) > DEGENERATE ? axis % JVector.UnitZ : JVector.UnitY, held);
            if (JVector.Dot(side, side) <= DEGENERATE) side = (held & MotionAxes.LinearX) == 0 ? JVector.UnitX : (held & MotionAxes.LinearZ) == 0 ? JVector.UnitZ : JVector.UnitY;
            n = JVector.Normalize(side);
        }
        SnapToLocks(ref n, locks);
        return true;
    }

    /// <summary>Closest points of segments a0 + s u and b0 + t v (s, t in 0..1).</summary>
    private static void Closest(in JVector a0, in JVector u, float uu, in JVector b0, in JVector v, float vv, float uv, out JVector ca, out JVector cb)
    {
        var r = a0 - b0;
        float f = JVector.Dot(v, r);
        float s, t;
        if (uu <= DEGENERATE && vv <= DEGENERATE) s = t = 0f;
        else if (uu <= DEGENERATE)
        {
            s = 0f;
            t = Math.Clamp(f / vv, 0f, 1f);
        }
        else
        {
            float c = JVector.Dot(u, r);
            if (vv <= DEGENERATE)
            {
                t = 0f;
                s = Math.Clamp(-c / uu, 0f, 1f);
            }
            else
            {
                float denom = uu * vv - uv * uv;
                s = denom > PARALLEL * uu * vv ? Math.Clamp((uv * f - c * vv) / denom, 0f, 1f) : 0f;
                t = (uv * s + f) / vv;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / uu, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((uv - c) / uu, 0f, 1f);
                }
            }
        }
        ca = a0 + u * s;
        cb = b0 + v * t;
    }

    /// <summary>
    /// A sphere or capsule, alone or placed in its body, as the segment its radius sweeps, in world
    /// space; false for any other shape. The engine places shapes by a turn, never a stretch.
    /// </summary>
    private static bool Round(RigidBodyShape shape, out JVector a, out JVector b, out float radius)
    {
        var inner = shape;
        var offset = JVector.Zero;
        var placed = shape as TransformedShape;
        if (placed != null)
        {
            inner = placed.OriginalShape;
            offset = placed.Translation;
        }
        float half;
        if (inner is SphereShape sphere)
        {
            radius = sphere.Radius;
            half = 0f;
        }
        else if (inner is CapsuleShape capsule)
        {
            radius = capsule.Radius;
            half = capsule.Length * 0.5f;
        }
        else
        {
            a = b = default;
            radius = 0f;
            return false;
        }
        ref var data = ref shape.RigidBody!.Data;
        JVector.Transform(in offset, in data.Orientation, out var centre);
        centre += data.Position;
        if (half == 0f)
        {
            a = b = centre;
            return true;
        }
        var axis = new JVector(0f, half, 0f);
        if (placed != null) axis = JVector.Transform(axis, placed.Transformation);
        JVector.Transform(in axis, in data.Orientation, out axis);
        a = centre - axis;
        b = centre + axis;
        return true;
    }

    /// <summary>The vector without its components along the given linear axes.</summary>
    private static JVector Without(in JVector v, MotionAxes axes)
    {
        var r = v;
        if ((axes & MotionAxes.LinearX) != 0) r.X = 0f;
        if ((axes & MotionAxes.LinearY) != 0) r.Y = 0f;
        if ((axes & MotionAxes.LinearZ) != 0) r.Z = 0f;
        return r;
    }

    /// <summary>
    /// The linear axes along which a contact cannot move either body of the pair: those that every
    /// dynamic body in it has locked (a static or kinematic body is not moved by contacts at all).
    /// </summary>
    internal static MotionAxes PairLocks(JBody? a, JBody? b)
    {
        bool da = a != null && a.MotionType == MotionType.Dynamic;
        bool db = b != null && b.MotionType == MotionType.Dynamic;
        if (da && db) return LinearLocks(a) & LinearLocks(b);
        return da ? LinearLocks(a) : db ? LinearLocks(b) : MotionAxes.None;
    }

    /// <summary>A normal whose part in the axes a pair can move along is below this is taken as wholly along the held ones.</summary>
    internal const float HELD_NORMAL = 0.1f;

    /// <summary>
    /// A contact normal almost wholly along axes the pair cannot move along (a body held at its
    /// height against a floor, with the general test's rounding leaving a hair of it sideways) would
    /// have the solver undo the depth through that hair, shoving the body sideways at a speed of the
    /// depth over the hair's length (millions of units a second). Such a normal is made to lie wholly
    /// along the held axes, where the solver leaves it alone. Steeper ones keep their direction: the
    /// push sideways is then at most ten times the depth's.
    /// </summary>
    internal static void DropUnreachable(ref JVector normal, MotionAxes held)
    {
        if (held == MotionAxes.None) return;
        var free = Without(normal, held);
        float ff = JVector.Dot(free, free);
        if (ff == 0f || ff >= HELD_NORMAL * HELD_NORMAL) return;
        var along = normal - free;
        if (JVector.Dot(along, along) > DEGENERATE) normal = JVector.Normalize(along);
    }

    /// <summary>The linear axes a dynamic body may not move along.</summary>
    internal static MotionAxes LinearLocks(JBody? body)
        => body == null || body.MotionType != MotionType.Dynamic ? MotionAxes.None : ~body.AllowedMotion & MotionAxes.Linear;

    /// <summary>
    /// A body whose position is frozen along an axis has no mass along it in the solver. A contact
    /// normal a hair off that axis (collision detection leaves components of 1e-15 and less) makes a
    /// friction direction with a nearly zero but positive effective mass, whose inverse overflows and
    /// turns the body's velocity non-finite. Such components are made exactly zero, which the solver
    /// handles as a direction the body cannot move in.
    /// </summary>
    internal static void SnapToLocks(ref JVector normal, MotionAxes locked)
    {
        if (locked == MotionAxes.None) return;
        bool snapped = false;
        if ((locked & MotionAxes.LinearX) != 0 && normal.X != 0f && MathF.Abs(normal.X) < LOCKED_AXIS_SNAP) { normal.X = 0f; snapped = true; }
        if ((locked & MotionAxes.LinearY) != 0 && normal.Y != 0f && MathF.Abs(normal.Y) < LOCKED_AXIS_SNAP) { normal.Y = 0f; snapped = true; }
        if ((locked & MotionAxes.LinearZ) != 0 && normal.Z != 0f && MathF.Abs(normal.Z) < LOCKED_AXIS_SNAP) { normal.Z = 0f; snapped = true; }
        if (snapped) normal = JVector.Normalize(normal);
    }
}
