namespace Engine;

/// <summary>
/// The live components of every type (transforms aside), so that finding the first active
/// component of a type needs no scene walk when few of them exist, and none at all when there is
/// none. Answers match the walk: the active scene before the kept one, roots in order, each tree in
/// pre-order, components in their order on the object.
/// </summary>
internal static class ComponentIndex
{
    /// <summary>Above this many candidates a walk of the scenes is cheaper than ordering them.</summary>
    private const int MAX_ORDERED = 8;

    private sealed class Bucket
    {
        public readonly Type Type;
        public readonly List<Component> Items = new();
        public Bucket(Type type) { Type = type; }
    }

    private static readonly Dictionary<Type, Bucket> s_Buckets = new();
    private static readonly List<Bucket> s_AllBuckets = new();
    private static readonly List<IQuery> s_Queries = new();

    private interface IQuery
    {
        void Offer(Bucket bucket);
    }

    /// <summary>The buckets whose type is a T, kept up to date as new component types appear.</summary>
    private sealed class Query<T> : IQuery where T : class
    {
        public static readonly Query<T> Instance = Create();

        public readonly List<Bucket> Buckets = new();

        // Transforms are not indexed; a query that may mean them walks.
        public readonly bool Walks = typeof(T).IsAssignableFrom(typeof(Transform)) || typeof(Transform).IsAssignableFrom(typeof(T));

        private static Query<T> Create()
        {
            var q = new Query<T>();
            foreach (var b in s_AllBuckets) q.Offer(b);
            s_Queries.Add(q);
            return q;
        }

        public void Offer(Bucket bucket)
        {
            if (typeof(T).IsAssignableFrom(bucket.Type)) Buckets.Add(bucket);
        }
    }

    public static void Add(Component c)
    {
        if (c is Transform) return;
        var type = c.GetType();
        if (!s_Buckets.TryGetValue(type, out var bucket))
        {
            bucket = new Bucket(type);
            s_Buckets.Add(type, bucket);
            s_AllBuckets.Add(bucket);
            for (int i = 0; i < s_Queries.Count; i++) s_Queries[i].Offer(bucket);
        }
        c.m_IndexSlot = bucket.Items.Count;
        bucket.Items.Add(c);
    }

    public static void Remove(Component c)
    {
        int slot = c.m_IndexSlot;
        if (slot < 0) return;
        c.m_IndexSlot = -1;
        IndexedList.RemoveAt(s_Buckets[c.GetType()].Items, slot, static (x, i) => x.m_IndexSlot = i);
    }

    /// <summary>
    /// The first component of type T on an active object of the loaded scenes, and how many there
    /// are; false when the index cannot answer cheaply and the caller should walk.
    /// </summary>
    public static bool TryFindFirstActive<T>(out T? first, out int count) where T : class
    {
        first = null;
        count = 0;
        var query = Query<T>.Instance;
        if (query.Walks) return false;
        int candidates = 0;
        var buckets = query.Buckets;
        for (int i = 0; i < buckets.Count; i++) candidates += buckets[i].Items.Count;
        if (candidates > MAX_ORDERED) return false;

        Component? best = null;
        for (int i = 0; i < buckets.Count; i++)
        {
            var items = buckets[i].Items;
            for (int k = 0; k < items.Count; k++)
            {
                var c = items[k];
                if (!c.m_Alive || !c.m_Object.m_ActiveInHierarchy || SceneRank(c.m_Object.m_Scene) < 0) continue;
                count++;
                if (best == null || Before(c, best)) best = c;
            }
        }
        first = best as T;
        return true;
    }

    private static int SceneRank(Scene scene)
    {
        var order = SceneManager.SearchOrder();
        for (int i = 0; i < order.Length; i++)
            if (order[i] == scene) return i;
        return -1;
    }

    /// <summary>Whether <paramref name="a"/> comes before <paramref name="b"/> in the order of a scene walk.</summary>
    private static bool Before(Component a, Component b)
    {
        var oa = a.m_Object;
        var ob = b.m_Object;
        if (oa == ob) return oa.m_Components.IndexOf(a) < oa.m_Components.IndexOf(b);
        int ra = SceneRank(oa.m_Scene), rb = SceneRank(ob.m_Scene);
        if (ra != rb) return ra < rb;

        var x = oa.Transform;
        var y = ob.Transform;
        int dx = Depth(x), dy = Depth(y);
        // An ancestor comes before everything below it.
        while (dx > dy) { x = x.m_Parent!; dx--; if (x == y) return false; }
        while (dy > dx) { y = y.m_Parent!; dy--; if (y == x) return true; }
        while (x.m_Parent != y.m_Parent)
        {
            x = x.m_Parent!;
            y = y.m_Parent!;
        }
        var parent = x.m_Parent;
        if (parent != null) return parent.m_Children.IndexOf(x) < parent.m_Children.IndexOf(y);
        var roots = oa.m_Scene.m_Roots;
        return roots.IndexOf(x.m_Object) < roots.IndexOf(y.m_Object);
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.m_Parent; p != null; p = p.m_Parent) d++;
        return d;
    }

    internal static void Reset()
    {
        foreach (var b in s_AllBuckets)
        {
            foreach (var c in b.Items) c.m_IndexSlot = -1;
            b.Items.Clear();
        }
    }
}
