using System.Numerics;
using GrimQuarter.Engine.Animation;
using static GrimQuarter.Game.Content.Animation.ClipKit;
using N = GrimQuarter.Game.Content.Animation.AnimatorNames;
using P = GrimQuarter.Engine.Animation.HumanoidRigBuilder.Paths;

namespace GrimQuarter.Game.Content.Animation;

/// <summary>
/// The player's full-body controller. Layer 0 is locomotion, picked by "MoveState" and "MoveDir"
/// and blended by "ForwardSpeed" and "SwimBlend"; layer 1 ("Torso", spine up) holds the weapon by
/// "ArmsState"; layer 2 ("Actions", spine up) plays the one-off arm actions from the triggers.
/// Both upper layers start at weight 0: the body behaviour eases them in while the torso aims.
/// </summary>
public static class PlayerBodyController
{
    public const int TorsoLayer = 1, ActionLayer = 2;

    /// <summary>Going down to prone and getting up take this long; the body behaviour holds its transition code as long.</summary>
    public const float ProneBlend = 0.7f;

    /// <summary>"ProneTransition" codes: none, going down, getting up.</summary>
    public const int ProneNone = 0, ProneDown = 1, ProneUp = 2;

    /// <summary>"WeaponType" codes: how the body holds what is in hand. A thrown weapon is held in the throwing hand, not as a gun.</summary>
    public const int WeaponUnarmed = 0, WeaponPistol = 1, WeaponRifle = 2, WeaponMelee = 3, WeaponBow = 4, WeaponThrown = 6;

    public static int WeaponTypeOf(Weapons.WeaponModel model) => model switch
    {
        Weapons.WeaponModel.Hands => WeaponUnarmed,
        Weapons.WeaponModel.M1911 => WeaponPistol,
        Weapons.WeaponModel.Knife => WeaponMelee,
        Weapons.WeaponModel.Bow => WeaponBow,
        Weapons.WeaponModel.Grenade => WeaponThrown,
        _ => WeaponRifle,
    };

    private static readonly BoneMask UpperBody = new(P.Spine);

    private static AnimationClip Upper(string name, float length, bool loop, params (string Path, (float, Vector3)[] Keys)[] tracks)
    {
        var c = new AnimationClip(name, length, loop);
        foreach (var (path, keys) in tracks)
            c.Euler(path, KeyMode.Smooth, keys);
        return c;
    }

    private static (float, Vector3)[] At(Vector3 v) => [(0f, v)];

    // The gun lies along the right forearm: upper arm and forearm pitches add up to level (−90°),
    // so the barrel points ahead and the look bend alone aims it up or down.
    private static readonly Vector3 HoldRight = V(-58f, -10f, 6f), HoldRightFore = V(-32f, 0f, 0f);
    private static readonly Vector3 HoldLeft = V(-70f, 34f, -4f), HoldLeftFore = V(-40f, 0f, 0f);

    private static AnimationClip Hold(string name, float raise, float chestPitch) => Upper(name, 2f, true,
        (P.Chest, Wave(2f, 4, p => V(chestPitch + 0.8f * Sin(p), 6f, 0f))),
        (P.RightUpperArm, At(HoldRight + V(-raise, 0f, 0f))),
        (P.RightLowerArm, At(HoldRightFore + V(raise, 0f, 0f))),
        (P.LeftUpperArm, At(HoldLeft + V(-raise, 0f, 0f))),
        (P.LeftLowerArm, At(HoldLeftFore)));

    /// <summary>A one-off arm action that starts and ends in the hold pose.</summary>
    private static AnimationClip Action(string name, float length, Vector3 right, Vector3 rightFore, Vector3 left, Vector3 chest, float peak = 0.35f) =>
        Upper(name, length, false,
            (P.Chest, [(0f, V(2f, 6f, 0f)), (length * peak, chest), (length, V(2f, 6f, 0f))]),
            (P.RightUpperArm, [(0f, HoldRight), (length * peak, right), (length, HoldRight)]),
            (P.RightLowerArm, [(0f, HoldRightFore), (length * peak, rightFore), (length, HoldRightFore)]),
            (P.LeftUpperArm, [(0f, HoldLeft), (length * peak, left), (length, HoldLeft)]));

    /// <summary>
    /// A one-way move between a knee-down pose and lying flat (or back): the hips drop and tip
    /// forward while the arms reach for the ground. Every bone the prone clips key is keyed here too.
    /// </summary>
    private static AnimationClip ProneMove(string name, bool down)
    {
        float mid = ProneBlend * 0.5f;
        var c = new AnimationClip(name, ProneBlend, loop: false);
        (float, Vector3)[] Keys(Vector3 up, Vector3 m, Vector3 flat) => down
            ? [(0f, up), (mid, m), (ProneBlend, flat)]
            : [(0f, flat), (mid, m), (ProneBlend, up)];
        c.Position(P.Hips, KeyMode.Smooth, Keys(V(0f, 0.9f, 0f), V(0f, 0.5f, 0.15f), V(0f, 0.16f, 0f)));
        (string Path, Vector3 Up, Vector3 Mid, Vector3 Flat)[] bones =
        [
            (P.Hips, V(0f, 0f, 0f), V(40f, 0f, 0f), V(88f, 0f, 0f)),
            (P.Spine, V(4f, 0f, 0f), V(20f, 0f, 0f), V(-8f, 0f, 0f)),
            (P.Chest, V(2f, 0f, 0f), V(10f, 0f, 0f), V(-12f, 0f, 0f)),
            (P.Head, V(0f, 0f, 0f), V(-30f, 0f, 0f), V(-55f, 0f, 0f)),
            (P.LeftUpperLeg, V(0f, 0f, -4f), V(-80f, 0f, -6f), V(0f, 0f, -8f)),
            (P.RightUpperLeg, V(0f, 0f, 4f), V(-20f, 0f, 6f), V(0f, 0f, 8f)),
            (P.LeftLowerLeg, V(4f, 0f, 0f), V(100f, 0f, 0f), V(10f, 0f, 0f)),
            (P.RightLowerLeg, V(4f, 0f, 0f), V(110f, 0f, 0f), V(10f, 0f, 0f)),
            (P.LeftUpperArm, V(0f, 0f, -6f), V(-70f, 0f, -10f), V(-150f, 0f, -15f)),
            (P.RightUpperArm, V(0f, 0f, 6f), V(-70f, 0f, 10f), V(-150f, 0f, 15f)),
            (P.LeftLowerArm, V(-10f, 0f, 0f), V(-40f, 0f, 0f), V(-60f, 0f, 0f)),
            (P.RightLowerArm, V(-10f, 0f, 0f), V(-40f, 0f, 0f), V(-60f, 0f, 0f)),
        ];
        foreach (var (path, up, m, flat) in bones)
            c.Euler(path, KeyMode.Smooth, Keys(up, m, flat));
        return c;
    }

    public static AnimatorController Create()
    {
        var c = new AnimatorController("PlayerBody");
        foreach (var f in N.BodyFloats)
            c.AddFloat(f);
        foreach (var i in N.BodyInts)
            c.AddInt(i);
        foreach (var b in N.BodyBools)
            c.AddBool(b);
        AddTriggers(c, N.BodyTriggers);

        // ---- locomotion
        var loco = c.BaseLayer;
        var stand = loco.AddState("Stand").BlendOn(N.ForwardSpeed,
            new BlendChild(0f, HumanoidClips.Idle()), new BlendChild(0.5f, HumanoidClips.Walk()), new BlendChild(1f, HumanoidClips.Run()));
        var walkBack = loco.AddState("WalkBack", HumanoidClips.Walk()).WithSpeed(-1f);
        var strafe = HumanoidClips.Strafe();
        var strafeRight = loco.AddState("StrafeRight", strafe);
        var strafeLeft = loco.AddState("StrafeLeft", strafe).WithSpeed(-1f);
        var sprint = loco.AddState("Sprint", HumanoidClips.Sprint());
        var crouch = loco.AddState("Crouch").BlendOn(N.ForwardSpeed,
            new BlendChild(0f, HumanoidClips.CrouchIdle()), new BlendChild(1f, HumanoidClips.CrouchWalk()));
        var air = loco.AddState("Airborne", HumanoidClips.Airborne());
        var swim = loco.AddState("Swim").BlendOn(N.SwimBlend,
            new BlendChild(0f, HumanoidClips.SwimTread()), new BlendChild(1f, HumanoidClips.SwimStroke()));
        var prone = loco.AddState("Prone").BlendOn(N.ForwardSpeed,
            new BlendChild(0f, HumanoidClips.ProneIdle()), new BlendChild(1f, HumanoidClips.Crawl()));
        var dead = loco.AddState("Dead", HumanoidClips.Death());
        var proneDown = loco.AddState("ProneDown", ProneMove("ProneDown", down: true));
        var proneUp = loco.AddState("ProneUp", ProneMove("ProneUp", down: false));

        // Each state is chosen by the stance codes; a matching state that already plays is left alone.
        // While going down to prone or getting up, the move plays out whatever the stance code says.
        const float blend = 0.25f;
        loco.AddAnyStateTransition(dead, 0.2f).Equal(N.MoveState, 7);
        loco.AddAnyStateTransition(proneDown, 0.15f).Equal(N.ProneTransition, ProneDown).NotEqual(N.MoveState, 7);
        loco.AddAnyStateTransition(proneUp, 0.15f).Equal(N.ProneTransition, ProneUp).NotEqual(N.MoveState, 7);
        loco.AddAnyStateTransition(stand, blend).Equal(N.MoveState, 0).Less(N.MoveDir, 2).Equal(N.ProneTransition, ProneNone);
        loco.AddAnyStateTransition(strafeLeft, blend).Equal(N.MoveState, 0).Equal(N.MoveDir, 2).Equal(N.ProneTransition, ProneNone);
        loco.AddAnyStateTransition(strafeRight, blend).Equal(N.MoveState, 0).Equal(N.MoveDir, 3).Equal(N.ProneTransition, ProneNone);
        loco.AddAnyStateTransition(walkBack, blend).Equal(N.MoveState, 0).Equal(N.MoveDir, 4).Equal(N.ProneTransition, ProneNone);
        loco.AddAnyStateTransition(sprint, blend).Equal(N.MoveState, 1).Equal(N.ProneTransition, ProneNone);
        loco.AddAnyStateTransition(crouch, blend).Equal(N.MoveState, 2).Equal(N.ProneTransition, ProneNone);
        loco.AddAnyStateTransition(air, 0.15f).Equal(N.MoveState, 3).Equal(N.ProneTransition, ProneNone);
        loco.AddAnyStateTransition(swim, 0.4f).Greater(N.MoveState, 3).Less(N.MoveState, 6).Equal(N.ProneTransition, ProneNone);
        loco.AddAnyStateTransition(prone, 0.2f).Equal(N.MoveState, 6).Equal(N.ProneTransition, ProneNone);

        // ---- torso: how the weapon is held
        var torso = c.AddLayer("Torso", weight: 0f, mask: UpperBody);
        var hold = torso.AddState("Hold", Hold("Hold", 0f, 2f));
        var aim = torso.AddState("Aim", Hold("Aim", 14f, 0f));
        var reload = torso.AddState("Reload", Upper("TorsoReload", 2f, true,
            (P.Chest, Wave(2f, 4, p => V(10f + 2f * Sin(p), 4f, 0f))),
            (P.RightUpperArm, At(V(-40f, -6f, 6f))), (P.RightLowerArm, At(V(-65f, 0f, 0f))),
            (P.LeftUpperArm, Wave(2f, 4, p => V(-45f + 12f * Sin(p), 30f, -4f))), (P.LeftLowerArm, At(V(-95f, 0f, 0f)))));
        var lowered = torso.AddState("Switch", Upper("TorsoSwitch", 1f, true,
            (P.Chest, At(V(6f, 0f, 0f))), (P.RightUpperArm, At(V(-22f, 0f, 8f))), (P.RightLowerArm, At(V(-35f, 0f, 0f))),
            (P.LeftUpperArm, At(V(-10f, 0f, -8f))), (P.LeftLowerArm, At(V(-20f, 0f, 0f)))));
        var block = torso.AddState("Block", Upper("TorsoBlock", 1f, true,
            (P.Chest, At(V(-2f, 10f, 0f))), (P.RightUpperArm, At(V(-110f, -25f, 10f))), (P.RightLowerArm, At(V(-100f, 0f, 0f))),
            (P.LeftUpperArm, At(V(-100f, 30f, -10f))), (P.LeftLowerArm, At(V(-95f, 0f, 0f)))));
        // Handguns are held out in both hands at eye height; a blade or a grenade in the right hand
        // alone; the bow at arm's length in the left with the right at the string.
        var holdPistol = torso.AddState("HoldPistol", Upper("HoldPistol", 2f, true,
            (P.Chest, Wave(2f, 4, p => V(1f + 0.6f * Sin(p), 4f, 0f))),
            (P.RightUpperArm, At(V(-80f, -14f, 4f))), (P.RightLowerArm, At(V(-8f, 0f, 0f))),
            (P.LeftUpperArm, At(V(-76f, 30f, -4f))), (P.LeftLowerArm, At(V(-14f, 0f, 0f)))));
        var holdOneHand = torso.AddState("HoldOneHand", Upper("HoldOneHand", 2f, true,
            (P.Chest, Wave(2f, 4, p => V(2f + 0.8f * Sin(p), 0f, 0f))),
            (P.RightUpperArm, At(V(-35f, -8f, 12f))), (P.RightLowerArm, At(V(-70f, 0f, 0f))),
            (P.LeftUpperArm, At(V(-10f, 0f, -10f))), (P.LeftLowerArm, At(V(-25f, 0f, 0f)))));
        var holdBow = torso.AddState("HoldBow", Upper("HoldBow", 2f, true,
            (P.Chest, Wave(2f, 4, p => V(0.6f * Sin(p), -20f, 0f))),
            (P.LeftUpperArm, At(V(-88f, 20f, -4f))), (P.LeftLowerArm, At(V(-4f, 0f, 0f))),
            (P.RightUpperArm, At(V(-85f, -40f, 6f))), (P.RightLowerArm, At(V(-110f, 0f, 0f)))));
        // Lying on the chest the arms reach ahead along the ground (the chest is tipped 68° forward),
        // the gun level in front of the face, whatever is held.
        var holdProne = torso.AddState("HoldProne", Upper("HoldProne", 2f, true,
            (P.Chest, Wave(2f, 4, p => V(-12f + 0.5f * Sin(p), 0f, 0f))),
            (P.RightUpperArm, At(V(-150f, -10f, 10f))), (P.RightLowerArm, At(V(-8f, 0f, 0f))),
            (P.LeftUpperArm, At(V(-150f, 25f, -10f))), (P.LeftLowerArm, At(V(-20f, 0f, 0f)))));
        const float torsoBlend = 0.15f;
        torso.AddAnyStateTransition(holdProne, 0.3f).Less(N.ArmsState, 3).Equal(N.MoveState, 6);
        torso.AddAnyStateTransition(holdPistol, torsoBlend).Less(N.ArmsState, 3).Equal(N.WeaponType, WeaponPistol).NotEqual(N.MoveState, 6);
        torso.AddAnyStateTransition(holdOneHand, torsoBlend).Less(N.ArmsState, 3).Equal(N.WeaponType, WeaponMelee).NotEqual(N.MoveState, 6);
        torso.AddAnyStateTransition(holdOneHand, torsoBlend).Less(N.ArmsState, 3).Equal(N.WeaponType, WeaponThrown).NotEqual(N.MoveState, 6);
        torso.AddAnyStateTransition(holdBow, torsoBlend).Less(N.ArmsState, 3).Equal(N.WeaponType, WeaponBow).NotEqual(N.MoveState, 6);
        torso.AddAnyStateTransition(hold, torsoBlend).Less(N.ArmsState, 2).Equal(N.WeaponType, WeaponRifle).NotEqual(N.MoveState, 6);
        torso.AddAnyStateTransition(aim, torsoBlend).Equal(N.ArmsState, 2).Equal(N.WeaponType, WeaponRifle).NotEqual(N.MoveState, 6);
        torso.AddAnyStateTransition(reload, torsoBlend).Equal(N.ArmsState, 3);
        torso.AddAnyStateTransition(lowered, torsoBlend).Equal(N.ArmsState, 4);
        torso.AddAnyStateTransition(block, torsoBlend).Equal(N.ArmsState, 5);

        // ---- actions: one-off arm moves over the hold
        var actions = c.AddLayer("Actions", weight: 0f, mask: UpperBody);
        var none = actions.AddState("None");
        OnTrigger(actions, none, N.BodyIdle, 0.15f);
        var pulled = Upper("BodyPull", 0.4f, false,
            (P.Chest, [(0f, V(2f, 6f, 0f)), (0.4f, V(-4f, 20f, 0f))]),
            (P.RightUpperArm, [(0f, HoldRight), (0.4f, V(-80f, -40f, 10f))]),
            (P.RightLowerArm, [(0f, HoldRightFore), (0.4f, V(-120f, 0f, 0f))]),
            (P.LeftUpperArm, [(0f, HoldLeft), (0.4f, V(-88f, 0f, -5f))]));
        (string Trigger, AnimationClip Clip, bool Holds)[] table =
        [
            (N.Fire, Action("BodyFire", 0.25f, HoldRight + V(-12f, 0f, 0f), HoldRightFore + V(-8f, 0f, 0f), HoldLeft + V(-10f, 0f, 0f), V(-4f, 6f, 0f), 0.15f), false),
            (N.Reload, Action("BodyReload", 1f, V(-40f, -6f, 6f), V(-65f, 0f, 0f), V(-45f, 30f, -4f), V(10f, 4f, 0f), 0.5f), false),
            (N.ReloadSingle, Action("BodyReloadSingle", 0.5f, HoldRight, HoldRightFore, V(-40f, 40f, -4f), V(6f, 6f, 0f), 0.5f), false),
            (N.ReloadLast, Action("BodyReloadLast", 0.8f, HoldRight + V(4f, 0f, 0f), HoldRightFore, HoldLeft + V(8f, 0f, 0f), V(4f, 6f, 0f), 0.4f), false),
            (N.Throw, Action("BodyThrow", 0.6f, V(-150f, -10f, 20f), V(-20f, 0f, 0f), V(-60f, 0f, -10f), V(8f, -20f, 0f), 0.45f), false),
            (N.Release, Action("BodyRelease", 0.3f, V(-85f, -30f, 10f), V(-30f, 0f, 0f), V(-88f, 0f, -5f), V(0f, 20f, 0f), 0.2f), false),
            (N.SwingRight, Action("BodySwingRight", 0.5f, V(-95f, -60f, 20f), V(-20f, 0f, 0f), HoldLeft, V(4f, -35f, 0f), 0.5f), false),
            (N.SwingLeft, Action("BodySwingLeft", 0.5f, V(-95f, 40f, 20f), V(-20f, 0f, 0f), HoldLeft, V(4f, 35f, 0f), 0.5f), false),
            (N.OffhandMelee, Action("BodyOffhandMelee", 0.5f, HoldRight, HoldRightFore, V(-95f, 10f, -5f), V(0f, -15f, 0f), 0.3f), false),
            (N.Pull, pulled, true),
            (N.BowPull, pulled, true),
        ];
        foreach (var (trigger, clip, holds) in table)
        {
            var state = actions.AddState(trigger, clip);
            var on = OnTrigger(actions, state, trigger, trigger == N.Fire ? 0.04f : 0.1f);
            if (trigger == N.Fire)
                on.NotEqual(N.WeaponType, WeaponPistol);
            if (!holds)
                state.AddTransition(none, 0.15f, exitTime: 1f);
        }
        // A handgun kicks up from the outstretched arms.
        var firePistol = actions.AddState("FirePistol", Upper("BodyFirePistol", 0.2f, false,
            (P.Chest, [(0f, V(1f, 4f, 0f)), (0.04f, V(-2f, 4f, 0f)), (0.2f, V(1f, 4f, 0f))]),
            (P.RightUpperArm, [(0f, V(-80f, -14f, 4f)), (0.04f, V(-92f, -14f, 4f)), (0.2f, V(-80f, -14f, 4f))]),
            (P.RightLowerArm, [(0f, V(-8f, 0f, 0f)), (0.04f, V(-14f, 0f, 0f)), (0.2f, V(-8f, 0f, 0f))]),
            (P.LeftUpperArm, [(0f, V(-76f, 30f, -4f)), (0.04f, V(-88f, 30f, -4f)), (0.2f, V(-76f, 30f, -4f))])));
        OnTrigger(actions, firePistol, N.Fire, 0.04f).Equal(N.WeaponType, WeaponPistol);
        firePistol.AddTransition(none, 0.1f, exitTime: 1f);
        return c;
    }
}
