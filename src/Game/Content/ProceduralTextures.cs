/*
 * Turns the run's seed into a dictionary of finished textures, computing every pixel from noise
 * and plain arithmetic. BuildAll runs a table of named jobs in parallel; a job calls Paint,
 * directly or through Facade, with a lambda that maps u, v to a colour. The lambdas lead to one
 * colour function per surface, and some of these build on others: RoadAt starts from AsphaltAt,
 * RoofAt from GravelAt, and the fronts use WallAt, WindowAt or WoodAt. Colours stay as unclamped
 * floats until ToByte stores them. Nothing mutable is shared between the colour functions, which
 * is what lets jobs and rows run on many threads.
 */
using System.Numerics;
using GrimQuarter.Engine.Rendering;

namespace GrimQuarter.Game.Content;

/// <summary>
/// The surface textures of the city, painted from seeded noise. Coordinates u, v run over one
/// repeat of the texture (v = 0 is the top row); every surface texture tiles seamlessly.
/// </summary>
public static class ProceduralTextures
{
    /// <summary>
    /// Scales 0 to 255 channels to floats around 1 so that shades can be multiplied; a product may
    /// pass 1, and ToByte cuts it off at the end.
    /// </summary>
    private static Vector3 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    /// <summary>Paints a texture pixel by pixel; rows are painted in parallel (the painter is pure).</summary>
    public static Texture Paint(string name, int width, int height, Func<float, float, Vector4> painter)
    {
        // Four bytes a pixel in the order red, green, blue, alpha, rows from the top down.
        var px = new byte[width * height * 4];
        // A row writes its own slice of px, so no lock is needed, but the painter is called from
        // several threads at once and must not change shared state.
        Parallel.For(0, height, y =>
        {
            // Sampling at pixel centres keeps u and v strictly inside 0 to 1: with 256 rows, v
            // runs from 0.5/256 to 255.5/256. The flip 1 - v therefore lands on pixel centres too,
            // and casts to int in the painters cannot reach the next cell past the edge.
            float v = (y + 0.5f) / height;
            int row = y * width * 4;
            for (int x = 0; x < width; x++)
            {
                var c = painter((x + 0.5f) / width, v);
                int i = row + x * 4;
                px[i] = ToByte(c.X);
                px[i + 1] = ToByte(c.Y);
                px[i + 2] = ToByte(c.Z);
                px[i + 3] = ToByte(c.W);
            }
        });
        return new Texture(name, width, height, px);
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to nearest. The clamp comes after it, so an over-bright
    /// 1.2 gives 306 and is stored as 255 instead of wrapping round in the byte.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private static Vector4 Opaque(Vector3 c) => new(c, 1f);

    /// <summary>
    /// Floor rather than a cast makes negative input wrap upward: -0.25 gives 0.75.
    /// </summary>
    private static float Fract(float x) => x - MathF.Floor(x);

    /// <summary>
    /// Eased step from 0 at e0 to 1 at e1. The edges may be given in falling order, which reverses
    /// the ramp: with 0.9 and 0.2, x = 0.9 gives 0 and x = 0.2 gives 1. They must differ, since
    /// their distance is the divisor.
    /// </summary>
    private static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Builds every surface texture, keyed by <see cref="TextureNames"/>.</summary>
    public static Dictionary<string, Texture> BuildAll(uint seed)
    {
        // Nothing is painted while this table is built; the lambdas run later. Painters that think
        // in metres with y up are handed 1 - v, because v = 0 is the top row, and the factor on u
        // and v sets how many metres one repeat covers, such as 6 by 3 for the shop front.
        var jobs = new (string Name, Func<Texture> Make)[]
        {
            (TextureNames.Brick, () => Paint(TextureNames.Brick, 256, 256, (u, v) => Opaque(BrickAt(u, 1f - v, seed, 1)))),
            (TextureNames.Concrete, () => Paint(TextureNames.Concrete, 256, 256, (u, v) => Opaque(ConcreteAt(u * 2f, (1f - v) * 2f, 2f, seed)))),
            (TextureNames.Asphalt, () => Paint(TextureNames.Asphalt, 256, 256, (u, v) => Opaque(AsphaltAt(u, v, seed)))),
            (TextureNames.Road, () => Paint(TextureNames.Road, 256, 256, (u, v) => Opaque(RoadAt(u, v, seed)))),
            (TextureNames.Pavement, () => Paint(TextureNames.Pavement, 256, 256, (u, v) => Opaque(PavementAt(u, v, seed)))),
            (TextureNames.Grass, () => Paint(TextureNames.Grass, 256, 256, (u, v) => Opaque(GrassAt(u, v, seed)))),
            (TextureNames.Dirt, () => Paint(TextureNames.Dirt, 256, 256, (u, v) => Opaque(DirtAt(u, v, seed)))),
            (TextureNames.Sand, () => Paint(TextureNames.Sand, 256, 256, (u, v) => Opaque(SandAt(u, v, seed)))),
            (TextureNames.Gravel, () => Paint(TextureNames.Gravel, 256, 256, (u, v) => Opaque(GravelAt(u, v, seed)))),
            (TextureNames.Metal, () => Paint(TextureNames.Metal, 256, 256, (u, v) => Opaque(MetalAt(u, v, seed)))),
            (TextureNames.Corrugated, () => Paint(TextureNames.Corrugated, 256, 256, (u, v) => Opaque(CorrugatedAt(u, v, seed)))),
            (TextureNames.Wood, () => Paint(TextureNames.Wood, 256, 256, (u, v) => Opaque(WoodAt(u, v, seed)))),
            (TextureNames.Glass, () => Paint(TextureNames.Glass, 128, 128, (u, v) => GlassAt(u, v, seed))),
            (TextureNames.Water, () => Paint(TextureNames.Water, 256, 256, (u, v) => WaterAt(u, v, seed))),
            (TextureNames.Bark, () => Paint(TextureNames.Bark, 128, 128, (u, v) => Opaque(BarkAt(u, v, seed)))),
            (TextureNames.Leaves, () => Paint(TextureNames.Leaves, 128, 128, (u, v) => Opaque(LeavesAt(u, v, seed)))),
            (TextureNames.Roof, () => Paint(TextureNames.Roof, 256, 256, (u, v) => Opaque(RoofAt(u, v, seed)))),
            (TextureNames.Paint, () => Paint(TextureNames.Paint, 64, 64, (u, v) => Opaque(new Vector3(0.84f + 0.16f * Noise.Fbm(u, v, 4, 3, seed + 17))))),
            (TextureNames.Rubber, () => Paint(TextureNames.Rubber, 64, 64, (u, v) => Opaque(new Vector3(0.08f + 0.06f * Noise.Fbm(u, v, 8, 2, seed + 19))))),
            (TextureNames.Hazard, () => Paint(TextureNames.Hazard, 128, 128, (u, v) => Opaque(HazardAt(u, v, seed)))),
            (TextureNames.Helipad, () => Paint(TextureNames.Helipad, 512, 512, (u, v) => Opaque(HelipadAt(u, v, seed)))),
            (TextureNames.Glow, () => Paint(TextureNames.Glow, 32, 32, (u, v) => Opaque(new Vector3(1f, 0.95f, 0.8f) * (0.9f + 0.1f * (1f - 2f * MathF.Abs(v - 0.5f)))))),
            (TextureNames.WindowLit, () => Paint(TextureNames.WindowLit, 128, 128, (u, v) => Opaque(WindowAt(u, 1f - v, true, 0u, seed)))),
            (TextureNames.WindowUnlit, () => Paint(TextureNames.WindowUnlit, 128, 128, (u, v) => Opaque(WindowAt(u, 1f - v, false, 0u, seed)))),
            (TextureNames.FacadeBrick, () => Facade(TextureNames.FacadeBrick, Wall.Brick, false, seed)),
            (TextureNames.FacadeBrickLit, () => Facade(TextureNames.FacadeBrickLit, Wall.Brick, true, seed)),
            (TextureNames.FacadeConcrete, () => Facade(TextureNames.FacadeConcrete, Wall.Concrete, false, seed)),
            (TextureNames.FacadeConcreteLit, () => Facade(TextureNames.FacadeConcreteLit, Wall.Concrete, true, seed)),
            (TextureNames.FacadePlaster, () => Facade(TextureNames.FacadePlaster, Wall.Plaster, false, seed)),
            (TextureNames.FacadePlasterLit, () => Facade(TextureNames.FacadePlasterLit, Wall.Plaster, true, seed)),
            (TextureNames.ShopFront, () => Paint(TextureNames.ShopFront, 512, 256, (u, v) => Opaque(ShopAt(u * 6f, (1f - v) * 3f, false, seed)))),
            (TextureNames.ShopFrontLit, () => Paint(TextureNames.ShopFrontLit, 512, 256, (u, v) => Opaque(ShopAt(u * 6f, (1f - v) * 3f, true, seed)))),
            (TextureNames.DoorFront, () => Paint(TextureNames.DoorFront, 512, 256, (u, v) => Opaque(DoorFrontAt(u * 6f, (1f - v) * 3f, seed)))),
        };
        // Jobs finish in any order, so each writes to the slot of its own index; the dictionary,
        // which does not allow concurrent writes, is filled afterwards on one thread.
        var made = new Texture[jobs.Length];
        Parallel.For(0, jobs.Length, i => made[i] = jobs[i].Make());
        var result = new Dictionary<string, Texture>(jobs.Length);
        for (int i = 0; i < jobs.Length; i++)
        {
            // These three are complete pictures with their own border, not a stretch of a larger
            // surface, so repeating is switched off.
            if (made[i].Name == TextureNames.Helipad || made[i].Name == TextureNames.WindowLit || made[i].Name == TextureNames.WindowUnlit)
                made[i].Repeat = false;
            // Add throws on a second entry with the same name, so the names in the table must be
            // distinct.
            result.Add(jobs[i].Name, made[i]);
        }
        return result;
    }

    // ---- walls ----

    /// <summary>
    /// Running-bond brick; x, y in metres (y up), 4 bricks a metre, 12 courses a metre; the pattern
    /// repeats every <paramref name="period"/> metres so a brick cut by the edge is the same brick
    /// on the other side.
    /// </summary>
    private static Vector3 BrickAt(float x, float y, uint seed, int period)
    {
        // From here one unit is one brick: cy counts courses and, below, cx counts bricks along
        // the course.
        float cy = y * 12f;
        int row = (int)MathF.Floor(cy);
        // Odd courses shift by half a brick. A repeat holds 12 * period courses, an even number,
        // so the shift still alternates correctly across the top and bottom edge.
        float cx = x * 4f + ((row & 1) != 0 ? 0.5f : 0f);
        int col = (int)MathF.Floor(cx);
        float bx = cx - col, by = cy - row;
        // Mortar lines: about 9 mm against a 250 x 83 mm brick.
        float edge = MathF.Min(MathF.Min(bx, 1f - bx) * 0.25f, MathF.Min(by, 1f - by) * 0.083f);
        // The grain repeats every metre whatever the period is, so the period must be a whole
        // number of metres for the edges to meet.
        float grain = Noise.Fbm(Fract(x), Fract(y), 16, 3, seed + 3);
        var mortar = Rgb(168, 160, 148) * (0.85f + 0.25f * grain);
        // The double remainder brings column and course into one repeat, also when negative. With
        // period 1, x = 0.95 in an odd course gives cx = 4.3 and column 4, which wraps to 0, the
        // brick that starts the same course at x = 0.
        uint h = Noise.Hash(((col % (4 * period)) + 4 * period) % (4 * period), ((row % (12 * period)) + 12 * period) % (12 * period), seed + 1);
        // The low eight bits of the hash set the tone between two reds; the next four, when all
        // zero, make about one brick in 16 dark.
        float tone = (h & 0xFF) / 255f;
        var brick = Vector3.Lerp(Rgb(140, 58, 40), Rgb(176, 92, 62), tone);
        if (((h >> 8) & 0x0F) == 0)
            brick = Rgb(96, 44, 34);
        brick *= 0.82f + 0.3f * grain;
        // Edge is in metres: pure mortar up to 4 mm from the brick's cell border, pure brick from
        // 9 mm, a blend between.
        float m = SmoothStep(0.004f, 0.009f, edge);
        // A slight darkening toward the brick edges reads as depth.
        float bevel = 0.88f + 0.12f * SmoothStep(0.009f, 0.02f, edge);
        return Vector3.Lerp(mortar, brick * bevel, m);
    }

    /// <summary>Cast concrete with formwork seams; x, y in metres within a repeat of <paramref name="size"/> metres.</summary>
    private static Vector3 ConcreteAt(float x, float y, float size, uint seed)
    {
        float u = Fract(x / size), v = Fract(y / size);
        float n = Noise.Fbm(u, v, 6, 5, seed + 5);
        // Darkens about 1.5% of the cells of a 256 by 256 grid laid over the repeat. A pit is thus
        // one pixel in the 256 pixel concrete texture and two by two in a 512 pixel facade.
        float pits = Noise.Hash01((int)(u * 256), (int)(v * 256), seed + 6) > 0.985f ? 0.75f : 1f;
        float seam = MathF.Min(MathF.Abs(Fract(x) - 0.5f), MathF.Abs(Fract(y * 0.5f) - 0.5f));
        float seamShade = seam > 0.492f ? 0.8f : 1f;
        float stain = 1f - 0.12f * SmoothStep(0.55f, 0.8f, Noise.Fbm(u, v, 3, 3, seed + 7));
        return Rgb(150, 148, 142) * (0.8f + 0.35f * n) * pits * seamShade * stain;
    }

    /// <summary>
    /// The numeric values matter: Facade uses them to seed its windows and to choose the dark one,
    /// so reordering the names changes the pictures.
    /// </summary>
    private enum Wall { Brick, Concrete, Plaster }

    /// <summary>
    /// The wall patterns here repeat every 6 m, the size of one facade; a different facade size
    /// would need a different repeat here.
    /// </summary>
    private static Vector3 WallAt(Wall wall, float x, float y, uint seed) => wall switch
    {
        Wall.Brick => BrickAt(x, y, seed, 6),
        Wall.Concrete => ConcreteAt(x, y, 6f, seed),
        _ => Rgb(222, 214, 196) * (0.88f + 0.16f * Noise.Fbm(Fract(x / 6f), Fract(y / 6f), 24, 3, seed + 9)),
    };

    /// <summary>
    /// One window inside a 1 x 1 cell (x, y up); lit ones glow warm with a varied curtain, unlit
    /// ones reflect a pale sky.
    /// </summary>
    private static Vector3 WindowAt(float x, float y, bool lit, uint variant, uint seed)
    {
        float frame = 0.06f;
        // Besides the outer frame there is an upright bar in the middle and a crossbar at 62% of
        // the height, so the upper panes are shorter.
        bool inFrame = x < frame || x > 1f - frame || y < frame || y > 1f - frame || MathF.Abs(x - 0.5f) < frame * 0.5f
            || MathF.Abs(y - 0.62f) < frame * 0.4f;
        if (inFrame)
            return Rgb(228, 226, 220) * (0.9f + 0.1f * y);
        // The variant number varies a lit window: its remainder by 3 sets the brightness, the bits
        // from 2 up the curtain width (0.18, 0.30 or 0.42) and bit 4 the curtain's side. Variant 0
        // is the brightest, with a narrow curtain at the left.
        if (lit)
        {
            float k = (variant % 3) switch { 0 => 1f, 1 => 0.85f, _ => 0.7f };
            var warm = Vector3.Lerp(Rgb(255, 214, 140), Rgb(255, 240, 200), y) * k;
            // A curtain at one side, a lamp glow in the upper middle.
            float curtainEdge = 0.18f + 0.12f * ((variant >> 2) % 3);
            bool curtain = ((variant >> 4) & 1) == 0 ? x < curtainEdge : x > 1f - curtainEdge;
            if (curtain)
                warm *= 0.55f;
            // A round falloff about (0.5, 0.8): 1 at the centre and about 0.37 at a distance of
            // 0.35.
            float glow = MathF.Exp(-((x - 0.5f) * (x - 0.5f) + (y - 0.8f) * (y - 0.8f)) * 8f);
            return warm * (0.8f + 0.35f * glow);
        }
        float sky = 0.25f + 0.35f * y;
        float streak = SmoothStep(0.0f, 0.04f, MathF.Abs(Fract((x + y * 0.7f) * 1.3f) - 0.5f) - 0.36f);
        // Period 0 turns off wrapping in the noise; the variant alters the seed, so windows get
        // different reflections.
        float n = Noise.Value(x * 7f, y * 7f, 0, seed + 11 + variant);
        return Vector3.Lerp(Rgb(34, 46, 62), Rgb(120, 146, 170), sky) * (0.9f + 0.1f * n) + new Vector3(0.08f) * streak;
    }

    /// <summary>
    /// A facade repeat: two bays by two floors (6 x 6 m, 3 m each) of wall with a window per bay,
    /// a sill and a lintel. Lit facades light three windows in four.
    /// </summary>
    private static Texture Facade(string name, Wall wall, bool lit, uint seed) =>
        Paint(name, 512, 512, (u, v) =>
        {
            float mx = u * 6f, my = (1f - v) * 6f;
            // Both are 0 or 1, as mx and my stay below 6; lx and ly are then metres inside one 3 m
            // cell.
            int bay = (int)(mx / 3f), floor = (int)(my / 3f);
            float lx = mx - bay * 3f, ly = my - floor * 3f;
            var c = WallAt(wall, mx, my, seed);
            // The opening within a cell, in metres: 1.4 wide and 1.6 high. Sill, lintel and shadow
            // are all placed from these bounds.
            const float wx0 = 0.8f, wx1 = 2.2f, wy0 = 0.9f, wy1 = 2.5f;
            // The sill sticks out 10 cm at each side; its top 4 cm are lighter than the face
            // below, as if lit from above.
            if (ly > wy0 - 0.12f && ly < wy0 && lx > wx0 - 0.1f && lx < wx1 + 0.1f)
                return Opaque(Rgb(196, 192, 184) * (ly > wy0 - 0.04f ? 1.05f : 0.8f));
            if (ly > wy1 && ly < wy1 + 0.12f && lx > wx0 - 0.05f && lx < wx1 + 0.05f && wall != Wall.Concrete)
                return Opaque(Rgb(180, 172, 160));
            if (lx > wx0 && lx < wx1 && ly > wy0 && ly < wy1)
            {
                // The hash leaves out the lit flag, so the lit and unlit versions of a wall give a
                // window the same variant.
                uint h = Noise.Hash(bay, floor, seed + (uint)wall * 31u + 77u);
                // The four cells give bay * 2 + floor = 0, 1, 2 and 3, so exactly one sum divides
                // by 4 and stays dark. For brick (0) that is bay 0, floor 0; for concrete (1) it
                // is bay 1, floor 1, where 2 + 1 + 1 = 4.
                bool on = lit && (bay * 2 + floor + (int)wall) % 4 != 0;
                var w = WindowAt((lx - wx0) / (wx1 - wx0), (ly - wy0) / (wy1 - wy0), on, h >> 3, seed);
                return Opaque(w);
            }
            // Soft shadow under the sill and a grime streak below the window.
            if (lx > wx0 && lx < wx1 && ly < wy0 - 0.12f && ly > wy0 - 0.9f)
                c *= 1f - 0.12f * (1f - (wy0 - 0.12f - ly) / 0.78f);
            // What is left is wall. The shade is strongest just under the sill, a factor of 0.88
            // at ly = 0.78, and fades to 1 at ly = 0.
            return Opaque(c);
        });

    /// <summary>Two shop bays: plinth, a wide window with goods behind it, a glazed door, a sign band.</summary>
    private static Vector3 ShopAt(float x, float y, bool lit, uint seed)
    {
        int bay = (int)(x / 3f);
        float lx = x - bay * 3f;
        // The tests run from sign band to plinth to frame and return early, so the glass code
        // below sees neither the band nor the plinth.
        if (y > 2.45f)
        {
            // Sign band: a coloured fascia per bay with a lighter letter strip.
            uint h = Noise.Hash(bay, 7, seed + 41);
            var fascia = (h % 4) switch { 0 => Rgb(150, 30, 34), 1 => Rgb(28, 70, 120), 2 => Rgb(30, 100, 60), _ => Rgb(60, 50, 44) };
            // Strips 1/9 m wide, two on and one off, suggest letters without spelling anything.
            bool letters = y > 2.6f && y < 2.85f && lx > 0.4f && lx < 2.6f && (int)(lx * 9f) % 3 != 2;
            return letters ? Rgb(240, 230, 200) * (lit ? 1.1f : 0.9f) : fascia;
        }
        if (y < 0.35f)
            return Rgb(70, 66, 62) * (0.85f + 0.2f * Noise.Fbm(Fract(x / 6f), y / 3f, 16, 2, seed + 43));
        // Only the second bay has a door, 0.9 m wide; its lower end is the plinth, which has
        // already returned.
        bool door = bay == 1 && lx > 1.9f && lx < 2.8f && y < 2.2f;
        float fw = 0.07f;
        // The door's jambs are drawn inside its opening because door must hold; the last clause
        // adds a thinner post just outside its left side, which carries on above the door up to
        // the band.
        bool frame = lx < fw || lx > 3f - fw || y < 0.35f + fw || y > 2.45f - fw
            || (door && (MathF.Abs(lx - 1.9f) < fw || MathF.Abs(lx - 2.8f) < fw || MathF.Abs(y - 2.2f) < fw))
            || (!door && bay == 1 && MathF.Abs(lx - 1.9f) < fw * 0.6f);
        if (frame)
            return Rgb(44, 44, 48);
        // Behind the glass: shelves with goods, brighter when lit.
        float shelf = Fract(y * 2.2f);
        // One random colour per cell 1/6 m wide and one shelf high (about 0.45 m). The row uses
        // the same y * 2.2 as shelf, so colours change exactly at the shelf lines.
        uint g = Noise.Hash((int)(x * 6f), (int)(y * 2.2f), seed + 47);
        var goods = shelf < 0.55f ? new Vector3((g & 0xFF) / 255f, ((g >> 8) & 0xFF) / 255f, ((g >> 16) & 0xFF) / 255f) * 0.6f : Rgb(60, 56, 52);
        var interior = lit ? Vector3.Lerp(Rgb(255, 236, 190), goods + new Vector3(0.3f), 0.4f) : Vector3.Lerp(Rgb(40, 48, 58), goods, 0.35f);
        // The falling edges make a soft diagonal band, brightest where the distance term is at
        // most 0.1 and gone at 0.4.
        float reflect = 0.12f * SmoothStep(0.3f, 0.0f, MathF.Abs(Fract((lx + y) * 0.5f) - 0.5f) - 0.1f);
        return door ? interior * 0.8f + new Vector3(reflect) : interior + new Vector3(reflect);
    }

    /// <summary>Two residential bays: a wooden door with a step and a window beside it.</summary>
    private static Vector3 DoorFrontAt(float x, float y, uint seed)
    {
        int bay = (int)(x / 3f);
        float lx = x - bay * 3f;
        var wall = WallAt(Wall.Plaster, x, y, seed) * 0.95f;
        if (y < 0.3f)
            return Rgb(110, 106, 100) * (0.9f + 0.1f * Noise.Value(x * 20f, y * 20f, 0, seed));
        if (bay == 0)
        {
            // Order counts inside the door: frame, then knob, then leaf, and what falls outside is
            // wall.
            if (lx > 0.95f && lx < 2.05f && y < 2.35f)
            {
                if (lx < 1.02f || lx > 1.98f || y > 2.28f)
                    return Rgb(230, 228, 220);
                // Multiplying two colours below 1 darkens strongly, and the factor 1.6 lifts the
                // result again. The leaf between its frames spans two of WoodAt's planks.
                var wood = WoodAt(Fract(lx * 0.5f), Fract(y * 0.3f), seed) * Rgb(160, 80, 60) * 1.6f;
                // False on a 10 cm upright strip at the middle and on cross rails about 9 cm high
                // every 0.71 m; those are drawn darker than the panels.
                bool panel = (MathF.Abs(lx - 1.5f) > 0.05f) && (Fract(y * 1.4f) > 0.12f);
                bool knob = MathF.Abs(lx - 1.85f) < 0.03f && MathF.Abs(y - 1.05f) < 0.03f;
                return knob ? Rgb(210, 180, 90) : wood * (panel ? 1f : 0.75f);
            }
            return wall;
        }
        // The window is unlit, so the variant 5 changes nothing but the seed of the reflection
        // noise.
        if (lx > 0.7f && lx < 2.3f && y > 0.9f && y < 2.4f)
            return WindowAt((lx - 0.7f) / 1.6f, (y - 0.9f) / 1.5f, false, 5u, seed);
        return wall;
    }

    // ---- ground ----

    private static Vector3 AsphaltAt(float u, float v, uint seed)
    {
        float n = Noise.Fbm(u, v, 16, 4, seed + 21);
        float speck = Noise.Hash01((int)(u * 256), (int)(v * 256), seed + 22);
        // Broad darker areas: at full strength the colour drops to 1 - 0.6 * 0.28, about 83%.
        float patch = SmoothStep(0.6f, 0.75f, Noise.Fbm(u, v, 3, 3, seed + 23));
        var c = Rgb(58, 58, 60) * (0.8f + 0.4f * n);
        if (speck > 0.93f)
            c *= 1.35f;
        return Vector3.Lerp(c, c * 0.72f, patch * 0.6f);
    }

    /// <summary>
    /// An 8 m wide road repeat (u across, v along): a dashed white centre line and solid edge
    /// lines 0.4 m inside the kerbs, the lines worn by traffic.
    /// </summary>
    private static Vector3 RoadAt(float u, float v, uint seed)
    {
        var c = AsphaltAt(u, v, seed);
        float mx = u * 8f, my = v * 8f;
        float wear = Noise.Fbm(u, v, 24, 2, seed + 25);
        // Dashes of 2 m with 2 m gaps. The 8 m repeat holds two whole cycles, so the line runs on
        // across the seam.
        bool centre = MathF.Abs(mx - 4f) < 0.07f && Fract(my / 4f) < 0.5f;
        bool edge = MathF.Abs(mx - 0.45f) < 0.06f || MathF.Abs(mx - 7.55f) < 0.06f;
        // Where the wear noise is 0.3 or less the paint is missing and the asphalt shows through.
        if ((centre || edge) && wear > 0.3f)
            return Vector3.Lerp(c, Rgb(226, 224, 214), 0.9f);
        // Darker tyre tracks down each lane.
        float lane = MathF.Min(MathF.Abs(mx - 2.2f), MathF.Abs(mx - 5.8f));
        return c * (1f - 0.08f * SmoothStep(0.9f, 0.2f, lane));
    }

    /// <summary>Square 0.5 m slabs with joints, each slab its own tone.</summary>
    private static Vector3 PavementAt(float u, float v, uint seed)
    {
        float sx = u * 4f, sy = v * 4f;
        // The cast equals floor here because u and v are not negative. Four slabs fit each way,
        // and a joint lies on the texture's border, so no slab is cut there.
        int ix = (int)sx, iy = (int)sy;
        float fx = sx - ix, fy = sy - iy;
        float joint = MathF.Min(MathF.Min(fx, 1f - fx), MathF.Min(fy, 1f - fy));
        float tone = Noise.Hash01(ix, iy, seed + 31);
        float n = Noise.Fbm(u, v, 16, 3, seed + 32);
        var slab = Rgb(170, 166, 158) * (0.85f + 0.12f * tone + 0.15f * n);
        float crack = Noise.Fbm(u, v, 8, 3, seed + 33);
        // Noise close to 0.5 follows a thin contour line, which serves as a crack; the tone test
        // limits it to about three slabs in ten.
        if (MathF.Abs(crack - 0.5f) < 0.006f && tone > 0.7f)
            slab *= 0.7f;
        return joint < 0.018f ? Rgb(96, 92, 86) : slab * (0.92f + 0.08f * SmoothStep(0.018f, 0.06f, joint));
    }

    private static Vector3 GrassAt(float u, float v, uint seed)
    {
        float blades = Noise.Fbm(u * 1f, v * 1f, 64, 2, seed + 51);
        float clumps = Noise.Fbm(u, v, 6, 3, seed + 52);
        float dry = SmoothStep(0.55f, 0.75f, Noise.Fbm(u, v, 3, 2, seed + 53));
        var green = Vector3.Lerp(Rgb(52, 96, 36), Rgb(92, 142, 54), blades);
        green = Vector3.Lerp(green, Rgb(128, 130, 64), dry * 0.5f);
        return green * (0.8f + 0.3f * clumps);
    }

    private static Vector3 DirtAt(float u, float v, uint seed)
    {
        float n = Noise.Fbm(u, v, 8, 5, seed + 61);
        var (f1, _, id) = Noise.Cells(u, v, 24, seed + 62);
        var c = Vector3.Lerp(Rgb(92, 70, 48), Rgb(128, 100, 70), n);
        // Pebbles appear in about one cell in eight, within 0.18 cell of the feature point, shaded
        // from 1.2 at the centre to 0.8 at the rim.
        if (f1 < 0.18f && (id & 7) == 0)
            c = Rgb(120, 112, 100) * (0.8f + 0.4f * (1f - f1 / 0.18f));
        return c;
    }

    private static Vector3 SandAt(float u, float v, uint seed)
    {
        // A whole number of waves (14) makes the ripples meet at top and bottom; the noise bends
        // them and tiles by itself.
        float ripple = MathF.Sin((v * 14f + Noise.Fbm(u, v, 4, 2, seed + 71) * 3f) * MathF.Tau) * 0.5f + 0.5f;
        float grain = Noise.Hash01((int)(u * 256), (int)(v * 256), seed + 72);
        return Rgb(206, 184, 140) * (0.88f + 0.08f * ripple + 0.08f * grain);
    }

    private static Vector3 GravelAt(float u, float v, uint seed)
    {
        var (f1, f2, id) = Noise.Cells(u, v, 20, seed + 81);
        // The two nearest distances are equal on the border between cells, so a small difference
        // marks the dark gap between stones.
        float stone = SmoothStep(0.0f, 0.12f, f2 - f1);
        float tone = (id & 0xFF) / 255f;
        var pebble = Vector3.Lerp(Rgb(110, 104, 96), Rgb(176, 170, 160), tone) * (1.05f - 0.5f * f1);
        return Vector3.Lerp(Rgb(50, 46, 42), pebble, stone);
    }

    private static Vector3 RoofAt(float u, float v, uint seed)
    {
        // Runs the gravel twice each way, which halves its stones; the remainder keeps the input
        // in the 0 to 1 range that Cells expects.
        var g = GravelAt(u * 2f % 1f, v * 2f % 1f, seed + 5);
        float n = Noise.Fbm(u, v, 4, 3, seed + 85);
        return Vector3.Lerp(Rgb(62, 60, 58), g * 0.7f, 0.5f) * (0.85f + 0.3f * n);
    }

    // ---- materials ----

    /// <summary>Painted steel plates (1 m) with a seam and rivets, lightly scuffed.</summary>
    private static Vector3 MetalAt(float u, float v, uint seed)
    {
        float px = Fract(u * 2f), py = Fract(v * 2f);
        float seam = MathF.Min(MathF.Min(px, 1f - px), MathF.Min(py, 1f - py));
        float brushed = Noise.Value(u * 4f, v * 180f, 0, seed + 91);
        float scuff = Noise.Fbm(u, v, 8, 4, seed + 92);
        var c = Rgb(128, 132, 138) * (0.85f + 0.1f * brushed + 0.15f * scuff);
        // Eight rivets a plate across, in the strips within 5% of the plate's upper and lower
        // edges.
        float rx = Fract(u * 2f * 8f), ry = py;
        bool rivet = (ry < 0.05f || ry > 0.95f) && MathF.Abs(rx - 0.5f) < 0.18f;
        if (rivet)
            c *= 1.25f;
        if (seam < 0.01f)
            c *= 0.55f;
        // Rust is blended last so that it also covers seams and rivets.
        float rust = SmoothStep(0.68f, 0.8f, Noise.Fbm(u, v, 5, 4, seed + 93));
        return Vector3.Lerp(c, Rgb(120, 70, 40), rust * 0.7f);
    }

    /// <summary>Corrugated sheet, light grey so vertex colours can paint it (containers, sheds).</summary>
    private static Vector3 CorrugatedAt(float u, float v, uint seed)
    {
        // The wave count must stay whole, or the sheet would show a step where it repeats.
        float wave = MathF.Sin(u * 24f * MathF.Tau) * 0.5f + 0.5f;
        float dirt = Noise.Fbm(u, v, 6, 4, seed + 95);
        float streak = Noise.Value(u * 48f, v * 3f, 0, seed + 96);
        return new Vector3(0.62f + 0.3f * wave) * (0.85f + 0.12f * dirt) * (0.94f + 0.06f * streak);
    }

    /// <summary>Planks 0.25 m wide running along v, with grain, knots and dark joints.</summary>
    private static Vector3 WoodAt(float u, float v, uint seed)
    {
        float p = u * 4f;
        int plank = (int)MathF.Floor(p);
        float fp = p - plank;
        // Each plank slides along v by its own amount, so neither grain nor end joints line up
        // between neighbours.
        float offset = Noise.Hash01(plank & 0xFF, 3, seed + 101);
        // The parts add up to the range 0 to 1: half from the noise, and a sine scaled by 0.25 and
        // raised by 0.25.
        float grain = Noise.Value(fp * 6f, (v + offset) * 40f, 0, seed + (uint)plank) * 0.5f
            + 0.5f * MathF.Sin((fp * 14f + Noise.Fbm(u, Fract(v + offset), 4, 3, seed + 103) * 6f) * MathF.Tau) * 0.5f + 0.25f;
        var c = Vector3.Lerp(Rgb(112, 74, 44), Rgb(168, 122, 78), grain) * (0.85f + 0.3f * offset);
        float joint = MathF.Min(fp, 1f - fp);
        float endJoint = MathF.Abs(Fract(v + offset) - 0.5f);
        if (joint < 0.025f || endJoint < 0.004f)
            c *= 0.45f;
        return c;
    }

    private static Vector4 GlassAt(float u, float v, uint seed)
    {
        float streak = SmoothStep(0.0f, 0.06f, MathF.Abs(Fract((u + v) * 1.5f) - 0.5f) - 0.38f);
        float smudge = Noise.Fbm(u, v, 4, 3, seed + 111);
        var c = Vector3.Lerp(Rgb(70, 96, 118), Rgb(160, 190, 210), 1f - v) + new Vector3(0.18f) * streak;
        // Alpha runs from 0.45 to 0.60, so the streaks are less see-through as well as brighter.
        return new Vector4(c * (0.92f + 0.1f * smudge), 0.45f + 0.15f * streak);
    }

    private static Vector4 WaterAt(float u, float v, uint seed)
    {
        float a = Noise.Fbm(u, v, 6, 4, seed + 121);
        float b = Noise.Fbm(u, v, 12, 3, seed + 122);
        // The two noises are equal along thin winding lines; a difference near zero is drawn as a
        // bright glint.
        float ripple = MathF.Abs(a - b);
        var c = Vector3.Lerp(Rgb(20, 62, 84), Rgb(44, 110, 130), a) + new Vector3(0.35f) * SmoothStep(0.02f, 0.0f, ripple);
        return new Vector4(c, 0.78f);
    }

    private static Vector3 BarkAt(float u, float v, uint seed)
    {
        // This overload takes cells across and down before the octaves: 12 by 3 gives cells four
        // times as tall as wide, hence upright ridges.
        float ridges = Noise.Fbm(u, v, 12, 3, 3, seed + 131);
        float cracks = SmoothStep(0.42f, 0.5f, ridges);
        return Vector3.Lerp(Rgb(40, 30, 22), Rgb(98, 78, 58), cracks) * (0.8f + 0.3f * Noise.Fbm(u, v, 24, 2, seed + 132));
    }

    private static Vector3 LeavesAt(float u, float v, uint seed)
    {
        var (f1, f2, id) = Noise.Cells(u, v, 12, seed + 141);
        // As in GravelAt, cell borders become gaps, here the dark spaces between leaves.
        float leaf = SmoothStep(0.0f, 0.2f, f2 - f1);
        float tone = (id & 0xFF) / 255f;
        var c = Vector3.Lerp(Rgb(34, 70, 26), Rgb(80, 130, 46), tone);
        return Vector3.Lerp(Rgb(16, 30, 12), c * (1.1f - 0.4f * f1), leaf);
    }

    private static Vector3 HazardAt(float u, float v, uint seed)
    {
        // Crossing the whole texture adds 2 to the sum, a whole number of stripe pairs, so the
        // diagonals continue over both edges.
        bool yellow = Fract((u + v) * 2f) < 0.5f;
        float wear = Noise.Fbm(u, v, 8, 3, seed + 151);
        var c = yellow ? Rgb(230, 186, 30) : Rgb(30, 30, 30);
        return c * (0.8f + 0.25f * wear);
    }

    /// <summary>The landing pad marking over the whole pad: a yellow ring and a white "H" on concrete.</summary>
    private static Vector3 HelipadAt(float u, float v, uint seed)
    {
        // Moves the origin to the middle of the pad, with -1 and 1 at the borders.
        float x = u * 2f - 1f, y = v * 2f - 1f;
        var c = Rgb(88, 90, 92) * (0.85f + 0.25f * Noise.Fbm(u, v, 8, 4, seed + 161));
        float r = MathF.Sqrt(x * x + y * y);
        if (MathF.Abs(r - 0.82f) < 0.05f)
            return Rgb(230, 190, 40);
        // Reaches past the circle into the corners, where r goes up to about 1.41, so these are
        // filled pale as well.
        if (r > 0.97f)
            return Rgb(200, 200, 196);
        bool bar = MathF.Abs(x) > 0.28f && MathF.Abs(x) < 0.42f && MathF.Abs(y) < 0.5f;
        // The crossbar ends at 0.28, exactly where the uprights begin, leaving no gap in the
        // letter.
        bool cross = MathF.Abs(x) <= 0.28f && MathF.Abs(y) < 0.07f;
        return bar || cross ? Rgb(236, 236, 232) : c;
    }
}
