using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Rendering;

namespace GrimQuarter.Game.Weapons;

/// <summary>
/// Every bullet hole and blade mark of the scene, drawn as one mesh in one draw. A fixed number of
/// marks (scene data) is kept in a ring: the newest takes the place of the oldest, so a long
/// firefight costs the same each frame as a short one. A mark stays fully visible for
/// <see cref="markDuration"/> seconds, fades out in one more, and its place is free again after
/// twice that time. A mark on an object keeps its place on it when the object moves and goes when
/// the object is switched off.
/// </summary>
public sealed class FadeOutDecals : Behaviour
{
    private struct Mark
    {
        public Placement? Parent;
        public Vector3 LocalPoint, LocalNormal, LocalTangent;
        public Vector2 Size;
        public Color Tint;
        public double StartTime;
        public PhysicsBody? Body;
        public bool Live;
    }

    /// <summary>How many marks exist at once; set before the first frame.</summary>
    public int capacity = 96;

    /// <summary>Seconds a mark stays fully visible; also the wait between the end of its fade and its return.</summary>
    public int markDuration = 10;

    /// <summary>Width of a bullet hole, and of a blade mark (which is long and thin).</summary>
    public float holeSize = 0.09f;
    public Vector2 meleeSize = new(0.22f, 0.035f);

    /// <summary>Off the surface along its normal, against flicker with the surface.</summary>
    public float lift = 0.008f;

    public MeshRenderer? rendererComponent;

    private Mark[] marks = [];
    private int next;
    private Mesh? mesh;
    private Vector3[] vertices = [], normals = [];
    private Color[] colors = [];
    private bool dirty;

    /// <summary>Marks placed and not yet returned.</summary>
    public int LiveCount { get; private set; }

    /// <summary>Marks that are still drawn (not yet faded out).</summary>
    public int VisibleCount { get; private set; }

    public Mesh? Mesh => mesh;

    protected override void OnCreate() => Allocate();

    private void Allocate()
    {
        if (marks.Length == capacity && mesh != null)
            return;
        capacity = Math.Max(1, capacity);
        marks = new Mark[capacity];
        vertices = new Vector3[capacity * 4];
        normals = new Vector3[capacity * 4];
        colors = new Color[capacity * 4];
        var uvs = new Vector2[capacity * 4];
        var indices = new int[capacity * 6];
        for (int i = 0; i < capacity; i++)
        {
            uvs[i * 4] = new Vector2(0f, 0f);
            uvs[i * 4 + 1] = new Vector2(1f, 0f);
            uvs[i * 4 + 2] = new Vector2(1f, 1f);
            uvs[i * 4 + 3] = new Vector2(0f, 1f);
            int v = i * 4;
            indices[i * 6] = v;
            indices[i * 6 + 1] = v + 1;
            indices[i * 6 + 2] = v + 2;
            indices[i * 6 + 3] = v;
            indices[i * 6 + 4] = v + 2;
            indices[i * 6 + 5] = v + 3;
        }
        mesh = new Mesh("bullet holes") { Vertices = vertices, Normals = normals, Colors = colors, UVs = uvs, Indices = indices };
        next = 0;
        LiveCount = VisibleCount = 0;
        if (rendererComponent != null)
        {
            rendererComponent.Mesh = mesh;
            rendererComponent.Enabled = false;
        }
    }

    /// <summary>
    /// Places a mark at a hit: turned about the normal by a random angle (wider for blades), a
    /// bullet hole a little wider or narrower at random. The oldest mark makes room when all are in use.
    /// </summary>
    public void Place(in RayHit hit, bool meleeAttack, Color tint, GameRandom? random = null)
    {
        Allocate();
        var rng = random ?? App.Random;
        var n = hit.Normal.LengthSquared() > 1e-8f ? Vector3.Normalize(hit.Normal) : Vector3.UnitY;
        var side = MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ;
        var t = Vector3.Normalize(Vector3.Cross(side, n));
        float turn = (meleeAttack ? rng.Range(-70, 70) : rng.Range(-50, 50)) * MathF.PI / 180f;
        t = Vector3.Transform(t, Quaternion.CreateFromAxisAngle(n, turn));
        Vector2 size;
        if (meleeAttack)
            size = meleeSize;
        else
        {
            float d = rng.Range(-0.25f, 0.25f);
            size = new Vector2(holeSize * (1f + d), holeSize * (1f + d));
        }
        var parent = hit.Collider.Placement;
        ref var m = ref marks[next];
        if (m.Live)
            LiveCount--;
        m = new Mark
        {
            Parent = parent,
            LocalPoint = parent.InverseTransformPoint(hit.Point + n * lift),
            LocalNormal = parent.InverseTransformDirection(n),
            LocalTangent = parent.InverseTransformDirection(t),
            Size = size,
            Tint = tint,
            StartTime = Clock.Time,
            Live = true,
            Body = hit.Body,
        };
        LiveCount++;
        next = (next + 1) % marks.Length;
        dirty = true;
    }

    /// <summary>Returns every mark on that object (or below it) at once, as a pickup does before it goes.</summary>
    public void FreeMarksOn(Placement obj)
    {
        for (int i = 0; i < marks.Length; i++)
        {
            ref var m = ref marks[i];
            if (m.Live && m.Parent != null && (m.Parent == obj || m.Parent.IsChildOf(obj)))
            {
                m.Live = false;
                LiveCount--;
                dirty = true;
            }
        }
    }

    protected override void OnLateFrame()
    {
        if (LiveCount == 0 && !dirty)
            return;
        double now = Clock.Time;
        int visible = 0;
        for (int i = 0; i < marks.Length; i++)
        {
            ref var m = ref marks[i];
            if (!m.Live)
                continue;
            double age = now - m.StartTime;
            if (age > 2 * markDuration || m.Parent == null || m.Parent.Object.IsDestroyed || !m.Parent.Object.ActiveInHierarchy)
            {
                m.Live = false;
                LiveCount--;
                dirty = true;
                continue;
            }
            if (age < markDuration + 1)
            {
                visible++;
                if (age > markDuration || m.Body is { IsSleeping: false })
                    dirty = true;
            }
        }
        VisibleCount = visible;
        if (dirty)
            Rebuild(now);
    }

    private void Rebuild(double now)
    {
        dirty = false;
        var anchor = Vector3.Zero;
        bool anchored = false;
        for (int i = 0; i < marks.Length; i++)
        {
            ref var m = ref marks[i];
            int v = i * 4;
            double age = now - m.StartTime;
            if (!m.Live || age >= markDuration + 1)
            {
                // Unused places collapse to one point: no area, no pixels, and bounds that stay tight.
                vertices[v] = vertices[v + 1] = vertices[v + 2] = vertices[v + 3] = anchor;
                colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = Color.Clear;
                continue;
            }
            float alpha = age <= markDuration ? 1f : GameMath.Clamp01((float)(markDuration + 1 - age));
            var p = m.Parent!;
            var c = p.TransformPoint(m.LocalPoint);
            var n = Vector3.Normalize(p.TransformDirection(m.LocalNormal));
            var t = Vector3.Normalize(p.TransformDirection(m.LocalTangent));
            var b = Vector3.Cross(n, t);
            var hx = t * (m.Size.X * 0.5f);
            var hy = b * (m.Size.Y * 0.5f);
            vertices[v] = c - hx - hy;
            vertices[v + 1] = c + hx - hy;
            vertices[v + 2] = c + hx + hy;
            vertices[v + 3] = c - hx + hy;
            normals[v] = normals[v + 1] = normals[v + 2] = normals[v + 3] = n;
            var col = m.Tint with { A = m.Tint.A * alpha };
            colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = col;
            if (!anchored)
            {
                anchored = true;
                anchor = c;
                // Places before the first drawn mark collapse onto it too.
                for (int k = 0; k < v; k++)
                    vertices[k] = c;
            }
        }
        mesh!.MarkChanged();
        if (rendererComponent != null)
            rendererComponent.Enabled = anchored;
    }
}
