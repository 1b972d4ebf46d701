/*
 * Checks which trigger and contact events the physics engine reports as bodies enter, rest on,
 * leave or vanish from colliders, and also covers friction changes and the debug shape list. A
 * test builds its scene inside the host's Load callback, attaches ReportLog components, steps the
 * simulation, and then reads the logs. Entries pair a verb with the other object's name: enter,
 * stay and exit for triggers, begin, persist and end for solid contacts. Assertions use the
 * distinct entries in order, where repeats do not matter, or the count for one verb, where they
 * do. Scene changes are followed by at least one step before the logs are read.
 */
using System.Numerics;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Testing;

namespace GrimQuarter.Engine.Tests.Physics;

public class ReportTests
{
    /// <summary>A static trigger box around the origin and a kinematic ball moved through it along X.</summary>
    private static (TestHost Host, ReportLog Zone, ReportLog Ball, SceneObject BallObj) TriggerScene(bool kinematic = true)
    {
        var host = new TestHost();
        // The builder passed to Load fills these in, so Load has to run it before returning; the
        // tuple below copies the references.
        ReportLog zone = null!, ball = null!;
        SceneObject ballObj = null!;
        host.Load(s =>
        {
            // The size is the full edge length, so the zone spans -1 to 1 on X. With the ball's
            // radius of 0.25 the two overlap while the ball's centre is within 1.25 of the origin.
            var z = PhysicsScene.Box(s, "zone", Vector3.Zero, new Vector3(2f, 2f, 2f), dynamic: false);
            z.Col<BoxCollider>().IsTrigger = true;
            zone = z.AddComponent<ReportLog>();
            ballObj = PhysicsScene.Ball(s, "ball", new Vector3(-3f, 0f, 0f), 0.25f);
            ballObj.Body().IsKinematic = kinematic;
            ballObj.Body().UseGravity = false;
            ball = ballObj.AddComponent<ReportLog>();
        });
        // The caller takes ownership of the host and has to dispose it, which the tests do with a
        // using declaration right after unpacking the tuple.
        return (host, zone, ball, ballObj);
    }

    private static void MoveTo(TestHost host, SceneObject o, float x)
    {
        // Writes the placement directly instead of setting a velocity, so the ball jumps from stop
        // to stop. The step is what lets physics see the new position and log the result.
        o.Placement.Position = new Vector3(x, 0f, 0f);
        host.Step();
    }

    [Fact]
    public void A_body_passing_through_a_trigger_gets_enter_stays_and_exit_and_so_does_the_trigger()
    {
        var (host, zone, ball, obj) = TriggerScene();
        using var _ = host;
        // One step with the ball still outside at x = -3, so the first enter comes from a move and
        // not from the starting layout.
        host.Step();
        foreach (var x in new[] { -2f, -1f, 0f, 0.5f, 1f, 2f, 3f })
            MoveTo(host, obj, x);
        Assert.Equal(["enter ball", "stay ball", "exit ball"], zone.Distinct());
        Assert.Equal(["enter zone", "stay zone", "exit zone"], ball.Distinct());
        Assert.Equal(1, zone.Count("enter"));
        // Of the seven stops, -1, 0, 0.5 and 1 lie within the 1.25 overlap distance, hence at
        // least four stays. The enter count above is exact because a second enter would mean the
        // overlap was lost and found again halfway.
        Assert.True(zone.Count("stay") >= 4);
    }

    [Theory]
    [InlineData("disable collider")]
    [InlineData("deactivate object")]
    [InlineData("destroy object")]
    [InlineData("disable trigger")]
    public void Leaving_the_world_inside_a_trigger_reports_an_exit_to_whoever_is_still_there(string how)
    {
        var (host, zone, ball, obj) = TriggerScene();
        using var _ = host;
        host.Step();
        MoveTo(host, obj, 0f);
        // The second small move keeps the ball inside, so the newest entry is a stay. This proves
        // the overlap is established before it is broken.
        MoveTo(host, obj, 0.1f);
        Assert.Equal("stay ball", zone.Events[^1]);
        // Fetched before the switch because the default case disables the trigger's own collider
        // and leaves the ball untouched.
        var zoneCollider = host.Scene.Find("zone")!.Col<BoxCollider>();
        switch (how)
        {
            case "disable collider": obj.Col<SphereCollider>().Enabled = false; break;
            case "deactivate object": obj.SetActive(false); break;
            case "destroy object": host.Scene.Destroy(obj); break;
            default: zoneCollider.Enabled = false; break;
        }
        // Three steps rather than one, so that an exit repeated on a later step would also be
        // caught by the exact counts below.
        host.Step(3);
        // When the trigger goes, the ball is the party still present and must hear the exit. In
        // the other cases the ball's side goes and the zone must hear it.
        if (how == "disable trigger")
        {
            Assert.Equal("exit zone", ball.Events[^1]);
            Assert.Equal(1, ball.Count("exit"));
        }
        else
        {
            Assert.Equal("exit ball", zone.Events[^1]);
            Assert.Equal(1, zone.Count("exit"));
        }
        // Coming back in counts as a new entry.
        if (how is "disable collider")
        {
            obj.Col<SphereCollider>().Enabled = true;
            host.Step(2);
            // The ball never moved while its collider was off, so switching the collider back on
            // inside the zone has to log a second enter without any motion.
            Assert.Equal(2, zone.Count("enter"));
        }
    }

    [Theory]
    [InlineData(0.01f)]
    [InlineData(0.3f)]
    public void A_static_trigger_moved_every_frame_finds_a_body_where_it_now_is(float perFrame)
    {
        using var host = new TestHost();
        ReportLog zone = null!;
        SceneObject z = null!;
        host.Load(s =>
        {
            z = PhysicsScene.Box(s, "zone", new Vector3(-4f, 0f, 0f), new Vector3(1f, 1f, 1f), dynamic: false);
            z.Col<BoxCollider>().IsTrigger = true;
            zone = z.AddComponent<ReportLog>();
            var ball = PhysicsScene.Ball(s, "ball", Vector3.Zero, 0.2f);
            ball.Body().UseGravity = false;
            // The zone has no body of its own and does the moving, so the ball is kept awake; the
            // test is about finding the overlap, not about waking a sleeper.
            ball.Body().NeverSleep = true;
        });
        // Settles the scene with the zone still 4 away, before the sweep starts.
        host.Step(3);
        // It enters once the zone's edge passes the ball's (0.7 m from the centres), not before.
        for (float x = -4f; x < 4f; x += perFrame)
        {
            z.Placement.Position = new Vector3(x, 0f, 0f);
            host.Step();
            // The touching distance is half the zone's edge plus the ball's radius, 0.5 + 0.2 =
            // 0.7. A band of 0.02 on both sides of it is left unchecked, so contact tolerance
            // cannot fail the test.
            bool overlapping = Math.Abs(x) < 0.7f - 0.02f;
            // One step's travel is added so a report may belong to the neighbouring position. At
            // 0.3 per step, silence is demanded only beyond 0.7 + 0.02 + 0.3 = 1.02.
            bool apart = Math.Abs(x) > 0.7f + 0.02f + perFrame;
            if (overlapping)
                Assert.True(zone.Events[^1] is "enter ball" or "stay ball", $"at {x}: {string.Join(", ", zone.Distinct())}");
            else if (apart && x < 0f)
                Assert.Empty(zone.Events);
        }
        Assert.Equal(["enter ball", "stay ball", "exit ball"], zone.Distinct());
    }

    [Fact]
    public void Triggers_ignore_static_colliders_other_triggers_and_switched_off_layers()
    {
        var (host, zone, _, obj) = TriggerScene();
        using var __ = host;
        // Loads a second scene into the same host and points zone at the new log, so the assertion
        // reads this scene and not the one TriggerScene built.
        host.Load(s =>
        {
            var z = PhysicsScene.Box(s, "zone", Vector3.Zero, new Vector3(2f, 2f, 2f), dynamic: false);
            z.Col<BoxCollider>().IsTrigger = true;
            zone = z.AddComponent<ReportLog>();
            // This wall, the other trigger, the debris and the player are all placed overlapping
            // the zone, so whatever is missing from the log was filtered out and not merely out of
            // reach.
            PhysicsScene.Box(s, "wall", new Vector3(0.5f, 0f, 0f), dynamic: false);
            var other = PhysicsScene.Ball(s, "other trigger", new Vector3(-0.5f, 0f, 0f), 0.3f, trigger: true);
            other.Body().UseGravity = false;
            var debris = PhysicsScene.Ball(s, "debris", new Vector3(0f, 0.5f, 0f), 0.2f, layer: 12);
            debris.Body().UseGravity = false;
            var player = PhysicsScene.Ball(s, "player", new Vector3(0f, -0.5f, 0f), 0.2f, layer: 11);
            player.Body().UseGravity = false;
            // Switches off the pair of layers 12 and 0, which silences the debris. The player on
            // layer 11 is unaffected and acts as the control that shows the zone is working.
            s.Physics.SetLayerCollision(12, 0, false);
        });
        host.Step(3);
        Assert.Equal(["enter player", "stay player"], zone.Distinct());
    }

    [Fact]
    public void A_trigger_carried_by_a_body_notices_static_walls()
    {
        using var host = new TestHost();
        ReportLog probe = null!;
        host.Load(s =>
        {
            PhysicsScene.Box(s, "wall", new Vector3(2f, 0f, 0f), dynamic: false);
            // Unlike the static zone in the previous test, this trigger belongs to a moving body,
            // and that is what makes a static wall count.
            var arrow = PhysicsScene.Ball(s, "arrow", Vector3.Zero, 0.2f, trigger: true);
            arrow.Body().UseGravity = false;
            arrow.Body().Velocity = new Vector3(5f, 0f, 0f);
            probe = arrow.AddComponent<ReportLog>();
        });
        host.StepSeconds(0.5);
        Assert.Equal("enter wall", probe.Events[0]);
        // At 5 units per second for 0.5 seconds the arrow travels about 2.5, past the wall's
        // centre at 2. A solid ball would have been held on the near side.
        Assert.True(host.Scene.Find("arrow")!.Placement.Position.X > 2.3f, "a trigger passes through");
    }

    [Fact]
    public void A_box_landing_on_the_floor_reports_begin_persist_and_end_with_point_normal_and_speed()
    {
        using var host = new TestHost();
        ReportLog crate = null!, floor = null!;
        SceneObject crateObj = null!;
        host.Load(s =>
        {
            floor = PhysicsScene.Floor(s).AddComponent<ReportLog>();
            crateObj = PhysicsScene.Box(s, "crate", new Vector3(0f, 2f, 0f));
            crate = crateObj.AddComponent<ReportLog>();
        });
        // Stops at the first contact instead of after a fixed time, so Contacts[0] is the landing
        // itself; 200 bounds the wait if no contact comes.
        host.StepUntil(() => crate.Count("begin") > 0, 200);
        var begin = crate.Contacts[0];
        Assert.Equal("Floor", begin.Other.Name);
        Assert.Same(crateObj.Col<BoxCollider>(), begin.This);
        // The floor has a collider but no body, so the contact names the other collider's object
        // and leaves its body null.
        Assert.Null(begin.OtherBody);
        Assert.True(Vector3.Dot(begin.Normal, Vector3.UnitY) > 0.99f, $"normal {begin.Normal} points from the floor to the crate");
        Assert.InRange(begin.PointCount, 1, 4);
        Assert.InRange(begin.Point.Y, -0.05f, 0.05f);
        // The velocity is that of the other side relative to this one. The crate falls 1.5 before
        // touching, giving roughly 5.4 under ordinary gravity, and the floor therefore appears to
        // rise at that speed.
        Assert.True(begin.RelativeVelocity.Y > 4f, $"the floor comes up at the crate at {begin.RelativeVelocity}");
        var seenByFloor = floor.Contacts[0];
        Assert.Equal("crate", seenByFloor.Other.Name);
        // The same contact seen from the floor has its normal reversed: it points from the other
        // object towards the one receiving the report.
        Assert.True(Vector3.Dot(seenByFloor.Normal, -Vector3.UnitY) > 0.99f);
        host.StepSeconds(0.5);
        Assert.Equal(["begin Floor", "persist Floor"], crate.Distinct());
        // A launch at 8 for 0.3 seconds lifts the crate by about 2, so it is still in the air when
        // the end entry is checked and cannot have landed again.
        crateObj.Body().Velocity = new Vector3(0f, 8f, 0f);
        host.StepSeconds(0.3);
        Assert.Equal(["begin Floor", "persist Floor", "end Floor"], crate.Distinct());
        Assert.Equal("end crate", floor.Events[^1]);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("switch layers off")]
    [InlineData("ignore pair")]
    public void Removing_a_resting_body_or_switching_its_pair_off_ends_its_contact(string how)
    {
        using var host = new TestHost();
        ReportLog floor = null!;
        SceneObject crate = null!;
        host.Load(s =>
        {
            floor = PhysicsScene.Floor(s).AddComponent<ReportLog>();
            // Starts exactly at rest height, half of its unit edge, and on layer 12 so that the
            // layer case can separate it from the floor.
            crate = PhysicsScene.Box(s, "crate", new Vector3(0f, 0.5f, 0f), layer: 12);
        });
        host.StepSeconds(2);
        // Confirms a lasting contact with no end yet, so the end found later can only come from
        // the change made in the switch.
        Assert.Equal(["begin crate", "persist crate"], floor.Distinct());
        switch (how)
        {
            case "deactivate": crate.SetActive(false); break;
            case "destroy": host.Scene.Destroy(crate); break;
            // Nothing moves or disappears in this case or the next; only the permission for the
            // pair to collide changes, and that alone has to end the contact.
            case "switch layers off": host.Scene.Physics.SetLayerCollision(0, 12, false); break;
            default: host.Scene.Physics.IgnoreCollision(crate.Col<BoxCollider>(), host.Scene.Find("Floor")!.Col<BoxCollider>()); break;
        }
        host.Step(3);
        Assert.Equal(["begin crate", "persist crate", "end crate"], floor.Distinct());
    }

    [Fact]
    public void A_child_collider_reports_to_its_own_object_and_to_its_body()
    {
        using var host = new TestHost();
        ReportLog root = null!, part = null!;
        host.Load(s =>
        {
            PhysicsScene.Floor(s);
            // The cart has a body but no collider of its own. The wheel has the collider but no
            // body, so one touch must reach both logs.
            var body = s.CreateObject("cart");
            body.Placement.Position = new Vector3(0f, 1f, 0f);
            body.AddComponent<PhysicsBody>().Mass = 4f;
            root = body.AddComponent<ReportLog>();
            var wheel = s.CreateObject("wheel", body.Placement);
            wheel.Placement.LocalPosition = new Vector3(0f, -0.5f, 0f);
            wheel.AddComponent<SphereCollider>().Radius = 0.3f;
            part = wheel.AddComponent<ReportLog>();
        });
        host.StepSeconds(1.5);
        // Exactly one begin per log, so the body does not hear of its child's contact twice.
        Assert.Equal(1, root.Count("begin Floor"));
        Assert.Equal(1, part.Count("begin Floor"));
        // The wheel rests with its centre at its radius, 0.3, and hangs 0.5 below the cart, which
        // puts the cart at 0.8.
        Assert.Equal(0.8f, host.Scene.Find("cart")!.Placement.Position.Y, 0.03f);
    }

    [Fact]
    public void Changing_friction_on_a_touching_collider_takes_effect_at_once()
    {
        using var host = new TestHost();
        SceneObject puck = null!;
        // Kept in a variable because the test later edits this same material instance without
        // assigning it to the collider again.
        var feet = new FrictionMaterial("feet", 1f, 1f, 0f, CombineMode.Maximum);
        host.Load(s =>
        {
            PhysicsScene.Floor(s, material: new FrictionMaterial("ice", 0.01f, 0.01f, 0f, CombineMode.Minimum));
            puck = PhysicsScene.Box(s, "puck", new Vector3(0f, 0.25f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
            puck.Col<BoxCollider>().Material = feet;
        });
        host.StepSeconds(1);
        puck.Body().Velocity = new Vector3(3f, 0f, 0f);
        host.StepSeconds(0.5);
        // The feet ask for Maximum and the ice for Minimum, and Maximum wins: friction is 1, which
        // sheds 3 units of speed in about 0.3 seconds.
        Assert.True(puck.Body().Velocity.X < 0.1f, "maximum combine: friction 1 stops it");
        // Changes the material while the puck already touches the floor. With both sides on
        // Minimum, friction 0.01 costs only about 0.05 of speed in half a second, so the result
        // stays above 2.8.
        feet.SetFriction(0.01f, CombineMode.Minimum);
        puck.Body().Velocity = new Vector3(3f, 0f, 0f);
        host.StepSeconds(0.5);
        Assert.True(puck.Body().Velocity.X > 2.8f, $"minimum combine: it slides on ({puck.Body().Velocity.X})");
    }

    [Fact]
    public void Turning_a_resting_body_by_its_placement_keeps_its_contact()
    {
        using var host = new TestHost();
        ReportLog crate = null!;
        SceneObject obj = null!;
        host.Load(s =>
        {
            PhysicsScene.Floor(s);
            obj = PhysicsScene.Box(s, "player", new Vector3(0f, 0.5f, 0f));
            obj.Body().FreezeRotation = true;
            obj.Body().NeverSleep = true;
            crate = obj.AddComponent<ReportLog>();
        });
        host.StepSeconds(1);
        for (int i = 0; i < 60; i++)
        {
            // Turns the body about the vertical by up to 2.95 radians over the loop, so its
            // underside stays flat on the floor and there is no physical reason for the contact to
            // end.
            obj.Placement.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.05f);
            host.Step();
        }
        // A contact dropped and remade by the placement change would leave an end entry here.
        Assert.Equal(["begin Floor", "persist Floor"], crate.Distinct());
    }

    [Fact]
    public void The_debug_overlay_lists_every_collider_with_its_box_and_state()
    {
        using var host = new TestHost();
        host.Load(s =>
        {
            PhysicsScene.Floor(s, size: 10f);
            PhysicsScene.Box(s, "crate", new Vector3(0f, 0.5f, 0f));
            PhysicsScene.Ball(s, "zone", new Vector3(3f, 1f, 0f), 1f, dynamic: false, trigger: true);
        });
        // Long enough for the crate to fall asleep, which the IsSleeping assertion depends on.
        host.StepSeconds(2.5);
        var shapes = new List<PhysicsDebugShape>();
        host.Scene.Physics.CollectDebugShapes(shapes);
        Assert.Equal("Floor crate zone", string.Join(" ", shapes.Select(d => d.Collider.Name).Order()));
        var floor = shapes.Single(d => d.Collider.Name == "Floor");
        Assert.True(floor.IsStatic);
        // A floor of size 10 centred on the origin reaches from -5 to 5, and its top face lies at
        // height 0.
        Assert.Equal(-5f, floor.Min.X, 0.1f);
        Assert.Equal(0f, floor.Max.Y, 0.1f);
        Assert.True(shapes.Single(d => d.Collider.Name == "crate").IsSleeping);
        Assert.True(shapes.Single(d => d.Collider.Name == "zone").IsTrigger);
    }

}
