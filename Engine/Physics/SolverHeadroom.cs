using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>
/// Room made ahead in a moving body's own contact lists inside the solver. The solver starts them
/// empty and grows them by doubling as neighbours press in, so a crowd that packs tighter keeps
/// allocating for minutes of play; reserving a crowd's usual number of neighbours when the body is
/// made lets the steady game allocate nothing. The same goes for the body's first island (the set
/// of bodies touching one another, which the solver pools and hands to the groups a crowd splits
/// into): every island in use then holds a crowd's clump without growing. Should the solver's
/// fields ever be named otherwise, the reserve is skipped and the lists simply grow as before.
/// </summary>
internal static class SolverHeadroom
{
    /// <summary>Neighbours a body in a dense crowd touches at once, with room to spare.</summary>
    public const int NEIGHBOURS = 16;

    /// <summary>Bodies in a clump of a crowd, with room to spare.</summary>
    public const int ISLAND = 64;

    private static bool s_Unavailable;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    internal static extern ref HashSet<Arbiter> Contacts(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    internal static extern ref List<JBody> Connections(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    internal static extern ref HashSet<JBody> IslandBodies(Jitter2.Collision.Island island);

    public static void Reserve(JBody body)
    {
        if (s_Unavailable) return;
        try
        {
            Contacts(body).EnsureCapacity(NEIGHBOURS + 1);
            var connections = Connections(body);
            if (connections.Capacity < NEIGHBOURS) connections.Capacity = NEIGHBOURS;
            IslandBodies(body.Island).EnsureCapacity(ISLAND);
        }
        catch (MissingFieldException)
        {
            s_Unavailable = true;
        }
    }
}
