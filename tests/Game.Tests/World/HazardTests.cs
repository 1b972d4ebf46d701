/*
 * Checks the volumes that harm whatever enters them, the lifts and platforms that carry the
 * player, and the props that appear by chance. Fixed scenes come from Props.Scene, while tests
 * with a player use PlayerFixture. Zones meant for the player are mostly added after settling,
 * between BeginConstruction and EndConstruction, so that contact starts at a known moment.
 * Movement is checked by comparing positions over many frames, as the lifts and platforms advance
 * by a small step at a time.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Scenes.Districts;
using GrimQuarter.Game.Tests.Player;
using GrimQuarter.Game.Tests.WeaponSystem;
using GrimQuarter.Game.World;

namespace GrimQuarter.Game.Tests.World;

public sealed class HazardTests
{
    /// <summary>
    /// The second tick falls between 1.7 and 1.8 seconds. By 3.6 the third has come but not a
    /// fourth, so the losses are 1, 2 and 3 points.
    /// </summary>
    [Theory]
    [InlineData(0.1, 1f)]  // the first tick at once
    [InlineData(1.7, 1f)]
    [InlineData(1.8, 2f)]
    [InlineData(3.6, 3f)]
    public void Standing_in_a_damage_zone_costs_a_point_every_delay(double seconds, float lost)
    {
        DamageZone? zone = null;
        using var f = new PlayerFixture();
        f.Settle();
        f.Vitals.HealPlayer(100f);
        f.Scene.BeginConstruction();
        // Made around a player who has already settled, so the seconds count from first contact
        // and no tick is lost to the settling.
        zone = Props.Volume(f.Scene, "Fire", f.Position, new Vector3(3f, 3f, 3f)).AddComponent<DamageZone>();
        f.Scene.EndConstruction();
        f.Seconds(seconds);
        Assert.Equal(200f - lost, f.Vitals.HitPoints);
    }

    [Fact]
    public void A_body_part_in_a_zone_loses_its_share_every_physics_step()
    {
        DummyLocation? part = null;
        using var host = Props.Scene(s =>
        {
            Props.Volume(s, "Acid", new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 3f)).AddComponent<DamageZone>().NpcDamage = 0.2f;
            var p = s.CreateObject("Arm");
            p.Layer = Layers.Character;
            p.Placement.Position = new Vector3(0f, 1f, 0f);
            p.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
            // Kinematic, so the part hangs at its height inside the zone instead of falling out of
            // the measurement.
            p.AddComponent<PhysicsBody>().IsKinematic = true;
            part = p.AddComponent<DummyLocation>();
        });
        host.StepSeconds(0.2);
        // The first moments only bring the part into contact. Counting differences from here on
        // keeps the entry out of the totals.
        float before = part!.taken;
        int hitsBefore = part.hits;
        host.StepSeconds(1.0);
        int steps = part.hits - hitsBefore;
        // One hit is due for each physics step in the second. A step of 0.02 would give 50 hits
        // and a loss of 10. Rounding absorbs the floating-point error of the division.
        Assert.Equal((int)Math.Round(1.0 / host.Clock.PhysicsStep), steps);
        Assert.Equal(steps * 0.2f, part.taken - before, 0.01f);
    }

    /// <summary>
    /// The killInvulnerable flag matters only for an invulnerable player: set, it kills them
    /// anyway; clear, it spares them. The last case shows that an ordinary player dies even with
    /// the flag clear.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)] // an invulnerable player survives a volume that spares them
    [InlineData(false, false, true)]
    public void An_instant_death_volume_kills_the_player_whatever_their_health(bool killInvulnerable, bool invulnerable, bool dies)
    {
        using var f = new PlayerFixture();
        f.Settle();
        f.Vitals.vitals.maximumHitPoints = 200f;
        f.Vitals.HealPlayer(200f);
        f.Vitals.vitals.invulnerable = invulnerable;
        f.Scene.BeginConstruction();
        Props.Volume(f.Scene, "Pit", f.Position, new Vector3(3f, 3f, 3f)).AddComponent<InstantDeathCollider>().killInvulnerable = killInvulnerable;
        f.Scene.EndConstruction();
        f.Seconds(0.1);
        Assert.Equal(dies, f.Vitals.IsDead);
    }

    [Fact]
    public void Loose_objects_falling_into_a_pit_are_put_away_and_a_volume_without_a_shape_gets_a_box()
    {
        PhysicsBody? crate = null;
        InstantDeathCollider? pit = null;
        using var host = Props.Scene(s =>
        {
            var o = s.CreateObject("Pit");
            // No collider is added here, so the trigger box found below is the one
            // InstantDeathCollider makes for itself.
            pit = o.AddComponent<InstantDeathCollider>();
            o.Placement.Position = new Vector3(0f, 0.5f, 0f);
            crate = Props.Prop(s, "Crate", new Vector3(0f, 3f, 0f), new Vector3(0.5f, 0.5f, 0.5f)).AddComponent<PhysicsBody>();
        });
        Assert.True(pit!.GetComponent<BoxCollider>()!.IsTrigger);
        // The crate is switched off, not destroyed, so ActiveSelf is what tells that the pit has
        // caught it.
        Assert.True(host.StepUntil(() => !crate!.Object.ActiveSelf, 120));
    }

    [Fact]
    public void A_lift_crushes_the_player_once_and_again_only_after_a_second_out_of_it()
    {
        var squish = TestClips.Make("squish");
        using var f = new PlayerFixture();
        f.Settle();
        f.Vitals.vitals.invulnerable = true; // so the same player can be caught again
        var away = f.Position + new Vector3(0f, 0f, 20f);
        f.Scene.BeginConstruction();
        var zone = Props.Volume(f.Scene, "Crush Zone", away, new Vector3(2f, 2f, 2f));
        zone.AddComponent<ElevatorCrushCollider>().squishSnd = squish;
        f.Scene.EndConstruction();
        f.Host.Step();
        // Counts voices of this one clip, so other sounds in the scene cannot disturb the result.
        int Squishes() => f.Scene.Audio.VoicesOf(squish);

        // The zone is moved and the player stays put. Counted from here, it leaves at about 0.1
        // seconds and is back at 0.3, which is ignored; it leaves again at about 1.5 and is back
        // at 1.7, which crushes. Both absences last 0.2 seconds, so what counts is how long after
        // the crush the player gets out, not how long they stay out.
        zone.Placement.Position = f.Position;
        f.Seconds(0.1);
        Assert.Equal(1, Squishes());
        // Out and straight back in: not again.
        zone.Placement.Position = away;
        f.Seconds(0.2);
        zone.Placement.Position = f.Position;
        f.Seconds(0.2);
        Assert.Equal(1, Squishes());
        // Leaving more than a second after the crush re-arms it.
        f.Seconds(1.0);
        zone.Placement.Position = away;
        f.Seconds(0.2);
        zone.Placement.Position = f.Position;
        f.Seconds(0.1);
        Assert.Equal(2, Squishes());
    }

    [Fact]
    public void A_lift_started_at_its_top_moves_up_first_then_runs_between_the_bottom_and_its_start()
    {
        MovingElevator? lift = null;
        using var host = Props.Scene(s =>
        {
            var bottom = s.CreateObject("Bottom");
            bottom.Placement.Position = new Vector3(10f, 1f, 0f);
            var o = Props.Prop(s, "Lift", new Vector3(10f, 3f, 0f), new Vector3(2f, 0.2f, 2f));
            lift = o.AddComponent<MovingElevator>();
            lift.pointB = bottom.Placement;
            lift.speed = 0.05f; // 3 units a second
        });
        var turns = new List<float>();
        // Starts from pointA, the lift's starting place, because one frame has already moved it.
        // Starting from its present position would miss the first upward move, and the list of
        // turns would begin with -1.
        float lastY = lift!.pointA.Y, lastDir = 0f, lowest = float.MaxValue, highest = float.MinValue;
        // The first frame has run: the lift has made its first move.
        for (int i = 0; i < 60 * 4; i++)
        {
            if (i > 0)
                host.Step();
            float y = lift.Placement.Position.Y;
            float dir = MathF.Sign(y - lastY);
            // A frame without movement is no turn, and the last real direction is kept across it.
            if (dir != 0f && dir != lastDir)
                turns.Add(dir);
            (lastY, lastDir) = (y, dir == 0f ? lastDir : dir);
            lowest = MathF.Min(lowest, y);
            highest = MathF.Max(highest, y);
        }
        // A leg of 2 units takes 40 frames at 0.05 each, so the 240 frames watched hold about six
        // legs, enough for the four turns compared.
        Assert.Equal([1f, -1f, 1f, -1f], turns.Take(4));
        // The lift may pass an end by up to one move of 0.05 before it turns, hence the 0.06. The
        // other bound makes sure that it really gets to each end.
        Assert.InRange(lowest, 1f - 0.06f, 1f);
        Assert.InRange(highest, 3f, 3f + 0.06f);
    }

    [Fact]
    public void A_player_on_a_lift_rides_down_and_up_with_it()
    {
        MovingElevator? lift = null;
        using var f = new PlayerFixture(world: s =>
        {
            var bottom = s.CreateObject("Lift Bottom");
            bottom.Placement.Position = Vector3.Zero;
            var o = Props.Prop(s, "Lift", Vector3.Zero, new Vector3(2.6f, 0.2f, 2.6f));
            lift = WorldProps.Lift(o, 3f);
            lift.speed = 0.02f;
        }, start: new Vector3(0f, 4.3f, 0f));
        // Height of the feet above the lift's top, which lies 0.2 above its placement because Prop
        // puts the placement at the foot. Negative means sunk in.
        float Gap() => f.Walker.Capsule!.Bounds.Min.Y - (lift!.Placement.Position.Y + 0.2f);
        f.Settle(0.8);
        Assert.True(f.Walker.PlayerParented);
        float startY = f.Position.Y, liftStart = lift!.Placement.Position.Y;
        // Down to the bottom: the player never floats above the floor.
        f.Host.StepUntil(() => lift!.direction > 0f, 600);
        // Also guards the wait above, whose result is not looked at: without a real descent, the
        // comparison that follows would pass with nothing having moved.
        Assert.True(liftStart - lift!.Placement.Position.Y > 1.5f);
        Assert.Equal(liftStart - lift.Placement.Position.Y, startY - f.Position.Y, 0.1f);
        // And back up, standing on it all the way.
        for (int i = 0; i < 60; i++)
        {
            f.Host.Step();
            Assert.InRange(Gap(), -0.1f, 0.12f);
        }
        Assert.True(f.Walker.PlayerParented);
        Assert.False(f.Vitals.IsDead); // standing on the lift is not under it
    }

    [Fact]
    public void A_platform_carries_the_player_along_its_travel()
    {
        MovingPlatform? platform = null;
        using var f = new PlayerFixture(world: s =>
        {
            var o = Props.Prop(s, "Pontoon", new Vector3(0f, 0.5f, 0f), new Vector3(3f, 0.3f, 3f));
            // Turned by 45 degrees so that the platform's own axes differ from the world's. It
            // must still travel along world Z, and carrying the player along the platform's axes
            // would show up as drift in X below.
            o.Placement.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
            platform = WorldProps.Pontoon(o, 10f);
            platform.speed = 0.01f;
        }, start: new Vector3(0f, 2f, 0f));
        f.Settle(0.6);
        float z0 = f.Position.Z, p0 = platform!.Placement.Position.Z;
        f.Seconds(2);
        float travelled = platform.Placement.Position.Z - p0;
        Assert.True(travelled > 1f);
        Assert.Equal(travelled, f.Position.Z - z0, 0.1f);
        Assert.Equal(0f, f.Position.X, 0.05f);
    }

    [Fact]
    public void Props_named_optional_come_with_a_chance_of_being_there()
    {
        using var host = Props.Scene(s =>
        {
            WorldProps.Dress(Props.Prop(s, "Crate" + WorldProps.Optional, Vector3.Zero, Vector3.One), PieceKind.Crate);
            WorldProps.Dress(Props.Prop(s, "Crate", new Vector3(3f, 0f, 0f), Vector3.One), PieceKind.Crate);
        });
        var chances = host.Scene.ComponentsOfType<ObjRandomSpawnChance>();
        // Two crates were dressed, and a single component shows that the one without the suffix is
        // left out of the draw.
        Assert.Single(chances);
        Assert.Equal(0.6f, chances[0].randomSpawnChance);
    }

    /// <summary>
    /// Chances of one and zero take the luck out of it, so the outcome is certain.
    /// </summary>
    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void An_optional_prop_stays_by_its_chance(float chance, bool stays)
    {
        SceneObject? prop = null;
        using var host = Props.Scene(s =>
        {
            prop = Props.Prop(s, "Crate", Vector3.Zero, Vector3.One);
            prop.AddComponent<ObjRandomSpawnChance>().randomSpawnChance = chance;
        });
        host.Step();
        Assert.Equal(stays, !prop!.IsDestroyed);
    }
}
