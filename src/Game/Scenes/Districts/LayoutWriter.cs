using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Game.Content;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Names;

namespace GrimQuarter.Game.Scenes.Districts;

/// <summary>
/// Helps the district layouts: a street grid of 8 m roads around square blocks, rows of buildings
/// along block edges, lamps along the kerbs, and spots on the streets for mission enemies.
/// </summary>
internal sealed class LayoutWriter(int blocksX, int blocksZ, float block)
{
    public const float RoadWidth = 8f;
    public const float PavementTop = 0.15f;
    public const float Kerb = 3f;

    public readonly List<PlacedPiece> Pieces = [];
    public readonly List<Vector3> StreetPoints = [];
    public float Pitch => block + RoadWidth;
    public float Block => block;

    public Vector3 BlockCentre(int i, int j) =>
        new((i - (blocksX - 1) / 2f) * Pitch, PavementTop, (j - (blocksZ - 1) / 2f) * Pitch);

    public float RoadX(int k) => (k - blocksX / 2f) * Pitch;
    public float RoadZ(int k) => (k - blocksZ / 2f) * Pitch;

    public Vector3 Min => new(RoadX(0) - RoadWidth / 2f, -10f, RoadZ(0) - RoadWidth / 2f);
    public Vector3 Max => new(RoadX(blocksX) + RoadWidth / 2f, 60f, RoadZ(blocksZ) + RoadWidth / 2f);

    public void Add(PlacedPiece p) => Pieces.Add(p);

    /// <summary>Land all round the street grid (and <paramref name="extraMax"/> beyond its far corner), leaving the grid open.</summary>
    public void Outskirts(float size, int variant, Vector2 extraMax = default) =>
        Pieces.Add(new PlacedPiece(PieceKind.Outskirts, Vector3.Zero, 0f, new Vector3(size, 0, size), variant,
            Hole: new Vector4(Min.X, Min.Z, Max.X + extraMax.X, Max.Z + extraMax.Y)));

    public void Add(PieceKind kind, Vector3 at, float yaw = 0f, Vector3 size = default, int variant = 0, Color? tint = null, bool dynamic = false, string? name = null) =>
        Pieces.Add(new PlacedPiece(kind, at, yaw, size, variant, tint, dynamic, name));

    /// <summary>Roads between and around all blocks, junctions where they meet, and lamps along the kerbs.</summary>
    public void Streets(bool crossings, float lampSpacing)
    {
        for (int kx = 0; kx <= blocksX; kx++)
        {
            for (int kz = 0; kz <= blocksZ; kz++)
            {
                var j = new Vector3(RoadX(kx), 0f, RoadZ(kz));
                Add(PieceKind.Junction, j, size: new Vector3(RoadWidth, 0, RoadWidth));
                StreetPoints.Add(j);
            }
        }
        for (int kx = 0; kx <= blocksX; kx++)
        {
            for (int bz = 0; bz < blocksZ; bz++)
            {
                var c = new Vector3(RoadX(kx), 0f, BlockCentre(0, bz).Z);
                Add(PieceKind.Road, c, 0f, new Vector3(RoadWidth, 0, block), crossings ? 1 : 0);
                Points(c, Vector3.UnitZ);
                Lamps(c, Vector3.UnitZ, lampSpacing, kx > 0, kx < blocksX);
            }
        }
        for (int kz = 0; kz <= blocksZ; kz++)
        {
            for (int bx = 0; bx < blocksX; bx++)
            {
                var c = new Vector3(BlockCentre(bx, 0).X, 0f, RoadZ(kz));
                Add(PieceKind.Road, c, 90f, new Vector3(RoadWidth, 0, block), crossings ? 1 : 0);
                Points(c, Vector3.UnitX);
                Lamps(c, Vector3.UnitX, lampSpacing, kz > 0, kz < blocksZ);
            }
        }
    }

    private void Points(Vector3 centre, Vector3 along)
    {
        for (float t = -block / 2f + 6f; t <= block / 2f - 6f; t += 8f)
            StreetPoints.Add(centre + along * t);
    }

    private void Lamps(Vector3 centre, Vector3 along, float spacing, bool negativeSide, bool positiveSide)
    {
        if (spacing <= 0f)
            return;
        var across = new Vector3(along.Z, 0, along.X);
        for (float t = -block / 2f + spacing / 2f; t < block / 2f; t += spacing)
        {
            // A lamp's arm reaches over its local −Z, so it is turned to face the road.
            if (negativeSide)
                Add(PieceKind.StreetLamp, centre + along * t - across * (RoadWidth / 2f + 0.8f) + new Vector3(0, PavementTop, 0), along.Z > 0 ? 270f : 180f);
            if (positiveSide)
                Add(PieceKind.StreetLamp, centre + along * (t + spacing / 2f) + across * (RoadWidth / 2f + 0.8f) + new Vector3(0, PavementTop, 0), along.Z > 0 ? 90f : 0f);
        }
    }

    /// <summary>The pavement slab of a block (its edge is the kerb).</summary>
    public void Pavement(int i, int j)
    {
        var c = BlockCentre(i, j);
        Add(PieceKind.Pavement, c with { Y = 0f }, 0f, new Vector3(block, 0, block));
    }

    /// <summary>Only the kerb ring of a block, for blocks whose middle is open ground.</summary>
    public void PavementRing(int i, int j)
    {
        var c = BlockCentre(i, j) with { Y = 0f };
        float h = block / 2f - Kerb / 2f;
        Add(PieceKind.Pavement, c + new Vector3(0, 0, -h), 0f, new Vector3(block, 0, Kerb));
        Add(PieceKind.Pavement, c + new Vector3(0, 0, h), 0f, new Vector3(block, 0, Kerb));
        Add(PieceKind.Pavement, c + new Vector3(-h, 0, 0), 0f, new Vector3(Kerb, 0, block - 2 * Kerb));
        Add(PieceKind.Pavement, c + new Vector3(h, 0, 0), 0f, new Vector3(Kerb, 0, block - 2 * Kerb));
    }

    /// <summary>
    /// A row of buildings along one edge of a block ("south" faces −Z, "north" +Z, "west" −X,
    /// "east" +X); widths run along the edge from its left end as seen from the street.
    /// </summary>
    public void Row(int i, int j, char side, float depth, float[] widths, float[] heights, int[] variants, float startOffset = 0f)
    {
        var c = BlockCentre(i, j);
        float inner = block / 2f - Kerb;
        float yaw = side switch { 'S' => 0f, 'N' => 180f, 'W' => 90f, _ => 270f };
        // Local frame of the row: x along the edge (left to right seen from the street), z inward.
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        float total = 0f;
        foreach (var w in widths) total += w;
        float x = -total / 2f + startOffset;
        for (int n = 0; n < widths.Length; n++)
        {
            var local = new Vector3(x + widths[n] / 2f, 0f, -inner + depth / 2f);
            var at = c + Vector3.Transform(local, q);
            Add(PieceKind.Building, at, yaw, new Vector3(widths[n], heights[n % heights.Length], depth), variants[n % variants.Length]);
            x += widths[n];
        }
    }

    /// <summary>Up to <paramref name="count"/> street points nearest to <paramref name="centre"/>, at least <paramref name="spacing"/> apart.</summary>
    public List<Vector3> SpotsNear(Vector3 centre, int count, float spacing, float minDistance = 0f)
    {
        var sorted = StreetPoints.OrderBy(p => Vector3.DistanceSquared(p, centre)).ThenBy(p => p.X).ThenBy(p => p.Z).ToList();
        var chosen = new List<Vector3>();
        foreach (var p in sorted)
        {
            if (chosen.Count == count)
                break;
            if (Vector3.Distance(p, centre) < minDistance)
                continue;
            bool free = true;
            foreach (var c in chosen)
            {
                if (Vector3.Distance(c, p) < spacing) { free = false; break; }
            }
            if (free)
                chosen.Add(p);
        }
        return chosen;
    }

    /// <summary>A mission site whose enemies stand on the streets near <paramref name="action"/>, topped up with <paramref name="extra"/> spots first.</summary>
    public MissionSite Site(int mission, Vector3 start, float yaw, Vector3 action, IReadOnlyList<MarkerSpec>? props = null, IReadOnlyList<Vector3>? extra = null)
    {
        int enemies = Missions.Get(mission).Enemies;
        var spots = new List<Vector3>();
        if (extra != null)
            spots.AddRange(extra.Take(enemies));
        var spare = new List<Vector3>();
        foreach (var p in SpotsNear(action, enemies * 2 + SpareCount, 5f, 6f))
        {
            if (Vector3.Distance(p, start) <= 14f || !spots.TrueForAll(s => Vector3.Distance(s, p) > 4f))
                continue;
            if (spots.Count < enemies)
                spots.Add(p);
            else if (spare.Count < SpareCount)
                spare.Add(p);
        }
        return new MissionSite(mission, new MarkerSpec(ObjectNames.MissionStart(mission), start, yaw), spots, props ?? [])
        {
            SpareSpots = spare,
            WaySpots = WayBetween(start, action),
        };
    }

    private const int SpareCount = 4;

    /// <summary>The street points nearest to a third and two thirds of the way from a start to a goal.</summary>
    private List<Vector3> WayBetween(Vector3 start, Vector3 goal)
    {
        var way = new List<Vector3>();
        foreach (float t in (ReadOnlySpan<float>)[1f / 3f, 2f / 3f])
        {
            var near = Vector3.Lerp(start, goal, t);
            var best = StreetPoints.OrderBy(p => Vector3.DistanceSquared(p, near)).ThenBy(p => p.X).ThenBy(p => p.Z).FirstOrDefault();
            if (StreetPoints.Count > 0 && Vector3.Distance(best, start) > 8f && way.TrueForAll(w => Vector3.Distance(w, best) > 8f))
                way.Add(best);
        }
        return way;
    }
}
