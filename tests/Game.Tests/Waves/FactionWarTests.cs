/*
 * Plays two missions with the stored game type set to 1 and follows the fight between the two
 * sides of the faction group. Once the briefing is confirmed, the test collects the AI components
 * under each side, steps the host until targets cross, and then waits for the registry of NPCs to
 * shrink.
 */
using GrimQuarter.Game.Enemies;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Player;
using GrimQuarter.Game.Scenes.Gameplay;
using GrimQuarter.Game.Tests.Flow;

namespace GrimQuarter.Game.Tests.Waves;

public class FactionWarTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(11)]
    public void The_gangs_and_the_dead_go_for_each_other_and_the_fight_pays_no_mission(int mission)
    {
        using var f = new MissionFixture(mission, h => h.Store.SetInt(SaveKeys.GameType, 1));
        f.ConfirmBriefing();
        // The long waits below must not be cut short by the player's death.
        f.Controller.player!.GetComponent<FPSPlayer>()!.vitals.invulnerable = true;
        var war = f.Scene.Find(InGameMenu.FactionWarGroup)!;
        Assert.True(war.ActiveSelf);
        var gang = war.Placement.Find(GameModeStages.CriminalsSide)!.Object.GetComponentsInChildren<AI>();
        var dead = war.Placement.Find(GameModeStages.DeadSide)!.Object.GetComponentsInChildren<AI>();
        Assert.NotEmpty(gang);
        Assert.NotEmpty(dead);
        Assert.All(gang, a => Assert.Equal(GameModeStages.CriminalFaction, a.factionNum));
        Assert.All(dead, a => Assert.Equal(GameModeStages.DeadFaction, a.factionNum));

        bool crossTargets = f.Host.StepUntil(() =>
            gang.Any(a => a.targetAIComponent is { } t && dead.Contains(t)) && dead.Any(a => a.targetAIComponent is { } t && gang.Contains(t)), 60 * 30);
        Assert.True(crossTargets, "each side picks a target on the other");
        // Counted only after targets have crossed, so the drop has to come from the 90 seconds
        // that follow.
        int before = f.Registry.npcs.Count;
        Assert.True(f.Host.StepUntil(() => f.Registry.npcs.Count < before, 60 * 90), "the fight kills someone");
        Assert.True(RunState.Of(f.Host.App).Kills > 0);
        f.Host.StepSeconds(4);
        Assert.False(f.Shows("Complete Panel"));
        Assert.False(f.Shows("Fail Panel"));
    }
}
