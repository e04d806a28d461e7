using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using System.Runtime.CompilerServices;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

internal sealed partial class PhysicsWorld
{
    // The step.

    /// <summary>
    /// Stopwatch ticks spent so far in each part of the steps (keeping bodies and transforms in step,
    /// the solver's own step, finding pairs, delivering notices), for measures that set the engine's
    /// share beside the solver's.
    /// </summary>
    internal long m_SyncTicks, m_SolverTicks, m_PairTicks, m_DeliverTicks;
    internal int m_StepCount;

    /// <summary>
    /// Bytes the main thread allocated so far inside the steps' own work (keeping in step, the
    /// solver, finding pairs), without the notices, whose handlers are game code.
    /// </summary>
    internal long m_StepBytes;
    // Bodies each clump's island in the solver has room for (see SolverHeadroom.ReserveWorld).
    private int m_IslandRoom = SolverHeadroom.ISLAND;
    // Set when bodies join or leave the world or change how they move, which brings islands
    // without that room into use; merges and splits only pass reserved islands around.
    internal bool m_IslandsChanged = true;

    void IEngineSystem.OnPhysicsWorldStep()
    {
        if (m_Disposed) return;
        float dt = Time.FixedDeltaTime;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (m_Leaving.Count > 0) FinishSomeLeaving();
        m_LeftSinceStep = 0;
        SyncBeforeStep(dt);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        m_World.Step(dt, false);
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (m_IslandsChanged)
        {
            m_IslandsChanged = false;
            m_IslandRoom = SolverHeadroom.ReserveWorld(m_World, m_Bodies.Count + m_Driven.Count, m_IslandRoom);
        }
        SyncAfterStep();
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        m_SyncTicks += (t1 - t0) + (t3 - t2);
        m_SolverTicks += t2 - t1;
        m_StepCount++;
        m_StepBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
    }

    void IEngineSystem.OnPhysicsCallbacks()
    {
        if (m_Disposed) return;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        DetectPairs();
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        m_StepBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
        Deliver();
        m_PairTicks += t1 - t0;
        m_DeliverTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t1;
    }

    private readonly List<Collider> m_Rescaled = new();

    /// <summary>
    /// A follower that jumps further than this in one step is put there (a teleport, its contacts
    /// dropped) rather than driven there by velocity, which would shove whatever lies on the way.
    /// </summary>
    private const float TELEPORT_DISTANCE = 2f;

    // Colliders without a body driven to their transform during this step; they land exactly on it after.
    private readonly List<Collider> m_Driven = new();

    // The transforms' scale stamp when every collider's scale was last compared.
    private int m_ScaleStamp = -1;

    private void SyncBeforeStep(float dt)
    {
        m_Rescaled.Clear();
        m_Driven.Clear();
        // No scale anywhere changed since the last look: no collider can have been rescaled, and a
        // crowd's colliders, which ride on their bodies, are not visited at all.
        if (m_ScaleStamp != Transform.s_ScaleStamp)
        {
            m_ScaleStamp = Transform.s_ScaleStamp;
            FindRescaled();
        }
        for (int i = 0; i < m_OwnBodied.Count; i++)
        {
            var c = m_OwnBodied[i];
            var body = c.m_OwnBody!;
            var t = c.Transform;
            var p = t.Position;
            var r = t.Rotation;
            if (Same(p, c.m_SyncedPosition) && Same(r, c.m_SyncedRotation))
            {
                if (c.m_Following) StopFollowing(c, body);
                continue;
            }
            // A collider that moves on two steps running follows its transform: its body turns
            // kinematic and is driven by velocity, so the solver's own tree pass keeps it in place
            // within its widened box and its contacts stay. A single move (a door set once, a
            // teleport) puts the body there; a collider that never moves is never touched.
            var jump = p - c.m_SyncedPosition;
            if (c.m_MovedLastStep && jump.SqrMagnitude < TELEPORT_DISTANCE * TELEPORT_DISTANCE)
            {
                if (body.MotionType != MotionType.Kinematic)
                {
                    body.MotionType = MotionType.Kinematic;
                    m_IslandsChanged = true;
                }
                Drive(body, p, r, dt);
                c.m_Following = true;
                m_Driven.Add(c);
            }
            else
            {
                if (c.m_Following) StopFollowing(c, body);
                Put(c, body, p, r);
            }
            c.m_MovedLastStep = true;
            c.m_SyncedPosition = p;
            c.m_SyncedRotation = r;
        }
        for (int i = 0; i < m_Rescaled.Count; i++)
        {
            var c = m_Rescaled[i];
            if (c.ResizeInPlace())
            {
                m_Scales[c.m_WorldIndex].Synced = c.Transform.LossyScale;
                continue;
            }
            RemoveCollider(c);
            AddCollider(c);
        }

        for (int i = 0; i < m_Bodies.Count; i++)
        {
            FetchAhead(i);
            var rb = m_Bodies[i];
            var body = rb.m_Body!;
            var t = rb.Transform;
            t.GetWorldPose(out var p, out var r);
            bool movedPosition = !Same(p, rb.m_WrittenPosition);
            bool turned = !Same(r, rb.m_WrittenRotation);
            if (rb.IsKinematic)
            {
                rb.m_FollowsTransform = false;
                if (rb.m_HasMovePosition || rb.m_HasMoveRotation)
                {
                    Drive(body, rb.m_HasMovePosition ? rb.m_MovePosition : PhysicsConvert.ToEngine(body.Position),
                        rb.m_HasMoveRotation ? rb.m_MoveRotation : PhysicsConvert.ToEngine(body.Orientation), dt);
                }
                else if (movedPosition || turned)
                {
                    // Moved through its transform: driven there like a move, unless it jumped.
                    if ((p - rb.m_WrittenPosition).SqrMagnitude < TELEPORT_DISTANCE * TELEPORT_DISTANCE)
                    {
                        Drive(body, p, r, dt);
                        rb.m_FollowsTransform = true;
                    }
                    else
                    {
                        body.Position = PhysicsConvert.ToJitter(p);
                        body.Orientation = PhysicsConvert.ToJitter(r);
                        body.Velocity = JVector.Zero;
                        body.AngularVelocity = JVector.Zero;
                    }
                    rb.m_WrittenPosition = p;
                    rb.m_WrittenRotation = r;
                }
                else
                {
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                }
                rb.m_VelocityBeforeStep = PhysicsConvert.ToEngine(body.Velocity);
                continue;
            }

            if (movedPosition || turned)
            {
                if (!movedPosition && body.IsActive && (body.AllowedMotion & MotionAxes.Angular) == 0)
                {
                    // A body that cannot turn, turned by its script (an enemy facing its target):
                    // only its shapes' pose changes, which the step's tree pass picks up for a
                    // moving body, so its place in the broad phase and its contacts are kept.
                    body.Data.Orientation = PhysicsConvert.ToJitter(r);
                }
                else
                {
                    body.Position = PhysicsConvert.ToJitter(p);
                    body.Orientation = PhysicsConvert.ToJitter(r);
                    body.SetActivationState(true);
                }
                rb.m_WrittenPosition = p;
                rb.m_WrittenRotation = r;
            }
            rb.m_VelocityBeforeStep = Vector3.Zero;
            if (!body.IsActive) { rb.m_Force = rb.m_Acceleration = rb.m_Torque = Vector3.Zero; continue; }

            var solverVelocity = body.Velocity;
            var solverSpin = body.AngularVelocity;
            var vel = PhysicsConvert.ToEngine(solverVelocity);
            var ang = PhysicsConvert.ToEngine(solverSpin);
            if (rb.m_Force != Vector3.Zero || rb.m_Acceleration != Vector3.Zero)
            {
                vel += (rb.m_Force / rb.Mass + rb.m_Acceleration) * dt;
                rb.m_Force = rb.m_Acceleration = Vector3.Zero;
            }
            if (rb.m_Torque != Vector3.Zero)
            {
                ang += rb.m_Torque / rb.Mass * dt;
                rb.m_Torque = Vector3.Zero;
            }
            if (rb.Drag > 0f) vel *= 1f / (1f + rb.Drag * dt);
            if (rb.AngularDrag > 0f) ang *= 1f / (1f + rb.AngularDrag * dt);
            rb.m_VelocityBeforeStep = rb.FreezeLinear(vel);
            // Handed back only when changed: most bodies carry just what their script set.
            var v = PhysicsConvert.ToJitter(rb.m_VelocityBeforeStep);
            if (v != solverVelocity) body.Velocity = v;
            var w = PhysicsConvert.ToJitter(rb.FreezeAngular(ang));
            if (w != solverSpin) body.AngularVelocity = w;
        }
    }

    /// <summary>A collider's transform and the scale its shapes were built at, side by side for every collider in the world.</summary>
    private struct ColliderScale
    {
        public Transform Transform;
        public Vector3 Synced;
    }

    // In the order of the world's colliders, so that looking for a changed scale loads no collider.
    private ColliderScale[] m_Scales = new ColliderScale[SolverHeadroom.ISLAND];

    private void ListScale(Collider c, Transform t)
    {
        int i = c.m_WorldIndex;
        if (i >= m_Scales.Length) Array.Resize(ref m_Scales, Math.Max(i + 1, 2 * m_Scales.Length));
        m_Scales[i] = new ColliderScale { Transform = t, Synced = t.LossyScale };
    }

    /// <summary>The collider at this place leaves: the last one takes its place, as in the world's list.</summary>
    private void UnlistScale(int index)
    {
        int last = m_Colliders.Count - 1;
        m_Scales[index] = m_Scales[last];
        m_Scales[last] = default;
    }

    // How far ahead of the collider at hand the look for a changed scale asks for the next ones' transforms.
    private const int FETCH_SCALES_AHEAD = 8;

    /// <summary>The colliders whose transforms' scale differs from the one their shapes were built at, in the world's order.</summary>
    private void FindRescaled()
    {
        var scales = m_Scales.AsSpan(0, m_Colliders.Count);
        for (int i = 0; i < scales.Length; i++)
        {
            if (i + FETCH_SCALES_AHEAD < scales.Length) CacheHints.Prefetch(scales[i + FETCH_SCALES_AHEAD].Transform, 3);
            ref var entry = ref scales[i];
            if (!Same(entry.Transform.LossyScale, entry.Synced)) m_Rescaled.Add(m_Colliders[i]);
        }
    }

    // How far ahead of the body at hand the passes over every body ask for the next ones' parts.
    private const int FETCH_COMPONENTS_AHEAD = 8;
    private const int FETCH_TRANSFORMS_AHEAD = 4;

    /// <summary>
    /// The passes over every body before and after the step read each body's component and its
    /// transform, which lie apart in memory and are cold by then in a crowd: a component a few
    /// bodies ahead is asked for, and the transform of the one asked for before it, so that both
    /// have come by the time the pass reaches them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void FetchAhead(int i)
    {
        var bodies = m_Bodies;
        if (i + FETCH_COMPONENTS_AHEAD < bodies.Count) CacheHints.Prefetch(bodies[i + FETCH_COMPONENTS_AHEAD], 3);
        if (i + FETCH_TRANSFORMS_AHEAD < bodies.Count) CacheHints.Prefetch(bodies[i + FETCH_TRANSFORMS_AHEAD].Transform, 2);
    }

    /// <summary>Gives a kinematic body the velocities that carry it from its pose to the target over one step.</summary>
    private static void Drive(JBody body, Vector3 position, Quaternion rotation, float dt)
    {
        var v = PhysicsConvert.ToJitter((position - PhysicsConvert.ToEngine(body.Position)) / dt);
        var w = JVector.Zero;
        var delta = rotation * Quaternion.Inverse(PhysicsConvert.ToEngine(body.Orientation));
        if (delta.w < 0f) delta = new Quaternion(-delta.x, -delta.y, -delta.z, -delta.w);
        delta.ToAngleAxis(out float angle, out var axis);
        if (angle > 1e-5f) w = PhysicsConvert.ToJitter(axis.Normalized * (angle * Mathf.Deg2Rad / dt));
        body.Velocity = v;
        body.AngularVelocity = w;
        if (v != JVector.Zero || w != JVector.Zero) body.SetActivationState(true);
    }

    /// <summary>
    /// A collider standing on a body of its own is put where its transform now is. The body's
    /// setters move each shape in the solver's tree at once, each of them twice (for the place, then
    /// for the turn), and each move walks the tree for pairs to drop and pairs to make. A trigger
    /// makes no pair there, and nothing looks at its place in the tree during the step: while its
    /// body moves (a follower's does), the tree's own pass at the end of the step, which moves every
    /// moving body's shapes, puts them there once, before the trigger pass or any query asks. A body
    /// at rest is left out of that pass, and goes through the setters.
    /// </summary>
    private void Put(Collider c, JBody body, Vector3 position, Quaternion rotation)
    {
        if (c.IsTrigger && body.IsActive && ShapesMoveWithBody(c))
        {
            ref var data = ref body.Data;
            data.Position = PhysicsConvert.ToJitter(position);
            data.Orientation = PhysicsConvert.ToJitter(rotation);
            body.SetActivationState(true);
            return;
        }
        body.Position = PhysicsConvert.ToJitter(position);
        body.Orientation = PhysicsConvert.ToJitter(rotation);
    }

    /// <summary>Whether the solver's tree moves each of the collider's shapes with its body at every step.</summary>
    private bool ShapesMoveWithBody(Collider c)
    {
        var tree = m_World.DynamicTree;
        for (int i = 0; i < c.m_Shapes.Count; i++)
            if (!tree.IsActive(c.m_Shapes[i])) return false;
        return true;
    }

    /// <summary>A follower at rest again: its body stops where it is and may fall asleep.</summary>
    private static void StopFollowing(Collider c, JBody body)
    {
        c.m_Following = false;
        c.m_MovedLastStep = false;
        if (body.MotionType == MotionType.Kinematic)
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
    }

    /// <summary>Puts a body exactly on its target without the setters' broad-phase update, which the step has just done.</summary>
    private static void Land(JBody body, Vector3 position, Quaternion rotation)
    {
        ref var data = ref body.Data;
        data.Position = PhysicsConvert.ToJitter(position);
        data.Orientation = PhysicsConvert.ToJitter(rotation);
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
    }

    private void SyncAfterStep()
    {
        // Followers land exactly on their transforms; the velocity only served to carry them.
        for (int i = 0; i < m_Driven.Count; i++)
        {
            var c = m_Driven[i];
            if (c.m_OwnBody is { } own) Land(own, c.m_SyncedPosition, c.m_SyncedRotation);
        }
        m_Driven.Clear();
        for (int i = 0; i < m_Bodies.Count; i++)
        {
            FetchAhead(i);
            var rb = m_Bodies[i];
            var body = rb.m_Body!;
            rb.m_WakePending = false;
            if (rb.IsKinematic)
            {
                if (rb.m_FollowsTransform)
                {
                    Land(body, rb.m_WrittenPosition, rb.m_WrittenRotation);
                    continue;
                }
                if (!rb.m_HasMovePosition && !rb.m_HasMoveRotation) continue;
                // Land exactly where asked; the velocity only served to push.
                Land(body, rb.m_HasMovePosition ? rb.m_MovePosition : PhysicsConvert.ToEngine(body.Position),
                    rb.m_HasMoveRotation ? rb.m_MoveRotation : PhysicsConvert.ToEngine(body.Orientation));
                rb.m_HasMovePosition = rb.m_HasMoveRotation = false;
            }
            else if (!Finite(body)) PutBack(rb, body);
            var p = PhysicsConvert.ToEngine(body.Position);
            var r = PhysicsConvert.ToEngine(body.Orientation);
            // A body that did not move (asleep, or held) leaves its transform, and all below it, untouched.
            if (Same(p, rb.m_WrittenPosition) && Same(r, rb.m_WrittenRotation)) continue;
            // What the transform stored is kept, so that its rounding is not taken for a move.
            rb.Transform.SetWorldPose(p, r, out rb.m_WrittenPosition, out rb.m_WrittenRotation);
        }
    }

    // A step can leave bodies with a non-finite state (a solver breakdown in a tight squeeze, or a
    // non-finite velocity handed in by a script). Left alone, it spreads through every contact of
    // the island on the next steps and the bodies vanish for good; such a body is put back where
    // its transform still holds it, at rest, and its contact cache is dropped.
    private bool m_InvalidStateReported;
    private readonly List<Arbiter> m_PutBackContacts = new();

    private static bool Finite(JBody body)
    {
        var p = body.Position;
        var v = body.Velocity;
        var w = body.AngularVelocity;
        var q = body.Orientation;
        return float.IsFinite(p.X + p.Y + p.Z + v.X + v.Y + v.Z + w.X + w.Y + w.Z + q.X + q.Y + q.Z + q.W);
    }

    private void PutBack(Rigidbody rb, JBody body)
    {
        var position = rb.Transform.Position;
        var rotation = rb.Transform.Rotation;
        if (float.IsFinite(position.x + position.y + position.z)) body.Position = PhysicsConvert.ToJitter(position);
        if (float.IsFinite(rotation.x + rotation.y + rotation.z + rotation.w)) body.Orientation = PhysicsConvert.ToJitter(rotation);
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.ClearContactCache();
        m_PutBackContacts.Clear();
        foreach (var arbiter in body.Contacts) m_PutBackContacts.Add(arbiter);
        foreach (var arbiter in m_PutBackContacts) m_World.Remove(arbiter);
        m_PutBackContacts.Clear();
        // The solver keeps its own velocity deltas and world-space inertia; both carry the bad values
        // into the next step unless cleared and rebuilt from the restored pose.
        ref var data = ref body.Data;
        data.DeltaVelocity = JVector.Zero;
        data.DeltaAngularVelocity = JVector.Zero;
        rb.ApplyMotion();
        rb.m_Velocity = Vector3.Zero;
        if (m_InvalidStateReported) return;
        m_InvalidStateReported = true;
        Log.Warning($"[Physics] \"{rb.SceneObject.Name}\" left a step with a non-finite position or velocity; it was put back at rest where it was. Later cases in this world are not reported.");
    }

    private static bool Same(Vector3 a, Vector3 b) => a.x == b.x && a.y == b.y && a.z == b.z;

    private static bool Same(Quaternion a, Quaternion b) => a.x == b.x && a.y == b.y && a.z == b.z && a.w == b.w;
}
