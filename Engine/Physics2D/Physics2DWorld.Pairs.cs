using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine;

// After each step: trigger overlaps (the module's own exact test on the solver's broad-phase
// candidates, so static zones and pickups meet too) and touching solid pairs (read from the
// solver's contacts), each pair reported once per step in the order of the world's colliders.
internal sealed partial class Physics2DWorld
{
    private enum EventKind : byte { Enter, Stay, Exit }

    /// <summary>Two colliders that touch (or overlap, for a trigger pair); A comes first in the world's list.</summary>
    private sealed class Pair
    {
        public Collider2D A = null!;
        public Collider2D B = null!;
        public long Key;
        public bool Trigger;
        public bool New;
        // Found again with both sides asleep: the contact data of the last pass still holds.
        public bool Still;
        public int Seen;
        // Contact points of this step, their normals toward A, and A's velocity relative to B.
        public readonly Vector2[] Points = new Vector2[Collision2D.MAX_CONTACTS];
        public readonly Vector2[] Normals = new Vector2[Collision2D.MAX_CONTACTS];
        public int Count;
        public Vector2 RelativeVelocity;
    }

    /// <summary>A pair found in this pass, sorted by the places of its colliders.</summary>
    private readonly struct Found : IComparable<Found>
    {
        public readonly long Order;
        public readonly Pair Pair;

        public Found(Pair pair)
        {
            Order = ((long)pair.A.m_Index << 32) | (uint)pair.B.m_Index;
            Pair = pair;
        }

        public int CompareTo(Found other) => Order.CompareTo(other.Order);
    }

    private struct PendingEvent
    {
        public EventKind Kind;
        public bool Trigger;
        public Collider2D A;
        public Collider2D B;
        public Pair? Pair;
    }

    private readonly Dictionary<long, Pair> m_TriggerPairs = new();
    private readonly Dictionary<long, Pair> m_ContactPairs = new();
    private readonly Stack<Pair> m_FreePairs = new();
    private readonly List<Found> m_Found = new();
    private readonly List<Found> m_Ended = new();
    private readonly List<PendingEvent> m_Events = new();
    private readonly Collision2D m_Collision = new();
    private int m_Pass;

    // The trigger whose box is being queried, whether it has handlers, and the query's stamp.
    private readonly QueryReportFixtureDelegate m_QueryFixture;
    private Collider2D m_QueryFrom = null!;
    private bool m_QueryHandled;
    private int m_Query;

    void IEngineSystem.OnPhysicsCallbacks()
    {
        m_Pass++;
        for (int i = 0; i < m_Colliders.Count; i++) m_Colliders[i].m_Index = i;
        m_Found.Clear();
        FindTriggerPairs();
        FindContactPairs();
        SortFound();
        for (int i = 0; i < m_Found.Count; i++)
        {
            var pair = m_Found[i].Pair;
            if (pair.New)
            {
                pair.New = false;
                Queue(EventKind.Enter, pair.Trigger, pair.A, pair.B, pair);
            }
            else if (!pair.Trigger) Queue(EventKind.Stay, false, pair.A, pair.B, pair);
        }
        m_Ended.Clear();
        foreach (var pair in m_TriggerPairs.Values)
            if (pair.Seen != m_Pass) m_Ended.Add(new Found(pair));
        foreach (var pair in m_ContactPairs.Values)
            if (pair.Seen != m_Pass) m_Ended.Add(new Found(pair));
        m_Ended.Sort();
        for (int i = 0; i < m_Ended.Count; i++) End(m_Ended[i].Pair);
        m_Ended.Clear();
        m_Found.Clear();
        Deliver();
    }

    // The solver keeps its contacts in a steady order from step to step, so most passes find
    // their pairs already in order or in the reverse order.
    private void SortFound()
    {
        bool ascending = true, descending = true;
        for (int i = 1; i < m_Found.Count && (ascending || descending); i++)
        {
            long before = m_Found[i - 1].Order, now = m_Found[i].Order;
            ascending &= before <= now;
            descending &= before >= now;
        }
        if (ascending) return;
        if (descending) m_Found.Reverse();
        else m_Found.Sort();
    }

    private void FindTriggerPairs()
    {
        for (int i = 0; i < m_Colliders.Count; i++)
        {
            var t = m_Colliders[i];
            if (!t.IsTrigger || t.m_Fixture == null) continue;
            t.PassShape(m_Pass).Bounds(out var min, out var max);
            m_QueryFrom = t;
            m_QueryHandled = t.HasTriggerHandler;
            m_Query++;
            m_World.QueryAABB(m_QueryFixture, new AABB(ToSolver(min), ToSolver(max)));
        }
        m_QueryFrom = null!;
    }

    private bool QueryFixture(Fixture fixture)
    {
        var t = m_QueryFrom;
        var o = (Collider2D)fixture.Tag;
        // A chain meets a query once per segment; a trigger pair is taken from the earlier trigger's query.
        if (o == t || o.m_QueryStamp == m_Query) return true;
        o.m_QueryStamp = m_Query;
        if (!o.m_InWorld || (o.IsTrigger && o.m_Index < t.m_Index)) return true;
        if (!m_QueryHandled && !o.HasTriggerHandler) return true;
        if (!Physics.LayersCollide(t.SceneObject.Layer, o.SceneObject.Layer)) return true;
        if (!Shape2D.Overlap(t.PassShape(m_Pass), o.PassShape(m_Pass))) return true;
        See(m_TriggerPairs, t, o, true);
        return true;
    }

    private void FindContactPairs()
    {
        var head = m_World.ContactList;
        for (var contact = head.Next; contact != head; contact = contact.Next)
        {
            if (!contact.IsTouching || !contact.Enabled) continue;
            var ca = (Collider2D)contact.FixtureA.Tag;
            var cb = (Collider2D)contact.FixtureB.Tag;
            if (!ca.m_InWorld || !cb.m_InWorld) continue;
            // Nobody listens on either side: the pair is not followed at all.
            if (!ca.HasCollisionHandler && !cb.HasCollisionHandler) continue;
            var pair = See(m_ContactPairs, ca, cb, false);
            if (pair.Still) continue;
            if (pair.Count == 0) pair.RelativeVelocity = VelocityOf(pair.A) - VelocityOf(pair.B);
            // A chain touches with one contact per segment: the pair gathers them all.
            contact.GetWorldManifold(out AVector2 normal, out FixedArray2<AVector2> points);
            // The solver's normal points from its first fixture to its second.
            var towardA = pair.A == ca ? new Vector2(-normal.X, -normal.Y) : new Vector2(normal.X, normal.Y);
            for (int k = 0; k < contact.Manifold.PointCount && pair.Count < Collision2D.MAX_CONTACTS; k++)
            {
                pair.Points[pair.Count] = new Vector2(points[k].X, points[k].Y);
                pair.Normals[pair.Count] = towardA;
                pair.Count++;
            }
        }
    }

    private static Vector2 VelocityOf(Collider2D c) => c.m_Rider != null ? c.m_Rider.m_VelocityBeforeStep : Vector2.Zero;

    /// <summary>The pair of the two colliders, noted as found in this pass (created when new).</summary>
    private Pair See(Dictionary<long, Pair> pairs, Collider2D x, Collider2D y, bool trigger)
    {
        var (a, b) = x.m_Index < y.m_Index ? (x, y) : (y, x);
        long key = KeyOf(a, b);
        if (!pairs.TryGetValue(key, out var pair))
        {
            pair = m_FreePairs.Count > 0 ? m_FreePairs.Pop() : new Pair();
            pair.A = a;
            pair.B = b;
            pair.Key = key;
            pair.Trigger = trigger;
            pair.New = true;
            pair.Seen = m_Pass - 1;
            pairs.Add(key, pair);
        }
        if (pair.Seen != m_Pass)
        {
            // A pair of sleeping bodies (or a sleeping body on a static shape) has not moved.
            pair.Still = !trigger && !pair.New && pair.Seen == m_Pass - 1 && !Awake(a) && !Awake(b);
            pair.Seen = m_Pass;
            if (pair.Still) pair.RelativeVelocity = Vector2.Zero;
            else pair.Count = 0;
            m_Found.Add(new Found(pair));
        }
        return pair;
    }

    private static bool Awake(Collider2D c) => c.m_Fixture != null && c.m_Fixture.Body.Awake;

    private static long KeyOf(Collider2D a, Collider2D b)
    {
        int x = a.InstanceId, y = b.InstanceId;
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    /// <summary>The pair stopped touching: it leaves, and its exit is queued.</summary>
    private void End(Pair pair)
    {
        (pair.Trigger ? m_TriggerPairs : m_ContactPairs).Remove(pair.Key);
        Queue(EventKind.Exit, pair.Trigger, pair.A, pair.B, null);
        m_FreePairs.Push(pair);
    }

    /// <summary>A collider left the world: every pair it was in ends now.</summary>
    private void EndPairsOf(Collider2D c)
    {
        m_Ended.Clear();
        foreach (var pair in m_TriggerPairs.Values)
            if (pair.A == c || pair.B == c) m_Ended.Add(new Found(pair));
        foreach (var pair in m_ContactPairs.Values)
            if (pair.A == c || pair.B == c) m_Ended.Add(new Found(pair));
        for (int i = 0; i < m_Ended.Count; i++) End(m_Ended[i].Pair);
        m_Ended.Clear();
    }

    private void Queue(EventKind kind, bool trigger, Collider2D a, Collider2D b, Pair? pair)
        => m_Events.Add(new PendingEvent { Kind = kind, Trigger = trigger, A = a, B = b, Pair = pair });

    // Delivery.

    private void Deliver()
    {
        // Index loop: colliders removed during delivery append their exits here.
        for (int i = 0; i < m_Events.Count; i++)
        {
            var e = m_Events[i];
            if (e.Kind != EventKind.Exit && !(Live(e.A) && Live(e.B))) continue;
            DeliverSide(e, e.A, e.B, true);
            DeliverSide(e, e.B, e.A, false);
        }
        m_Events.Clear();
    }

    private static bool Live(Collider2D c) => c.IsAlive() && c.m_InWorld;

    private void DeliverSide(in PendingEvent e, Collider2D self, Collider2D other, bool selfIsA)
    {
        if (!self.IsAlive() || (e.Kind != EventKind.Exit && !other.IsAlive())) return;
        var obj = self.SceneObject;
        if (e.Trigger)
        {
            var handlers = self.TriggerHandlers;
            for (int i = 0; i < handlers.Count; i++)
            {
                if (!obj.IsAlive() || !obj.ActiveInHierarchy) return;
                var (b, h) = handlers[i];
                if (!b.IsActiveAndEnabled) continue;
                try
                {
                    if (e.Kind == EventKind.Enter) h.OnTriggerEnter2D(other);
                    else h.OnTriggerExit2D(other);
                }
                catch (Exception ex) { Log.Exception(ex, b); }
            }
            return;
        }
        var listeners = self.CollisionHandlers;
        if (listeners.Count == 0) return;
        Fill(e, self, other, selfIsA);
        for (int i = 0; i < listeners.Count; i++)
        {
            if (!obj.IsAlive() || !obj.ActiveInHierarchy) return;
            var (b, h) = listeners[i];
            if (!b.IsActiveAndEnabled) continue;
            try
            {
                switch (e.Kind)
                {
                    case EventKind.Enter: h.OnCollisionEnter2D(m_Collision); break;
                    case EventKind.Stay: h.OnCollisionStay2D(m_Collision); break;
                    default: h.OnCollisionExit2D(m_Collision); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex, b); }
        }
    }

    /// <summary>The record as the receiving side sees it: the other collider, normals toward the receiver.</summary>
    private void Fill(in PendingEvent e, Collider2D self, Collider2D other, bool selfIsA)
    {
        var c = m_Collision;
        c.Collider = other;
        c.OtherCollider = self;
        c.m_ContactCount = 0;
        c.RelativeVelocity = Vector2.Zero;
        var pair = e.Pair;
        if (e.Kind == EventKind.Exit || pair == null) return;
        float sign = selfIsA ? 1f : -1f;
        c.RelativeVelocity = pair.RelativeVelocity * sign;
        for (int i = 0; i < pair.Count; i++)
        {
            c.m_Contacts[i] = new ContactPoint2D
            {
                Point = pair.Points[i],
                Normal = pair.Normals[i] * sign,
                ThisCollider = self,
                OtherCollider = other,
            };
        }
        c.m_ContactCount = pair.Count;
    }
}
