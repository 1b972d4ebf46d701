using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Navigation;
using GrimQuarter.Engine.Physics;
using Raylib_cs;
using EngineCamera = GrimQuarter.Engine.Rendering.Camera;

namespace GrimQuarter.Desktop.Rendering;

/// <summary>
/// Developer overlays drawn over the 3-D view through the main camera: the navigation mesh (cyan)
/// with the agents' paths ahead (yellow, seen through walls), and the physics colliders as boxes
/// coloured by state.
/// </summary>
internal sealed class DebugOverlay
{
    /// <summary>Lines farther than this from the eye are skipped: a district's mesh is about 15,000 lines.</summary>
    public const float MaxLineDistance = 120f;

    public static readonly Raylib_cs.Color MeshColour = new(40, 210, 255, 200);
    public static readonly Raylib_cs.Color PathColour = new(255, 220, 30, 255);
    public static readonly Raylib_cs.Color StaticColour = new(110, 255, 110, 220);
    public static readonly Raylib_cs.Color AwakeColour = new(255, 140, 30, 255);
    public static readonly Raylib_cs.Color SleepingColour = new(90, 110, 255, 220);
    public static readonly Raylib_cs.Color KinematicColour = new(230, 230, 230, 230);
    public static readonly Raylib_cs.Color TriggerColour = new(240, 60, 230, 230);

    private readonly List<DebugLine> meshLines = [];
    private readonly List<DebugLine> pathLines = [];
    private readonly List<PhysicsDebugShape> shapes = [];
    private NavigationMesh? linesOf;

    public bool Navigation { get; set; }
    public bool Physics { get; set; }
    public bool Any => Navigation || Physics;

    /// <summary>Lines drawn last frame (for tests and the log).</summary>
    public int LinesDrawn { get; private set; }

    public void Draw(Scene scene, IReadOnlyList<EngineCamera> drawn, int width, int height)
    {
        LinesDrawn = 0;
        if (!Any)
            return;
        var cam = scene.MainCamera ?? (drawn.Count > 0 ? drawn[0] : null);
        if (cam == null)
            return;
        Gather(scene);
        var (x, y, w, h) = SceneRenderer.PixelRect(cam, width, height);
        var eye = cam.Placement.Position;
        float reach = MathF.Min(MaxLineDistance, cam.FarClipPlane);
        Rlgl.DrawRenderBatchActive();
        SceneRenderer.BeginWorld(cam, x, y, w, h);
        if (Navigation)
            DrawNavigation(eye, reach);
        if (Physics)
            DrawPhysics(eye, reach);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, width, height);
    }

    /// <summary>Lines built from the mesh so far (more than once means the mesh changed).</summary>
    public int MeshLineBuilds { get; private set; }
    public IReadOnlyList<DebugLine> MeshLines => meshLines;
    public IReadOnlyList<DebugLine> PathLines => pathLines;
    public IReadOnlyList<PhysicsDebugShape> Shapes => shapes;

    /// <summary>
    /// This frame's overlay data, without drawing: the mesh's lines (kept until the scene's mesh is
    /// another object), the paths ahead and the collider boxes.
    /// </summary>
    public void Gather(Scene scene)
    {
        if (Navigation)
        {
            var nav = scene.Navigation;
            // Asked for the mesh: bake it if nothing has yet, once the scene has run a frame and is all
            // there (the bake is cached per layout, so the game's own use later finds the same mesh).
            var mesh = nav.IsBaked || scene.Clock.FrameCount >= 2 ? nav.Mesh : null;
            if (mesh != linesOf)
            {
                meshLines.Clear();
                mesh?.DebugLines(meshLines);
                linesOf = mesh;
                MeshLineBuilds++;
            }
            pathLines.Clear();
            nav.DebugPathLines(pathLines);
        }
        if (Physics)
            scene.Physics.CollectDebugShapes(shapes);
    }

    private void DrawNavigation(Vector3 eye, float reach)
    {
        Rlgl.Begin(DrawMode.Lines);
        for (int i = 0; i < meshLines.Count; i++)
        {
            var l = meshLines[i];
            if (Near(l.From, l.To, eye, reach))
                Line(l.From, l.To, MeshColour);
        }
        Rlgl.End();
        // Paths ahead show through walls: where an agent is heading matters most when it is hidden.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.Begin(DrawMode.Lines);
        for (int i = 0; i < pathLines.Count; i++)
            Line(pathLines[i].From, pathLines[i].To, PathColour);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    private void DrawPhysics(Vector3 eye, float reach)
    {
        Rlgl.Begin(DrawMode.Lines);
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            // A little outside the box, so the edges do not flicker against the faces they outline.
            var pad = new Vector3(0.02f);
            var min = s.Min - pad;
            var max = s.Max + pad;
            float d = Vector3.Distance(Vector3.Clamp(eye, min, max), eye);
            // The player's own collider, seen from inside, is only lines across the view.
            if (d > reach || d == 0f)
                continue;
            Box(min, max, ShapeColour(s));
        }
        Rlgl.End();
    }

    public static Raylib_cs.Color ShapeColour(in PhysicsDebugShape s)
    {
        if (s.IsTrigger)
            return TriggerColour;
        if (s.IsStatic)
            return StaticColour;
        if (s.IsSleeping)
            return SleepingColour;
        return s.Collider.AttachedBody is { IsKinematic: true } ? KinematicColour : AwakeColour;
    }

    private static bool Near(Vector3 a, Vector3 b, Vector3 eye, float reach)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0f ? Math.Clamp(Vector3.Dot(eye - a, ab) / len2, 0f, 1f) : 0f;
        return Vector3.DistanceSquared(a + ab * t, eye) <= reach * reach;
    }

    private void Box(Vector3 n, Vector3 x, Raylib_cs.Color c)
    {
        Line(new(n.X, n.Y, n.Z), new(x.X, n.Y, n.Z), c);
        Line(new(x.X, n.Y, n.Z), new(x.X, n.Y, x.Z), c);
        Line(new(x.X, n.Y, x.Z), new(n.X, n.Y, x.Z), c);
        Line(new(n.X, n.Y, x.Z), new(n.X, n.Y, n.Z), c);
        Line(new(n.X, x.Y, n.Z), new(x.X, x.Y, n.Z), c);
        Line(new(x.X, x.Y, n.Z), new(x.X, x.Y, x.Z), c);
        Line(new(x.X, x.Y, x.Z), new(n.X, x.Y, x.Z), c);
        Line(new(n.X, x.Y, x.Z), new(n.X, x.Y, n.Z), c);
        Line(new(n.X, n.Y, n.Z), new(n.X, x.Y, n.Z), c);
        Line(new(x.X, n.Y, n.Z), new(x.X, x.Y, n.Z), c);
        Line(new(x.X, n.Y, x.Z), new(x.X, x.Y, x.Z), c);
        Line(new(n.X, n.Y, x.Z), new(n.X, x.Y, x.Z), c);
    }

    private void Line(Vector3 a, Vector3 b, Raylib_cs.Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.Vertex3f(b.X, b.Y, b.Z);
        LinesDrawn++;
    }
}
