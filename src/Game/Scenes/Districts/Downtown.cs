using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Content;

namespace GrimQuarter.Game.Scenes.Districts;

/// <summary>
/// "Environment1", downtown by day: three by three blocks of offices and shops around a park with
/// a swimming pool, the bank facing the park, a low office block with a helicopter pad on its
/// roof (stairs up the side), a garage roof reached by a ladder, and the road out of the city
/// closed by a roadblock.
/// </summary>
public static class Downtown
{
    public const string Name = "Environment1";

    public static DistrictLayout Build()
    {
        var w = new LayoutWriter(3, 3, 48f);
        w.Streets(crossings: true, lampSpacing: 24f);
        w.Outskirts(640f, 0);
        var tints = new[] { new Color(0.75f, 0.1f, 0.1f), new Color(0.15f, 0.3f, 0.6f), new Color(0.85f, 0.85f, 0.82f), new Color(0.2f, 0.2f, 0.22f), new Color(0.3f, 0.5f, 0.3f) };

        // Ordinary blocks: shop rows on the long sides, offices at the ends.
        (int I, int J, float[] H)[] blocks =
        [
            (0, 2, [21f, 33f, 18f]), (1, 2, [27f, 15f, 24f]), (2, 2, [15f, 30f, 12f]),
            (0, 1, [18f, 12f, 24f]), (2, 0, [24f, 18f, 30f]), (0, 0, [15f, 27f, 21f]),
        ];
        foreach (var (i, j, h) in blocks)
        {
            w.Pavement(i, j);
            w.Row(i, j, 'S', 14f, [15f, 12f, 15f], h, [3, 4, 5]);
            w.Row(i, j, 'N', 14f, [12f, 18f, 12f], [h[2], h[0], h[1]], [4, 3, 1]);
            w.Row(i, j, 'W', 12f, [12f], [h[1] * 0.6f], [2]);
            w.Row(i, j, 'E', 12f, [12f], [h[0] * 0.6f], [0]);
        }

        // The park in the middle: open ground with paths, trees, benches and a pool.
        var park = w.BlockCentre(1, 1);
        w.PavementRing(1, 1);
        var poolAt = park + new Vector3(9f, -LayoutWriter.PavementTop, 7f);
        w.Add(new PlacedPiece(PieceKind.Park, park with { Y = 0f }, 0f, new Vector3(42f, 0, 42f), Hole: new Vector4(9f, 7f, 10.4f, 16.8f)));
        w.Add(PieceKind.Pool, poolAt, 0f, new Vector3(8f, 2.4f, 14f));
        var rng = new GameRandom(101);
        foreach (var (tx, tz) in new[] { (-14f, -14f), (-8f, 12f), (-15f, 4f), (14f, -14f), (-4f, -15f), (16f, 18f), (-16f, 17f), (4f, 16f), (15f, -4f) })
            w.Add(PieceKind.Tree, park + new Vector3(tx, 0f, tz), rng.Range(0f, 360f), new Vector3(0, rng.Range(6f, 9f), 0));
        foreach (var (bx, bz, yaw) in new[] { (-3f, -5f, 90f), (3f, -12f, 270f), (-10f, -6.5f, 0f) })
            w.Add(PieceKind.Bench, park + new Vector3(bx, 0f, bz), yaw);
        w.Add(PieceKind.Bush, park + new Vector3(-6f, 0f, 4f));
        w.Add(PieceKind.Bush, park + new Vector3(6f, 0f, -5f));

        // The bank faces the park across the road; the robbers' van waits at its kerb.
        var bankBlock = w.BlockCentre(1, 0);
        w.Pavement(1, 0);
        var bankAt = bankBlock + new Vector3(0, 0, 9.5f);
        w.Add(PieceKind.Bank, bankAt, 180f, new Vector3(24f, 0, 20f));
        w.Row(1, 0, 'S', 12f, [12f, 12f], [15f, 18f], [3, 5], 0f);
        var getaway = new Vector3(6f, 0f, w.RoadZ(1) - 2f);
        w.Add(PieceKind.Van, getaway, 90f, tint: new Color(0.12f, 0.12f, 0.14f), name: "GetawayCar");
        w.Add(PieceKind.Car, new Vector3(-10f, 0f, w.RoadZ(1) - 2f), 90f, tint: tints[0]);
        // Fuel barrels stacked by the bank's corners, close enough that one sets off the next.
        foreach (var (bx, bz) in new[] { (8.6f, 11.2f), (9.3f, 12f), (-9f, 11.2f), (-11.6f, 11.4f) })
            w.Add(PieceKind.Barrel, bankAt + new Vector3(bx, 0.15f, bz), tint: new Color(0.7f, 0.15f, 0.1f), dynamic: true);

        // The helipad building: two storeys, a flat open roof, stairs up its west side.
        var heliBlock = w.BlockCentre(2, 1);
        w.Pavement(2, 1);
        var heli = heliBlock + new Vector3(3f, 0f, 0f);
        const float heliHeight = 6f;
        w.Add(PieceKind.Building, heli, 0f, new Vector3(30f, heliHeight, 27f), 1 | DistrictGeometry.NoParapet);
        w.Add(PieceKind.Stairs, heli + new Vector3(-16f, 0f, -12f), 0f, new Vector3(2f, heliHeight, 0));
        var pad = heli + new Vector3(2f, heliHeight, 2f);
        w.Add(PieceKind.HeliPad, pad, 0f, new Vector3(12f, 0, 12f));
        w.Add(PieceKind.Helicopter, pad + new Vector3(0, 0.3f, 0), 20f, dynamic: true, name: "Helicopter");
        w.Add(PieceKind.Ladder, heli + new Vector3(12f, 0f, -13.55f), 0f, new Vector3(0, heliHeight, 0));
        foreach (var (cx, cz) in new[] { (-13f, 12.4f), (-11.7f, 12.5f) })
            w.Add(PieceKind.Crate, heli + new Vector3(cx, heliHeight, cz), 15f, Vector3.One);

        // West-centre: flats round a yard with a garage whose roof a ladder reaches.
        var garage = w.BlockCentre(0, 1) + new Vector3(0f, 0f, 0f);
        w.Add(PieceKind.Building, garage, 0f, new Vector3(12f, 4.5f, 10f), 1);
        w.Add(PieceKind.Ladder, garage + new Vector3(3f, 0f, -5.05f), 0f, new Vector3(0, 4.5f, 0));
        w.Add(PieceKind.Bin, garage + new Vector3(-4f, 0f, -5.8f));
        w.Add(PieceKind.Bin, garage + new Vector3(-3.2f, 0f, -5.8f));

        // Parked cars along the kerbs, a few barrels and crates in the streets.
        int carN = 0;
        foreach (var (x, z, yaw) in new[] { (w.RoadX(1) - 2f, -40f, 0f), (w.RoadX(2) + 2f, 30f, 180f), (40f, w.RoadZ(3) - 2f, 90f), (-60f, w.RoadZ(0) + 2f, 270f), (w.RoadX(0) + 2f, 10f, 180f), (w.RoadX(3) - 2f, -20f, 0f) })
            w.Add(PieceKind.Car, new Vector3(x, 0f, z), yaw, tint: tints[carN++ % tints.Length]);
        w.Add(PieceKind.Barrel, new Vector3(w.RoadX(1) - 5.2f, 0.15f, 52f), tint: new Color(0.2f, 0.35f, 0.6f), dynamic: true);
        w.Add(PieceKind.Barrel, new Vector3(w.RoadX(1) - 5.0f, 0.15f, 53f), dynamic: true);
        w.Add(PieceKind.Crate, new Vector3(w.RoadX(2) + 5.5f, 0.15f, -50f), 10f, Vector3.One, dynamic: true);

        // The road out of the city to the east, closed by a roadblock.
        var exitJunction = new Vector3(w.RoadX(3), 0f, 0f);
        for (int n = 0; n < 2; n++)
            w.Add(PieceKind.Road, exitJunction + new Vector3(28f + n * 48f, 0f, 0f), 90f, new Vector3(8f, 0, 48f));
        for (float t = 8f; t < 100f; t += 8f)
            w.StreetPoints.Add(exitJunction + new Vector3(t, 0, 0));
        var roadblock = exitJunction + new Vector3(60f, 0f, 0f);
        w.Add(PieceKind.StripedBarrier, roadblock + new Vector3(0, 0, -2.2f), 90f);
        w.Add(PieceKind.StripedBarrier, roadblock + new Vector3(0, 0, 1.6f), 90f);
        w.Add(PieceKind.Barrier, roadblock + new Vector3(4f, 0, 0f), 90f);
        w.Add(PieceKind.Car, roadblock + new Vector3(9f, 0, -1.5f), 60f, tint: new Color(0.9f, 0.9f, 0.92f));

        var moneyVan = new Vector3(w.RoadX(3) - 2f, 0f, -70f);
        w.Add(PieceKind.Van, moneyVan, 0f, tint: new Color(0.55f, 0.55f, 0.5f), name: "MoneyVan");

        var rooftop = new List<Vector3> { pad + new Vector3(-4f, 0.3f, -4f), pad + new Vector3(5f, 0.3f, 4f), heli + new Vector3(-10f, heliHeight, 8f), heli + new Vector3(8f, heliHeight, -9f) };
        var bankFront = bankAt + new Vector3(0f, 0f, 13f);
        var citizen = w.BlockCentre(0, 2) + new Vector3(0f, 0f, -22.5f);
        var missions = new List<MissionSite>
        {
            w.Site(1, park + new Vector3(0f, 0f, -22.5f), 0f, park),
            w.Site(2, new Vector3(w.RoadX(2), 0f, -60f), 160f, moneyVan, [new MarkerSpec("MoneyVan", moneyVan, 0f), new MarkerSpec("Bank", bankFront, 180f)]),
            w.Site(3, new Vector3(w.RoadX(2) + 1f, 0f, 12f), 90f, heli, [new MarkerSpec("HelicopterPad", pad, 0f), new MarkerSpec("Helicopter", pad + new Vector3(0, 0.3f, 0), 20f), new MarkerSpec("Boss", pad + new Vector3(-2f, 0.3f, -3.5f), 0f)], rooftop),
            w.Site(5, new Vector3(w.RoadX(0), 0f, w.RoadZ(1)), 90f, bankFront, [new MarkerSpec("Bank", bankFront, 180f)]),
            w.Site(6, new Vector3(w.RoadX(1), 0f, -60f), 0f, getaway, [new MarkerSpec("GetawayCar", getaway, 90f), new MarkerSpec("Bank", bankFront, 180f)]),
            w.Site(7, new Vector3(w.RoadX(0), 0f, 60f), 180f, citizen, [new MarkerSpec("Citizen", citizen, 180f)]),
            // On the crossing's south lane: the car parked at the crossing's north-east corner is not in the way.
            w.Site(9, new Vector3(w.RoadX(2), 0f, w.RoadZ(2) - 3f), 90f, roadblock, [new MarkerSpec("CityExit", roadblock, 90f)]),
            w.Site(11, new Vector3(w.RoadX(1), 0f, w.RoadZ(3)), 180f, w.BlockCentre(1, 2)),
            w.Site(14, new Vector3(w.RoadX(0), 0f, w.RoadZ(0)), 0f, w.BlockCentre(0, 0)),
            w.Site(17, new Vector3(w.RoadX(3), 0f, w.RoadZ(3)), 270f, w.BlockCentre(2, 2)),
            w.Site(20, park + new Vector3(-22.5f, 0f, 0f), 90f, park),
        };

        var lighting = new DistrictLighting(
            SunAngles: new Vector3(50f, -35f, 0f), SunColor: new Color(1f, 0.96f, 0.88f), SunIntensity: 0.75f,
            Ambient: new Color(0.42f, 0.44f, 0.48f), Sky: new Color(0.55f, 0.7f, 0.9f),
            Fog: true, FogMode: FogMode.Linear, FogColor: new Color(0.7f, 0.78f, 0.88f), FogDensity: 0f, FogStart: 60f, FogEnd: 260f,
            StreetLightsOn: false, WindowsLit: false);
        return new DistrictLayout(Name, "Downtown", lighting, w.Pieces, missions, w.Min, w.Max + new Vector3(100f, 0, 0));
    }
}
