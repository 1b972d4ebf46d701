using System.Numerics;

namespace GrimQuarter.Engine.Rendering;

// Shapes given by centre and size, wound so that they face out; UVs are the local surface
// position in metres, so a texture repeats every 1 / UvScale metres whatever the size of the
// shape, and the texture's up is the surface's up.
public sealed partial class MeshBuilder
{
    /// <summary>A flat triangle; its order is fixed so that it faces <paramref name="outward"/>.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc, Vector3 outward)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f)
            return;
        if (Vector3.Dot(n, outward) < 0f)
        {
            (b, c) = (c, b);
            (ub, uc) = (uc, ub);
            n = -n;
        }
        n = Vector3.Normalize(n);
        int i0 = Vertex(a, n, ua), i1 = Vertex(b, n, ub), i2 = Vertex(c, n, uc);
        Face(i0, i1, i2);
    }

    /// <summary>A triangle with its own vertex normals (smooth surfaces such as terrain); wound as given.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, Vector2 ua, Vector2 ub, Vector2 uc)
    {
        int i0 = Vertex(a, na, ua), i1 = Vertex(b, nb, ub), i2 = Vertex(c, nc, uc);
        Face(i0, i1, i2);
    }

    /// <summary>
    /// A flat rectangle centred on <paramref name="centre"/>; <paramref name="right"/> and
    /// <paramref name="up"/> are half extents as seen from the front (front normal = up × right).
    /// </summary>
    public void Quad(Vector3 centre, Vector3 right, Vector3 up)
    {
        var n = Vector3.Cross(up, right);
        if (n.LengthSquared() < 1e-14f)
            return;
        n = Vector3.Normalize(n);
        Vector3 a = centre - right - up, b = centre - right + up, c = centre + right + up, d = centre + right - up;
        var ru = Vector3.Normalize(right);
        var uu = Vector3.Normalize(up);
        var origin = UvFromCorner ? a : Vector3.Zero;
        Vector2 Uv(Vector3 p) => new(Vector3.Dot(p - origin, ru), -Vector3.Dot(p - origin, uu));
        int i0 = Vertex(a, n, Uv(a)), i1 = Vertex(b, n, Uv(b)), i2 = Vertex(c, n, Uv(c)), i3 = Vertex(d, n, Uv(d));
        Face(i0, i1, i2);
        Face(i0, i2, i3);
    }

    /// <summary>Which faces of a box to build (an open box is useful against walls and the ground).</summary>
    [Flags]
    public enum Faces
    {
        None = 0,
        Front = 1, // -Z
        Back = 2, // +Z
        Left = 4, // -X
        Right = 8, // +X
        Top = 16,
        Bottom = 32,
        Sides = Front | Back | Left | Right,
        All = Sides | Top | Bottom,
    }

    /// <summary>An axis-aligned box (in the current transform) given by centre and full size.</summary>
    public void Box(Vector3 centre, Vector3 size, Faces faces = Faces.All)
    {
        var h = size * 0.5f;
        var x = new Vector3(h.X, 0, 0);
        var y = new Vector3(0, h.Y, 0);
        var z = new Vector3(0, 0, h.Z);
        if ((faces & Faces.Front) != 0) Quad(centre - z, x, y);
        if ((faces & Faces.Back) != 0) Quad(centre + z, -x, y);
        if ((faces & Faces.Right) != 0) Quad(centre + x, z, y);
        if ((faces & Faces.Left) != 0) Quad(centre - x, -z, y);
        if ((faces & Faces.Top) != 0) Quad(centre + y, x, z);
        if ((faces & Faces.Bottom) != 0) Quad(centre - y, x, -z);
    }

    /// <summary>A box standing on the point <paramref name="baseCentre"/>.</summary>
    public void BoxOn(Vector3 baseCentre, Vector3 size, Faces faces = Faces.All) =>
        Box(baseCentre + new Vector3(0, size.Y * 0.5f, 0), size, faces);

    /// <summary>An upward-facing plane centred on <paramref name="centre"/>.</summary>
    public void Plane(Vector3 centre, float sizeX, float sizeZ) =>
        Quad(centre, new Vector3(sizeX * 0.5f, 0, 0), new Vector3(0, 0, sizeZ * 0.5f));

    /// <summary>
    /// A ramp (wedge) on <paramref name="baseCentre"/>: full height at the +Z end, zero at the −Z
    /// end, so walking along +Z climbs it. Closed.
    /// </summary>
    public void Wedge(Vector3 baseCentre, Vector3 size)
    {
        float hx = size.X * 0.5f, hz = size.Z * 0.5f, hy = size.Y;
        var o = baseCentre;
        Vector3 fl = o + new Vector3(-hx, 0, -hz), fr = o + new Vector3(hx, 0, -hz);
        Vector3 bl = o + new Vector3(-hx, 0, hz), br = o + new Vector3(hx, 0, hz);
        Vector3 tl = bl + new Vector3(0, hy, 0), tr = br + new Vector3(0, hy, 0);
        // Bottom, back, slope.
        Quad(o, new Vector3(hx, 0, 0), new Vector3(0, 0, -hz));
        Quad(o + new Vector3(0, hy * 0.5f, hz), new Vector3(-hx, 0, 0), new Vector3(0, hy * 0.5f, 0));
        var slopeUp = (tl - fl) * 0.5f;
        Quad((fl + fr + tl + tr) * 0.25f, new Vector3(hx, 0, 0), slopeUp);
        // The two triangular sides.
        Triangle(fl, bl, tl, SideUv(fl), SideUv(bl), SideUv(tl), -Vector3.UnitX);
        Triangle(fr, br, tr, SideUv(fr), SideUv(br), SideUv(tr), Vector3.UnitX);
        static Vector2 SideUv(Vector3 p) => new(p.Z, -p.Y);
    }

    /// <summary>Solid stairs climbing along +Z from <paramref name="baseFront"/> (centre of the lowest front edge).</summary>
    public void Stairs(Vector3 baseFront, float width, int steps, float rise, float run)
    {
        for (int i = 0; i < steps; i++)
        {
            float h = rise * (i + 1);
            BoxOn(baseFront + new Vector3(0, 0, run * (i + 0.5f)), new Vector3(width, h, run));
        }
    }

    /// <summary>An upright cylinder standing on <paramref name="baseCentre"/>, with smooth sides and optional flat caps.</summary>
    public void Cylinder(Vector3 baseCentre, float radius, float height, int segments = 12, bool caps = true, float topRadius = -1f)
    {
        if (topRadius < 0f) topRadius = radius;
        float circumference = MathF.Tau * MathF.Max(radius, topRadius);
        float slope = (radius - topRadius) / height;
        int start = positions.Count;
        for (int i = 0; i <= segments; i++)
        {
            float t = i / (float)segments, ang = t * MathF.Tau;
            var dir = new Vector3(MathF.Sin(ang), 0, MathF.Cos(ang));
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            Vertex(baseCentre + dir * radius, n, new Vector2(-t * circumference, 0));
            Vertex(baseCentre + dir * topRadius + new Vector3(0, height, 0), n, new Vector2(-t * circumference, -height));
        }
        for (int i = 0; i < segments; i++)
        {
            int b0 = start + i * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            // Angle grows from +Z toward +X: that is to the left seen from outside.
            Face(b0, b1, t1);
            Face(b0, t1, t0);
        }
        if (!caps)
            return;
        Disc(baseCentre + new Vector3(0, height, 0), topRadius, segments, up: true);
        Disc(baseCentre, radius, segments, up: false);
    }

    /// <summary>A flat disc facing up or down, with the same rim vertices as <see cref="Cylinder"/>.</summary>
    public void Disc(Vector3 centre, float radius, int segments, bool up)
    {
        if (radius <= 0f)
            return;
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int c = Vertex(centre, n, new Vector2(centre.X, up ? -centre.Z : centre.Z));
        int first = positions.Count;
        for (int i = 0; i <= segments; i++)
        {
            float ang = i / (float)segments * MathF.Tau;
            var p = centre + new Vector3(MathF.Sin(ang), 0, MathF.Cos(ang)) * radius;
            Vertex(p, n, new Vector2(p.X, up ? -p.Z : p.Z));
        }
        for (int i = 0; i < segments; i++)
        {
            int a = first + i, b = first + i + 1;
            // Seen from above the angle runs clockwise, the winding the front face needs.
            if (up) Face(c, a, b);
            else Face(c, b, a);
        }
    }

    /// <summary>
    /// A sphere, or the band of it between latitudes <paramref name="lat0"/> and <paramref name="lat1"/>
    /// (radians, −π/2 south pole to π/2 north pole), with smooth normals. Closed when whole.
    /// </summary>
    public void Sphere(Vector3 centre, float radius, int segments = 12, int rings = 8, float lat0 = -MathF.PI / 2f, float lat1 = MathF.PI / 2f, float stretchY = 0f)
    {
        int start = positions.Count;
        for (int r = 0; r <= rings; r++)
        {
            float lat = lat0 + (lat1 - lat0) * r / rings;
            float y = MathF.Sin(lat), cr = MathF.Cos(lat);
            if (r == 0 && lat0 <= -MathF.PI / 2f + 1e-4f) cr = 0f;
            if (r == rings && lat1 >= MathF.PI / 2f - 1e-4f) cr = 0f;
            float offset = lat > 0f ? stretchY : lat < 0f ? -stretchY : 0f;
            for (int s = 0; s <= segments; s++)
            {
                float t = s / (float)segments, ang = t * MathF.Tau;
                var n = new Vector3(MathF.Sin(ang) * cr, y, MathF.Cos(ang) * cr);
                var p = centre + n * radius + new Vector3(0, offset, 0);
                Vertex(p, n, new Vector2(-t * MathF.Tau * radius, -(lat * radius + offset)));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * row + s, b = a + 1, c = a + row, d = c + 1;
                bool southPole = r == 0 && lat0 <= -MathF.PI / 2f + 1e-4f;
                bool northPole = r == rings - 1 && lat1 >= MathF.PI / 2f - 1e-4f;
                if (!southPole) Face(a, b, d);
                if (!northPole) Face(a, d, c);
            }
        }
    }

    /// <summary>An upright capsule standing on <paramref name="baseCentre"/>; total height includes both caps.</summary>
    public void Capsule(Vector3 baseCentre, float radius, float height, int segments = 12, int capRings = 4)
    {
        // A sphere whose two halves are pulled apart by the straight part: the band across the
        // equator becomes the cylinder.
        float straight = MathF.Max(0f, height - 2f * radius);
        var mid = baseCentre + new Vector3(0, radius + straight * 0.5f, 0);
        Sphere(mid, radius, segments, capRings * 2 + 1, stretchY: straight * 0.5f);
    }
}
