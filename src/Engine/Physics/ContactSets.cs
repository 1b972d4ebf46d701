using System.Runtime.CompilerServices;
using Jitter2.Dynamics;

namespace GrimQuarter.Engine.Physics;

/// <summary>
/// The solver keeps, per body, a set of the contacts it is in, made empty and given room only at
/// the body's first contact: in play that was a small allocation every few frames, as the player
/// and the characters met bodies they had not touched before. Room for a few is made when the
/// body is made instead (with the level, behind the loading screen).
/// </summary>
internal static class ContactSets
{
    private const int Room = 3;
    private static bool reachable = true;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> Of(RigidBody body);

    public static void MakeRoom(RigidBody body)
    {
        if (!reachable)
            return;
        try
        {
            Of(body).EnsureCapacity(Room);
        }
        catch (MissingFieldException)
        {
            // Another version of the library keeps them otherwise; it then allocates as before.
            reachable = false;
        }
    }
}
