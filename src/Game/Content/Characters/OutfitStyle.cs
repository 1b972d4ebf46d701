/*
 * Generates the look of a humanoid character from code: a set of colours for an outfit and palette
 * number, and the boxes, tubes, balls and domes that dress a bone. Colors draws a repeatable
 * palette plus a style number. BuildPart takes that palette, handles one bone per call, picks the
 * method for the body part and tells left from right by a side of −1 or +1. The style number is
 * what links the parts, so sleeves, tears, headgear and gloves agree across separate calls without
 * any stored state.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Animation;

namespace GrimQuarter.Game.Content.Characters;

/// <summary>
/// The shapes of each body part per outfit, in the part's own frame: centred on the segment, the
/// bone running along Y (joint at the top for limbs), the face toward +Z.
/// </summary>
internal static class OutfitStyle
{
    private const string M = "body";

    private static readonly Color Blood = new(0.32f, 0.04f, 0.03f);
    private static readonly Color Dark = new(0.08f, 0.07f, 0.07f);
    private static readonly Color EyeWhite = new(0.92f, 0.92f, 0.88f);
    private static readonly Color Gold = new(0.9f, 0.72f, 0.25f);

    /// <summary>
    /// Pick draws an index from the array's length, so adding, removing or reordering a tone
    /// changes the people that existing outfit and palette numbers produce.
    /// </summary>
    private static readonly Color[] SkinTones =
    [
        new(0.93f, 0.76f, 0.62f), new(0.86f, 0.66f, 0.5f), new(0.72f, 0.52f, 0.38f), new(0.55f, 0.38f, 0.26f),
        new(0.4f, 0.27f, 0.18f), new(0.96f, 0.8f, 0.68f), new(0.8f, 0.6f, 0.45f),
    ];
    private static readonly Color[] HairColors =
    [
        new(0.1f, 0.07f, 0.05f), new(0.3f, 0.18f, 0.08f), new(0.55f, 0.38f, 0.18f), new(0.75f, 0.6f, 0.35f), new(0.05f, 0.05f, 0.05f), new(0.5f, 0.2f, 0.08f),
    ];

    /// <summary>
    /// Multiplies the channels by k and caps each at 1, so a factor above 1 can brighten a pale
    /// colour without leaving the range: red 0.93 times 1.3 gives 1, not 1.209. There is no lower
    /// cap, so k is expected to be zero or more.
    /// </summary>
    private static Color Shade(Color c, float k) => new(MathF.Min(1f, c.R * k), MathF.Min(1f, c.G * k), MathF.Min(1f, c.B * k));

    /// <summary>
    /// Relies on Range leaving out its upper bound, so the index stays inside the array. The set
    /// must not be empty.
    /// </summary>
    private static Color Pick(GameRandom r, Color[] set) => set[r.Range(0, set.Length)];

    /// <summary>
    /// Scales red, green and blue by three separate draws, so the hue drifts as well as the
    /// brightness. With amount 0.1 a channel of 0.5 lands between 0.45 and 0.55. The final Shade by
    /// 1 only applies the cap at 1.
    /// </summary>
    private static Color Vary(GameRandom r, Color c, float amount) =>
        Shade(new Color(c.R * r.Range(1f - amount, 1f + amount), c.G * r.Range(1f - amount, 1f + amount), c.B * r.Range(1f - amount, 1f + amount)), 1f);

    /// <summary>
    /// The same outfit and palette give the same colours, because the generator is created here
    /// from those two numbers alone. C# evaluates arguments from left to right, so the order of the
    /// Vary and Pick calls inside a constructor call is part of the result: swapping two, or adding
    /// a draw, recolours existing characters.
    /// </summary>
    public static OutfitColors Colors(Outfit outfit, int palette)
    {
        // The +1 keeps an outfit whose value is 0 from dropping out of the seed, which would leave
        // the palette term alone to decide it.
        var r = new GameRandom(0x9E3779B9UL * (ulong)(outfit + 1) + (ulong)palette * 7919UL + 17UL);
        // Drawn before the switch, so changing an outfit's colours can't alter its style. The
        // parts read it through remainders by 2, 3 and 4, so the variants combine: style 9 is odd,
        // divisible by 3 and leaves 1 when divided by 4.
        int style = r.Range(0, 1000);
        switch (outfit)
        {
            case Outfit.Zombie:
                {
                    // Pale, grey-green, faded clothes.
                    var skin = Vary(r, new Color(0.56f, 0.66f, 0.5f), 0.1f);
                    Color[] rags = [new(0.45f, 0.4f, 0.33f), new(0.32f, 0.36f, 0.42f), new(0.5f, 0.3f, 0.28f), new(0.4f, 0.42f, 0.3f), new(0.55f, 0.52f, 0.48f)];
                    return new OutfitColors(skin, Vary(r, new Color(0.22f, 0.2f, 0.18f), 0.2f), Vary(r, Pick(r, rags), 0.1f), Blood,
                        Vary(r, new Color(0.25f, 0.26f, 0.3f), 0.2f), new(0.16f, 0.13f, 0.11f), new(0.85f, 0.8f, 0.35f), style);
                }
            case Outfit.Criminal:
                {
                    Color[] jackets = [new(0.1f, 0.1f, 0.12f), new(0.2f, 0.14f, 0.1f), new(0.13f, 0.16f, 0.13f), new(0.16f, 0.16f, 0.2f)];
                    Color[] shirts = [new(0.55f, 0.12f, 0.1f), new(0.6f, 0.6f, 0.58f), new(0.25f, 0.3f, 0.45f), new(0.2f, 0.2f, 0.2f)];
                    return new OutfitColors(Pick(r, SkinTones), Pick(r, HairColors), Vary(r, Pick(r, jackets), 0.1f), Pick(r, shirts),
                        Vary(r, new Color(0.15f, 0.16f, 0.2f), 0.2f), new(0.07f, 0.07f, 0.07f), new(0.1f, 0.1f, 0.1f), style);
                }
            case Outfit.Boss:
                {
                    Color[] suits = [new(0.12f, 0.12f, 0.14f), new(0.35f, 0.34f, 0.36f), new(0.5f, 0.45f, 0.38f), new(0.14f, 0.12f, 0.2f)];
                    Color[] ties = [new(0.65f, 0.08f, 0.08f), new(0.75f, 0.6f, 0.1f), new(0.1f, 0.3f, 0.6f)];
                    var suit = Pick(r, suits);
                    return new OutfitColors(Pick(r, SkinTones), Pick(r, HairColors), suit, new(0.92f, 0.92f, 0.9f), suit, new(0.2f, 0.1f, 0.06f), Pick(r, ties), style);
                }
            case Outfit.Girl:
                {
                    Color[] dresses = [new(0.9f, 0.45f, 0.6f), new(0.95f, 0.8f, 0.3f), new(0.45f, 0.7f, 0.9f), new(0.6f, 0.85f, 0.55f), new(0.7f, 0.5f, 0.85f)];
                    // White is passed as trim and as trousers: for this outfit LowerLeg uses the
                    // trousers colour for the socks, while Hips uses the trim for the hem.
                    return new OutfitColors(Pick(r, SkinTones), Pick(r, HairColors), Pick(r, dresses), Color.White, Color.White,
                        new(0.75f, 0.15f, 0.15f), Vary(r, new Color(0.9f, 0.3f, 0.4f), 0.2f), style);
                }
            case Outfit.Citizen:
                {
                    Color[] tops = [new(0.8f, 0.55f, 0.2f), new(0.25f, 0.5f, 0.35f), new(0.65f, 0.2f, 0.25f), new(0.85f, 0.85f, 0.82f), new(0.3f, 0.4f, 0.65f)];
                    Color[] trousers = [new(0.22f, 0.3f, 0.5f), new(0.55f, 0.48f, 0.35f), new(0.3f, 0.3f, 0.3f)];
                    return new OutfitColors(Pick(r, SkinTones), Pick(r, HairColors), Pick(r, tops), Pick(r, tops), Pick(r, trousers),
                        new(0.4f, 0.28f, 0.18f), new(0.9f, 0.9f, 0.9f), style);
                }
            default:
                {
                    // The default arm dresses the police and any outfit without a case of its own.
                    // The trim is the same blue at 0.6, so pockets and epaulettes stay in tone
                    // with the shirt however the blue was varied.
                    var blue = Vary(r, new Color(0.16f, 0.24f, 0.5f), 0.08f);
                    return new OutfitColors(Pick(r, SkinTones), Pick(r, HairColors), blue, Shade(blue, 0.6f), new(0.1f, 0.12f, 0.22f),
                        new(0.05f, 0.05f, 0.06f), Gold, style);
                }
        }
    }

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// Adds the shapes of one bone to p. s is the full size of the segment, so half of it is the
    /// distance from the centre to a face. Limbs get a side of −1 for left and +1 for right, which
    /// mirrors outward details and is compared with TornSide. Roles not listed end in Foot, so a
    /// new role needs its own case to avoid getting a shoe.
    /// </summary>
    public static void BuildPart(ModelParts p, Outfit o, OutfitColors c, BoneRole role, Vector3 s)
    {
        switch (role)
        {
            case BoneRole.Head: Head(p, o, c, s); break;
            case BoneRole.Neck: Neck(p, o, c, s); break;
            case BoneRole.Chest: Chest(p, o, c, s); break;
            case BoneRole.Spine: Belly(p, o, c, s); break;
            case BoneRole.Hips: Hips(p, o, c, s); break;
            case BoneRole.LeftUpperArm or BoneRole.RightUpperArm: UpperArm(p, o, c, s, role == BoneRole.LeftUpperArm ? -1f : 1f); break;
            case BoneRole.LeftLowerArm or BoneRole.RightLowerArm: LowerArm(p, o, c, s, role == BoneRole.LeftLowerArm ? -1f : 1f); break;
            case BoneRole.LeftHand or BoneRole.RightHand: Hand(p, o, c, s, role == BoneRole.LeftHand ? -1f : 1f); break;
            case BoneRole.LeftUpperLeg or BoneRole.RightUpperLeg: UpperLeg(p, o, c, s, role == BoneRole.LeftUpperLeg ? -1f : 1f); break;
            case BoneRole.LeftLowerLeg or BoneRole.RightLowerLeg: LowerLeg(p, o, c, s, role == BoneRole.LeftLowerLeg ? -1f : 1f); break;
            default: Foot(p, o, c, s); break;
        }
    }

    /// <summary>Which side lost its sleeve (zombies): −1 left, +1 right.</summary>
    private static float TornSide(OutfitColors c) => c.Style % 2 == 0 ? -1f : 1f;

    /// <summary>
    /// UpperArm and LowerArm both ask this, so a sleeve is long or short on the two alike. Police
    /// have long sleeves in two styles out of three, citizens in the even ones. Zombies and girls
    /// get false, and their lower arms show skin.
    /// </summary>
    private static bool LongSleeves(Outfit o, OutfitColors c) => o switch
    {
        Outfit.Criminal or Outfit.Boss => true,
        Outfit.Police => c.Style % 3 != 0,
        Outfit.Citizen => c.Style % 2 == 0,
        _ => false,
    };

    // ---- head ------------------------------------------------------------------------------

    private static void Head(ModelParts p, Outfit o, OutfitColors c, Vector3 s)
    {
        float r = s.X * 0.5f, half = s.Y * 0.5f;
        // How much taller than a ball the skull is, and 0 for a head no taller than it is wide. A
        // head 0.2 wide and 0.26 high has r 0.1 and half 0.13, so stretch is 0.024. Eyes, ears and
        // hair are raised by it, which keeps them in place on long heads.
        float stretch = MathF.Max(0f, half - r) * 0.8f;
        var skin = c.Skin;
        bool zombie = o == Outfit.Zombie;
        p.Sphere(M, skin, V(0f, 0f, 0f), r, 12, 8, stretch);
        // Jaw: a zombie's hangs a little open and askew.
        p.Ellipsoid(M, Shade(skin, 0.97f), V(zombie ? 0.006f : 0f, -half * 0.55f, r * 0.25f), V(r * 0.78f, half * 0.38f, r * 0.72f), 10, 5);
        // The eye box is 0.22 r deep around 0.86 r, so its face lies at 0.97 r. The pupil is
        // centred on that face by the 0.11 r offset and is 0.04 r deep, so it stands 0.02 r proud
        // instead of sharing a plane with the white.
        float eyeY = stretch * 0.4f + r * 0.08f, eyeX = r * 0.36f, front = r * 0.86f;
        foreach (float side in new[] { -1f, 1f })
        {
            var eye = V(side * eyeX, eyeY, front);
            p.Box(M, zombie ? new Color(0.82f, 0.8f, 0.45f) : EyeWhite, eye, V(r * 0.3f, r * 0.17f, r * 0.22f));
            if (!zombie)
                p.Box(M, new Color(0.15f, 0.1f, 0.06f), eye + V(0f, 0f, r * 0.11f), V(r * 0.13f, r * 0.13f, r * 0.04f));
            else
                p.Box(M, new Color(0.3f, 0.05f, 0.04f), eye + V(0f, 0f, r * 0.11f), V(r * 0.07f, r * 0.07f, r * 0.04f));
            p.Box(M, o == Outfit.Zombie ? Shade(skin, 0.6f) : Shade(c.Hair, 0.9f), eye + V(0f, r * 0.2f, r * 0.06f), V(r * 0.36f, r * 0.07f, r * 0.12f), roll: side * (zombie ? 12f : -4f)); // brow
            p.Box(M, Shade(skin, 0.92f), V(side * r * 0.98f, eyeY - r * 0.15f, -r * 0.05f), V(r * 0.16f, r * 0.42f, r * 0.3f)); // ear
        }
        p.Box(M, Shade(skin, 0.93f), V(0f, eyeY - r * 0.28f, front + r * 0.08f), V(r * 0.2f, r * 0.34f, r * 0.22f), pitch: -12f); // nose
        var mouth = zombie ? new Color(0.2f, 0.03f, 0.03f) : Shade(skin, 0.62f) with { R = MathF.Min(1f, skin.R * 0.8f) };
        p.Box(M, mouth, V(0f, -half * 0.52f, r * 0.86f), V(r * (zombie ? 0.6f : 0.45f), r * (zombie ? 0.22f : 0.07f), r * 0.2f));
        if (zombie)
        {
            p.Box(M, new Color(0.8f, 0.76f, 0.6f), V(0f, -half * 0.46f, r * 0.9f), V(r * 0.5f, r * 0.06f, r * 0.12f)); // teeth
            p.Box(M, Blood, V(r * 0.45f, stretch + r * 0.55f, r * 0.45f), V(r * 0.4f, r * 0.25f, r * 0.3f), pitch: 35f, roll: 20f); // gash
            p.Box(M, Blood, V(-r * 0.3f, -half * 0.72f, r * 0.7f), V(r * 0.3f, r * 0.3f, r * 0.1f)); // chin blood
        }
        Hair(p, o, c, r, stretch, half);
    }

    private static void Hair(ModelParts p, Outfit o, OutfitColors c, float r, float stretch, float half)
    {
        // Caps and domes are placed from a point stretch above the head's centre, so they rise
        // with a tall skull. The back hair, bunches and sunglasses are placed from the head's
        // centre instead.
        var top = V(0f, stretch, 0f);
        switch (o)
        {
            case Outfit.Police:
                {
                    // Peaked cap: band, crown, peak, badge.
                    var cap = new Color(0.08f, 0.1f, 0.2f);
                    p.Tube(M, Dark, top + V(0f, r * 0.2f, -r * 0.05f), top + V(0f, r * 0.52f, -r * 0.05f), r * 1.05f, segments: 12);
                    p.Tube(M, cap, top + V(0f, r * 0.5f, -r * 0.08f), top + V(0f, r * 0.82f, -r * 0.08f), r * 1.1f, r * 1.22f, segments: 12);
                    p.Box(M, Dark, top + V(0f, r * 0.26f, r * 1.05f), V(r * 1.3f, r * 0.07f, r * 0.55f), pitch: 14f);
                    p.Box(M, Gold, top + V(0f, r * 0.5f, r * 1.1f), V(r * 0.22f, r * 0.22f, r * 0.06f));
                    p.Dome(M, c.Hair, top + V(0f, -r * 0.15f, -r * 0.1f), r * 1.04f, -0.2f, tiltBack: 60f, rings: 3);
                    break;
                }
            // Only even styles wear the beanie. Odd ones don't match this case and go on to the
            // default arm, where an odd style gets the 0.05 dome setting.
            case Outfit.Criminal when c.Style % 2 == 0:
                // Beanie pulled low.
                p.Dome(M, Shade(c.Top, 1.3f), top + V(0f, r * 0.05f, -r * 0.04f), r * 1.1f, 0.1f, tiltBack: 12f, rings: 4);
                p.Tube(M, Shade(c.Top, 1.1f), top + V(0f, r * 0.0f, -r * 0.04f), top + V(0f, r * 0.3f, -r * 0.04f), r * 1.12f, segments: 12);
                break;
            case Outfit.Zombie:
                if (c.Style % 3 != 0)
                    p.Dome(M, c.Hair, top + V(0f, 0f, -r * 0.1f), r * 1.05f, 0.35f, tiltBack: 25f, rings: 3, scale: V(1f, 0.9f, 1f));
                break;
            case Outfit.Girl:
                p.Dome(M, c.Hair, top + V(0f, 0f, -r * 0.04f), r * 1.09f, 0.05f, tiltBack: 28f, rings: 4);
                p.Box(M, c.Hair, V(0f, -half * 0.3f, -r * 0.72f), V(r * 1.7f, half * 1.3f, r * 0.4f)); // hair down the back
                foreach (float side in new[] { -1f, 1f })
                {
                    p.Sphere(M, c.Hair, V(side * r * 1.05f, stretch * 0.5f, -r * 0.3f), r * 0.32f, 8, 5); // bunches
                    p.Box(M, c.Accent, V(side * r * 0.95f, stretch * 0.5f + r * 0.25f, -r * 0.25f), V(r * 0.2f, r * 0.2f, r * 0.2f)); // ribbons
                }
                break;
            case Outfit.Boss:
                // Slicked back, a little grey at the sides on some.
                p.Dome(M, c.Style % 2 == 0 ? c.Hair : Shade(new Color(0.55f, 0.55f, 0.55f), 1f), top + V(0f, r * 0.02f, -r * 0.06f), r * 1.06f, 0.15f, tiltBack: 30f, rings: 4);
                // This test is independent of the grey hair: style 6 has its own hair colour and
                // glasses, style 9 grey hair and glasses. The height repeats Head's eyeY formula,
                // so the two must change together. The lenses reach from 0.92 r to 1.04 r, which
                // covers the pupils at 0.99 r.
                if (c.Style % 3 == 0)
                    p.Box(M, Dark, V(0f, stretch * 0.4f + r * 0.08f, r * 0.98f), V(r * 1.25f, r * 0.22f, r * 0.12f)); // sunglasses
                break;
            default:
                p.Dome(M, c.Hair, top + V(0f, 0f, -r * 0.05f), r * 1.07f, c.Style % 2 == 0 ? 0.2f : 0.05f, tiltBack: 25f, rings: 4);
                break;
        }
    }

    private static void Neck(ModelParts p, Outfit o, OutfitColors c, Vector3 s)
    {
        // The tube runs 0.6 of the height each way instead of 0.5, so its ends go past the segment
        // into the head and the chest and cover the joints.
        p.Tube(M, c.Skin, V(0f, -s.Y * 0.6f, 0f), V(0f, s.Y * 0.6f, 0f), s.X * 0.55f, segments: 8);
        if (o is Outfit.Boss or Outfit.Police)
            p.Tube(M, o == Outfit.Boss ? c.Trim : c.Top, V(0f, -s.Y * 0.55f, -0.005f), V(0f, 0f, -0.005f), s.X * 0.62f, segments: 8); // collar
    }

    // ---- torso -----------------------------------------------------------------------------

    private static void Chest(ModelParts p, Outfit o, OutfitColors c, Vector3 s)
    {
        float hx = s.X * 0.5f, hy = s.Y * 0.5f, hz = s.Z * 0.5f;
        var top = o == Outfit.Girl ? c.Top : c.Top;
        p.Box(M, top, V(0f, -hy * 0.05f, 0f), V(s.X * 0.9f, s.Y * 0.95f, s.Z));
        p.Ellipsoid(M, top, V(0f, hy * 0.55f, 0f), V(hx * 0.98f, hy * 0.5f, hz * 1.02f), 12, 6); // shoulders
        // The front face of the torso box, from which details are layered by small offsets so they
        // don't share a plane. On the boss the shirt ends 0.004 in front of it, the lapels 0.010,
        // the tie 0.014 and the knot 0.017, so each covers the one before. Keep that order when
        // changing an offset or a thickness.
        float front = hz;
        switch (o)
        {
            case Outfit.Criminal:
                p.Box(M, c.Trim, V(0f, 0f, front - 0.005f), V(s.X * 0.2f, s.Y * 0.9f, 0.02f)); // shirt in the open front
                foreach (float side in new[] { -1f, 1f })
                    p.Box(M, Shade(c.Top, 0.75f), V(side * s.X * 0.14f, hy * 0.2f, front + 0.004f), V(s.X * 0.08f, s.Y * 0.7f, 0.015f), roll: side * 10f); // jacket edges
                p.Box(M, Shade(c.Top, 0.8f), V(0f, hy * 0.95f, -hz * 0.3f), V(s.X * 0.55f, 0.05f, s.Z * 0.7f)); // collar
                break;
            case Outfit.Boss:
                foreach (float side in new[] { -1f, 1f })
                    p.Box(M, c.Trim, V(side * s.X * 0.06f, hy * 0.3f, front - 0.002f), V(s.X * 0.12f, s.Y * 0.75f, 0.012f), roll: -side * 14f); // shirt V
                p.Box(M, c.Accent, V(0f, 0f, front + 0.009f), V(0.035f, s.Y * 0.85f, 0.01f)); // tie
                p.Box(M, Shade(c.Accent, 0.8f), V(0f, hy * 0.82f, front + 0.01f), V(0.045f, 0.03f, 0.014f)); // knot
                foreach (float side in new[] { -1f, 1f })
                    p.Box(M, Shade(c.Top, 0.8f), V(side * s.X * 0.15f, hy * 0.25f, front + 0.004f), V(0.04f, s.Y * 0.72f, 0.012f), roll: side * 18f); // lapels
                p.Box(M, c.Trim, V(-s.X * 0.25f, hy * 0.35f, front + 0.004f), V(0.04f, 0.012f, 0.01f)); // pocket square
                break;
            case Outfit.Police:
                p.Box(M, Gold, V(-s.X * 0.22f, hy * 0.35f, front + 0.006f), V(0.04f, 0.05f, 0.012f)); // badge
                p.Box(M, c.Trim, V(s.X * 0.22f, hy * 0.3f, front + 0.004f), V(0.07f, 0.06f, 0.01f)); // pocket
                p.Box(M, Dark, V(s.X * 0.3f, hy * 0.8f, front + 0.01f), V(0.03f, 0.06f, 0.025f)); // radio
                foreach (float side in new[] { -1f, 1f })
                    p.Box(M, c.Trim, V(side * s.X * 0.38f, hy * 1.02f, 0f), V(0.06f, 0.015f, s.Z * 0.6f)); // epaulettes
                p.Box(M, c.Trim, V(0f, 0f, front + 0.003f), V(0.012f, s.Y * 0.9f, 0.006f)); // placket
                break;
            case Outfit.Citizen:
                // Odd styles are striped, and LongSleeves gives citizens long sleeves on even
                // ones, so the striped shirts are the short-sleeved ones. The band is wider and
                // deeper than the torso box, so it shows all the way round.
                if (c.Style % 2 != 0)
                    p.Box(M, c.Trim, V(0f, -hy * 0.1f, 0f), V(s.X * 0.92f, s.Y * 0.2f, s.Z * 1.04f)); // stripe
                p.Box(M, c.Skin, V(0f, hy * 0.88f, front - 0.01f), V(s.X * 0.22f, s.Y * 0.16f, 0.025f)); // open neck
                break;
            case Outfit.Girl:
                p.Box(M, c.Trim, V(0f, hy * 0.85f, front - 0.006f), V(s.X * 0.45f, s.Y * 0.16f, 0.02f)); // white collar
                p.Box(M, c.Accent, V(0f, hy * 0.55f, front + 0.008f), V(0.03f, 0.03f, 0.012f)); // button
                break;
            case Outfit.Zombie:
                ZombieTears(p, c, s, front, hy);
                break;
        }
    }

    /// <summary>Skin through the rags and blood on them, placed by the variant.</summary>
    private static void ZombieTears(ModelParts p, OutfitColors c, Vector3 s, float front, float hy)
    {
        // Seeded from the style alone, so the same character gets the same tears whenever its
        // chest is built. Positions, sizes and rolls are drawn in turn, so an extra draw moves
        // what follows.
        var r = new GameRandom((ulong)c.Style + 101UL);
        for (int i = 0; i < 3; i++)
        {
            var at = V(r.Range(-0.3f, 0.3f) * s.X, r.Range(-0.6f, 0.6f) * hy, front - 0.006f);
            p.Box(M, c.Skin, at, V(r.Range(0.05f, 0.1f), r.Range(0.04f, 0.09f), 0.02f), roll: r.Range(-30f, 30f));
        }
        for (int i = 0; i < 2; i++)
        {
            // Blood ends 0.007 in front of the chest and the skin patches 0.004, so a stain that
            // overlaps a tear lies on top of it.
            var at = V(r.Range(-0.35f, 0.35f) * s.X, r.Range(-0.8f, 0.2f) * hy, front + 0.002f);
            p.Box(M, Blood, at, V(r.Range(0.04f, 0.08f), r.Range(0.05f, 0.11f), 0.01f), roll: r.Range(-20f, 20f));
        }
        var back = V(r.Range(-0.2f, 0.2f) * s.X, 0f, -front - 0.002f);
        p.Box(M, Blood, back, V(0.07f, 0.1f, 0.01f));
    }

    private static void Belly(ModelParts p, Outfit o, OutfitColors c, Vector3 s)
    {
        var cloth = o == Outfit.Police ? c.Top : c.Top;
        // Taller than its segment by a tenth, so it overlaps chest and hips and hides the seams.
        // The shirt strip and the tie end below repeat the widths used in Chest, so they carry on
        // across the joint.
        p.Box(M, cloth, V(0f, 0f, 0f), V(s.X * 0.92f, s.Y * 1.1f, s.Z));
        float front = s.Z * 0.5f;
        switch (o)
        {
            case Outfit.Criminal:
                p.Box(M, c.Trim, V(0f, 0f, front - 0.005f), V(s.X * 0.2f, s.Y, 0.02f));
                break;
            case Outfit.Boss:
                p.Box(M, c.Accent, V(0f, s.Y * 0.2f, front + 0.006f), V(0.035f, s.Y * 0.6f, 0.01f), pitch: 0f); // tie end
                p.Box(M, Dark, V(0f, -s.Y * 0.2f, front + 0.004f), V(0.018f, 0.018f, 0.008f)); // button
                break;
            case Outfit.Zombie:
                {
                    // A ragged hem: strips of uneven length, the belly showing between some of them.
                    p.Box(M, c.Skin, V(TornSide(c) * s.X * 0.15f, -s.Y * 0.15f, front - 0.004f), V(s.X * 0.3f, s.Y * 0.6f, 0.02f));
                    var r = new GameRandom((ulong)c.Style + 7UL);
                    for (int i = 0; i < 5; i++)
                    {
                        // Five strips at −0.4, −0.2, 0, 0.2 and 0.4 of the width, each 0.17 wide,
                        // leave slits of about 0.03. Lowering the centre by half the length pins
                        // the top of a strip to the shirt's lower edge at −0.55 of the height, so
                        // only the bottom ends are uneven.
                        float x = (-0.4f + i * 0.2f) * s.X;
                        float len = r.Range(0.03f, 0.09f);
                        p.Box(M, Shade(c.Top, r.Range(0.8f, 1f)), V(x, -s.Y * 0.55f - len * 0.5f, front + 0.006f), V(s.X * 0.17f, len, 0.012f), roll: r.Range(-8f, 8f));
                    }
                    break;
                }
        }
    }

    private static void Hips(ModelParts p, Outfit o, OutfitColors c, Vector3 s)
    {
        p.Box(M, c.Trousers, V(0f, 0f, 0f), V(s.X, s.Y, s.Z));
        float front = s.Z * 0.5f;
        if (o == Outfit.Girl)
        {
            // A flared skirt, the dress's colour.
            p.Tube(M, c.Top, V(0f, s.Y * 0.55f, 0f), V(0f, -s.Y * 1.6f, 0.0f), s.X * 0.52f, s.X * 0.78f, segments: 12);
            p.Tube(M, c.Trim, V(0f, -s.Y * 1.6f, 0f), V(0f, -s.Y * 1.68f, 0f), s.X * 0.8f, segments: 12); // hem
            return;
        }
        var belt = o switch { Outfit.Police => Dark, Outfit.Boss => new Color(0.1f, 0.06f, 0.04f), Outfit.Zombie => new Color(0.25f, 0.17f, 0.1f), _ => new Color(0.2f, 0.13f, 0.08f) };
        // The belt stands out by 0.03 of the depth, while the buckle's face is a fixed 0.013 in
        // front of the hips, so the buckle shows as long as the hips are less than about 0.43
        // deep.
        p.Box(M, belt, V(0f, s.Y * 0.38f, 0f), V(s.X * 1.04f, s.Y * 0.22f, s.Z * 1.06f));
        p.Box(M, o == Outfit.Police ? Gold : new Color(0.7f, 0.7f, 0.7f), V(0f, s.Y * 0.38f, front + 0.008f), V(0.04f, s.Y * 0.2f, 0.01f)); // buckle
        if (o == Outfit.Police)
        {
            p.Box(M, Dark, V(s.X * 0.55f, s.Y * 0.05f, 0.01f), V(0.04f, 0.12f, 0.07f)); // holster
            p.Box(M, Dark, V(-s.X * 0.5f, s.Y * 0.25f, front * 0.8f), V(0.05f, 0.05f, 0.03f)); // pouch
        }
        // The box is shifted back and reaches only 0.35 of the depth forward, against 0.5 for the
        // hips, so the trousers stay visible in front as under an open jacket.
        if (o is Outfit.Criminal or Outfit.Boss)
            p.Box(M, Shade(c.Top, 0.95f), V(0f, -s.Y * 0.1f, -front * 0.2f), V(s.X * 1.06f, s.Y * 0.7f, s.Z * 0.9f)); // jacket skirt
    }

    // ---- limbs -----------------------------------------------------------------------------

    private static void UpperArm(ModelParts p, Outfit o, OutfitColors c, Vector3 s, float side)
    {
        float r = s.X * 0.5f, top = s.Y * 0.5f, bottom = -s.Y * 0.5f;
        // Comparing floats with == is exact here because side and TornSide are both literally −1
        // or +1. The bare arm, the bare shin in LowerLeg and the belly patch use this side, while
        // the ripped thigh uses the other.
        bool bare = o == Outfit.Zombie && side == TornSide(c);
        if (o == Outfit.Girl || bare)
        {
            // The lower end runs 0.3 r past the elbow, and LowerArm's upper end does the same from
            // below, so the two tubes overlap and a bent elbow shows no gap.
            p.Tube(M, c.Skin, V(0f, bottom - r * 0.3f, 0f), V(0f, top, 0f), r * 0.85f, r * 0.95f, segments: 8);
            var sleeve = bare ? c.Top : c.Top;
            // A puffed sleeve on the girl, a ragged stub on the zombie.
            p.Tube(M, sleeve, V(0f, top - s.Y * (bare ? 0.22f : 0.4f), 0f), V(0f, top, 0f), r * 1.12f, r * 1.05f, segments: 8);
            if (bare)
                p.Box(M, Blood, V(0f, 0f, r * 0.8f), V(r * 0.8f, s.Y * 0.2f, r * 0.3f));
            return;
        }
        bool shortSleeve = !LongSleeves(o, c);
        if (shortSleeve)
        {
            // Skin and sleeve overlap by a tenth of the length, and the sleeve is wider, so it
            // hides the skin's end. A zombie's covered arm takes this path too.
            p.Tube(M, c.Skin, V(0f, bottom - r * 0.3f, 0f), V(0f, top - s.Y * 0.4f, 0f), r * 0.88f, r * 0.95f, segments: 8);
            p.Tube(M, c.Top, V(0f, top - s.Y * 0.5f, 0f), V(0f, top, 0f), r * 1.08f, r * 1.05f, segments: 8);
        }
        else
            p.Tube(M, c.Top, V(0f, bottom - r * 0.3f, 0f), V(0f, top, 0f), r, r * 1.05f, segments: 8);
        if (o == Outfit.Police)
            p.Box(M, Gold, V(side * r * 0.95f, top - s.Y * 0.25f, 0f), V(0.01f, 0.05f, 0.04f)); // shoulder patch
    }

    private static void LowerArm(ModelParts p, Outfit o, OutfitColors c, Vector3 s, float side)
    {
        float r = s.X * 0.5f, top = s.Y * 0.5f, bottom = -s.Y * 0.5f;
        bool sleeve = LongSleeves(o, c) && !(o == Outfit.Zombie);
        p.Tube(M, sleeve ? c.Top : c.Skin, V(0f, bottom, 0f), V(0f, top + r * 0.3f, 0f), r * 0.8f, r, segments: 8);
        if (sleeve)
            p.Tube(M, o == Outfit.Boss ? c.Trim : Shade(c.Top, 0.8f), V(0f, bottom - 0.005f, 0f), V(0f, bottom + 0.03f, 0f), r * 0.86f, segments: 8); // cuff
        if (o == Outfit.Zombie)
        {
            // Three times the style plus 1 or 2 gives each arm its own seed, and no two styles
            // share one: style 5 yields 16 for the right arm and 17 for the left, style 6 yields
            // 19 and 20.
            var rr = new GameRandom((ulong)c.Style * 3UL + (side > 0 ? 1UL : 2UL));
            p.Box(M, Blood, V(0f, rr.Range(-0.3f, 0.3f) * s.Y, r * 0.75f), V(r * 0.9f, rr.Range(0.03f, 0.07f), r * 0.4f)); // wound
            if (side != TornSide(c))
                p.Tube(M, Shade(c.Top, 0.85f), V(0f, top - s.Y * 0.3f, 0f), V(0f, top + r * 0.2f, 0f), r * 1.12f, segments: 7); // rolled rag
        }
    }

    private static void Hand(ModelParts p, Outfit o, OutfitColors c, Vector3 s, float side)
    {
        // A remainder of 1 means an odd style, and beanies go to even ones, so a gloved criminal
        // never wears a beanie.
        var skin = o == Outfit.Criminal && c.Style % 4 == 1 ? Dark : c.Skin; // some wear gloves
        p.Box(M, skin, V(0f, s.Y * 0.15f, 0f), V(s.X * 0.9f, s.Y * 0.7f, s.Z * 0.9f)); // palm
        p.Box(M, Shade(skin, 0.95f), V(0f, -s.Y * 0.35f, s.Z * 0.05f), V(s.X * 0.82f, s.Y * 0.45f, s.Z * 0.7f), pitch: -15f); // fingers, curled a little
        p.Box(M, Shade(skin, 0.9f), V(-side * s.X * 0.05f, s.Y * 0.02f, s.Z * 0.55f), V(s.X * 0.28f, s.Y * 0.55f, s.Z * 0.4f), pitch: 20f); // thumb, in front
        if (o == Outfit.Zombie)
            p.Box(M, Shade(c.Skin, 0.7f), V(0f, -s.Y * 0.62f, s.Z * 0.05f), V(s.X * 0.8f, s.Y * 0.12f, s.Z * 0.5f)); // grimy nails
    }

    private static void UpperLeg(ModelParts p, Outfit o, OutfitColors c, Vector3 s, float side)
    {
        float r = s.X * 0.5f, top = s.Y * 0.5f, bottom = -s.Y * 0.5f;
        p.Tube(M, o == Outfit.Girl ? c.Skin : c.Trousers, V(0f, bottom - r * 0.3f, 0f), V(0f, top + r * 0.2f, 0f), r * 0.85f, r, segments: 8);
        if (o == Outfit.Police)
            p.Box(M, Gold, V(side * r * 0.95f, 0f, 0f), V(0.008f, s.Y * 0.9f, 0.015f)); // trouser stripe
        if (o == Outfit.Zombie && side == -TornSide(c))
            p.Box(M, c.Skin, V(side * r * 0.4f, -s.Y * 0.1f, r * 0.78f), V(r * 0.9f, s.Y * 0.25f, r * 0.3f), roll: 15f); // rip
    }

    private static void LowerLeg(ModelParts p, Outfit o, OutfitColors c, Vector3 s, float side)
    {
        float r = s.X * 0.5f, top = s.Y * 0.5f, bottom = -s.Y * 0.5f;
        if (o == Outfit.Girl)
        {
            p.Tube(M, c.Skin, V(0f, bottom * 0.2f, 0f), V(0f, top + r * 0.3f, 0f), r * 0.8f, r * 0.85f, segments: 8);
            p.Tube(M, c.Trousers, V(0f, bottom - r * 0.2f, 0f), V(0f, bottom * 0.2f, 0f), r * 0.72f, r * 0.8f, segments: 8); // white socks
            return;
        }
        bool torn = o == Outfit.Zombie && side == TornSide(c);
        if (torn)
        {
            // The trouser leg ends in rags half way down: bare shin below.
            p.Tube(M, c.Skin, V(0f, bottom - r * 0.2f, 0f), V(0f, 0f, 0f), r * 0.7f, r * 0.8f, segments: 8);
            // The trouser tube reaches 0.05 of the length below the middle, where the shin tube
            // ends, and is wider, so the shin disappears inside the cloth.
            p.Tube(M, c.Trousers, V(0f, -s.Y * 0.05f, 0f), V(0f, top + r * 0.3f, 0f), r * 0.88f, r, segments: 8);
            p.Box(M, c.Trousers, V(r * 0.3f, -s.Y * 0.12f, r * 0.4f), V(r * 0.6f, s.Y * 0.15f, r * 0.5f), roll: 10f);
            return;
        }
        p.Tube(M, c.Trousers, V(0f, bottom - r * 0.2f, 0f), V(0f, top + r * 0.3f, 0f), r * 0.78f, r * 0.95f, segments: 8);
    }

    private static void Foot(ModelParts p, Outfit o, OutfitColors c, Vector3 s)
    {
        var shoe = c.Shoes;
        p.Box(M, shoe, V(0f, s.Y * 0.1f, -s.Z * 0.05f), V(s.X * 0.95f, s.Y * 0.75f, s.Z * 0.85f)); // upper
        p.Ellipsoid(M, shoe, V(0f, -s.Y * 0.02f, s.Z * 0.3f), V(s.X * 0.48f, s.Y * 0.4f, s.Z * 0.25f), 8, 5); // toe
        p.Box(M, o == Outfit.Citizen ? new Color(0.85f, 0.85f, 0.82f) : Shade(shoe, 0.5f), V(0f, -s.Y * 0.38f, 0.005f), V(s.X, s.Y * 0.2f, s.Z * 1.04f)); // sole
        if (o == Outfit.Zombie)
            p.Box(M, c.Skin, V(s.X * 0.2f, s.Y * 0.05f, s.Z * 0.38f), V(s.X * 0.3f, s.Y * 0.3f, s.Z * 0.08f)); // toes through the shoe
    }
}
