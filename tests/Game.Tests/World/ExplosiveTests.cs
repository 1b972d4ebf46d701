using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Testing;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Scenes.Districts;
using GrimQuarter.Game.Tests.Player;
using GrimQuarter.Game.Tests.WeaponSystem;
using GrimQuarter.Game.World;

namespace GrimQuarter.Game.Tests.World;

/// <summary>Props built as the districts build them: a box on the ground and the kind's behaviours.</summary>
internal static class Props
{
    /// <summary>A trigger box (full size) centred where given: zones, ladders, water.</summary>
    public static SceneObject Volume(Scene scene, string name, Vector3 centre, Vector3 size)
    {
        var o = scene.CreateObject(name);
        o.Placement.Position = centre;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return o;
    }

    /// <summary>
    /// The position is the middle of the underside: the collider is lifted by half its height, so
    /// the placement stays at the foot. A barrel 0.9 tall placed at Y 0 fills 0 to 0.9, with its
    /// middle at 0.45.
    /// </summary>
    public static SceneObject Prop(Scene scene, string name, Vector3 foot, Vector3 size)
    {
        var o = scene.CreateObject(name);
        o.Placement.Position = foot;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0f, size.Y / 2f, 0f);
        return o;
    }

    public static ExplosiveObject Barrel(Scene scene, Vector3 foot) =>
        WorldProps.Explosive(Prop(scene, "Barrel", foot, new Vector3(0.6f, 0.9f, 0.6f)));

    public static MineExplosion Mine(Scene scene, Vector3 foot) =>
        WorldProps.Mine(Prop(scene, "Mine", foot, new Vector3(0.48f, 0.1f, 0.48f)));

    /// <summary>A character stand-in on its layer, its middle at the height given.</summary>
    public static DummyCharacter Character(Scene scene, Vector3 middle)
    {
        var o = scene.CreateObject("Character");
        o.Layer = Layers.Character;
        o.Placement.Position = middle;
        // Unlike Prop, the box has no offset and is centred on the placement. With its middle at
        // 0.45 it reaches from -0.35 to 1.25, partly into the floor, and no physics body is added
        // here that would push it out.
        o.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1.6f, 0.5f);
        return o.AddComponent<DummyCharacter>();
    }

    public static TestHost Scene(Action<Scene> build, int seed = 1)
    {
        var host = new TestHost(seed);
        host.Load(s =>
        {
            PlayerFixture.Box(s, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(100f, 1f, 100f));
            build(s);
        });
        // One frame runs before the scene is checked and handed over, so the clock has already
        // moved when a test starts. The caller owns the host and must dispose it.
        host.Step();
        PlayerFixture.AssertBuilt(host);
        return host;
    }
}

public sealed class ExplosiveTests
{
    [Theory]
    [InlineData(new[] { 99f }, false)]
    [InlineData(new[] { 99f, 1f }, true)]
    [InlineData(new[] { 100f }, true)]
    [InlineData(new[] { 150f, 30f, 30f }, true)] // further hits only lower the hit points
    public void An_explosive_detonates_once_its_hit_points_are_gone(float[] hits, bool blows)
    {
        ExplosiveObject? barrel = null;
        DummyCharacter? near = null;
        using var host = Props.Scene(s =>
        {
            barrel = Props.Barrel(s, Vector3.Zero);
            near = Props.Character(s, new Vector3(0f, 0.45f, 2f));
        });
        foreach (var h in hits)
            barrel!.ApplyDamage(h);
        host.StepSeconds(0.5);
        Assert.Equal(blows, barrel!.detonated);
        Assert.Equal(blows ? 1 : 0, near!.hits);
    }

    /// <summary>
    /// The loss is 200 × (1 - distance / 7): 3.5 gives 100, 1.75 gives 150, and from 7 outwards it
    /// is nothing. The wall stands halfway, and turns the 100 expected at 3.5 into zero.
    /// </summary>
    [Theory]
    [InlineData(3.5f, false, 100f)]
    [InlineData(1.75f, false, 150f)]
    [InlineData(7f, false, 0f)]
    [InlineData(8f, false, 0f)]
    [InlineData(3.5f, true, 0f)] // a wall between
    public void The_player_takes_blast_damage_falling_off_with_distance_and_none_behind_a_wall(float distance, bool wall, float expected)
    {
        using var f = new PlayerFixture(world: s =>
        {
            if (wall)
                PlayerFixture.Box(s, "Wall", new Vector3(0f, 1.5f, distance / 2f), new Vector3(4f, 3f, 0.3f));
        });
        f.Settle();
        // Raised to 200 so that the player outlives the largest loss of 150 and the exact amount
        // can be read.
        f.Vitals.HealPlayer(100f);
        Assert.Equal(200f, f.Vitals.HitPoints);
        var middle = Blast.Middle(f.Walker.Capsule!);
        ExplosiveObject barrel = null!;
        // The barrel's middle at the player's middle, straight ahead.
        f.Host.Scene.BeginConstruction();
        // Built only after settling, since the player's middle is measured from the capsule. The
        // foot goes 0.45 below that middle, half the barrel's height, so the two middles differ
        // along Z alone.
        barrel = Props.Barrel(f.Scene, new Vector3(middle.X, middle.Y - 0.45f, middle.Z + distance));
        f.Host.Scene.EndConstruction();
        f.Host.Step();
        barrel.ApplyDamage(200f);
        f.Seconds(0.5);
        Assert.True(barrel.audioPlayed);
        Assert.Equal(200f - expected, f.Vitals.HitPoints, 0.01f);
    }

    [Fact]
    public void A_barrel_three_units_away_goes_up_one_delay_after_the_first_blast()
    {
        ExplosiveObject? first = null, second = null;
        using var host = Props.Scene(s =>
        {
            first = Props.Barrel(s, Vector3.Zero);
            second = Props.Barrel(s, new Vector3(3f, 0f, 0f));
        });
        first!.ApplyDamage(100f);
        double shot = host.Clock.Time;
        Assert.True(host.StepUntil(() => first.audioPlayed, 120));
        double firstBlast = host.Clock.Time;
        Assert.True(host.StepUntil(() => second!.audioPlayed, 120));
        double secondBlast = host.Clock.Time;
        double frame = host.FrameStep;
        // Blasts are only seen at whole frames, so each delay is allowed one frame early and two
        // late. The second delay is counted from the first blast, not from the shot, which shows
        // that the blast itself set off the second barrel.
        Assert.InRange(firstBlast - shot, first.damageDelay - frame, first.damageDelay + 2 * frame);
        Assert.InRange(secondBlast - firstBlast, second!.damageDelay - frame, second.damageDelay + 2 * frame);
        // 3 of 7 units: the second barrel took 200 × 4/7 and went up.
        Assert.True(second.hitPoints < 0f);
    }

    [Fact]
    public void A_spent_barrel_is_removed_once_its_bang_has_played()
    {
        ExplosiveObject? barrel = null;
        using var host = Props.Scene(s => barrel = Props.Barrel(s, Vector3.Zero));
        // Held separately so its state can still be asked for after the object has been destroyed.
        var obj = barrel!.Object;
        barrel.ApplyDamage(100f);
        host.StepSeconds(0.5);
        Assert.False(obj.IsDestroyed);
        // The collider goes at the blast while the object stays on for its sound, so a spent
        // barrel no longer blocks anything in between.
        Assert.False(obj.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(host.StepUntil(() => obj.IsDestroyed, 60 * 6));
    }

    [Fact]
    public void A_pooled_explosive_comes_back_whole_after_its_sound()
    {
        ExplosiveObject? grenade = null;
        using var host = Props.Scene(s =>
        {
            grenade = Props.Barrel(s, Vector3.Zero);
            // The pool index changes how the explosive ends: it is switched off with its hit
            // points back at 100, ready for reuse, instead of being destroyed.
            grenade.objectPoolIndex = PoolIndexes.Grenades;
        });
        grenade!.ApplyDamage(101f);
        // The blast is awaited first, so that the next wait sees detonated being cleared and not a
        // grenade that has yet to go off.
        Assert.True(host.StepUntil(() => grenade.audioPlayed, 60));
        Assert.True(host.StepUntil(() => !grenade.detonated, 60 * 6));
        Assert.Equal(100f, grenade.hitPoints);
        Assert.False(grenade.Object.IsDestroyed);
        Assert.False(grenade.Object.ActiveSelf);
    }
}

public sealed class MineTests
{
    [Theory]
    [InlineData(1.0f, 200f)]
    [InlineData(1.7f, 200f)] // beyond the 1.2 trigger, within 1.5 × 1.2
    [InlineData(2.0f, 0f)] // its near side at 1.85: out of reach
    public void A_mine_gives_full_damage_within_one_and_a_half_times_its_trigger(float distance, float expected)
    {
        MineExplosion? mine = null;
        DummyCharacter? ch = null;
        using var host = Props.Scene(s =>
        {
            mine = Props.Mine(s, Vector3.Zero);
            // A short stand-in, so its middle is close to the mine's height and the distance is what the test says.
            ch = Props.Character(s, new Vector3(distance, 0.15f, 0f));
            ch.GetComponent<BoxCollider>()!.Size = new Vector3(0.3f, 0.3f, 0.3f);
        });
        Assert.Equal(1.2f, mine!.radius);
        // A single point of damage is enough to set off a mine.
        mine.ApplyDamage(1f);
        host.StepSeconds(0.1);
        Assert.Equal(0, ch!.hits); // the bang first, the damage a delay later
        host.StepSeconds(0.3);
        Assert.Equal(expected, ch.taken);
        Assert.True(host.StepUntil(() => mine.Object.IsDestroyed, 60 * 6));
    }

    [Fact]
    public void A_body_rolling_onto_a_mine_beeps_blows_and_leaves_it_hidden_in_place()
    {
        MineExplosion? mine = null;
        PhysicsBody? crate = null;
        using var host = Props.Scene(s =>
        {
            mine = Props.Mine(s, new Vector3(0f, 0.3f, 0f));
            // Falls beside the mine, not on it: the crate's box spans Z 0.4 to 0.8 while the
            // mine's ends at 0.24. That is still inside the 1.2 trigger.
            var c = Props.Prop(s, "Crate", new Vector3(0f, 2f, 0.6f), new Vector3(0.4f, 0.4f, 0.4f));
            crate = c.AddComponent<PhysicsBody>();
            crate.Mass = 2f;
        });
        // Sat on the ground by its first frame.
        Assert.Equal(0f, mine!.Placement.Position.Y, 0.01f);
        Assert.True(host.StepUntil(() => mine.triggered, 120));
        Assert.True(host.StepUntil(() => mine.audioPlayed, 30));
        host.StepSeconds(4);
        // A mine set off by a body is kept with its collider off, whereas the one set off by
        // damage in the test above is destroyed.
        Assert.False(mine.Object.IsDestroyed);
        Assert.False(mine.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(crate!.Placement.Position.Length() > 1f); // thrown away
    }
}

public sealed class BreakableTests
{
    [Fact]
    public void A_crate_breaks_at_its_hit_points_and_goes_once_its_splinters_have_fallen()
    {
        BreakableObject? crate = null;
        using var host = Props.Scene(s => crate = WorldProps.Breakable(Props.Prop(s, "Crate", Vector3.Zero, Vector3.One)));
        // The crate has 60 hit points: 59 leaves one, and the last point breaks it within the
        // call, before another frame runs.
        crate!.ApplyDamage(59f);
        Assert.False(crate.broken);
        crate.ApplyDamage(1f);
        Assert.True(crate.broken);
        Assert.False(crate.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(24, crate.breakParticles!.ParticleCount);
        Assert.True(host.StepUntil(() => crate.Object.IsDestroyed, 60 * 3));
    }

    [Fact]
    public void A_breakable_without_pieces_stays_hidden()
    {
        BreakableObject? pane = null;
        // The component is added bare, without the set-up that WorldProps.Breakable gives the
        // crate above.
        using var host = Props.Scene(s => pane = Props.Prop(s, "Pane", Vector3.Zero, Vector3.One).AddComponent<BreakableObject>());
        pane!.ApplyDamage(150f);
        host.StepSeconds(3);
        Assert.True(pane.broken);
        // With no splinters to wait for, the broken object is left in the scene; three seconds is
        // as long as the crate above is given to disappear.
        Assert.False(pane.Object.IsDestroyed);
    }
}
