using System.Runtime.CompilerServices;
using Jitter2.Dynamics;

namespace BrawlLine.Engine;

/// <summary>
/// Gives the solver room up front for what it otherwise grows inside its step. The library starts each
/// body's set of contacts (and its list of touching bodies) empty and grows it at the contact that needs more
/// room: the first time a crate, a ramp or an enemy meets something, and again at its fourth contact, it
/// allocates. So does the set of bodies of a moving body's island (the bodies that touch, directly or through
/// others) when a crowd joins into one, and a world's tables of contact pairs and lists of a step the first
/// time they fill. Bodies are given room when they are made (<see cref="MakeRoom"/>), a world when it is
/// (<see cref="Stock"/>). What is left is the library's own making: a new contact pair's arbiter, and an
/// island for each part a crowd breaks into.
///
/// These are the library's private state, reached by name. If any is missing or of another type (another
/// version of the library), that part is left as the library makes it (<see cref="Available"/>,
/// <see cref="Stocked"/> say so).
/// </summary>
internal static class SolverRoom
{
    /// <summary>Contacts and touching bodies a new body has room for.</summary>
    internal const int Room = 8;

    /// <summary>Bodies the island of a new moving body has room for.</summary>
    internal const int IslandRoom = 16;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> Contacts(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> Connections(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> Bodies(Jitter2.Collision.Island island);

    private static int s_state; // 0 not tried, 1 works, -1 not available

    internal static bool Available => s_state >= 0;

    /// <summary>Gives the body's contact set and touching-body list room for <see cref="Room"/> each, and a moving body's island room for <see cref="IslandRoom"/>.</summary>
    internal static void MakeRoom(RigidBody body)
    {
        if (s_state < 0) return;
        try
        {
            HashSet<Arbiter>? contacts = Contacts(body);
            List<RigidBody>? connections = Connections(body);
            HashSet<RigidBody>? island = body.Island is { } i ? Bodies(i) : null;
            if (contacts is null || connections is null || island is null)
            {
                s_state = -1;
                return;
            }
            contacts.EnsureCapacity(Room);
            if (connections.Capacity < Room) connections.Capacity = Room;
            if (body.MotionType != MotionType.Static) island.EnsureCapacity(IslandRoom);
            s_state = 1;
        }
        catch (Exception e) when (e is MissingMemberException or MemberAccessException or TypeLoadException or BadImageFormatException)
        {
            s_state = -1;
        }
    }

    /// <summary>Room the body's contact set has now, or -1 when the sets cannot be reached (for the tests).</summary>
    internal static int ContactRoom(RigidBody body)
    {
        if (s_state < 0) return -1;
        try { return Contacts(body).EnsureCapacity(0); }
        catch (Exception e) when (e is MissingMemberException or MemberAccessException) { return -1; }
    }

    /// <summary>Contact pairs each of a world's arbiter tables has room for.</summary>
    internal const int PairRoom = 32;

    /// <summary>Entries the world's per-step lists of contacts and islands have room for.</summary>
    internal const int StepRoom = 256;

    /// <summary>The world's per-step lists, sized once so that a busier moment than any before allocates nothing.</summary>
    private static readonly string[] StepLists = { "sortedContacts", "dispatchArbiters", "retiredArbiters", "islandRanges", "handleToIsland" };

    /// <summary>The last <see cref="Stock"/> reached all it sizes.</summary>
    internal static bool Stocked { get; private set; }

    /// <summary>
    /// Gives a new world's tables of contact pairs and its per-step lists room, so that the first contacts and
    /// crowds of a scene fit in what is there instead of allocating inside a step.
    /// </summary>
    internal static void Stock(Jitter2.World world)
    {
        const System.Reflection.BindingFlags any = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
        int reached = 0;
        try
        {
            object? table = typeof(Jitter2.World).GetField("arbiters", any)?.GetValue(world);
            if (table?.GetType().GetField("dictionaries", any)?.GetValue(table) is Dictionary<ArbiterKey, Arbiter>[] shards)
            {
                foreach (Dictionary<ArbiterKey, Arbiter> shard in shards) shard.EnsureCapacity(PairRoom);
                reached++;
            }
            foreach (string name in StepLists)
            {
                object? list = typeof(Jitter2.World).GetField(name, any)?.GetValue(world);
                if (list is null) continue;
                System.Reflection.MethodInfo? ensure = list.GetType().GetMethod("EnsureCapacity", new[] { typeof(int) });
                if (ensure is null) continue;
                ensure.Invoke(list, new object[] { StepRoom });
                reached++;
            }
        }
        catch (Exception e) when (e is MissingMemberException or MemberAccessException or TypeLoadException or BadImageFormatException
                                     or System.Reflection.TargetInvocationException or ArgumentException)
        {
            reached = -1;
        }
        Stocked = reached == 1 + StepLists.Length;
    }
}
