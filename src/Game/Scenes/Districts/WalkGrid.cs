/*
 * Turns a district's colliders and terrains into a labelled grid once, in the constructor, and
 * then answers reachability queries from it. The constructor files solid boxes under the cells
 * they cover, marks ladder cells, works out each cell's standable floors and ends with Label,
 * which flood-fills joined floors and gives each connected group one number. AreaOf maps a point
 * to that number and Connected compares two of them. Cells are stored row by row, index iz * nx +
 * ix, in every array. Nothing is recomputed later, so colliders that move or vanish afterwards
 * leave the answers as they were.
 */
using System.Numerics;
using GrimQuarter.Game.Content;

namespace GrimQuarter.Game.Scenes.Districts;

/// <summary>
/// A coarse check of where a walker can go, from a district's colliders: the ground is cut into
/// half-metre cells, each with the floors a person can stand on (a collider top with head room
/// above it), and floors join their neighbours when the step between them is small. Ladders
/// join their foot to their top. It answers whether two points are connected on foot.
/// </summary>
public sealed class WalkGrid
{
    public const float Cell = 0.5f;
    public const float MaxStep = 0.55f;
    public const float HeadRoom = 1.7f;

    /// <summary>Shapes are grown by this much so that a thin wall between two cell centres still blocks.</summary>
    private const float Grow = 0.2f;

    private readonly int nx, nz;
    private readonly Vector3 min;
    private readonly List<float>[] floors;
    private readonly bool[] ladder;
    /// <summary>
    /// Keyed by cell index and position within that cell's floors list, so those lists must keep
    /// their order once labelled.
    /// </summary>
    private readonly Dictionary<(int Cell, int Floor), int> component = [];

    private readonly record struct Solid(Vector3 Centre, Vector3 Half, Quaternion Inverse, float Bottom, float Top);

    public WalkGrid(DistrictGeometry g)
    {
        min = g.Layout.Min;
        // Rounded up so that a partial cell at the far edge is still covered.
        nx = (int)MathF.Ceiling((g.Layout.Max.X - min.X) / Cell);
        nz = (int)MathF.Ceiling((g.Layout.Max.Z - min.Z) / Cell);
        var cellSolids = new List<int>?[nx * nz];
        var solids = new List<Solid>();
        ladder = new bool[nx * nz];
        foreach (var c in g.Colliders)
        {
            // Only boxes count: other shapes neither block nor carry a walker, and a ladder volume
            // of another shape joins nothing.
            if (c.Shape != ColliderShape.Box)
                continue;
            var half = c.Size * 0.5f;
            // Footprint of the turned box, as cells.
            var corners = new[] { new Vector3(-half.X, 0, -half.Z), new Vector3(half.X, 0, -half.Z), new Vector3(-half.X, 0, half.Z), new Vector3(half.X, 0, half.Z) };
            float x0 = float.MaxValue, x1 = float.MinValue, z0 = float.MaxValue, z1 = float.MinValue;
            foreach (var k in corners)
            {
                var p = c.Centre + Vector3.Transform(k, c.Rotation);
                x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X); z0 = MathF.Min(z0, p.Z); z1 = MathF.Max(z1, p.Z);
            }
            x0 -= Grow; x1 += Grow; z0 -= Grow; z1 += Grow;
            var inv = Quaternion.Inverse(c.Rotation);
            // Clamped to the grid; a box wholly past the far edge gives a start above its end, and
            // the loops below do nothing.
            int ix0 = Math.Max(0, (int)((x0 - min.X) / Cell)), ix1 = Math.Min(nx - 1, (int)((x1 - min.X) / Cell));
            int iz0 = Math.Max(0, (int)((z0 - min.Z) / Cell)), iz1 = Math.Min(nz - 1, (int)((z1 - min.Z) / Cell));
            // Triggers never block. Ladder and edge-climb volumes only mark cells, one cell wider
            // on each side so that the floors next to the volume are joined too.
            if (c.IsTrigger)
            {
                if (c.Role is ColliderRole.Ladder or ColliderRole.EdgeClimb)
                {
                    for (int iz = Math.Max(0, iz0 - 1); iz <= Math.Min(nz - 1, iz1 + 1); iz++)
                    {
                        for (int ix = Math.Max(0, ix0 - 1); ix <= Math.Min(nx - 1, ix1 + 1); ix++)
                            ladder[iz * nx + ix] = true;
                    }
                }
                continue;
            }
            int id = solids.Count;
            solids.Add(new Solid(c.Centre, half, inv, c.Centre.Y - half.Y, c.Centre.Y + half.Y));
            for (int iz = iz0; iz <= iz1; iz++)
            {
                for (int ix = ix0; ix <= ix1; ix++)
                {
                    var centre = CellCentre(ix, iz);
                    // The cell centre is taken into the box's own axes, because the footprint
                    // above is only the bounding rectangle of a turned box. The Vector2's Y holds
                    // world Z.
                    var local = Vector3.Transform(new Vector3(centre.X, c.Centre.Y, centre.Y) - c.Centre, inv);
                    // With the growth on both sides, a wall 0.1 m thick covers 0.5 m, a full cell
                    // width, so it cannot slip between two centres.
                    if (MathF.Abs(local.X) <= half.X + Grow && MathF.Abs(local.Z) <= half.Z + Grow)
                        (cellSolids[iz * nx + ix] ??= []).Add(id);
                }
            }
        }
        floors = new List<float>[nx * nz];
        for (int iz = 0; iz < nz; iz++)
        {
            for (int ix = 0; ix < nx; ix++)
            {
                int i = iz * nx + ix;
                var candidates = new List<float>();
                var here = cellSolids[i];
                if (here != null)
                {
                    foreach (var s in here)
                        candidates.Add(solids[s].Top);
                }
                var cc = CellCentre(ix, iz);
                foreach (var t in g.Terrains)
                {
                    if (t.HeightAt(cc.X, cc.Y) is { } h)
                        candidates.Add(h);
                }
                var list = new List<float>();
                foreach (var top in candidates)
                {
                    bool clear = true;
                    if (here != null)
                    {
                        foreach (var s in here)
                        {
                            var b = solids[s];
                            // The 5 cm margin keeps a solid from blocking its own top. For a floor
                            // at 1.2 m, a slab whose underside is at 2.5 m blocks, being below 2.9
                            // m.
                            if (b.Bottom < top + HeadRoom && b.Top > top + 0.05f)
                            {
                                clear = false;
                                break;
                            }
                        }
                    }
                    // Tops within 5 cm of one already kept count as the same floor.
                    if (clear && !list.Exists(f => MathF.Abs(f - top) < 0.05f))
                        list.Add(top);
                }
                floors[i] = list;
            }
        }
        // Has to come last, since it reads both the floors and the ladder marks.
        Label();
    }

    private Vector2 CellCentre(int ix, int iz) => new(min.X + (ix + 0.5f) * Cell, min.Z + (iz + 0.5f) * Cell);

    private void Label()
    {
        int next = 0;
        var queue = new Queue<(int, int)>();
        for (int i = 0; i < floors.Length; i++)
        {
            for (int f = 0; f < floors[i].Count; f++)
            {
                // Having a label also means visited; labels are set when a floor is queued, so
                // none is queued twice.
                if (component.ContainsKey((i, f)))
                    continue;
                int id = next++;
                component[(i, f)] = id;
                queue.Enqueue((i, f));
                while (queue.Count > 0)
                {
                    var (ci, cf) = queue.Dequeue();
                    float h = floors[ci][cf];
                    int cx = ci % nx, cz = ci / nx;
                    foreach (var (dx, dz) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                    {
                        int x = cx + dx, z = cz + dz;
                        if (x < 0 || z < 0 || x >= nx || z >= nz)
                            continue;
                        int ni = z * nx + x;
                        // Both cells must be marked for the 12 m reach. Elsewhere the limit
                        // applies per step, so floors at 0, 0.5 and 1 m in successive cells share
                        // one area.
                        float step = ladder[ci] && ladder[ni] ? 12f : MaxStep;
                        for (int nf = 0; nf < floors[ni].Count; nf++)
                        {
                            if (MathF.Abs(floors[ni][nf] - h) <= step && !component.ContainsKey((ni, nf)))
                            {
                                component[(ni, nf)] = id;
                                queue.Enqueue((ni, nf));
                            }
                        }
                    }
                }
            }
        }
    }

    /// <summary>The walkable area a point stands in (its cell's floor nearest its height), or −1 when it stands on nothing.</summary>
    public int AreaOf(Vector3 p)
    {
        int ix = (int)((p.X - min.X) / Cell), iz = (int)((p.Z - min.Z) / Cell);
        if (ix < 0 || iz < 0 || ix >= nx || iz >= nz)
            return -1;
        int i = iz * nx + ix;
        int best = -1;
        // Also the furthest a floor may be from the point: with floors at 0 and 3 m, a height of
        // 2.7 picks the upper one and 1.5 gives −1.
        float bestD = 0.4f;
        for (int f = 0; f < floors[i].Count; f++)
        {
            float d = MathF.Abs(floors[i][f] - p.Y);
            if (d <= bestD)
            {
                bestD = d;
                best = f;
            }
        }
        return best < 0 ? -1 : component[(i, best)];
    }

    public bool Connected(Vector3 a, Vector3 b)
    {
        int ca = AreaOf(a);
        // Two points that stand on nothing both give −1, so the first is checked before comparing.
        return ca >= 0 && ca == AreaOf(b);
    }
}
