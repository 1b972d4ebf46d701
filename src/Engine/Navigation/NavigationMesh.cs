using System.Numerics;

namespace GrimQuarter.Engine.Navigation;

/// <summary>A place on the mesh: a surface point and the grid cell it lies in (−1 when none).</summary>
public readonly record struct NavigationPoint(Vector3 Position, int Cell)
{
    public bool IsValid => Cell >= 0;
}

/// <summary>Result of a walk along the mesh: where it stopped and the edge it stopped at.</summary>
public readonly record struct NavigationRayHit(Vector3 Position, Vector3 Normal, float Distance);

/// <summary>A coloured line of the debug overlay.</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color);

/// <summary>
/// The baked walkable surface. A fine grid of standable tops (several levels per column, linked
/// to their neighbours within the step height and eroded by the agent radius) answers local
/// questions: nearest point, standing on it, walking along it, the height under an agent. The
/// grid is merged into rectangles with portals between them, and paths are searched over those,
/// so a long path visits a few hundred nodes instead of a few hundred thousand cells.
/// </summary>
public sealed partial class NavigationMesh
{
    internal static readonly int[] DirX = [1, 0, -1, 0];
    internal static readonly int[] DirZ = [0, 1, 0, -1];

    internal readonly record struct Portal(int To, Vector2 A, Vector2 B, float Y);

    private readonly int[] columnStart;
    internal readonly float[] CellY;
    internal readonly int[] CellColumn;
    // Per cell and direction, the level of the linked cell in the neighbouring column (255: none).
    private readonly byte[] links;
    internal readonly int[] CellRect;
    internal int[] RectX0 = [], RectZ0 = [], RectX1 = [], RectZ1 = [];
    internal int[] PortalStart = [0];
    internal Portal[] Portals = [];
    // Search buffers, lent to one search at a time: a mesh from the bake cache is shared by
    // scenes on several threads (tests), which then get a finder of their own.
    private PathFinder? finder;
    private int lastExpanded;

    internal NavigationMesh(NavigationSettings settings, Vector2 origin, int width, int depth, int[] columnStart, float[] cellY, int[] cellColumn, byte[] links, int[]? cellRect = null)
    {
        Settings = settings;
        Origin = origin;
        Width = width;
        Depth = depth;
        CellSize = settings.CellSize;
        this.columnStart = columnStart;
        CellY = cellY;
        CellColumn = cellColumn;
        this.links = links;
        CellRect = cellRect ?? new int[cellY.Length];
    }

    /// <summary>A copy that shares the grid (never changed after the bake) and has its own portals and search buffers.</summary>
    internal NavigationMesh Clone()
    {
        var m = new NavigationMesh(Settings, Origin, Width, Depth, columnStart, CellY, CellColumn, links, CellRect);
        m.SetRects(RectX0, RectZ0, RectX1, RectZ1);
        m.SetLinks(PortalStart, (Portal[])Portals.Clone());
        return m;
    }

    /// <summary>A mesh with nothing to stand on (a scene without walkable geometry).</summary>
    public static NavigationMesh Empty(NavigationSettings settings) =>
        new(settings, Vector2.Zero, 1, 1, [0, 0], [], [], []);

    /// <summary>Bakes the shapes with the given settings (default settings when null).</summary>
    public static NavigationMesh Bake(IReadOnlyList<NavigationShape> shapes, NavigationSettings? settings = null) =>
        new NavigationBaker(settings ?? new NavigationSettings()).Bake(shapes);

    public NavigationSettings Settings { get; }
    /// <summary>World x and z of the grid's lower corner.</summary>
    public Vector2 Origin { get; private set; }
    public int Width { get; }
    public int Depth { get; }
    public float CellSize { get; }
    public int CellCount => CellY.Length;
    public int RectCount => RectX0.Length;
    public bool IsEmpty => CellY.Length == 0;
    /// <summary>Walkable area in square metres.</summary>
    public float Area => CellY.Length * CellSize * CellSize;
    public int PortalCount => Portals.Length;
    /// <summary>Areas the latest path search expanded (for tuning and the benchmark).</summary>
    public int LastSearchExpanded => lastExpanded;

    internal void SetRects(int[] x0, int[] z0, int[] x1, int[] z1)
    {
        RectX0 = x0;
        RectZ0 = z0;
        RectX1 = x1;
        RectZ1 = z1;
    }

    internal void SetLinks(int[] start, Portal[] portals)
    {
        PortalStart = start;
        Portals = portals;
    }

    /// <summary>Moves the whole mesh sideways (the world was re-centred).</summary>
    internal void Translate(Vector2 delta)
    {
        Origin += delta;
        for (int i = 0; i < Portals.Length; i++)
        {
            var p = Portals[i];
            Portals[i] = p with { A = p.A + delta, B = p.B + delta };
        }
    }

    internal int Link(int cell, int dir)
    {
        int level = links[cell * 4 + dir];
        return level == NoLink ? -1 : columnStart[CellColumn[cell] + DirX[dir] + DirZ[dir] * Width] + level;
    }

    internal const byte NoLink = 255;

    internal int CellInRect(int column, int rect)
    {
        for (int i = columnStart[column]; i < columnStart[column + 1]; i++)
        {
            if (CellRect[i] == rect)
                return i;
        }
        return -1;
    }

    internal void CellBounds(int cell, out float minX, out float minZ)
    {
        int c = CellColumn[cell];
        minX = Origin.X + (c % Width) * CellSize;
        minZ = Origin.Y + (c / Width) * CellSize;
    }

    private bool ColumnAt(float x, float z, out int cx, out int cz)
    {
        cx = (int)MathF.Floor((x - Origin.X) / CellSize);
        cz = (int)MathF.Floor((z - Origin.Y) / CellSize);
        return cx >= 0 && cz >= 0 && cx < Width && cz < Depth;
    }

    // ---- point queries --------------------------------------------------------------------------

    /// <summary>
    /// The point of the mesh nearest to a point, within a search radius (3D distance). False when
    /// nothing walkable is that close.
    /// </summary>
    public bool FindNearest(Vector3 point, float searchRadius, out NavigationPoint nearest)
    {
        nearest = new NavigationPoint(point, -1);
        if (IsEmpty || !float.IsFinite(point.X + point.Y + point.Z))
            return false;
        int pcx = (int)MathF.Floor((point.X - Origin.X) / CellSize);
        int pcz = (int)MathF.Floor((point.Z - Origin.Y) / CellSize);
        int rings = (int)MathF.Ceiling(searchRadius / CellSize) + 1;
        float best = searchRadius * searchRadius;
        int bestCell = -1;
        Vector3 bestPos = default;
        for (int k = 0; k <= rings; k++)
        {
            for (int cz = pcz - k; cz <= pcz + k; cz++)
            {
                if (cz < 0 || cz >= Depth)
                    continue;
                bool edgeRow = cz == pcz - k || cz == pcz + k;
                int step = edgeRow ? 1 : Math.Max(1, 2 * k);
                for (int cx = pcx - k; cx <= pcx + k; cx += step)
                {
                    if (cx < 0 || cx >= Width)
                        continue;
                    int col = cz * Width + cx;
                    float minX = Origin.X + cx * CellSize, minZ = Origin.Y + cz * CellSize;
                    float qx = Math.Clamp(point.X, minX, minX + CellSize), qz = Math.Clamp(point.Z, minZ, minZ + CellSize);
                    for (int i = columnStart[col]; i < columnStart[col + 1]; i++)
                    {
                        var q = new Vector3(qx, CellY[i], qz);
                        float d = Vector3.DistanceSquared(q, point);
                        if (d <= best)
                        {
                            best = d;
                            bestCell = i;
                            bestPos = q;
                        }
                    }
                }
            }
            // Every column of the next ring is at least k cells away.
            if (bestCell >= 0 && best <= k * CellSize * (k * CellSize))
                break;
        }
        if (bestCell < 0)
            return false;
        nearest = new NavigationPoint(SurfaceAt(bestCell, bestPos.X, bestPos.Z), bestCell);
        return true;
    }

    public bool FindNearest(Vector3 point, out NavigationPoint nearest) => FindNearest(point, Settings.BindDistance, out nearest);

    /// <summary>Whether a point stands on the mesh: a walkable surface within the tolerance of it.</summary>
    public bool IsOnMesh(Vector3 point, float tolerance = 0.25f) => FindNearest(point, tolerance, out _);

    /// <summary>A uniformly chosen walkable point within a radius of centre (horizontally), if any.</summary>
    public bool RandomPointNear(Vector3 center, float radius, GameRandom random, out NavigationPoint point)
    {
        for (int attempt = 0; attempt < 30; attempt++)
        {
            var d = random.InsideUnitCircle() * radius;
            var probe = new Vector3(center.X + d.X, center.Y, center.Z + d.Y);
            if (FindNearest(probe, MathF.Max(Settings.AgentHeight, CellSize * 2f), out point)
                && MathF.Abs(point.Position.X - probe.X) < CellSize && MathF.Abs(point.Position.Z - probe.Z) < CellSize)
                return true;
        }
        point = new NavigationPoint(center, -1);
        return false;
    }

    /// <summary>The surface height under x, z for an agent standing in that cell, smoothed over its neighbours.</summary>
    internal Vector3 SurfaceAt(int cell, float x, float z)
    {
        int c = CellColumn[cell];
        float u = (x - Origin.X) / CellSize - (c % Width) - 0.5f;
        float v = (z - Origin.Y) / CellSize - (c / Width) - 0.5f;
        int dx = u >= 0f ? 0 : 2, dz = v >= 0f ? 1 : 3;
        float fx = MathF.Min(MathF.Abs(u), 1f), fz = MathF.Min(MathF.Abs(v), 1f);
        float h0 = CellY[cell];
        int nx = Link(cell, dx), nz = Link(cell, dz);
        float hx = nx >= 0 ? CellY[nx] : h0;
        float hz = nz >= 0 ? CellY[nz] : h0;
        int nxz = nx >= 0 ? Link(nx, dz) : -1;
        if (nxz < 0 && nz >= 0)
            nxz = Link(nz, dx);
        float hxz = nxz >= 0 ? CellY[nxz] : (nx >= 0 ? hx : hz);
        float h = (h0 + (hx - h0) * fx) * (1f - fz) + (hz + (hxz - hz) * fx) * fz;
        return new Vector3(x, h, z);
    }

    /// <summary>Height of a rectangle's surface at a point on or inside its border.</summary>
    internal float HeightInRect(int rect, float x, float z)
    {
        int cx = Math.Clamp((int)MathF.Floor((x - Origin.X) / CellSize), RectX0[rect], RectX1[rect]);
        int cz = Math.Clamp((int)MathF.Floor((z - Origin.Y) / CellSize), RectZ0[rect], RectZ1[rect]);
        int cell = CellInRect(cz * Width + cx, rect);
        return cell >= 0 ? CellY[cell] : 0f;
    }

    // ---- walking along the surface ----------------------------------------------------------------

    /// <summary>
    /// Moves from a point toward a target over the surface, sliding along edges it meets; the
    /// result is always on the mesh. Steps of half a cell keep it from tunnelling through thin gaps.
    /// </summary>
    public NavigationPoint MoveAlong(NavigationPoint from, Vector3 target)
    {
        if (!from.IsValid)
            return from;
        int cell = from.Cell;
        var pos = new Vector2(from.Position.X, from.Position.Z);
        var delta = new Vector2(target.X, target.Z) - pos;
        float dist = delta.Length();
        if (dist < 1e-6f)
            return new NavigationPoint(SurfaceAt(cell, pos.X, pos.Y), cell);
        int steps = Math.Min(100_000, (int)MathF.Ceiling(dist / (CellSize * 0.45f)));
        var step = delta / steps;
        for (int i = 0; i < steps; i++)
        {
            var next = pos + step;
            int c = CellColumn[cell];
            int ccx = c % Width, ccz = c / Width;
            int ncx = (int)MathF.Floor((next.X - Origin.X) / CellSize);
            int ncz = (int)MathF.Floor((next.Y - Origin.Y) / CellSize);
            int sx = Math.Sign(ncx - ccx), sz = Math.Sign(ncz - ccz);
            if (sx == 0 && sz == 0)
            {
                pos = next;
                continue;
            }
            int to = Neighbour(cell, sx, sz);
            if (to >= 0)
            {
                cell = to;
                pos = next;
                continue;
            }
            // Blocked: keep the free component of the step and stay inside the cell on the other.
            int alongX = sx != 0 ? Neighbour(cell, sx, 0) : -1;
            int alongZ = sz != 0 ? Neighbour(cell, 0, sz) : -1;
            float minX = Origin.X + ccx * CellSize, minZ = Origin.Y + ccz * CellSize;
            const float Inset = 1e-3f;
            if (alongX >= 0 && (alongZ < 0 || MathF.Abs(step.X) >= MathF.Abs(step.Y)))
            {
                cell = alongX;
                pos = new Vector2(next.X, Math.Clamp(next.Y, minZ + Inset, minZ + CellSize - Inset));
            }
            else if (alongZ >= 0)
            {
                cell = alongZ;
                pos = new Vector2(Math.Clamp(next.X, minX + Inset, minX + CellSize - Inset), next.Y);
            }
            else
            {
                pos = new Vector2(Math.Clamp(next.X, minX + Inset, minX + CellSize - Inset), Math.Clamp(next.Y, minZ + Inset, minZ + CellSize - Inset));
            }
        }
        return new NavigationPoint(SurfaceAt(cell, pos.X, pos.Y), cell);
    }

    /// <summary>The cell one step away in x and/or z over links, or −1. Diagonal steps need a route by either side.</summary>
    private int Neighbour(int cell, int sx, int sz)
    {
        int dxDir = sx > 0 ? 0 : 2, dzDir = sz > 0 ? 1 : 3;
        if (sz == 0)
            return Link(cell, dxDir);
        if (sx == 0)
            return Link(cell, dzDir);
        int a = Link(cell, dxDir);
        int viaX = a >= 0 ? Link(a, dzDir) : -1;
        int b = Link(cell, dzDir);
        int viaZ = b >= 0 ? Link(b, dxDir) : -1;
        // Both sides must be open so that a diagonal step cannot cut a wall corner.
        return a >= 0 && b >= 0 ? (viaX >= 0 ? viaX : viaZ) : -1;
    }

    /// <summary>
    /// Walks a straight line over the surface from a point toward a target. True when an edge of
    /// the mesh stops it before the target (hit tells where); false when the line is clear.
    /// </summary>
    public bool Raycast(NavigationPoint from, Vector3 target, out NavigationRayHit hit)
    {
        hit = new NavigationRayHit(from.Position, Vector3.Zero, 0f);
        if (!from.IsValid)
            return true;
        float sx = from.Position.X, sz = from.Position.Z;
        float dx = target.X - sx, dz = target.Z - sz;
        float len = MathF.Sqrt(dx * dx + dz * dz);
        int cell = from.Cell;
        int c = CellColumn[cell];
        int cx = c % Width, cz = c / Width;
        ColumnAt(target.X, target.Z, out int tx, out int tz);
        int stepX = dx > 0 ? 1 : dx < 0 ? -1 : 0, stepZ = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float tDeltaX = stepX != 0 ? CellSize / MathF.Abs(dx) : float.PositiveInfinity;
        float tDeltaZ = stepZ != 0 ? CellSize / MathF.Abs(dz) : float.PositiveInfinity;
        float nextBoundX = Origin.X + (cx + (stepX > 0 ? 1 : 0)) * CellSize;
        float nextBoundZ = Origin.Y + (cz + (stepZ > 0 ? 1 : 0)) * CellSize;
        float tMaxX = stepX != 0 ? (nextBoundX - sx) / dx : float.PositiveInfinity;
        float tMaxZ = stepZ != 0 ? (nextBoundZ - sz) / dz : float.PositiveInfinity;
        int guard = Width + Depth + 4;
        while ((cx != tx || cz != tz) && guard-- > 0)
        {
            bool moveX = tMaxX < tMaxZ;
            float t = moveX ? tMaxX : tMaxZ;
            if (t > 1f)
                break;
            int n = moveX ? Link(cell, stepX > 0 ? 0 : 2) : Link(cell, stepZ > 0 ? 1 : 3);
            if (n < 0)
            {
                float hx = sx + dx * t, hz = sz + dz * t;
                var normal = moveX ? new Vector3(-stepX, 0f, 0f) : new Vector3(0f, 0f, -stepZ);
                var p = SurfaceAt(cell, hx - stepX * (moveX ? 1e-3f : 0f), hz - stepZ * (moveX ? 0f : 1e-3f));
                hit = new NavigationRayHit(p, normal, t * len);
                return true;
            }
            cell = n;
            if (moveX)
            {
                cx += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                cz += stepZ;
                tMaxZ += tDeltaZ;
            }
        }
        hit = new NavigationRayHit(SurfaceAt(cell, target.X, target.Z), Vector3.Zero, len);
        return false;
    }

    public bool Raycast(Vector3 from, Vector3 target, out NavigationRayHit hit)
    {
        if (!FindNearest(from, out var start))
        {
            hit = new NavigationRayHit(from, Vector3.Zero, 0f);
            return true;
        }
        return Raycast(start, target, out hit);
    }

    // ---- paths ------------------------------------------------------------------------------------

    /// <summary>
    /// Finds a path between two points near the mesh into a reusable path. A target that cannot
    /// be reached gives a partial path to the reachable point closest to it. No allocation once
    /// the path's buffer is big enough.
    /// </summary>
    public PathStatus FindPath(Vector3 from, Vector3 to, NavigationPath path)
    {
        if (!FindNearest(from, out var start))
        {
            path.Clear(PathStatus.Invalid);
            return PathStatus.Invalid;
        }
        return FindPath(start, to, path);
    }

    public PathStatus FindPath(NavigationPoint start, Vector3 to, NavigationPath path)
    {
        if (!start.IsValid || !FindNearest(to, Settings.DestinationSearchRadius, out var end))
        {
            path.Clear(PathStatus.Invalid);
            return PathStatus.Invalid;
        }
        var f = Interlocked.Exchange(ref finder, null) ?? new PathFinder(this);
        var status = f.Find(start, end, path);
        lastExpanded = f.Expanded;
        finder = f;
        return status;
    }

    // ---- debug overlay ----------------------------------------------------------------------------

    /// <summary>
    /// Outlines of the walkable rectangles, lifted a little above the surface. A rectangle can
    /// span kerbs and ramps, so each side follows the cell heights, split where they change.
    /// </summary>
    public void DebugLines(List<DebugLine> lines, Color? color = null)
    {
        var col = color ?? new Color(0.2f, 0.8f, 1f, 0.8f);
        for (int r = 0; r < RectCount; r++)
        {
            int x0 = RectX0[r], z0 = RectZ0[r], x1 = RectX1[r], z1 = RectZ1[r];
            Side(lines, col, r, x0, z0, x1, z0, 0, 0);
            Side(lines, col, r, x0, z1, x1, z1, 0, 1);
            Side(lines, col, r, x0, z0, x0, z1, 0, 0);
            Side(lines, col, r, x1, z0, x1, z1, 1, 0);
        }
    }

    private void Side(List<DebugLine> lines, Color col, int rect, int ax, int az, int bx, int bz, int edgeX, int edgeZ)
    {
        const float Lift = 0.05f;
        bool alongX = az == bz;
        int n = alongX ? bx - ax : bz - az;
        float fixedX = Origin.X + (ax + edgeX) * CellSize, fixedZ = Origin.Y + (az + edgeZ) * CellSize;
        Vector3 Point(int t, float h) => alongX
            ? new Vector3(Origin.X + (ax + t) * CellSize, h + Lift, fixedZ)
            : new Vector3(fixedX, h + Lift, Origin.Y + (az + t) * CellSize);
        float Height(int t)
        {
            int cx = alongX ? ax + t : ax, cz = alongX ? az : az + t;
            int cell = CellInRect(cz * Width + cx, rect);
            return cell >= 0 ? CellY[cell] : 0f;
        }
        int start = 0;
        float h0 = Height(0);
        for (int t = 1; t <= n + 1; t++)
        {
            float h = t <= n ? Height(t) : h0;
            if (t <= n && MathF.Abs(h - h0) < 0.05f)
                continue;
            lines.Add(new DebugLine(Point(start, h0), Point(t, h0), col));
            if (t <= n)
                lines.Add(new DebugLine(Point(t, h0), Point(t, h), col));
            start = t;
            h0 = h;
        }
    }
}
