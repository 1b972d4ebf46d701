using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Dynamics;

namespace GrimQuarter.Engine.Physics;

/// <summary>
/// Room in the solver library's own collections, made up front (with the level, behind the
/// loading screen) instead of in play. Its fields are reached by name; another version of the
/// library that keeps them otherwise just allocates as it did.
/// </summary>
internal static class SolverRoom
{
    private const int ContactRoom = 3;
    private const int SpareContacts = 256;
    private static bool contactsReachable = true, poolReachable = true;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref Stack<Arbiter> ArbiterPoolOf(World world);

    /// <summary>
    /// A body's set of the contacts it is in is made empty and given room only at its first
    /// contact: in play that was a small allocation every few frames, as the player and the
    /// characters met bodies they had not touched before.
    /// </summary>
    public static void MakeRoom(RigidBody body)
    {
        if (!contactsReachable)
            return;
        try
        {
            ContactsOf(body).EnsureCapacity(ContactRoom);
        }
        catch (MissingFieldException)
        {
            contactsReachable = false;
        }
    }

    /// <summary>
    /// The solver keeps the contacts that ended for reuse, and makes new ones only when more touch
    /// at once than ever before: in a fight that closes in, that was every few seconds.
    /// </summary>
    public static void FillContactPool(World world)
    {
        if (!poolReachable)
            return;
        try
        {
            var pool = ArbiterPoolOf(world);
            pool.EnsureCapacity(SpareContacts);
            while (pool.Count < SpareContacts)
                pool.Push(new Arbiter());
        }
        catch (MissingFieldException)
        {
            poolReachable = false;
        }
    }
}
