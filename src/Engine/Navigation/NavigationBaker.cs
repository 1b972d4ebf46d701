using System.Numerics;

namespace GrimQuarter.Engine.Navigation;

/// <summary>
/// Turns static shapes into the walkable grid: solid spans per column, standable tops, links
/// between neighbouring tops within the step height, erosion by the agent radius, and the
/// merge of the grid into rectangles that path finding runs over.
/// </summary>
internal sealed class NavigationBaker
{
    private const int MaxColumns = 16 * 1024 * 1024;
    private const int MaxRectSide = 96;

    private readonly NavigationSettings s;
    private readonly float cs;
    private float originX, originZ;
    private int width, depth;

    // Span pool: a sorted linked list of merged solid intervals per column.
    private int[] head = [];
    private float[] spanMin = [];
    private float[] spanMax = [];
    private float[] spanTopNy = [];
    private bool[] spanWalk = [];
    private int[] spanNext = [];
    private int spanCount;
    private int freeSpan = -1;

    public NavigationBaker(NavigationSettings settings)
    {
        settings.Validate();
        s = settings;
        cs = settings.CellSize;
    }

    public NavigationMesh Bake(IReadOnlyList<NavigationShape> shapes)
    {
        if (!Bounds(shapes, out var min, out var max))
            return NavigationMesh.Empty(s);
        // One cell of margin on every side so that border columns are never walkable tops.
        originX = MathF.Floor(min.X / cs) * cs - cs;
        originZ = MathF.Floor(min.Z / cs) * cs - cs;
        width = (int)MathF.Ceiling((max.X - originX) / cs) + 1;
        depth = (int)MathF.Ceiling((max.Z - originZ) / cs) + 1;
        if ((long)width * depth > MaxColumns)
            throw new InvalidOperationException($"Navigation area {width * cs:0} m x {depth * cs:0} m is too large for cells of {cs} m; use larger cells.");
        head = new int[width * depth];
        Array.Fill(head, -1);
        // Room for the spans from the start spares a district's bake the copies (and the garbage)
        // of doubling from nothing: no more than the shapes' footprints, and on a district, where
        // nearly every column has the ground and some a few more, a quarter over the grid.
        long footprint = 0;
        foreach (var shape in shapes)
        {
            var (a, b) = shape.Bounds();
            if (!float.IsFinite(a.X + a.Z + b.X + b.Z))
                continue;
            ColumnRange(a, b, out int x0, out int z0, out int x1, out int z1);
            footprint += (long)Math.Max(0, x1 - x0 + 1) * Math.Max(0, z1 - z0 + 1);
        }
        int expected = (int)Math.Clamp(footprint, 1024, width * depth + width * depth / 4);
        spanMin = new float[expected];
        spanMax = new float[expected];
        spanTopNy = new float[expected];
        spanWalk = new bool[expected];
        spanNext = new int[expected];

        foreach (var shape in shapes)
        {
            if (shape.Kind == NavigationShapeKind.Box)
                RasteriseBox(shape);
            else
                RasteriseTriangle(shape);
        }
        return Build();
    }

    private static bool Bounds(IReadOnlyList<NavigationShape> shapes, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        foreach (var shape in shapes)
        {
            var (a, b) = shape.Bounds();
            if (!float.IsFinite(a.X + a.Y + a.Z + b.X + b.Y + b.Z))
                continue;
            min = Vector3.Min(min, a);
            max = Vector3.Max(max, b);
        }
        return min.X <= max.X;
    }

    // ---- rasterising --------------------------------------------------------------------------

    private void RasteriseBox(in NavigationShape box)
    {
        var (bmin, bmax) = box.Bounds();
        if (!float.IsFinite(bmin.X + bmax.X + bmin.Z + bmax.Z))
            return;
        var m = Matrix4x4.CreateFromQuaternion(box.Rotation);
        Span<Vector3> axis = [new(m.M11, m.M12, m.M13), new(m.M21, m.M22, m.M23), new(m.M31, m.M32, m.M33)];
        Span<float> half = [box.HalfExtents.X, box.HalfExtents.Y, box.HalfExtents.Z];
        ColumnRange(bmin, bmax, out int x0, out int z0, out int x1, out int z1);
        var c = box.Center;
        for (int z = z0; z <= z1; z++)
        {
            float pz = originZ + (z + 0.5f) * cs;
            for (int x = x0; x <= x1; x++)
            {
                float px = originX + (x + 0.5f) * cs;
                // The vertical line through the column centre meets the box in one interval.
                float lo = float.NegativeInfinity, hi = float.PositiveInfinity, topNy = 1f;
                bool inside = true;
                for (int i = 0; i < 3 && inside; i++)
                {
                    var u = axis[i];
                    float a = (px - c.X) * u.X - c.Y * u.Y + (pz - c.Z) * u.Z;
                    float b = u.Y;
                    if (MathF.Abs(b) < 1e-6f)
                    {
                        inside = MathF.Abs(a) <= half[i];
                        continue;
                    }
                    float t0 = (-half[i] - a) / b, t1 = (half[i] - a) / b;
                    if (t0 > t1)
                        (t0, t1) = (t1, t0);
                    lo = MathF.Max(lo, t0);
                    if (t1 < hi)
                    {
                        hi = t1;
                        topNy = MathF.Abs(b);
                    }
                }
                if (inside && lo <= hi && float.IsFinite(lo) && float.IsFinite(hi))
                    AddSpan(z * width + x, lo, hi, topNy, box.Walkable);
            }
        }
    }

    private void RasteriseTriangle(in NavigationShape tri)
    {
        var (bmin, bmax) = tri.Bounds();
        if (!float.IsFinite(bmin.X + bmin.Y + bmin.Z + bmax.X + bmax.Y + bmax.Z))
            return;
        var n = Vector3.Cross(tri.B - tri.A, tri.C - tri.A);
        float len = n.Length();
        if (len < 1e-9f)
            return;
        float ny = MathF.Abs(n.Y) / len;
        ColumnRange(bmin, bmax, out int x0, out int z0, out int x1, out int z1);
        Span<Vector3> poly = stackalloc Vector3[7];
        Span<Vector3> row = stackalloc Vector3[7];
        Span<Vector3> cell = stackalloc Vector3[7];
        Span<Vector3> tmp = stackalloc Vector3[7];
        poly[0] = tri.A; poly[1] = tri.B; poly[2] = tri.C;
        for (int z = z0; z <= z1; z++)
        {
            float zlo = originZ + z * cs;
            int nr = Clip(poly[..3], tmp, 2, zlo, +1);
            nr = Clip(tmp[..nr], row, 2, zlo + cs, -1);
            if (nr < 3)
                continue;
            for (int x = x0; x <= x1; x++)
            {
                float xlo = originX + x * cs;
                int nc = Clip(row[..nr], tmp, 0, xlo, +1);
                nc = Clip(tmp[..nc], cell, 0, xlo + cs, -1);
                if (nc < 3)
                    continue;
                float lo = cell[0].Y, hi = cell[0].Y;
                for (int i = 1; i < nc; i++)
                {
                    lo = MathF.Min(lo, cell[i].Y);
                    hi = MathF.Max(hi, cell[i].Y);
                }
                AddSpan(z * width + x, lo, hi, ny, tri.Walkable);
            }
        }
    }

    /// <summary>Keeps the part of a convex polygon on one side of an axis plane (axis 0 = x, 2 = z).</summary>
    private static int Clip(ReadOnlySpan<Vector3> input, Span<Vector3> output, int axis, float at, int keepSign)
    {
        int count = 0;
        int n = input.Length;
        for (int i = 0; i < n; i++)
        {
            var a = input[i];
            var b = input[(i + 1) % n];
            float da = keepSign * ((axis == 0 ? a.X : a.Z) - at);
            float db = keepSign * ((axis == 0 ? b.X : b.Z) - at);
            if (da >= 0f)
                output[count++] = a;
            if ((da >= 0f) != (db >= 0f) && count < output.Length)
                output[count++] = Vector3.Lerp(a, b, da / (da - db));
        }
        return count;
    }

    private void ColumnRange(Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Max(0, (int)MathF.Floor((min.X - originX) / cs));
        z0 = Math.Max(0, (int)MathF.Floor((min.Z - originZ) / cs));
        x1 = Math.Min(width - 1, (int)MathF.Floor((max.X - originX) / cs));
        z1 = Math.Min(depth - 1, (int)MathF.Floor((max.Z - originZ) / cs));
    }

    private void AddSpan(int column, float min, float max, float topNy, bool walkable)
    {
        // Merge every span the new one overlaps; the highest top decides what the top is.
        int prev = -1;
        int cur = head[column];
        while (cur >= 0 && spanMax[cur] < min)
        {
            prev = cur;
            cur = spanNext[cur];
        }
        while (cur >= 0 && spanMin[cur] <= max)
        {
            min = MathF.Min(min, spanMin[cur]);
            if (spanMax[cur] > max + 1e-4f)
            {
                max = spanMax[cur];
                topNy = spanTopNy[cur];
                walkable = spanWalk[cur];
            }
            else if (spanMax[cur] > max - 1e-4f)
            {
                walkable |= spanWalk[cur];
                topNy = MathF.Max(topNy, spanTopNy[cur]);
                max = MathF.Max(max, spanMax[cur]);
            }
            int next = spanNext[cur];
            spanNext[cur] = freeSpan;
            freeSpan = cur;
            cur = next;
        }
        int id = NewSpan();
        spanMin[id] = min;
        spanMax[id] = max;
        spanTopNy[id] = topNy;
        spanWalk[id] = walkable;
        spanNext[id] = cur;
        if (prev < 0)
            head[column] = id;
        else
            spanNext[prev] = id;
    }

    private int NewSpan()
    {
        if (freeSpan >= 0)
        {
            int f = freeSpan;
            freeSpan = spanNext[f];
            return f;
        }
        if (spanCount == spanMin.Length)
        {
            int n = Math.Max(1024, spanCount * 2);
            Array.Resize(ref spanMin, n);
            Array.Resize(ref spanMax, n);
            Array.Resize(ref spanTopNy, n);
            Array.Resize(ref spanWalk, n);
            Array.Resize(ref spanNext, n);
        }
        return spanCount++;
    }

    // ---- cells, links, erosion ----------------------------------------------------------------

    private NavigationMesh Build()
    {
        int columns = width * depth;
        float minNy = MathF.Cos(s.SlopeLimit * MathF.PI / 180f) - 1e-4f;

        // Standable tops: walkable surface, not too steep, enough head room.
        var start = new int[columns + 1];
        int cellCount = 0;
        for (int c = 0; c < columns; c++)
        {
            start[c] = cellCount;
            for (int sp = head[c]; sp >= 0; sp = spanNext[sp])
            {
                if (Standable(sp, minNy))
                    cellCount++;
            }
        }
        start[columns] = cellCount;
        var y = new float[cellCount];
        var ceil = new float[cellCount];
        var column = new int[cellCount];
        for (int c = 0, i = 0; c < columns; c++)
        {
            for (int sp = head[c]; sp >= 0; sp = spanNext[sp])
            {
                if (!Standable(sp, minNy))
                    continue;
                y[i] = spanMax[sp];
                ceil[i] = spanNext[sp] >= 0 ? spanMin[spanNext[sp]] : float.PositiveInfinity;
                column[i] = c;
                i++;
            }
        }
        head = [];

        // Links to the closest top in each of the four neighbouring columns, as its level there
        // (a byte, like the mesh's own: a quarter of the memory of cell numbers on a district).
        var link = new GridLinks(new byte[cellCount * 4], start, column, width);
        for (int i = 0; i < cellCount; i++)
        {
            int c = column[i];
            int cx = c % width, cz = c / width;
            for (int d = 0; d < 4; d++)
            {
                int nx = cx + NavigationMesh.DirX[d], nz = cz + NavigationMesh.DirZ[d];
                int best = -1;
                if (nx >= 0 && nz >= 0 && nx < width && nz < depth)
                {
                    int nc = nz * width + nx;
                    float bestDy = float.MaxValue;
                    for (int j = start[nc]; j < start[nc + 1]; j++)
                    {
                        float dy = MathF.Abs(y[j] - y[i]);
                        float room = MathF.Min(ceil[i], ceil[j]) - MathF.Max(y[i], y[j]);
                        if (dy <= s.StepHeight + 1e-4f && room >= s.AgentHeight && dy < bestDy)
                        {
                            best = j;
                            bestDy = dy;
                        }
                    }
                }
                link.Set(i, d, best);
            }
        }

        var keep = Erode(cellCount, link, out var edgeDistance);

        // Compact to the cells that survive erosion.
        var remap = new int[cellCount];
        int kept = 0;
        for (int i = 0; i < cellCount; i++)
            remap[i] = keep[i] ? kept++ : -1;
        var cStart = new int[columns + 1];
        var cY = new float[kept];
        var cColumn = new int[kept];
        var cLink = new byte[kept * 4];
        var cDistance = new float[kept];
        for (int c = 0, k = 0; c < columns; c++)
        {
            cStart[c] = k;
            for (int i = start[c]; i < start[c + 1]; i++)
                k += keep[i] ? 1 : 0;
        }
        cStart[columns] = kept;
        for (int c = 0, k = 0; c < columns; c++)
        {
            for (int i = start[c]; i < start[c + 1]; i++)
            {
                if (!keep[i])
                    continue;
                cY[k] = y[i];
                cColumn[k] = c;
                cDistance[k] = edgeDistance?[i] ?? 0f;
                for (int d = 0; d < 4; d++)
                {
                    int n = link.At(i, d);
                    int to = n >= 0 ? remap[n] : -1;
                    int level = to >= 0 ? to - cStart[column[n]] : -1;
                    cLink[k * 4 + d] = level is >= 0 and < NavigationMesh.NoLink ? (byte)level : NavigationMesh.NoLink;
                }
                k++;
            }
        }

        var mesh = new NavigationMesh(s, new Vector2(originX, originZ), width, depth, cStart, cY, cColumn, cLink);
        BuildRects(mesh, cDistance);
        return mesh;
    }

    /// <summary>The grid's links before the erosion, each stored as the level of the linked top in the neighbouring column.</summary>
    private readonly struct GridLinks(byte[] levels, int[] start, int[] column, int width)
    {
        private readonly int offset0 = 1, offset1 = width, offset2 = -1, offset3 = -width;

        public void Set(int cell, int dir, int to) =>
            levels[cell * 4 + dir] = to >= 0 && to - start[Neighbour(cell, dir)] < NavigationMesh.NoLink
                ? (byte)(to - start[Neighbour(cell, dir)])
                : NavigationMesh.NoLink;

        public int At(int cell, int dir)
        {
            int level = levels[cell * 4 + dir];
            return level == NavigationMesh.NoLink ? -1 : start[Neighbour(cell, dir)] + level;
        }

        private int Neighbour(int cell, int dir) => column[cell] + dir switch { 0 => offset0, 1 => offset1, 2 => offset2, _ => offset3 };
    }

    private bool Standable(int sp, float minNy)
    {
        if (!spanWalk[sp] || spanTopNy[sp] < minNy)
            return false;
        int next = spanNext[sp];
        return next < 0 || spanMin[next] - spanMax[sp] >= s.AgentHeight;
    }

    /// <summary>
    /// Distance from each top to the nearest edge of the walkable area (a missing link), by a
    /// two-pass chamfer; tops nearer than the agent radius are dropped.
    /// </summary>
    private bool[] Erode(int cellCount, in GridLinks link, out float[]? dist)
    {
        var keep = new bool[cellCount];
        dist = null;
        if (s.AgentRadius <= 0f)
        {
            Array.Fill(keep, true);
            return keep;
        }
        dist = new float[cellCount];
        for (int i = 0; i < cellCount; i++)
        {
            bool border = link.At(i, 0) < 0 || link.At(i, 1) < 0 || link.At(i, 2) < 0 || link.At(i, 3) < 0;
            // A missing neighbour counts as blocked at its centre, one cell away.
            dist[i] = border ? cs : float.MaxValue;
        }
        float diag = cs * MathF.Sqrt(2f);
        // Cells are stored column by column in row order, so index order is a raster scan.
        for (int i = 0; i < cellCount; i++)
        {
            float d = dist[i];
            int w = link.At(i, 2), sth = link.At(i, 3);
            if (w >= 0)
            {
                d = MathF.Min(d, dist[w] + cs);
                int ws = link.At(w, 3);
                if (ws >= 0) d = MathF.Min(d, dist[ws] + diag);
            }
            if (sth >= 0)
            {
                d = MathF.Min(d, dist[sth] + cs);
                int se = link.At(sth, 0);
                if (se >= 0) d = MathF.Min(d, dist[se] + diag);
            }
            dist[i] = d;
        }
        for (int i = cellCount - 1; i >= 0; i--)
        {
            float d = dist[i];
            int e = link.At(i, 0), nth = link.At(i, 1);
            if (e >= 0)
            {
                d = MathF.Min(d, dist[e] + cs);
                int en = link.At(e, 1);
                if (en >= 0) d = MathF.Min(d, dist[en] + diag);
            }
            if (nth >= 0)
            {
                d = MathF.Min(d, dist[nth] + cs);
                int nw = link.At(nth, 2);
                if (nw >= 0) d = MathF.Min(d, dist[nw] + diag);
            }
            dist[i] = d;
        }
        float limit = s.AgentRadius + cs * 0.5f - 1e-4f;
        for (int i = 0; i < cellCount; i++)
            keep[i] = dist[i] >= limit;
        return keep;
    }

    // ---- rectangles and portals ----------------------------------------------------------------

    /// <summary>
    /// Covers the cells with rectangles. Seeds are taken from the middle of open ground outward
    /// (by distance to the edge) and each rectangle grows on all four sides in turn while a whole
    /// new row or column is free. Taken in grid order instead, rows across a street were cut at
    /// every step of the staircase a slanted car leaves along either kerb, so a street became a
    /// pile of one-cell slivers that every path search had to wade through; grown from the middle,
    /// the street is a few long rectangles and the slivers stay at its edges.
    /// </summary>
    private void BuildRects(NavigationMesh mesh, float[] edgeDistance)
    {
        int cells = mesh.CellCount;
        var rectOf = mesh.CellRect;
        Array.Fill(rectOf, -1);
        var rx0 = new List<int>();
        var rz0 = new List<int>();
        var rx1 = new List<int>();
        var rz1 = new List<int>();
        var grower = new RectGrower(mesh);
        foreach (int seed in SeedOrder(edgeDistance))
        {
            if (rectOf[seed] >= 0)
                continue;
            int id = rx0.Count;
            grower.Grow(seed, id, out int x0, out int z0, out int x1, out int z1);
            rx0.Add(x0);
            rz0.Add(z0);
            rx1.Add(x1);
            rz1.Add(z1);
        }
        mesh.SetRects([.. rx0], [.. rz0], [.. rx1], [.. rz1]);
        BuildLinks(mesh);
    }

    /// <summary>Cells by falling distance to the edge of the walkable area (a bucket sort), grid order among equals.</summary>
    private int[] SeedOrder(float[] edgeDistance)
    {
        const int Buckets = 4096;
        int n = edgeDistance.Length;
        var bucketOf = new int[n];
        var count = new int[Buckets + 1];
        for (int i = 0; i < n; i++)
        {
            float d = edgeDistance[i] / cs * 4f;
            int b = Buckets - 1 - (int)Math.Clamp(d, 0f, Buckets - 1);
            bucketOf[i] = b;
            count[b + 1]++;
        }
        for (int b = 0; b < Buckets; b++)
            count[b + 1] += count[b];
        var order = new int[n];
        for (int i = 0; i < n; i++)
            order[count[bucketOf[i]]++] = i;
        return order;
    }

    /// <summary>
    /// One rectangle grown from a seed. It keeps its four border lines as cells (a rectangle can
    /// climb kerbs and ramps, so a neighbour is found over links, not by position) and adds a line
    /// on a side only when every cell of it is free and linked to its neighbours in the line.
    /// </summary>
    private sealed class RectGrower(NavigationMesh mesh)
    {
        private readonly Line bottom = new(), top = new(), left = new(), right = new();
        private readonly int[] fresh = new int[MaxRectSide];

        public void Grow(int seed, int id, out int x0, out int z0, out int x1, out int z1)
        {
            var rectOf = mesh.CellRect;
            rectOf[seed] = id;
            bottom.Reset(seed);
            top.Reset(seed);
            left.Reset(seed);
            right.Reset(seed);
            Span<bool> open = [true, true, true, true];
            int openSides = 4;
            while (openSides > 0)
            {
                for (int d = 0; d < 4; d++)
                {
                    if (!open[d])
                        continue;
                    // Direction d: 0 +x, 1 +z, 2 -x, 3 -z; the side's line runs along the other axis.
                    var side = d switch { 0 => right, 1 => top, 2 => left, _ => bottom };
                    int along = d is 0 or 2 ? 1 : 0;
                    bool ok = (d is 0 or 2 ? top.Count : left.Count) < MaxRectSide;
                    for (int j = 0; j < side.Count && ok; j++)
                    {
                        int n = mesh.Link(side[j], d);
                        ok = n >= 0 && rectOf[n] < 0 && (j == 0 || mesh.Link(fresh[j - 1], along) == n);
                        fresh[j] = n;
                    }
                    if (!ok)
                    {
                        open[d] = false;
                        openSides--;
                        continue;
                    }
                    var span = fresh.AsSpan(0, side.Count);
                    foreach (int n in span)
                        rectOf[n] = id;
                    side.Set(span);
                    int first = span[0], last = span[^1];
                    switch (d)
                    {
                        case 0: top.Append(last); bottom.Append(first); break;
                        case 1: right.Append(last); left.Append(first); break;
                        case 2: top.Prepend(last); bottom.Prepend(first); break;
                        default: right.Prepend(last); left.Prepend(first); break;
                    }
                }
            }
            int c0 = mesh.CellColumn[bottom[0]], c1 = mesh.CellColumn[top[top.Count - 1]];
            x0 = c0 % mesh.Width;
            z0 = c0 / mesh.Width;
            x1 = c1 % mesh.Width;
            z1 = c1 / mesh.Width;
        }
    }

    /// <summary>A border line of a growing rectangle, with room to grow at both ends.</summary>
    private sealed class Line
    {
        private readonly int[] cells = new int[2 * MaxRectSide + 4];
        private int start;

        public int Count { get; private set; }

        public int this[int i] => cells[start + i];

        public void Reset(int cell)
        {
            start = MaxRectSide + 1;
            cells[start] = cell;
            Count = 1;
        }

        public void Set(ReadOnlySpan<int> line)
        {
            start = MaxRectSide + 1 - line.Length / 2;
            line.CopyTo(cells.AsSpan(start));
            Count = line.Length;
        }

        public void Append(int cell) => cells[start + Count++] = cell;

        public void Prepend(int cell)
        {
            cells[--start] = cell;
            Count++;
        }
    }

    private static void BuildLinks(NavigationMesh mesh)
    {
        int rects = mesh.RectCount;
        var start = new int[rects + 1];
        var links = new List<NavigationMesh.Portal>();
        float cs = mesh.CellSize;
        var o = mesh.Origin;
        for (int r = 0; r < rects; r++)
        {
            start[r] = links.Count;
            int x0 = mesh.RectX0[r], z0 = mesh.RectZ0[r], x1 = mesh.RectX1[r], z1 = mesh.RectZ1[r];
            for (int d = 0; d < 4; d++)
            {
                // Walk the side in increasing coordinate; runs of the same neighbour make one portal.
                bool alongZ = d == 0 || d == 2;
                int fixedCoord = d switch { 0 => x1, 1 => z1, 2 => x0, _ => z0 };
                int from = alongZ ? z0 : x0, to = alongZ ? z1 : x1;
                int runStart = from, runRect = -1;
                float runY = 0f;
                for (int t = from; t <= to + 1; t++)
                {
                    int nr = -1;
                    float cy = 0f;
                    if (t <= to)
                    {
                        int cx = alongZ ? fixedCoord : t, cz = alongZ ? t : fixedCoord;
                        int cell = mesh.CellInRect(cz * mesh.Width + cx, r);
                        int n = cell >= 0 ? mesh.Link(cell, d) : -1;
                        nr = n >= 0 ? mesh.CellRect[n] : -1;
                        cy = cell >= 0 ? mesh.CellY[cell] : 0f;
                    }
                    if (nr == runRect && t <= to)
                        continue;
                    if (runRect >= 0)
                    {
                        float edge = d switch
                        {
                            0 => o.X + (x1 + 1) * cs,
                            1 => o.Y + (z1 + 1) * cs,
                            2 => o.X + x0 * cs,
                            _ => o.Y + z0 * cs,
                        };
                        float a = (alongZ ? o.Y : o.X) + runStart * cs;
                        float b = (alongZ ? o.Y : o.X) + t * cs;
                        var pa = alongZ ? new Vector2(edge, a) : new Vector2(a, edge);
                        var pb = alongZ ? new Vector2(edge, b) : new Vector2(b, edge);
                        links.Add(new NavigationMesh.Portal(runRect, pa, pb, runY));
                    }
                    runRect = nr;
                    runStart = t;
                    runY = cy;
                }
            }
        }
        start[rects] = links.Count;
        mesh.SetLinks(start, [.. links]);
    }
}
