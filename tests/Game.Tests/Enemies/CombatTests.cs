using System.Numerics;
using GrimQuarter.Engine.Animation;
using GrimQuarter.Game.Enemies;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Scenes.Templates;

namespace GrimQuarter.Game.Tests.Enemies;

public sealed class CombatTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_player_who_shoots_a_zombie_kills_it_and_the_kill_counts_head_shots_separately(bool head)
    {
        using var f = new EnemyFixture(slot: 1);
        var zombie = f.Spawn(NpcKind.Zombie, new Vector3(0f, 0f, 9f), setup: ai => ai.attackRange = 0.5f);
        f.Host.Step(3);
        var damage = zombie.GetComponent<CharacterDamage>()!;
        string part = head ? HumanoidRigBuilder.Paths.Head : HumanoidRigBuilder.Paths.Spine;
        for (int shot = 0; shot < 24 && f.Kills.Count == 0; shot++)
        {
            f.Aim(EnemyFixture.PartOf(zombie, part) + new Vector3(0f, 0.1f, 0f));
            f.Weapons.HoldFire(2).Seconds(0.35);
        }
        Assert.Equal([zombie], f.Kills);
        Assert.Empty(f.Registry.npcs);
        Assert.True(damage.hitPoints <= 0f);
        Assert.Equal(head ? 1 : 0, RunState.Of(f.Host.App).HeadShots);
        Assert.Equal(head, RunState.Of(f.Host.App).NextKillIsHeadShot);
        // The corpse lies for its stay, then goes.
        f.Host.StepSeconds(NpcTemplates.CorpseStay - 1);
        Assert.False(zombie.Object.IsDestroyed);
        f.Host.StepSeconds(2);
        Assert.True(zombie.Object.IsDestroyed);
    }
}
