using System.Numerics;
using GrimQuarter.Engine.Testing;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Scenes;
using GrimQuarter.Game.Scenes.Gameplay;

namespace GrimQuarter.Game.Tests.Flow;

public sealed class HordeStateTests
{
    [Fact]
    public void The_horde_state_stands_two_dozen_enemies_ahead_of_the_player()
    {
        using var host = new TestHost();
        GameScenes.Register(host.App);
        Assert.True(MissionDeveloperStates.Start(host.App, 14, "horde"));
        host.StepSeconds(1.0);
        var controller = host.Scene.FindWithTag(Names.Tags.LevelManager)!.GetComponent<LevelManager>()!;
        var player = controller.player!.Placement;
        int ahead = 0;
        foreach (var ai in host.Scene.ComponentsOfType<GrimQuarter.Game.Enemies.AI>())
        {
            var to = ai.Placement.Position - player.Position;
            if (ai.Object.ActiveInHierarchy && to.Length() < 16f && Vector3.Dot(Vector3.Normalize(to), player.Forward) > 0.5f)
                ahead++;
        }
        Assert.True(ahead >= 20, $"{ahead} enemies ahead");
    }
}
