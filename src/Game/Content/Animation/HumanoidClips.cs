/*
 * Builds the keyframed body clips for people, armed characters and zombies, from code alone. Each
 * public method returns a new clip, so a caller that wants two states to share one must keep the
 * reference. The constructor fixes name and length first, then chained helpers add tracks: phase
 * functions sampled over the loop for cyclic motion, single keys for held bones, and hand-timed
 * keys for one-shot moves. Gaits that differ only in numbers go through a shared builder, so an
 * edit there changes each gait built on it. PlayerBodyController blends several of these clips and
 * plays some of them backwards.
 */
using System.Numerics;
using GrimQuarter.Engine.Animation;
using static GrimQuarter.Game.Content.Animation.ClipKit;
using P = GrimQuarter.Engine.Animation.HumanoidRigBuilder.Paths;

namespace GrimQuarter.Game.Content.Animation;

/// <summary>
/// Body clips for the humanoid rig. Angles are (pitch, yaw, roll) in degrees: a hanging limb
/// swings forward with negative pitch and backward with positive; knees bend with positive pitch,
/// elbows with negative; a hanging arm moves out to its side with roll (left negative, right positive).
/// Every clip keys the head, chest and spine so that late-frame head turning never accumulates.
/// </summary>
public static class HumanoidClips
{
    /// <summary>
    /// Absolute hip height of the upright poses, not an offset: clips subtract their bob from it,
    /// and Death starts its fall here. Crouch, prone and zombie clips use heights of their own, so
    /// changing this leaves them where they are.
    /// </summary>
    private const float Hip = 0.95f;

    /// <summary>
    /// For hand-timed tracks. Key times are in seconds within the clip, not phases, so changing a
    /// clip's length does not move them.
    /// </summary>
    private static AnimationClip Rot(this AnimationClip c, string path, params (float, Vector3)[] keys) => c.Euler(path, KeyMode.Smooth, keys);

    /// <summary>
    /// Samples f at phases from 0 up to but not including 1, then repeats the first key at the
    /// clip's end. With length 1 and 8 samples the keys fall at 0, 0.125 and so on to 0.875, plus
    /// the copy at 1. f must complete whole cycles over the phase, or the last stretch jumps back
    /// to the start. Too few samples lose fast waves: with 4, Sin(2f * p) would be read only at its
    /// zero crossings.
    /// </summary>
    private static AnimationClip Looped(this AnimationClip c, string path, int samples, Func<float, Vector3> f) => c.Euler(path, KeyMode.Smooth, Wave(c.Length, samples, f));

    /// <summary>
    /// Keys the hips' position, a separate track from their rotation, so a clip can use this and
    /// also rotate P.Hips. X and Z are keyed at 0, so the clip itself carries no travel across the
    /// ground. y returns the full height, not a change from Hip.
    /// </summary>
    private static AnimationClip HipHeight(this AnimationClip c, int samples, Func<float, float> y) =>
        c.Position(P.Hips, KeyMode.Smooth, Wave(c.Length, samples, p => V(0f, y(p), 0f)));

    /// <summary>
    /// One key at time 0 holds the bone at a fixed angle for the clip. With a single key there is
    /// nothing to interpolate, so the key mode does not shape the motion.
    /// </summary>
    private static AnimationClip Still(this AnimationClip c, string path, Vector3 angles) => c.Euler(path, KeyMode.Linear, (0f, angles));

    // ---- people ----------------------------------------------------------------------------

    public static AnimationClip Idle() => new AnimationClip("Idle", 3f, loop: true)
        .HipHeight(6, p => Hip - 0.004f * Sin(p))
        .Looped(P.Spine, 6, p => V(1f + 0.5f * Sin(p), 0f, 0f))
        .Looped(P.Chest, 6, p => V(2f + 1.5f * Sin(p), 0f, 0f))
        .Looped(P.Head, 6, p => V(-1f, 4f * Sin(p), 0f))
        .Looped(P.LeftUpperArm, 6, p => V(2f, 0f, -5f - Sin(p)))
        .Looped(P.RightUpperArm, 6, p => V(2f, 0f, 5f + Sin(p)))
        .Still(P.LeftLowerArm, V(-10f, 0f, 0f))
        .Still(P.RightLowerArm, V(-10f, 0f, 0f));

    /// <summary>
    /// Also played at speed -1 for the player's backward walk, so any change here has to look right
    /// in both directions. Thighs swing 24° each way, knees bend between 4° and 40°, and the hips
    /// move between 0.92 and 0.95.
    /// </summary>
    public static AnimationClip Walk() => Locomotion("Walk", 1.0f, legSwing: 24f, knee: 18f, arm: 18f, elbow: -15f, lean: 3f, bob: 0.03f);

    /// <summary>
    /// The player's "Stand" state blends this with Walk and Idle by forward speed. Walk and Run
    /// come from the same builder, so a given phase means the same leg is forward in both; keep
    /// that when editing one of them.
    /// </summary>
    public static AnimationClip Run() => Locomotion("Run", 0.66f, legSwing: 42f, knee: 32f, arm: 38f, elbow: -75f, lean: 11f, bob: 0.06f);

    /// <summary>
    /// Has a state of its own in the player's controller instead of a place in the speed blend. Two
    /// steps fit in 0.56 s, about 0.28 s each, with knees bending up to 80°.
    /// </summary>
    public static AnimationClip Sprint() => Locomotion("Sprint", 0.56f, legSwing: 50f, knee: 38f, arm: 45f, elbow: -85f, lean: 17f, bob: 0.07f);

    /// <summary>
    /// At phase 0 the left leg is fully forward and the right fully back, with each arm opposite
    /// its own leg. The hips are lowest there and at 0.5, and highest as the legs pass. The left
    /// knee bends most at 0.75, while that leg swings forward: for Walk 18 + 18 + 4 = 40°, against
    /// 4° at 0.25. The yaw factors of hips, spine, chest and head (6, -3, -5, 2) add up to 0, so
    /// the head keeps facing ahead while the body twists; change one and another must make up for
    /// it.
    /// </summary>
    private static AnimationClip Locomotion(string name, float length, float legSwing, float knee, float arm, float elbow, float lean, float bob) =>
        new AnimationClip(name, length, loop: true)
            .HipHeight(8, p => Hip - bob + bob * Stride(p))
            .Looped(P.Hips, 8, p => V(0f, 6f * Cos(p), 0f))
            .Looped(P.Spine, 8, p => V(lean, -3f * Cos(p), 0f))
            .Looped(P.Chest, 8, p => V(lean * 0.3f, -5f * Cos(p), 0f))
            .Looped(P.Head, 8, p => V(-lean * 0.8f, 2f * Cos(p), 0f))
            .Looped(P.LeftUpperLeg, 8, p => V(-legSwing * Cos(p), 0f, 0f))
            .Looped(P.RightUpperLeg, 8, p => V(legSwing * Cos(p), 0f, 0f))
            .Looped(P.LeftLowerLeg, 8, p => V(knee + knee * -Sin(p) + 4f, 0f, 0f))
            .Looped(P.RightLowerLeg, 8, p => V(knee + knee * Sin(p) + 4f, 0f, 0f))
            .Looped(P.LeftUpperArm, 8, p => V(arm * Cos(p), 0f, -5f))
            .Looped(P.RightUpperArm, 8, p => V(-arm * Cos(p), 0f, 5f))
            .Looped(P.LeftLowerArm, 8, p => V(elbow - 8f * Cos(p), 0f, 0f))
            .Looped(P.RightLowerArm, 8, p => V(elbow + 8f * Cos(p), 0f, 0f));

    /// <summary>A step to the side; played backwards it steps to the other side.</summary>
    public static AnimationClip Strafe() => new AnimationClip("Strafe", 0.9f, loop: true)
        .HipHeight(8, p => Hip - 0.02f + 0.02f * Stride(p))
        .Still(P.Spine, V(3f, 0f, 0f))
        .Still(P.Chest, V(1f, 0f, 0f))
        .Still(P.Head, V(0f, 0f, 0f))
        .Looped(P.LeftUpperLeg, 8, p => V(-4f, 0f, -14f * Sin(p) - 4f))
        .Looped(P.RightUpperLeg, 8, p => V(-4f, 0f, -14f * Sin(p) + 4f))
        .Looped(P.LeftLowerLeg, 8, p => V(10f + 10f * Stride(p), 0f, 0f))
        .Looped(P.RightLowerLeg, 8, p => V(10f + 10f * Stride(p), 0f, 0f))
        .Still(P.LeftUpperArm, V(-5f, 0f, -8f))
        .Still(P.RightUpperArm, V(-5f, 0f, 8f));

    /// <summary>
    /// Zero swing freezes the legs and selects the small breathing motion of the hips. It is the
    /// zero-speed end of the player's crouch blend.
    /// </summary>
    public static AnimationClip CrouchIdle() => Crouch("CrouchIdle", 2.5f, swing: 0f);

    /// <summary>
    /// Swing 16 moves each thigh between -88° and -56° and each knee between 100° and 116°, around
    /// the same pose that CrouchIdle holds, so blending the two by speed only scales the step.
    /// </summary>
    public static AnimationClip CrouchWalk() => Crouch("CrouchWalk", 1.2f, swing: 16f);

    /// <summary>
    /// Thigh, knee and foot pitches cancel at rest: -72 + 108 - 36 = 0, which keeps the soles
    /// level. Change one of the three and the others must follow. The head's -20° offsets most of
    /// the 26° that spine and chest lean forward. A positive swing gives two hip rises per loop,
    /// one per step; otherwise the hips sway by 0.004 once per loop.
    /// </summary>
    private static AnimationClip Crouch(string name, float length, float swing) => new AnimationClip(name, length, loop: true)
        .HipHeight(8, p => 0.58f + (swing > 0f ? 0.02f * Stride(p) : 0.004f * Sin(p)))
        .Still(P.Spine, V(18f, 0f, 0f))
        .Looped(P.Chest, 8, p => V(8f + Sin(p), 0f, 0f))
        .Still(P.Head, V(-20f, 0f, 0f))
        .Looped(P.LeftUpperLeg, 8, p => V(-72f - swing * Cos(p), 0f, -6f))
        .Looped(P.RightUpperLeg, 8, p => V(-72f + swing * Cos(p), 0f, 6f))
        .Looped(P.LeftLowerLeg, 8, p => V(108f - swing * 0.5f * Sin(p), 0f, 0f))
        .Looped(P.RightLowerLeg, 8, p => V(108f + swing * 0.5f * Sin(p), 0f, 0f))
        .Still(P.LeftFoot, V(-36f, 0f, 0f))
        .Still(P.RightFoot, V(-36f, 0f, 0f))
        .Still(P.LeftUpperArm, V(-20f, 0f, -6f))
        .Still(P.RightUpperArm, V(-20f, 0f, 6f))
        .Still(P.LeftLowerArm, V(-30f, 0f, 0f))
        .Still(P.RightLowerArm, V(-30f, 0f, 0f));

    /// <summary>
    /// Only the arms move, their roll varying between 21° and 29° out to the side. Four samples are
    /// enough, since they hit the sine at 0, 1, 0 and -1. The hips stay at Hip, so the rise and
    /// fall of a jump is not part of the clip.
    /// </summary>
    public static AnimationClip Airborne() => new AnimationClip("Airborne", 0.6f, loop: true)
        .HipHeight(4, p => Hip)
        .Still(P.Spine, V(6f, 0f, 0f))
        .Still(P.Chest, V(2f, 0f, 0f))
        .Still(P.Head, V(-6f, 0f, 0f))
        .Still(P.LeftUpperLeg, V(-35f, 0f, 0f))
        .Still(P.RightUpperLeg, V(-10f, 0f, 0f))
        .Still(P.LeftLowerLeg, V(50f, 0f, 0f))
        .Still(P.RightLowerLeg, V(30f, 0f, 0f))
        .Looped(P.LeftUpperArm, 4, p => V(-20f, 0f, -25f - 4f * Sin(p)))
        .Looped(P.RightUpperArm, 4, p => V(-20f, 0f, 25f + 4f * Sin(p)));

    /// <summary>
    /// The thighs paddle in opposition between -30° and 10°, each knee bending to 45° as its thigh
    /// comes forward. The arms mirror each other in yaw. The hip height follows the same formula as
    /// SwimStroke, so blending between them changes the pose but not the height range.
    /// </summary>
    public static AnimationClip SwimTread() => new AnimationClip("SwimTread", 2f, loop: true)
        .HipHeight(6, p => Hip - 0.02f * Sin(p))
        .Still(P.Spine, V(4f, 0f, 0f))
        .Still(P.Chest, V(2f, 0f, 0f))
        .Still(P.Head, V(-8f, 0f, 0f))
        .Looped(P.LeftUpperLeg, 6, p => V(-20f * Sin(p) - 10f, 0f, 0f))
        .Looped(P.RightUpperLeg, 6, p => V(20f * Sin(p) - 10f, 0f, 0f))
        .Looped(P.LeftLowerLeg, 6, p => V(30f + 15f * Sin(p), 0f, 0f))
        .Looped(P.RightLowerLeg, 6, p => V(30f - 15f * Sin(p), 0f, 0f))
        .Looped(P.LeftUpperArm, 6, p => V(-50f, 25f * Sin(p), -40f))
        .Looped(P.RightUpperArm, 6, p => V(-50f, -25f * Sin(p), 40f));

    /// <summary>
    /// The whole body is tipped through the hips' rotation, and the head bends back to look ahead:
    /// 60 - 5 - 45 leaves 10° of pitch. The arms alternate, each sweeping between -50° and -190°.
    /// The legs use Sin(2f * p), two kicks per arm cycle, and 8 samples catch each peak of that
    /// faster wave.
    /// </summary>
    public static AnimationClip SwimStroke() => new AnimationClip("SwimStroke", 1.4f, loop: true)
        .HipHeight(8, p => Hip - 0.02f * Sin(p))
        .Still(P.Hips, V(60f, 0f, 0f))
        .Still(P.Spine, V(0f, 0f, 0f))
        .Still(P.Chest, V(-5f, 0f, 0f))
        .Still(P.Head, V(-45f, 0f, 0f))
        .Looped(P.LeftUpperLeg, 8, p => V(-60f - 15f * Sin(2f * p), 0f, 0f))
        .Looped(P.RightUpperLeg, 8, p => V(-60f + 15f * Sin(2f * p), 0f, 0f))
        .Looped(P.LeftUpperArm, 8, p => V(-120f + 70f * Cos(p), 0f, -20f))
        .Looped(P.RightUpperArm, 8, p => V(-120f - 70f * Cos(p), 0f, 20f));

    /// <summary>
    /// With zero swing each track is constant, so this is a still pose.
    /// PlayerBodyController.ProneMove repeats these same angles and the 0.16 height as its flat
    /// pose; change them together, or the body jumps when the move hands over.
    /// </summary>
    public static AnimationClip ProneIdle() => Prone("ProneIdle", 3f, swing: 0f);

    /// <summary>
    /// Swing 18 moves the upper arms between -168° and -132° and bends the knees between 10° and
    /// 28°. It is the full-speed end of the player's prone blend.
    /// </summary>
    public static AnimationClip Crawl() => Prone("Crawl", 1.6f, swing: 18f);

    /// <summary>
    /// The pitches of hips, spine and chest add up to 68°, and the head's -55° brings the face to
    /// within 13° of level. As a thigh draws forward it also rolls outwards: at phase 0 the left
    /// has pitch -18° and roll -18.8° for swing 18. Both roll terms keep the same minus sign
    /// because the right leg is mirrored and also half a cycle apart, and the two sign changes
    /// cancel. The arm opposite the forward leg reaches furthest.
    /// </summary>
    private static AnimationClip Prone(string name, float length, float swing) => new AnimationClip(name, length, loop: true)
        .HipHeight(8, p => 0.16f)
        .Still(P.Hips, V(88f, 0f, 0f))
        .Still(P.Spine, V(-8f, 0f, 0f))
        .Still(P.Chest, V(-12f, 0f, 0f))
        .Still(P.Head, V(-55f, 0f, 0f))
        .Looped(P.LeftUpperLeg, 8, p => V(-swing * Cos(p), 0f, -8f - swing * 0.6f * Cos(p)))
        .Looped(P.RightUpperLeg, 8, p => V(swing * Cos(p), 0f, 8f - swing * 0.6f * Cos(p)))
        .Looped(P.LeftLowerLeg, 8, p => V(10f + swing * Stride(p), 0f, 0f))
        .Looped(P.RightLowerLeg, 8, p => V(10f + swing * Stride(p), 0f, 0f))
        .Looped(P.LeftUpperArm, 8, p => V(-150f + swing * Cos(p), 0f, -15f))
        .Looped(P.RightUpperArm, 8, p => V(-150f - swing * Cos(p), 0f, 15f))
        .Still(P.LeftLowerArm, V(-60f, 0f, 0f))
        .Still(P.RightLowerArm, V(-60f, 0f, 0f));

    /// <summary>Falls backwards and lies still.</summary>
    public static AnimationClip Death() => new AnimationClip("Death", 1.2f)
        .Position(P.Hips, KeyMode.Smooth, (0f, V(0f, Hip, 0f)), (0.45f, V(0f, 0.62f, -0.1f)), (1.0f, V(0f, 0.14f, -0.35f)), (1.2f, V(0f, 0.12f, -0.36f)))
        .Rot(P.Hips, (0f, V(0f, 0f, 0f)), (0.45f, V(-20f, 5f, 0f)), (1.0f, V(-86f, 8f, 4f)), (1.2f, V(-88f, 8f, 4f)))
        .Rot(P.Spine, (0f, V(0f, 0f, 0f)), (0.5f, V(10f, 0f, 0f)), (1.1f, V(-2f, 0f, 0f)))
        .Rot(P.Chest, (0f, V(0f, 0f, 0f)), (0.5f, V(8f, 0f, 0f)), (1.1f, V(0f, 0f, 0f)))
        .Rot(P.Head, (0f, V(0f, 0f, 0f)), (0.4f, V(20f, 0f, 0f)), (1.05f, V(-15f, 25f, 0f)))
        .Rot(P.LeftUpperLeg, (0f, V(0f, 0f, 0f)), (0.45f, V(-40f, 0f, 0f)), (1.1f, V(-10f, 0f, -8f)))
        .Rot(P.RightUpperLeg, (0f, V(0f, 0f, 0f)), (0.45f, V(-25f, 0f, 0f)), (1.1f, V(-5f, 0f, 10f)))
        .Rot(P.LeftLowerLeg, (0f, V(0f, 0f, 0f)), (0.45f, V(60f, 0f, 0f)), (1.1f, V(15f, 0f, 0f)))
        .Rot(P.RightLowerLeg, (0f, V(0f, 0f, 0f)), (0.45f, V(40f, 0f, 0f)), (1.1f, V(5f, 0f, 0f)))
        .Rot(P.LeftUpperArm, (0f, V(0f, 0f, 0f)), (0.4f, V(-40f, 0f, -30f)), (1.1f, V(-10f, 0f, -70f)))
        .Rot(P.RightUpperArm, (0f, V(0f, 0f, 0f)), (0.4f, V(-50f, 0f, 35f)), (1.1f, V(-20f, 0f, 80f)));

    /// <summary>A flinch backwards from a hit, back to neutral at the end (blended onto whatever follows).</summary>
    public static AnimationClip HitReaction() => new AnimationClip("Hit", 0.45f)
        .Rot(P.Spine, (0f, V(0f, 0f, 0f)), (0.1f, V(-12f, 6f, 0f)), (0.45f, V(0f, 0f, 0f)))
        .Rot(P.Chest, (0f, V(0f, 0f, 0f)), (0.1f, V(-10f, 0f, 4f)), (0.45f, V(0f, 0f, 0f)))
        .Rot(P.Head, (0f, V(0f, 0f, 0f)), (0.08f, V(-18f, -8f, 0f)), (0.45f, V(0f, 0f, 0f)))
        .Rot(P.LeftUpperArm, (0f, V(0f, 0f, -5f)), (0.1f, V(-25f, 0f, -25f)), (0.45f, V(0f, 0f, -5f)))
        .Rot(P.RightUpperArm, (0f, V(0f, 0f, 5f)), (0.1f, V(-25f, 0f, 25f)), (0.45f, V(0f, 0f, 5f)))
        .Rot(P.LeftUpperLeg, (0f, V(0f, 0f, 0f)), (0.12f, V(10f, 0f, 0f)), (0.45f, V(0f, 0f, 0f)));

    // ---- armed criminals and allies --------------------------------------------------------

    private static readonly Vector3 AimRightArm = V(-86f, -8f, 0f), AimRightFore = V(-4f, 0f, 0f);
    /// <summary>
    /// The left arm yaws inwards to meet the gun held in the right hand. AimHold sways around these
    /// angles and AimShoot starts and ends on them, kicking from -80° to -90° at 0.04 s and back,
    /// so an edit here keeps hold and shot aligned.
    /// </summary>
    private static readonly Vector3 AimLeftArm = V(-80f, 34f, 0f), AimLeftFore = V(-28f, 0f, 0f);

    /// <summary>Both arms up, the gun pointing ahead; slight breathing.</summary>
    public static AnimationClip AimHold() => new AnimationClip("AimHold", 2f, loop: true)
        .HipHeight(6, p => Hip - 0.01f)
        .Still(P.Spine, V(2f, 10f, 0f))
        .Looped(P.Chest, 6, p => V(1f + Sin(p), 8f, 0f))
        .Still(P.Head, V(2f, -16f, 0f))
        .Looped(P.RightUpperArm, 6, p => AimRightArm + V(0.8f * Sin(p), 0f, 0f))
        .Still(P.RightLowerArm, AimRightFore)
        .Looped(P.LeftUpperArm, 6, p => AimLeftArm + V(0.8f * Sin(p), 0f, 0f))
        .Still(P.LeftLowerArm, AimLeftFore)
        .Still(P.LeftUpperLeg, V(-8f, 0f, -4f))
        .Still(P.RightUpperLeg, V(6f, 0f, 4f))
        .Still(P.LeftLowerLeg, V(8f, 0f, 0f));

    /// <summary>One shot from the aim: the arms kick up and settle.</summary>
    public static AnimationClip AimShoot() => new AnimationClip("AimShoot", 0.35f)
        .HipHeight(2, p => Hip - 0.01f)
        .Still(P.Spine, V(2f, 10f, 0f))
        .Rot(P.Chest, (0f, V(2f, 8f, 0f)), (0.05f, V(-3f, 8f, 0f)), (0.35f, V(2f, 8f, 0f)))
        .Still(P.Head, V(2f, -16f, 0f))
        .Rot(P.RightUpperArm, (0f, AimRightArm), (0.04f, AimRightArm + V(-12f, 0f, 0f)), (0.35f, AimRightArm))
        .Rot(P.RightLowerArm, (0f, AimRightFore), (0.04f, AimRightFore + V(-10f, 0f, 0f)), (0.35f, AimRightFore))
        .Rot(P.LeftUpperArm, (0f, AimLeftArm), (0.04f, AimLeftArm + V(-10f, 0f, 0f)), (0.35f, AimLeftArm))
        .Still(P.LeftLowerArm, AimLeftFore)
        .Still(P.LeftUpperLeg, V(-8f, 0f, -4f))
        .Still(P.RightUpperLeg, V(6f, 0f, 4f))
        .Still(P.LeftLowerLeg, V(8f, 0f, 0f));

    // ---- zombies ----------------------------------------------------------------------------

    private const float ZombieHip = 0.9f;

    /// <summary>
    /// Left and right are deliberately uneven in arm pitch and roll, and the head hangs to one side
    /// with a roll of 16° give or take 5°. The head nods twice for each sway of the body, which
    /// keeps the loop seamless because both waves finish whole cycles.
    /// </summary>
    public static AnimationClip ZombieIdle() => new AnimationClip("ZombieIdle", 2.5f, loop: true)
        .HipHeight(6, p => ZombieHip - 0.01f * Sin(p))
        .Looped(P.Hips, 6, p => V(0f, 0f, 3f * Sin(p)))
        .Looped(P.Spine, 6, p => V(15f + 2f * Sin(p), 0f, 0f))
        .Still(P.Chest, V(8f, 0f, 0f))
        .Looped(P.Head, 6, p => V(10f + 4f * Sin(2f * p), 0f, 16f + 5f * Sin(p)))
        .Looped(P.LeftUpperArm, 6, p => V(-22f + 5f * Sin(p), 0f, -4f))
        .Looped(P.RightUpperArm, 6, p => V(-16f - 5f * Sin(p), 0f, 8f))
        .Still(P.LeftLowerArm, V(-18f, 0f, 0f))
        .Still(P.RightLowerArm, V(-10f, 0f, 0f))
        .Still(P.LeftUpperLeg, V(-4f, 0f, -3f))
        .Still(P.LeftLowerLeg, V(10f, 0f, 0f))
        .Still(P.RightLowerLeg, V(6f, 0f, 0f));

    /// <summary>A shamble: arms reaching ahead, head lolling, a dragging right leg.</summary>
    public static AnimationClip ZombieWalk() => Shamble("ZombieWalk", 1.5f, leg: 18f, knee: 14f, lean: 14f, bob: 0.025f, armsUp: -72f);

    /// <summary>
    /// The same limp as ZombieWalk at a faster pace: the left thigh swings 36° each way and the
    /// right 21.6°, while the left knee reaches 66° and the right only 34°.
    /// </summary>
    public static AnimationClip ZombieRun() => Shamble("ZombieRun", 0.8f, leg: 36f, knee: 30f, lean: 22f, bob: 0.05f, armsUp: -84f);

    /// <summary>
    /// The limp comes from scaling the right leg: 0.6 of the thigh swing and half the knee bend.
    /// For ZombieWalk that is 10.8° against 18°, and a knee peak of 18° against 34°. The spine
    /// turns and rolls against the hips to cancel part of their sway. ZombieAttack begins and ends
    /// on the middle of ZombieWalk's arm swing, -72° left and -72 + 10 = -62° right, with the same
    /// forearm, spine and chest angles, so retune the two together.
    /// </summary>
    private static AnimationClip Shamble(string name, float length, float leg, float knee, float lean, float bob, float armsUp) =>
        new AnimationClip(name, length, loop: true)
            .HipHeight(8, p => ZombieHip - bob + bob * Stride(p))
            .Looped(P.Hips, 8, p => V(0f, 5f * Cos(p), 4f * Sin(p)))
            .Looped(P.Spine, 8, p => V(lean, -3f * Cos(p), -3f * Sin(p)))
            .Still(P.Chest, V(6f, 0f, 0f))
            .Looped(P.Head, 8, p => V(8f + 6f * Stride(p), 0f, 18f))
            .Looped(P.LeftUpperLeg, 8, p => V(-leg * Cos(p), 0f, -3f))
            .Looped(P.RightUpperLeg, 8, p => V(leg * 0.6f * Cos(p), 0f, 5f))
            .Looped(P.LeftLowerLeg, 8, p => V(knee - knee * Sin(p) + 6f, 0f, 0f))
            .Looped(P.RightLowerLeg, 8, p => V((knee + knee * Sin(p)) * 0.5f + 4f, 0f, 0f))
            .Looped(P.LeftUpperArm, 8, p => V(armsUp + 6f * Cos(p), 6f, -6f))
            .Looped(P.RightUpperArm, 8, p => V(armsUp + 10f - 6f * Cos(p), -4f, 10f))
            .Still(P.LeftLowerArm, V(-12f, 0f, 0f))
            .Still(P.RightLowerArm, V(-20f, 0f, 0f));

    /// <summary>Rears up with both arms, claws down and lunges with a bite.</summary>
    public static AnimationClip ZombieAttack() => new AnimationClip("ZombieAttack", 0.9f)
        .HipHeight(2, p => ZombieHip)
        .Rot(P.Spine, (0f, V(14f, 0f, 0f)), (0.35f, V(-4f, 0f, 0f)), (0.55f, V(30f, 0f, 0f)), (0.9f, V(14f, 0f, 0f)))
        .Rot(P.Chest, (0f, V(6f, 0f, 0f)), (0.35f, V(-6f, 0f, 0f)), (0.55f, V(12f, 0f, 0f)), (0.9f, V(6f, 0f, 0f)))
        .Rot(P.Head, (0f, V(8f, 0f, 16f)), (0.35f, V(-14f, 0f, 6f)), (0.6f, V(24f, 0f, 0f)), (0.9f, V(8f, 0f, 16f)))
        .Rot(P.LeftUpperArm, (0f, V(-72f, 6f, -6f)), (0.35f, V(-150f, 0f, -12f)), (0.55f, V(-40f, 10f, -4f)), (0.9f, V(-72f, 6f, -6f)))
        .Rot(P.RightUpperArm, (0f, V(-62f, -4f, 10f)), (0.35f, V(-150f, 0f, 12f)), (0.55f, V(-40f, -10f, 4f)), (0.9f, V(-62f, -4f, 10f)))
        .Rot(P.LeftLowerArm, (0f, V(-12f, 0f, 0f)), (0.35f, V(-40f, 0f, 0f)), (0.55f, V(-5f, 0f, 0f)), (0.9f, V(-12f, 0f, 0f)))
        .Rot(P.RightLowerArm, (0f, V(-20f, 0f, 0f)), (0.35f, V(-40f, 0f, 0f)), (0.55f, V(-5f, 0f, 0f)), (0.9f, V(-20f, 0f, 0f)))
        .Rot(P.LeftUpperLeg, (0f, V(0f, 0f, 0f)), (0.5f, V(-25f, 0f, 0f)), (0.9f, V(0f, 0f, 0f)))
        .Rot(P.LeftLowerLeg, (0f, V(6f, 0f, 0f)), (0.5f, V(30f, 0f, 0f)), (0.9f, V(6f, 0f, 0f)));

    /// <summary>Arms half raised, ready to strike.</summary>
    public static AnimationClip ZombieAttackReady() => new AnimationClip("ZombieAttackReady", 1.6f, loop: true)
        .HipHeight(6, p => ZombieHip - 0.01f * Sin(p))
        .Looped(P.Spine, 6, p => V(18f + 2f * Sin(p), 0f, 0f))
        .Still(P.Chest, V(6f, 0f, 0f))
        .Looped(P.Head, 6, p => V(4f, 6f * Sin(p), 10f))
        .Looped(P.LeftUpperArm, 6, p => V(-80f + 6f * Sin(p), 8f, -8f))
        .Looped(P.RightUpperArm, 6, p => V(-80f - 6f * Sin(p), -8f, 8f))
        .Still(P.LeftLowerArm, V(-25f, 0f, 0f))
        .Still(P.RightLowerArm, V(-25f, 0f, 0f))
        .Still(P.LeftUpperLeg, V(-12f, 0f, -4f))
        .Still(P.LeftLowerLeg, V(16f, 0f, 0f));
}
