/*
 * Checks the camera's conversions between world, viewport and screen coordinates, how the main
 * camera is chosen, and how often the minimap camera is redrawn. Rig places a tagged camera in a
 * new scene and fixes the screen at 1280 by 720, which the expected numbers rely on. Viewport
 * coordinates run from 0 to 1 with Y upward, while screen coordinates are pixels from the top left
 * with Y downward, so converting between them flips Y.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Engine.Testing;

namespace GrimQuarter.Engine.Tests.Rendering;

public class CameraTests
{
    private static (TestHost Host, Camera Cam) Rig(Vector3 position, Vector3 euler)
    {
        var host = new TestHost();
        Camera cam = null!;
        host.Load(s =>
        {
            var o = s.CreateObject("Cam");
            o.Tag = Camera.MainCameraTag;
            o.Placement.Position = position;
            o.Placement.EulerAngles = euler;
            cam = o.AddComponent<Camera>();
        });
        host.App.Services.ScreenWidth = 1280;
        host.App.Services.ScreenHeight = 720;
        return (host, cam);
    }

    /// <summary>
    /// The expected values correspond to a 60 degree vertical field of view, whose half-angle
    /// tangent is 0.57735. For x = 3 at depth 10 this gives 0.5 + 0.15 / (0.57735 × 16/9) =
    /// 0.64614; on Y the aspect drops out, giving 0.5 + 0.15 / 0.57735 = 0.75981.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, 0.5f)]        // straight ahead: the centre
    [InlineData(3f, 0f, 10f, 0.64614f, 0.5f)]    // +X is right on screen
    [InlineData(0f, 3f, 10f, 0.5f, 0.75981f)]    // +Y is up (viewport y grows upward)
    [InlineData(-2f, 0f, 5f, 0.30514f, 0.5f)]    // −X is left
    public void World_points_land_where_a_left_handed_viewer_expects(float x, float y, float z, float expectX, float expectY)
    {
        var (host, cam) = Rig(Vector3.Zero, Vector3.Zero);
        using var _ = host;
        var v = cam.WorldToViewportPoint(new Vector3(x, y, z));
        Assert.Equal(expectX, v.X, 1e-4f);
        Assert.Equal(expectY, v.Y, 1e-4f);
        // The third component is the distance along the view direction, not a normalised depth.
        Assert.Equal(z, v.Z, 1e-4f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(12f, 90f, 0f)]
    [InlineData(-30f, 215f, 10f)]
    public void Viewport_and_world_points_round_trip_for_any_orientation(float pitch, float yaw, float roll)
    {
        var (host, cam) = Rig(new Vector3(4f, 2f, -7f), new Vector3(pitch, yaw, roll));
        using var _ = host;
        // Z is the depth in front of the camera, without which a viewport point would only
        // describe a ray. Off-centre points at several depths would expose swapped axes or a wrong
        // rotation order.
        foreach (var v in new[] { new Vector3(0.5f, 0.5f, 3f), new Vector3(0.1f, 0.9f, 20f), new Vector3(0.8f, 0.3f, 1.5f) })
        {
            var world = cam.ViewportToWorldPoint(v);
            var back = cam.WorldToViewportPoint(world);
            Assert.True(Vector3.Distance(v, back) < 1e-3f, $"{v} -> {world} -> {back}");
        }
    }

    [Fact]
    public void Screen_points_are_pixels_from_the_top_left_and_the_centre_ray_is_forward()
    {
        var (host, cam) = Rig(Vector3.One, new Vector3(0f, 90f, 0f));
        using var _ = host;
        var ray = cam.ScreenPointToRay(new Vector2(640f, 360f));
        // Compared with the camera's own axes, so the check holds with the camera turned by 90
        // degrees and moved off the origin.
        Assert.True(Vector3.Distance(ray.Direction, cam.Placement.Forward) < 1e-4f);
        // Pixel (0, 0) is the top left corner, which is (0, 1) in the viewport because Y is
        // flipped.
        Assert.Equal(new Vector2(0f, 1f), cam.ScreenToViewportPoint(Vector2.Zero));
        var topLeft = cam.ScreenPointToRay(Vector2.Zero);
        Assert.True(Vector3.Dot(topLeft.Direction, cam.Placement.Up) > 0f, "the top of the screen looks up");
        Assert.True(Vector3.Dot(topLeft.Direction, cam.Placement.Right) < 0f, "the left of the screen looks left");
        var s = cam.WorldToScreenPoint(cam.Placement.Position + cam.Placement.Forward * 5f);
        Assert.Equal(640f, s.X, 0.01f);
        Assert.Equal(360f, s.Y, 0.01f);
    }

    [Fact]
    public void A_half_screen_viewport_maps_screen_pixels_into_its_own_rectangle()
    {
        var (host, cam) = Rig(Vector3.Zero, Vector3.Zero);
        using var _ = host;
        // The right half of the screen, covering pixels 640 to 1280.
        cam.Rect = new ViewportRect(0.5f, 0f, 0.5f, 1f);
        Assert.Equal(new Vector2(0f, 1f), cam.ScreenToViewportPoint(new Vector2(640f, 0f)));
        // The middle of the rectangle is 640 + 0.5 × 640 = 960, not the middle of the screen.
        Assert.Equal(new Vector2(960f, 360f), cam.ViewportToScreenPoint(new Vector2(0.5f, 0.5f)));
        // The aspect follows the camera's rectangle, 640 by 720, and not the full screen.
        Assert.Equal(640f / 720f, cam.Aspect, 1e-4f);
    }

    [Fact]
    public void Main_camera_is_the_enabled_one_tagged_for_it()
    {
        using var host = new TestHost();
        Camera tagged = null!;
        host.Load(s =>
        {
            // An enabled camera without the tag, created first, so picking the first camera found
            // would fail.
            s.CreateObject("Other").AddComponent<Camera>();
            var o = s.CreateObject("Main");
            o.Tag = Camera.MainCameraTag;
            tagged = o.AddComponent<Camera>();
        });
        Assert.Same(tagged, host.Scene.MainCamera);
        tagged.Enabled = false;
        // With the tagged camera disabled there is no main camera; the untagged one is not used as
        // a fallback.
        Assert.Null(host.Scene.MainCamera);
        // Listing components by type still includes disabled ones, unlike the main camera lookup.
        Assert.Contains(tagged, host.Scene.ComponentsOfType<Camera>());
    }
}

public class MiniMapCameraTests
{
    [Fact]
    public void The_map_camera_is_redrawn_every_other_frame_and_an_interval_is_never_below_one()
    {
        using var host = new TestHost();
        GrimQuarter.Engine.Platform.MiniMap map = null!;
        host.Load(s => map = s.CreateObject("Map").AddComponent<GrimQuarter.Engine.Platform.MiniMap>());
        // An interval of 2 means the map is redrawn on every second frame.
        Assert.Equal(2, map.MapCamera!.RenderInterval);

        var cam = map.MapCamera;
        cam.RenderInterval = 0;
        // Zero and negative intervals are raised to 1, which means redrawing every frame.
        Assert.Equal(1, cam.RenderInterval);
        cam.RenderInterval = -5;
        Assert.Equal(1, cam.RenderInterval);
    }
}
