using System.Numerics;

namespace GrimQuarter.Engine.Navigation;

/// <summary>
/// A* over the mesh's rectangles, then string pulling through the portals crossed. All buffers
/// belong to the finder and are sized to the mesh once; a search allocates nothing.
/// </summary>
internal sealed class PathFinder
{
    private const float PortalInset = 0.1f;

    /// <summary>
    /// Over 1 the search heads for the goal more eagerly: far fewer areas expanded on a street
    /// grid, for routes at most this factor longer (the string pulling straightens them anyway).
    /// </summary>
    private const float HeuristicWeight = 1.25f;

    /// <summary>What a search knows of one rectangle, kept together so that a visit touches one place.</summary>
    private struct Node
    {
        public Vector3 Entry;
        public float G;
        public int Parent;
        public int Via;
        public int Stamp;
        public int HeapIndex;
        public bool Closed;
    }

    private readonly NavigationMesh mesh;
    private readonly Node[] nodes;
    // The open list keeps each entry's key beside it, so that sifting reads one array.
    private readonly (float F, int Node)[] heap;
    private int heapCount;
    private int search;
    private int[] route = new int[64];
    private Vector2[] left = new Vector2[64];
    private Vector2[] right = new Vector2[64];
    private int[] portalRect = new int[64];

    public PathFinder(NavigationMesh mesh)
    {
        this.mesh = mesh;
        int n = mesh.RectCount;
        nodes = new Node[n];
        heap = new (float, int)[n];
    }

    /// <summary>Rectangles the latest search expanded (for the benchmark).</summary>
    public int Expanded { get; private set; }

    public PathStatus Find(NavigationPoint start, NavigationPoint end, NavigationPath path)
    {
        path.Clear(PathStatus.Invalid);
        int s = mesh.CellRect[start.Cell], e = mesh.CellRect[end.Cell];
        var goal = end.Position;
        if (s == e)
        {
            path.Add(start.Position);
            path.Add(goal);
            path.Status = PathStatus.Complete;
            return PathStatus.Complete;
        }

        if (++search == int.MaxValue)
        {
            Array.Clear(nodes);
            search = 1;
        }
        heapCount = 0;
        Expanded = 0;
        Open(s, -1, -1, 0f, start.Position, goal);
        int best = s;
        float bestH = float.MaxValue;
        bool found = false;
        while (heapCount > 0)
        {
            int cur = Pop();
            ref var c = ref nodes[cur];
            c.Closed = true;
            Expanded++;
            if (cur == e)
            {
                found = true;
                break;
            }
            float h = FlatDistanceToRectSquared(cur, goal, c.Entry.Y);
            if (h < bestH)
            {
                bestH = h;
                best = cur;
            }
            var p = c.Entry;
            float gCur = c.G;
            var portals = mesh.Portals;
            for (int k = mesh.PortalStart[cur], kEnd = mesh.PortalStart[cur + 1]; k < kEnd; k++)
            {
                ref readonly var portal = ref portals[k];
                int n = portal.To;
                ref var next = ref nodes[n];
                bool seen = next.Stamp == search;
                if (seen && next.Closed)
                    continue;
                var q2 = ClosestOnPortal(portal.A, portal.B, new Vector2(p.X, p.Z));
                var q = new Vector3(q2.X, portal.Y, q2.Y);
                float ng = gCur + Vector3.Distance(p, q);
                if (!seen)
                {
                    Open(n, cur, k, ng, q, goal);
                }
                else if (ng < next.G)
                {
                    next.G = ng;
                    next.Parent = cur;
                    next.Via = k;
                    next.Entry = q;
                    heap[next.HeapIndex].F = ng + HeuristicWeight * Vector3.Distance(q, goal);
                    Up(next.HeapIndex);
                }
            }
        }

        int last = found ? e : best;
        var endPoint = goal;
        if (!found)
            endPoint = ClampIntoRect(last, goal);
        BuildRoute(last);
        Funnel(start.Position, endPoint, path);
        path.Status = found ? PathStatus.Complete : PathStatus.Partial;
        return path.Status;
    }

    /// <summary>Squared distance from p to a rectangle, its height taken where the search entered it.</summary>
    private float FlatDistanceToRectSquared(int r, Vector3 p, float entryY)
    {
        float cs = mesh.CellSize;
        float x0 = mesh.Origin.X + mesh.RectX0[r] * cs, x1 = mesh.Origin.X + (mesh.RectX1[r] + 1) * cs;
        float z0 = mesh.Origin.Y + mesh.RectZ0[r] * cs, z1 = mesh.Origin.Y + (mesh.RectZ1[r] + 1) * cs;
        float dx = p.X < x0 ? x0 - p.X : p.X > x1 ? p.X - x1 : 0f;
        float dz = p.Z < z0 ? z0 - p.Z : p.Z > z1 ? p.Z - z1 : 0f;
        float dy = p.Y - entryY;
        return dx * dx + dz * dz + dy * dy;
    }

    /// <summary>The point of a rectangle nearest to p (a little inside its border).</summary>
    private Vector3 ClampIntoRect(int r, Vector3 p)
    {
        float cs = mesh.CellSize;
        const float Inset = 0.05f;
        float x0 = mesh.Origin.X + mesh.RectX0[r] * cs + Inset, x1 = mesh.Origin.X + (mesh.RectX1[r] + 1) * cs - Inset;
        float z0 = mesh.Origin.Y + mesh.RectZ0[r] * cs + Inset, z1 = mesh.Origin.Y + (mesh.RectZ1[r] + 1) * cs - Inset;
        float x = Math.Clamp(p.X, x0, x1), z = Math.Clamp(p.Z, z0, z1);
        return new Vector3(x, mesh.HeightInRect(r, x, z), z);
    }

    /// <summary>
    /// The point of a portal nearest to p. Portals run along x or along z, from a to b in
    /// increasing order; the very ends are kept clear so that a path never grazes a corner cell.
    /// </summary>
    private static Vector2 ClosestOnPortal(Vector2 a, Vector2 b, Vector2 p)
    {
        if (a.X == b.X)
        {
            float m = MathF.Min(0.05f, 0.5f * (b.Y - a.Y));
            return new Vector2(a.X, Math.Clamp(p.Y, a.Y + m, b.Y - m));
        }
        float mx = MathF.Min(0.05f, 0.5f * (b.X - a.X));
        return new Vector2(Math.Clamp(p.X, a.X + mx, b.X - mx), a.Y);
    }

    private void Open(int n, int from, int via, float cost, Vector3 at, Vector3 goal)
    {
        ref var node = ref nodes[n];
        node.Stamp = search;
        node.Closed = false;
        node.G = cost;
        node.Parent = from;
        node.Via = via;
        node.Entry = at;
        heap[heapCount] = (cost + HeuristicWeight * Vector3.Distance(at, goal), n);
        node.HeapIndex = heapCount;
        heapCount++;
        Up(heapCount - 1);
    }

    private int Pop()
    {
        int top = heap[0].Node;
        heapCount--;
        if (heapCount > 0)
        {
            heap[0] = heap[heapCount];
            nodes[heap[0].Node].HeapIndex = 0;
            Down(0);
        }
        return top;
    }

    private void Up(int i)
    {
        var e = heap[i];
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (heap[p].F <= e.F)
                break;
            heap[i] = heap[p];
            nodes[heap[i].Node].HeapIndex = i;
            i = p;
        }
        heap[i] = e;
        nodes[e.Node].HeapIndex = i;
    }

    private void Down(int i)
    {
        var e = heap[i];
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= heapCount)
                break;
            int r = l + 1;
            int c = r < heapCount && heap[r].F < heap[l].F ? r : l;
            if (heap[c].F >= e.F)
                break;
            heap[i] = heap[c];
            nodes[heap[i].Node].HeapIndex = i;
            i = c;
        }
        heap[i] = e;
        nodes[e.Node].HeapIndex = i;
    }

    /// <summary>Rectangles from start to last into route, in order.</summary>
    private void BuildRoute(int last)
    {
        int count = 0;
        for (int r = last; r >= 0; r = nodes[r].Parent)
            count++;
        if (route.Length < count)
            Array.Resize(ref route, Math.Max(count, route.Length * 2));
        int i = count;
        for (int r = last; r >= 0; r = nodes[r].Parent)
            route[--i] = r;
        routeCount = count;
    }

    private int routeCount;

    /// <summary>
    /// String pulling: the corridor's portals, oriented left and right of the direction of
    /// travel, are narrowed from the apex; a corner becomes a path point when the funnel closes.
    /// </summary>
    private void Funnel(Vector3 start, Vector3 end, NavigationPath path)
    {
        int n = routeCount + 1;
        if (left.Length < n)
        {
            Array.Resize(ref left, n * 2);
            Array.Resize(ref right, n * 2);
            Array.Resize(ref portalRect, n * 2);
        }
        var s2 = new Vector2(start.X, start.Z);
        var e2 = new Vector2(end.X, end.Z);
        left[0] = right[0] = s2;
        portalRect[0] = route[0];
        int count = 1;
        for (int i = 0; i + 1 < routeCount; i++)
        {
            int a = route[i], b = route[i + 1];
            ref readonly var portal = ref mesh.Portals[nodes[b].Via];
            var pa = portal.A;
            var pb = portal.B;
            // Left is the end counter-clockwise of the direction from a's side to b's.
            var dir = RectCentre(b) - RectCentre(a);
            var mid = (pa + pb) * 0.5f;
            // Narrowed a little, so that corners of the path lie inside the walkable cells and
            // not on the very edge of the mesh.
            var along = pb - pa;
            float plen = along.Length();
            if (plen > 1e-5f)
            {
                var shrink = along / plen * MathF.Min(PortalInset, plen * 0.45f);
                pa += shrink;
                pb -= shrink;
            }
            bool aIsLeft = Cross(dir, pa - mid) > 0f;
            left[count] = aIsLeft ? pa : pb;
            right[count] = aIsLeft ? pb : pa;
            portalRect[count] = b;
            count++;
        }
        left[count] = right[count] = e2;
        portalRect[count] = route[routeCount - 1];
        count++;

        path.Add(start);
        var apex = s2;
        var pl = s2;
        var pr = s2;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        int guard = count * 4 + 8;
        for (int i = 1; i < count && guard-- > 0; i++)
        {
            var l = left[i];
            var r = right[i];
            if (TriArea2(apex, pr, r) <= 0f)
            {
                if (apex == pr || TriArea2(apex, pl, r) > 0f)
                {
                    pr = r;
                    rightIndex = i;
                }
                else
                {
                    AddCorner(path, pl, portalRect[leftIndex]);
                    apex = pl;
                    apexIndex = leftIndex;
                    pl = pr = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (TriArea2(apex, pl, l) >= 0f)
            {
                if (apex == pl || TriArea2(apex, pr, l) < 0f)
                {
                    pl = l;
                    leftIndex = i;
                }
                else
                {
                    AddCorner(path, pr, portalRect[rightIndex]);
                    apex = pr;
                    apexIndex = rightIndex;
                    pl = pr = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        path.Add(end);
    }

    private void AddCorner(NavigationPath path, Vector2 p, int rect) =>
        path.Add(new Vector3(p.X, mesh.HeightInRect(rect, p.X, p.Y), p.Y));

    private Vector2 RectCentre(int r)
    {
        float cs = mesh.CellSize;
        return new Vector2(
            mesh.Origin.X + (mesh.RectX0[r] + mesh.RectX1[r] + 1) * 0.5f * cs,
            mesh.Origin.Y + (mesh.RectZ0[r] + mesh.RectZ1[r] + 1) * 0.5f * cs);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static float TriArea2(Vector2 a, Vector2 b, Vector2 c) =>
        (c.X - a.X) * (b.Y - a.Y) - (b.X - a.X) * (c.Y - a.Y);
}
