using System.Numerics;

namespace GrimQuarter.Engine.Rendering;

/// <summary>What a camera does to its viewport before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour to the scene's sky colour, and depth.</summary>
    Skybox,
    /// <summary>Colour to <see cref="Camera.BackgroundColor"/>, and depth.</summary>
    SolidColor,
    /// <summary>Depth only: draws over what earlier cameras drew (the held weapon over the world).</summary>
    DepthOnly,
    /// <summary>Nothing is cleared.</summary>
    Nothing,
}

/// <summary>A ray in world space: a start and a unit direction.</summary>
public readonly record struct CameraRay(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>A part of the screen as fractions of its width and height, from the bottom-left corner.</summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    public static readonly ViewportRect Full = new(0f, 0f, 1f, 1f);
}

/// <summary>
/// A perspective camera looking along its object's forward axis. Every enabled camera draws,
/// lowest <see cref="Depth"/> first, the layers in its <see cref="CullingMask"/>. Viewport points
/// run from (0, 0) at the bottom left to (1, 1) at the top right of the camera's rectangle, with z
/// the distance in front of the camera; screen points are pixels from the top-left corner, as the
/// pointer reports them.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private readonly float[] layerCullDistances = new float[32];

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Bit n set: objects on layer n are drawn.</summary>
    public int CullingMask { get; set; } = ~0;

    public float Depth { get; set; }
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    public ViewportRect Rect { get; set; } = ViewportRect.Full;

    /// <summary>
    /// Draw every Nth frame only (1: every frame). A camera with its own small viewport, such as a
    /// map, then shows the picture it drew last in between, which costs a copy instead of a view.
    /// </summary>
    public int RenderInterval
    {
        get => renderInterval;
        set => renderInterval = Math.Max(1, value);
    }

    private int renderInterval = 1;

    /// <summary>Per layer, the distance beyond which its renderers are skipped (0: the far plane).</summary>
    public float[] LayerCullDistances => layerCullDistances;

    public bool DrawsLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>How far this camera draws a renderer on that layer.</summary>
    public float CullDistance(int layer)
    {
        float d = layerCullDistances[layer];
        return d > 0f ? MathF.Min(d, FarClipPlane) : FarClipPlane;
    }

    /// <summary>The camera's rectangle on the current screen, in pixels.</summary>
    public float PixelWidth => MathF.Max(1f, App.Services.ScreenWidth * Rect.Width);
    public float PixelHeight => MathF.Max(1f, App.Services.ScreenHeight * Rect.Height);
    public float Aspect => PixelWidth / PixelHeight;

    /// <summary>World to camera space: x right, y up, z forward (left-handed, as the scene).</summary>
    public Matrix4x4 WorldToCamera
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Placement.Rotation) * Matrix4x4.CreateTranslation(Placement.Position);
            Matrix4x4.Invert(world, out var inv);
            return inv;
        }
    }

    /// <summary>The point in viewport coordinates (z: distance along the camera's forward axis).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = Vector3.Transform(world, WorldToCamera);
        float tan = MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);
        float z = MathF.Abs(p.Z) < 1e-6f ? 1e-6f : p.Z;
        float x = p.X / (z * tan * Aspect);
        float y = p.Y / (z * tan);
        return new Vector3(0.5f + 0.5f * x, 0.5f + 0.5f * y, p.Z);
    }

    /// <summary>The world point at that viewport position, z units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float tan = MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);
        var local = new Vector3((viewport.X * 2f - 1f) * tan * Aspect * viewport.Z, (viewport.Y * 2f - 1f) * tan * viewport.Z, viewport.Z);
        return Placement.Position + Vector3.Transform(local, Placement.Rotation);
    }

    /// <summary>The ray from the camera through a viewport point.</summary>
    public CameraRay ViewportPointToRay(Vector2 viewport)
    {
        var far = ViewportToWorldPoint(new Vector3(viewport, 1f));
        var origin = Placement.Position;
        return new CameraRay(origin, Vector3.Normalize(far - origin));
    }

    /// <summary>Screen pixels (from the top left) to viewport coordinates of this camera.</summary>
    public Vector2 ScreenToViewportPoint(Vector2 screen)
    {
        float sw = App.Services.ScreenWidth, sh = App.Services.ScreenHeight;
        float u = screen.X / sw;
        float v = 1f - screen.Y / sh;
        return new Vector2((u - Rect.X) / Rect.Width, (v - Rect.Y) / Rect.Height);
    }

    public Vector2 ViewportToScreenPoint(Vector2 viewport)
    {
        float sw = App.Services.ScreenWidth, sh = App.Services.ScreenHeight;
        float u = Rect.X + viewport.X * Rect.Width;
        float v = Rect.Y + viewport.Y * Rect.Height;
        return new Vector2(u * sw, (1f - v) * sh);
    }

    public CameraRay ScreenPointToRay(Vector2 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    /// <summary>Screen pixels (from the top left); z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var s = ViewportToScreenPoint(new Vector2(v.X, v.Y));
        return new Vector3(s, v.Z);
    }
}
