using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Rendering;
using Raylib_cs;
using EngineColor = GrimQuarter.Engine.Color;
using EngineMesh = GrimQuarter.Engine.Rendering.Mesh;

namespace GrimQuarter.Desktop.Rendering;

/// <summary>
/// Draws a scene's cameras with raylib: each enabled camera in depth order into its viewport,
/// cleared as its flags say (depth only for the weapon camera), opaque geometry first, then
/// transparent, additive and particle items back to front.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly LitShader opaque = new(cutout: false);
    private readonly LitShader cutout = new(cutout: true);
    private readonly GpuMeshes meshes = new();
    private readonly CameraDrawList list = new();
    private readonly EngineMesh spriteQuad = new MeshBuilder()
        .AddQuad(new Vector3(-0.5f, -0.5f, 0f), new Vector3(-0.5f, 0.5f, 0f), new Vector3(0.5f, 0.5f, 0f), new Vector3(0.5f, -0.5f, 0f), EngineColor.White)
        .ToMesh("Sprite quad");
    private RenderCollector? collector;

    /// <summary>
    /// Static geometry is merged per square of this many metres: smaller squares cost draw calls,
    /// larger ones make each batch reach more lights, which software OpenGL pays for per pixel.
    /// </summary>
    public const float CellSize = 24f;

    /// <summary>Draw calls in the last frame (meshes and particle batches).</summary>
    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }

    /// <summary>Point and spot lights summed over the lit draws of the last frame (each costs per pixel).</summary>
    public int LightsPerDraw { get; private set; }

    /// <summary>Seconds spent gathering what the cameras see (the rest of the 3-D pass is submitting it).</summary>
    public double CollectSeconds { get; private set; }

    /// <summary>Meshes uploaded since the renderer was made (a count that keeps rising means per-frame uploads).</summary>
    public int UploadCount => meshes.UploadCount;
    public int GpuMeshCount => meshes.Count;

    /// <summary>The cameras drawn in the last frame, in drawing order.</summary>
    public IReadOnlyList<Engine.Rendering.Camera> Cameras => collector?.Cameras ?? [];

    /// <summary>
    /// The share of the window's pixels the 3-D view is drawn at (0.5…1): below 1 it is drawn into a
    /// smaller texture and stretched over the window, for machines that cannot fill every pixel.
    /// </summary>
    public float RenderScale { get; set => field = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.5f, 1f); } = 1f;

    private RenderTexture2D scaled;
    private bool drawingScaled;
    private RenderTexture2D warmTarget;
    private bool warming;

    /// <summary>
    /// Until <see cref="EndOffscreen"/>, everything is drawn into a texture nobody sees. A scene's
    /// first picture is drawn so, behind the loading screen: its static batches are merged, its
    /// meshes and textures uploaded and the driver's shader variants built, and the first frame
    /// shown is as quick as the rest.
    /// </summary>
    public void BeginOffscreen(int width, int height)
    {
        var (w, h) = RenderScale >= 0.999f ? (width, height) : ScaledSize(width, height, RenderScale);
        warmTarget = Raylib.LoadRenderTexture(w, h);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(warmTarget);
        warming = true;
    }

    public void EndOffscreen(int width, int height)
    {
        if (!warming)
            return;
        // Sprites, text and blended items go through raylib's batch: flush it into the texture too.
        Rlgl.DrawRenderBatchActive();
        warming = false;
        Raylib.EndTextureMode();
        Raylib.UnloadRenderTexture(warmTarget);
        warmTarget = default;
        Rlgl.Viewport(0, 0, width, height);
    }

    /// <summary>The size the 3-D view is drawn at for a window of that size.</summary>
    public static (int W, int H) ScaledSize(int width, int height, float scale) =>
        (Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));

    public void Render(Scene scene, int width, int height)
    {
        if (warming)
        {
            RenderAt(scene, warmTarget.Texture.Width, warmTarget.Texture.Height);
            return;
        }
        if (RenderScale >= 0.999f)
        {
            RenderAt(scene, width, height);
            return;
        }
        var (w, h) = ScaledSize(width, height, RenderScale);
        if (scaled.Id == 0 || scaled.Texture.Width != w || scaled.Texture.Height != h)
        {
            if (scaled.Id != 0)
                Raylib.UnloadRenderTexture(scaled);
            scaled = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(scaled.Texture, TextureFilter.Bilinear);
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(scaled);
        drawingScaled = true;
        RenderAt(scene, w, h);
        drawingScaled = false;
        Raylib.EndTextureMode();
        Rlgl.Viewport(0, 0, width, height);
        var tex = scaled.Texture;
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        DrawCalls++;
    }

    private void RenderAt(Scene scene, int width, int height)
    {
        if (collector == null || collector.Scene != scene)
            collector = new RenderCollector(scene, CellSize);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        collector.BeginFrame();
        CollectSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalSeconds;
        DrawCalls = 0;
        Triangles = 0;
        LightsPerDraw = 0;
        var cams = collector.Cameras;
        if (cams.Count == 0)
            Raylib.ClearBackground(Raylib_cs.Color.Black);
        for (int i = 0; i < cams.Count; i++)
            RenderCameraOrCopy(scene, cams[i], width, height);
        Rlgl.Viewport(0, 0, width, height);
        meshes.EndFrame();
        FreeStaleViews();
    }

    /// <summary>
    /// A camera drawn only every few frames draws into its own texture, copied to its viewport
    /// every frame; the rest draw straight to the screen.
    /// </summary>
    private void RenderCameraOrCopy(Scene scene, Engine.Rendering.Camera cam, int width, int height)
    {
        if (cam.RenderInterval <= 1)
        {
            RenderCamera(scene, cam, width, height, toTexture: false);
            return;
        }
        var (x, y, w, h) = PixelRect(cam, width, height);
        if (!cached.TryGetValue(cam, out var c))
            cached[cam] = c = new CachedView();
        if (c.Target.Id == 0 || c.Target.Texture.Width != w || c.Target.Texture.Height != h)
        {
            if (c.Target.Id != 0)
                Raylib.UnloadRenderTexture(c.Target);
            c.Target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(c.Target.Texture, TextureFilter.Point);
            c.Age = int.MaxValue;
        }
        c.LastUsed = frame;
        if (c.Age >= cam.RenderInterval - 1)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginTextureMode(c.Target);
            RenderCamera(scene, cam, w, h, toTexture: true);
            Raylib.EndTextureMode();
            // Texture modes do not nest: the scaled view goes on where it was.
            if (drawingScaled)
                Raylib.BeginTextureMode(scaled);
            else if (warming)
                Raylib.BeginTextureMode(warmTarget);
            Rlgl.Viewport(0, 0, width, height);
            c.Age = 0;
        }
        else
        {
            c.Age++;
        }
        // Render textures are stored bottom-up: the negative source height turns them upright.
        var tex = c.Target.Texture;
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(x, height - y - h, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
        DrawCalls++;
    }

    private sealed class CachedView
    {
        public RenderTexture2D Target;
        public int Age;
        public long LastUsed;
    }

    private readonly Dictionary<Engine.Rendering.Camera, CachedView> cached = [];
    private readonly List<Engine.Rendering.Camera> stale = [];
    private long frame;

    /// <summary>Frees the textures of cameras that stopped drawing (a map hidden, a scene unloaded).</summary>
    private void FreeStaleViews()
    {
        frame++;
        if (cached.Count == 0 || frame % 60 != 0)
            return;
        foreach (var (cam, c) in cached)
        {
            if (frame - c.LastUsed > 60)
                stale.Add(cam);
        }
        foreach (var cam in stale)
        {
            Raylib.UnloadRenderTexture(cached[cam].Target);
            cached.Remove(cam);
        }
        stale.Clear();
    }

    private void RenderCamera(Scene scene, Engine.Rendering.Camera cam, int width, int height, bool toTexture)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        collector!.Collect(cam, list);
        CollectSeconds += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalSeconds;
        var (x, y, w, h) = toTexture ? (0, 0, width, height) : PixelRect(cam, width, height);
        bool full = x == 0 && y == 0 && w == width && h == height;

        Rlgl.DrawRenderBatchActive();
        if (!full)
        {
            // Scissor is in top-left window coordinates; the viewport in bottom-left GL ones.
            Raylib.BeginScissorMode(x, height - y - h, w, h);
        }
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.Skybox:
                Raylib.ClearBackground(ToRaylib(scene.RenderSettings.SkyColor));
                break;
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(ToRaylib(cam.BackgroundColor));
                break;
            case CameraClearFlags.DepthOnly:
                GlNative.ClearDepth();
                break;
        }
        if (!full)
            Raylib.EndScissorMode();

        BeginWorld(cam, x, y, w, h);
        opaque.SetCamera(list, scene.RenderSettings);
        cutout.SetCamera(list, scene.RenderSettings);
        Triangles += list.TriangleCount;

        foreach (var item in list.Opaque)
            DrawItem(item);

        if (list.Blended.Count > 0)
        {
            Rlgl.DisableDepthMask();
            foreach (var item in list.Blended)
            {
                Raylib.BeginBlendMode(item.Material.Kind == MaterialKind.Additive ? BlendMode.Additive : BlendMode.Alpha);
                if (item.Particles != null)
                    DrawParticles(item, cam);
                else
                    DrawItem(item);
                Raylib.EndBlendMode();
            }
            Rlgl.EnableDepthMask();
        }
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Starts drawing in world space through cam into that viewport (pixels, GL's bottom-left
    /// origin); end with <c>Raylib.EndMode3D</c>. Overlays use it too, so everything drawn in the
    /// world goes through the same one handedness conversion.
    /// </summary>
    public static void BeginWorld(Engine.Rendering.Camera cam, int x, int y, int w, int h)
    {
        // BeginMode3D pushes and EndMode3D restores raylib's matrices; ours replace them in between.
        Raylib.BeginMode3D(new Camera3D { Position = Vector3.Zero, Target = -Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60f });
        Rlgl.Viewport(x, y, w, h);
        float aspect = w / (float)h;
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(cam.FieldOfView * MathF.PI / 180f, aspect, cam.NearClipPlane, cam.FarClipPlane));
        var view = RightHanded.ViewMatrix(cam.Placement.Position, cam.Placement.Rotation);
        Rlgl.SetMatrixModelView(RightHanded.ToRaylib(view));
    }

    /// <summary>A camera's viewport in pixels, GL's bottom-left origin, clamped to the screen.</summary>
    public static (int X, int Y, int W, int H) PixelRect(Engine.Rendering.Camera cam, int width, int height)
    {
        var r = cam.Rect;
        int x = (int)MathF.Round(Math.Clamp(r.X, 0f, 1f) * width);
        int y = (int)MathF.Round(Math.Clamp(r.Y, 0f, 1f) * height);
        int w = Math.Max(1, (int)MathF.Round(Math.Clamp(r.Width, 0f, 1f - Math.Clamp(r.X, 0f, 1f)) * width));
        int h = Math.Max(1, (int)MathF.Round(Math.Clamp(r.Height, 0f, 1f - Math.Clamp(r.Y, 0f, 1f)) * height));
        return (x, y, w, h);
    }

    private void DrawItem(in DrawItem item)
    {
        var mesh = meshes.Get(item.Mesh ?? spriteQuad);
        var shader = item.Material.IsBlended || item.Material.AlphaCutoff > 0f ? cutout : opaque;
        var material = shader.SetMaterial(item.Material, item.Tint, item.Texture, item.LightMask, item.Skin);
        if (item.Material.Kind is MaterialKind.Lit or MaterialKind.Transparent)
            LightsPerDraw += System.Numerics.BitOperations.PopCount((uint)item.LightMask);
        bool twoSided = item.Material.DoubleSided || item.Mesh == null;
        if (twoSided)
            Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(mesh, material, RightHanded.ToRaylib(item.World));
        if (twoSided)
            Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    private void DrawParticles(in DrawItem item, Engine.Rendering.Camera cam)
    {
        var ps = item.Particles!;
        var shader = cutout;
        shader.SetMaterial(item.Material, EngineColor.White, null, 0);
        shader.SetIdentityModel();
        var right = cam.Placement.Right;
        var up = cam.Placement.Up;
        var tex = item.Material.MainTexture == null ? shader.WhiteTexture : GpuTextures.Get(item.Material.MainTexture);
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(shader.UnlitShader);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (ref readonly var p in ps.LiveParticles)
        {
            float half = p.Size * 0.5f;
            var rr = right * half;
            var uu = up * half;
            var c = p.Color;
            Rlgl.Color4f(c.R, c.G, c.B, ps.DrawAlpha(p));
            Rlgl.Normal3f(0f, 0f, 1f);
            Vertex(p.Position - rr - uu, 0f, 1f);
            Vertex(p.Position + rr - uu, 1f, 1f);
            Vertex(p.Position + rr + uu, 1f, 0f);
            Vertex(p.Position - rr + uu, 0f, 0f);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        DrawCalls++;

        static void Vertex(Vector3 v, float u, float w)
        {
            Rlgl.TexCoord2f(u, w);
            Rlgl.Vertex3f(v.X, v.Y, v.Z);
        }
    }

    private static Raylib_cs.Color ToRaylib(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        if (scaled.Id != 0)
            Raylib.UnloadRenderTexture(scaled);
        foreach (var c in cached.Values)
            Raylib.UnloadRenderTexture(c.Target);
        cached.Clear();
        meshes.Dispose();
        opaque.Dispose();
        cutout.Dispose();
    }
}
