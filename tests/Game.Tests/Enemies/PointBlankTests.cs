/*
 * Fires the player's pistol at a zombie in an EnemyFixture and checks the damage after each shot,
 * from far off down to a camera inside the zombie's head. The tests place or walk the player, aim
 * at the centre of a body collider, fire through the weapon rig and compare
 * CharacterDamage.hitPoints before and after. The aim is taken anew for each shot, because the
 * colliders move with the animated body.
 */
using System.Numerics;
using GrimQuarter.Engine.Animation;
using GrimQuarter.Game.Enemies;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Scenes.Templates;

namespace GrimQuarter.Game.Tests.Enemies;

/// <summary>Pistol shots aimed at a zombie land, whether it stands far off, bites the player, or has him inside its body.</summary>
public sealed class PointBlankTests
{
    private static readonly string Chest = HumanoidRigBuilder.Paths.Chest;
    private static readonly string Head = HumanoidRigBuilder.Paths.Head;

    /// <summary>
    /// Distances are measured along Z from a zombie standing at 3; only the 20 m case uses the
    /// sights.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "chest", false)]
    [InlineData(0.5f, "head", false)]
    [InlineData(1f, "chest", false)]
    [InlineData(1f, "head", false)]
    [InlineData(2f, "chest", false)]
    [InlineData(5f, "chest", false)]
    [InlineData(20f, "chest", true)]
    public void Every_aimed_pistol_shot_hits_and_hurts_a_zombie(float distance, string part, bool sights)
    {
        using var f = new EnemyFixture(slot: 1);
        // It neither sees nor hears him, so it stays where it is put.
        var zombie = f.Spawn(NpcKind.Zombie, new Vector3(0f, 0f, 3f), setup: ai => ai.attackRange = ai.listenRange = 0.2f);
        f.Host.StepSeconds(1.5);
        var walker = f.Player.Rig.Player.Placement;
        // A distance of 0.5 puts the player at Z 2.5 and one of 20 at Z -17; X and Y stay as they
        // were.
        walker.Position = walker.Position with { Z = 3f - distance };
        if (sights)
            f.Host.Hold(ControlNames.Zoom);
        f.Host.StepSeconds(0.6);
        var damage = zombie.GetComponent<CharacterDamage>()!;
        // Stops early when the zombie dies, since a corpse would lose no more hit points and the
        // check would fail.
        for (int shot = 1; shot <= 3 && damage.hitPoints > 0f; shot++)
        {
            float before = damage.hitPoints;
            f.Aim(EnemyFixture.ColliderCentre(zombie, part == "head" ? Head : Chest)).Weapons.Seconds(0.4).HoldFire(2);
            Assert.True(damage.hitPoints < before, $"shot {shot} at {distance} m missed ({damage.hitPoints} hp)");
        }
    }

    [Fact]
    public void A_biting_zombie_goes_down_to_the_shots_at_its_chest()
    {
        using var f = new EnemyFixture(slot: 1);
        var zombie = f.Spawn(NpcKind.Zombie, new Vector3(0f, 0f, 6f));
        float start = f.Player.Vitals.HitPoints;
        // The first loss of health proves that the zombie is within biting reach and in its attack
        // motion when the shooting starts.
        Assert.True(f.Host.StepUntil(() => f.Player.Vitals.HitPoints < start, 60 * 20), "the zombie never bit");
        var damage = zombie.GetComponent<CharacterDamage>()!;
        int shots = 0;
        // The cap of eight ends the loop if the zombie does not die; the kill list below would
        // then be empty and fail the test.
        while (damage.hitPoints > 0f && shots < 8)
        {
            float before = damage.hitPoints;
            f.Aim(EnemyFixture.ColliderCentre(zombie, Chest)).Weapons.Seconds(0.3).HoldFire(2);
            shots++;
            Assert.True(damage.hitPoints < before, $"shot {shots} missed the biting zombie");
        }
        // The list must hold this zombie exactly once, so a death reported twice would fail as
        // well.
        Assert.Equal([zombie], f.Kills);
    }

    [Fact]
    public void A_shot_fired_from_inside_a_zombies_head_hits_the_head()
    {
        using var f = new EnemyFixture(slot: 1);
        // Facing away and blind: the player walks into it from behind.
        var zombie = f.Spawn(NpcKind.Zombie, new Vector3(0f, 0f, 2f), facing: Vector3.UnitZ, setup: ai => ai.attackRange = ai.listenRange = 0.2f);
        f.Host.StepSeconds(1.5);
        var head = EnemyFixture.Collider(zombie, Head);
        var camera = f.Player.Rig.MainCamera.Placement;
        // True when the camera is within the collider's box and also nearer to its centre than
        // half the box's width in X, which rules out the corners. For a box 0.2 wide that means
        // less than 0.1 from the centre.
        bool Inside()
        {
            var (min, max) = head.Bounds;
            var p = camera.Position;
            return Vector3.Clamp(p, min, max) == p && Vector3.Distance(p, (min + max) * 0.5f) < 0.5f * (max.X - min.X);
        }
        f.Host.Hold(ControlNames.Forward);
        Assert.True(f.Host.StepUntil(Inside, 60 * 3), "the view never entered the head");
        f.Host.Release(ControlNames.Forward);
        var damage = zombie.GetComponent<CharacterDamage>()!;
        // Checked again after the key is released, so that the shot surely starts from inside.
        Assert.True(Inside());
        f.Weapons.HoldFire(1);
        // One head hit costs 26 × 2.5 = 65 of the 100 hit points and leaves 35. A second bullet or
        // a hit on another body part would give another number.
        Assert.Equal(100f - 26f * 2.5f, damage.hitPoints, 0.01f);
    }
}
