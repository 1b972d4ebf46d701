/*
 * Paints the interface images in code at start-up, with no image files involved. Each sprite
 * method creates its own Canvas, fills shapes on it from back to front, and converts the result to
 * a Texture. A shape is a function giving the signed distance in pixels from a point to its edge,
 * so shapes combine with plain arithmetic: Min joins two, Max keeps their overlap, and subtracting
 * a number grows one by that many pixels. BuildAll runs the sprite methods in parallel and gathers
 * the textures by name, which works because they share no mutable state.
 */
using System.Numerics;
using GrimQuarter.Engine.Rendering;

namespace GrimQuarter.Game.Content;

/// <summary>
/// Interface sprites drawn from signed distance shapes with one pixel of anti-aliasing, so they
/// stay crisp when scaled to a 1280x720 layout.
/// </summary>
public static class Sprites
{
    /// <summary>A premultiplied RGBA drawing surface; shapes are composited over what is there.</summary>
    private sealed class Canvas(int width, int height)
    {
        /// <summary>
        /// Size in pixels. The origin is the top left corner and y grows downwards, so a larger y
        /// in the shapes below means lower in the picture.
        /// </summary>
        public readonly int Width = width, Height = height;
        /// <summary>
        /// One premultiplied colour per pixel, row by row, starting fully transparent.
        /// Premultiplied storage lets Fill blend colour and alpha with the same formula.
        /// </summary>
        private readonly Vector4[] px = new Vector4[width * height];

        /// <summary>Fills the shape whose distance (in pixels, negative inside) is given by <paramref name="sdf"/>.</summary>
        public void Fill(Func<float, float, float> sdf, Func<float, float, Vector4> colour)
        {
            // Visits the whole canvas for each shape, so the order of Fill calls is the stacking
            // order: later shapes cover earlier ones.
            for (int y = 0; y < Height; y++)
            {
                for (int x = 0; x < Width; x++)
                {
                    // Samples at the pixel centre. On a 64-pixel canvas the middle, 32, thus lies
                    // between pixels 31 and 32, and a shape centred there comes out symmetrical.
                    float fx = x + 0.5f, fy = y + 0.5f;
                    float d = sdf(fx, fy);
                    // Turns distance into coverage over a band one pixel wide: d = -0.5 or less is
                    // fully covered, d = 0 on the edge is half covered, d = 0.5 or more is
                    // untouched. This holds only while the shape function measures in pixels;
                    // scaled distances would blur or harden the edge.
                    float cover = Math.Clamp(0.5f - d, 0f, 1f);
                    if (cover <= 0f)
                        continue;
                    var c = colour(fx, fy);
                    float a = c.W * cover;
                    ref var dst = ref px[y * Width + x];
                    // Source-over blending. The colour function returns straight alpha, which is
                    // multiplied in here. Half-covered opaque white over an empty pixel stores
                    // (0.5, 0.5, 0.5, 0.5), and ToTexture later turns that back into white at half
                    // alpha.
                    dst = new Vector4(c.X * a, c.Y * a, c.Z * a, a) + dst * (1f - a);
                }
            }
        }

        public void Fill(Func<float, float, float> sdf, Vector4 colour) => Fill(sdf, (_, _) => colour);

        /// <summary>
        /// Converts to straight-alpha RGBA bytes, four per pixel, with repeat and mipmaps switched
        /// off.
        /// </summary>
        public Texture ToTexture(string name)
        {
            var bytes = new byte[Width * Height * 4];
            for (int i = 0; i < px.Length; i++)
            {
                var p = px[i];
                float a = p.W;
                // Undoes the premultiplication. Pixels never painted have zero alpha and become
                // transparent black, which avoids dividing by zero.
                var c = a > 0f ? new Vector3(p.X, p.Y, p.Z) / a : Vector3.Zero;
                bytes[i * 4] = B(c.X);
                bytes[i * 4 + 1] = B(c.Y);
                bytes[i * 4 + 2] = B(c.Z);
                bytes[i * 4 + 3] = B(a);
            }
            return new Texture(name, Width, Height, bytes) { Repeat = false, Mipmaps = false };
        }

        /// <summary>
        /// Rounds to the nearest byte: 0.5 gives 127.5 + 0.5 = 128. The clamp stops values slightly
        /// outside 0..1 from wrapping around in the cast.
        /// </summary>
        private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
    }

    // ---- distance shapes (pixels) ----

    private static float RoundRect(float x, float y, float cx, float cy, float hw, float hh, float r)
    {
        // hw and hh are half sizes that include the rounding, and r must not exceed the smaller of
        // them. q is measured from the box shrunk by r. For the button rim (hw 126, hh 38, r 22),
        // the point at the middle of the right edge gives qx = 22 and qy = -16, so the result is
        // 22 + 0 - 22 = 0; the centre gives -16 - 22 = -38, the depth to the nearest side.
        float qx = MathF.Abs(x - cx) - hw + r, qy = MathF.Abs(y - cy) - hh + r;
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    private static float Circle(float x, float y, float cx, float cy, float r) =>
        MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    /// <summary>
    /// Folds the circle's distance around its outline, leaving a band 2 × halfWidth thick: r = 12
    /// with halfWidth = 3 covers radii 9 to 15.
    /// </summary>
    private static float Ring(float x, float y, float cx, float cy, float r, float halfWidth) =>
        MathF.Abs(Circle(x, y, cx, cy, r)) - halfWidth;

    private static float Segment(float x, float y, float ax, float ay, float bx, float by, float halfWidth)
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        // t is the nearest point along the line, 0 at a and 1 at b. Clamping it gives round caps
        // that reach halfWidth beyond both ends. The ends must differ, since equal ones divide
        // zero by zero.
        float t = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0f, 1f);
        float ex = px - dx * t, ey = py - dy * t;
        return MathF.Sqrt(ex * ex + ey * ey) - halfWidth;
    }

    private static float Triangle(float x, float y, Vector2 a, Vector2 b, Vector2 c)
    {
        // Exact distance to a triangle, negative inside.
        var p = new Vector2(x, y);
        var e0 = b - a; var e1 = c - b; var e2 = a - c;
        var v0 = p - a; var v1 = p - b; var v2 = p - c;
        // Vector from the nearest point on each edge to p, found with the same clamped projection
        // as in Segment. The corners must be distinct.
        var pq0 = v0 - e0 * Math.Clamp(Vector2.Dot(v0, e0) / Vector2.Dot(e0, e0), 0f, 1f);
        var pq1 = v1 - e1 * Math.Clamp(Vector2.Dot(v1, e1) / Vector2.Dot(e1, e1), 0f, 1f);
        var pq2 = v2 - e2 * Math.Clamp(Vector2.Dot(v2, e2) / Vector2.Dot(e2, e2), 0f, 1f);
        // Sign of the winding, so corners may be listed in either order. The two arrow heads in
        // SwapReticle do wind in opposite directions.
        float s = MathF.Sign(e0.X * e2.Y - e0.Y * e2.X);
        // X holds the squared distance to the edge, Y a value that is positive when p lies on the
        // inner side of it.
        var d0 = new Vector2(Vector2.Dot(pq0, pq0), s * (v0.X * e0.Y - v0.Y * e0.X));
        var d1 = new Vector2(Vector2.Dot(pq1, pq1), s * (v1.X * e1.Y - v1.Y * e1.X));
        var d2 = new Vector2(Vector2.Dot(pq2, pq2), s * (v2.X * e2.Y - v2.Y * e2.X));
        // Takes the minimum of each component on its own: X becomes the nearest edge's squared
        // distance, and Y stays positive only if p is inside all three edges. The return line then
        // makes inside negative.
        var d = Vector2.Min(Vector2.Min(d0, d1), d2);
        return -MathF.Sqrt(d.X) * MathF.Sign(d.Y);
    }

    /// <summary>
    /// Bytes to a straight-alpha colour in 0..1; alpha 170 becomes about 0.67.
    /// </summary>
    private static Vector4 C(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    private static readonly Vector4 Outline = C(0, 0, 0, 170);

    /// <summary>Builds every sprite, keyed by <see cref="SpriteNames"/>.</summary>
    public static Dictionary<string, Texture> BuildAll()
    {
        // Pairs each name with its builder. The texture takes its name inside the builder and not
        // from this row, so the two must agree.
        var jobs = new (string Name, Func<Texture> Make)[]
        {
            (SpriteNames.Button, () => Button(SpriteNames.Button, false)),
            (SpriteNames.ButtonPressed, () => Button(SpriteNames.ButtonPressed, true)),
            (SpriteNames.Panel, Panel),
            (SpriteNames.Lock, Lock),
            (SpriteNames.Coin, Coin),
            (SpriteNames.Skull, () => Skull(SpriteNames.Skull, false)),
            (SpriteNames.HeadshotSkull, () => Skull(SpriteNames.HeadshotSkull, true)),
            (SpriteNames.CrosshairCross, CrosshairCross),
            (SpriteNames.CrosshairDot, CrosshairDot),
            (SpriteNames.CrosshairCircle, CrosshairCircle),
            (SpriteNames.HitMarker, HitMarker),
            (SpriteNames.PickupReticle, PickupReticle),
            (SpriteNames.SwapReticle, SwapReticle),
            (SpriteNames.HealthIcon, HealthIcon),
            (SpriteNames.AmmoIcon, AmmoIcon),
            (SpriteNames.GrenadeIcon, GrenadeIcon),
            (SpriteNames.PainOverlay, PainOverlay),
        };
        var made = new Texture[jobs.Length];
        // Builders may run on several threads in any order, each writing only its own slot of the
        // array. A new builder must not touch shared mutable state.
        Parallel.For(0, jobs.Length, i => made[i] = jobs[i].Make());
        var result = new Dictionary<string, Texture>(jobs.Length);
        // Filled on one thread after the loop has finished, since Dictionary does not support
        // concurrent writes. Add throws if two textures carry the same name.
        foreach (var t in made)
            result.Add(t.Name, t);
        return result;
    }

    /// <summary>A rounded button, light enough for the interface to tint; pressed is darker and inset.</summary>
    private static Texture Button(string name, bool pressed)
    {
        // The dark shape goes down first and the face, 4 pixels smaller on each side, covers all
        // but its rim. The grey face runs from about 0.98 at the top to 0.68 at the bottom;
        // pressed, it reverses to 0.62 rising to 0.74 and loses the pale strip, which reads as
        // sunken.
        var c = new Canvas(256, 80);
        float r = 22f;
        c.Fill((x, y) => RoundRect(x, y, 128, 40, 126, 38, r), C(20, 20, 24, 220));
        c.Fill((x, y) => RoundRect(x, y, 128, 40, 122, 34, r - 3), (x, y) =>
        {
            float t = y / 80f;
            float k = pressed ? 0.62f + 0.12f * t : 0.98f - 0.3f * t;
            return new Vector4(k, k, k, 1f);
        });
        if (!pressed)
            c.Fill((x, y) => RoundRect(x, y, 128, 22, 112, 10, 9), C(255, 255, 255, 70));
        return c.ToTexture(name);
    }

    /// <summary>A dark translucent panel with a light border; the corners suit nine-slice scaling (24 px).</summary>
    private static Texture Panel()
    {
        var c = new Canvas(128, 128);
        c.Fill((x, y) => RoundRect(x, y, 64, 64, 63, 63, 24), C(220, 220, 220, 230));
        // Leaves 3 pixels of the light shape as the border. The dark fill lies over that shape and
        // does not cut it out, so the middle ends with alpha 0.88 + 0.90 × 0.12, about 0.99.
        c.Fill((x, y) => RoundRect(x, y, 64, 64, 60, 60, 21), (x, y) =>
        {
            float k = 0.16f - 0.06f * (y / 128f);
            return new Vector4(k, k, k * 1.1f, 0.88f);
        });
        return c.ToTexture(SpriteNames.Panel);
    }

    private static Texture Lock()
    {
        var c = new Canvas(64, 64);
        // Max with y - 30 keeps only the part of the ring above y = 30, which makes the shackle.
        // It is drawn before the body, whose top is at 29, so the body hides the cut ends.
        c.Fill((x, y) => MathF.Max(Ring(x, y, 32, 26, 12, 4.5f), y - 30f), Outline);
        c.Fill((x, y) => MathF.Max(Ring(x, y, 32, 26, 12, 3f), y - 30f), C(200, 204, 210));
        c.Fill((x, y) => RoundRect(x, y, 32, 42, 18, 15, 4), Outline);
        // The body spans y 29 to 55, hence (y - 29) / 26 runs the gradient from 0 to 1.
        c.Fill((x, y) => RoundRect(x, y, 32, 42, 16, 13, 3), (x, y) => Vector4.Lerp(C(250, 206, 70), C(196, 140, 30), (y - 29) / 26f));
        c.Fill((x, y) => MathF.Min(Circle(x, y, 32, 39, 3.5f), RoundRect(x, y, 32, 46, 1.5f, 5, 1)), C(60, 40, 10));
        return c.ToTexture(SpriteNames.Lock);
    }

    private static Texture Coin()
    {
        var c = new Canvas(64, 64);
        c.Fill((x, y) => Circle(x, y, 32, 32, 30), C(120, 80, 10));
        c.Fill((x, y) => Circle(x, y, 32, 32, 27.5f), (x, y) => Vector4.Lerp(C(255, 226, 90), C(214, 150, 20), (x + y) / 128f));
        c.Fill((x, y) => Ring(x, y, 32, 32, 22, 1.4f), C(170, 110, 10, 200));
        // A stamped "S" mark: the upper arc open to the right, the lower one open to the left.
        c.Fill((x, y) => MathF.Min(
            MathF.Max(Ring(x, y, 32, 26, 6.5f, 2.2f), x > 33f && y > 26f ? 1f : -1f),
            MathF.Max(Ring(x, y, 32, 38.5f, 6.5f, 2.2f), x < 31f && y < 38.5f ? 1f : -1f)), C(150, 96, 8));
        // Short strokes above and below the "S". In the mark itself, the value 1 pushes a quarter
        // of each ring out of coverage while -1 leaves the rest as it was: the upper ring loses
        // its lower right quarter, the lower ring its upper left.
        c.Fill((x, y) => MathF.Min(Segment(x, y, 32, 14, 32, 18, 1.6f), Segment(x, y, 32, 47, 32, 51, 1.6f)), C(150, 96, 8));
        c.Fill((x, y) => Circle(x, y, 24, 20, 5), C(255, 255, 230, 110));
        return c.ToTexture(SpriteNames.Coin);
    }

    /// <summary>The kill marker; the head-shot version adds a red ring and cross hairs.</summary>
    private static Texture Skull(string name, bool headshot)
    {
        var c = new Canvas(128, 128);
        // Head and jaw joined by Min, kept as one function so that the outline can reuse it, grown
        // by 3 pixels.
        float Cranium(float x, float y) => MathF.Min(Circle(x, y, 64, 54, 34), RoundRect(x, y, 64, 86, 20, 16, 6));
        c.Fill((x, y) => Cranium(x, y) - 3f, Outline);
        c.Fill(Cranium, (x, y) => Vector4.Lerp(C(250, 248, 240), C(200, 196, 186), y / 128f));
        c.Fill((x, y) => MathF.Min(Circle(x, y, 50, 58, 10), Circle(x, y, 78, 58, 10)), C(24, 20, 20));
        c.Fill((x, y) => Triangle(x, y, new Vector2(64, 68), new Vector2(58, 80), new Vector2(70, 80)), C(24, 20, 20));
        for (int i = 0; i < 4; i++)
        {
            // Tooth gaps at x = 52, 60, 68 and 76, centred on 64.
            float tx = 52 + i * 8;
            c.Fill((x, y) => Segment(x, y, tx, 92, tx, 100, 1.6f), C(40, 36, 34));
        }
        if (headshot)
        {
            // Painted last. The ring's inner edge has radius 52.5 and so clears the skull, while
            // the four strokes cross the ring.
            var red = C(230, 30, 30);
            c.Fill((x, y) => Ring(x, y, 64, 64, 56, 3.5f), red);
            c.Fill((x, y) => MathF.Min(MathF.Min(Segment(x, y, 64, 2, 64, 18, 2.5f), Segment(x, y, 64, 110, 64, 126, 2.5f)),
                MathF.Min(Segment(x, y, 2, 64, 18, 64, 2.5f), Segment(x, y, 110, 64, 126, 64, 2.5f))), red);
        }
        return c.ToTexture(name);
    }

    private static Texture CrosshairCross()
    {
        var c = new Canvas(64, 64);
        // The arms stop at 24 and start again at 40. With their round caps this leaves a gap of 13
        // pixels around the aim point, or 10.6 once the outline has grown by 1.2 on each side.
        float Arms(float x, float y) => MathF.Min(MathF.Min(Segment(x, y, 32, 6, 32, 24, 1.5f), Segment(x, y, 32, 40, 32, 58, 1.5f)),
            MathF.Min(Segment(x, y, 6, 32, 24, 32, 1.5f), Segment(x, y, 40, 32, 58, 32, 1.5f)));
        c.Fill((x, y) => Arms(x, y) - 1.2f, Outline);
        c.Fill(Arms, C(255, 255, 255));
        return c.ToTexture(SpriteNames.CrosshairCross);
    }

    private static Texture CrosshairDot()
    {
        var c = new Canvas(32, 32);
        c.Fill((x, y) => Circle(x, y, 16, 16, 4.5f), Outline);
        c.Fill((x, y) => Circle(x, y, 16, 16, 3f), C(255, 255, 255));
        return c.ToTexture(SpriteNames.CrosshairDot);
    }

    private static Texture CrosshairCircle()
    {
        var c = new Canvas(64, 64);
        c.Fill((x, y) => Ring(x, y, 32, 32, 20, 2.6f), Outline);
        c.Fill((x, y) => Ring(x, y, 32, 32, 20, 1.3f), C(255, 255, 255));
        c.Fill((x, y) => Circle(x, y, 32, 32, 2.2f), C(255, 255, 255));
        return c.ToTexture(SpriteNames.CrosshairCircle);
    }

    /// <summary>Four diagonal ticks around the centre, the flash after a hit.</summary>
    private static Texture HitMarker()
    {
        var c = new Canvas(64, 64);
        // Each tick runs inwards from a corner and stops at 24 or 40, leaving the centre at 32
        // open.
        float Ticks(float x, float y) => MathF.Min(MathF.Min(Segment(x, y, 12, 12, 24, 24, 2f), Segment(x, y, 52, 12, 40, 24, 2f)),
            MathF.Min(Segment(x, y, 12, 52, 24, 40, 2f), Segment(x, y, 52, 52, 40, 40, 2f)));
        c.Fill((x, y) => Ticks(x, y) - 1.2f, Outline);
        c.Fill(Ticks, C(255, 255, 255));
        return c.ToTexture(SpriteNames.HitMarker);
    }

    /// <summary>The use reticle over something that can be taken: corner brackets around a hand-like dot.</summary>
    private static Texture PickupReticle()
    {
        var c = new Canvas(64, 64);
        float Brackets(float x, float y)
        {
            // Starts at the largest float so that the first Min replaces it. The sign pairs mirror
            // one bracket into four: (1, 1) puts the corner at (54, 54), with arms reaching back
            // to 44.
            float d = float.MaxValue;
            foreach (var (sx, sy) in new[] { (1, 1), (-1, 1), (1, -1), (-1, -1) })
            {
                float cx = 32 + sx * 22, cy = 32 + sy * 22;
                d = MathF.Min(d, Segment(x, y, cx, cy, cx - sx * 10, cy, 2f));
                d = MathF.Min(d, Segment(x, y, cx, cy, cx, cy - sy * 10, 2f));
            }
            return d;
        }
        c.Fill((x, y) => Brackets(x, y) - 1.2f, Outline);
        c.Fill(Brackets, C(255, 255, 255));
        c.Fill((x, y) => RoundRect(x, y, 32, 34, 7, 8, 4), Outline);
        c.Fill((x, y) => RoundRect(x, y, 32, 34, 5.5f, 6.5f, 3), C(120, 230, 120));
        return c.ToTexture(SpriteNames.PickupReticle);
    }

    /// <summary>The weapon-swap reticle: two arrows pointing opposite ways.</summary>
    private static Texture SwapReticle()
    {
        var c = new Canvas(64, 64);
        // Each shaft runs 2 pixels into its arrow head (to 46, where the head's base is at 44), so
        // the union has no seam. The upper arrow points right and the lower one left.
        float Arrows(float x, float y) => MathF.Min(
            MathF.Min(Segment(x, y, 14, 24, 46, 24, 2f), Triangle(x, y, new Vector2(54, 24), new Vector2(44, 16), new Vector2(44, 32))),
            MathF.Min(Segment(x, y, 18, 40, 50, 40, 2f), Triangle(x, y, new Vector2(10, 40), new Vector2(20, 32), new Vector2(20, 48))));
        c.Fill((x, y) => Arrows(x, y) - 1.2f, Outline);
        c.Fill(Arrows, C(255, 230, 120));
        return c.ToTexture(SpriteNames.SwapReticle);
    }

    private static Texture HealthIcon()
    {
        var c = new Canvas(64, 64);
        // Two bars joined into a plus. Growing it by 3 pixels gives a white border in place of the
        // dark outline used elsewhere.
        float Cross(float x, float y) => MathF.Min(RoundRect(x, y, 32, 32, 9, 24, 3), RoundRect(x, y, 32, 32, 24, 9, 3));
        c.Fill((x, y) => Cross(x, y) - 3f, C(255, 255, 255));
        c.Fill(Cross, (x, y) => Vector4.Lerp(C(240, 60, 60), C(170, 20, 24), y / 64f));
        return c.ToTexture(SpriteNames.HealthIcon);
    }

    /// <summary>Three cartridges side by side.</summary>
    private static Texture AmmoIcon()
    {
        var c = new Canvas(64, 64);
        for (int i = 0; i < 3; i++)
        {
            // Centres at 18, 32 and 46. An outline reaches 7 pixels to each side, so neighbouring
            // ones just meet, at 25 and 39.
            float cx = 18 + i * 14;
            c.Fill((x, y) => MathF.Min(RoundRect(x, y, cx, 40, 5.5f, 16, 1.5f), Circle(x, y, cx, 22, 5.5f)) - 1.5f, Outline);
            // The bullet tip is a circle cut off at y = 26, exactly where the case below begins.
            // The case shades by distance from its centre line, which makes it look round.
            c.Fill((x, y) => MathF.Max(Circle(x, y, cx, 22, 5f), y - 26f), C(200, 120, 60));
            c.Fill((x, y) => RoundRect(x, y, cx, 40, 5, 14, 1), (x, y) => Vector4.Lerp(C(250, 214, 100), C(190, 140, 40), MathF.Abs(x - cx) / 5f));
        }
        return c.ToTexture(SpriteNames.AmmoIcon);
    }

    private static Texture GrenadeIcon()
    {
        var c = new Canvas(64, 64);
        // One outline behind body and neck together, so no dark line separates them. The pin ring
        // is added later, without an outline.
        c.Fill((x, y) => MathF.Min(Circle(x, y, 32, 38, 18), RoundRect(x, y, 32, 16, 7, 5, 2)) - 2f, Outline);
        c.Fill((x, y) => Circle(x, y, 32, 38, 17), (x, y) => Vector4.Lerp(C(110, 130, 70), C(50, 64, 30), (x + y) / 110f));
        c.Fill((x, y) => RoundRect(x, y, 32, 16, 6, 4, 1.5f), C(150, 150, 150));
        c.Fill((x, y) => Ring(x, y, 44, 14, 5, 1.4f), C(190, 190, 190));
        c.Fill((x, y) => MathF.Min(Segment(x, y, 18, 38, 46, 38, 0.8f), Segment(x, y, 32, 22, 32, 54, 0.8f)), C(30, 36, 18, 200));
        return c.ToTexture(SpriteNames.GrenadeIcon);
    }

    /// <summary>A red vignette for the pain flash: clear in the middle, dark red at the edges.</summary>
    private static Texture PainOverlay()
    {
        var c = new Canvas(128, 72);
        // A constant distance of -1 means full coverage, so the colour function alone shapes the
        // image.
        c.Fill((_, _) => -1f, (x, y) =>
        {
            float dx = (x - 64f) / 64f, dy = (y - 36f) / 36f;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            // r is 1 at the middle of each side and about 1.41 in the corners. Below 0.55 the
            // result is clear; at a side it is 0.75² × 0.9, about 0.51, and in the corners it
            // reaches the full 0.9. Squaring softens the inner edge.
            float a = Math.Clamp((r - 0.55f) / 0.6f, 0f, 1f);
            return new Vector4(0.6f, 0.02f, 0.02f, a * a * 0.9f);
        });
        return c.ToTexture(SpriteNames.PainOverlay);
    }
}
