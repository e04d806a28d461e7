using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>
/// Room made ahead in a moving body's own contact lists inside the solver. The solver starts them
/// empty and grows them by doubling as neighbours press in, so a crowd that packs tighter keeps
/// allocating for minutes of play; reserving a crowd's usual number of neighbours when the body is
/// made lets the steady game allocate nothing. The same goes for the islands (the sets of bodies
/// touching one another, which the solver pools and hands to the groups a crowd splits into), see
/// <see cref="ReserveWorld"/>. Should the solver's fields ever be named otherwise, the reserve is
/// skipped and the lists simply grow as before.
/// </summary>
internal static class SolverHeadroom
{
    /// <summary>Neighbours a body in a dense crowd touches at once, with room to spare.</summary>
    public const int NEIGHBOURS = 16;

    /// <summary>The least room an island is given for bodies.</summary>
    public const int ISLAND = 64;

    private static bool s_Unavailable;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    internal static extern ref HashSet<Arbiter> Contacts(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    internal static extern ref List<JBody> Connections(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    internal static extern ref HashSet<JBody> IslandBodies(Jitter2.Collision.Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    internal static extern ref Stack<Arbiter> ArbiterPool(Jitter2.World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    internal static extern ref Stack<Jitter2.Collision.Island> IslandPool(Jitter2.World world);

    public static void Reserve(JBody body)
    {
        if (s_Unavailable) return;
        try
        {
            Contacts(body).EnsureCapacity(NEIGHBOURS + 1);
            var connections = Connections(body);
            if (connections.Capacity < NEIGHBOURS) connections.Capacity = NEIGHBOURS;
        }
        catch (MissingFieldException)
        {
            s_Unavailable = true;
        }
    }

    /// <summary>
    /// Keeps every island of moving bodies, and every island waiting in the solver's pool, able to
    /// hold all the moving bodies at once: then no clump ever outgrows its island. Islands pass
    /// from clump to clump (a merge keeps the larger one and pools the other, a split fills one
    /// from the pool), so reserving only the island that is large now would let another one grow
    /// on the next split, and a reserve after the largest clump so far would be made again each
    /// time the crowd packs tighter, in the middle of play. The room doubles with the number of
    /// moving bodies, so it is made when bodies join the world. Returns the room now reserved.
    /// </summary>
    public static int ReserveWorld(Jitter2.World world, int moving, int room)
    {
        if (s_Unavailable) return room;
        try
        {
            if (moving > room)
            {
                while (moving > room) room *= 2;
                ReserveSteps(world, room);
            }
            var islands = world.Islands.Elements;
            for (int i = 0; i < islands.Length; i++)
            {
                // A static collider's island never takes another body in.
                var bodies = IslandBodies(islands[i]);
                if (bodies.Count == 1 && Static(bodies)) continue;
                bodies.EnsureCapacity(room);
            }
            var pool = IslandPool(world);
            // Each body lies in one island, so with one island for every body and one over, a
            // split always finds a pooled island and never makes one. A body made in play takes
            // one too: a few more are kept, and made again in a batch when half of them are used.
            int count = world.RigidBodies.Count;
            int spare = Math.Max(SPARE_ISLANDS, count / 8);
            int held = islands.Length + pool.Count;
            if (held < count + 1 + spare / 2)
                for (; held < count + 1 + spare; held++) pool.Push(new Jitter2.Collision.Island());
            foreach (var island in pool) IslandBodies(island).EnsureCapacity(room);
            return room;
        }
        catch (MissingFieldException)
        {
            s_Unavailable = true;
            return room;
        }
    }

    private const System.Reflection.BindingFlags FIELDS = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;

    /// <summary>The least number of islands kept over for bodies made in play.</summary>
    public const int SPARE_ISLANDS = 16;

    /// <summary>Contacts a moving body in a crowd has on average, with room to spare.</summary>
    public const int CONTACTS_PER_BODY = 4;

    /// <summary>
    /// The solver's per-step tables grow by doubling as contacts and islands reach new highs: its
    /// contact table (split into shards), the contacts sorted by island, the island of each body
    /// and the islands' ranges; and it makes a contact record whenever its pool of them is empty. They are reserved for the moving bodies when the room grows,
    /// through reflection (the tables' element types are the solver's own), which is rare.
    /// </summary>
    private static void ReserveSteps(Jitter2.World world, int room)
    {
        int contacts = room * CONTACTS_PER_BODY;
        if (typeof(Jitter2.World).GetField("arbiters", FIELDS)?.GetValue(world) is { } sharded
            && sharded.GetType().GetField("dictionaries", FIELDS)?.GetValue(sharded) is Array shards)
        {
            // Keys spread unevenly over the shards: each gets room for twice its share.
            foreach (var shard in shards) Ensure(shard, 2 * contacts / shards.Length + 1);
        }
        // The records of pairs in contact, pooled by the solver and made when its pool is empty.
        var arbiters = ArbiterPool(world);
        var raw = world.RawData;
        for (int n = arbiters.Count + raw.ActiveContacts.Length + raw.InactiveContacts.Length; n < contacts; n++) arbiters.Push(new Arbiter());
        Ensure(typeof(Jitter2.World).GetField("sortedContacts", FIELDS)?.GetValue(world), contacts);
        // The contacts begun and ended on one step, gathered in the solver's own bags.
        EnsureBag(typeof(Jitter2.World).GetField("deferredArbiters", FIELDS)?.GetValue(world), contacts);
        EnsureBag(typeof(Jitter2.World).GetField("brokenArbiters", FIELDS)?.GetValue(world), contacts);
        Ensure(typeof(Jitter2.World).GetField("handleToIsland", FIELDS)?.GetValue(world), room);
        Ensure(typeof(Jitter2.World).GetField("islandRanges", FIELDS)?.GetValue(world), room);
    }

    /// <summary>Room for this many entries in one of the solver's bags, which are empty between steps.</summary>
    private static void EnsureBag(object? bag, int capacity)
    {
        if (bag == null) return;
        var type = bag.GetType();
        var array = type.GetField("array", FIELDS);
        if (array?.GetValue(bag) is not Array items || items.Length >= capacity) return;
        if (type.GetField("counter", FIELDS)?.GetValue(bag) is not int count || count != 0) return;
        array.SetValue(bag, Array.CreateInstance(items.GetType().GetElementType()!, capacity));
    }

    /// <summary>Room for this many entries in a list or dictionary of any element type.</summary>
    private static void Ensure(object? table, int capacity)
    {
        if (table == null) return;
        var type = table.GetType();
        if (type.GetMethod("EnsureCapacity", new[] { typeof(int) }) is { } ensure) ensure.Invoke(table, new object[] { capacity });
        else if (type.GetProperty("Capacity") is { } property && (int)property.GetValue(table)! < capacity) property.SetValue(table, capacity);
    }

    private static bool Static(HashSet<JBody> bodies)
    {
        foreach (var body in bodies) return body.MotionType == MotionType.Static;
        return false;
    }
}
