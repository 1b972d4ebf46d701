/*
 * Builds the complete player rig in a scene run by the test host and checks how its parts are
 * wired together. Most tests use PlayerFixture, let the player settle, press buttons or set
 * fields, step the host and then read the state back. The last test loads a scene of its own,
 * because it needs its own HUD, fail panel and touch objects to hand to PlayerRig.Connect after
 * the build.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Testing;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Scenes.Templates;

namespace GrimQuarter.Game.Tests.Player;

public sealed class RigTests
{
    [Fact]
    public void The_rig_stands_at_the_scene_root_with_its_names_tags_layers_and_switches()
    {
        using var f = new PlayerFixture();
        var scene = f.Scene;
        // The object the rig is built under must be gone afterwards; the player stands at the
        // scene root without a parent.
        Assert.Null(scene.Find(PlayerRig.RootName));
        var player = scene.FindWithTag("Player")!;
        Assert.Equal("Player", player.Name);
        Assert.Equal(11, player.Layer);
        Assert.Null(player.Placement.Parent);
        Assert.Equal(f.Rig.MainCamera.Object, scene.FindWithTag("MainCamera"));
        Assert.Equal(1f, f.Clock.TimeScale);
        Assert.Equal(f.Clock.PhysicsStep, f.Vitals.initialFixedTime);
        // Layer 11 is the player's, as checked above. These pairs must pass through each other,
        // while 11 and 0 must still collide.
        foreach (var (a, b) in new[] { (11, 12), (12, 12), (8, 2), (8, 13), (8, 12), (8, 11), (8, 10) })
            Assert.False(scene.Physics.GetLayerCollision(a, b), $"{a}/{b}");
        Assert.True(scene.Physics.GetLayerCollision(11, 0));
        Assert.Equal(0f, f.Vitals.otherfx!.SpatialBlend);
        Assert.NotSame(f.Vitals.otherfx, f.Vitals.hitmarkfx);
        // The weapon has a camera of its own that draws only its layer, after the main camera and
        // with depth cleared, so nearby walls do not cut into it. The main camera must skip that
        // layer or the weapon would be drawn twice.
        Assert.Equal(1 << GrimQuarter.Game.Names.Layers.Weapon, f.Rig.WeaponCamera.CullingMask);
        Assert.Equal(GrimQuarter.Engine.Rendering.CameraClearFlags.DepthOnly, f.Rig.WeaponCamera.ClearFlags);
        Assert.True(f.Rig.WeaponCamera.Depth > f.Rig.MainCamera.Depth);
        Assert.False(f.Rig.MainCamera.DrawsLayer(GrimQuarter.Game.Names.Layers.Weapon));
        Assert.Equal(PlayerRig.Slots, f.Rig.Weapons.weaponOrder.Count);
        Assert.Same(f.Vitals.weaponBehaviorComponent, f.Rig.Weapons.currentWeaponBehaviorComponent);
        // The level fades in from black.
        Assert.True(f.Vitals.levelLoadFadeObj!.ActiveSelf);
        f.Settle(2.5);
        Assert.False(f.Vitals.levelLoadFadeObj!.ActiveSelf);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Aiming_while_sprinting_ends_the_sprint_only_with_sights(bool canZoom, bool cancels)
    {
        // The setup runs while the scene is being built, so the weapon has its zoom setting before
        // the first step.
        using var f = new PlayerFixture(setup: r => r.Vitals.weaponBehaviorComponent!.canZoom = canZoom);
        f.Settle();
        f.Host.Hold("Forward").Hold("Sprint");
        f.Seconds(0.5);
        f.Host.Hold("Zoom").Step(3);
        Assert.Equal(!cancels, f.Walker.State.sprintActive);
    }

    [Fact]
    public void Aiming_in_third_person_moves_the_camera_in_to_the_minimum_and_back()
    {
        using var f = new PlayerFixture();
        f.Settle();
        var cc = f.Rig.CameraControl;
        // The tap needs frames to be read and acted on, and the following second lets the camera
        // reach its third-person distance before it is measured.
        f.Host.Tap("Toggle Camera").Step().Step();
        f.Seconds(1);
        float before = cc.zoomDistance;
        Assert.Equal(6.5f, before, 3);
        // Set directly, without the Zoom button, so the camera's reaction is tested apart from the
        // aiming rules.
        f.Vitals.zoomed = true;
        f.Seconds(1);
        Assert.Equal(1.45f, cc.zoomDistance, 3);
        // zoomDistance is the target and smoothedDistance follows it, so the latter is only
        // checked to be near. On the way back one frame is enough, as the target alone is
        // compared.
        Assert.InRange(cc.smoothedDistance, 1.4f, 1.6f);
        f.Vitals.zoomed = false;
        f.Host.Step();
        Assert.Equal(before, cc.zoomDistance, 3);
    }

    [Fact]
    public void A_connected_rig_shows_the_fail_panel_and_hides_the_touch_controls_half_a_second_after_death()
    {
        using var host = new TestHost();
        SceneObject fail = null!, touchCanvas = null!, touchPanel = null!;
        PlayerRigParts rig = null!;
        host.Load(scene =>
        {
            PlayerFixture.Box(scene, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(50f, 1f, 50f));
            var canvas = UiObjects.CreateCanvas(scene, "Mission HUD").Object;
            fail = scene.CreateObject("Fail", canvas.Placement);
            // Starts hidden, so finding it active later shows that the death sequence opened it.
            fail.SetActive(false);
            touchCanvas = scene.CreateObject("Touch Canvas");
            touchPanel = scene.CreateObject("Touch Panel", touchCanvas.Placement);
            rig = PlayerRig.Build(scene, new Vector3(0f, 1.05f, 0f), Quaternion.Identity);
            PlayerRig.Connect(rig, canvas, fail, touchCanvas, touchPanel);
        });
        host.StepSeconds(1);
        Assert.Equal("Health : 100", rig.Vitals.healthUiObj!.GetComponent<TextLabel>()!.Text);
        rig.Vitals.ApplyDamage(500f);
        // The two waits, 0.4 s and then 0.6 s after the killing hit, bracket the half second:
        // nothing has changed at the first check, and everything has at the second, with time
        // stopped as well.
        host.StepSeconds(0.4);
        Assert.False(fail.ActiveSelf);
        Assert.True(touchCanvas.ActiveSelf);
        host.StepSeconds(0.2);
        Assert.True(fail.ActiveSelf);
        Assert.False(touchCanvas.ActiveSelf);
        Assert.False(touchPanel.ActiveSelf);
        Assert.Equal(0f, host.Clock.TimeScale);
    }
}
