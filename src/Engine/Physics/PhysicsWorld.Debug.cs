using System.Numerics;

namespace GrimQuarter.Engine.Physics;

/// <summary>What the physics overlay draws for one collider: its world box and its state.</summary>
public readonly record struct PhysicsDebugShape(Vector3 Min, Vector3 Max, Collider Collider, bool IsTrigger, bool IsStatic, bool IsSleeping);

public sealed partial class PhysicsWorld
{
    /// <summary>Fills the list (cleared first) with every collider in the world, for a debug overlay.</summary>
    public void CollectDebugShapes(List<PhysicsDebugShape> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        Flush();
        for (int i = 0; i < staticColliders.Count; i++)
            Add(into, staticColliders[i]);
        for (int i = 0; i < bodies.Count; i++)
        {
            var cols = bodies[i].Colliders;
            for (int k = 0; k < cols.Count; k++)
                Add(into, cols[k]);
        }

        static void Add(List<PhysicsDebugShape> into, Collider c)
        {
            var (min, max) = c.Bounds;
            var body = c.AttachedBody;
            into.Add(new PhysicsDebugShape(min, max, c, c.IsTrigger, body == null, body?.IsSleeping ?? false));
        }
    }
}
