using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace GrimQuarter.Engine.Physics;

/// <summary>
/// The solver keeps free lists of contacts, islands and tree nodes that start small and grow the
/// first time more are let go at once than ever before: in play that was a few hundred bytes when a
/// corpse was taken away or a crowd fell asleep. So do the stepping thread's queues of deferred
/// contacts, by how much of the parallel work falls to it, which differs from run to run, and each
/// body's own sets of its contacts and of the bodies it touches. Room is made when the world and
/// each body are made, behind the loading screen.
/// </summary>
internal static class SolverPools
{
    private const int Contacts = 1024, Islands = 256, TreeNodes = 2048, Retired = 256, Deferred = 256;
    // Contacts made ahead for the pool: it makes new ones whenever more touch at once than before,
    // every few seconds in a fight that closes in.
    private const int SpareContacts = 256;
    // Room in each body's sets, which the solver makes empty and grows at the body's first contact:
    // the player and the characters meeting walls and triangles they had not touched; more for a
    // level mesh, which many bodies touch at once.
    private const int BodyContacts = 3, MeshContacts = 64;
    private static bool reachable = true, bodiesReachable = true;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> ConnectionsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref Stack<Arbiter> ArbiterPool(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPool(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactivateIslands")]
    private static extern ref Stack<(Island, bool)> InactivateIslands(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "retiredArbiters")]
    private static extern ref List<Arbiter> RetiredArbiters(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "dispatchArbiters")]
    private static extern ref List<Arbiter> DispatchArbiters(World world);

    // The library's own bag type is not public: these two are sized through reflection, once a world.
    private static readonly string[] Bags = ["brokenArbiters", "deferredArbiters"];

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "freeNodes")]
    private static extern ref Stack<int> FreeNodes(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "deferredContacts")]
    private static extern ref ThreadLocal<Queue<int>> DeferredContacts(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "deferredConstraints")]
    private static extern ref ThreadLocal<Queue<int>> DeferredConstraints(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "deferredSmallConstraints")]
    private static extern ref ThreadLocal<Queue<int>> DeferredSmallConstraints(World world);

    public static void MakeRoom(World world)
    {
        if (!reachable)
            return;
        try
        {
            var contacts = ArbiterPool(world);
            contacts.EnsureCapacity(Contacts);
            while (contacts.Count < SpareContacts)
                contacts.Push(new Arbiter());
            IslandPool(world).EnsureCapacity(Islands);
            InactivateIslands(world).EnsureCapacity(Islands);
            RetiredArbiters(world).EnsureCapacity(Retired);
            FreeNodes(world.DynamicTree).EnsureCapacity(TreeNodes);
            DispatchArbiters(world).EnsureCapacity(Retired);
            foreach (var name in Bags)
            {
                var bag = typeof(World).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(world);
                bag?.GetType().GetMethod("EnsureCapacity", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(int)])
                    ?.Invoke(bag, [Retired]);
            }
            // The stepping thread's own queues (it takes its share of the parallel work too).
            DeferredContacts(world).Value?.EnsureCapacity(Deferred);
            DeferredConstraints(world).Value?.EnsureCapacity(Deferred);
            DeferredSmallConstraints(world).Value?.EnsureCapacity(Deferred);
        }
        catch (MissingFieldException)
        {
            // Another version of the library keeps them otherwise; it then grows them as before.
            reachable = false;
        }
    }

    /// <summary>Room in a new body's set of contacts: more for a level mesh, which many bodies touch at once.</summary>
    public static void MakeRoom(RigidBody body, bool mesh = false)
    {
        if (!bodiesReachable)
            return;
        try
        {
            ContactsOf(body).EnsureCapacity(mesh ? MeshContacts : BodyContacts);
            ConnectionsOf(body).EnsureCapacity(BodyContacts);
        }
        catch (MissingFieldException)
        {
            bodiesReachable = false;
        }
    }
}
