using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Content;

namespace GrimQuarter.Game.Scenes.Districts;

/// <summary>
/// "Environment2", a run-down residential quarter at night under street lights: rows of houses
/// with front lawns and board fences, corner shops, and a waste ground where the kidnappers wait
/// with their van.
/// </summary>
public static class Suburb
{
    public const string Name = "Environment2";

    public static DistrictLayout Build()
    {
        var w = new LayoutWriter(3, 2, 48f);
        w.Streets(crossings: false, lampSpacing: 16f);
        w.Outskirts(520f, 1);
        var roofs = new[] { new Color(0.62f, 0.32f, 0.28f), new Color(0.35f, 0.36f, 0.4f), new Color(0.5f, 0.42f, 0.32f) };
        var rng = new GameRandom(202);
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 2; j++)
            {
                if (i == 2 && j == 0)
                    continue;
                w.Pavement(i, j);
                var c = w.BlockCentre(i, j);
                // Four houses facing each long street, gardens behind, a fence down the middle.
                for (int side = -1; side <= 1; side += 2)
                {
                    for (int n = 0; n < 4; n++)
                    {
                        float x = -15.75f + n * 10.5f;
                        var at = c + new Vector3(x, 0f, side * (21f - 3f - 4f));
                        float yaw = side < 0 ? 0f : 180f;
                        w.Add(new PlacedPiece(PieceKind.House, at, yaw, new Vector3(9f, 6f, 8f), n, roofs[(n + i + j) % roofs.Length], Lit: rng.Chance(0.6f)));
                        w.Add(PieceKind.Lawn, c + new Vector3(x, 0f, side * 20f), 0f, new Vector3(9f, 0, 2f));
                        w.Add(PieceKind.Tree, c + new Vector3(x + 3.5f, 0f, side * 6f), rng.Range(0f, 360f), new Vector3(0, rng.Range(5f, 8f), 0));
                        // A bush in every other front garden, by the pavement.
                        if ((n + j) % 2 == 0)
                            w.Add(PieceKind.Bush, c + new Vector3(x - 3f, 0f, side * 20f), 0f, new Vector3(1.3f, 0, 0));
                    }
                }
                w.Add(PieceKind.WoodFence, c, 0f, new Vector3(42f, 1.8f, 0));
                for (int n = 0; n < 5; n++)
                    w.Add(PieceKind.WoodFence, c + new Vector3(-21f + n * 10.5f, 0f, -5.5f), 90f, new Vector3(11f, 1.6f, 0));
                w.Add(PieceKind.Bin, c + new Vector3(-19f, 0f, -20.5f));
                w.Add(PieceKind.Car, c + new Vector3(rng.Range(-14f, 14f), -0.15f, -25.8f), 90f, tint: new Color(rng.Value() * 0.6f + 0.2f, rng.Value() * 0.5f + 0.2f, rng.Value() * 0.5f + 0.2f));
            }
        }

        // The waste ground: open earth and gravel behind a brick wall, the kidnappers' van on it.
        var lot = w.BlockCentre(2, 0);
        w.PavementRing(2, 0);
        w.Add(new PlacedPiece(PieceKind.Park, lot with { Y = 0f }, 0f, new Vector3(42f, 0, 42f), Variant: 1));
        w.Add(PieceKind.BrickWall, lot + new Vector3(-8f, 0f, 20.6f), 0f, new Vector3(24f, 2.2f, 0));
        w.Add(PieceKind.BrickWall, lot + new Vector3(20.6f, 0f, 0f), 90f, new Vector3(30f, 2.2f, 0));
        var van = lot + new Vector3(4f, 0.1f, -3f);
        w.Add(PieceKind.Van, van, 200f, tint: new Color(0.3f, 0.3f, 0.28f), name: "KidnapVan");
        foreach (var (x, z) in new[] { (-10f, 8f), (-9f, 9.2f), (12f, -12f) })
            w.Add(PieceKind.Crate, lot + new Vector3(x, 0f, z), rng.Range(0f, 90f), new Vector3(1.2f, 0, 0), dynamic: true);
        // A few more crates that the looters leave behind in some runs and not in others.
        int spare = 0;
        foreach (var (x, z) in new[] { (-11.2f, 9.6f), (13.2f, -11f), (8f, 14f) })
            w.Add(PieceKind.Crate, lot + new Vector3(x, 0f, z), rng.Range(0f, 90f), new Vector3(1.1f, 0, 0), dynamic: true, name: $"Spare crate {++spare}{WorldProps.Optional}");
        w.Add(PieceKind.Barrel, lot + new Vector3(-12f, 0f, -10f), dynamic: true);
        w.Add(PieceKind.GasTank, lot + new Vector3(14f, 0f, 10f), 30f, dynamic: true);
        w.Add(PieceKind.BurnBarrel, lot + new Vector3(-9f, 0f, -12f));
        w.Add(PieceKind.Tree, lot + new Vector3(-15f, 0f, -15f), 0f, new Vector3(0, 8f, 0));
        w.Add(PieceKind.Bush, lot + new Vector3(-14f, 0f, 14f));
        // Yard lights: the street lamps stop at the pavement, and the van and the kidnappers stand 18 m in.
        w.Add(PieceKind.StreetLamp, lot + new Vector3(6.5f, 0f, 1.5f), 0f);
        w.Add(PieceKind.StreetLamp, lot + new Vector3(-11f, 0f, -4f), 0f);

        var girl = van + new Vector3(3f, -0.1f, 2f);
        var kidnap = van + new Vector3(0f, -0.1f, 5f);
        var spotsNearVan = new List<Vector3> { van + new Vector3(-3f, -0.1f, 1f), van + new Vector3(4f, -0.1f, -3f), van + new Vector3(-1f, -0.1f, 7f), van + new Vector3(-6f, -0.1f, -4f) };
        var missions = new List<MissionSite>
        {
            w.Site(4, new Vector3(w.RoadX(1), 0f, w.RoadZ(2)), 180f, lot,
                [new MarkerSpec("KidnapSpot", kidnap, 0f), new MarkerSpec("Girl", girl, 180f), new MarkerSpec("KidnapVan", van, 200f)], spotsNearVan),
            w.Site(8, new Vector3(w.RoadX(0), 0f, w.RoadZ(0)), 90f, w.BlockCentre(1, 1)),
            w.Site(10, new Vector3(w.RoadX(3), 0f, w.RoadZ(2)), 270f, w.BlockCentre(0, 0)),
            w.Site(13, new Vector3(w.RoadX(0), 0f, w.RoadZ(2)), 90f, w.BlockCentre(2, 1)),
            w.Site(16, new Vector3(w.RoadX(3), 0f, w.RoadZ(0)), 315f, w.BlockCentre(0, 1)),
            w.Site(19, new Vector3(w.RoadX(1) + 1f, 0f, w.RoadZ(1)), 90f, w.BlockCentre(1, 0)),
        };
        var lighting = new DistrictLighting(
            // A moonlit night: enough blue light and a fog a shade above the dark street that roofs,
            // fences and a figure 30 m off stand out against it instead of fading into black.
            SunAngles: new Vector3(35f, 140f, 0f), SunColor: new Color(0.6f, 0.68f, 0.92f), SunIntensity: 0.36f,
            Ambient: new Color(0.21f, 0.23f, 0.3f), Sky: new Color(0.1f, 0.13f, 0.22f),
            Fog: true, FogMode: FogMode.ExponentialSquared, FogColor: new Color(0.11f, 0.13f, 0.21f), FogDensity: 0.011f, FogStart: 0f, FogEnd: 200f,
            StreetLightsOn: true, WindowsLit: false);
        return new DistrictLayout(Name, "Residential quarter", lighting, w.Pieces, missions, w.Min, w.Max);
    }
}
