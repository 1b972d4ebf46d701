/*
 * Builds each weapon's meshes out of boxes, tubes and a few rounder solids, all placed by
 * hand-written coordinates in gun space. Build starts a fresh ModelParts, lets one weapon method
 * add its parts and name its muzzle and shell ejection points, adds the first-person hands if
 * asked, and only then turns the parts into meshes grouped by material key. Quiver takes the same
 * path by itself. Nothing is kept between calls; WeaponModels does the caching. Many numbers
 * depend on each other across methods: the hands on the grips and fore-ends, and
 * WeaponModels.SightPoint on the sight boxes.
 */
using System.Numerics;
using GrimQuarter.Engine;

namespace GrimQuarter.Game.Content.Weapons;

/// <summary>
/// The shapes of each weapon in gun space (grip at the origin, barrel along +Z, metres), and the
/// hands and sleeves that hold it in first person.
/// </summary>
internal static class WeaponShapes
{
    /// <summary>
    /// Each part is filed under one of these keys, which becomes the key of its mesh.
    /// WeaponMaterials later looks up the texture by the same string, so a key the kit does not
    /// have gives a material without a texture.
    /// </summary>
    private const string Metal = TextureNames.Metal, Wood = TextureNames.Wood, Rubber = TextureNames.Rubber, Paint = TextureNames.Paint;
    private const string Arms = WeaponModels.ArmsMaterial;

    /// <summary>
    /// Colours are given per part, while a material is chosen by key alone. That is how walnut and
    /// teak can share the one wood material.
    /// </summary>
    private static readonly Color Blued = new(0.26f, 0.27f, 0.3f);
    private static readonly Color Black = new(0.14f, 0.14f, 0.15f);
    private static readonly Color Steel = new(0.7f, 0.72f, 0.75f);
    private static readonly Color Walnut = new(0.78f, 0.52f, 0.32f);
    private static readonly Color Teak = new(0.9f, 0.58f, 0.32f);
    private static readonly Color Olive = new(0.45f, 0.5f, 0.3f);
    private static readonly Color Tan = new(0.75f, 0.66f, 0.48f);
    private static readonly Color Brass = new(0.85f, 0.68f, 0.3f);
    private static readonly Color Lens = new(0.3f, 0.55f, 0.85f);
    private static readonly Color Skin = new(0.86f, 0.66f, 0.52f);
    private static readonly Color Sleeve = new(0.24f, 0.27f, 0.22f);
    private static readonly Color Glove = new(0.18f, 0.17f, 0.16f);
    private static readonly Color White = Color.White;

    /// <summary>
    /// Makes new geometry on every call. A model without a case of its own falls through to the
    /// bow, so a new enum value needs an arm here or it will look like one.
    /// </summary>
    public static WeaponGeometry Build(WeaponModel model, bool withArms)
    {
        var p = new ModelParts();
        // Each shape method returns the muzzle first and the ejection point second. Both are plain
        // vectors, so swapping them still compiles but sends flashes and casings to the wrong
        // places.
        var (muzzle, eject) = model switch
        {
            WeaponModel.Hands => Hands(p, withArms),
            WeaponModel.M1911 => Pistol(p),
            WeaponModel.Knife => Knife(p),
            WeaponModel.Shotgun => Shotgun(p),
            WeaponModel.MP5 => Mp5(p),
            WeaponModel.AK47 => Ak47(p),
            WeaponModel.Sniper => Sniper(p),
            WeaponModel.M4 => M4(p),
            WeaponModel.Grenade => Grenade(p),
            _ => Bow(p),
        };
        // The arms go into the same parts list before the meshes are made, so they come out as one
        // more mesh under the arms key. For Hands in first person they are the whole model.
        if (withArms)
            HoldingArms(p, model);
        // The prefix carries the enum name and the view, as in "weapon/AK47/view", which keeps the
        // mesh names of the two versions of a weapon apart.
        string prefix = "weapon/" + model + (withArms ? "/view" : "/world");
        return new WeaponGeometry(model, p.ToMeshes(prefix), muzzle, eject);
    }

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// Scales the three colour channels and does not pass the alpha on. Nothing is clamped, so keep
    /// k between 0 and 1. Dim(Walnut, 0.75f) gives (0.585, 0.39, 0.24).
    /// </summary>
    private static Color Dim(Color c, float k) => new(c.R * k, c.G * k, c.B * k);

    // ---- weapons ---------------------------------------------------------------------------

    /// <summary>A fist (the world stand-in for empty hands) or two raised fists in first person.</summary>
    private static (Vector3, Vector3) Hands(ModelParts p, bool view)
    {
        // The first-person fists come from HoldingArms. Adding one here as well would leave a
        // third fist at the origin.
        if (!view)
            Fist(p, V(0f, 0f, 0f), Skin);
        return (V(0f, 0.01f, 0.06f), V(0f, 0.05f, 0.02f));
    }

    /// <summary>
    /// A box takes its centre and its full size, with X as width, Y as height and Z as length. The
    /// slide thus runs from z = 0.05 - 0.1025 to 0.05 + 0.1025 = 0.1525, and the bushing carries on
    /// from there.
    /// </summary>
    private static (Vector3, Vector3) Pistol(ModelParts p)
    {
        p.Box(Metal, Blued, V(0f, 0.072f, 0.05f), V(0.026f, 0.03f, 0.205f)); // slide
        // Half a millimetre wider than the slide on each side, so the band shows on its flanks
        // instead of lying in the same plane.
        p.Box(Metal, Black, V(0f, 0.068f, 0.085f), V(0.027f, 0.006f, 0.06f)); // slide serrations band
        p.Box(Metal, Blued, V(0f, 0.048f, 0.04f), V(0.024f, 0.02f, 0.17f)); // frame
        p.Tube(Metal, Steel, V(0f, 0.075f, 0.15f), V(0f, 0.075f, 0.156f), 0.0065f); // barrel bushing
        p.Box(Metal, Blued, V(0f, -0.01f, -0.02f), V(0.025f, 0.1f, 0.04f), pitch: 14f); // grip frame
        // The same pitch as the grip frame keeps the panels parallel to it. They stand 3 mm out on
        // each side and are shorter, so metal shows above and below the wood.
        p.Box(Wood, Walnut, V(0f, -0.012f, -0.02f), V(0.031f, 0.082f, 0.034f), pitch: 14f); // grip panels
        p.Box(Metal, Blued, V(0f, 0.024f, 0.045f), V(0.006f, 0.03f, 0.006f)); // trigger
        p.Box(Metal, Blued, V(0f, 0.014f, 0.06f), V(0.02f, 0.005f, 0.055f)); // trigger guard bottom
        p.Box(Metal, Blued, V(0f, 0.026f, 0.086f), V(0.02f, 0.03f, 0.005f)); // trigger guard front
        p.Box(Metal, Black, V(0f, 0.078f, -0.058f), V(0.01f, 0.016f, 0.012f), pitch: 20f); // hammer
        // The top is at 0.09 + 0.004 = 0.094, the height WeaponModels.SightPoint gives for this
        // gun at the same z. Move one and the other must follow, or the aimed view no longer lines
        // up.
        p.Box(Metal, Black, V(0f, 0.09f, 0.142f), V(0.004f, 0.008f, 0.008f)); // front sight
        p.Box(Metal, Black, V(0f, 0.09f, -0.04f), V(0.018f, 0.008f, 0.008f)); // rear sight
        p.Box(Metal, Steel, V(0.0135f, 0.078f, 0.04f), V(0.002f, 0.012f, 0.03f)); // ejection port
        // The muzzle point lies 1 mm in front of the bushing, and the ejection point half a
        // millimetre outside the port plate, so effects start clear of the metal.
        return (V(0f, 0.075f, 0.157f), V(0.015f, 0.08f, 0.04f));
    }

    private static (Vector3, Vector3) Knife(ModelParts p)
    {
        p.Box(Rubber, Black, V(0f, 0f, 0f), V(0.024f, 0.03f, 0.115f)); // handle
        // Ridges at z = -0.04, -0.015, 0.01 and 0.035, all within the handle and a little thicker
        // than it, so they stand out as bands.
        for (int i = 0; i < 4; i++)
            p.Box(Rubber, Dim(Black, 0.8f), V(0f, 0f, -0.04f + i * 0.025f), V(0.027f, 0.033f, 0.008f)); // finger ridges
        p.Box(Metal, Steel, V(0f, 0f, -0.062f), V(0.028f, 0.034f, 0.01f)); // pommel
        p.Box(Metal, Blued, V(0f, 0f, 0.062f), V(0.022f, 0.06f, 0.01f)); // guard
        p.Box(Metal, Steel, V(0f, 0.002f, 0.13f), V(0.0045f, 0.032f, 0.125f)); // blade
        p.Box(Metal, Blued, V(0f, 0.014f, 0.12f), V(0.005f, 0.006f, 0.09f)); // spine
        // Placed at y = -0.014, the blade's lower edge (0.002 - 0.016), not at its centre line. It
        // starts at z = 0.193, just past the blade's end at 0.1925, so a change to the blade's
        // height or length must be carried over here.
        p.Wedge(Metal, Steel, V(0f, -0.014f, 0.218f), V(0.0045f, 0.032f, 0.05f), yaw: 180f); // point
        // A knife has no muzzle; the point marks the tip of the blade, at z = 0.218 + 0.025 =
        // 0.243.
        return (V(0f, -0.012f, 0.243f), V(0f, 0.02f, 0.05f));
    }

    private static (Vector3, Vector3) Shotgun(ModelParts p)
    {
        p.Box(Metal, Blued, V(0f, 0.055f, 0.06f), V(0.045f, 0.07f, 0.2f)); // receiver
        p.Tube(Metal, Blued, V(0f, 0.078f, 0.15f), V(0f, 0.078f, 0.74f), 0.012f); // barrel
        p.Tube(Metal, Black, V(0f, 0.048f, 0.15f), V(0f, 0.048f, 0.62f), 0.011f); // magazine tube
        p.Box(Wood, Walnut, V(0f, 0.046f, 0.38f), V(0.05f, 0.042f, 0.17f)); // pump
        // Groove centres run from z = 0.315 to 0.435, inside the pump's 0.295 to 0.465. The bars
        // are slightly thicker than the pump, so the darker bands show on all four sides.
        for (int i = 0; i < 5; i++)
            p.Box(Wood, Dim(Walnut, 0.75f), V(0f, 0.046f, 0.315f + i * 0.03f), V(0.053f, 0.046f, 0.008f)); // pump grooves
        // The top of the bead, 0.088 + 0.004 = 0.092 at z = 0.735, is the shotgun's SightPoint;
        // keep the two equal.
        p.Box(Metal, Steel, V(0f, 0.088f, 0.735f), V(0.005f, 0.008f, 0.008f)); // bead sight
        p.Box(Wood, Walnut, V(0f, -0.005f, -0.02f), V(0.036f, 0.09f, 0.05f), pitch: 22f); // grip
        p.Box(Wood, Walnut, V(0f, 0.035f, -0.2f), V(0.042f, 0.07f, 0.36f), pitch: -5f); // stock
        p.Box(Rubber, Black, V(0f, 0.02f, -0.385f), V(0.044f, 0.1f, 0.025f), pitch: -5f); // butt pad
        p.Box(Metal, Blued, V(0f, 0.012f, 0.04f), V(0.02f, 0.006f, 0.07f)); // trigger guard
        p.Box(Metal, Steel, V(0.023f, 0.062f, 0.07f), V(0.003f, 0.025f, 0.06f)); // ejection port
        return (V(0f, 0.078f, 0.742f), V(0.025f, 0.066f, 0.07f));
    }

    private static (Vector3, Vector3) Mp5(ModelParts p)
    {
        p.Box(Metal, Black, V(0f, 0.058f, 0.08f), V(0.04f, 0.062f, 0.3f)); // receiver
        p.Tube(Metal, Black, V(0f, 0.095f, -0.06f), V(0f, 0.095f, 0.28f), 0.012f); // cocking tube
        p.Box(Rubber, Black, V(0f, 0.045f, 0.27f), V(0.05f, 0.05f, 0.15f)); // handguard
        p.Tube(Metal, Blued, V(0f, 0.065f, 0.34f), V(0f, 0.065f, 0.395f), 0.01f); // barrel
        p.Tube(Metal, Black, V(0f, 0.065f, 0.375f), V(0f, 0.065f, 0.395f), 0.014f); // muzzle lugs
        // The highest point of the sights, 0.118 + 0.015 = 0.133, sets this gun's SightPoint. The
        // rear drum reaches only 0.127.
        p.Box(Metal, Black, V(0f, 0.118f, 0.3f), V(0.02f, 0.03f, 0.02f)); // front sight hood
        p.Tube(Metal, Black, V(-0.012f, 0.116f, -0.02f), V(0.012f, 0.116f, -0.02f), 0.011f); // rear sight drum
        // Two straight boxes stand in for the curve: the lower one sits farther forward and is
        // pitched twice as steeply, -24 degrees against -12. They overlap so that the bend shows
        // no gap.
        p.Box(Metal, Blued, V(0f, -0.035f, 0.13f), V(0.024f, 0.13f, 0.038f), pitch: -12f); // curved magazine, upper
        p.Box(Metal, Blued, V(0f, -0.1f, 0.155f), V(0.024f, 0.05f, 0.038f), pitch: -24f); // magazine, lower
        p.Box(Rubber, Black, V(0f, -0.01f, -0.005f), V(0.03f, 0.1f, 0.042f), pitch: 16f); // grip
        p.Box(Metal, Black, V(0f, 0.014f, 0.05f), V(0.018f, 0.006f, 0.06f)); // trigger guard
        p.Tube(Metal, Steel, V(-0.014f, 0.06f, -0.07f), V(-0.014f, 0.06f, -0.26f), 0.004f, segments: 6); // stock rails
        p.Tube(Metal, Steel, V(0.014f, 0.06f, -0.07f), V(0.014f, 0.06f, -0.26f), 0.004f, segments: 6);
        p.Box(Rubber, Black, V(0f, 0.045f, -0.265f), V(0.04f, 0.09f, 0.015f)); // butt plate
        p.Box(Metal, Steel, V(0.0205f, 0.07f, 0.1f), V(0.002f, 0.02f, 0.05f)); // ejection port
        return (V(0f, 0.065f, 0.397f), V(0.022f, 0.072f, 0.1f));
    }

    private static (Vector3, Vector3) Ak47(ModelParts p)
    {
        p.Box(Metal, Blued, V(0f, 0.052f, 0.09f), V(0.042f, 0.06f, 0.3f)); // receiver
        p.Box(Metal, Blued, V(0f, 0.087f, 0.07f), V(0.038f, 0.012f, 0.25f)); // dust cover
        p.Box(Wood, Teak, V(0f, 0.046f, 0.32f), V(0.048f, 0.05f, 0.17f)); // lower handguard
        p.Box(Wood, Teak, V(0f, 0.092f, 0.3f), V(0.03f, 0.026f, 0.13f)); // upper handguard round the gas tube
        p.Tube(Metal, Blued, V(0f, 0.092f, 0.36f), V(0f, 0.092f, 0.49f), 0.009f); // gas tube
        // The barrel starts at z = 0.4, just inside the lower handguard, which ends at 0.405, so
        // its rear end is hidden in the wood.
        p.Tube(Metal, Blued, V(0f, 0.062f, 0.4f), V(0f, 0.062f, 0.65f), 0.008f); // barrel
        p.Box(Metal, Blued, V(0f, 0.082f, 0.49f), V(0.018f, 0.045f, 0.02f)); // gas block
        // The top, 0.09 + 0.02 = 0.11 at z = 0.6, is this gun's SightPoint and stands above the
        // rear sight's 0.1055.
        p.Box(Metal, Blued, V(0f, 0.09f, 0.6f), V(0.016f, 0.04f, 0.02f)); // front sight post
        p.Tube(Metal, Black, V(0f, 0.062f, 0.64f), V(0f, 0.062f, 0.67f), 0.011f); // muzzle brake
        p.Box(Metal, Blued, V(0f, 0.098f, 0.2f), V(0.02f, 0.015f, 0.04f)); // rear sight
        p.Box(Metal, Blued, V(0f, -0.04f, 0.15f), V(0.026f, 0.13f, 0.055f), pitch: -18f); // banana magazine, upper
        p.Box(Metal, Blued, V(0f, -0.12f, 0.19f), V(0.026f, 0.07f, 0.05f), pitch: -34f); // magazine, lower
        p.Box(Wood, Teak, V(0f, -0.012f, -0.005f), V(0.032f, 0.1f, 0.042f), pitch: 20f); // grip
        p.Box(Metal, Blued, V(0f, 0.014f, 0.06f), V(0.018f, 0.006f, 0.07f)); // trigger guard
        p.Box(Wood, Teak, V(0f, 0.035f, -0.18f), V(0.04f, 0.065f, 0.3f), pitch: -7f); // stock
        p.Box(Metal, Blued, V(0f, 0.016f, -0.33f), V(0.042f, 0.09f, 0.012f), pitch: -7f); // butt plate
        p.Box(Metal, Steel, V(0.0215f, 0.06f, 0.12f), V(0.002f, 0.02f, 0.06f)); // ejection port
        return (V(0f, 0.062f, 0.672f), V(0.023f, 0.068f, 0.12f));
    }

    private static (Vector3, Vector3) M4(ModelParts p)
    {
        p.Box(Metal, Black, V(0f, 0.062f, 0.08f), V(0.04f, 0.05f, 0.26f)); // upper receiver
        p.Box(Metal, Black, V(0f, 0.03f, 0.07f), V(0.036f, 0.03f, 0.17f)); // lower receiver
        p.Box(Metal, Black, V(0f, 0.1f, 0.1f), V(0.022f, 0.012f, 0.3f)); // top rail
        // Here the rear sight is the higher one: it tops out at 0.1405 against 0.135 for the
        // front. SightPoint therefore takes its height from this box, rounded to 0.141, and its z
        // from the front sight.
        p.Box(Metal, Black, V(0f, 0.123f, -0.01f), V(0.018f, 0.035f, 0.03f)); // rear sight
        p.Tube(Rubber, Black, V(0f, 0.062f, 0.21f), V(0f, 0.062f, 0.42f), 0.028f, segments: 8); // handguard
        p.Tube(Metal, Blued, V(0f, 0.062f, 0.42f), V(0f, 0.062f, 0.6f), 0.008f); // barrel
        p.Box(Metal, Black, V(0f, 0.1f, 0.45f), V(0.014f, 0.07f, 0.016f), pitch: 8f); // front sight
        p.Tube(Metal, Black, V(0f, 0.062f, 0.58f), V(0f, 0.062f, 0.625f), 0.011f, segments: 6); // flash hider
        p.Box(Metal, Blued, V(0f, -0.045f, 0.13f), V(0.024f, 0.15f, 0.062f), pitch: -8f); // magazine
        p.Box(Rubber, Black, V(0f, -0.012f, -0.01f), V(0.03f, 0.1f, 0.04f), pitch: 18f); // grip
        p.Box(Metal, Black, V(0f, 0.008f, 0.05f), V(0.018f, 0.006f, 0.06f)); // trigger guard
        // Ends at z = -0.25, inside the stock, which spans -0.28 to -0.16, so the stock appears to
        // slide on the tube.
        p.Tube(Metal, Black, V(0f, 0.062f, -0.05f), V(0f, 0.062f, -0.25f), 0.016f, segments: 8); // buffer tube
        p.Box(Paint, Tan, V(0f, 0.045f, -0.22f), V(0.04f, 0.08f, 0.12f)); // stock
        p.Box(Rubber, Black, V(0f, 0.035f, -0.285f), V(0.042f, 0.11f, 0.012f)); // butt pad
        p.Box(Metal, Steel, V(0.0205f, 0.068f, 0.1f), V(0.002f, 0.018f, 0.05f)); // ejection port
        return (V(0f, 0.062f, 0.627f), V(0.022f, 0.07f, 0.1f));
    }

    private static (Vector3, Vector3) Sniper(ModelParts p)
    {
        p.Box(Paint, Olive, V(0f, 0.04f, 0.12f), V(0.05f, 0.055f, 0.42f)); // fore stock
        p.Box(Paint, Olive, V(0f, 0.02f, -0.24f), V(0.045f, 0.09f, 0.3f), pitch: -4f); // butt stock
        p.Box(Rubber, Black, V(0f, 0.0f, -0.39f), V(0.047f, 0.12f, 0.02f), pitch: -4f); // butt pad
        p.Box(Paint, Olive, V(0f, -0.01f, -0.02f), V(0.036f, 0.09f, 0.05f), pitch: 18f); // grip
        p.Box(Metal, Blued, V(0f, 0.075f, 0.04f), V(0.034f, 0.03f, 0.2f)); // action
        // Two radii make a taper, from 11 mm at the action to 8 mm at the muzzle.
        p.Tube(Metal, Blued, V(0f, 0.075f, 0.14f), V(0f, 0.075f, 0.86f), 0.011f, 0.008f); // barrel
        p.Tube(Metal, Black, V(0f, 0.075f, 0.84f), V(0f, 0.075f, 0.89f), 0.013f, segments: 8); // muzzle brake
        p.Tube(Metal, Steel, V(0.02f, 0.08f, -0.03f), V(0.06f, 0.065f, -0.03f), 0.004f, segments: 6); // bolt handle
        p.Sphere(Metal, Black, V(0.062f, 0.064f, -0.03f), 0.009f, 8, 4);
        p.Box(Metal, Blued, V(0f, 0.012f, 0.04f), V(0.02f, 0.006f, 0.07f)); // trigger guard
        // Scope: tube, bells, turrets, rings.
        float sy = 0.135f;
        // The scope's tubes, lenses and turrets take their height from sy and move together when
        // it changes. The rings below do not. SightPoint has no entry for this gun, so no aim
        // position depends on sy.
        p.Tube(Metal, Black, V(0f, sy, -0.04f), V(0f, sy, 0.24f), 0.016f, segments: 12);
        p.Tube(Metal, Black, V(0f, sy, 0.2f), V(0f, sy, 0.29f), 0.017f, 0.026f, segments: 12); // objective bell
        p.Tube(Metal, Black, V(0f, sy, 0.29f), V(0f, sy, 0.31f), 0.026f, segments: 12);
        p.Tube(Metal, Black, V(0f, sy, -0.1f), V(0f, sy, -0.04f), 0.021f, 0.017f, segments: 12); // eyepiece
        // The lens disc begins where the bell's rim ends, at z = 0.31, and is 4 mm smaller in
        // radius, so a black edge stays visible round it. The rear lens is set against the
        // eyepiece in the same way.
        p.Tube(Paint, Lens, V(0f, sy, 0.31f), V(0f, sy, 0.313f), 0.022f, segments: 12); // front lens
        p.Tube(Paint, Lens, V(0f, sy, -0.103f), V(0f, sy, -0.1f), 0.017f, segments: 12); // rear lens
        p.Tube(Metal, Black, V(0f, sy + 0.014f, 0.09f), V(0f, sy + 0.03f, 0.09f), 0.009f, segments: 8); // turret
        p.Tube(Metal, Black, V(0.014f, sy, 0.09f), V(0.03f, sy, 0.09f), 0.009f, segments: 8);
        // The rings reach from y = 0.084 to 0.124, biting into the action or barrel below and the
        // scope tube above, whose underside is at 0.119. Their height is a literal, so raising sy
        // needs a change here too.
        p.Box(Metal, Blued, V(0f, 0.104f, -0.0f), V(0.02f, 0.04f, 0.018f)); // rings
        p.Box(Metal, Blued, V(0f, 0.104f, 0.17f), V(0.02f, 0.04f, 0.018f));
        p.Box(Metal, Steel, V(0.0175f, 0.078f, 0.05f), V(0.002f, 0.018f, 0.06f)); // ejection port
        return (V(0f, 0.075f, 0.892f), V(0.02f, 0.082f, 0.05f));
    }

    private static (Vector3, Vector3) Grenade(ModelParts p)
    {
        p.Ellipsoid(Paint, Olive, V(0f, 0f, 0f), V(0.03f, 0.036f, 0.03f), 10, 7);
        // The radius shrinks away from the middle to follow the body: 0.025, 0.031 and 0.025 for i
        // = 0, 1 and 2.
        for (int i = 0; i < 3; i++)
            p.Tube(Paint, Dim(Olive, 0.75f), V(0f, -0.024f + i * 0.024f, 0f), V(0f, -0.018f + i * 0.024f, 0f), 0.031f - MathF.Abs(i - 1) * 0.006f, segments: 10); // ribs
        p.Tube(Metal, Steel, V(0f, 0.032f, 0f), V(0f, 0.052f, 0f), 0.011f, segments: 8); // fuse
        p.Box(Metal, Steel, V(0f, 0.03f, -0.022f), V(0.012f, 0.05f, 0.004f), pitch: -15f); // spoon
        p.Box(Metal, Steel, V(0f, 0.055f, -0.008f), V(0.012f, 0.005f, 0.03f)); // spoon top
        // Pull ring: four short bars round the pin.
        var ring = V(0.022f, 0.047f, 0f);
        p.Tube(Metal, Brass, V(0.008f, 0.047f, 0f), ring, 0.002f, segments: 5); // pin
        // The bars form a square standing in the YZ plane, 4 mm beyond the pin's end. Two lie
        // along Z at 9 mm above and below the centre, and two stand along Y at 9 mm before and
        // behind it.
        p.Box(Metal, Brass, ring + V(0.004f, 0.009f, 0f), V(0.003f, 0.003f, 0.018f));
        p.Box(Metal, Brass, ring + V(0.004f, -0.009f, 0f), V(0.003f, 0.003f, 0.018f));
        p.Box(Metal, Brass, ring + V(0.004f, 0f, 0.009f), V(0.003f, 0.018f, 0.003f));
        p.Box(Metal, Brass, ring + V(0.004f, 0f, -0.009f), V(0.003f, 0.018f, 0.003f));
        return (V(0f, 0f, 0.035f), V(0.02f, 0.05f, 0.005f));
    }

    private static (Vector3, Vector3) Bow(ModelParts p)
    {
        p.Box(Wood, Walnut, V(0f, 0f, 0f), V(0.032f, 0.2f, 0.045f)); // riser
        p.Box(Rubber, Black, V(0f, 0f, 0.0f), V(0.036f, 0.08f, 0.049f)); // grip wrap
        p.Box(Wood, Walnut, V(0f, 0.05f, 0.03f), V(0.012f, 0.015f, 0.03f)); // arrow shelf
        // Only Y is mirrored, so the upper and lower limbs bend the same way in Z. Neighbouring
        // tubes share an end point and a radius there, which keeps the joints closed. The limb
        // starts at y = 0.1, the end of the 0.2 m riser.
        foreach (float side in new[] { 1f, -1f })
        {
            // Each limb bends back, then its tip curls forward (a recurve).
            var a = V(0f, 0.1f * side, 0.005f);
            var b = V(0f, 0.36f * side, -0.06f);
            var c = V(0f, 0.55f * side, -0.1f);
            // The string is drawn separately with its own numbers, ending at y = 0.62 and z =
            // -0.075. Moving the tip means moving the string as well.
            var d = V(0f, 0.62f * side, -0.07f);
            p.Tube(Wood, Walnut, a, b, 0.014f, 0.012f, segments: 6);
            p.Tube(Wood, Walnut, b, c, 0.012f, 0.009f, segments: 6);
            p.Tube(Wood, Dim(Walnut, 0.7f), c, d, 0.009f, 0.006f, segments: 6);
        }
        p.Tube(Paint, White, V(0f, -0.62f, -0.075f), V(0f, 0.62f, -0.075f), 0.0025f, segments: 4); // string
        // The arrow on the shelf, nocked on the string.
        float ay = 0.062f;
        // The arrow's underside is at 0.062 - 0.004 = 0.058, just above the shelf's top at 0.0575.
        // Its tail reaches z = -0.08, slightly behind the string.
        p.Tube(Wood, Tan, V(0f, ay, -0.08f), V(0f, ay, 0.6f), 0.004f, segments: 6);
        // An end radius of zero closes the tube to a point. The muzzle point returned below lies 2
        // mm in front of it.
        p.Tube(Metal, Steel, V(0f, ay, 0.6f), V(0f, ay, 0.65f), 0.008f, 0f, segments: 6); // head
        for (int i = 0; i < 3; i++)
        {
            // Three vanes, 120 degrees apart, with the first straight up. Sine gives X and cosine
            // gives Y, so the angle runs clockwise from +Y; the roll is negated to turn each
            // vane's height outward along its offset. For i = 1 the offset is about (0.0069,
            // -0.004) and the roll is -120.
            float ang = i * MathF.Tau / 3f;
            p.Box(Paint, new Color(0.8f, 0.15f, 0.12f), V(MathF.Sin(ang) * 0.008f, ay + MathF.Cos(ang) * 0.008f, -0.04f), V(0.002f, 0.012f, 0.06f), roll: -ang * 180f / MathF.PI);
        }
        return (V(0f, ay, 0.652f), V(0.018f, ay, 0.02f));
    }

    /// <summary>
    /// The bow's quiver as carried on the back: a leather tube along +Y (its mouth up), a strap
    /// across its face, and the fletched ends of five arrows standing out of it.
    /// </summary>
    public static WeaponGeometry Quiver()
    {
        // Called through a lazy field in WeaponModels, not through Build, because the quiver has
        // no WeaponModel value of its own.
        var p = new ModelParts();
        var leather = Dim(Walnut, 0.55f);
        // Widens from 45 mm at the bottom to 50 mm at the mouth, which is at y = 0.28.
        p.Tube(Rubber, leather, V(0f, -0.3f, 0f), V(0f, 0.28f, 0f), 0.045f, 0.05f, segments: 8);
        p.Box(Rubber, Black, V(0f, 0.2f, 0.045f), V(0.1f, 0.025f, 0.012f)); // strap
        p.Box(Rubber, Black, V(0f, -0.22f, 0.045f), V(0.1f, 0.025f, 0.012f));
        for (int i = 0; i < 5; i++)
        {
            float ang = i * MathF.Tau / 5f;
            // The feet stand on a 22 mm circle at y = 0.2, which is 8 cm below the mouth, so the
            // shafts' cut ends stay hidden inside the leather.
            var foot = V(MathF.Sin(ang) * 0.022f, 0.2f, MathF.Cos(ang) * 0.022f);
            // Odd arrows are 2 cm longer, giving tops at 0.36 and 0.38 in turn. The fletching
            // spans 6 cm to 1 cm below the top, so even the short arrows show it above the mouth.
            var top = foot + V(0f, 0.16f + 0.02f * (i % 2), 0f);
            p.Tube(Wood, Tan, foot, top, 0.004f, segments: 5);
            p.Box(Paint, new Color(0.8f, 0.15f, 0.12f), top - V(0f, 0.035f, 0f), V(0.002f, 0.05f, 0.014f), yaw: ang * 180f / MathF.PI);
        }
        // Labelled as the bow because the record needs a model. Both points are zero, so the
        // Muzzle and ShellEject children still get made but sit at the quiver's origin.
        return new WeaponGeometry(WeaponModel.Bow, p.ToMeshes("weapon/Quiver/world"), Vector3.Zero, Vector3.Zero);
    }

    // ---- first-person hands ----------------------------------------------------------------

    /// <summary>
    /// A hand closed round a grip that runs along the hand's Y: the back of the hand outside (+X),
    /// four curled fingers across the front, the thumb over the top on the inside.
    /// </summary>
    private static void Fist(ModelParts p, Vector3 at, Color skin, float pitch = 0f, float roll = 0f)
    {
        // Turns first and then moves, so the fist rotates about its own centre. With the order
        // reversed it would swing round the gun's origin.
        var m = ModelParts.Turn(pitch, 0f, roll) * Matrix4x4.CreateTranslation(at);
        // Moves a part's centre from hand space to gun space. The centre alone is not enough: each
        // box below also takes the same pitch and roll, or the parts would shift without turning
        // and the fist would come apart.
        Vector3 T(Vector3 v) => Vector3.Transform(v, m);
        p.Box(Arms, skin, T(V(0.012f, 0f, -0.004f)), V(0.026f, 0.085f, 0.048f), pitch, 0f, roll); // back of the hand
        // Fingers are 19.5 mm apart and 17.5 mm high, which leaves a 2 mm gap between them. Every
        // second one is 7% darker, so they read as separate.
        for (int i = 0; i < 4; i++)
        {
            var finger = i % 2 == 0 ? skin : Dim(skin, 0.93f);
            p.Box(Arms, finger, T(V(-0.003f, 0.029f - i * 0.0195f, 0.022f)), V(0.044f, 0.0175f, 0.022f), pitch, 0f, roll);
        }
        p.Box(Arms, Dim(skin, 0.9f), T(V(-0.019f, 0.03f, 0.004f)), V(0.014f, 0.017f, 0.046f), pitch, 0f, roll); // thumb
        p.Box(Arms, Dim(skin, 0.96f), T(V(-0.014f, -0.005f, -0.012f)), V(0.012f, 0.07f, 0.03f), pitch, 0f, roll); // palm inside
    }

    /// <summary>
    /// Draws a forearm as three tubes along the line from wrist to elbow. The two points must
    /// differ, since normalizing a zero vector gives NaN, and should be well over 6.5 cm apart,
    /// where the cuff ends.
    /// </summary>
    private static void Arm(ModelParts p, Vector3 wrist, Vector3 elbow, Color skin)
    {
        p.Tube(Arms, skin, wrist, wrist + Vector3.Normalize(elbow - wrist) * 0.05f, 0.024f, 0.027f, segments: 8);
        // Starts 4.5 cm from the wrist while the skin runs to 5 cm, so the overlap hides the end
        // of the bare part. The cuff begins at the same place and is 2 mm thicker.
        p.Tube(Arms, Sleeve, wrist + Vector3.Normalize(elbow - wrist) * 0.045f, elbow, 0.034f, 0.042f, segments: 8); // sleeve
        p.Tube(Arms, Dim(Sleeve, 0.8f), wrist + Vector3.Normalize(elbow - wrist) * 0.045f, wrist + Vector3.Normalize(elbow - wrist) * 0.065f, 0.036f, segments: 8); // cuff
    }

    /// <summary>
    /// Poses the hands against the literal positions used by the weapon methods. Nothing links the
    /// two, so moving a grip or fore-end there means moving the fist and wrist here.
    /// </summary>
    private static void HoldingArms(ModelParts p, WeaponModel model)
    {
        switch (model)
        {
            case WeaponModel.Hands:
                Fist(p, V(0.1f, 0f, 0f), Skin, pitch: -10f);
                Arm(p, V(0.1f, -0.045f, -0.02f), V(0.2f, -0.25f, -0.32f), Skin);
                Fist(p, V(-0.12f, -0.02f, -0.02f), Skin, pitch: -10f);
                Arm(p, V(-0.12f, -0.065f, -0.04f), V(-0.24f, -0.27f, -0.34f), Skin);
                break;
            case WeaponModel.M1911:
                // Pitched 14 degrees like the pistol's grip, so the fingers wrap square round it.
                Fist(p, V(0f, -0.015f, -0.02f), Skin, pitch: 14f);
                Arm(p, V(0f, -0.06f, -0.035f), V(0.12f, -0.2f, -0.34f), Skin);
                // The supporting hand overlaps the first, so it is rolled and made 5% darker to
                // keep the two apart to the eye.
                Fist(p, V(-0.03f, -0.02f, -0.012f), Dim(Skin, 0.95f), pitch: 14f, roll: 20f);
                Arm(p, V(-0.035f, -0.065f, -0.03f), V(-0.2f, -0.22f, -0.3f), Skin);
                break;
            case WeaponModel.Knife:
                // A fist closes round its own Y axis; a quarter turn in pitch lays that axis along
                // Z, where the knife's handle runs.
                Fist(p, V(0f, -0.005f, 0f), Skin, pitch: 90f);
                Arm(p, V(0f, -0.01f, -0.06f), V(0.1f, -0.2f, -0.34f), Skin);
                break;
            case WeaponModel.Grenade:
                // Held 4 cm below the grenade's centre, so the top of the fist ends near y =
                // 0.0025 and leaves the upper half, fuse and ring in view.
                Fist(p, V(0.01f, -0.04f, 0f), Skin);
                Arm(p, V(0.01f, -0.085f, -0.01f), V(0.1f, -0.26f, -0.3f), Skin);
                break;
            case WeaponModel.Bow:
                // This hand holds the riser at the origin, and the second is at z = -0.1, just
                // behind the string and near the arrow's height. The fists are gloved but the arms
                // get Skin, so bare wrist shows between glove and sleeve.
                Fist(p, V(0f, 0f, 0f), Glove);
                Arm(p, V(0f, -0.045f, -0.01f), V(-0.15f, -0.2f, -0.32f), Skin);
                Fist(p, V(0.01f, 0.055f, -0.1f), Glove, pitch: 80f);
                Arm(p, V(0.03f, 0.05f, -0.14f), V(0.2f, -0.1f, -0.34f), Skin);
                break;
            // The fore value puts the left hand within each gun's fore-end: 0.38 is the centre of
            // the shotgun's pump, and the fallback 0.3 falls inside the handguards of both the
            // AK47 and the M4.
            default:
                {
                    // Long guns: the right hand on the grip, the left under the fore-end.
                    float fore = model switch
                    {
                        WeaponModel.Shotgun => 0.38f,
                        WeaponModel.MP5 => 0.26f,
                        WeaponModel.Sniper => 0.24f,
                        _ => 0.3f,
                    };
                    float grip = model == WeaponModel.Shotgun ? -0.04f : -0.02f;
                    // One pitch serves all five long guns, whose grips lean between 16 and 22
                    // degrees.
                    Fist(p, V(0f, -0.01f, grip), Skin, pitch: 18f);
                    Arm(p, V(0f, -0.055f, grip - 0.02f), V(0.14f, -0.2f, -0.3f), Skin);
                    Fist(p, V(-0.008f, 0.02f, fore), Skin, pitch: 70f, roll: 25f);
                    // Wrist and elbow both follow fore, so the left forearm keeps its length and
                    // angle on every gun. The right elbow stays at z = -0.3 instead.
                    Arm(p, V(-0.03f, -0.015f, fore - 0.02f), V(-0.2f, -0.22f, fore - 0.3f), Skin);
                    break;
                }
        }
    }
}
