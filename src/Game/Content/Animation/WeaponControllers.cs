/*
 * Builds the animator controllers that move a weapon in first person and the gun model held by a
 * third-person body. Create looks up a row of numbers for the weapon kind through For, turns it
 * into clips with Move, and lists them in a table of trigger, clip and whether the end pose is
 * held. A loop then makes one state per row, entered by its trigger, and sends the rows that do
 * not hold back to idle. WeaponViewRig.Build makes the child object whose name those clips use as
 * their path, so clips and hierarchy must agree on it. HeldModel follows the same table pattern
 * with its own path and two triggers.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Animation;
using static GrimQuarter.Game.Content.Animation.ClipKit;
using N = GrimQuarter.Game.Content.Animation.AnimatorNames;

namespace GrimQuarter.Game.Content.Animation;

/// <summary>
/// The names go into controller and clip names through ToString. A kind added here without its own
/// arms takes the default row in For, whose kick is zero, and the default gun clip in Create, so
/// its Fire would barely move.
/// </summary>
public enum WeaponKind { Pistol, Rifle, Shotgun, Sniper, Melee, Grenade, Bow }

/// <summary>
/// The view-model hierarchy the weapon clips are written for: the weapon object (placed each frame
/// by the aiming code, and carrying the weapon animator) has one child, "Animated", that the clips
/// move; the model hangs below it. "Animated" rests at the weapon's origin.
/// </summary>
public static class WeaponViewRig
{
    /// <summary>
    /// Used both as the created object's name and as the clips' target path; a literal in either
    /// place could drift and leave the clips without a target.
    /// </summary>
    public const string AnimatedPath = "Animated";

    /// <summary>Adds the animated child to a weapon object and returns it (for the model to go under).</summary>
    public static SceneObject Build(SceneObject weaponObject) =>
        weaponObject.Scene.CreateObject(AnimatedPath, weaponObject.Placement);
}

/// <summary>
/// A controller per weapon kind with the weapon triggers: the gun comes up when drawn ("Ready"),
/// kicks when fired, tilts and lowers for reloads, turns down and aside for sprints, drops away
/// for a switch. Every trigger leads to its own state, so a trigger is always consumed.
/// </summary>
public static class WeaponControllers
{
    /// <summary>How strongly each kind moves. Positions are in the weapon object's local units.</summary>
    private sealed record Motion(
        float Ready, float FireLength, float Kick, float KickPitch, float KickRoll,
        float ReloadLength, float ReloadRoll, float ReloadPitch, float ReloadDrop,
        Vector3 SprintPos, Vector3 SprintAngles, Vector3 PullPos, Vector3 PullAngles);

    /// <summary>
    /// Arguments are positional, in the order of Motion's parameters. Lengths must leave room for
    /// the fixed key times in Create: a gun's FireLength has to exceed 0.06 so that its half-way
    /// key comes after the one at 0.03 (Rifle: 0.14 gives 0.07), and Grenade's has to exceed 0.35.
    /// The default row is the Bow's.
    /// </summary>
    private static Motion For(WeaponKind kind) => kind switch
    {
        WeaponKind.Pistol => new(0.35f, 0.2f, 0.02f, 7f, 2f, 1.0f, 28f, 10f, 0.03f, V(0.0f, -0.03f, -0.02f), V(-35f, -10f, 10f), V(0f, 0f, -0.02f), V(-3f, 0f, 0f)),
        WeaponKind.Rifle => new(0.45f, 0.14f, 0.025f, 3.5f, 1.5f, 2.25f, 34f, 12f, 0.05f, V(0.03f, -0.04f, 0f), V(22f, -38f, 18f), V(0f, 0f, -0.02f), V(-3f, 0f, 0f)),
        WeaponKind.Shotgun => new(0.5f, 0.35f, 0.05f, 9f, 3f, 0.55f, 18f, 8f, 0.02f, V(0.03f, -0.04f, 0f), V(22f, -38f, 18f), V(0f, 0f, -0.02f), V(-3f, 0f, 0f)),
        WeaponKind.Sniper => new(0.55f, 0.45f, 0.06f, 10f, 2f, 2.6f, 30f, 14f, 0.05f, V(0.03f, -0.05f, 0f), V(25f, -40f, 20f), V(0f, 0f, -0.02f), V(-3f, 0f, 0f)),
        WeaponKind.Melee => new(0.35f, 0.3f, 0f, 0f, 0f, 0.5f, 0f, 0f, 0f, V(0.02f, -0.06f, 0f), V(30f, -20f, 25f), V(0.02f, 0.02f, -0.04f), V(-25f, 15f, -20f)),
        WeaponKind.Grenade => new(0.35f, 0.6f, 0f, 0f, 0f, 0.5f, 0f, 0f, 0f, V(0.0f, -0.05f, 0f), V(25f, -10f, 10f), V(0.05f, 0.03f, -0.07f), V(-25f, 10f, -15f)),
        _ => new(0.45f, 0.3f, 0f, 0f, 0f, 0.8f, 10f, 6f, 0.02f, V(0.02f, -0.05f, 0f), V(25f, -25f, 15f), V(0f, -0.005f, -0.08f), V(-4f, 0f, 0f)),
    };

    private static readonly Vector3 Zero = Vector3.Zero;
    /// <summary>
    /// Switch ends in this pose and SwitchReverse starts from it, so changing it here keeps the two
    /// joined.
    /// </summary>
    private static readonly Vector3 SwitchPos = V(0f, -0.2f, -0.05f), SwitchAngles = V(45f, 0f, 15f);
    /// <summary>
    /// Where Ready starts: lowered and tilted like the switch pose, but less far down (-0.12
    /// against -0.2).
    /// </summary>
    private static readonly Vector3 DrawPos = V(0f, -0.12f, -0.04f), DrawAngles = V(40f, 0f, 10f);

    /// <summary>
    /// Splits combined keys into a position track and a rotation track with the same times. Scale
    /// multiplies positions only: at scale 2 a kick of 0.05 becomes 0.1 while its angles stay as
    /// given.
    /// </summary>
    private static AnimationClip Move(string name, float length, float scale, params (float Time, Vector3 Pos, Vector3 Angles)[] keys)
    {
        var pos = new (float, Vector3)[keys.Length];
        var rot = new (float, Vector3)[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            pos[i] = (keys[i].Time, keys[i].Pos * scale);
            rot[i] = (keys[i].Time, keys[i].Angles);
        }
        return new AnimationClip(name, length)
            .Position(WeaponViewRig.AnimatedPath, KeyMode.Smooth, pos)
            .Euler(WeaponViewRig.AnimatedPath, KeyMode.Smooth, rot);
    }

    /// <summary>
    /// The third-person body's held model: a shotgun's pump (the gun rocks back toward the body and
    /// returns) and a handgun's kick, moved on the model under the holder at the hand.
    /// </summary>
    public static AnimatorController HeldModel()
    {
        var c = new AnimatorController("HeldWeapon");
        AddTriggers(c, [N.Pump, N.Fire]);
        var layer = c.BaseLayer;
        var idle = layer.AddState("Idle");
        // These clips address the model itself, not the "Animated" child, and take no scale, which
        // is why Move is not reused here.
        string path = Content.Weapons.WeaponModels.ModelName;
        AnimationClip Clip(string name, float length, params (float Time, Vector3 Pos, Vector3 Angles)[] keys)
        {
            var pos = new (float, Vector3)[keys.Length];
            var rot = new (float, Vector3)[keys.Length];
            for (int i = 0; i < keys.Length; i++)
                (pos[i], rot[i]) = ((keys[i].Time, keys[i].Pos), (keys[i].Time, keys[i].Angles));
            return new AnimationClip(name, length).Position(path, KeyMode.Smooth, pos).Euler(path, KeyMode.Smooth, rot);
        }
        (string Trigger, AnimationClip Clip)[] table =
        [
            (N.Pump, Clip("HeldPump", 0.5f, (0f, Zero, Zero), (0.2f, V(0f, 0.01f, -0.06f), V(-6f, 0f, 4f)), (0.5f, Zero, Zero))),
            (N.Fire, Clip("HeldFire", 0.15f, (0f, Zero, Zero), (0.03f, V(0f, 0.005f, -0.02f), V(-10f, 0f, 0f)), (0.15f, Zero, Zero))),
        ];
        foreach (var (trigger, clip) in table)
        {
            var state = layer.AddState(trigger, clip);
            OnTrigger(layer, state, trigger, 0.03f);
            // Exit time 1 lets the clip play to its end before the blend to idle starts; both
            // clips already finish at zero, so the blend causes no jump.
            state.AddTransition(idle, 0.1f, exitTime: 1f);
        }
        return c;
    }

    /// <summary>
    /// The scale reaches the positions of all the clips, but not their angles or lengths. Clips and
    /// controller are built anew on each call.
    /// </summary>
    public static AnimatorController Create(WeaponKind kind, float positionScale = 1f)
    {
        var m = For(kind);
        float s = positionScale;
        string k = kind.ToString();
        var c = new AnimatorController(k + "Weapon");
        AddTriggers(c, N.WeaponTriggers);
        var layer = c.BaseLayer;
        var idle = layer.AddState("Idle");
        // A way out of the held poses, which have no transition of their own back to idle; the
        // zero blend makes it a cut.
        OnTrigger(layer, idle, N.IdleForward, 0f);

        // Bow and Grenade start Fire from the pull pose, carrying on from where Pull holds. Guns
        // start at rest, peak at 0.03 and are down to a fifth of the kick half-way: for Rifle, z
        // goes from -0.025 to -0.005 at 0.07. The Grenade's clip is the one non-holding clip that
        // ends away from rest, lowered by 0.2, so the blend to idle is what raises the hand again.
        AnimationClip fire = kind switch
        {
            WeaponKind.Bow => Move(k + "Fire", m.FireLength, s, (0f, m.PullPos, m.PullAngles), (0.05f, V(0f, 0.004f, 0.015f), V(-2f, 0f, 0f)), (m.FireLength, Zero, Zero)),
            WeaponKind.Grenade => Move(k + "Fire", m.FireLength, s, (0f, m.PullPos, m.PullAngles), (0.15f, V(0f, 0.05f, 0.1f), V(-40f, 0f, 0f)),
                (0.35f, V(0f, -0.15f, 0.05f), V(50f, 0f, 0f)), (m.FireLength, V(0f, -0.2f, 0f), V(45f, 0f, 0f))),
            WeaponKind.Melee => Move(k + "Fire", m.FireLength, s, (0f, Zero, Zero), (0.1f, V(0f, 0f, 0.08f), V(10f, 0f, 0f)), (m.FireLength, Zero, Zero)),
            _ => Move(k + "Fire", m.FireLength, s, (0f, Zero, Zero), (0.03f, V(0f, 0.004f, -m.Kick), V(-m.KickPitch, 0f, m.KickRoll)),
                (m.FireLength * 0.5f, V(0f, 0.001f, -m.Kick * 0.2f), V(-m.KickPitch * 0.2f, 0f, 0f)), (m.FireLength, Zero, Zero)),
        };
        float r = m.ReloadLength;
        var reloadPose = V(0.01f, -m.ReloadDrop, 0f);
        var reloadAngles = V(m.ReloadPitch, -m.ReloadRoll * 0.35f, m.ReloadRoll);
        // Tilts in by 20% of the length, stays near that pose until 80% with a small nudge at 55%,
        // then returns. For Rifle (2.25) the keys fall at 0.45, 1.2375 and 1.8, with angles (12,
        // -11.9, 34). Kinds with zero reload values still shift slightly, from the fixed 0.01 and
        // the nudge.
        var reload = Move(k + "Reload", r, s, (0f, Zero, Zero), (r * 0.2f, reloadPose, reloadAngles),
            (r * 0.55f, reloadPose + V(0f, 0.012f, 0f), reloadAngles + V(-4f, 0f, 3f)),
            (r * 0.8f, reloadPose, reloadAngles), (r, Zero, Zero));
        float swingLen = 0.45f;
        // Side is 1 or -1 and mirrors x, turn and roll, leaving height, depth and pitch alike for
        // both swings. With side 1 the weapon winds up to x 0.08 and turn 45, then sweeps through
        // to -0.1 and -55.
        AnimationClip Swing(string name, float side) => Move(k + name, swingLen, s, (0f, Zero, Zero),
            (0.12f, V(0.08f * side, 0.03f, -0.02f), V(-20f, 45f * side, -25f * side)),
            (0.26f, V(-0.1f * side, -0.02f, 0.06f), V(15f, -55f * side, 35f * side)), (swingLen, Zero, Zero));

        (string Trigger, AnimationClip Clip, bool Holds)[] table =
        [
            (N.Ready, Move(k + "Ready", m.Ready, s, (0f, DrawPos, DrawAngles), (m.Ready * 0.7f, V(0f, 0.005f, 0f), V(-3f, 0f, 0f)), (m.Ready, Zero, Zero)), false),
            (N.Fire, fire, false),
            (N.Reload, reload, false),
            (N.Switch, Move(k + "Switch", 0.3f, s, (0f, Zero, Zero), (0.3f, SwitchPos, SwitchAngles)), true),
            (N.SwitchReverse, Move(k + "SwitchReverse", 0.35f, s, (0f, SwitchPos, SwitchAngles), (0.35f, Zero, Zero)), false),
            (N.Sprinting, Move(k + "Sprinting", 0.3f, s, (0f, Zero, Zero), (0.3f, m.SprintPos, m.SprintAngles)), true),
            (N.SprintingReverse, Move(k + "SprintingReverse", 0.3f, s, (0f, m.SprintPos, m.SprintAngles), (0.3f, Zero, Zero)), false),
            (N.SprintBack, Move(k + "SprintBack", 0.3f, s, (0f, m.SprintPos, m.SprintAngles), (0.3f, Zero, Zero)), false),
            (N.Neutral, Move(k + "Neutral", 0.2f, s, (0f, Zero, Zero)), false),
            (N.Pull, Move(k + "Pull", 0.4f, s, (0f, Zero, Zero), (0.4f, m.PullPos, m.PullAngles)), true),
            (N.Pump, Move(k + "Pump", 0.5f, s, (0f, Zero, Zero), (0.2f, V(0f, -0.01f, -0.02f), V(4f, 0f, 8f)), (0.5f, Zero, Zero)), false),
            (N.MeleeSwingRight, Swing("MeleeSwingRight", 1f), false),
            (N.MeleeSwingLeft, Swing("MeleeSwingLeft", -1f), false),
            (N.Melee, Move(k + "Melee", 0.45f, s, (0f, Zero, Zero), (0.1f, V(0f, 0f, -0.03f), V(-10f, 0f, 0f)), (0.2f, V(0f, 0.01f, 0.09f), V(8f, 0f, 0f)), (0.45f, Zero, Zero)), false),
        ];
        foreach (var (trigger, clip, holds) in table)
        {
            // States are named after their triggers without the kind prefix, so state names are
            // the same for every weapon kind.
            var state = layer.AddState(trigger, clip);
            // Fire blends in faster because a gun's kick peaks at 0.03; with 0.08 the peak would
            // pass while the clip was only partly blended in.
            OnTrigger(layer, state, trigger, trigger == N.Fire ? 0.03f : 0.08f);
            // Switch, Sprinting and Pull hold: their clips do not loop and get no exit, so the
            // weapon stays in the last pose until another trigger moves it on.
            if (!holds)
                state.AddTransition(idle, 0.15f, exitTime: 1f);
        }
        return c;
    }
}
