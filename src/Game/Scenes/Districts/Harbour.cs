using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Content;

namespace GrimQuarter.Game.Scenes.Districts;

/// <summary>
/// "Environment3", an industrial harbour at dusk in fog: a quay with cranes and a pier over deep
/// water, stacks of containers, warehouses with a lift up to a loading deck, fuel tanks and
/// barrels, and a road with offices behind.
/// </summary>
public static class Harbour
{
    public const string Name = "Environment3";

    public static DistrictLayout Build()
    {
        var w = new LayoutWriter(3, 1, 48f);
        w.Streets(crossings: false, lampSpacing: 24f);
        // Offices along the road (south of it), the yard north of it down to the quay.
        for (int i = 0; i < 3; i++)
        {
            w.Pavement(i, 0);
            w.Row(i, 0, 'S', 14f, [15f, 12f, 15f], [12f, 18f, 9f], [1, 4, 0]);
        }
        float roadN = w.RoadZ(1);
        // The yard: concrete apron from the road to the quay edge at z = roadN + 64.
        float quayZ = roadN + 4f + 60f;
        for (int i = 0; i < 4; i++)
            w.Add(PieceKind.Pavement, new Vector3(-84f + 24f + i * 48f - 12f, -0.15f + 0.0f, roadN + 4f + 30f), 0f, new Vector3(48f, 0, 60f));
        for (int i = 0; i < 4; i++)
            w.Add(PieceKind.QuayWall, new Vector3(-72f + i * 48f, 0f, quayZ + 0.5f), 180f, new Vector3(48f, 8f, 0));
        // Land round the harbour, open over the yard and the water.
        w.Add(new PlacedPiece(PieceKind.Outskirts, new Vector3(0f, 0f, quayZ - 200f), 0f, new Vector3(400f, 0, 400f),
            Hole: new Vector4(w.Min.X, w.Min.Z - (quayZ - 200f), w.Max.X, 400f)));
        w.Add(PieceKind.Sea, new Vector3(0f, 0f, quayZ + 1f + 80f), 0f, new Vector3(520f, 8f, 160f));
        w.Add(PieceKind.Pier, new Vector3(20f, 0f, quayZ + 1f), 0f, new Vector3(5f, 0, 30f));
        for (int n = -1; n <= 1; n++)
            w.Add(PieceKind.Railing, new Vector3(-60f + n * 10f, 0f, quayZ - 0.2f), 0f, new Vector3(8f, 0, 0));

        // Warehouses and the lift to their loading deck.
        var wh1 = new Vector3(-50f, 0f, roadN + 22f);
        var wh2 = new Vector3(50f, 0f, roadN + 22f);
        w.Add(PieceKind.Warehouse, wh1, 0f, new Vector3(30f, 9f, 20f), tint: new Color(0.55f, 0.62f, 0.7f));
        w.Add(PieceKind.Warehouse, wh2, 0f, new Vector3(30f, 9f, 20f), tint: new Color(0.7f, 0.55f, 0.45f));
        w.Add(PieceKind.LiftShaft, wh2 + new Vector3(-17f, 0f, -6f), 0f, new Vector3(0, WorldProps.LiftTravel, 0));
        w.Add(PieceKind.LiftPlatform, wh2 + new Vector3(-17f, 0f, -6f), 0f, dynamic: true, name: "Lift");
        w.Add(PieceKind.Ladder, wh1 + new Vector3(12f, 0f, -10.05f), 0f, new Vector3(0, 9f, 0));

        // Container stacks in the yard, two high in places.
        var colours = new[] { new Color(0.75f, 0.2f, 0.15f), new Color(0.15f, 0.35f, 0.65f), new Color(0.2f, 0.55f, 0.3f), new Color(0.85f, 0.6f, 0.15f), new Color(0.5f, 0.5f, 0.52f) };
        var rng = new GameRandom(303);
        int cn = 0;
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 4; col++)
            {
                var at = new Vector3(-18f + col * 3.2f + (row == 1 ? 22f : 0f), 0f, roadN + 14f + row * 14f);
                if (row == 2 && col == 3)
                    continue;
                bool longOne = (row + col) % 2 == 0;
                w.Add(PieceKind.Container, at, 0f, variant: longOne ? 1 : 0, tint: colours[cn++ % colours.Length]);
                if (rng.Chance(0.5f))
                    w.Add(PieceKind.Container, at + new Vector3(0, 2.6f, 0), 0f, variant: longOne ? 1 : 0, tint: colours[cn++ % colours.Length]);
            }
        }
        w.Add(PieceKind.Ship, new Vector3(62f, 0f, quayZ + 7f), 0f, new Vector3(46f, 0, 0));
        foreach (var (x, stack) in new[] { (-80f, 2), (-76.8f, 1), (-73.6f, 2), (-70.4f, 1) })
        {
            for (int level = 0; level < stack; level++)
                w.Add(PieceKind.Container, new Vector3(x, level * 2.6f, roadN + 42f), 0f, tint: colours[(cn++ + level) % colours.Length]);
        }
        w.Add(PieceKind.Crane, new Vector3(-20f, 0f, quayZ - 6f), 0f, new Vector3(0, 24f, 0));
        w.Add(PieceKind.Crane, new Vector3(40f, 0f, quayZ - 6f), 0f, new Vector3(0, 24f, 0));
        foreach (var (x, z) in new[] { (5f, 20f), (6f, 21.2f), (5.6f, 22.5f), (-35f, 40f), (28f, 44f) })
            w.Add(PieceKind.Barrel, new Vector3(x, 0f, roadN + z), tint: rng.Chance(0.5f) ? new Color(0.7f, 0.15f, 0.1f) : new Color(0.2f, 0.4f, 0.55f), dynamic: true);
        foreach (var (x, z) in new[] { (70f, 45f), (75f, 45f) })
            w.Add(PieceKind.GasTank, new Vector3(x, 0f, roadN + z), 90f, dynamic: true);
        foreach (var (x, z) in new[] { (-5f, 44f), (-4f, 45.2f), (-5.5f, 46.5f), (60f, 46f) })
            w.Add(PieceKind.Crate, new Vector3(x, 0f, roadN + z), rng.Range(0f, 90f), new Vector3(1.2f, 0, 0), dynamic: true);
        w.Add(PieceKind.Van, new Vector3(-30f, 0f, roadN + 12f), 90f, tint: new Color(0.85f, 0.85f, 0.8f));
        // Drums burning in the yard where the gang keeps warm, and a pontoon ferrying out beside the pier.
        foreach (var (x, z) in new[] { (2f, 30f), (-38f, 47f), (33f, 8f) })
            w.Add(PieceKind.BurnBarrel, new Vector3(x, 0f, roadN + z));
        // Turned 45°: its diagonal travel (back along its x, on along its z) then runs straight out to sea.
        w.Add(PieceKind.Pontoon, new Vector3(12f, -0.9f, quayZ + 3f), 45f, dynamic: true, name: "Pontoon");
        // The gang mined the docks: along the quay and at the foot of the pier.
        foreach (var (x, dz) in new[] { (16f, -4f), (24f, -5f), (-8f, -9f), (-44f, -10f), (4f, -12f) })
            w.Add(PieceKind.Mine, new Vector3(x, 0.4f, quayZ + dz), dynamic: true);
        for (int n = 0; n < 6; n++)
            w.Add(PieceKind.StreetLamp, new Vector3(-75f + n * 30f, 0f, quayZ - 3f), 180f);

        for (float x = -78f; x <= 78f; x += 8f)
        {
            // Between the road and the container rows, and between the containers and the cranes.
            w.StreetPoints.Add(new Vector3(x, 0f, roadN + 6f));
            w.StreetPoints.Add(new Vector3(x, 0f, roadN + 51f));
        }
        var missions = new List<MissionSite>
        {
            w.Site(12, new Vector3(w.RoadX(0), 0f, w.RoadZ(1)), 90f, new Vector3(0f, 0f, roadN + 40f)),
            w.Site(15, new Vector3(w.RoadX(3), 0f, w.RoadZ(0)), 270f, new Vector3(-40f, 0f, roadN + 50f), [new MarkerSpec("Pier", new Vector3(20f, 0.15f, quayZ + 20f), 0f)]),
            w.Site(18, new Vector3(20f, 0.15f, quayZ + 26f), 180f, new Vector3(30f, 0f, roadN + 30f), [new MarkerSpec("Lift", wh2 + new Vector3(-17f, 0f, -6f), 0f)]),
        };
        var lighting = new DistrictLighting(
            SunAngles: new Vector3(8f, 250f, 0f), SunColor: new Color(1f, 0.62f, 0.35f), SunIntensity: 0.55f,
            Ambient: new Color(0.3f, 0.26f, 0.26f), Sky: new Color(0.75f, 0.5f, 0.4f),
            Fog: true, FogMode: FogMode.Linear, FogColor: new Color(0.62f, 0.48f, 0.42f), FogDensity: 0f, FogStart: 15f, FogEnd: 150f,
            StreetLightsOn: true, WindowsLit: true);
        return new DistrictLayout(Name, "Harbour", lighting, w.Pieces, missions, w.Min, new Vector3(w.Max.X, 60f, quayZ + 80f));
    }
}
