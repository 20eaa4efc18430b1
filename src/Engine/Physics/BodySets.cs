using System.Runtime.CompilerServices;
using Jitter2.Dynamics;

namespace BrawlLine.Engine;

/// <summary>
/// Gives a new solver body room for its contacts up front. The library starts each body's set of contacts
/// (and its list of touching bodies) empty and grows it at the contact that needs more room, inside its
/// step: the first time a crate, a ramp or an enemy meets something, and again at its fourth contact, it
/// allocates. So does the set of bodies of a moving body's island (the bodies that touch, directly or
/// through others), when a crowd joins into one. Sized when the body is made, those steps allocate nothing.
///
/// The collections are the library's private state, reached by name. If any is missing or of another type
/// (another version of the library), <see cref="Available"/> is false and bodies are left as the library
/// makes them.
/// </summary>
internal static class BodySets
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
}
