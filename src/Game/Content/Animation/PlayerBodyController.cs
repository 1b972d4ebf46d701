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

    /// <summary>The blend into and out of prone matches the body behaviour's prone transition length.</summary>
    public const float ProneBlend = 0.7f;

    private static readonly BoneMask UpperBody = new(P.Spine);

    private static AnimationClip Upper(string name, float length, bool loop, params (string Path, (float, Vector3)[] Keys)[] tracks)
    {
        var c = new AnimationClip(name, length, loop);
        foreach (var (path, keys) in tracks)
            c.Euler(path, KeyMode.Smooth, keys);
        return c;
    }

    private static (float, Vector3)[] At(Vector3 v) => [(0f, v)];

    private static readonly Vector3 HoldRight = V(-58f, -10f, 6f), HoldRightFore = V(-55f, 0f, 0f);
    private static readonly Vector3 HoldLeft = V(-70f, 34f, -4f), HoldLeftFore = V(-40f, 0f, 0f);

    private static AnimationClip Hold(string name, float raise, float chestPitch) => Upper(name, 2f, true,
        (P.Chest, Wave(2f, 4, p => V(chestPitch + 0.8f * Sin(p), 6f, 0f))),
        (P.RightUpperArm, At(HoldRight + V(-raise, 0f, 0f))),
        (P.RightLowerArm, At(HoldRightFore)),
        (P.LeftUpperArm, At(HoldLeft + V(-raise, 0f, 0f))),
        (P.LeftLowerArm, At(HoldLeftFore)));

    /// <summary>A one-off arm action that starts and ends in the hold pose.</summary>
    private static AnimationClip Action(string name, float length, Vector3 right, Vector3 rightFore, Vector3 left, Vector3 chest, float peak = 0.35f) =>
        Upper(name, length, false,
            (P.Chest, [(0f, V(2f, 6f, 0f)), (length * peak, chest), (length, V(2f, 6f, 0f))]),
            (P.RightUpperArm, [(0f, HoldRight), (length * peak, right), (length, HoldRight)]),
            (P.RightLowerArm, [(0f, HoldRightFore), (length * peak, rightFore), (length, HoldRightFore)]),
            (P.LeftUpperArm, [(0f, HoldLeft), (length * peak, left), (length, HoldLeft)]));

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

        // Each state is chosen by the stance codes; a matching state that already plays is left alone.
        const float blend = 0.25f;
        loco.AddAnyStateTransition(dead, 0.2f).Equal(N.MoveState, 7);
        loco.AddAnyStateTransition(stand, blend).Equal(N.MoveState, 0).Less(N.MoveDir, 2);
        loco.AddAnyStateTransition(strafeLeft, blend).Equal(N.MoveState, 0).Equal(N.MoveDir, 2);
        loco.AddAnyStateTransition(strafeRight, blend).Equal(N.MoveState, 0).Equal(N.MoveDir, 3);
        loco.AddAnyStateTransition(walkBack, blend).Equal(N.MoveState, 0).Equal(N.MoveDir, 4);
        loco.AddAnyStateTransition(sprint, blend).Equal(N.MoveState, 1);
        loco.AddAnyStateTransition(crouch, blend).Equal(N.MoveState, 2);
        loco.AddAnyStateTransition(air, 0.15f).Equal(N.MoveState, 3);
        loco.AddAnyStateTransition(swim, 0.4f).Greater(N.MoveState, 3).Less(N.MoveState, 6);
        loco.AddAnyStateTransition(prone, ProneBlend).Equal(N.MoveState, 6);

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
        const float torsoBlend = 0.15f;
        torso.AddAnyStateTransition(hold, torsoBlend).Less(N.ArmsState, 2);
        torso.AddAnyStateTransition(aim, torsoBlend).Equal(N.ArmsState, 2);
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
            OnTrigger(actions, state, trigger, trigger == N.Fire ? 0.04f : 0.1f);
            if (!holds)
                state.AddTransition(none, 0.15f, exitTime: 1f);
        }
        return c;
    }
}
