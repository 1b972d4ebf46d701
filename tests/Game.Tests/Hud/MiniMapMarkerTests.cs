/*
 * Checks that the minimap's dots agree with the NPC registry, in number and in place. An NPC of
 * faction 1 is the ally and the others count as hostile, each kind having its own list of dots.
 * The tests move one NPC to a known spot ahead of the player and read his dot as an offset from
 * the map's centre, where ahead of the player is up.
 */
using System.Numerics;
using GrimQuarter.Game.Scenes.Gameplay;
using GrimQuarter.Game.Tests.Flow;

namespace GrimQuarter.Game.Tests.Hud;

public class MiniMapMarkerTests
{
    [Fact]
    public void Every_living_enemy_shows_on_the_minimap_where_he_stands_and_a_dead_one_leaves_it()
    {
        using var f = new MissionFixture(2);
        f.ConfirmBriefing();
        f.Host.Step().Step();
        var markers = f.Controller.miniMap!.GetComponent<MiniMapMarkers>()!;
        // Counts afresh on each call, so after the kill it gives the reduced number.
        int hostile() => f.Registry.npcs.Count(n => n.factionNum != 1);
        Assert.True(hostile() > 1);
        Assert.Equal(hostile(), markers.Shown.Count());

        // One brought 10 m ahead of the player sits straight above the map's centre, inside the frame.
        var player = f.Registry.playerTransform!;
        var enemy = f.Registry.npcs.First(n => n.factionNum != 1);
        // The height is dropped so that a view tilted up or down still gives a point 10 m away
        // along the ground once normalised.
        var ahead = player.Forward with { Y = 0f };
        enemy.Placement.Position = player.Position + Vector3.Normalize(ahead) * 10f;
        f.Host.Step().Step();
        // The dot nearest the centre is taken as the moved enemy, which holds as long as no other
        // stands closer than his 10 m.
        var near = markers.Shown.OrderBy(p => p.Length()).First();
        Assert.InRange(near.X, -3f, 3f);
        Assert.InRange(near.Y, 10f, 60f);

        int before = markers.Shown.Count();
        f.Kill(1);
        f.Host.Step();
        Assert.Equal(hostile(), markers.Shown.Count());
        Assert.Equal(before - 1, markers.Shown.Count());
    }

    [Theory]
    [InlineData(9)]
    [InlineData(13)]
    public void The_escorting_officer_has_a_dot_of_his_own_colour_where_he_stands(int mission)
    {
        using var f = new MissionFixture(mission);
        f.ConfirmBriefing();
        f.Host.Step().Step();
        var markers = f.Controller.miniMap!.GetComponent<MiniMapMarkers>()!;
        var officer = Assert.Single(f.Registry.npcs, n => n.factionNum == 1);
        // The enemy dots match the hostile count alone, so the officer is not shown among them as
        // well.
        Assert.Equal(f.Registry.npcs.Count(n => n.factionNum != 1), markers.Shown.Count());

        // Brought 10 m ahead of the player he sits straight above the map's centre, in the ally colour.
        var player = f.Registry.playerTransform!;
        officer.Placement.Position = player.Position + Vector3.Normalize(player.Forward with { Y = 0f }) * 10f;
        f.Host.Step().Step();
        var dot = Assert.Single(markers.ShownAllies);
        Assert.InRange(dot.X, -3f, 3f);
        Assert.InRange(dot.Y, 10f, 60f);
        var image = f.Controller.miniMap!.GetComponentsInChildren<Engine.UI.Image>().Single(i => i.Name == "Ally Marker");
        Assert.Equal(markers.AllyColor, image.Color);
        // The two colours must differ, or the check above would also pass for a dot drawn as an
        // enemy.
        Assert.NotEqual(markers.MarkerColor, image.Color);
    }
}
