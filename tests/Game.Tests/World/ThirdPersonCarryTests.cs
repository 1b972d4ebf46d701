/*
 * Runs the player rig frame by frame and checks what goes with a weapon on the body: object
 * visibility, animator moves, light placement, materials and casing size. All tests but the
 * material one begin with ThirdPersonView.Start and a weapon slot, then select, fire or reload
 * through input. Moves are collected while the frames pass, because they are back at rest by the
 * end. Tests that change the view set thirdPersonActive and wait before they measure.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Content.Animation;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Player;
using GrimQuarter.Game.Tests.WeaponSystem;
using N = GrimQuarter.Game.Content.Animation.AnimatorNames;

namespace GrimQuarter.Game.Tests.World;

/// <summary>What the third-person body carries beyond the held model: the quiver, the shotgun's moves, the light, the casings.</summary>
public sealed class ThirdPersonCarryTests
{
    /// <summary>The states an animator layer enters over some frames, in order, without its resting state.</summary>
    private static List<string> Entered(WeaponFixture f, Engine.Animation.Animator anim, int layer, int frames, string rest)
    {
        var seen = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            f.Frames();
            // While a blend runs, the state being entered counts, so a move is noted from its
            // first frame.
            string s = anim.NextStateName(layer) ?? anim.CurrentStateName(layer);
            // Resting frames are skipped without being stored, so the same move twice with a rest
            // between them still gives one entry.
            if (s != rest && (seen.Count == 0 || seen[^1] != s))
                seen.Add(s);
        }
        return seen;
    }

    [Fact]
    public void The_quiver_is_on_the_back_while_the_bow_is_held_and_goes_with_it()
    {
        using var f = ThirdPersonView.Start(7);
        var body = ThirdPersonView.Body(f);
        var quiver = body.weaponModels!.Entry(9)!.weaponObjectBack!;
        Assert.False(quiver.ActiveInHierarchy);
        // Entry 9 is the only one with a piece on the back, so no other weapon can show a quiver.
        Assert.All(body.weaponModels.thirdPersonWeaponModels.Where((_, i) => i != 9), e => Assert.Null(e.weaponObjectBack));

        f.Select(9);
        Assert.True(quiver.ActiveInHierarchy);
        // Behind the chest, not in a hand: it rides the chest bone.
        Assert.Same(body.chestBone, quiver.Placement.Parent);
        var model = body.model!.Placement;
        // Projected on the model's forward direction, a value below -0.1 puts the quiver behind
        // the chest bone whichever way the body faces.
        Assert.True(Vector3.Dot(quiver.Placement.Position - body.chestBone!.Position, model.Forward) < -0.1f);

        f.Select(7);
        Assert.False(quiver.ActiveInHierarchy);
    }

    [Fact]
    public void A_shotgun_reloads_shell_by_shell_in_the_body_s_arms_and_pumps_after_the_last_and_after_a_shot()
    {
        using var f = ThirdPersonView.Start(3);
        var w = f.Current;
        var body = ThirdPersonView.Body(f);
        // The shotgun model has an animator of its own for the pump, apart from the one that moves
        // the body's arms.
        var gun = body.weaponModels!.Entry(3)!.modelAnimator!;
        f.HoldFire(1);
        Assert.Equal(["Pump"], Entered(f, gun, 0, 60, "Idle"));
        f.Seconds(1.0).HoldFire(1).Seconds(1.0);
        int toLoad = w.bulletsPerClip - w.bulletsLeft;
        // Two shells have to be missing: the first is loaded with ReloadSingle and the second with
        // ReloadLast.
        Assert.Equal(2, toLoad);

        f.Tap(ControlNames.Reload);
        var arms = new List<string>();
        var pumps = new List<string>();
        for (int i = 0; i < 240; i++)
        {
            f.Frames();
            // Reads both animators in the same frame of one reload; the gun's moves are on layer
            // 0, the arms' on the action layer.
            foreach (var (anim, into) in new[] { (body.anim!, arms), (gun, pumps) })
            {
                int layer = anim == gun ? 0 : PlayerBodyController.ActionLayer;
                string s = anim.NextStateName(layer) ?? anim.CurrentStateName(layer);
                if (s is not ("None" or "Idle") && (into.Count == 0 || into[^1] != s))
                    into.Add(s);
            }
        }
        Assert.Equal(w.bulletsPerClip, w.bulletsLeft);
        Assert.Equal(["ReloadSingle", "ReloadLast"], arms);
        // One pump for the whole reload, not one per shell.
        Assert.Equal(["Pump"], pumps);
    }

    [Fact]
    public void A_magazine_reload_plays_the_whole_reload_and_lying_down_no_reload_move_at_all()
    {
        using var f = ThirdPersonView.Start(7);
        var anim = ThirdPersonView.Body(f).anim!;
        f.HoldFire(1).Seconds(0.6);
        f.Tap(ControlNames.Reload);
        // 150 frames are 2.5 s, enough for the rifle's full reload.
        Assert.Equal(["Reload"], Entered(f, anim, PlayerBodyController.ActionLayer, 150, "None"));

        f.Select(3);
        f.HoldFire(1).Seconds(1.0);
        f.Tap(ControlNames.Prone).Seconds(1.5);
        // Confirms the prone stance first, since the empty list below means nothing if the player
        // is still standing.
        Assert.Equal(6, anim.GetInteger(N.MoveState));
        f.Tap(ControlNames.Reload);
        Assert.Empty(Entered(f, anim, PlayerBodyController.ActionLayer, 120, "None"));
        // The shells are loaded all the same; only the arms' move is left out.
        Assert.Equal(f.Current.bulletsPerClip, f.Current.bulletsLeft);
    }

    [Fact]
    public void Seen_from_behind_the_weapon_light_stands_behind_the_body_turned_with_it_and_aimed_it_follows_the_view()
    {
        using var f = ThirdPersonView.Start(4);
        var w = f.Current;
        var light = w.spotLight!;
        f.Tap(ControlNames.ToggleFlashlight).Frames(2);
        Assert.True(light.IsActiveAndEnabled);
        var body = ThirdPersonView.Body(f).model!.Placement;
        // The offset is split along the body's own axes, so the numbers hold whichever way it
        // faces: 1.2 behind, 1.5 up and 0.3 to the right.
        var from = light.Placement.Position - body.Position;
        Assert.Equal(-1.2f, Vector3.Dot(from, body.Forward), 0.05f);
        Assert.Equal(1.5f, from.Y, 0.05f);
        Assert.Equal(0.3f, Vector3.Dot(from, body.Right), 0.05f);
        Assert.True(Vector3.Dot(light.Placement.Forward, body.Forward) > 0.99f);

        var cam = f.Scene.FindWithTag(Tags.MainCamera)!.Placement;
        f.Host.Hold(ControlNames.Zoom);
        f.Seconds(0.5);
        // Aiming brings the light from behind the body to within one unit of the camera.
        Assert.True(Vector3.Distance(light.Placement.Position, cam.Position) < 1f, $"light at {light.Placement.Position}, view at {cam.Position}");
        f.Host.Release(ControlNames.Zoom);

        f.Player.Rig.CameraControl.thirdPersonActive = false;
        f.Seconds(0.5);
        Assert.True(Vector3.Distance(light.Placement.Position, cam.Position) < 1f);
    }

    [Fact]
    public void The_first_person_body_wears_the_alternate_material_in_its_slot_and_the_whole_body_keeps_its_own()
    {
        var inside = new Material("inside");
        using var f = new WeaponFixture(7, setup: r =>
        {
            var c = r.Player.GetComponent<PlayerCharacter>()!;
            c.alternateBodyMaterial = inside;
            c.materialToReplace = 0;
        });
        var body = ThirdPersonView.Body(f);
        // Inactive renderers are included, so a hidden part with the wrong material is found too.
        var own = body.fpBodyObj!.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true);
        // Assert.All passes on an empty list, so there must be at least one renderer for the next
        // check to count.
        Assert.NotEmpty(own);
        Assert.All(own, r => Assert.Same(inside, r.Materials[0]));
        Assert.All(body.model!.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true), r => Assert.NotSame(inside, r.Materials[0]));
    }

    /// <summary>
    /// From behind, scales 1 and 3 are drawn at one and a half times their size, while 4 comes out
    /// at 2.6; in first person the scale stays as set.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 1f)]
    [InlineData(1f, true, 1.5f)]
    [InlineData(3f, true, 4.5f)]
    [InlineData(4f, true, 2.6f)]
    [InlineData(4f, false, 4f)]
    public void Casings_seen_from_behind_are_drawn_larger_unless_already_large(float scale, bool third, float drawn)
    {
        using var f = ThirdPersonView.Start(1);
        f.Player.Rig.CameraControl.thirdPersonActive = third;
        f.Seconds(1.0);
        var w = f.Current;
        // Set before the shot, so the casing it ejects is drawn from this scale.
        w.shellScale = new Vector3(scale);
        f.HoldFire(1);
        Assert.Equal(drawn, w.shell!.Placement.LocalScale.X, 3);
    }
}
