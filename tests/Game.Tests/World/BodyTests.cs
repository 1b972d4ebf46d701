/*
 * Checks the player's first- and third-person bodies, the damage path from the lean collider to
 * the player's vitals, and where a chasing enemy sends its path agent. Each test builds its own
 * PlayerFixture, drives it through held controls, flags or direct calls, and reads the outcome
 * from the components. Frames have to run between a change of control or camera mode and the
 * assertion, because the bodies and animators are read after they have followed it.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Navigation;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Game.Enemies;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Player;
using GrimQuarter.Game.Tests.Player;
using N = GrimQuarter.Game.Content.Animation.AnimatorNames;

namespace GrimQuarter.Game.Tests.World;

public sealed class BodyTests
{
    [Fact]
    public void First_person_shows_the_headless_body_third_person_the_whole_character_and_both_follow_the_stance()
    {
        using var f = new PlayerFixture();
        f.Settle();
        var body = f.Rig.Player.GetComponent<PlayerCharacter>()!;
        Assert.True(body.fpBodyObj!.ActiveSelf);
        Assert.False(body.model!.ActiveSelf);
        // The first-person copy has no head to see from inside.
        var head = body.fpBodyObj.Placement.Find("Hips/Spine/Chest/Neck/Head")!;
        // LossyScale takes in the parents' scales, so a value near zero means the head is shrunk
        // to a point. The bone itself stays in the hierarchy, which is why Find still returns it.
        Assert.True(head.LossyScale.X < 0.001f);

        f.Host.Hold(ControlNames.Forward);
        f.Seconds(0.5);
        Assert.Equal(1, body.fpBodyAnim!.GetInteger(N.MoveDir));
        Assert.Equal(1, body.anim!.GetInteger(N.MoveDir));
        f.Host.Release(ControlNames.Forward);

        f.Rig.CameraControl.thirdPersonActive = true;
        f.Host.Step(2);
        Assert.True(body.model.ActiveSelf);
        Assert.False(body.fpBodyObj.ActiveSelf);
        // It stands at the player's feet.
        Assert.Equal(f.Walker.Capsule!.Bounds.Min.Y, body.model.Placement.Position.Y, 0.05f);
    }

    [Fact]
    public void The_first_person_body_stays_behind_the_eye_while_sprinting()
    {
        using var f = new PlayerFixture();
        f.Settle();
        var body = f.Rig.Player.GetComponent<PlayerCharacter>()!;
        f.Host.Hold(ControlNames.Forward).Hold(ControlNames.Sprint);
        f.Seconds(1.5);
        Assert.True(f.Walker.State.sprintActive);
        Assert.True(body.fpBodyObj!.ActiveSelf);
        var eye = f.Rig.CameraControl.Placement;
        // Flattened and normalised, so the dot products below give metres along the ground
        // whatever the pitch of the view. With Y at zero, the neck's height below the eye does not
        // count.
        var ahead = Vector3.Normalize(new Vector3(eye.Forward.X, 0f, eye.Forward.Z));
        // The neck is the highest part left on the copy; ahead of the eye it fills the bottom of the view.
        var neck = body.fpBodyObj.Placement.Find("Hips/Spine/Chest/Neck")!;
        Assert.True(Vector3.Dot(neck.Position - eye.Position, ahead) < 0f,
            $"neck {Vector3.Dot(neck.Position - eye.Position, ahead):0.00} m ahead of the eye");
        f.Host.Release(ControlNames.Sprint).Release(ControlNames.Forward);
    }

    [Fact]
    public void A_hit_on_the_lean_collider_hurts_the_player()
    {
        using var f = new PlayerFixture();
        f.Settle();
        var lean = f.Walker.leanObj!.GetComponent<LeanColliderDamage>()!;
        lean.ApplyDamage(30f);
        Assert.Equal(70f, f.Vitals.HitPoints);
    }

    [Fact]
    public void The_simple_chaser_heads_for_the_player()
    {
        PathAgent? agent = null;
        using var f = new PlayerFixture(world: s =>
        {
            var o = s.CreateObject("Chaser");
            o.Placement.Position = new Vector3(10f, 0f, 10f);
            agent = o.AddComponent<PathAgent>();
            o.AddComponent<AiMovement>();
        });
        f.Seconds(0.5);
        // Only X and Z are compared, which leaves the height of the destination free.
        Assert.Equal(f.Position.X, agent!.Destination.X, 0.01f);
        Assert.Equal(f.Position.Z, agent.Destination.Z, 0.01f);
    }
}
