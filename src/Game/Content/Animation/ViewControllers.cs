using System.Numerics;
using GrimQuarter.Engine.Animation;
using static GrimQuarter.Game.Content.Animation.ClipKit;
using N = GrimQuarter.Game.Content.Animation.AnimatorNames;

namespace GrimQuarter.Game.Content.Animation;

/// <summary>
/// The first-person view's controllers. The camera animator lives on the main camera and writes
/// `CameraControl.CameraAnglesAnim`, a tilt added to the view each frame (so its values are small
/// rates that the camera's return-to-level pulls back). The bob animator lives on the camera object
/// with `CamAndWeapAnims` and the footstep behaviour, writes the four bob vectors and sends
/// "FootstepSfx" at every foot plant. The pivot animator writes `WeaponPivot.animOffsetTarg`.
/// </summary>
public static class ViewControllers
{
    // ---- camera ----------------------------------------------------------------------------

    private static AnimationClip Tilt(string name, float length, params (float, Vector3)[] keys) =>
        new AnimationClip(name, length).Vector("", N.CameraControl, N.CameraAnglesAnim, KeyMode.Smooth, keys);

    public static AnimationClip CamJump() => Tilt("CamJump", 0.45f,
        (0f, V(0f, 0f, 0f)), (0.08f, V(-0.22f, 0f, 0.04f)), (0.25f, V(0.06f, 0f, -0.02f)), (0.45f, V(0f, 0f, 0f)));

    public static AnimationClip CamLand() => Tilt("CamLand", 0.4f,
        (0f, V(0f, 0f, 0f)), (0.06f, V(0.35f, 0f, -0.05f)), (0.2f, V(-0.1f, 0f, 0.03f)), (0.4f, V(0f, 0f, 0f)));

    public static AnimationClip CamSwitch() => Tilt("CamSwitch", 0.5f,
        (0f, V(0f, 0f, 0f)), (0.12f, V(0.12f, 0.04f, 0.1f)), (0.32f, V(-0.08f, -0.02f, -0.06f)), (0.5f, V(0f, 0f, 0f)));

    /// <summary>A reload sway: the view dips and rolls as the hands work, then comes back.</summary>
    private static AnimationClip CamReload(string name, float length, float depth) => Tilt(name, length,
        (0f, V(0f, 0f, 0f)), (length * 0.15f, V(0.1f * depth, 0f, 0.12f * depth)), (length * 0.45f, V(0f, 0f, -0.04f * depth)),
        (length * 0.7f, V(-0.08f * depth, 0f, -0.1f * depth)), (length * 0.85f, V(-0.03f * depth, 0f, 0.03f * depth)), (length, V(0f, 0f, 0f)));

    public static AnimationClip CamReloadMP5() => CamReload("CamReloadMP5", 1.6f, 1f);
    public static AnimationClip CamReloadAK47() => CamReload("CamReloadAK47", 2.2f, 1.2f);
    public static AnimationClip CamReloadPistol() => CamReload("CamReloadPistol", 1.0f, 0.7f);
    public static AnimationClip CamReloadSingle() => CamReload("CamReloadSingle", 0.5f, 0.6f);

    /// <summary>A swing: the view winds up against the swing, then follows through (side +1 right, −1 left).</summary>
    private static AnimationClip CamSwing(string name, float side) => Tilt(name, 0.5f,
        (0f, V(0f, 0f, 0f)), (0.1f, V(-0.08f, 0.18f * side, -0.1f * side)), (0.24f, V(0.14f, -0.4f * side, 0.28f * side)),
        (0.36f, V(0.04f, 0.08f * side, -0.06f * side)), (0.5f, V(0f, 0f, 0f)));

    public static AnimationClip CamMeleeSwingRight() => CamSwing("CamMeleeSwingRight", 1f);
    public static AnimationClip CamMeleeSwingLeft() => CamSwing("CamMeleeSwingLeft", -1f);

    public static AnimatorController Camera()
    {
        var c = new AnimatorController("Camera");
        AddTriggers(c, N.CameraTriggers);
        var layer = c.BaseLayer;
        var idle = layer.AddState("CamIdle");
        OnTrigger(layer, idle, N.CamIdle, 0.1f);
        foreach (var (trigger, clip) in new (string, AnimationClip)[]
        {
            (N.CamJump, CamJump()), (N.CamLand, CamLand()), (N.CamSwitch, CamSwitch()),
            (N.CamReloadMP5, CamReloadMP5()), (N.CamReloadAK47, CamReloadAK47()), (N.CamReloadPistol, CamReloadPistol()),
            (N.CamReloadSingle, CamReloadSingle()), (N.CamMeleeSwingRight, CamMeleeSwingRight()), (N.CamMeleeSwingLeft, CamMeleeSwingLeft()),
        })
        {
            var s = layer.AddState(trigger, clip);
            OnTrigger(layer, s, trigger, 0.05f);
            s.AddTransition(idle, 0.1f, exitTime: 1f);
        }
        return c;
    }

    // ---- bob -------------------------------------------------------------------------------

    /// <summary>
    /// One loop of two steps. Plants are at 0 and half the length: the camera is lowest there and
    /// a footstep is sent; it sways toward the planted foot once per loop.
    /// </summary>
    public static AnimationClip Bob(string name, float length, float height, float sway, float pitchRate, float rollRate, float gunDip, float gunRoll)
    {
        var c = new AnimationClip(name, length, loop: true)
            .Vector("", N.CamAndWeapAnims, N.CamPosAnim, KeyMode.Smooth, Wave(length, 8, p => V(sway * Sin(p), -height + height * 1.4f * Stride(p), 0f)))
            .Vector("", N.CamAndWeapAnims, N.CamAngleAnim, KeyMode.Smooth, Wave(length, 8, p => V(rollRate * 0.3f * Cos(p), pitchRate * Sin(2f * p), rollRate * Cos(p))))
            .Vector("", N.CamAndWeapAnims, N.WeapPosAnim, KeyMode.Smooth, Wave(length, 8, p => V(sway * 0.3f * Sin(p), -gunDip + gunDip * 1.3f * Stride(p), gunDip * 0.3f * Sin(2f * p))))
            .Vector("", N.CamAndWeapAnims, N.WeapAngleAnim, KeyMode.Smooth, Wave(length, 8, p => V(gunRoll * 0.2f * Cos(p), pitchRate * 3f * Sin(2f * p), gunRoll * Cos(p))));
        c.Event(0f, N.FootstepEvent);
        c.Event(length * 0.5f, N.FootstepEvent);
        return c;
    }

    public static AnimationClip WalkBob() => Bob("WalkBob", 0.9f, height: 0.035f, sway: 0.025f, pitchRate: 0.05f, rollRate: 0.035f, gunDip: 0.006f, gunRoll: 0.5f);
    public static AnimationClip SprintBob() => Bob("SprintBob", 0.62f, height: 0.06f, sway: 0.04f, pitchRate: 0.09f, rollRate: 0.06f, gunDip: 0.012f, gunRoll: 1.2f);
    public static AnimationClip CrouchBob() => Bob("CrouchBob", 1.1f, height: 0.02f, sway: 0.018f, pitchRate: 0.03f, rollRate: 0.025f, gunDip: 0.004f, gunRoll: 0.35f);
    public static AnimationClip ProneBob() => Bob("ProneBob", 1.6f, height: 0.012f, sway: 0.035f, pitchRate: 0.02f, rollRate: 0.04f, gunDip: 0.008f, gunRoll: 0.8f);

    /// <summary>Standing still: a slow breath, no steps.</summary>
    public static AnimationClip IdleBob() => new AnimationClip("IdleBob", 4f, loop: true)
        .Vector("", N.CamAndWeapAnims, N.CamPosAnim, KeyMode.Smooth, Wave(4f, 6, p => V(0f, 0.004f * Sin(p), 0f)))
        .Vector("", N.CamAndWeapAnims, N.CamAngleAnim, KeyMode.Smooth, Wave(4f, 6, p => V(0f, 0.004f * Cos(p), 0f)))
        .Vector("", N.CamAndWeapAnims, N.WeapPosAnim, KeyMode.Smooth, Wave(4f, 6, p => V(0f, 0.0015f * Sin(p), 0f)))
        .Vector("", N.CamAndWeapAnims, N.WeapAngleAnim, KeyMode.Smooth, Wave(4f, 6, p => V(0f, 0.02f * Sin(p), 0.05f * Cos(p))));

    /// <summary>Bools "Walking", "Sprinting", "Idle" (exactly one set), plus "Crouching"/"Prone" to pick the low steps.</summary>
    public static AnimatorController Bob()
    {
        var c = new AnimatorController("Bob");
        c.AddBool(N.Walking).AddBool(N.SprintingBob).AddBool(N.Idle, true).AddBool(N.Crouching).AddBool(N.Prone);
        var layer = c.BaseLayer;
        var idle = layer.AddState("Idle", IdleBob());
        var walk = layer.AddState("Walk", WalkBob());
        var sprint = layer.AddState("Sprint", SprintBob());
        var crouch = layer.AddState("CrouchWalk", CrouchBob());
        var prone = layer.AddState("ProneCrawl", ProneBob());
        const float blend = 0.2f;
        layer.AddAnyStateTransition(idle, blend).If(N.Idle).IfNot(N.Walking).IfNot(N.SprintingBob);
        layer.AddAnyStateTransition(sprint, blend).If(N.SprintingBob);
        layer.AddAnyStateTransition(walk, blend).If(N.Walking).IfNot(N.SprintingBob).IfNot(N.Crouching).IfNot(N.Prone);
        layer.AddAnyStateTransition(crouch, blend).If(N.Walking).IfNot(N.SprintingBob).If(N.Crouching).IfNot(N.Prone);
        layer.AddAnyStateTransition(prone, blend).If(N.Walking).IfNot(N.SprintingBob).If(N.Prone);
        return c;
    }

    // ---- weapon pivot ----------------------------------------------------------------------

    private static AnimationClip Offset(string name, float length, params (float, Vector3)[] keys) =>
        new AnimationClip(name, length).Vector("", N.WeaponPivot, N.AnimOffsetTarg, KeyMode.Smooth, keys);

    /// <summary>x pitches the weapon, y turns it, z rolls it.</summary>
    public static AnimationClip WeaponJump() => Offset("WeaponJump", 0.5f,
        (0f, V(0f, 0f, 0f)), (0.12f, V(-1.4f, 0.3f, 2f)), (0.3f, V(0.6f, 0f, -0.5f)), (0.5f, V(0f, 0f, 0f)));

    public static AnimationClip WeaponLand() => Offset("WeaponLand", 0.4f,
        (0f, V(0f, 0f, 0f)), (0.07f, V(2.2f, -0.2f, -1.5f)), (0.22f, V(-0.5f, 0f, 0.4f)), (0.4f, V(0f, 0f, 0f)));

    public static AnimatorController Pivot()
    {
        var c = new AnimatorController("WeaponPivot");
        c.AddTrigger(N.WeaponJump).AddTrigger(N.WeaponLand);
        var layer = c.BaseLayer;
        var rest = layer.AddState("Rest");
        foreach (var (trigger, clip) in new[] { (N.WeaponJump, WeaponJump()), (N.WeaponLand, WeaponLand()) })
        {
            var s = layer.AddState(trigger, clip);
            OnTrigger(layer, s, trigger, 0.05f);
            s.AddTransition(rest, 0.1f, exitTime: 1f);
        }
        return c;
    }
}
