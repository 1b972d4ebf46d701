/*
 * Checks how a collider behaves in the physics world when it is altered after it was built: its
 * bounds, its trigger flag and its being switched off and on. Each test builds its own host,
 * creates objects in a load callback and steps the host so that the world knows them. It then
 * changes something and reads the outcome through the collider's bounds or through world queries.
 * The order of changes and steps is part of what is tested, so adding or moving a step alters what
 * a test proves.
 */
using System.Numerics;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Testing;

namespace GrimQuarter.Engine.Tests.Physics;

public class ColliderTests
{
    // A collider at the origin, changed after it has been in the world for a frame.
    [Theory]
    [InlineData("box", "size 2 1 1", -1f, -0.5f, 1f, 0.5f)]
    [InlineData("box", "size -3 1 1", -0.00005f, -0.5f, 0.00005f, 0.5f)] // never thinner than a tenth of a millimetre
    [InlineData("box", "center 1 0 0", 0.5f, -0.5f, 1.5f, 0.5f)]
    [InlineData("ball", "radius 1", -1f, -1f, 1f, 1f)]
    [InlineData("ball", "center 0 2 0", -0.5f, 1.5f, 0.5f, 2.5f)]
    [InlineData("capsule", "height 4", -0.5f, -2f, 0.5f, 2f)]
    [InlineData("capsule", "direction x", -1f, -0.5f, 1f, 0.5f)]
    [InlineData("capsule", "height 0.5", -0.5f, -0.5f, 0.5f, 0.5f)] // shorter than its width: a ball
    [InlineData("capsule", "radius 0.25", -0.25f, -1f, 0.25f, 1f)]
    public void A_changed_shape_value_rebuilds_the_collider(string kind, string change, float minX, float minY, float maxX, float maxY)
    {
        using var host = new TestHost();
        // Assigned inside the load callback, so it may only be used after Load has returned.
        Collider c = null!;
        host.Load(s =>
        {
            var o = s.CreateObject(kind);
            c = kind switch
            {
                "box" => o.AddComponent<BoxCollider>(),
                "ball" => o.AddComponent<SphereCollider>(),
                _ => o.AddComponent<CapsuleCollider>(),
            };
        });
        // Puts the collider in the world with its default shape first; without this step the
        // change below would only be part of the first build.
        host.Step();
        var words = change.Split(' ');
        // Index 0 is the property name, so numbers start at 1. The invariant culture keeps "0.5"
        // readable on machines that write decimals with a comma.
        float F(int i) => float.Parse(words[i], System.Globalization.CultureInfo.InvariantCulture);
        // Matches the word together with the collider's runtime type, so a row pairing a property
        // with the wrong shape throws instead of passing untested. A centre applies to every
        // shape.
        switch (words[0], c)
        {
            case ("size", BoxCollider b): b.Size = new Vector3(F(1), F(2), F(3)); break;
            case ("center", _): c.Center = new Vector3(F(1), F(2), F(3)); break;
            case ("radius", SphereCollider b): b.Radius = F(1); break;
            case ("radius", CapsuleCollider b): b.Radius = F(1); break;
            case ("height", CapsuleCollider b): b.Height = F(1); break;
            case ("direction", CapsuleCollider b): b.Direction = CapsuleDirection.X; break;
            default: throw new ArgumentException(change);
        }
        host.Step();
        var (min, max) = c.Bounds;
        Assert.Equal(minX, min.X, 0.01f);
        Assert.Equal(minY, min.Y, 0.01f);
        Assert.Equal(maxX, max.X, 0.01f);
        Assert.Equal(maxY, max.Y, 0.01f);
    }

    /// <summary>
    /// No step follows either flag change, so the queries must see the new state at once. The
    /// Include query shows that the box is still in the world and has only left the solid set.
    /// </summary>
    [Fact]
    public void Turning_a_collider_into_a_trigger_takes_it_out_of_solid_queries_and_back()
    {
        using var host = new TestHost();
        BoxCollider box = null!;
        host.Load(s => box = s.CreateObject("crate").AddComponent<BoxCollider>());
        host.Step();
        var w = host.Scene.Physics;
        Assert.True(w.CheckSphere(Vector3.Zero, 0.1f, LayerMask.Everything, TriggerQuery.Ignore));
        box.IsTrigger = true;
        Assert.False(w.CheckSphere(Vector3.Zero, 0.1f, LayerMask.Everything, TriggerQuery.Ignore));
        Assert.True(w.CheckSphere(Vector3.Zero, 0.1f, LayerMask.Everything, TriggerQuery.Include));
        box.IsTrigger = false;
        Assert.True(w.CheckSphere(Vector3.Zero, 0.1f, LayerMask.Everything, TriggerQuery.Ignore));
    }

    // A wall 1 m thick at z 5 across a ray along +Z at height 1, switched off (or made ahead, never
    // on yet), changed while off, switched on: it stands where and as it is now, and while off
    // nothing of it stops a ray or a falling box.
    [Theory]
    [InlineData(false, "none", 4.5f)]
    [InlineData(false, "moved", 7.5f)]
    [InlineData(false, "resized", 3.5f)]
    [InlineData(false, "scaled", 4f)]
    [InlineData(false, "turned", 2f)]
    [InlineData(false, "given a body", 4.5f)]
    [InlineData(true, "none", 4.5f)]
    [InlineData(true, "moved", 7.5f)]
    [InlineData(true, "resized", 3.5f)]
    [InlineData(true, "scaled", 4f)]
    [InlineData(true, "given a body", 4.5f)]
    public void A_static_collider_switched_on_again_stands_as_it_is_now(bool madeAhead, string change, float hitAt)
    {
        // The expected distances are the wall's near face seen from z 0. Unchanged it is 5 − 0.5 =
        // 4.5, resized to depth 3 it is 5 − 1.5 = 3.5, doubled in Z it is 5 − 1 = 4, and turned a
        // quarter its 6 m width lies along the ray, giving 5 − 3 = 2.
        using var host = new TestHost();
        SceneObject wall = null!, crate = null!;
        host.Load(s =>
        {
            wall = PhysicsScene.Box(s, "wall", new Vector3(0f, 1f, 5f), new Vector3(6f, 2f, 1f), dynamic: false);
            if (madeAhead)
                wall.SetActive(false);
            crate = PhysicsScene.Box(s, "crate", new Vector3(0f, 3f, 5f), new Vector3(0.5f, 0.5f, 0.5f));
            // Keeps the crate hanging at height 3, above both the wall's top at 2 and the ray at
            // 1, until the fall is wanted.
            crate.Body().UseGravity = false;
        });
        var origin = new Vector3(0f, 1f, 0f);
        host.Step();
        var physics = host.Scene.Physics;
        // Two ways to the same switched-off state: a wall that never was active is prepared by
        // hand, while the other is first shown to stop the ray.
        if (madeAhead)
            physics.Prepare(wall);
        else
        {
            Assert.True(physics.RayCast(origin, Vector3.UnitZ, out _, 20f));
            wall.SetActive(false);
        }
        host.Step();
        Assert.False(physics.RayCast(origin, Vector3.UnitZ, out _, 20f), "a wall switched off still stops a ray");
        var box = wall.Col<BoxCollider>();
        switch (change)
        {
            case "moved": wall.Placement.Position = new Vector3(0f, 1f, 8f); break;
            case "resized": box.Size = new Vector3(6f, 2f, 3f); break;
            case "scaled": wall.Placement.LocalScale = new Vector3(1f, 1f, 2f); break;
            case "turned": wall.Placement.Rotation = GameMath.Euler(0f, 90f, 0f); break;
            case "given a body": wall.AddComponent<PhysicsBody>().IsKinematic = true; break;
        }
        // While it is off a box falls through where it stands.
        crate.Body().UseGravity = true;
        // Must be long enough for a drop of more than 3 m. Ending below 0 also takes the crate out
        // of the ray's path, so the next hit can only be the wall.
        host.Step(60);
        Assert.True(crate.Placement.Position.Y < 0f, $"the crate rests at {crate.Placement.Position.Y} on a wall switched off");

        wall.SetActive(true);
        host.Step();
        Assert.True(physics.RayCast(origin, Vector3.UnitZ, out var hit, 20f), "the wall switched on stops no ray");
        Assert.Same(box, hit.Collider);
        Assert.Equal(hitAt, hit.Distance, 0.01f);
        // A static wall reports no body; only the row that added a kinematic one may.
        Assert.Equal(change == "given a body", hit.Body != null);
        // Switched off again and destroyed: nothing of it is left in the way.
        wall.SetActive(false);
        host.Step();
        // Destroyed while inactive, with a step on each side, so the removal of an already
        // switched-off collider is covered too.
        host.Scene.Destroy(wall);
        host.Step();
        Assert.False(physics.RayCast(origin, Vector3.UnitZ, out _, 20f));
    }
}
