/*
 * Runs small physics scenes and checks what comes out: positions, velocities, sleep state, ray
 * hits and a state hash. A test builds its own TestHost, creates objects inside the Load callback,
 * steps the host by frames or seconds, then asserts, so no state passes from one test to another.
 * Objects made in the callback are kept in captured locals, which are usable only once Load has
 * run it. Expected numbers follow from the sizes, masses and times set in the same test, so
 * changing one of those means working out its assertion again.
 */
using System.Numerics;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Testing;

namespace GrimQuarter.Engine.Tests.Physics;

/// <summary>
/// Covers bodies, colliders, joints, ignores and layers on objects that mostly stand alone in the
/// scene. Many tests carry their own control, such as a second body that must not react, so that a
/// result cannot come from something that affects the whole world.
/// </summary>
public class BodyTests
{
    /// <summary>
    /// The second value is the height of the centre when the shape touches a floor whose top is at
    /// 0: the ball's radius of 0.4, or half of the capsule's height of 2. The box keeps its default
    /// size, so its 0.5 also pins that default at 1 m.
    /// </summary>
    [Theory]
    [InlineData("box", 0.5f)]
    [InlineData("ball", 0.4f)]
    [InlineData("capsule", 1.0f)]
    public void A_falling_shape_comes_to_rest_on_the_floor_at_its_half_height(string kind, float restHeight)
    {
        using var host = new TestHost();
        // Assigned inside the callback below; the null only satisfies the compiler, and reading it
        // before Load has run would fail.
        SceneObject thing = null!;
        host.Load(s =>
        {
            PhysicsScene.Floor(s, top: 0f);
            thing = s.CreateObject(kind);
            thing.Placement.Position = new Vector3(0.3f, 3f, -0.2f);
            thing.AddComponent<PhysicsBody>().Mass = 2f;
            switch (kind)
            {
                case "box": thing.AddComponent<BoxCollider>(); break;
                case "ball": thing.AddComponent<SphereCollider>().Radius = 0.4f; break;
                default:
                    var cap = thing.AddComponent<CapsuleCollider>();
                    cap.Radius = 0.3f;
                    cap.Height = 2f;
                    // Without the lock the capsule could topple, and its centre would then come
                    // down toward its radius of 0.3 instead of staying at 1.0.
                    thing.Body().FreezeRotation = true;
                    break;
            }
        });
        host.StepSeconds(4);
        var p = thing.Placement.Position;
        // The band is wider below than above: a body may sink 3 cm into the floor but hover only 2
        // cm over it. The speed and X checks that follow rule out a shape that is still bouncing
        // or has rolled away.
        Assert.InRange(p.Y, restHeight - 0.03f, restHeight + 0.02f);
        Assert.InRange(thing.Body().Velocity.Length(), 0f, 0.05f);
        Assert.Equal(0.3f, p.X, 0.05f);
    }

    /// <summary>
    /// Two capsules that differ only in the rotation lock get the same blow. The free one is the
    /// control: if it did not tip, the locked one staying upright would prove nothing.
    /// </summary>
    [Fact]
    public void A_rotation_locked_capsule_stays_upright_when_pushed_at_the_head()
    {
        using var host = new TestHost();
        SceneObject locked = null!, free = null!;
        host.Load(s =>
        {
            PhysicsScene.Floor(s);
            foreach (var (name, x) in new[] { ("locked", -3f), ("free", 3f) })
            {
                var o = s.CreateObject(name);
                o.Placement.Position = new Vector3(x, 1f, 0f);
                var cap = o.AddComponent<CapsuleCollider>();
                cap.Radius = 0.3f;
                o.AddComponent<PhysicsBody>().Mass = 80f;
                if (name == "locked") { o.Body().FreezeRotation = true; locked = o; } else free = o;
            }
        });
        host.StepSeconds(0.5);
        // 400 N·s on 80 kg is a change of 5 m/s. It is applied 0.9 m above the centre, so it has a
        // long lever to turn the capsule with.
        foreach (var o in new[] { locked, free })
            o.Body().ApplyImpulse(new Vector3(0f, 0f, 400f), o.Placement.Position + new Vector3(0f, 0.9f, 0f));
        host.StepSeconds(1.5);
        // The dot product of two unit vectors is the cosine of the angle between them, so 0.5
        // gives 60°. Rounding can carry it just past 1, where Acos returns NaN, hence the clamp.
        float Tilt(SceneObject o) => MathF.Acos(Math.Clamp(Vector3.Dot(o.Placement.Up, Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI;
        Assert.InRange(Tilt(locked), 0f, 0.5f);
        Assert.True(locked.Placement.Position.Z > 0.5f, "the push still moves the locked capsule");
        Assert.True(Tilt(free) > 20f, $"the free capsule tips over ({Tilt(free)}°)");
    }

    /// <summary>
    /// Both ways of moving a kinematic body, by MovePosition and by writing its placement, have to
    /// give the same result, so the assertions are shared.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_kinematic_body_moved_by_position_pushes_a_dynamic_one_and_is_not_pushed(bool byMovePosition)
    {
        using var host = new TestHost();
        SceneObject pusher = null!, crate = null!;
        host.Load(s =>
        {
            PhysicsScene.Floor(s);
            pusher = PhysicsScene.Box(s, "pusher", new Vector3(-2f, 0.6f, 0f), new Vector3(1f, 1.2f, 2f));
            pusher.Body().IsKinematic = true;
            crate = PhysicsScene.Box(s, "crate", new Vector3(0f, 0.5f, 0f), mass: 5f);
        });
        host.StepSeconds(0.3);
        for (int i = 0; i < 120; i++)
        {
            // The next target starts from where the pusher really is, not from a counter, so any
            // push back from the crate or a lost move would add up and show in the final X.
            var next = pusher.Placement.Position + new Vector3(0.02f, 0f, 0f);
            if (byMovePosition)
                pusher.Body().MovePosition(next);
            else
                pusher.Placement.Position = next;
            host.Step();
        }
        // 120 frames of 0.02 m are 2.4 m, which takes the pusher from -2 to 0.4. Its unchanged
        // height shows that neither gravity nor the contact moves it.
        Assert.InRange(pusher.Placement.Position.X, 0.35f, 0.45f);
        Assert.InRange(pusher.Placement.Position.Y, 0.59f, 0.61f);
        // Half of the pusher's width plus half of the crate's puts the centres 1 m apart when they
        // touch. Less than 0.9 would mean the crate was overrun, more than 1.3 that it was thrown
        // ahead.
        Assert.True(crate.Placement.Position.X > pusher.Placement.Position.X + 0.9f, $"crate at {crate.Placement.Position.X}");
        Assert.True(crate.Placement.Position.X < pusher.Placement.Position.X + 1.3f, "pushed along, not flung");
    }

    [Fact]
    public void A_platform_moved_by_its_placement_carries_a_box_and_reports_its_speed()
    {
        using var host = new TestHost(frameStep: 0.01);
        SceneObject platform = null!, crate = null!;
        host.Load(s =>
        {
            platform = PhysicsScene.Box(s, "platform", new Vector3(0f, 1f, 0f), new Vector3(4f, 0.5f, 4f));
            platform.Body().IsKinematic = true;
            // The platform's top is at 1 + 0.25, and half a crate above that is 1.75, so the crate
            // starts in contact rather than dropping.
            crate = PhysicsScene.Box(s, "crate", new Vector3(0f, 1.75f, 0f));
        });
        host.StepSeconds(0.5);
        for (int i = 0; i < 200; i++)
        {
            // At 0.01 s a frame this is 1.5 cm, or 3 m over the 200 frames. Only the placement is
            // written, so the speed asserted below has to be worked out by the engine from the
            // movement.
            platform.Placement.Position += new Vector3(0f, 0f, 1.5f * (float)host.FrameStep);
            host.Step();
        }
        Assert.Equal(1.5f, platform.Body().Velocity.Z, 0.05f);
        // The crate may trail the platform's 3 m because friction needs time to bring it up to
        // speed; a platform that slid away beneath it would leave it near 0.
        Assert.InRange(crate.Placement.Position.Z, 2.6f, 3.1f);
        Assert.Equal(1.75f, crate.Placement.Position.Y, 0.05f);
    }

    /// <summary>
    /// Covers two kinds of object whose placement is written directly: a dynamic crate, which must
    /// not be put back by its body, and a wall with no body, whose collider must be found at the
    /// new place.
    /// </summary>
    [Fact]
    public void Moving_a_placement_teleports_its_body_and_static_colliders_follow_their_placement()
    {
        using var host = new TestHost();
        SceneObject crate = null!, wall = null!;
        host.Load(s =>
        {
            PhysicsScene.Floor(s);
            crate = PhysicsScene.Box(s, "crate", new Vector3(0f, 0.5f, 0f));
            wall = PhysicsScene.Box(s, "wall", new Vector3(10f, 1f, 0f), new Vector3(0.2f, 2f, 4f), dynamic: false);
        });
        host.StepSeconds(1);
        crate.Placement.Position = new Vector3(5f, 0.5f, 0f);
        wall.Placement.Position = new Vector3(3f, 1f, 0f);
        host.Step(2);
        Assert.Equal(5f, crate.Placement.Position.X, 0.02f);
        Assert.True(host.Scene.Physics.RayCast(new Vector3(0f, 1f, 0f), Vector3.UnitX, out var hit, 20f));
        Assert.Equal(wall, hit.Object);
        // The wall is 0.2 thick and centred at 3, so its near face is at 2.9. A collider left at
        // the old place would have its face at 9.9.
        Assert.Equal(2.9f, hit.Distance, 0.01f);
    }

    // A small move stays inside the box the broad phase holds for the collider, a walking pace
    // leaves it now and then, a long one every frame; forth and back, so that the box is left on
    // the side it was not stretched toward.
    [Theory]
    [InlineData(0.002f)]
    [InlineData(0.04f)]
    [InlineData(0.5f)]
    public void A_static_collider_moved_every_frame_is_hit_where_it_is_and_meets_a_body(float perFrame)
    {
        using var host = new TestHost();
        SceneObject post = null!, ball = null!;
        host.Load(s =>
        {
            PhysicsScene.Floor(s, size: 200f);
            post = PhysicsScene.Box(s, "post", new Vector3(0f, 1f, 0f), new Vector3(0.2f, 2f, 2f), dynamic: false);
            ball = PhysicsScene.Ball(s, "ball", new Vector3(-3f, 0.5f, 0f));
            // Keeps the ball awake until the post arrives, so the result does not depend on
            // whether a moving static collider wakes a sleeping body.
            ball.Body().NeverSleep = true;
        });
        host.Step(30);
        float x = 0f;
        for (int frame = 0; frame < 60; frame++)
        {
            // Forty frames out and twenty back leave the post at 20 times perFrame: 0.04, 0.8 or
            // 10.
            x += frame < 40 ? perFrame : -perFrame;
            post.Placement.Position = new Vector3(x, 1f, 0f);
            host.Step();
            // Comes in from the right and meets the face at x + 0.1, hence 29.9. For the 0.5 m
            // moves a collider one frame behind would be half a metre off; for the 0.002 m moves
            // only a lag that builds up over many frames goes past the tolerance.
            Assert.True(host.Scene.Physics.RayCast(new Vector3(x + 30f, 1.5f, 0.5f), -Vector3.UnitX, out var side, 60f), $"frame {frame}");
            Assert.Equal(post, side.Object);
            Assert.Equal(30f - 0.1f, side.Distance, 0.01f);
            // Looks along Z at the centre of a post only 0.2 wide, so it misses altogether once
            // the collider is more than 0.1 out in X. The front face is at z = -1, which is 9 from
            // the start.
            Assert.True(host.Scene.Physics.RayCast(new Vector3(x, 1.5f, -10f), Vector3.UnitZ, out var front, 20f), $"frame {frame}");
            Assert.Equal(post, front.Object);
            Assert.Equal(9f, front.Distance, 0.01f);
        }
        // Then it sweeps slowly into the ball, which is pushed ahead rather than passed through.
        for (int frame = 0; frame < 90; frame++)
        {
            // Ninety frames take the post 4.5 m to the left, ending at about -4.46, -3.7 or 5.5
            // for the three cases.
            x -= 0.05f;
            post.Placement.Position = new Vector3(x, 1f, 0f);
            host.Step();
        }
        float bx = ball.Placement.Position.X;
        Assert.True(bx < x - 0.3f, $"ball at {bx}, post at {x}");
        // Only the two smaller moves bring the post as far as the ball, which began at -3; for
        // those the ball must have been shifted as well. In the 0.5 case the post stops at 5.5 and
        // the ball is never touched.
        if (x < -3f + 0.6f)
            Assert.True(bx < -3.2f, $"ball at {bx}, post at {x}");
    }

    /// <summary>
    /// A body holds on a slope while friction exceeds the tangent of the angle, about 0.36 for 20°.
    /// The two values lie far on either side of that, so small changes in the solver should not
    /// flip the outcome.
    /// </summary>
    [Theory]
    [InlineData(1f, false)]
    [InlineData(0.01f, true)]
    public void A_rotation_locked_capsule_on_a_slope_holds_with_friction_one_and_slides_with_friction_near_zero(float friction, bool slides)
    {
        using var host = new TestHost();
        SceneObject capsule = null!;
        host.Load(s =>
        {
            var slope = s.CreateObject("slope");
            slope.Placement.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 20f * MathF.PI / 180f);
            var box = slope.AddComponent<BoxCollider>();
            box.Size = new Vector3(10f, 1f, 30f);
            // Slope and feet get the same friction and both combine by minimum, so the contact
            // uses exactly the value of the test case.
            box.Material = new FrictionMaterial("slope", friction, friction, 0f, CombineMode.Minimum);
            capsule = s.CreateObject("walker");
            // Worked out in the slope's own space so that the offset follows the tilted surface:
            // 0.5 for half the slab, 1 for the capsule and 1 cm of gap.
            capsule.Placement.Position = slope.Placement.TransformPoint(new Vector3(0f, 0.5f + 1f + 0.01f, 0f));
            var cap = capsule.AddComponent<CapsuleCollider>();
            cap.Radius = 0.4f;
            cap.Material = new FrictionMaterial("feet", friction, friction, 0f, CombineMode.Minimum);
            var body = capsule.AddComponent<PhysicsBody>();
            body.Mass = 70f;
            body.FreezeRotation = true;
        });
        var start = capsule.Placement.Position;
        host.StepSeconds(2);
        float moved = Vector3.Distance(start, capsule.Placement.Position);
        // With friction 0.01 the pull along the slope is about 3.3 m/s², or some 6.5 m in 2 s, so
        // 2 m is a loose lower bound. The 0.1 m allowed to the holding capsule leaves room for its
        // first drop into contact.
        if (slides)
            Assert.True(moved > 2f, $"slid only {moved} m");
        else
            Assert.InRange(moved, 0f, 0.1f);
    }

    /// <summary>
    /// The crate has to be asleep before the pair is switched off: a sleeping body keeps its place
    /// unless the change itself wakes it, and that is what the test is after.
    /// </summary>
    [Fact]
    public void Switching_a_layer_pair_off_drops_a_resting_box_through_the_floor()
    {
        using var host = new TestHost();
        SceneObject crate = null!;
        host.Load(s =>
        {
            PhysicsScene.Floor(s, layer: 0);
            crate = PhysicsScene.Box(s, "crate", new Vector3(0f, 0.5f, 0f), layer: 12);
        });
        host.StepSeconds(2);
        Assert.True(crate.Body().IsSleeping, "the crate settles and sleeps first");
        Assert.True(host.Scene.Physics.GetLayerCollision(12, 0));
        host.Scene.Physics.SetLayerCollision(12, 0, false);
        // Read with the layers swapped, since a pair has to be the same setting in either order.
        Assert.False(host.Scene.Physics.GetLayerCollision(0, 12));
        host.StepSeconds(1);
        // One second of free fall is about 4.9 m, so a crate that really dropped is near -4.4 and
        // well past the limit.
        Assert.True(crate.Placement.Position.Y < -2f, $"crate at {crate.Placement.Position.Y}");
    }

    [Fact]
    public void Ignoring_a_collider_pair_lets_one_pass_through_the_other_but_not_the_rest()
    {
        using var host = new TestHost();
        SceneObject a = null!, b = null!;
        host.Load(s =>
        {
            var floor = PhysicsScene.Floor(s);
            a = PhysicsScene.Box(s, "a", new Vector3(-2f, 0.5f, 0f));
            b = PhysicsScene.Box(s, "b", new Vector3(2f, 0.5f, 0f));
            // Set before the first step, so box a never gets a contact with the floor. Box b is
            // the control that shows the floor is still solid.
            s.Physics.IgnoreCollision(a.Col<BoxCollider>(), floor.Col<BoxCollider>());
        });
        host.StepSeconds(1);
        Assert.True(a.Placement.Position.Y < -2f);
        Assert.Equal(0.5f, b.Placement.Position.Y, 0.03f);
    }

    // Room made ahead for ignores must not count as an ignore, and the ignores made into it behave as
    // ones made without it (pass through, undone, dropped with a destroyed partner).
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 0)]
    [InlineData(1, 1)]
    [InlineData(0, 5)]
    public void Ignores_made_into_room_made_ahead_act_as_ones_made_without(int roomOnA, int roomOnFloor)
    {
        using var host = new TestHost();
        SceneObject a = null!, b = null!, c = null!, floor = null!;
        host.Load(s =>
        {
            floor = PhysicsScene.Floor(s);
            a = PhysicsScene.Box(s, "a", new Vector3(-3f, 0.5f, 0f));
            b = PhysicsScene.Box(s, "b", new Vector3(0f, 0.5f, 0f));
            c = PhysicsScene.Box(s, "c", new Vector3(3f, 0.5f, 0f));
            // Box a alone is used for the room on its own side, while a and b together are the
            // partners when the floor comes first. Box c never gets room, so its ignore is always
            // made without any.
            var room = new List<Collider> { a.Col<BoxCollider>(), b.Col<BoxCollider>() };
            for (int i = 0; i < roomOnA; i++)
                s.Physics.MakeIgnoreRoom(room.GetRange(0, 1), [floor.Col<BoxCollider>()]);
            for (int i = 0; i < roomOnFloor; i++)
                s.Physics.MakeIgnoreRoom([floor.Col<BoxCollider>()], room);
        });
        var physics = host.Scene.Physics;
        host.StepSeconds(0.5);
        // Checked through the query and through the box still resting on the floor, before any
        // real ignore exists.
        Assert.False(physics.IsIgnoringCollision(a.Col<BoxCollider>(), floor.Col<BoxCollider>()), "room is no ignore");
        Assert.Equal(0.5f, a.Placement.Position.Y, 0.03f);
        // By now the box already rests on the floor, so the ignore must also end a contact that
        // exists, not just prevent new ones.
        physics.IgnoreCollision(a.Col<BoxCollider>(), floor.Col<BoxCollider>());
        physics.IgnoreCollision(b.Col<BoxCollider>(), floor.Col<BoxCollider>());
        // Undoing must bring the floor back for b alone; it is checked below by its height as well
        // as by the query.
        physics.IgnoreCollision(b.Col<BoxCollider>(), floor.Col<BoxCollider>(), ignore: false);
        // Gives a second partner to box a, which is then destroyed. Dropping that entry must not
        // take the floor's entry with it, or a would stop falling.
        physics.IgnoreCollision(c.Col<BoxCollider>(), a.Col<BoxCollider>());
        host.Scene.Destroy(c);
        host.StepSeconds(1);
        Assert.True(a.Placement.Position.Y < -2f, $"a at {a.Placement.Position.Y}");
        Assert.Equal(0.5f, b.Placement.Position.Y, 0.03f);
        Assert.False(physics.IsIgnoringCollision(b.Col<BoxCollider>(), floor.Col<BoxCollider>()));
    }

    /// <summary>
    /// The crates stand 1.5, 3.5 and 5.5 m from the blast and the control stands 12 m away on the
    /// other side, beyond its reach.
    /// </summary>
    [Fact]
    public void An_explosion_wakes_sleeping_bodies_and_pushes_nearer_ones_harder_and_upward()
    {
        using var host = new TestHost();
        var crates = new List<SceneObject>();
        SceneObject far = null!;
        host.Load(s =>
        {
            PhysicsScene.Floor(s);
            for (int i = 0; i < 3; i++)
                crates.Add(PhysicsScene.Box(s, "crate" + i, new Vector3(1.5f + 2f * i, 0.5f, 0f)));
            far = PhysicsScene.Box(s, "far", new Vector3(-12f, 0.5f, 0f));
        });
        host.StepSeconds(2.5);
        // The crates must be asleep first, or the speeds below would not show that the explosion
        // wakes them.
        Assert.All(crates, c => Assert.True(c.Body().IsSleeping));
        int pushed = host.Scene.Physics.Explode(new Vector3(0f, 0.5f, 0f), 8f, 10f, 3f, LayerMask.Everything);
        // The return value counts the bodies pushed, so the distant box must be missing from it.
        Assert.Equal(3, pushed);
        // Pushes reach a body's velocity in a step, so the speeds are read after one; more steps
        // would let gravity and the floor blur the order by distance.
        host.Step();
        var speeds = crates.Select(c => c.Body().Velocity).ToList();
        Assert.All(speeds, v => Assert.True(v.Y > 1f, $"lifted ({v})"));
        Assert.True(speeds[0].Length() > speeds[1].Length() && speeds[1].Length() > speeds[2].Length(),
            string.Join(", ", speeds));
        Assert.True(speeds[0].X > 0f);
        Assert.True(far.Body().Velocity.Length() < 1e-3f);
    }

    [Fact]
    public void A_spring_joint_pulls_a_body_toward_its_anchor_and_holds_it_there()
    {
        using var host = new TestHost();
        SceneObject crate = null!, hook = null!;
        host.Load(s =>
        {
            crate = PhysicsScene.Box(s, "crate", new Vector3(3f, 5f, 0f), new Vector3(0.5f, 0.5f, 0.5f), mass: 0.5f);
            hook = s.CreateObject("Rigidbody dragger");
            hook.Placement.Position = new Vector3(0f, 5f, 0f);
            // A kinematic hook is not drawn toward the crate, so all the movement is the crate's
            // and the resting place can be worked out.
            hook.AddComponent<PhysicsBody>().IsKinematic = true;
            var spring = hook.AddComponent<SpringJoint>();
            spring.Spring = 75f;
            spring.Damper = 1f;
            // Together with the damper this stops the swinging well within the 3 s; with the
            // damper's 1 alone the crate would take longer to come to rest.
            crate.Body().Drag = 10f;
            // Switched off before the body is connected, so that the crate's starting place 3 m
            // away is not taken as the place to hold it.
            spring.AutoConfigureConnectedAnchor = false;
            spring.ConnectedBody = crate.Body();
        });
        host.StepSeconds(3);
        // Gravity pulls 0.5 kg · 9.81 against 75 N/m: it hangs about 6.5 cm low.
        var p = crate.Placement.Position;
        Assert.Equal(0f, p.X, 0.05f);
        Assert.Equal(5f - 0.5f * 9.81f / 75f, p.Y, 0.02f);
        Assert.True(crate.Body().Velocity.Length() < 0.05f);
    }

    [Fact]
    public void A_spring_joint_lets_go_of_a_destroyed_body()
    {
        using var host = new TestHost();
        SceneObject crate = null!;
        SpringJoint spring = null!;
        host.Load(s =>
        {
            crate = PhysicsScene.Box(s, "crate", new Vector3(1f, 5f, 0f), mass: 0.5f);
            var hook = s.CreateObject("hook");
            hook.Placement.Position = new Vector3(0f, 5f, 0f);
            spring = hook.AddComponent<SpringJoint>();
            spring.Spring = 75f;
            spring.ConnectedBody = crate.Body();
        });
        host.StepSeconds(0.5);
        // Shows that the link was there beforehand; otherwise the null at the end could mean it
        // was never made.
        Assert.Same(crate.Body(), spring.ConnectedBody);
        host.Scene.Destroy(crate);
        host.Step(2);
        // The joint must report a plain null once its partner is gone, rather than hand out a
        // destroyed body.
        Assert.Null(spring.ConnectedBody);
    }

    [Fact]
    public void A_ragdoll_chain_of_ball_joints_falls_stays_joined_and_settles()
    {
        using var host = new TestHost();
        var links = new List<SceneObject>();
        host.Load(s =>
        {
            PhysicsScene.Floor(s);
            s.Physics.Substeps = 2;
            PhysicsBody? previous = null;
            for (int i = 0; i < 5; i++)
            {
                var o = s.CreateObject("limb" + i);
                o.Layer = 13;
                // Links 0.5 long at a spacing of 0.5 meet end to end: the second one's anchor is
                // at 1.0 - 0.25 = 0.75, and so is the far end of the first at 0.5 + 0.25. The
                // joints therefore start without a gap.
                o.Placement.Position = new Vector3(0.5f + i * 0.5f, 2f, 0f);
                var cap = o.AddComponent<CapsuleCollider>();
                cap.Radius = 0.1f;
                cap.Height = 0.5f;
                cap.Direction = CapsuleDirection.X;
                o.AddComponent<PhysicsBody>().Mass = 3f;
                if (previous != null)
                {
                    var joint = o.AddComponent<BallJoint>();
                    joint.ConnectedBody = previous;
                    joint.Anchor = new Vector3(-0.25f, 0f, 0f);
                    joint.SwingLimit = 40f;
                }
                previous = o.Body();
                // Neighbouring links spin in opposite directions, which loads the joints and folds
                // the chain instead of letting it fall flat.
                previous.AngularVelocity = new Vector3(0f, 0f, i % 2 == 0 ? 3f : -3f);
                links.Add(o);
            }
        });
        host.StepSeconds(4);
        for (int i = 1; i < links.Count; i++)
        {
            var joint = links[i].GetComponent<BallJoint>()!;
            var a = links[i].Placement.TransformPoint(joint.Anchor);
            // The joint is given an anchor only on its own link, so the matching point on the
            // previous one is taken from the layout, at half its length along X.
            var b = links[i - 1].Placement.TransformPoint(new Vector3(0.25f, 0f, 0f));
            Assert.True(Vector3.Distance(a, b) < 0.03f, $"joint {i} gap {Vector3.Distance(a, b)}");
        }
        // A link lying flat has its centre at its radius of 0.1; the upper limit leaves room for
        // one that is propped up a little.
        Assert.All(links, l => Assert.InRange(l.Placement.Position.Y, 0.05f, 0.2f));
        Assert.All(links, l => Assert.True(l.Body().Velocity.Length() < 0.1f));
    }

    [Fact]
    public void Forces_torque_and_velocity_changes_reach_the_body_at_the_next_step()
    {
        using var host = new TestHost();
        SceneObject a = null!;
        host.Load(s =>
        {
            s.Physics.Gravity = Vector3.Zero;
            a = PhysicsScene.Box(s, "a", Vector3.Zero, mass: 2f);
        });
        host.Step();
        var body = a.Body();
        body.AddForce(new Vector3(200f, 0f, 0f));          // 200 N · 0.01 s / 2 kg = 1 m/s
        // A velocity change leaves mass out: 3 means 3 m/s, although the body weighs 2 kg. The
        // torque further down likewise asks for 1 rad/s whatever the inertia.
        body.AddForce(new Vector3(0f, 3f, 0f), ForceMode.VelocityChange);
        body.ApplyImpulse(new Vector3(0f, 0f, -4f));       // 4 N·s / 2 kg = 2 m/s
        // Nothing may have changed yet: forces are collected and applied together in the next
        // step.
        Assert.Equal(Vector3.Zero, body.Velocity);
        host.Step();
        Assert.Equal(1f, body.Velocity.X, 0.01f);
        Assert.Equal(3f, body.Velocity.Y, 0.01f);
        Assert.Equal(-2f, body.Velocity.Z, 0.01f);
        body.AddTorque(new Vector3(0f, 1f, 0f), ForceMode.VelocityChange);
        host.Step();
        Assert.Equal(1f, body.AngularVelocity.Y, 0.02f);
    }

    [Fact]
    public void Drag_is_per_second_whatever_the_physics_step()
    {
        // Gives the speed left after one second, starting from 10 m/s, for a given physics step.
        // Gravity is off and sleeping is disabled, so drag alone changes the result.
        float Remaining(float step)
        {
            using var host = new TestHost();
            host.Clock.PhysicsStep = step;
            SceneObject a = null!;
            host.Load(s =>
            {
                s.Physics.Gravity = Vector3.Zero;
                a = PhysicsScene.Box(s, "a", Vector3.Zero);
                a.Body().Drag = 1f;
                a.Body().NeverSleep = true;
            });
            host.Step();
            a.Body().Velocity = new Vector3(10f, 0f, 0f);
            host.StepSeconds(1);
            return a.Body().Velocity.X;
        }
        // Drag that took a fixed share in each step would fail here: 1% a step leaves about 3.0
        // after 120 steps but 6.0 after 50.
        Assert.Equal(Remaining(1f / 120f), Remaining(1f / 50f), 0.3f);
        // Also ties the amount to the exponential law, about 3.68 for a drag of 1 over one second;
        // the line above would pass for any drag that is merely consistent.
        Assert.Equal(10f * MathF.Exp(-1f), Remaining(0.01f), 0.3f);
    }

    [Fact]
    public void Deactivated_bodies_leave_the_world_and_come_back_at_their_placement()
    {
        using var host = new TestHost();
        SceneObject crate = null!;
        host.Load(s =>
        {
            PhysicsScene.Floor(s);
            crate = PhysicsScene.Box(s, "crate", new Vector3(0f, 3f, 0f));
        });
        host.StepSeconds(0.2);
        crate.SetActive(false);
        Assert.False(crate.Body().IsInWorld);
        // The crate has fallen only about 0.2 m and its placement is still under this ray, so
        // hitting the floor shows that its collider is gone too.
        Assert.True(host.Scene.Physics.RayCast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var hit, 20f));
        Assert.Equal("Floor", hit.Object.Name);
        crate.Placement.Position = new Vector3(4f, 0.5f, 0f);
        host.StepSeconds(0.5);
        // Compared without a tolerance: an inactive body must not fall or write its old position
        // back over the placement.
        Assert.Equal(new Vector3(4f, 0.5f, 0f), crate.Placement.Position);
        crate.SetActive(true);
        host.StepSeconds(1);
        Assert.True(crate.Body().IsInWorld);
        // Back at the placement set while inactive, not at the spot near x = 0 where it was
        // switched off.
        Assert.Equal(0.5f, crate.Placement.Position.Y, 0.03f);
        Assert.Equal(4f, crate.Placement.Position.X, 0.03f);
    }

    [Fact]
    public void A_seeded_tumbling_pile_replays_to_the_same_state_hash()
    {
        // Builds and runs the pile from nothing in its own host, so the two runs share only the
        // seed. Their hashes are compared with each other and not with a stored number, so tuning
        // the solver does not break the test.
        ulong Run()
        {
            using var host = new TestHost(seed: 7);
            host.Load(s =>
            {
                PhysicsScene.Floor(s);
                var rng = s.App.Random;
                for (int i = 0; i < 40; i++)
                {
                    // The draws come from one sequence, so their order is part of the scene: a
                    // draw added here changes the values of all those after it, though equally in
                    // both runs.
                    var pos = new Vector3(rng.Range(-1.5f, 1.5f), 1f + i * 0.6f, rng.Range(-1.5f, 1.5f));
                    var o = i % 3 == 0
                        ? PhysicsScene.Ball(s, "ball" + i, pos, 0.3f)
                        : PhysicsScene.Box(s, "box" + i, pos, new Vector3(0.6f, 0.4f, 0.8f));
                    o.Placement.Rotation = Quaternion.CreateFromYawPitchRoll(rng.Range(0f, 6f), rng.Range(0f, 6f), 0f);
                }
            });
            // The topmost shape starts at 24.4 m and needs about 2.2 s to fall that far, so the
            // run covers the whole pile coming down.
            host.StepSeconds(3);
            return host.Scene.Physics.StateHash();
        }
        var first = Run();
        Assert.Equal(first, Run());
    }
}

/// <summary>
/// Covers bodies and colliders placed under another object's placement, where the parent's movement
/// has to reach the child's collider as well as its placement. Ray casts on layer 12 look at the
/// child alone.
/// </summary>
public class HierarchyTests
{
    [Fact]
    public void A_kinematic_body_stuck_in_a_moving_one_rides_along_and_is_hit_where_it_is()
    {
        using var host = new TestHost();
        SceneObject barrel = null!, arrow = null!;
        host.Load(s =>
        {
            s.Physics.Gravity = Vector3.Zero;
            barrel = PhysicsScene.Box(s, "barrel", new Vector3(0f, 1f, 0f));
            barrel.Body().NeverSleep = true;
            // An object without a body stands between the two, so the arrow has to follow through
            // the chain of placements and not just a direct parent.
            var anchor = s.CreateObject("anchor", barrel.Placement);
            arrow = s.CreateObject("arrow", anchor.Placement);
            arrow.Layer = 12;
            arrow.Placement.LocalPosition = new Vector3(0f, 0.8f, 0f);
            arrow.AddComponent<PhysicsBody>().IsKinematic = true;
            arrow.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.6f, 0.1f);
        });
        host.Step();
        barrel.Body().Velocity = new Vector3(2f, 0f, 0f);
        host.StepSeconds(1);
        float x = barrel.Placement.Position.X;
        Assert.InRange(x, 1.8f, 2.2f);
        // The height is 1 + 0.8. X is compared exactly with the barrel's, so an arrow trailing by
        // a single step, 2 cm at 2 m/s, would fail.
        Assert.Equal(new Vector3(x, 1.8f, 0f), arrow.Placement.Position);
        Assert.True(host.Scene.Physics.RayCast(new Vector3(x, 1.8f, -5f), Vector3.UnitZ, out var hit, 10f, LayerMask.Only(12)));
        Assert.Same(arrow, hit.Object);
        // The arrow is 0.1 thick, so its near face is at -0.05, which is 4.95 from the start at
        // -5.
        Assert.Equal(4.95f, hit.Distance, 0.01f);
    }

    [Fact]
    public void Reparenting_a_collider_under_a_body_makes_it_move_with_that_body()
    {
        using var host = new TestHost();
        SceneObject cart = null!, crate = null!;
        host.Load(s =>
        {
            s.Physics.Gravity = Vector3.Zero;
            cart = PhysicsScene.Box(s, "cart", Vector3.Zero);
            cart.Body().NeverSleep = true;
            crate = PhysicsScene.Box(s, "crate", new Vector3(0f, 3f, 0f), dynamic: false, layer: 12);
        });
        host.Step();
        // Done after a step, when the collider is already in the world on its own, so it must
        // change over to the cart's body. The crate keeps its place 3 m up, where the ray below
        // looks for it.
        crate.Placement.SetParent(cart.Placement);
        cart.Body().Velocity = new Vector3(0f, 0f, 3f);
        host.StepSeconds(1);
        Assert.Same(cart.Body(), crate.Col<BoxCollider>().AttachedBody);
        float z = cart.Placement.Position.Z;
        Assert.InRange(z, 2.7f, 3.3f);
        // Aimed at the cart's Z of about 3, so a collider left behind at 0 would be missed.
        Assert.True(host.Scene.Physics.RayCast(new Vector3(-5f, 3f, z), Vector3.UnitX, out var hit, 10f, LayerMask.Only(12)));
        Assert.Same(crate, hit.Object);
    }
}

/// <summary>
/// Checks single settings of a body, with one case of the switch for each. The last case is the
/// default branch, so a new or misspelt name in the data runs the sleep and wake checks instead of
/// failing.
/// </summary>
public class BodySwitchTests
{
    [Theory]
    [InlineData("gravity off")]
    [InlineData("never sleep")]
    [InlineData("spin cap")]
    [InlineData("centre of mass")]
    [InlineData("sleep and wake")]
    public void Body_switches_do_what_they_say(string what)
    {
        using var host = new TestHost();
        SceneObject o = null!;
        host.Load(s =>
        {
            PhysicsScene.Floor(s);
            o = PhysicsScene.Box(s, "crate", new Vector3(0f, what == "gravity off" ? 3f : 0.5f, 0f));
        });
        var body = o.Body();
        switch (what)
        {
            case "gravity off":
                body.UseGravity = false;
                host.StepSeconds(1);
                Assert.Equal(3f, o.Placement.Position.Y, 0.02f);
                // The crate has hung still for a second, so it must start falling again even if it
                // dozed off. The 2.5 m take about 0.7 s, which leaves time to settle.
                body.UseGravity = true;
                host.StepSeconds(1.5);
                Assert.Equal(0.5f, o.Placement.Position.Y, 0.03f);
                break;
            case "never sleep":
                // Three seconds is longer than the two in which an ordinary crate falls asleep in
                // the last case, so staying awake is due to the switch.
                body.NeverSleep = true;
                host.StepSeconds(3);
                Assert.False(body.IsSleeping);
                body.NeverSleep = false;
                host.StepSeconds(2);
                Assert.True(body.IsSleeping);
                break;
            case "spin cap":
                host.Scene.Physics.Gravity = Vector3.Zero;
                // Lifted clear of the floor so that friction cannot slow the spin; the 10 rad/s
                // then comes from the cap alone, against the 50 asked for.
                o.Placement.Position = new Vector3(0f, 5f, 0f);
                body.MaxAngularVelocity = 10f;
                host.Step();
                body.AddTorque(new Vector3(0f, 50f, 0f), ForceMode.VelocityChange);
                host.Step();
                Assert.Equal(10f, body.AngularVelocity.Length(), 0.01f);
                break;
            case "centre of mass":
                // Weighted to one end, a box balanced on a thin edge under its middle tips toward the weight.
                host.Scene.Physics.Gravity = Vector3.Zero;
                body.CenterOfMass = new Vector3(0.4f, 0f, 0f);
                host.Step();
                // The offset is in the body's own space and is added to the placement at 0, 0.5,
                // 0.
                Assert.Equal(new Vector3(0.4f, 0.5f, 0f), body.WorldCenterOfMass);
                body.ApplyImpulse(new Vector3(0f, 1f, 0f), body.WorldCenterOfMass);
                host.Step(2);
                Assert.True(body.AngularVelocity.Length() < 1e-3f, "a push through the centre of mass does not turn it");
                // The same push through the middle of the box, which is now 0.4 m from the centre
                // of mass, so it has a lever and must turn the box. The position is read afresh
                // because the first push has moved it.
                body.ApplyImpulse(new Vector3(0f, 1f, 0f), o.Placement.Position);
                host.Step(2);
                Assert.True(body.AngularVelocity.Length() > 0.1f);
                break;
            default:
                host.StepSeconds(2);
                Assert.True(body.IsSleeping);
                body.WakeUp();
                host.Step();
                // One step later the body must still be awake: waking has to restart the wait for
                // sleep, or a crate at rest could doze off again at once.
                Assert.False(body.IsSleeping);
                body.Sleep();
                host.Step();
                Assert.True(body.IsSleeping);
                break;
        }
    }
}
