using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.DataStructures;
using Jitter2.LinearMath;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

internal sealed partial class PhysicsWorld
{
    private enum EventKind : byte { Enter, Stay, Exit }

    /// <summary>
    /// Two colliders that touch (solid) or overlap (trigger), tracked from step to step. A pair is
    /// listed in the world and in both colliders, and knows its index in each list, so removing
    /// it (when a collider leaves) costs nothing beyond that collider's own pairs.
    /// </summary>
    internal sealed class Pair
    {
        public long Key;
        public int Index;  // in the world's list
        public int IndexA; // in A's list
        public int IndexB; // in B's list
        public Collider A = null!;
        public Collider B = null!;
        public bool Trigger;
        public bool Began;
        public bool Awake;
        public int Stamp;
        public int ContactStamp;
        public int ContactCount;
        public Vector3 RelativeVelocity; // A relative to B
        public readonly Vector3[] Points = new Vector3[Collision.MAX_CONTACTS];
        public readonly Vector3[] Normals = new Vector3[Collision.MAX_CONTACTS]; // toward A
        public readonly float[] Separations = new float[Collision.MAX_CONTACTS];
    }

    private readonly struct PendingEvent
    {
        public readonly EventKind Kind;
        public readonly Pair Pair;
        public readonly Collider A;
        public readonly Collider B;
        public readonly bool Trigger;

        public PendingEvent(EventKind kind, Pair pair)
        {
            Kind = kind;
            Pair = pair;
            A = pair.A;
            B = pair.B;
            Trigger = pair.Trigger;
        }
    }

    private readonly Dictionary<long, Pair> m_Pairs = new();
    private readonly List<Pair> m_PairList = new();
    private readonly List<Pair> m_EndedPairs = new();
    private readonly Stack<Pair> m_PairPool = new();
    private readonly List<PendingEvent> m_Events = new();
    private readonly List<IDynamicTreeProxy> m_Candidates = new();
    private readonly Collision m_Collision = new();
    private int m_Stamp;
    private bool m_Delivering;

    // Pair records the world has room for; see ReservePairs.
    private int m_PairRoom;

    /// <summary>
    /// Pairs reach new highs now and then as a crowd packs tighter, and each new high would grow
    /// the pair tables and make records in the middle of play. The tables and the pool are made
    /// ready for a pair per collider in the world, a crowd's usual share with room to spare, as
    /// colliders join: the room doubles with their number.
    /// </summary>
    private void ReservePairs()
    {
        if (m_Colliders.Count <= m_PairRoom) return;
        m_PairRoom = Math.Max(SolverHeadroom.ISLAND, m_PairRoom);
        while (m_Colliders.Count > m_PairRoom) m_PairRoom *= 2;
        m_Pairs.EnsureCapacity(m_PairRoom);
        m_PairList.EnsureCapacity(m_PairRoom);
        m_EndedPairs.EnsureCapacity(m_PairRoom);
        m_NewContacts.EnsureCapacity(m_PairRoom);
        m_Leaving.EnsureCapacity(m_PairRoom);
        m_Candidates.EnsureCapacity(m_PairRoom);
        m_Riding.EnsureCapacity(m_PairRoom);
        RoomForRiding(m_PairRoom);
        // An enter or exit and a stay for each pair on one step.
        m_Events.EnsureCapacity(2 * m_PairRoom);
        for (int n = m_PairList.Count + m_PairPool.Count; n < m_PairRoom; n++) m_PairPool.Push(new Pair());
    }

    private static long KeyOf(Collider a, Collider b)
    {
        int x = a.InstanceId, y = b.InstanceId;
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    private Pair Touch(Collider a, Collider b, bool trigger)
    {
        long key = KeyOf(a, b);
        if (!m_Pairs.TryGetValue(key, out var pair))
        {
            pair = m_PairPool.Count > 0 ? m_PairPool.Pop() : new Pair();
            pair.Key = key;
            pair.A = a;
            pair.B = b;
            pair.Trigger = trigger;
            pair.Began = false;
            pair.ContactCount = 0;
            pair.ContactStamp = -1;
            m_Pairs.Add(key, pair);
            pair.Index = m_PairList.Count;
            m_PairList.Add(pair);
            pair.IndexA = a.m_Pairs.Count;
            a.m_Pairs.Add(pair);
            pair.IndexB = b.m_Pairs.Count;
            b.m_Pairs.Add(pair);
        }
        pair.Stamp = m_Stamp;
        return pair;
    }

    /// <summary>Unlists a pair everywhere in constant time and returns it to the pool.</summary>
    private void DropPair(Pair pair)
    {
        m_Pairs.Remove(pair.Key);
        IndexedList.RemoveAt(m_PairList, pair.Index, static (p, i) => p.Index = i);
        Unlist(pair.A, pair.IndexA);
        Unlist(pair.B, pair.IndexB);
        // A waiting pair keeps no collider: the world outlives scenes, and a collider held here
        // would keep its whole scene alive after it was unloaded.
        pair.A = null!;
        pair.B = null!;
        m_PairPool.Push(pair);
    }

    private static void Unlist(Collider c, int index)
    {
        var list = c.m_Pairs;
        int last = list.Count - 1;
        if (index != last)
        {
            var moved = list[last];
            list[index] = moved;
            if (moved.A == c) moved.IndexA = index;
            else moved.IndexB = index;
        }
        list.RemoveAt(last);
    }

    private void ClearPairs()
    {
        foreach (var pair in m_PairList)
        {
            pair.A.m_Pairs.Clear();
            pair.B.m_Pairs.Clear();
        }
        m_PairList.Clear();
        m_Pairs.Clear();
        m_Events.Clear();
    }

    /// <summary>A collider left the world: every pair it was in ends with an exit notice.</summary>
    private void EndPairsOf(Collider c)
    {
        var pairs = c.m_Pairs;
        while (pairs.Count > 0)
        {
            var pair = pairs[pairs.Count - 1];
            if (pair.Began) m_Events.Add(new PendingEvent(EventKind.Exit, pair));
            DropPair(pair);
        }
    }

    private void DetectPairs()
    {
        m_Stamp++;
        DetectTriggers();
        bool few = CollectListeningShapes();
        // Nobody listens for collisions: no contact can make a pair, and the solver's list is not read.
        if (!few || m_ListeningShapes.Count > 0)
        {
            DetectContacts(m_World.RawData.ActiveContacts, true, few);
            DetectContacts(m_World.RawData.InactiveContacts, false, few);
        }

        m_EndedPairs.Clear();
        for (int i = 0; i < m_PairList.Count; i++)
        {
            var pair = m_PairList[i];
            if (pair.Stamp != m_Stamp)
            {
                m_EndedPairs.Add(pair);
                if (pair.Began) m_Events.Add(new PendingEvent(EventKind.Exit, pair));
                continue;
            }
            if (!pair.Began)
            {
                pair.Began = true;
                m_Events.Add(new PendingEvent(EventKind.Enter, pair));
            }
            else if (pair.Trigger || pair.Awake) m_Events.Add(new PendingEvent(EventKind.Stay, pair));
        }
        for (int i = 0; i < m_EndedPairs.Count; i++) DropPair(m_EndedPairs[i]);
        m_EndedPairs.Clear();
    }

    private void DetectTriggers()
    {
        bool gathered = false;
        for (int i = 0; i < m_Triggers.Count; i++)
        {
            var trigger = m_Triggers[i];
            var triggerBody = trigger.Body;
            if (triggerBody == null) continue;
            bool listens = trigger.WantsTriggers;
            var sink = new TriggerCandidates(m_Candidates, trigger, triggerBody);
            // A trigger standing on a body of its own can only pair with shapes that ride on
            // bodies: those are swept directly instead of walking the whole tree for each shape.
            bool sweep = trigger.m_Attached == null && SweepsRiding();
            if (sweep && !gathered)
            {
                GatherRiding();
                gathered = true;
            }
            for (int s = 0; s < trigger.m_Shapes.Count; s++)
            {
                var shape = trigger.m_Shapes[s];
                var box = shape.WorldBoundingBox;
                m_Candidates.Clear();
                if (sweep) SweepRiding(in box, sink.Layers);
                else m_World.DynamicTree.Query(ref sink, in box);
                var candidates = CollectionsMarshal.AsSpan(m_Candidates);
                InCreationOrder(candidates, shapes: true);
                for (int k = 0; k < candidates.Length; k++)
                {
                    var other = Unsafe.As<RigidBodyShape>(candidates[k]);
                    ref var tag = ref ShapeTags.Of(other);
                    Collider? oc;
                    if (!Unsafe.IsNullRef(ref tag)) oc = tag.Owner!;
                    else if ((oc = ColliderOf(other)) == null || !Pairs(trigger, triggerBody, oc, other)) continue;
                    if (!listens && !oc.WantsTriggers) continue; // nobody listens
                    if (TouchedThisStep(trigger, oc)) continue;
                    var otherBody = other.RigidBody;
                    var ta = triggerBody.Orientation;
                    var tb = otherBody.Orientation;
                    var pa = triggerBody.Position;
                    var pb = otherBody.Position;
                    if (!NarrowPhase.Overlap(shape, other, in ta, in tb, in pa, in pb)) continue;
                    var pair = Touch(trigger, oc, true);
                    pair.Awake = true;
                }
            }
        }
        m_Candidates.Clear();
    }

    // The shapes in the world that ride on rigidbodies, each knowing its place here (see ShapeTag.RidingSlot),
    // and their boxes and layers as the trigger pass last gathered them.
    private readonly List<RigidBodyShape> m_Riding = new();
    private RidingBox[] m_RidingBoxes = new RidingBox[SolverHeadroom.ISLAND];
    private int[] m_RidingLayers = new int[SolverHeadroom.ISLAND];
    // Shapes riding on bodies without a tag (none the colliders build), which only the tree's walk answers for.
    private int m_UntaggedRiding;

    /// <summary>More riding shapes than this and a trigger walks the tree, which then costs less than the sweep.</summary>
    private const int MOST_SWEPT = 1024;

    private struct RidingBox
    {
        public Vector128<float> Min;
        public Vector128<float> Max;
    }

    private void ListRiding(RigidBodyShape s)
    {
        ref var tag = ref ShapeTags.Of(s);
        if (Unsafe.IsNullRef(ref tag)) { m_UntaggedRiding++; return; }
        tag.RidingSlot = m_Riding.Count + 1;
        m_Riding.Add(s);
    }

    private void UnlistRiding(RigidBodyShape s)
    {
        ref var tag = ref ShapeTags.Of(s);
        if (Unsafe.IsNullRef(ref tag)) { m_UntaggedRiding--; return; }
        int i = tag.RidingSlot - 1;
        if (i < 0) return;
        tag.RidingSlot = 0;
        int last = m_Riding.Count - 1;
        if (i != last)
        {
            var moved = m_Riding[last];
            m_Riding[i] = moved;
            ShapeTags.Of(moved).RidingSlot = i + 1;
        }
        m_Riding.RemoveAt(last);
    }

    private void ClearRiding()
    {
        foreach (var s in m_Riding) ShapeTags.Of(s).RidingSlot = 0;
        m_Riding.Clear();
        m_UntaggedRiding = 0;
    }

    /// <summary>Whether triggers of their own sweep the riding shapes; off, every trigger walks the tree, which finds the same.</summary>
    internal static bool s_SweepRiding = true;

    private bool SweepsRiding() => s_SweepRiding && m_UntaggedRiding == 0 && m_Riding.Count <= MOST_SWEPT;

    private void RoomForRiding(int shapes)
    {
        if (m_RidingBoxes.Length >= shapes) return;
        int room = Math.Max(shapes, 2 * m_RidingBoxes.Length);
        m_RidingBoxes = new RidingBox[room];
        m_RidingLayers = new int[room];
    }

    /// <summary>The riding shapes' boxes as the step left them, laid side by side for the sweeps.</summary>
    private void GatherRiding()
    {
        var shapes = CollectionsMarshal.AsSpan(m_Riding);
        RoomForRiding(shapes.Length);
        var boxes = m_RidingBoxes;
        var layers = m_RidingLayers;
        for (int i = 0; i < shapes.Length; i++)
        {
            var shape = shapes[i];
            var box = shape.WorldBoundingBox;
            boxes[i].Min = Vector128.Create(box.Min.X, box.Min.Y, box.Min.Z, 0f);
            boxes[i].Max = Vector128.Create(box.Max.X, box.Max.Y, box.Max.Z, 0f);
            layers[i] = ShapeTags.Of(shape).Layer;
        }
    }

    /// <summary>
    /// The riding shapes on the given layers whose boxes meet the box, as the tree's walk would find
    /// them (boxes that only touch meet), in no particular order.
    /// </summary>
    private void SweepRiding(in JBoundingBox box, int layers)
    {
        var min = Vector128.Create(box.Min.X, box.Min.Y, box.Min.Z, 0f);
        var max = Vector128.Create(box.Max.X, box.Max.Y, box.Max.Z, 0f);
        var boxes = m_RidingBoxes.AsSpan(0, m_Riding.Count);
        var onLayer = m_RidingLayers.AsSpan(0, boxes.Length);
        for (int i = 0; i < boxes.Length; i++)
        {
            ref var b = ref boxes[i];
            var apart = Vector128.GreaterThan(min, b.Max) | Vector128.GreaterThan(b.Min, max);
            if (apart.ExtractMostSignificantBits() != 0) continue;
            if ((layers & (1 << onLayer[i])) == 0) continue;
            m_Candidates.Add(m_Riding[i]);
        }
    }

    /// <summary>Whether a trigger may overlap another collider's shape at all, before their shapes are tested.</summary>
    private static bool Pairs(Collider trigger, JBody triggerBody, Collider other, RigidBodyShape shape)
    {
        if (other == trigger || shape.RigidBody == triggerBody) return false;
        // Someone must move: two static colliders never report.
        if (trigger.m_Attached == null && other.m_Attached == null) return false;
        return Physics.LayersCollide(trigger.m_ListedLayer, other.m_ListedLayer);
    }

    /// <summary>A trigger with this many pairs or fewer looks a pair up in its own list rather than in the world's table.</summary>
    private const int FEW_PAIRS = 8;

    /// <summary>Whether the two already made their pair at this step (a collider of several shapes, or two triggers that found each other).</summary>
    private bool TouchedThisStep(Collider trigger, Collider other)
    {
        var pairs = trigger.m_Pairs;
        if (pairs.Count > FEW_PAIRS)
            return m_Pairs.TryGetValue(KeyOf(trigger, other), out var known) && known.Stamp == m_Stamp;
        for (int i = 0; i < pairs.Count; i++)
        {
            var pair = pairs[i];
            if (pair.A == other || pair.B == other) return pair.Stamp == m_Stamp;
        }
        return false;
    }

    /// <summary>
    /// Takes in a trigger's candidates as the solver's tree finds them, keeping only the shapes it
    /// could pair with: answered from each shape's tag, which the tree has just read for its box,
    /// without loading the collider, its object or its body. A shape without a tag (none the
    /// colliders build) is kept for the full test.
    /// </summary>
    private readonly struct TriggerCandidates : ISink<IDynamicTreeProxy>
    {
        private readonly List<IDynamicTreeProxy> m_Into;
        private readonly Collider m_Trigger;
        private readonly JBody m_Body;
        private readonly int m_Layers;
        private readonly bool m_OnBody;

        /// <summary>The layers the trigger pairs with, one bit each.</summary>
        public int Layers => m_Layers;

        public TriggerCandidates(List<IDynamicTreeProxy> into, Collider trigger, JBody body)
        {
            m_Into = into;
            m_Trigger = trigger;
            m_Body = body;
            m_Layers = Physics.GetLayerCollisionMask(trigger.m_ListedLayer);
            m_OnBody = trigger.m_Attached != null;
        }

        public void Add(in IDynamicTreeProxy proxy)
        {
            if (proxy is not RigidBodyShape shape) return;
            ref var tag = ref ShapeTags.Of(shape);
            if (!Unsafe.IsNullRef(ref tag))
            {
                var owner = tag.Owner;
                if (owner == null || owner == m_Trigger) return;
                if ((m_Layers & (1 << tag.Layer)) == 0) return;
                // Someone must move: two static colliders never report.
                if (!m_OnBody && !tag.OnBody) return;
                if (shape.RigidBody == m_Body) return;
            }
            m_Into.Add(shape);
        }
    }

    /// <summary>Listened-to shapes up to this many are matched against each contact directly.</summary>
    private const int FEW_LISTENING = 8;

    // The shapes of the solid colliders someone listens to for collisions (see CollectListeningShapes).
    private readonly List<ulong> m_ListeningShapes = new(FEW_LISTENING);

    // What CollectListeningShapes last found, and when: the colliders in the world and the
    // components anywhere are what it depends on.
    private bool m_FewListening;
    private int m_ListenedVersion = -1;
    private int m_ListenedStamp;

    /// <summary>
    /// Lists the shapes of the solid colliders that anyone listens to for collisions; false when
    /// there are more than a few. A crowd has hundreds of contacts and usually one listener (the
    /// hero), so a contact is first matched against these few shapes, and only a match looks its
    /// colliders up. Kept from step to step until a collider joins or leaves the world (which a
    /// changed trigger flag, shape or body also does) or any object's components change.
    /// </summary>
    private bool CollectListeningShapes()
    {
        int stamp = SceneObject.s_ComponentsStamp;
        if (m_ListenedVersion == m_CollidersVersion && m_ListenedStamp == stamp) return m_FewListening;
        m_ListenedVersion = m_CollidersVersion;
        m_ListenedStamp = stamp;
        m_FewListening = FindListeningShapes();
        return m_FewListening;
    }

    private bool FindListeningShapes()
    {
        m_ListeningShapes.Clear();
        for (int i = 0; i < m_Colliders.Count; i++)
        {
            var c = m_Colliders[i];
            if (c.IsTrigger || !c.WantsCollisions) continue;
            for (int s = 0; s < c.m_Shapes.Count; s++)
            {
                if (m_ListeningShapes.Count == FEW_LISTENING) return false;
                m_ListeningShapes.Add(c.m_Shapes[s].ShapeId);
            }
        }
        return true;
    }

    private bool Listened(ulong shapeId)
    {
        var shapes = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_ListeningShapes);
        for (int i = 0; i < shapes.Length; i++)
            if (shapes[i] == shapeId) return true;
        return false;
    }

    // Contacts of pairs not yet known, as (pair key, index in the solver's list).
    private readonly List<(long Key, int Index)> m_NewContacts = new();

    private static readonly Comparison<(long Key, int Index)> s_ByPairThenIndex =
        (x, y) => x.Key != y.Key ? x.Key.CompareTo(y.Key) : x.Index.CompareTo(y.Index);

    private void DetectContacts(Span<ContactData> contacts, bool awake, bool few)
    {
        // The solver's list is in an order that differs from one process to the next for the same
        // run; new pairs are made in the order of their colliders instead, so the first of several
        // touches on one step (the one that deals the damage, say) is the same in every run.
        m_NewContacts.Clear();
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
            if (few && !Listened(cd.Key.Key1) && !Listened(cd.Key.Key2)) continue;
            var a = ColliderOf(cd.Key.Key1);
            var b = ColliderOf(cd.Key.Key2);
            if (a == null || b == null || a == b) continue;
            if (!a.WantsCollisions && !b.WantsCollisions) continue; // nobody listens
            long key = KeyOf(a, b);
            if (m_Pairs.ContainsKey(key)) RecordContact(ref cd, a, b, awake);
            else m_NewContacts.Add((key, i));
        }
        if (m_NewContacts.Count > 1) m_NewContacts.Sort(s_ByPairThenIndex);
        for (int n = 0; n < m_NewContacts.Count; n++)
        {
            ref var cd = ref contacts[m_NewContacts[n].Index];
            RecordContact(ref cd, ColliderOf(cd.Key.Key1)!, ColliderOf(cd.Key.Key2)!, awake);
        }
    }

    private void RecordContact(ref ContactData cd, Collider a, Collider b, bool awake)
    {
        var pair = Touch(a, b, false);
        pair.Awake |= awake;
        if (pair.ContactStamp != m_Stamp)
        {
            pair.ContactStamp = m_Stamp;
            pair.ContactCount = 0;
            pair.Awake = awake;
            var va = a.m_Attached != null ? a.m_Attached.m_VelocityBeforeStep : Vector3.Zero;
            var vb = b.m_Attached != null ? b.m_Attached.m_VelocityBeforeStep : Vector3.Zero;
            pair.RelativeVelocity = pair.A == a ? va - vb : vb - va;
        }
        float sign = pair.A == a ? 1f : -1f;
        var origin1 = cd.Body1.Data.Position;
        var origin2 = cd.Body2.Data.Position;
        AddContact(pair, in cd.Contact0, cd.UsageMask & ContactData.MaskContact0, origin1, origin2, sign);
        AddContact(pair, in cd.Contact1, cd.UsageMask & ContactData.MaskContact1, origin1, origin2, sign);
        AddContact(pair, in cd.Contact2, cd.UsageMask & ContactData.MaskContact2, origin1, origin2, sign);
        AddContact(pair, in cd.Contact3, cd.UsageMask & ContactData.MaskContact3, origin1, origin2, sign);
    }

    private static void AddContact(Pair pair, in ContactData.Contact contact, uint used, JVector origin1, JVector origin2, float sign)
    {
        if (used == 0 || pair.ContactCount >= Collision.MAX_CONTACTS) return;
        int n = pair.ContactCount++;
        // Each body's point is held relative to that body.
        var point1 = origin1 + contact.RelativePosition1;
        var point2 = origin2 + contact.RelativePosition2;
        pair.Points[n] = PhysicsConvert.ToEngine(point1);
        // The solver's normal points toward its second body (its impulse pushes that one along it).
        pair.Normals[n] = PhysicsConvert.ToEngine(contact.Normal) * -sign;
        // Negative while the shapes overlap: the first body's point lies beyond the second's along the normal.
        pair.Separations[n] = JVector.Dot(point2 - point1, contact.Normal);
    }

    // Delivery.

    private void Deliver()
    {
        if (m_Delivering) return;
        m_Delivering = true;
        try
        {
            // Index loop: colliders removed during delivery append their exits here.
            for (int i = 0; i < m_Events.Count; i++)
            {
                var e = m_Events[i];
                bool live = e.A.IsAlive() && e.B.IsAlive() && e.A.m_InWorld && e.B.m_InWorld;
                if (e.Kind != EventKind.Exit && !live) continue;
                DeliverSide(e, e.A, e.B, true);
                DeliverSide(e, e.B, e.A, false);
            }
        }
        finally
        {
            m_Events.Clear();
            // The shared notice keeps no collider past its delivery either.
            m_Collision.Collider = null!;
            Array.Clear(m_Collision.m_Contacts);
            m_Delivering = false;
        }
    }

    private void DeliverSide(in PendingEvent e, Collider self, Collider other, bool selfIsA)
    {
        if (!self.IsAlive()) return;
        if (e.Kind != EventKind.Exit && !other.IsAlive()) return;
        var obj = self.SceneObject;
        var bodyObj = self.m_Attached != null && self.m_Attached.IsAlive() ? self.m_Attached.SceneObject : null;
        if (!e.Trigger) FillCollision(e, self, other, selfIsA);
        DeliverTo(obj, e, other);
        if (bodyObj != null && bodyObj != obj) DeliverTo(bodyObj, e, other);
    }

    private void FillCollision(in PendingEvent e, Collider self, Collider other, bool selfIsA)
    {
        var c = m_Collision;
        c.Collider = other;
        c.m_ContactCount = 0;
        c.RelativeVelocity = Vector3.Zero;
        if (e.Kind == EventKind.Exit) return;
        var pair = e.Pair;
        float sign = selfIsA ? 1f : -1f;
        c.RelativeVelocity = pair.RelativeVelocity * sign;
        for (int i = 0; i < pair.ContactCount; i++)
        {
            c.m_Contacts[i] = new ContactPoint
            {
                Point = pair.Points[i],
                Normal = pair.Normals[i] * sign,
                ThisCollider = self,
                OtherCollider = other,
                Separation = pair.Separations[i],
            };
        }
        c.m_ContactCount = pair.ContactCount;
    }

    private void DeliverTo(SceneObject obj, in PendingEvent e, Collider other)
    {
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            if (!obj.IsAlive() || !obj.ActiveInHierarchy) return;
            var comp = obj.GetComponentAt(i);
            if (comp is not Behaviour b || !b.IsActiveAndEnabled) continue;
            try
            {
                if (e.Trigger)
                {
                    if (b is not ITriggerHandler h) continue;
                    switch (e.Kind)
                    {
                        case EventKind.Enter: h.OnTriggerEnter(other); break;
                        case EventKind.Stay: h.OnTriggerStay(other); break;
                        default: h.OnTriggerExit(other); break;
                    }
                }
                else
                {
                    if (b is not ICollisionHandler h) continue;
                    switch (e.Kind)
                    {
                        case EventKind.Enter: h.OnCollisionEnter(m_Collision); break;
                        case EventKind.Stay: h.OnCollisionStay(m_Collision); break;
                        default: h.OnCollisionExit(m_Collision); break;
                    }
                }
            }
            catch (Exception ex) { Log.Exception(ex, b); }
        }
    }
}
