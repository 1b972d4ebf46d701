using System.Numerics;

namespace GrimQuarter.Engine.Navigation;

public sealed partial class NavigationWorld
{
    /// <summary>
    /// Once per frame (the first agent's per-frame call runs it for all): serve queued paths,
    /// follow paths, choose velocities that keep clear of neighbours, move over the surface,
    /// push overlapping agents apart, and write the objects' placements.
    /// </summary>
    internal void MoveAgents()
    {
        long frame = scene.Clock.FrameCount;
        if (movedFrame == frame)
            return;
        movedFrame = frame;
        float dt = scene.Clock.DeltaTime;
        var m = Mesh;

        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            if (a.needsBind || a.boundMesh != m)
            {
                bool had = a.following;
                Bind(a);
                if (had && a.IsOnNavMesh)
                    RequestPath(a);
                continue;
            }
            var now = a.Placement.Position;
            if (!a.IsOnNavMesh)
            {
                // Off the mesh, an agent tries again only when its object has been moved.
                if (Vector3.DistanceSquared(now, a.lastWritten) > 1e-6f && !Bind(a))
                    a.lastWritten = now;
                continue;
            }
            // Someone else moved the object (a push, a teleport): continue from where it is now.
            if (Vector3.DistanceSquared(now, a.lastWritten) > 1e-6f)
            {
                if (m.FindNearest(now - new Vector3(0f, a.BaseOffset, 0f), m.Settings.BindDistance, out var p))
                    a.location = p;
                else
                {
                    a.ResetPath();
                    a.SetOnMesh(false);
                }
            }
        }
        ServeQueue();
        if (dt <= 0f)
            return;

        BuildHash();
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            if (a.IsOnNavMesh)
                FollowPath(a, m, dt, frame);
        }
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            if (a.IsOnNavMesh)
                a.chosen = Avoid(a);
        }
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            if (!a.IsOnNavMesh)
                continue;
            var target = GameMath.MoveTowards(new Vector3(a.velocity, 0f), new Vector3(a.chosen, 0f), MathF.Max(0f, a.Acceleration) * dt);
            var v = new Vector2(target.X, target.Y);
            var before = a.location.Position;
            a.location = m.MoveAlong(a.location, before + new Vector3(v.X, 0f, v.Y) * dt);
            var moved = new Vector2(a.location.Position.X - before.X, a.location.Position.Z - before.Z) / dt;
            // Sliding along a wall keeps only the speed actually made.
            a.velocity = moved.LengthSquared() < v.LengthSquared() ? moved : v;
            TrackStuck(a, dt);
        }
        for (int iteration = 0; iteration < 3; iteration++)
            Separate(m);
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            if (!a.IsOnNavMesh)
                continue;
            Write(a);
            Turn(a, dt);
            if (a.following)
                a.remaining = Remaining(a);
        }
    }

    private void FollowPath(PathAgent a, NavigationMesh m, float dt, long frame)
    {
        a.desired = Vector2.Zero;
        if (!a.following)
            return;
        var pos = a.location.Position;
        var p2 = new Vector2(pos.X, pos.Z);
        float reach = MathF.Max(0.1f, a.velocity.Length() * dt * 1.5f);
        while (a.corner < a.path.Count - 1 && Vector2.Distance(p2, Xz(a.path[a.corner])) <= reach)
            a.corner++;
        // A corner the agent has been pushed past, or can cut, is dropped as soon as the one
        // after it is a straight walk away: checked at once when passed, else every few frames.
        while (a.corner < a.path.Count - 1)
        {
            var c = Xz(a.path[a.corner]);
            var after = a.path[a.corner + 1];
            bool passed = Vector2.Dot(c - p2, Xz(after) - c) <= 0f;
            if (!passed && (frame + a.index) % 8 != 4)
                break;
            if (m.Raycast(a.location, after, out _))
                break;
            a.corner++;
        }
        float rest = 0f;
        for (int i = a.corner + 1; i < a.path.Count; i++)
            rest += Vector3.Distance(a.path[i - 1], a.path[i]);
        var next = Xz(a.path[a.corner]);
        float toNext = Vector2.Distance(p2, next);
        a.remaining = toNext + rest;
        float arrive = MathF.Max(a.StoppingDistance, 0.05f);
        if (a.remaining <= arrive)
        {
            a.following = false;
            return;
        }
        if (a.IsStopped)
            return;
        // Every few frames, look whether the corner ahead is still in reach; pushes can put a
        // wall in between, and then the path is planned again.
        if ((frame + a.index) % 8 == 0 && !a.queued && m.Raycast(a.location, a.path[a.corner], out var hit) && hit.Distance < toNext - 0.1f)
        {
            a.requested = a.Destination;
            RequestPath(a);
        }
        float speed = MathF.Max(0f, a.Speed);
        if (a.AutoBraking)
            speed = MathF.Min(speed, MathF.Sqrt(2f * MathF.Max(a.Acceleration, 0.1f) * MathF.Max(0f, a.remaining - a.StoppingDistance)) + 0.05f);
        else if (a.remaining <= a.StoppingDistance)
            speed = 0f;
        a.desired = toNext > 1e-5f ? (next - p2) / toNext * speed : Vector2.Zero;
    }

    /// <summary>
    /// Crowding at a common destination: an agent that makes no headway while it touches one
    /// already standing there counts as arrived, instead of pushing forever.
    /// </summary>
    private void TrackStuck(PathAgent a, float dt)
    {
        if (!a.following || a.IsStopped)
        {
            a.stuckTime = 0f;
            return;
        }
        if (a.remaining < a.bestRemaining - 0.05f)
        {
            a.bestRemaining = a.remaining;
            a.stuckTime = 0f;
            a.stallTime = 0f;
            return;
        }
        if (!TouchesIdle(a))
        {
            // Jammed among moving agents: plan again from here, which often finds a way round.
            a.stallTime += dt;
            if (a.stallTime > 1f && !a.queued)
            {
                a.stallTime = 0f;
                a.bestRemaining = float.MaxValue;
                RequestPath(a);
            }
            return;
        }
        a.stuckTime += dt;
        if (a.stuckTime > 0.6f)
        {
            a.following = false;
            a.stuckTime = 0f;
        }
    }

    private bool TouchesIdle(PathAgent a)
    {
        var p = Xz(a.location.Position);
        for (int i = 0; i < agents.Count; i++)
        {
            var o = agents[i];
            if (o == a || !o.IsOnNavMesh || o.following)
                continue;
            float reach = a.Radius + o.Radius + 0.15f;
            if (Vector2.DistanceSquared(p, Xz(o.location.Position)) < reach * reach)
                return true;
        }
        return false;
    }

    private Vector2 Avoid(PathAgent a)
    {
        var want = a.desired;
        float speed = want.Length();
        if (speed < 1e-3f)
            return Vector2.Zero;
        Span<int> near = stackalloc int[MaxNeighbours];
        int count = Neighbours(a, a.Radius + 0.6f + speed * AvoidHorizon, near);
        if (count == 0)
            return want;
        var dir = want / speed;
        var best = want;
        float bestPenalty = float.MaxValue;
        // Candidate velocities: the wanted one, turned to either side, at full and half speed.
        ReadOnlySpan<float> angles = [0f, 25f, -25f, 50f, -50f, 80f, -80f, 120f, -120f];
        for (int s = 0; s < 2; s++)
        {
            float sp = s == 0 ? speed : speed * 0.5f;
            foreach (float deg in angles)
            {
                float r = deg * MathF.PI / 180f;
                float c = MathF.Cos(r), sn = MathF.Sin(r);
                var cand = new Vector2(dir.X * c - dir.Y * sn, dir.X * sn + dir.Y * c) * sp;
                float penalty = 2f * Vector2.Distance(cand, want) / speed
                    + 0.5f * Vector2.Distance(cand, a.velocity) / speed
                    + 2.5f / (0.1f + TimeToCollision(a, cand, near[..count]) / AvoidHorizon);
                if (penalty < bestPenalty)
                {
                    bestPenalty = penalty;
                    best = cand;
                }
            }
        }
        return best;
    }

    /// <summary>Earliest time, within the horizon, at which the candidate velocity runs into a neighbour.</summary>
    private float TimeToCollision(PathAgent a, Vector2 cand, ReadOnlySpan<int> near)
    {
        float toi = AvoidHorizon;
        var pa = Xz(a.location.Position);
        foreach (int j in near)
        {
            var o = agents[j];
            var rel = Xz(o.location.Position) - pa;
            // Moving neighbours take half the avoiding; standing ones take none.
            var v = o.following && !o.IsStopped ? 2f * cand - a.velocity - o.velocity : cand - o.velocity;
            float rad = a.Radius + o.Radius;
            float c = rel.LengthSquared() - rad * rad;
            float b = Vector2.Dot(rel, v);
            if (c < 0f)
            {
                // Already touching: only velocities that close in further count, as an instant hit.
                if (b > 0f)
                    return 0f;
                continue;
            }
            float vv = v.LengthSquared();
            if (vv < 1e-8f || b <= 0f)
                continue;
            float disc = b * b - vv * c;
            if (disc < 0f)
                continue;
            float t = (b - MathF.Sqrt(disc)) / vv;
            if (t >= 0f && t < toi)
                toi = t;
        }
        return toi;
    }

    /// <summary>Pushes overlapping agents apart, half each, over the surface.</summary>
    private void Separate(NavigationMesh m)
    {
        bool any = false;
        for (int i = 0; i < agents.Count; i++)
            agents[i].push = Vector2.Zero;
        Span<int> near = stackalloc int[MaxNeighbours];
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            if (!a.IsOnNavMesh)
                continue;
            int count = Neighbours(a, a.Radius * 2f + 0.5f, near);
            var pa = Xz(a.location.Position);
            for (int k = 0; k < count; k++)
            {
                var o = agents[near[k]];
                var d = pa - Xz(o.location.Position);
                float rad = a.Radius + o.Radius;
                float dist2 = d.LengthSquared();
                if (dist2 >= rad * rad)
                    continue;
                float dist = MathF.Sqrt(dist2);
                // Two agents on one spot part along a fixed direction that depends on their order.
                var n = dist > 1e-4f ? d / dist : (a.index < o.index ? Vector2.UnitX : -Vector2.UnitX);
                a.push += n * ((rad - dist) * 0.5f);
                any = true;
            }
        }
        if (!any)
            return;
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            if (!a.IsOnNavMesh || a.push == Vector2.Zero)
                continue;
            a.location = m.MoveAlong(a.location, a.location.Position + new Vector3(a.push.X, 0f, a.push.Y));
        }
        BuildHash();
    }

    private static float Remaining(PathAgent a)
    {
        var p = a.location.Position;
        float sum = Vector2.Distance(Xz(p), Xz(a.path[a.corner]));
        for (int i = a.corner + 1; i < a.path.Count; i++)
            sum += Vector3.Distance(a.path[i - 1], a.path[i]);
        return sum;
    }

    private static void Turn(PathAgent a, float dt)
    {
        if (!a.UpdateRotation || a.velocity.LengthSquared() < 0.01f)
            return;
        float target = MathF.Atan2(a.velocity.X, a.velocity.Y) * 180f / MathF.PI;
        float yaw = GameMath.ToEuler(a.Placement.Rotation).Y;
        float next = GameMath.MoveTowardsAngle(yaw, target, MathF.Max(0f, a.AngularSpeed) * dt);
        a.Placement.Rotation = GameMath.Euler(0f, next, 0f);
    }

    // ---- neighbour look-up: a small spatial hash rebuilt when agents move -------------------------

    private void BuildHash()
    {
        Array.Fill(hashHead, -1);
        if (hashNext.Length < agents.Count)
            hashNext = new int[Math.Max(agents.Count, hashNext.Length * 2)];
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            if (!a.IsOnNavMesh)
                continue;
            int h = Hash(a.location.Position.X, a.location.Position.Z);
            hashNext[i] = hashHead[h];
            hashHead[h] = i;
        }
    }

    private static int Hash(float x, float z) => HashCell2((int)MathF.Floor(x / HashCell), (int)MathF.Floor(z / HashCell));

    private static int HashCell2(int cx, int cz) => (int)(((uint)(cx * 73856093) ^ (uint)(cz * 19349663)) % HashSize);

    /// <summary>The nearest few other agents within range and on about the same level.</summary>
    private int Neighbours(PathAgent a, float range, Span<int> result)
    {
        int count = 0;
        Span<float> dist = stackalloc float[MaxNeighbours];
        var p = a.location.Position;
        int cx0 = (int)MathF.Floor((p.X - range) / HashCell), cx1 = (int)MathF.Floor((p.X + range) / HashCell);
        int cz0 = (int)MathF.Floor((p.Z - range) / HashCell), cz1 = (int)MathF.Floor((p.Z + range) / HashCell);
        // A wide range would visit the same bucket many times; a capped walk is plenty here.
        cx1 = Math.Min(cx1, cx0 + 4);
        cz1 = Math.Min(cz1, cz0 + 4);
        for (int cz = cz0; cz <= cz1; cz++)
        {
            for (int cx = cx0; cx <= cx1; cx++)
            {
                for (int j = hashHead[HashCell2(cx, cz)]; j >= 0; j = hashNext[j])
                {
                    var o = agents[j];
                    if (o == a)
                        continue;
                    var q = o.location.Position;
                    if ((int)MathF.Floor(q.X / HashCell) != cx || (int)MathF.Floor(q.Z / HashCell) != cz)
                        continue;
                    if (MathF.Abs(q.Y - p.Y) > 1.5f)
                        continue;
                    float d = (q.X - p.X) * (q.X - p.X) + (q.Z - p.Z) * (q.Z - p.Z);
                    if (d > range * range)
                        continue;
                    // Keep the closest MaxNeighbours, sorted by distance.
                    int at = count < MaxNeighbours ? count++ : MaxNeighbours;
                    if (at == MaxNeighbours)
                    {
                        if (d >= dist[MaxNeighbours - 1])
                            continue;
                        at = MaxNeighbours - 1;
                    }
                    while (at > 0 && dist[at - 1] > d)
                    {
                        dist[at] = dist[at - 1];
                        result[at] = result[at - 1];
                        at--;
                    }
                    dist[at] = d;
                    result[at] = j;
                }
            }
        }
        return count;
    }

    private static Vector2 Xz(Vector3 v) => new(v.X, v.Z);
}
