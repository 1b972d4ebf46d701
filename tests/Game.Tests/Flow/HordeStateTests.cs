/*
 * Starts ready-made developer states by mission number and name, lets the simulation run for a
 * fixed time and then measures the live scene. The scenes are registered before a state is
 * started, and Start must report true, or there would be nothing worth measuring.
 */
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
            // Counts active enemies nearer than 16 units and within 60 degrees of straight ahead,
            // since a dot product of 0.5 between unit vectors is the cosine of 60 degrees.
            if (ai.Object.ActiveInHierarchy && to.Length() < 16f && Vector3.Dot(Vector3.Normalize(to), player.Forward) > 0.5f)
                ahead++;
        }
        Assert.True(ahead >= 20, $"{ahead} enemies ahead");
    }

    [Fact]
    public void An_enemy_shot_dead_on_the_stairs_comes_to_rest_on_the_steps()
    {
        using var host = new TestHost();
        GameScenes.Register(host.App);
        Assert.True(MissionDeveloperStates.Start(host.App, 3, "stairs"));
        host.StepSeconds(5.0);
        // Fails on no ragdoll as well as on more than one, so the body measured below is
        // unambiguous.
        var dead = Assert.Single(host.Scene.ComponentsOfType<GrimQuarter.Game.Enemies.CharacterDamage>(), d => d.ragdollActive);
        var stairs = Scenes.Districts.DistrictCatalog.Layout(1).Pieces.First(p => p.Kind == Scenes.Districts.PieceKind.Stairs);
        var hips = dead.Placement.Find(Engine.Animation.HumanoidRigBuilder.Paths.Hips)!.Position;
        float along = hips.Z - stairs.Position.Z;
        // Lying on a step: above the ground, no lower than the steps under it, not floating far over them.
        Assert.InRange(along, 0f, 9f);
        // Steps are 0.3 deep and 0.2 high. At 1.0 along, the ceiling of 3.33 is 4, so the top is
        // 0.8 and hips from 0.5 to 1.4 pass.
        float stepTop = MathF.Ceiling(along / 0.3f) * 0.2f;
        Assert.InRange(hips.Y - stairs.Position.Y, stepTop - 0.3f, stepTop + 0.6f);
    }
}
