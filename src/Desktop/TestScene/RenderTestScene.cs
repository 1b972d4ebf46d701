/*
 * Fills a scene with a fixed street in one Build call and leaves it to run, with one small
 * behaviour to turn the sign and one to run the fire's particles ahead on the first frame. Build
 * makes its textures in code, then the materials, then the objects, and a single seeded generator
 * passes through the brick, the asphalt and the buildings in that order. Static places the plain
 * scenery, while lights, cameras and moving things are set up by hand. DrawCaption stands apart
 * from the scene: it draws straight through Raylib, so it has to be called again for each picture.
 * Distances are in metres, with y up and z running down the street.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Rendering;
using Raylib_cs;
using Material = GrimQuarter.Engine.Rendering.Material;
using EngineColor = GrimQuarter.Engine.Color;

namespace GrimQuarter.Desktop.TestScene;

/// <summary>
/// A street for checking the renderer until the game's own scenes draw: walls and windows merged
/// as static geometry, a sun, a lamp lighting a wall, fog swallowing the far end, a fire with
/// particles, a glass pane, and a weapon on its own layer drawn by a second camera over the low
/// wall it is physically behind.
/// </summary>
internal static class RenderTestScene
{
    public const string Name = "Renderer test";
    /// <summary>
    /// A bit index, not a mask: the cameras use 1 &lt;&lt; 8. The weapon's layer and both culling
    /// masks must agree on it, or the weapon is drawn twice or not at all.
    /// </summary>
    public const int WeaponLayer = 8;

    /// <summary>
    /// The building loop also reads Z to find the wall to leave bare. Post and arm follow only Z;
    /// their x and y are literals, so moving the lamp sideways or up means changing those too.
    /// </summary>
    public static Vector3 LampPosition { get; } = new(6.1f, 2.6f, 11f);

    private sealed class Spinner : Behaviour
    {
        public float DegreesPerSecond = 45f;

        /// <summary>
        /// Scaling by the frame's time keeps the speed the same at any frame rate: 45 degrees a
        /// second is a full turn in 8 seconds.
        /// </summary>
        protected override void OnFrame() => Placement.Rotate(new Vector3(0f, DegreesPerSecond * Clock.DeltaTime, 0f));
    }

    /// <summary>Fills the fire before the first picture so a screenshot shows it burning.</summary>
    private sealed class Prewarm : Behaviour
    {
        protected override void OnFirstFrame()
        {
            // 60 steps of 1/30 s simulate 2 seconds, longer than the fire's 1.1 s particle
            // lifetime, so the number of live particles has already levelled off. Without a
            // particle system the loop doesn't run.
            var ps = GetComponent<ParticleSystem>();
            for (int i = 0; i < 60 && ps != null; i++)
                ps.Simulate(1f / 30f);
        }
    }

    /// <summary>Builds the street; with oneCamera the world camera also draws the weapon and the weapon camera is off.</summary>
    public static void Build(Scene s, bool oneCamera = false)
    {
        // The fixed seed gives the same street on each run. Each draw shifts those after it, so an
        // extra draw, or another size for the brick or asphalt texture, changes all the buildings.
        var rng = new GameRandom(20261222);
        var rs = s.RenderSettings;
        rs.Fog = true;
        rs.FogMode = FogMode.Linear;
        rs.FogStartDistance = 18f;
        rs.FogEndDistance = 120f;
        rs.FogColor = new EngineColor(0.56f, 0.6f, 0.66f);
        // Sky and fog share one colour, so buildings past the 120 m fog end melt into the
        // background instead of standing out as flat shapes.
        rs.SkyColor = rs.FogColor;
        rs.AmbientLight = new EngineColor(0.26f, 0.27f, 0.3f);

        var sun = s.CreateObject("Sun");
        sun.Placement.EulerAngles = new Vector3(55f, -40f, 0f);
        var sunLight = sun.AddComponent<Light>();
        sunLight.Type = LightType.Directional;
        sunLight.Color = new EngineColor(1f, 0.94f, 0.84f);
        sunLight.Intensity = 0.55f;

        var brick = MakeBrickTexture(rng);
        var asphalt = MakeNoiseTexture(rng, "Asphalt", 0.3f, 0.06f);
        var plaster = new Material("Plaster") { MainTexture = brick };
        // The scale follows the proportions of the 10 by 240 m road: 10 / 4 and 240 / 96 are both
        // 2.5, so the grain isn't stretched along the street.
        var road = new Material("Road") { MainTexture = asphalt, TextureScale = new Vector2(4f, 96f) };
        var kerb = new Material("Kerb");
        var paint = new Material("Road paint") { Color = new EngineColor(0.9f, 0.88f, 0.8f) };
        var darkWindow = new Material("Dark window") { Color = new EngineColor(0.08f, 0.1f, 0.13f) };
        var litWindow = new Material("Lit window", MaterialKind.Unlit) { Color = new EngineColor(1f, 0.82f, 0.45f) };
        var metal = new Material("Metal") { Color = new EngineColor(0.25f, 0.26f, 0.28f) };
        var glow = new Material("Bulb", MaterialKind.Additive) { Color = new EngineColor(1f, 0.7f, 0.35f) };

        // Ground: road and raised pavements, 240 m of street.
        Static(s, "Road", MeshBuilder.Plane("Road", 10f, 240f), road, new Vector3(0f, 0f, 110f));
        // The box carries its world position in its vertices, so the object itself stays at the
        // origin. It spans x -7 to -5, from the facades to the road's edge, and y 0 to 0.15.
        Static(s, "Pavement left", new MeshBuilder().AddBox(new Vector3(-6f, 0.075f, 110f), new Vector3(2f, 0.15f, 240f), new EngineColor(0.55f, 0.55f, 0.53f)).ToMesh("Pavement"), kerb);
        Static(s, "Pavement right", new MeshBuilder().AddBox(new Vector3(6f, 0.075f, 110f), new Vector3(2f, 0.15f, 240f), new EngineColor(0.55f, 0.55f, 0.53f)).ToMesh("Pavement"), kerb);
        // Marks sit at z -6, 0, 6 and so on up to 228. Each is 1 cm thick with its top at y 0.01,
        // clear of the road surface, so the two don't flicker against each other.
        for (float z = -6f; z < 230f; z += 6f)
            Static(s, "Road mark", MeshBuilder.Box("Mark", new Vector3(0.15f, 0.01f, 2.5f)), paint, new Vector3(0f, 0.005f, z));

        // Buildings on both sides, each a block with windows standing out of the facade.
        EngineColor[] tones = [new(0.78f, 0.55f, 0.45f), new(0.7f, 0.68f, 0.62f), new(0.55f, 0.5f, 0.46f), new(0.82f, 0.75f, 0.6f)];
        // The sign mirrors the x coordinates. The left row is built first and uses up its random
        // draws before the right row starts.
        foreach (int side in new[] { -1, 1 })
        {
            float z = -10f;
            // The test is on where a building starts, so the last one may run past 225, by up to
            // its own length of 22 m.
            while (z < 225f)
            {
                float length = rng.Range(12f, 22f);
                float height = rng.Range(9f, 22f);
                float depth = 10f;
                // With a depth of 10 the centre lies at x 12 or -12, which puts the street face at
                // 7 or -7, flush with the pavement. Half the height as y stands the block on the
                // ground.
                var center = new Vector3(side * (7f + depth * 0.5f), height * 0.5f, z + length * 0.5f);
                // The wall the lamp lights is left bare and pale so the pool of light reads clearly.
                bool lampWall = side == 1 && z <= LampPosition.Z && z + length >= LampPosition.Z;
                // The lamp wall takes no random tone, so it uses one draw fewer than other
                // buildings; moving the lamp to another building therefore changes those that
                // follow.
                var tone = lampWall ? new EngineColor(0.8f, 0.8f, 0.78f) : tones[rng.Range(0, tones.Length)];
                Static(s, "Building", new MeshBuilder().AddBox(center, new Vector3(depth, height, length), tone, uvPerMetre: 2f).ToMesh("Building"), plaster);
                // The centre is 5 cm in front of the facade and the window 12 cm thick, so it
                // spans x 6.89 to 7.01: it stands out 11 cm and sinks 1 cm into the wall, leaving
                // no gap behind it.
                float faceX = side * 7f - side * 0.05f;
                // Rows start at 3 m and stop 1.5 m below the roof. A 12 m building has a limit of
                // 10.5 and gets rows at 3, 6.2 and 9.4.
                for (float wy = 3f; wy < height - 1.5f; wy += 3.2f)
                {
                    for (float wz = z + 2f; wz < z + length - 1.5f; wz += 2.6f)
                    {
                        // Drops only the 3 m row; the next, at 6.2 m, stays. The skip comes before
                        // the lit-or-dark draw, so skipped windows use no random numbers.
                        if (lampWall && wy < 6f)
                            continue;
                        var mat = rng.Chance(0.25f) ? litWindow : darkWindow;
                        Static(s, "Window", MeshBuilder.Box("Window", new Vector3(0.12f, 1.6f, 1.2f)), mat, new Vector3(faceX, wy, wz));
                    }
                }
                // Leaves a gap of up to 1.5 m before the next building. The length is at least 12,
                // so z always grows and the loop ends.
                z += length + rng.Range(0f, 1.5f);
            }
        }

        // The lamp by the right-hand wall: a post, a glowing bulb and a warm point light.
        var lampPost = Static(s, "Lamp post", MeshBuilder.Box("Post", new Vector3(0.12f, 2.8f, 0.12f)), metal, new Vector3(5.6f, 1.4f, LampPosition.Z));
        // Spans x 5.55 to 6.15, from the post to just past the bulb's centre, with the bulb's top
        // touching its underside.
        Static(s, "Lamp arm", MeshBuilder.Box("Arm", new Vector3(0.6f, 0.08f, 0.08f)), metal, new Vector3(5.85f, 2.75f, LampPosition.Z));
        var bulb = s.CreateObject("Bulb");
        bulb.Placement.Position = LampPosition;
        bulb.AddComponent<MeshRenderer>().Mesh = MeshBuilder.Box("Bulb", new Vector3(0.25f));
        bulb.GetComponent<MeshRenderer>()!.Material = glow;
        // The light shares the bulb's object and so its position, 0.9 m from the wall face at x 7.
        var lamp = bulb.AddComponent<Light>();
        lamp.Type = LightType.Point;
        lamp.Color = new EngineColor(1f, 0.6f, 0.25f);
        lamp.Intensity = 3.2f;
        lamp.Range = 7f;
        _ = lampPost;

        // Street lights further down, each a spot light pointing at the road.
        for (int i = 0; i < 6; i++)
        {
            var o = s.CreateObject("Street light " + i);
            o.Placement.Position = new Vector3(-4.5f, 5f, 30f + i * 22f);
            // A pitch of 80 degrees aims almost straight down. The light hangs at x -4.5, over the
            // road, while its post stands on the pavement at -5.2.
            o.Placement.EulerAngles = new Vector3(80f, 0f, 0f);
            var l = o.AddComponent<Light>();
            l.Type = LightType.Spot;
            l.SpotAngle = 70f;
            l.Range = 12f;
            l.Intensity = 1.6f;
            l.Color = new EngineColor(0.85f, 0.9f, 1f);
            Static(s, "Street light post", MeshBuilder.Box("Post", new Vector3(0.15f, 5f, 0.15f)), metal, new Vector3(-5.2f, 2.5f, 30f + i * 22f));
        }

        // A burning barrel on the left pavement.
        Static(s, "Barrel", MeshBuilder.Box("Barrel", new Vector3(0.6f, 0.9f, 0.6f)), metal, new Vector3(-4.2f, 0.6f, 21f));
        var fire = s.CreateObject("Fire");
        fire.Placement.Position = new Vector3(-4.2f, 1.1f, 21f);
        // A pitch of -90 degrees points the emitter straight up, the opposite way from the sun and
        // street lights, whose positive pitch points down.
        fire.Placement.EulerAngles = new Vector3(-90f, 0f, 0f);
        var ps = fire.AddComponent<ParticleSystem>();
        // 45 particles a second living 1.1 s settle at about 50 alive. The slightly negative
        // gravity below makes them drift upwards as they age.
        ps.EmissionRate = 45f;
        ps.StartSpeed = 1.6f;
        ps.StartSize = 0.45f;
        ps.StartLifetime = 1.1f;
        ps.ShapeAngle = 30f;
        ps.ShapeRadius = 0.2f;
        ps.GravityModifier = -0.05f;
        ps.StartColor = new EngineColor(1f, 0.55f, 0.15f, 0.9f);
        fire.AddComponent<Prewarm>();
        // Type isn't set here, so this light relies on the default of the Light class.
        var fireLight = fire.AddComponent<Light>();
        fireLight.Color = new EngineColor(1f, 0.5f, 0.15f);
        fireLight.Intensity = 2f;
        fireLight.Range = 5f;

        // A glass canopy hanging over the road, and a sign turning above it.
        var pane = s.CreateObject("Glass canopy");
        pane.Placement.Position = new Vector3(1.2f, 4.2f, 13f);
        var paneR = pane.AddComponent<MeshRenderer>();
        paneR.Mesh = MeshBuilder.Box("Pane", new Vector3(3.2f, 1.4f, 0.05f));
        // The alpha of 0.35 needs the transparent kind, so that the street behind shows through.
        paneR.Material = new Material("Glass", MaterialKind.Transparent) { Color = new EngineColor(0.55f, 0.8f, 1f, 0.35f) };
        var sign = s.CreateObject("Sign");
        sign.Placement.Position = new Vector3(0f, 6.5f, 24f);
        // Not made through Static, because Spinner turns this object every frame and merged
        // geometry is meant to stay where it was built.
        var signR = sign.AddComponent<MeshRenderer>();
        signR.Mesh = MeshBuilder.Box("Sign", new Vector3(2.4f, 1f, 0.2f));
        signR.Material = new Material("Sign") { Color = new EngineColor(0.7f, 0.1f, 0.1f), EmissionColor = new EngineColor(0.35f, 0.02f, 0.02f) };
        sign.AddComponent<Spinner>();

        // A road sign drawn as a sprite, facing down the street towards the player.
        var signPost = s.CreateObject("No entry sign");
        // The sprite is at z 7 and the front of its post at 7.015, so the post stays behind it as
        // seen from the camera at z 0.
        signPost.Placement.Position = new Vector3(3.9f, 2.3f, 7f);
        var sprite = signPost.AddComponent<SpriteRenderer>();
        sprite.Sprite = MakeNoEntryTexture();
        sprite.Size = new Vector2(0.9f, 0.9f);
        Static(s, "Sign post", MeshBuilder.Box("Post", new Vector3(0.07f, 1.9f, 0.07f)), metal, new Vector3(3.9f, 0.95f, 7.05f));

        // The low wall right in front of the player; the weapon is behind it in the world.
        Static(s, "Low wall", new MeshBuilder().AddBox(new Vector3(0.85f, 0.8f, 0.55f), new Vector3(1.6f, 1.6f, 0.15f), new EngineColor(0.62f, 0.6f, 0.56f), uvPerMetre: 0.8f).ToMesh("Low wall"), plaster);

        // The player's view: a world camera and a weapon camera at the same place.
        var rig = s.CreateObject("Camera rig");
        // Both cameras are children of the rig with no offset of their own, so they share one
        // viewpoint; move the rig, not a camera, to keep them together.
        rig.Placement.Position = new Vector3(0f, 1.7f, 0f);
        rig.Placement.EulerAngles = new Vector3(4f, 0f, 0f);
        var mainObj = s.CreateObject("Main Camera", rig.Placement);
        mainObj.Tag = Engine.Rendering.Camera.MainCameraTag;
        var main = mainObj.AddComponent<Engine.Rendering.Camera>();
        main.NearClipPlane = 0.22f;
        main.FarClipPlane = 400f;
        // Everything except the weapon's layer, which is left to the second camera.
        main.CullingMask = ~(1 << WeaponLayer);
        // Layer 0 is cut off at 160 m, well short of the far plane. Fog is already complete at 120
        // m, so nothing is seen to vanish; keep this distance beyond the fog's end.
        main.LayerCullDistances[0] = 160f;
        var weaponCamObj = s.CreateObject("Weapon Camera", rig.Placement);
        var weaponCam = weaponCamObj.AddComponent<Engine.Rendering.Camera>();
        weaponCam.Depth = 1f;
        // Keeps the world picture but forgets its depth, so the low wall at z 0.55 can't hide the
        // weapon at about 0.9. The higher Depth above makes this camera draw second, which this
        // depends on.
        weaponCam.ClearFlags = CameraClearFlags.DepthOnly;
        weaponCam.CullingMask = 1 << WeaponLayer;
        weaponCam.NearClipPlane = 0.05f;
        weaponCam.FarClipPlane = 10f;
        if (oneCamera)
        {
            // With one camera, weapon and wall share a depth buffer, so the wall hides the weapon
            // as it would in the world.
            main.CullingMask = ~0;
            weaponCam.Enabled = false;
        }

        // Hangs from the weapon camera's object, so the offsets below are relative to the view:
        // right, down and forward. This holds with oneCamera too, where only the camera component
        // is off.
        var gun = s.CreateObject("Weapon", weaponCamObj.Placement);
        gun.Layer = WeaponLayer;
        gun.Placement.LocalPosition = new Vector3(0.32f, -0.3f, 0.9f);
        gun.Placement.LocalEulerAngles = new Vector3(0f, -4f, 0f);
        // Four overlapping boxes in one mesh, with z as the muzzle direction: the body ends at
        // 0.21 and the barrel starts at 0.20, so no gap shows.
        var gunMesh = new MeshBuilder()
            .AddBox(new Vector3(0f, 0f, 0f), new Vector3(0.09f, 0.12f, 0.42f), new EngineColor(0.3f, 0.3f, 0.32f))
            .AddBox(new Vector3(0f, 0.02f, 0.36f), new Vector3(0.035f, 0.035f, 0.32f), new EngineColor(0.2f, 0.2f, 0.22f))
            .AddBox(new Vector3(0f, -0.12f, -0.1f), new Vector3(0.07f, 0.16f, 0.08f), new EngineColor(0.35f, 0.22f, 0.12f))
            .AddBox(new Vector3(0f, 0.08f, -0.05f), new Vector3(0.03f, 0.04f, 0.12f), new EngineColor(0.15f, 0.15f, 0.15f))
            .ToMesh("Pistol");
        var gunR = gun.AddComponent<MeshRenderer>();
        gunR.Mesh = gunMesh;
        gunR.Material = new Material("Gun metal") { Color = new EngineColor(1.3f, 1.3f, 1.3f), EmissionColor = new EngineColor(0.05f, 0.05f, 0.06f) };
    }

    /// <summary>
    /// Position defaults to the origin for meshes that already hold world coordinates; passing one
    /// as well would shift them twice. Place the object here, since static geometry is merged and
    /// later moves shouldn't be relied on.
    /// </summary>
    private static MeshRenderer Static(Scene s, string name, Engine.Rendering.Mesh mesh, Material mat, Vector3 position = default)
    {
        var o = s.CreateObject(name);
        o.Placement.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = mat;
        r.Static = true;
        return r;
    }

    private static Texture MakeBrickTexture(GameRandom rng)
    {
        const int size = 64;
        var t = new Texture("Brick", size, size);
        for (int y = 0; y < size; y++)
        {
            int row = y / 8;
            for (int x = 0; x < size; x++)
            {
                // Bricks are 16 by 8 pixels and odd rows shift by half a brick. At x 8, row 0
                // gives 8, a brick, and row 1 gives 16 % 16 = 0, a joint. Since 64 is a multiple
                // of 16 both ways, the pattern repeats without a seam.
                int shifted = (x + (row % 2) * 8) % 16;
                bool mortar = y % 8 == 0 || shifted == 0;
                float n = rng.Range(-0.06f, 0.06f);
                // Joints come out between 0.59 and 0.65 and bricks between 0.86 and 0.98, so
                // neither passes 1. The noise is drawn for joints too, which keeps the count at
                // one draw per pixel.
                float v = mortar ? 0.62f + n * 0.5f : 0.92f + n;
                t.SetPixel(x, y, new EngineColor(v, v * 0.97f, v * 0.94f));
            }
        }
        t.MarkChanged();
        return t;
    }

    private static Texture MakeNoEntryTexture()
    {
        const int size = 64;
        var t = new Texture("No entry", size, size) { Repeat = false };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Measuring from pixel centres gives -31.5 to 31.5, so the sign is symmetrical.
                float dx = x + 0.5f - size / 2f, dy = y + 0.5f - size / 2f;
                float r = MathF.Sqrt(dx * dx + dy * dy) / (size / 2f);
                // Limits of 5.76 and 20.48 pixels from the centre give a bar 12 rows high and 40
                // columns wide.
                bool bar = MathF.Abs(dy) < size * 0.09f && MathF.Abs(dx) < size * 0.32f;
                // The order matters: outside the disc, then rim, then bar, then red. A corner
                // pixel has r of about 1.39 and is clear.
                var c = r > 1f ? EngineColor.Clear : r > 0.92f ? new EngineColor(0.95f, 0.95f, 0.95f) : bar ? EngineColor.White : new EngineColor(0.8f, 0.05f, 0.05f);
                t.SetPixel(x, y, c);
            }
        }
        t.MarkChanged();
        return t;
    }

    private static Texture MakeNoiseTexture(GameRandom rng, string name, float level, float spread)
    {
        const int size = 64;
        var t = new Texture(name, size, size);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // For the asphalt, 0.3 with a spread of 0.06 gives 0.24 to 0.36; the blue channel
                // is then raised by 5% for a cooler grey.
                float v = level + rng.Range(-spread, spread);
                t.SetPixel(x, y, new EngineColor(v, v, v * 1.05f));
            }
        }
        t.MarkChanged();
        return t;
    }

    /// <summary>Where the caption is drawn, in render pixels from the bottom-left corner (the smoke check looks there).</summary>
    public const int CaptionWidth = 470, CaptionHeight = 58, CaptionMargin = 6;

    /// <summary>The caption in the bottom-left corner: what this is, and the frame's figures.</summary>
    public static void DrawCaption(AppHost app, Rendering.SceneRenderer renderer)
    {
        // Raylib counts y from the top, so the bottom margin is taken off the screen height. At a
        // height of 720 the text starts at y 662 and the box covers 656 to 714. The 8 and 6 are
        // padding, taken off again for the rectangle.
        int x = CaptionMargin + 8, y = app.Services.ScreenHeight - CaptionMargin - CaptionHeight + 6;
        Raylib.DrawRectangle(x - 8, y - 6, CaptionWidth, CaptionHeight, new Raylib_cs.Color(12, 14, 18, 190));
        Raylib.DrawText("GRIM QUARTER - renderer test scene", x, y, 20, new Raylib_cs.Color(240, 236, 220, 255));
        Raylib.DrawText($"{Raylib.GetFPS()} fps   {renderer.DrawCalls} draw calls   {renderer.Triangles} triangles", x, y + 28, 16, new Raylib_cs.Color(200, 200, 190, 255));
        _ = app;
    }
}
