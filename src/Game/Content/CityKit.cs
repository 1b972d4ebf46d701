/*
 * Builds the pieces of a city district from code: buildings, streets, props, vehicles, harbour and
 * ground. A piece draws into mesh builders fetched from k.Batch by texture and adds colliders,
 * triggers, lights and markers to the same KitOutput, so the seen and the solid shape are matched
 * by hand. To turn a shape, Batch.Local is set, builders are fetched again, and Local is put back
 * to identity. KitSamples lists ready-made CityKit calls. GroundKit adds terrain; its Park fills a
 * patch of heights and weights first and derives the triangles from it.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Rendering;
using static GrimQuarter.Engine.Rendering.MeshBuilder;

namespace GrimQuarter.Game.Content;

/// <summary>
/// A new style needs its two arms in FacadeOf; without them it falls to the last arm and shows the
/// lit plaster texture even when unlit.
/// </summary>
public enum WallStyle { Brick, Concrete, Plaster }

public enum GroundFloor { Facade, Shop, Door }

/// <summary>
/// The modular city kit. Every piece is built in its own frame (origin on the ground at the centre
/// of its footprint, its front facing −Z toward the street) into a <see cref="KitOutput"/> that the
/// caller has placed. Sizes are metres; building widths are whole 3 m window bays.
/// </summary>
public static class CityKit
{
    /// <summary>
    /// System.Numerics uses row vectors, so in the products below the left matrix acts first:
    /// RotX(90f) * T(0, 1.55f, -2.2f) turns a shape about its own origin and then moves it.
    /// Reversing the factors would swing it round the piece's origin.
    /// </summary>
    private static Matrix4x4 T(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);
    private static Matrix4x4 RotY(float deg) => Matrix4x4.CreateRotationY(deg * MathF.PI / 180f);
    private static Matrix4x4 RotX(float deg) => Matrix4x4.CreateRotationX(deg * MathF.PI / 180f);
    private static Matrix4x4 RotZ(float deg) => Matrix4x4.CreateRotationZ(deg * MathF.PI / 180f);
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    public static readonly Color LampLight = new(1f, 0.82f, 0.55f);

    private static string FacadeOf(WallStyle wall, bool lit) => (wall, lit) switch
    {
        (WallStyle.Brick, false) => TextureNames.FacadeBrick,
        (WallStyle.Brick, true) => TextureNames.FacadeBrickLit,
        (WallStyle.Concrete, false) => TextureNames.FacadeConcrete,
        (WallStyle.Concrete, true) => TextureNames.FacadeConcreteLit,
        (WallStyle.Plaster, false) => TextureNames.FacadePlaster,
        _ => TextureNames.FacadePlasterLit,
    };

    /// <summary>
    /// A block of flats or offices: a ground floor band (shops, doors or plain windows), window rows
    /// above, ledges, a cornice, a flat walkable roof with a parapet and some roof plant.
    /// </summary>
    public static void Building(KitOutput k, float width, float height, float depth, WallStyle wall, GroundFloor ground, bool lit, uint seed, bool parapet = true)
    {
        var facade = FacadeOf(wall, lit);
        string groundMat = ground switch
        {
            GroundFloor.Shop => lit ? TextureNames.ShopFrontLit : TextureNames.ShopFront,
            GroundFloor.Door => TextureNames.DoorFront,
            _ => facade,
        };
        // Sides only, because the storey above or the roof plane covers the top of this band. The
        // upper box is skipped at 3 m or less, where its height would be zero or negative.
        k.Batch.For(groundMat, uvFromCorner: true).BoxOn(Vector3.Zero, V(width, 3f, depth), Faces.Sides);
        if (height > 3f)
            k.Batch.For(facade, uvFromCorner: true).BoxOn(V(0, 3f, 0), V(width, height - 3f, depth), Faces.Sides);
        k.Batch.For(TextureNames.Roof).Plane(V(0, height, 0), width, depth);

        var c = k.Batch.For(TextureNames.Concrete);
        c.Color = new Color(0.92f, 0.9f, 0.86f);
        c.BoxOn(V(0, 2.95f, 0), V(width + 0.16f, 0.22f, depth + 0.16f));
        c.BoxOn(V(0, height - 0.3f, 0), V(width + 0.3f, 0.3f, depth + 0.3f));
        k.BoxOn(Vector3.Zero, V(width, height, depth), SurfaceTags.Stone);
        if (parapet)
            Parapet(k, c, width, height, depth);
        // Only larger roofs with a parapet get plant: 12 by 12 m is 144 and qualifies, 9 by 12 m
        // is 108 and does not. The offset comes from hashing the seed, so the same seed puts it in
        // the same place; taking 5 m off the width limits a 12 m roof to 3.5 m either side, clear
        // of the parapet.
        if (width * depth >= 120f && parapet)
        {
            float ax = (Noise.Hash01(1, 2, seed) - 0.5f) * (width - 5f);
            float az = (Noise.Hash01(3, 4, seed) - 0.5f) * (depth - 5f);
            var m = k.Batch.For(TextureNames.Metal);
            m.Color = new Color(0.75f, 0.77f, 0.8f);
            m.BoxOn(V(ax, height, az), V(2f, 1.2f, 1.5f));
            k.BoxOn(V(ax, height, az), V(2f, 1.2f, 1.5f), SurfaceTags.Metal);
            float hx = -ax * 0.6f, hz = -az * 0.6f;
            k.Batch.For(TextureNames.Concrete).BoxOn(V(hx, height, hz), V(3f, 2.6f, 3f));
            k.BoxOn(V(hx, height, hz), V(3f, 2.6f, 3f), SurfaceTags.Stone);
        }
    }

    private static void Parapet(KitOutput k, MeshBuilder c, float width, float height, float depth)
    {
        const float pt = 0.25f, ph = 0.9f;
        c.BoxOn(V(0, height, -depth / 2 + pt / 2), V(width, ph, pt));
        c.BoxOn(V(0, height, depth / 2 - pt / 2), V(width, ph, pt));
        // The walls along X take the corners, so these are shorter by both thicknesses and nothing
        // overlaps: on a 12 m depth they are 11.5 m long. The four colliders below repeat the
        // drawn boxes and must be changed with them.
        c.BoxOn(V(-width / 2 + pt / 2, height, 0), V(pt, ph, depth - 2 * pt));
        c.BoxOn(V(width / 2 - pt / 2, height, 0), V(pt, ph, depth - 2 * pt));
        k.BoxOn(V(0, height, -depth / 2 + pt / 2), V(width, ph, pt), SurfaceTags.Stone);
        k.BoxOn(V(0, height, depth / 2 - pt / 2), V(width, ph, pt), SurfaceTags.Stone);
        k.BoxOn(V(-width / 2 + pt / 2, height, 0), V(pt, ph, depth - 2 * pt), SurfaceTags.Stone);
        k.BoxOn(V(width / 2 - pt / 2, height, 0), V(pt, ph, depth - 2 * pt), SurfaceTags.Stone);
    }

    /// <summary>A two-storey house with a door front, a pitched roof and a chimney.</summary>
    public static void House(KitOutput k, float width, float depth, Color roofTint, bool lit, uint seed)
    {
        const float h = 6f, rise = 2.6f;
        k.Batch.For(TextureNames.DoorFront, uvFromCorner: true).BoxOn(Vector3.Zero, V(width, 3f, depth), Faces.Sides);
        k.Batch.For(FacadeOf(WallStyle.Plaster, lit), uvFromCorner: true).BoxOn(V(0, 3f, 0), V(width, 3f, depth), Faces.Sides);
        var roof = k.Batch.For(TextureNames.Roof);
        roof.Color = roofTint;
        // Half the roof's depth, including a 0.4 m overhang. For a depth of 8 m it is 4.4, so the
        // first wedge is centred at −2.2 and ends at z = 0, the ridge line.
        float half = depth / 2f + 0.4f;
        roof.Wedge(V(0, h, -half / 2f), V(width + 0.6f, rise, half));
        // The rear slope is the front one turned half a turn about Y, so the high edges meet at
        // the ridge. The builder is fetched and tinted again after Local changes, and Local is
        // reset before the chimney.
        k.Batch.Local = RotY(180f) * T(0, 0, 0);
        roof = k.Batch.For(TextureNames.Roof);
        roof.Color = roofTint;
        roof.Wedge(V(0, h, -half / 2f), V(width + 0.6f, rise, half));
        k.Batch.Local = Matrix4x4.Identity;
        float cx = (Noise.Hash01(5, 6, seed) - 0.5f) * (width - 2f);
        k.Batch.For(TextureNames.Brick).BoxOn(V(cx, h, depth * 0.2f), V(0.7f, rise + 0.8f, 0.7f));
        k.BoxOn(Vector3.Zero, V(width, h, depth), SurfaceTags.Stone);
        // A flat box of half the rise stands in for the slopes, so its top is 1.3 m above the
        // walls: higher than the eaves and lower than the ridge.
        k.BoxOn(V(0, h, 0), V(width, rise * 0.5f, depth), SurfaceTags.Stone);
        // The front step.
        k.Batch.For(TextureNames.Concrete).BoxOn(V(-width / 2f + 1.5f, 0, -depth / 2f - 0.4f), V(1.6f, 0.18f, 0.8f));
    }

    /// <summary>
    /// The bank: steps up to a plinth, a columned portico, a hall with a door gap, a counter and a
    /// round vault door on the back wall. Markers "BankEntrance" and "BankVault".
    /// </summary>
    public static void Bank(KitOutput k, float width, float depth, bool lit)
    {
        const float plinth = 0.6f, wallH = 9f, t = 0.5f, porch = 3f, doorW = 3.2f, doorH = 4.2f;
        float front = -depth / 2f + porch;
        var con = k.Batch.For(TextureNames.Pavement);
        con.BoxOn(Vector3.Zero, V(width, plinth, depth), Faces.Top);
        var side = k.Batch.For(TextureNames.Concrete);
        side.Color = new Color(0.95f, 0.93f, 0.88f);
        side.BoxOn(Vector3.Zero, V(width, plinth, depth), Faces.Sides);
        // Three steps of 0.3 m start 0.9 m out and so end at the plinth's edge, each rising a
        // third of its height. The colliders in the loop are boxes from the ground to each tread,
        // 0.2, 0.4 and 0.6 m tall, and must follow any change to count or run.
        side.Stairs(V(0, 0, -depth / 2f - 0.9f), width - 4f, 3, plinth / 3f, 0.3f);
        k.BoxOn(Vector3.Zero, V(width, plinth, depth), SurfaceTags.Stone);
        for (int i = 0; i < 3; i++)
            k.BoxOn(V(0, 0, -depth / 2f - 0.9f + 0.3f * (i + 0.5f)), V(width - 4f, plinth / 3f * (i + 1), 0.3f), SurfaceTags.Stone);

        var wallMat = FacadeOf(WallStyle.Concrete, lit);
        var w = k.Batch.For(wallMat, uvFromCorner: true);
        // What is left on either side of the door. With a 24 m width it is 10.4, and a centre of
        // (3.2 + 10.4) / 2 = 6.8 makes the wall run from 1.6 to 12, from the door jamb to the
        // corner.
        float sideW = (width - doorW) / 2f;
        // Draws a wall and its collider from the same numbers, so the door gap that is seen is the
        // gap that can be walked through.
        void WallBox(Vector3 at, Vector3 size)
        {
            w.BoxOn(at, size);
            k.BoxOn(at, size, SurfaceTags.Stone);
        }
        WallBox(V(-(doorW + sideW) / 2f, plinth, front + t / 2f), V(sideW, wallH, t));
        WallBox(V((doorW + sideW) / 2f, plinth, front + t / 2f), V(sideW, wallH, t));
        WallBox(V(0, plinth + doorH, front + t / 2f), V(doorW, wallH - doorH, t));
        // The side walls start behind the front wall and run to the rear edge: at a 20 m depth
        // from −6.5 to 10, length 16.5, centre 1.75. The back wall is shortened by both
        // thicknesses to fit between them.
        WallBox(V(-width / 2f + t / 2f, plinth, (front + t + depth / 2f) / 2f), V(t, wallH, depth / 2f - front - t));
        WallBox(V(width / 2f - t / 2f, plinth, (front + t + depth / 2f) / 2f), V(t, wallH, depth / 2f - front - t));
        WallBox(V(0, plinth, depth / 2f - t / 2f), V(width - 2 * t, wallH, t));

        var roof = k.Batch.For(TextureNames.Concrete);
        roof.Color = new Color(0.9f, 0.88f, 0.84f);
        roof.BoxOn(V(0, plinth + wallH, 0), V(width + 0.4f, 0.9f, depth + 0.4f));
        k.BoxOn(V(0, plinth + wallH, 0), V(width + 0.4f, 0.9f, depth + 0.4f), SurfaceTags.Stone);
        // A stepped pediment over the portico.
        roof.BoxOn(V(0, plinth + wallH + 0.9f, -depth / 2f + 0.6f), V(width * 0.7f, 0.7f, 1.2f));
        roof.BoxOn(V(0, plinth + wallH + 1.6f, -depth / 2f + 0.6f), V(width * 0.4f, 0.6f, 1.2f));
        var sign = k.Batch.For(TextureNames.Metal);
        sign.Color = new Color(0.25f, 0.22f, 0.18f);
        // Box is centred on its point, unlike BoxOn, which stands on it. The 0.05 offset is half
        // the sign's thickness, so its back touches the wall.
        sign.Box(V(0, plinth + wallH - 0.6f, front - 0.05f), V(doorW + 2f, 0.8f, 0.1f));

        var col = k.Batch.For(TextureNames.Concrete);
        col.Color = new Color(0.96f, 0.95f, 0.92f);
        int columns = 6;
        for (int i = 0; i < columns; i++)
        {
            float x = -width / 2f + 1.5f + i * (width - 3f) / (columns - 1);
            // Columns in front of the door are left out to keep the way in clear. At 18 m the six
            // places are 3 m apart from −7.5, and the two at ±1.5 fall inside the 2.1 m limit,
            // which leaves four.
            if (MathF.Abs(x) < doorW / 2f + 0.5f)
                continue;
            col.Cylinder(V(x, plinth, -depth / 2f + 0.8f), 0.45f, wallH, 12);
            col.BoxOn(V(x, plinth, -depth / 2f + 0.8f), V(1.1f, 0.3f, 1.1f));
            k.BoxOn(V(x, plinth, -depth / 2f + 0.8f), V(0.9f, wallH, 0.9f), SurfaceTags.Stone);
        }

        var wood = k.Batch.For(TextureNames.Wood);
        wood.Color = new Color(0.8f, 0.6f, 0.45f);
        wood.BoxOn(V(0, plinth, depth * 0.1f), V(width * 0.4f, 1.1f, 0.8f));
        k.BoxOn(V(0, plinth, depth * 0.1f), V(width * 0.4f, 1.1f, 0.8f), SurfaceTags.Wood);

        // The vault door faces the hall from the back wall.
        k.Batch.Local = RotX(-90f) * T(0, plinth + 1.8f, depth / 2f - t);
        // The turn set just above sends a builder's +Y to −Z, so heights here count outward from
        // the back wall into the hall: the disc is 0.35 m thick, the hub sits on it, and the two
        // bars cross through the hub at 0.45.
        var vault = k.Batch.For(TextureNames.Metal);
        vault.Color = new Color(0.7f, 0.72f, 0.76f);
        vault.Cylinder(Vector3.Zero, 1.5f, 0.35f, 24);
        vault.Cylinder(V(0, 0.35f, 0), 0.35f, 0.25f, 12);
        vault.Box(V(0, 0.45f, 0), V(1.8f, 0.1f, 0.12f));
        vault.Box(V(0, 0.45f, 0), V(0.12f, 0.1f, 1.8f));
        k.Batch.Local = Matrix4x4.Identity;
        k.Box(V(0, plinth + 1.8f, depth / 2f - t - 0.2f), V(3f, 3f, 0.4f), SurfaceTags.Metal);

        k.Light(V(0, plinth + wallH - 1.5f, depth * 0.1f), new Color(1f, 0.9f, 0.75f), 18f, 1.2f);
        k.Marker("BankEntrance", V(0, plinth, front - 1.5f), 180f);
        k.Marker("BankVault", V(0, plinth, depth / 2f - t - 2f), 0f);
    }

    /// <summary>A warehouse of corrugated sheet with a large door at the front.</summary>
    public static void Warehouse(KitOutput k, float width, float height, float depth, Color tint)
    {
        var s = k.Batch.For(TextureNames.Corrugated);
        s.Color = tint;
        s.BoxOn(Vector3.Zero, V(width, height, depth), Faces.Sides);
        var r = k.Batch.For(TextureNames.Metal);
        r.Color = new Color(0.6f, 0.6f, 0.62f);
        r.BoxOn(V(0, height, 0), V(width + 0.4f, 0.3f, depth + 0.4f));
        var d = k.Batch.For(TextureNames.Corrugated);
        d.Color = new Color(0.35f, 0.36f, 0.38f);
        // The door is a fixed 6 by 5.5 m panel laid on the wall, with the stripe above it and the
        // lamp at 6.2 m, so the warehouse should be wider than 6.4 m and higher than about 6.3 m.
        // It is only drawn; the collider below closes the whole front.
        d.Box(V(0, 2.75f, -depth / 2f - 0.03f), V(6f, 5.5f, 0.06f));
        var h = k.Batch.For(TextureNames.Hazard);
        h.Box(V(0, 5.7f, -depth / 2f - 0.05f), V(6.4f, 0.3f, 0.1f));
        k.BoxOn(Vector3.Zero, V(width, height, depth), SurfaceTags.Metal);
        k.Light(V(0, 6.2f, -depth / 2f - 0.8f), LampLight, 14f, 1f);
        var lamp = k.Batch.For(TextureNames.Glow);
        lamp.Box(V(0, 6.2f, -depth / 2f - 0.3f), V(0.6f, 0.2f, 0.6f));
    }

    /// <summary>A road of the given length along Z (width 8 m) with zebra crossings at its ends when asked.</summary>
    public static void Road(KitOutput k, float length, bool crossings)
    {
        const float width = 8f;
        // Quad takes a centre and two half-extent vectors. Their signs choose the side that shows:
        // +Z here faces up, while the lamp's glowing quad and the underside of the water use −Z to
        // face down.
        k.Batch.For(TextureNames.Road, uvFromCorner: true).Quad(Vector3.Zero, V(width / 2f, 0, 0), V(0, 0, length / 2f));
        if (crossings)
        {
            var p = k.Batch.For(TextureNames.Paint);
            p.Color = new Color(0.9f, 0.9f, 0.86f);
            for (int end = -1; end <= 1; end += 2)
            {
                // x runs from −3.25 to 2.75, which gives seven bars half a metre wide. They lie
                // 0.01 above the road so the two surfaces don't flicker, and cover 0.5 to 3.1 m
                // from the end.
                for (float x = -3.25f; x < 3.6f; x += 1f)
                    p.Quad(V(x, 0.01f, end * (length / 2f - 1.8f)), V(0.25f, 0, 0), V(0, 0, 1.3f));
            }
        }
        // Centred half a metre down, so the 1 m slab has its top at y = 0. Junction does the same,
        // and Pavement lifts its slab so that the top is at 0.15.
        k.Box(V(0, -0.5f, 0), V(width, 1f, length), SurfaceTags.Stone);
    }

    /// <summary>A square of plain asphalt where roads meet.</summary>
    public static void Junction(KitOutput k, float size)
    {
        k.Batch.For(TextureNames.Asphalt).Plane(Vector3.Zero, size, size);
        k.Box(V(0, -0.5f, 0), V(size, 1f, size), SurfaceTags.Stone);
    }

    /// <summary>A raised pavement slab; its edges are the kerbs.</summary>
    public static void Pavement(KitOutput k, float width, float depth)
    {
        const float h = 0.15f;
        k.Batch.For(TextureNames.Pavement).BoxOn(Vector3.Zero, V(width, h, depth), Faces.Top);
        var kerb = k.Batch.For(TextureNames.Concrete);
        kerb.Color = new Color(0.85f, 0.84f, 0.8f);
        kerb.BoxOn(Vector3.Zero, V(width, h, depth), Faces.Sides);
        k.Box(V(0, h - 0.5f, 0), V(width, 1f, depth), SurfaceTags.Stone);
    }

    /// <summary>A street lamp whose arm reaches over −Z; the light hangs under its head.</summary>
    public static void StreetLamp(KitOutput k)
    {
        var m = k.Batch.For(TextureNames.Metal);
        m.Color = new Color(0.28f, 0.3f, 0.32f);
        m.Cylinder(Vector3.Zero, 0.1f, 6f, 8, true, 0.06f);
        m.BoxOn(Vector3.Zero, V(0.3f, 0.5f, 0.3f));
        m.Box(V(0, 5.95f, -0.65f), V(0.08f, 0.08f, 1.4f));
        m.Box(V(0, 5.9f, -1.3f), V(0.36f, 0.16f, 0.6f));
        // The head's underside is at 5.82, so the glowing quad hangs 0.01 below it instead of
        // lying in its plane. The light sits lower still at 5.5, outside the head.
        k.Batch.For(TextureNames.Glow).Quad(V(0, 5.81f, -1.3f), V(0.15f, 0, 0), V(0, 0, -0.26f));
        k.Light(V(0, 5.5f, -1.3f), LampLight, 16f, 1f);
        k.BoxOn(Vector3.Zero, V(0.3f, 6f, 0.3f), SurfaceTags.Metal);
    }

    /// <summary>A solid board fence along X with posts every 2 m.</summary>
    public static void WoodFence(KitOutput k, float length, float height = 1.8f)
    {
        var w = k.Batch.For(TextureNames.Wood);
        w.Color = new Color(0.78f, 0.66f, 0.52f);
        w.BoxOn(Vector3.Zero, V(length, height, 0.05f));
        w.Color = new Color(0.6f, 0.5f, 0.4f);
        // One post per 2 m plus the end one: 8 m gives 5, and 5 m gives 3 at 2.5 m spacing. The
        // minimum of 2 also protects the division by posts − 1, which would be by zero for a fence
        // under 2 m. Railing counts the same way.
        int posts = Math.Max(2, (int)(length / 2f) + 1);
        for (int i = 0; i < posts; i++)
            w.BoxOn(V(-length / 2f + i * length / (posts - 1), 0, 0.06f), V(0.1f, height + 0.1f, 0.08f));
        // The solid part is 0.2 m deep and the trigger after it 1.1 m, so a body within 0.45 m of
        // the fence is already inside the rustle volume.
        k.BoxOn(Vector3.Zero, V(length, height, 0.2f), SurfaceTags.Wood);
        // Brushing along it makes it creak.
        k.Trigger(V(0, height / 2f, 0), V(length, height, 1.1f), SurfaceTags.Wood, ColliderRole.FenceRustle);
    }

    /// <summary>A steel railing along X (quays, rooftops).</summary>
    public static void Railing(KitOutput k, float length)
    {
        var m = k.Batch.For(TextureNames.Metal);
        m.Color = new Color(0.85f, 0.7f, 0.2f);
        int posts = Math.Max(2, (int)(length / 2f) + 1);
        for (int i = 0; i < posts; i++)
            m.BoxOn(V(-length / 2f + i * length / (posts - 1), 0, 0), V(0.06f, 1.05f, 0.06f));
        m.Box(V(0, 1.05f, 0), V(length, 0.06f, 0.06f));
        m.Box(V(0, 0.55f, 0), V(length, 0.05f, 0.05f));
        k.BoxOn(Vector3.Zero, V(length, 1.1f, 0.15f), SurfaceTags.Metal);
    }

    public static void BrickWall(KitOutput k, float length, float height, float thickness = 0.3f)
    {
        k.Batch.For(TextureNames.Brick).BoxOn(Vector3.Zero, V(length, height, thickness));
        var cap = k.Batch.For(TextureNames.Concrete);
        cap.BoxOn(V(0, height, 0), V(length + 0.05f, 0.08f, thickness + 0.08f));
        k.BoxOn(Vector3.Zero, V(length, height + 0.08f, thickness), SurfaceTags.Stone);
    }

    /// <summary>A 3 m concrete road barrier, or a striped timber one on steel legs.</summary>
    public static void Barrier(KitOutput k, bool striped)
    {
        if (striped)
        {
            var m = k.Batch.For(TextureNames.Metal);
            m.Color = new Color(0.3f, 0.3f, 0.32f);
            m.BoxOn(V(-1.3f, 0, 0), V(0.08f, 1f, 0.5f));
            m.BoxOn(V(1.3f, 0, 0), V(0.08f, 1f, 0.5f));
            k.Batch.For(TextureNames.Hazard).Box(V(0, 0.85f, 0), V(3f, 0.3f, 0.05f));
            k.BoxOn(Vector3.Zero, V(3f, 1f, 0.5f), SurfaceTags.Metal);
            return;
        }
        var c = k.Batch.For(TextureNames.Concrete);
        c.Color = new Color(0.9f, 0.89f, 0.86f);
        c.BoxOn(Vector3.Zero, V(3f, 0.3f, 0.6f));
        c.BoxOn(V(0, 0.3f, 0), V(3f, 0.55f, 0.28f));
        k.BoxOn(Vector3.Zero, V(3f, 0.85f, 0.6f), SurfaceTags.Stone);
    }

    public static void Crate(KitOutput k, float size, uint seed)
    {
        var w = k.Batch.For(TextureNames.Wood);
        float tone = 0.75f + 0.25f * Noise.Hash01(7, 8, seed);
        w.Color = new Color(tone, tone * 0.9f, tone * 0.75f);
        w.BoxOn(Vector3.Zero, V(size, size, size));
        k.BoxOn(Vector3.Zero, V(size, size, size), SurfaceTags.Wood);
    }

    public static void Barrel(KitOutput k, Color tint)
    {
        var m = k.Batch.For(TextureNames.Metal);
        m.Color = tint;
        m.Cylinder(Vector3.Zero, 0.3f, 0.9f, 12);
        // The hoops are 0.015 m wider than the drum, so they stand out of it. A colour applies to
        // what is added after it, so the darker tint must follow the drum.
        m.Color = tint * 0.7f;
        m.Cylinder(V(0, 0.22f, 0), 0.315f, 0.05f, 12);
        m.Cylinder(V(0, 0.63f, 0), 0.315f, 0.05f, 12);
        k.BoxOn(Vector3.Zero, V(0.6f, 0.9f, 0.6f), SurfaceTags.Metal);
    }

    /// <summary>A land mine: a flat olive disc with a pressure cap, flush with the ground.</summary>
    public static void Mine(KitOutput k)
    {
        var m = k.Batch.For(TextureNames.Metal);
        m.Color = new Color(0.32f, 0.36f, 0.22f);
        m.Cylinder(Vector3.Zero, 0.24f, 0.07f, 10);
        m.Color = new Color(0.2f, 0.2f, 0.18f);
        m.Cylinder(V(0, 0.07f, 0), 0.07f, 0.03f, 8);
        k.BoxOn(Vector3.Zero, V(0.48f, 0.1f, 0.48f), SurfaceTags.Metal);
    }

    /// <summary>A rusty drum with a fire in it; the flames' volume burns whoever leans in.</summary>
    public static void BurnBarrel(KitOutput k)
    {
        var m = k.Batch.For(TextureNames.Metal);
        m.Color = new Color(0.35f, 0.22f, 0.14f);
        m.Cylinder(Vector3.Zero, 0.3f, 0.85f, 12);
        m.Color = new Color(0.08f, 0.06f, 0.05f);
        m.Cylinder(V(0, 0.8f, 0), 0.27f, 0.03f, 12);
        k.BoxOn(Vector3.Zero, V(0.6f, 0.85f, 0.6f), SurfaceTags.Metal);
        // Reaches from the ground to 2 m and 0.4 m beyond the drum on each side; the drum's own
        // collider keeps a body out of the middle, so the volume has to be wider to be felt.
        k.Trigger(V(0, 1f, 0), V(1.4f, 2f, 1.4f), SurfaceTags.Metal, ColliderRole.DamageZone);
    }

    /// <summary>A timber pontoon deck on floats (a dynamic prop that rides the water).</summary>
    public static void Pontoon(KitOutput k)
    {
        var w = k.Batch.For(TextureNames.Wood);
        w.BoxOn(Vector3.Zero, V(3f, 0.3f, 3f));
        var f = k.Batch.For(TextureNames.Metal);
        f.Color = new Color(0.25f, 0.27f, 0.3f);
        f.BoxOn(V(-1.2f, -0.4f, 0), V(0.5f, 0.4f, 2.8f));
        f.BoxOn(V(1.2f, -0.4f, 0), V(0.5f, 0.4f, 2.8f));
        k.BoxOn(Vector3.Zero, V(3f, 0.3f, 3f), SurfaceTags.Wood);
    }

    /// <summary>A lying gas tank on two saddles.</summary>
    public static void GasTank(KitOutput k)
    {
        var m = k.Batch.For(TextureNames.Metal);
        m.Color = new Color(0.3f, 0.3f, 0.32f);
        m.BoxOn(V(-0.8f, 0, 0), V(0.25f, 0.5f, 1f));
        m.BoxOn(V(0.8f, 0, 0), V(0.25f, 0.5f, 1f));
        // Lays the capsule along X: the turn sends +Y to +X, so it starts at −1.3 and, 2.6 m long,
        // ends at 1.3. Its axis at 1.05 with a radius of 0.6 puts the top at 1.65, the collider's
        // height.
        k.Batch.Local = RotZ(-90f) * T(-1.3f, 1.05f, 0);
        var t = k.Batch.For(TextureNames.Paint);
        t.Color = new Color(0.9f, 0.9f, 0.88f);
        t.Capsule(Vector3.Zero, 0.6f, 2.6f, 12, 3);
        k.Batch.Local = Matrix4x4.Identity;
        k.BoxOn(Vector3.Zero, V(2.6f, 1.65f, 1.2f), SurfaceTags.Metal);
    }

    /// <summary>
    /// x is the tyre's outer face, not its centre: for −0.9 the tyre runs from −0.9 to −0.66, for
    /// 0.9 from 0.66 to 0.9. The method ends by setting Local to identity, so a turn set by the
    /// caller is lost.
    /// </summary>
    private static void Wheel(KitOutput k, float x, float z, float radius)
    {
        // A cylinder turned onto its side; its base sits on the inner face.
        float inner = x < 0 ? x : x - 0.24f;
        k.Batch.Local = RotZ(-90f) * T(inner, radius, z);
        var r = k.Batch.For(TextureNames.Rubber);
        r.Cylinder(Vector3.Zero, radius, 0.24f, 12);
        var hub = k.Batch.For(TextureNames.Metal);
        hub.Color = new Color(0.8f, 0.8f, 0.82f);
        hub.Cylinder(x < 0 ? V(0, -0.01f, 0) : V(0, 0.2f, 0), radius * 0.5f, 0.05f, 8);
        k.Batch.Local = Matrix4x4.Identity;
    }

    /// <summary>A saloon car facing −Z. Marker "Car".</summary>
    public static void Car(KitOutput k, Color paint)
    {
        var p = k.Batch.For(TextureNames.Paint);
        p.Color = paint;
        p.BoxOn(V(0, 0.32f, 0), V(1.8f, 0.62f, 4.3f));
        p.BoxOn(V(0, 1.52f, 0.25f), V(1.56f, 0.07f, 2.0f));
        var g = k.Batch.For(TextureNames.Glass);
        g.BoxOn(V(0, 0.94f, 0.25f), V(1.6f, 0.58f, 2.2f), Faces.Sides);
        var rub = k.Batch.For(TextureNames.Rubber);
        rub.BoxOn(V(0, 0.3f, -2.15f), V(1.84f, 0.22f, 0.12f));
        rub.BoxOn(V(0, 0.3f, 2.15f), V(1.84f, 0.22f, 0.12f));
        var lights = k.Batch.For(TextureNames.Glow);
        lights.Box(V(-0.62f, 0.75f, -2.16f), V(0.35f, 0.14f, 0.04f));
        lights.Box(V(0.62f, 0.75f, -2.16f), V(0.35f, 0.14f, 0.04f));
        var tail = k.Batch.For(TextureNames.Paint);
        tail.Color = new Color(0.8f, 0.08f, 0.06f);
        tail.Box(V(-0.65f, 0.78f, 2.16f), V(0.3f, 0.12f, 0.04f));
        tail.Box(V(0.65f, 0.78f, 2.16f), V(0.3f, 0.12f, 0.04f));
        foreach (var (x, z) in new[] { (-0.9f, -1.35f), (0.9f, -1.35f), (-0.9f, 1.35f), (0.9f, 1.35f) })
            Wheel(k, x, z, 0.34f);
        k.BoxOn(V(0, 0.1f, 0), V(1.8f, 1.45f, 4.3f), SurfaceTags.Metal, ColliderRole.Obstacle);
        k.Marker("Car", V(0, 0, 0));
    }

    /// <summary>A panel van facing −Z (the robbers' getaway van). Marker "Van".</summary>
    public static void Van(KitOutput k, Color paint)
    {
        var p = k.Batch.For(TextureNames.Paint);
        p.Color = paint;
        p.BoxOn(V(0, 0.4f, 0.45f), V(2.0f, 2.1f, 4.1f));
        p.BoxOn(V(0, 0.4f, -2.1f), V(2.0f, 0.9f, 1.0f));
        var g = k.Batch.For(TextureNames.Glass);
        g.Wedge(V(0, 1.3f, -1.6f + 0.0f), V(1.9f, 1.1f, 0.01f + 0.9f));
        var rub = k.Batch.For(TextureNames.Rubber);
        rub.BoxOn(V(0, 0.35f, -2.62f), V(2.04f, 0.25f, 0.12f));
        var lights = k.Batch.For(TextureNames.Glow);
        lights.Box(V(-0.7f, 0.95f, -2.61f), V(0.35f, 0.16f, 0.04f));
        lights.Box(V(0.7f, 0.95f, -2.61f), V(0.35f, 0.16f, 0.04f));
        foreach (var (x, z) in new[] { (-1.0f, -1.7f), (1.0f, -1.7f), (-1.0f, 1.6f), (1.0f, 1.6f) })
            Wheel(k, x, z, 0.38f);
        // Spans z from −2.6 to 2.5 and goes up to 2.5 m, the extent of bonnet and body together;
        // recompute it if either box moves.
        k.BoxOn(V(0, 0.1f, -0.05f), V(2.0f, 2.4f, 5.1f), SurfaceTags.Metal, ColliderRole.Obstacle);
        k.Marker("Van", V(0, 0, 0));
    }

    /// <summary>A square landing pad (marked "H") raised on a low deck. Marker "HelicopterPad".</summary>
    public static void HeliPad(KitOutput k, float size)
    {
        var deck = k.Batch.For(TextureNames.Concrete);
        deck.BoxOn(Vector3.Zero, V(size, 0.3f, size), Faces.Sides);
        var top = k.Batch.For(TextureNames.Helipad, uvFromCorner: true);
        // Scaling by 1 / size makes the marking span the pad once whatever its size, where a fixed
        // scale would repeat or crop it.
        top.UvScale = 1f / size;
        top.Plane(V(0, 0.3f, 0), size, size);
        var glow = k.Batch.For(TextureNames.Glow);
        glow.Color = new Color(1f, 0.3f, 0.2f);
        for (int sx = -1; sx <= 1; sx += 2)
        {
            for (int sz = -1; sz <= 1; sz += 2)
                glow.BoxOn(V(sx * (size / 2f - 0.3f), 0.3f, sz * (size / 2f - 0.3f)), V(0.2f, 0.15f, 0.2f));
        }
        k.BoxOn(Vector3.Zero, V(size, 0.3f, size), SurfaceTags.Stone);
        k.Marker("HelicopterPad", V(0, 0.3f, 0));
    }

    /// <summary>A light helicopter facing −Z: fuselage, cockpit glass, tail boom, rotors, skids. Marker "Helicopter".</summary>
    public static void Helicopter(KitOutput k, Color paint)
    {
        // The turn sends +Y to +Z, so the capsule starts at the nose, z = −2.2, and runs back 4.6
        // m to 2.4. The boom begins at 2.1, inside it.
        k.Batch.Local = RotX(90f) * T(0, 1.55f, -2.2f);
        var body = k.Batch.For(TextureNames.Paint);
        body.Color = paint;
        body.Capsule(Vector3.Zero, 0.95f, 4.6f, 14, 4);
        k.Batch.Local = Matrix4x4.Identity;
        var glass = k.Batch.For(TextureNames.Glass);
        glass.Sphere(V(0, 1.75f, -1.75f), 0.85f, 12, 8);
        body = k.Batch.For(TextureNames.Paint);
        body.Color = paint;
        body.Box(V(0, 1.9f, 4.2f), V(0.3f, 0.35f, 4.2f));
        body.Box(V(0, 2.45f, 6.1f), V(0.1f, 1.1f, 0.7f));
        var metal = k.Batch.For(TextureNames.Metal);
        metal.Color = new Color(0.25f, 0.25f, 0.27f);
        metal.Cylinder(V(0, 2.4f, 0.2f), 0.12f, 0.45f, 8);
        metal.Box(V(0, 2.9f, 0.2f), V(0.28f, 0.05f, 10.5f));
        metal.Box(V(0, 2.9f, 0.2f), V(10.5f, 0.05f, 0.28f));
        metal.Box(V(0.2f, 2.45f, 6.3f), V(0.04f, 1.5f, 0.14f));
        for (int s = -1; s <= 1; s += 2)
        {
            metal.Box(V(s * 1.0f, 0.06f, 0.1f), V(0.1f, 0.1f, 3.8f));
            metal.Box(V(s * 0.85f, 0.4f, -0.8f), V(0.08f, 0.7f, 0.08f));
            metal.Box(V(s * 0.85f, 0.4f, 1.0f), V(0.08f, 0.7f, 0.08f));
        }
        // Only the cabin is solid. Boom, fin and rotors have no collider, so bodies pass under and
        // through them.
        k.BoxOn(V(0, 0, 0), V(2.2f, 2.6f, 5.6f), SurfaceTags.Metal);
        k.Marker("Helicopter", V(0, 0, 0));
    }

    /// <summary>A broadleaf tree: a tapered trunk under three overlapping crowns.</summary>
    public static void Tree(KitOutput k, float height, uint seed)
    {
        var bark = k.Batch.For(TextureNames.Bark);
        bark.Cylinder(Vector3.Zero, 0.22f, height * 0.6f, 8, true, 0.13f);
        var leaves = k.Batch.For(TextureNames.Leaves);
        float r = height * 0.26f;
        float tone = 0.85f + 0.3f * Noise.Hash01(9, 10, seed);
        leaves.Color = new Color(tone, tone, tone * 0.9f);
        leaves.Sphere(V(0, height * 0.68f, 0), r, 10, 7);
        // One hashed direction places both smaller crowns, on opposite sides of the trunk and at
        // different heights, so trees differ by seed yet stay balanced.
        float a = Noise.Hash01(11, 12, seed) * MathF.Tau;
        leaves.Sphere(V(MathF.Sin(a) * r * 0.6f, height * 0.55f, MathF.Cos(a) * r * 0.6f), r * 0.7f, 8, 6);
        leaves.Sphere(V(-MathF.Sin(a) * r * 0.5f, height * 0.8f, -MathF.Cos(a) * r * 0.5f), r * 0.65f, 8, 6);
        // Only the trunk is solid. For a 7 m tree the lowest leaves are at about 2.6 m, so people
        // can walk beneath them.
        k.BoxOn(Vector3.Zero, V(0.45f, height * 0.6f, 0.45f), SurfaceTags.Wood);
    }

    public static void Bush(KitOutput k, float size)
    {
        // The scale flattens the ball and lowers its centre from 0.5 to 0.35 of the size, the
        // height used for the trigger. Local is reset first, and the trigger's numbers already
        // include the 0.7. There is no solid collider, so a bush can be walked through.
        k.Batch.Local = Matrix4x4.CreateScale(1f, 0.7f, 1f);
        var leaves = k.Batch.For(TextureNames.Leaves);
        leaves.Color = new Color(0.8f, 0.95f, 0.75f);
        leaves.Sphere(V(0, size * 0.5f, 0), size * 0.6f, 8, 6);
        k.Batch.Local = Matrix4x4.Identity;
        k.Trigger(V(0, size * 0.35f, 0), V(size * 1.1f, size * 0.7f, size * 1.1f), SurfaceTags.Dirt, ColliderRole.FoliageRustle);
    }

    public static void Bench(KitOutput k)
    {
        var w = k.Batch.For(TextureNames.Wood);
        w.Color = new Color(0.75f, 0.55f, 0.38f);
        for (int i = 0; i < 3; i++)
            w.BoxOn(V(0, 0.43f, -0.15f + i * 0.15f), V(1.8f, 0.05f, 0.12f));
        w.BoxOn(V(0, 0.6f, 0.26f), V(1.8f, 0.12f, 0.04f));
        w.BoxOn(V(0, 0.78f, 0.26f), V(1.8f, 0.12f, 0.04f));
        var m = k.Batch.For(TextureNames.Metal);
        m.Color = new Color(0.2f, 0.22f, 0.2f);
        m.BoxOn(V(-0.75f, 0, 0.02f), V(0.06f, 0.9f, 0.55f));
        m.BoxOn(V(0.75f, 0, 0.02f), V(0.06f, 0.9f, 0.55f));
        k.BoxOn(Vector3.Zero, V(1.8f, 0.9f, 0.6f), SurfaceTags.Wood);
    }

    public static void Bin(KitOutput k)
    {
        var m = k.Batch.For(TextureNames.Metal);
        m.Color = new Color(0.25f, 0.45f, 0.3f);
        m.Cylinder(Vector3.Zero, 0.3f, 1.0f, 10);
        m.Color = new Color(0.2f, 0.2f, 0.2f);
        m.Cylinder(V(0, 1.0f, 0), 0.33f, 0.06f, 10);
        k.BoxOn(Vector3.Zero, V(0.6f, 1.06f, 0.6f), SurfaceTags.Metal);
    }

    /// <summary>
    /// A steel ladder against a wall behind it (+Z); the climbing volume stands in front (−Z) and a
    /// ledge trigger at the top helps the climber over.
    /// </summary>
    public static void Ladder(KitOutput k, float height)
    {
        var m = k.Batch.For(TextureNames.Metal);
        m.Color = new Color(0.55f, 0.57f, 0.6f);
        m.BoxOn(V(-0.25f, 0, 0), V(0.06f, height + 0.9f, 0.06f));
        m.BoxOn(V(0.25f, 0, 0), V(0.06f, height + 0.9f, 0.06f));
        // Rungs go on above the landing to just under height + 0.8, so there is something to hold
        // while stepping off; the rails end at height + 0.9.
        for (float y = 0.3f; y < height + 0.8f; y += 0.3f)
            m.Box(V(0, y, 0), V(0.5f, 0.04f, 0.04f));
        // The climbing volume ends at height + 0.4 and the ledge volume starts at height + 0.1, so
        // they overlap by 0.3 m and a climber passes from one to the other without a gap. Neither
        // is solid.
        k.Trigger(V(0, (height + 0.4f) / 2f, -0.35f), V(0.9f, height + 0.4f, 0.7f), SurfaceTags.Metal, ColliderRole.Ladder);
        k.Trigger(V(0, height + 0.5f, 0.1f), V(0.9f, 0.8f, 0.9f), SurfaceTags.Metal, ColliderRole.EdgeClimb);
    }

    /// <summary>An open lift shaft frame; the moving platform is a separate prop. Markers "LiftBottom", "LiftTop".</summary>
    public static void LiftShaft(KitOutput k, float travel)
    {
        var m = k.Batch.For(TextureNames.Metal);
        m.Color = new Color(0.8f, 0.65f, 0.15f);
        for (int sx = -1; sx <= 1; sx += 2)
        {
            for (int sz = -1; sz <= 1; sz += 2)
            {
                // The posts' inner faces are at 1.4 − 0.075 = 1.325 and LiftPlatform reaches 1.3,
                // so the platform clears them by 0.025 m. The extra 3 m of height is headroom at
                // the top stop.
                m.BoxOn(V(sx * 1.4f, 0, sz * 1.4f), V(0.15f, travel + 3f, 0.15f));
                k.BoxOn(V(sx * 1.4f, 0, sz * 1.4f), V(0.15f, travel + 3f, 0.15f), SurfaceTags.Metal);
            }
        }
        m.Box(V(0, travel + 3f, 0), V(3f, 0.15f, 3f));
        k.Marker("LiftBottom", V(0, 0, 0));
        k.Marker("LiftTop", V(0, travel, 0));
    }

    /// <summary>The lift's moving platform (a dynamic prop).</summary>
    public static void LiftPlatform(KitOutput k)
    {
        var m = k.Batch.For(TextureNames.Metal);
        m.Color = new Color(0.6f, 0.62f, 0.64f);
        m.BoxOn(Vector3.Zero, V(2.6f, 0.2f, 2.6f));
        k.Batch.For(TextureNames.Hazard).BoxOn(V(0, 0.2f, -1.25f), V(2.6f, 0.05f, 0.1f));
        k.BoxOn(Vector3.Zero, V(2.6f, 0.2f, 2.6f), SurfaceTags.Metal);
    }

    /// <summary>
    /// A swimming pool sunk into the ground: tiled basin, coping at pavement height, steps out at
    /// one end, the water surface (seen from above and below) and the water volume. Marker "Pool".
    /// </summary>
    public static void Pool(KitOutput k, float width, float length, float depth)
    {
        const float rim = 0.15f, waterDrop = 0.3f, wall = 0.3f;
        var tiles = k.Batch.For(TextureNames.Concrete);
        tiles.Color = new Color(0.7f, 0.88f, 0.95f);
        tiles.BoxOn(V(0, -depth - 0.3f, 0), V(width, 0.3f, length), Faces.Top);
        // The floor and the steps are under the water: walkers go round the pool, not through it.
        k.BoxOn(V(0, -depth - 0.3f, 0), V(width, 0.3f, length), SurfaceTags.Stone, ColliderRole.Obstacle);
        // Draws and blocks with the same box. It captures the variable tiles, not the builder it
        // holds now, so calls made after tiles is reassigned for the steps would take their
        // colour.
        void WallBox(Vector3 at, Vector3 size)
        {
            tiles.BoxOn(at, size, Faces.Sides);
            k.BoxOn(at, size, SurfaceTags.Stone);
        }
        float h = depth + rim;
        WallBox(V(0, -depth, -length / 2f - wall / 2f), V(width + 2 * wall, h, wall));
        WallBox(V(0, -depth, length / 2f + wall / 2f), V(width + 2 * wall, h, wall));
        WallBox(V(-width / 2f - wall / 2f, -depth, 0), V(wall, h, length));
        WallBox(V(width / 2f + wall / 2f, -depth, 0), V(wall, h, length));
        var coping = k.Batch.For(TextureNames.Pavement);
        // Four flat strips form a ring whose inner edge is the basin's edge. The end strips are
        // 2.2 m wider than the pool, 1.1 m each side, which is just the width of the side strips,
        // so the ring closes without overlap. The four boxes below put a 1 m thick floor under it.
        coping.Plane(V(0, rim, -length / 2f - 0.5f - wall / 2f), width + 2 * wall + 1.6f, 1f + wall);
        coping.Plane(V(0, rim, length / 2f + 0.5f + wall / 2f), width + 2 * wall + 1.6f, 1f + wall);
        coping.Plane(V(-width / 2f - wall / 2f - 0.4f, rim, 0), 0.8f + wall, length);
        coping.Plane(V(width / 2f + wall / 2f + 0.4f, rim, 0), 0.8f + wall, length);
        k.Box(V(0, rim - 0.5f, -length / 2f - 0.5f - wall / 2f), V(width + 2 * wall + 1.6f, 1f, 1f + wall), SurfaceTags.Stone);
        k.Box(V(0, rim - 0.5f, length / 2f + 0.5f + wall / 2f), V(width + 2 * wall + 1.6f, 1f, 1f + wall), SurfaceTags.Stone);
        k.Box(V(-width / 2f - wall / 2f - 0.4f, rim - 0.5f, 0), V(0.8f + wall, 1f, length), SurfaceTags.Stone);
        k.Box(V(width / 2f + wall / 2f + 0.4f, rim - 0.5f, 0), V(0.8f + wall, 1f, length), SurfaceTags.Stone);

        // Steps out along the +X wall, climbing toward −Z.
        int steps = (int)MathF.Ceiling(h / 0.25f);
        // Rounding the count up keeps a step at 0.25 m or less, and dividing the height by it
        // makes the last one end at the rim: a depth of 2.4 gives h = 2.55, 11 steps and a rise of
        // about 0.232.
        float rise = h / steps;
        // Stairs climbs toward +Z, so it is turned half a turn and started steps * 0.3 m from the
        // end wall; 11 steps start 3.3 m out and finish at it. The pool must be longer than that.
        k.Batch.Local = RotY(180f) * T(width / 2f - 0.75f, -depth, -length / 2f + steps * 0.3f);
        tiles = k.Batch.For(TextureNames.Concrete);
        tiles.Color = new Color(0.75f, 0.9f, 0.96f);
        tiles.Stairs(Vector3.Zero, 1.5f, steps, rise, 0.3f);
        k.Batch.Local = Matrix4x4.Identity;
        for (int i = 0; i < steps; i++)
        {
            float z = -length / 2f + steps * 0.3f - 0.3f * (i + 0.5f);
            k.BoxOn(V(width / 2f - 0.75f, -depth, z), V(1.5f, rise * (i + 1), 0.3f), SurfaceTags.Stone, ColliderRole.Obstacle);
        }

        float top = -waterDrop;
        var water = k.Batch.For(TextureNames.Water);
        water.Plane(V(0, top, 0), width, length);
        // The same surface facing down, for a viewer under water; it is 0.01 lower so that the two
        // don't share a plane.
        water.Quad(V(0, top - 0.01f, 0), V(width / 2f, 0, 0), V(0, 0, -length / 2f));
        // From the floor to the surface: a depth of 2.4 gives a volume 2.1 m high centred at
        // −1.35. The depth must exceed the 0.3 m drop, or the height turns to zero or less.
        k.Trigger(V(0, (top - depth) / 2f, 0), V(width, top + depth, length), SurfaceTags.Water, ColliderRole.WaterZone);
        k.Marker("Pool", V(0, top, 0));
    }

    /// <summary>Harbour water over a seabed, with the water volume; the top lies 1.2 m below the quay.</summary>
    public static void Sea(KitOutput k, float width, float length, float depth)
    {
        const float top = -1.2f;
        var water = k.Batch.For(TextureNames.Water);
        water.Plane(V(0, top, 0), width, length);
        water.Quad(V(0, top - 0.01f, 0), V(width / 2f, 0, 0), V(0, 0, -length / 2f));
        k.Batch.For(TextureNames.Sand).Plane(V(0, -depth, 0), width, length);
        k.Box(V(0, -depth - 0.5f, 0), V(width, 1f, length), SurfaceTags.Dirt);
        // Fills the space between seabed and surface: 8 m of depth gives a height of 6.8 centred
        // at −4.6. The depth must be more than 1.2 m.
        k.Trigger(V(0, (top - depth) / 2f, 0), V(width, depth + top, length), SurfaceTags.Water, ColliderRole.WaterZone);
    }

    /// <summary>A quay wall along X whose sea side faces −Z.</summary>
    public static void QuayWall(KitOutput k, float length, float depth)
    {
        var c = k.Batch.For(TextureNames.Concrete);
        c.Color = new Color(0.75f, 0.74f, 0.7f);
        // Only the sea side and the top are drawn, while the collider is the full block, so the
        // wall is meant to have ground behind it. Its top at 0.15 matches the height of Pavement.
        c.BoxOn(V(0, -depth, 0), V(length, depth + 0.15f, 1f), Faces.Front | Faces.Top);
        k.BoxOn(V(0, -depth, 0), V(length, depth + 0.15f, 1f), SurfaceTags.Stone);
        var bollard = k.Batch.For(TextureNames.Metal);
        bollard.Color = new Color(0.2f, 0.2f, 0.22f);
        for (float x = -length / 2f + 4f; x < length / 2f - 2f; x += 8f)
            bollard.Cylinder(V(x, 0.15f, -0.1f), 0.18f, 0.5f, 8);
    }

    /// <summary>A timber pier running along +Z from its base, on piles.</summary>
    public static void Pier(KitOutput k, float width, float length)
    {
        var w = k.Batch.For(TextureNames.Wood);
        w.Color = new Color(0.7f, 0.62f, 0.52f);
        w.BoxOn(V(0, -0.2f, length / 2f), V(width, 0.35f, length));
        k.BoxOn(V(0, -0.2f, length / 2f), V(width, 0.35f, length), SurfaceTags.Wood);
        w.Color = new Color(0.45f, 0.38f, 0.3f);
        // Pairs of piles every 4 m from 2 m out, five for a 20 m pier. They reach from −6 to 0,
        // inside the deck's thickness of −0.2 to 0.15, so no gap shows under it. They have no
        // collider.
        for (float z = 2f; z < length; z += 4f)
        {
            w.Cylinder(V(-width / 2f + 0.2f, -6f, z), 0.18f, 6f, 8);
            w.Cylinder(V(width / 2f - 0.2f, -6f, z), 0.18f, 6f, 8);
        }
    }

    /// <summary>A shipping container, 6 m or 12 m long along Z, painted by <paramref name="tint"/>.</summary>
    public static void Container(KitOutput k, bool longOne, Color tint)
    {
        float l = longOne ? 12.2f : 6.06f;
        var s = k.Batch.For(TextureNames.Corrugated);
        s.Color = tint;
        s.BoxOn(Vector3.Zero, V(2.44f, 2.6f, l));
        var f = k.Batch.For(TextureNames.Metal);
        f.Color = tint * 0.6f;
        f.Box(V(0, 1.3f, -l / 2f - 0.02f), V(2.2f, 2.3f, 0.04f));
        k.BoxOn(Vector3.Zero, V(2.44f, 2.6f, l), SurfaceTags.Metal);
    }

    /// <summary>
    /// A small freighter moored along X, its keel below the water: a painted hull, a deck, a
    /// bridge house with windows at the stern and a mast. Its deck stands 2.5 m above the quay.
    /// </summary>
    public static void Ship(KitOutput k, float length, Color hull)
    {
        const float width = 10f, keel = -5f, deck = 2.6f;
        var h = k.Batch.For(TextureNames.Metal);
        h.Color = hull;
        h.BoxOn(V(0, keel, 0), V(length, deck - keel, width));
        // The bow: a slope from the deck down to the waterline beyond the hull's end.
        k.Batch.Local = RotY(-90f) * T(length / 2f + 2f, 0f, 0f);
        // Local was turned just above so that the wedge's high side, its +Z, points back at the
        // hull. It spans 4 m centred 2 m beyond the end: for a 44 m ship from 22 to 26. Its height
        // is chosen so that it starts 2 m above the keel and ends level with the deck. The bow has
        // no collider.
        h = k.Batch.For(TextureNames.Metal);
        h.Color = hull * 0.8f;
        h.Wedge(V(0, keel + 2f, 0), V(width, deck - keel - 2f, 4f));
        k.Batch.Local = Matrix4x4.Identity;
        var d = k.Batch.For(TextureNames.Wood);
        d.Color = new Color(0.6f, 0.55f, 0.5f);
        d.Plane(V(0, deck + 0.01f, 0), length - 0.4f, width - 0.4f);
        var bridge = k.Batch.For(TextureNames.FacadeConcreteLit, uvFromCorner: true);
        bridge.BoxOn(V(-length / 2f + 5f, deck, 0), V(6f, 6f, 8f), Faces.Sides);
        var roof = k.Batch.For(TextureNames.Metal);
        roof.Color = new Color(0.85f, 0.85f, 0.82f);
        roof.BoxOn(V(-length / 2f + 5f, deck + 6f, 0), V(6.4f, 0.3f, 8.4f));
        roof.Cylinder(V(length / 6f, deck, 0), 0.2f, 9f, 8);
        roof.Box(V(length / 6f, deck + 7f, 0), V(0.15f, 0.15f, 5f));
        var rail = k.Batch.For(TextureNames.Metal);
        rail.Color = new Color(0.9f, 0.9f, 0.9f);
        rail.Box(V(0, deck + 1f, -width / 2f + 0.1f), V(length - 1f, 0.06f, 0.06f));
        rail.Box(V(0, deck + 1f, width / 2f - 0.1f), V(length - 1f, 0.06f, 0.06f));
        k.BoxOn(V(0, keel, 0), V(length, deck - keel, width), SurfaceTags.Metal);
        k.BoxOn(V(-length / 2f + 5f, deck, 0), V(6f, 6.3f, 8f), SurfaceTags.Metal);
        k.Marker("Ship", V(0, deck, 0));
    }

    /// <summary>A dock crane: a portal on four legs, a tower, a jib reaching over −Z and a cab.</summary>
    public static void Crane(KitOutput k, float height)
    {
        var m = k.Batch.For(TextureNames.Metal);
        m.Color = new Color(0.9f, 0.65f, 0.12f);
        for (int sx = -1; sx <= 1; sx += 2)
        {
            for (int sz = -1; sz <= 1; sz += 2)
            {
                m.BoxOn(V(sx * 4f, 0, sz * 4f), V(0.6f, 8f, 0.6f));
                k.BoxOn(V(sx * 4f, 0, sz * 4f), V(0.6f, 8f, 0.6f), SurfaceTags.Metal);
            }
        }
        m.BoxOn(V(0, 8f, 0), V(9f, 1f, 9f));
        // The tower stands on the portal's platform, whose top is at 9 m, so the height must be
        // more than 9. The cable further down hangs 12 m from the jib's underside, and needs more
        // than 12 to stay off the ground.
        m.BoxOn(V(0, 9f, 0), V(2.2f, height - 9f, 2.2f));
        m.Box(V(0, height + 0.5f, -10f), V(1.4f, 1f, 26f));
        m.Box(V(0, height + 3f, 0), V(0.4f, 5f, 0.4f));
        var c = k.Batch.For(TextureNames.Concrete);
        c.Box(V(0, height + 0.2f, 6.5f), V(2.6f, 2f, 3f));
        var g = k.Batch.For(TextureNames.Glass);
        g.Box(V(1.8f, height - 1.2f, -1f), V(1.6f, 1.8f, 2f));
        m.Color = new Color(0.2f, 0.2f, 0.2f);
        m.Box(V(0, height - 6f, -20f), V(0.08f, 12f, 0.08f));
        k.BoxOn(V(0, 8f, 0), V(9f, 1f, 9f), SurfaceTags.Metal);
    }
}

/// <summary>One sample of every kit piece, for checks and line-ups.</summary>
public static class KitSamples
{
    /// <summary>(name, build in a fresh output at the origin, every material part is a closed surface).</summary>
    public static readonly IReadOnlyList<(string Name, Action<KitOutput> Build, bool Closed)> All =
    [
        ("building", k => CityKit.Building(k, 12f, 15f, 12f, WallStyle.Brick, GroundFloor.Shop, false, 1), false),
        ("building_lit", k => CityKit.Building(k, 9f, 24f, 15f, WallStyle.Concrete, GroundFloor.Facade, true, 2), false),
        ("house", k => CityKit.House(k, 9f, 8f, new Engine.Color(0.7f, 0.35f, 0.3f), false, 3), false),
        ("bank", k => CityKit.Bank(k, 24f, 20f, false), false),
        ("warehouse", k => CityKit.Warehouse(k, 24f, 9f, 18f, new Engine.Color(0.6f, 0.65f, 0.7f)), false),
        ("road", k => CityKit.Road(k, 32f, true), false),
        ("junction", k => CityKit.Junction(k, 8f), false),
        ("pavement", k => CityKit.Pavement(k, 20f, 20f), false),
        ("street_lamp", CityKit.StreetLamp, false),
        ("wood_fence", k => CityKit.WoodFence(k, 8f), true),
        ("railing", k => CityKit.Railing(k, 8f), true),
        ("brick_wall", k => CityKit.BrickWall(k, 6f, 2f), true),
        ("barrier", k => CityKit.Barrier(k, false), true),
        ("barrier_striped", k => CityKit.Barrier(k, true), true),
        ("crate", k => CityKit.Crate(k, 1f, 4), true),
        ("barrel", k => CityKit.Barrel(k, new Engine.Color(0.7f, 0.15f, 0.1f)), true),
        ("gas_tank", CityKit.GasTank, true),
        ("mine", CityKit.Mine, true),
        ("burn_barrel", CityKit.BurnBarrel, true),
        ("pontoon", CityKit.Pontoon, true),
        ("car", k => CityKit.Car(k, new Engine.Color(0.2f, 0.3f, 0.6f)), false),
        ("van", k => CityKit.Van(k, new Engine.Color(0.15f, 0.15f, 0.17f)), false),
        ("helipad", k => CityKit.HeliPad(k, 12f), false),
        ("helicopter", k => CityKit.Helicopter(k, new Engine.Color(0.15f, 0.2f, 0.25f)), true),
        ("tree", k => CityKit.Tree(k, 7f, 5), true),
        ("bush", k => CityKit.Bush(k, 1.4f), true),
        ("bench", CityKit.Bench, true),
        ("bin", CityKit.Bin, true),
        ("ladder", k => CityKit.Ladder(k, 6f), true),
        ("lift_shaft", k => CityKit.LiftShaft(k, 6f), true),
        ("lift_platform", CityKit.LiftPlatform, false),
        ("pool", k => CityKit.Pool(k, 8f, 14f, 2.4f), false),
        ("sea", k => CityKit.Sea(k, 60f, 30f, 8f), false),
        ("quay_wall", k => CityKit.QuayWall(k, 30f, 8f), false),
        ("pier", k => CityKit.Pier(k, 4f, 20f), true),
        ("container", k => CityKit.Container(k, true, new Engine.Color(0.7f, 0.2f, 0.15f)), false),
        ("crane", k => CityKit.Crane(k, 22f), true),
        ("ship", k => CityKit.Ship(k, 44f, new Engine.Color(0.55f, 0.15f, 0.12f)), false),
    ];
}

/// <summary>Ground pieces: lawns, stairs and parks on terrain.</summary>
public static class GroundKit
{
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>A lawn at pavement height.</summary>
    public static void Lawn(KitOutput k, float width, float depth)
    {
        k.Batch.For(TextureNames.Grass).Plane(V(0, 0.15f, 0), width, depth);
        // Centre −0.35 plus half the 1 m thickness puts the top at 0.15, level with the drawn
        // grass.
        k.Box(V(0, -0.35f, 0), V(width, 1f, depth), SurfaceTags.Dirt);
    }

    /// <summary>
    /// Flat land around a district, just below street level, so the view never ends at the edge
    /// of the world: a square of <paramref name="size"/> metres with the district's own rectangle
    /// (<paramref name="innerMin"/>..<paramref name="innerMax"/>, X and Z in the piece's frame) left open.
    /// Its colliders keep anything from falling off.
    /// </summary>
    public static void Outskirts(KitOutput k, float size, Vector2 innerMin, Vector2 innerMax, string texture)
    {
        float h = size / 2f;
        var b = k.Batch.For(texture);
        string tag = texture == TextureNames.Grass ? SurfaceTags.Dirt : SurfaceTags.Stone;
        // Adds one rectangle given by two corners and the collider under it. A strip of 0.01 m or
        // less, or a negative one, is skipped, which happens when the district reaches the edge of
        // the square on that side. The −0.03 keeps the land below the streets at 0.
        void Part(float x0, float z0, float x1, float z1)
        {
            if (x1 - x0 <= 0.01f || z1 - z0 <= 0.01f)
                return;
            var c = V((x0 + x1) / 2f, -0.03f, (z0 + z1) / 2f);
            b.Plane(c, x1 - x0, z1 - z0);
            k.Box(c - V(0, 0.5f, 0), V(x1 - x0, 1f, z1 - z0), tag);
        }
        // The first two strips take the full width before and behind the district, the other two
        // only its depth, so the four neither overlap nor leave a gap. With size 200 and an
        // opening from (−40, −30) to (50, 30), the left strip is x −100 to −40, z −30 to 30. A
        // Vector2's Y holds Z here.
        Part(-h, -h, h, innerMin.Y);
        Part(-h, innerMax.Y, h, h);
        Part(-h, innerMin.Y, innerMin.X, innerMax.Y);
        Part(innerMax.X, innerMin.Y, h, innerMax.Y);
    }

    /// <summary>Outdoor concrete stairs climbing along +Z to <paramref name="height"/>.</summary>
    public static void Stairs(KitOutput k, float width, float height)
    {
        // Rounding up keeps a riser at 0.2 m or less: 1.5 m gives 8 steps of 0.1875. The height
        // must be above zero, since 0 steps would make the rise 0 / 0.
        int steps = (int)MathF.Ceiling(height / 0.2f);
        float rise = height / steps;
        const float run = 0.3f;
        var c = k.Batch.For(TextureNames.Concrete);
        c.Stairs(Vector3.Zero, width, steps, rise, run);
        for (int i = 0; i < steps; i++)
            k.BoxOn(V(0, 0, run * (i + 0.5f)), V(width, rise * (i + 1), run), SurfaceTags.Stone);
    }

    /// <summary>
    /// Open ground on a terrain: gentle rises, a cross of dirt paths, gravel patches and sand
    /// around an optional hole (for a pool) given in the park's own frame. The edges sit at
    /// pavement height. The pieces are drawn per dominant texture; the collider is one mesh. Waste
    /// ground is flatter, mostly earth and gravel.
    /// </summary>
    public static TerrainPatch Park(KitOutput k, float width, float depth, Vector2 holeCentre, Vector2 holeSize, uint seed, bool wasteGround = false)
    {
        const float cell = 2f, edge = 0.15f;
        // The cast cuts off the remainder, so sizes should be multiples of 2 m: 21 m gives 10
        // cells, which cover 20. There is one more vertex than cells in each direction.
        int cx = (int)(width / cell), cz = (int)(depth / cell);
        var origin = k.ToWorld(V(-width / 2f, 0, -depth / 2f));
        // The patch is kept axis-aligned in district space: parks are placed without a turn.
        var patch = new TerrainPatch(origin, cell, cx, cz);
        bool hasHole = holeSize.X > 0f && holeSize.Y > 0f;
        // Distance from a point to the hole's rectangle, 0 inside it. With a 6 by 4 m hole at the
        // centre, (6, 5) is 3 m away on both axes and so about 4.24 m. Without a hole it returns
        // the largest float, which switches off the tests against it below.
        float HoleDistance(float x, float z)
        {
            if (!hasHole) return float.MaxValue;
            float dx = MathF.Max(0f, MathF.Abs(x - holeCentre.X) - holeSize.X / 2f);
            float dz = MathF.Max(0f, MathF.Abs(z - holeCentre.Y) - holeSize.Y / 2f);
            return MathF.Sqrt(dx * dx + dz * dz);
        }
        for (int iz = 0; iz <= cz; iz++)
        {
            for (int ix = 0; ix <= cx; ix++)
            {
                float x = -width / 2f + ix * cell, z = -depth / 2f + iz * cell;
                float toEdge = MathF.Min(MathF.Min(ix, cx - ix), MathF.Min(iz, cz - iz)) * cell;
                float hd = HoleDistance(x, z);
                float rise = (Noise.Fbm((float)ix / cx, (float)iz / cz, 3, 3, seed + 201) * 1.6f - 0.4f) * (wasteGround ? 0.2f : 1f);
                // Distance to the nearer of the two crossing paths, one along x = 0 and one across
                // at a fifth of the depth before the centre.
                float path = MathF.Min(MathF.Abs(x), MathF.Abs(z + depth * 0.2f));
                // Flat along the edges, the paths and round the hole; rises in between.
                float flat = MathF.Min(1f, MathF.Min(MathF.Min(toEdge / 6f, hd / 4f), MathF.Max(0f, path - 1.5f) / 3f));
                // flat goes from 0 to 1 over 6 m from the border, 4 m from the hole and 3 m beyond
                // the 1.5 m half-width of a path; the smallest counts. With a rise of 0.4, a
                // vertex 4 m from the border and far from the rest stands at 0.15 + 0.4 * 0.67,
                // about 0.42. Negative noise is cut to 0, so the ground never dips. Near the hole
                // the base is 0.03 lower than Pool's coping at 0.15.
                patch.Heights[patch.VertexIndex(ix, iz)] = (hd < 2.5f ? edge - 0.03f : edge) + MathF.Max(0f, rise) * flat;
                // Weights holds one value per layer for each vertex, so the index is scaled by the
                // number of layers. The four offsets below follow the order of
                // TerrainPatch.Layers, which must have at least four entries and keep that order.
                int wi = patch.VertexIndex(ix, iz) * TerrainPatch.Layers.Length;
                float dirt = path < 1.1f ? 1f : 0f;
                float sand = hd < 3.5f ? 1f : 0f;
                float gravel = Noise.Fbm((float)ix / cx, (float)iz / cz, 4, 2, seed + 203) > 0.68f ? 0.9f : 0f;
                // The drawn mesh takes the layer with the largest weight. In a park sand at 1.2
                // beats a path at 1, gravel at 0.9 comes next, and the constant 0.5 covers the
                // rest. On waste ground the first layer's 0.6 takes that place.
                patch.Weights[wi] = wasteGround ? 0.6f : dirt;
                patch.Weights[wi + 1] = wasteGround ? 0.3f * Noise.Fbm((float)ix / cx, (float)iz / cz, 3, 2, seed + 205) : 0.5f;
                patch.Weights[wi + 2] = gravel;
                patch.Weights[wi + 3] = sand * 1.2f;
            }
        }
        if (hasHole)
        {
            for (int iz = 0; iz < cz; iz++)
            {
                for (int ix = 0; ix < cx; ix++)
                {
                    float x = -width / 2f + (ix + 0.5f) * cell, z = -depth / 2f + (iz + 0.5f) * cell;
                    // Opens a cell only if it lies wholly within the hole: its centre must be half
                    // a cell or more inside the edge. A hole 8 m wide therefore needs centres
                    // within 3 m of its middle. Holes is indexed per cell, in rows of cx, unlike
                    // the vertex arrays.
                    patch.Holes[iz * cx + ix] = MathF.Abs(x - holeCentre.X) <= holeSize.X / 2f - cell * 0.5f && MathF.Abs(z - holeCentre.Y) <= holeSize.Y / 2f - cell * 0.5f;
                }
            }
        }

        // The name ties this mesh to the MeshCollider call at the end, so both must use the same
        // one, and the triangles are filled in between.
        var collision = k.CollisionMesh("terrain");
        Vector3 P(int ix, int iz) => V(-width / 2f + ix * cell, patch.Heights[patch.VertexIndex(ix, iz)], -depth / 2f + iz * cell);
        // Normal from the height difference of the neighbours on each axis: 0.2 on the left and
        // 0.6 on the right over 4 m give −0.1 for x before normalizing, leaning away from the
        // rise. Indices are clamped, so border vertices use themselves for the missing neighbour.
        // hd is a height here, not the distance to the hole.
        Vector3 N(int ix, int iz)
        {
            float hl = patch.Heights[patch.VertexIndex(Math.Max(0, ix - 1), iz)], hr = patch.Heights[patch.VertexIndex(Math.Min(cx, ix + 1), iz)];
            float hd = patch.Heights[patch.VertexIndex(ix, Math.Max(0, iz - 1))], hu = patch.Heights[patch.VertexIndex(ix, Math.Min(cz, iz + 1))];
            return Vector3.Normalize(V((hl - hr) / (2f * cell), 1f, (hd - hu) / (2f * cell)));
        }
        for (int iz = 0; iz < cz; iz++)
        {
            for (int ix = 0; ix < cx; ix++)
            {
                if (patch.Holes[iz * cx + ix])
                    continue;
                // The cell's texture is the layer dominant over its four corners.
                int best = 0;
                float bestW = -1f;
                for (int l = 0; l < TerrainPatch.Layers.Length; l++)
                {
                    float sum = 0f;
                    foreach (var (ax, az) in new[] { (ix, iz), (ix + 1, iz), (ix, iz + 1), (ix + 1, iz + 1) })
                        sum += patch.Weights[patch.VertexIndex(ax, az) * TerrainPatch.Layers.Length + l];
                    // Strictly greater, so on a tie the layer listed first wins; starting at −1
                    // lets a cell whose weights are all 0 still get one.
                    if (sum > bestW) { bestW = sum; best = l; }
                }
                var b = k.Batch.For(TerrainPatch.Layers[best]);
                Vector3 a = P(ix, iz), bb = P(ix, iz + 1), c = P(ix + 1, iz + 1), d = P(ix + 1, iz);
                // Taken from the position in the park and not from the cell, so the texture runs
                // on across neighbouring cells of the same layer.
                Vector2 Uv(Vector3 p) => new(p.X, -p.Z);
                // The cell is split along a–c, and the corner order makes both triangles face up.
                // The collision triangles use the same corners, so the ground that is felt is the
                // ground that is seen; they take plain up normals.
                b.Triangle(a, bb, c, N(ix, iz), N(ix, iz + 1), N(ix + 1, iz + 1), Uv(a), Uv(bb), Uv(c));
                b.Triangle(a, c, d, N(ix, iz), N(ix + 1, iz + 1), N(ix + 1, iz), Uv(a), Uv(c), Uv(d));
                collision.Triangle(a, bb, c, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Uv(a), Uv(bb), Uv(c));
                collision.Triangle(a, c, d, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Uv(a), Uv(c), Uv(d));
            }
        }
        k.MeshCollider("terrain", SurfaceTags.Dirt);
        k.Terrains.Add(patch);
        return patch;
    }
}
