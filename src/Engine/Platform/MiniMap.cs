using System.Numerics;
using GrimQuarter.Engine.Rendering;

namespace GrimQuarter.Engine.Platform;

/// <summary>
/// A small top-down view in a corner of the screen: a camera high above the followed object,
/// looking straight down, turning with it, drawn after the main view into its own viewport.
/// Showing and hiding the object shows and hides the map.
/// </summary>
public sealed class MiniMap : Behaviour
{
    /// <summary>What the map centres on (the player); found by tag "Player" when not set.</summary>
    public Placement? Target;

    /// <summary>Height of the map camera above the target.</summary>
    public float Height = 60f;

    /// <summary>Turn the map with the target's heading so that up on the map is ahead.</summary>
    public bool RotateWithTarget = true;

    /// <summary>Where on the screen (fractions, origin bottom left) when the object has no widget rectangle.</summary>
    public ViewportRect Area = new(0.79f, 0.52f, 0.19f, 0.3f);

    /// <summary>Layers the map draws; the weapon layer and the like are left out by the scene.</summary>
    public int CullingMask = ~0;

    /// <summary>Frames between redraws of the map (it shows its last picture in between).</summary>
    public int RenderInterval = 2;

    public Camera? MapCamera { get; private set; }

    protected internal override void OnCreate()
    {
        var cameraObj = Scene.CreateObject("Mini Map Camera", Placement);
        MapCamera = cameraObj.AddComponent<Camera>();
        MapCamera.Depth = 50f;
        MapCamera.FieldOfView = 50f;
        MapCamera.NearClipPlane = 1f;
        MapCamera.FarClipPlane = Height + 40f;
        MapCamera.ClearFlags = CameraClearFlags.SolidColor;
        MapCamera.BackgroundColor = new Color(0.08f, 0.09f, 0.1f);
        MapCamera.Rect = Area;
        MapCamera.CullingMask = CullingMask;
        // A map a fifth of the screen wide does not need a fresh view every frame: at 60 frames a
        // second it is redrawn 30 times, and its draws were as many as the main view's.
        MapCamera.RenderInterval = RenderInterval;
    }

    /// <summary>A map inside a widget frame draws exactly over that frame, at any screen size.</summary>
    private ViewportRect ScreenArea()
    {
        if (GetComponent<UI.RectPlacement>() is not { } rect)
            return Area;
        var r = rect.ComputeScreenRect();
        float w = MathF.Max(1f, App.Services.ScreenWidth), h = MathF.Max(1f, App.Services.ScreenHeight);
        return new ViewportRect(r.X / w, 1f - (r.Y + r.Height) / h, r.Width / w, r.Height / h);
    }

    protected internal override void OnLateFrame()
    {
        if (MapCamera == null)
            return;
        Target ??= Scene.FindWithTag("Player")?.Placement;
        if (Target == null)
            return;
        MapCamera.Rect = ScreenArea();
        MapCamera.CullingMask = CullingMask;
        var p = Target.Position;
        float yaw = 0f;
        if (RotateWithTarget)
        {
            var f = Target.Forward;
            yaw = MathF.Atan2(f.X, f.Z) * GameMath.Rad2Deg;
        }
        MapCamera.Placement.SetPositionAndRotation(new Vector3(p.X, p.Y + Height, p.Z), GameMath.Euler(90f, yaw, 0f));
    }
}
