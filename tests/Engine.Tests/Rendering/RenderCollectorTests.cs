/*
 * Checks what RenderCollector hands over for drawing: which cameras run, which renderers, sprites,
 * particles and lights reach a camera's list, in what order, and how static renderers are batched.
 * A test loads a scene through the host, makes a collector over it, calls BeginFrame, and then
 * collects a camera into a CameraDrawList. BeginFrame brings the camera list and static batches up
 * to date, so it has to run before they are read and again after a static renderer changes. The
 * helpers make boxes from one shared cube and cameras that stand at the origin looking along +Z,
 * so a box's Z is its distance ahead.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Engine.Testing;

namespace GrimQuarter.Engine.Tests.Rendering;

public class RenderCollectorTests
{
    private const int WeaponLayer = 8;
    /// <summary>
    /// One cube has 24 vertices and 12 triangles; the triangle and batch figures below are
    /// multiples of these.
    /// </summary>
    private static readonly Mesh Cube = MeshBuilder.Box("Cube", Vector3.One);

    /// <summary>
    /// Adds a unit cube renderer at a world position. Static ones are candidates for merging into
    /// batches, the others are listed one by one.
    /// </summary>
    private static MeshRenderer Box(Scene s, string name, Vector3 pos, Material mat, bool isStatic = false, int layer = 0)
    {
        var o = s.CreateObject(name);
        o.Layer = layer;
        o.Placement.Position = pos;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Cube;
        r.Material = mat;
        r.Static = isStatic;
        return r;
    }

    /// <summary>
    /// The camera is left unmoved and unturned. The default mask ~0 has all bits set, so it sees
    /// all layers.
    /// </summary>
    private static Camera AddCamera(Scene s, string name, float depth, int mask = ~0)
    {
        var c = s.CreateObject(name).AddComponent<Camera>();
        c.Depth = depth;
        c.CullingMask = mask;
        return c;
    }

    /// <summary>
    /// Fills a fresh list, so results from two cameras or two moments can be compared. It does not
    /// call BeginFrame; the test must have done so.
    /// </summary>
    private static CameraDrawList Collect(RenderCollector rc, Camera c)
    {
        var list = new CameraDrawList();
        rc.Collect(c, list);
        return list;
    }

    [Fact]
    public void Cameras_draw_in_depth_order_each_with_its_culling_mask()
    {
        using var host = new TestHost();
        Camera world = null!, weapon = null!, off = null!;
        var mat = new Material("M");
        MeshRenderer gun = null!;
        host.Load(s =>
        {
            // The two masks are complements: this one holds only bit 8, the main camera's all but
            // bit 8, so an object is seen by one of them and not by both.
            weapon = AddCamera(s, "Weapon camera", 1f, 1 << WeaponLayer);
            weapon.ClearFlags = CameraClearFlags.DepthOnly;
            world = AddCamera(s, "Main camera", 0f, ~(1 << WeaponLayer));
            // At depth -5 this camera would come first if disabling it did not remove it.
            off = AddCamera(s, "Off", -5f);
            Box(s, "Wall", new Vector3(0f, 0f, 3f), mat);
            gun = Box(s, "Gun", new Vector3(0.3f, -0.2f, 4f), mat, layer: WeaponLayer);
        });
        off.Enabled = false;
        var rc = new RenderCollector(host.Scene);
        rc.BeginFrame();
        // The weapon camera was created first, so creation order would give the wrong answer here;
        // depth 0 comes before depth 1.
        Assert.Equal([world, weapon], rc.Cameras);

        var main = Collect(rc, world);
        var held = Collect(rc, weapon);
        Assert.Single(main.Opaque);
        Assert.NotSame(gun.Mesh, null);
        Assert.Single(held.Opaque);
        // The wall and the gun stand in different places, so the matching matrix shows that the
        // weapon camera got the gun.
        Assert.Equal(gun.Placement.LocalToWorld, held.Opaque[0].World);
    }

    [Fact]
    public void Renderers_out_of_view_beyond_their_layers_cull_distance_or_hidden_are_skipped()
    {
        using var host = new TestHost();
        Camera cam = null!;
        var mat = new Material("M");
        MeshRenderer hidden = null!, disabled = null!;
        host.Load(s =>
        {
            cam = AddCamera(s, "Cam", 0f);
            cam.FarClipPlane = 200f;
            // Layer 5 ends at 30 although the far plane is at 200: the detail box at 20 stays and
            // the one at 40 goes.
            cam.LayerCullDistances[5] = 30f;
            Box(s, "Ahead", new Vector3(0f, 0f, 10f), mat);
            Box(s, "Behind", new Vector3(0f, 0f, -10f), mat);
            // 60 to the side at 10 ahead is about 80° off the view axis, outside the view though
            // well within the far plane.
            Box(s, "Far left", new Vector3(-60f, 0f, 10f), mat);
            Box(s, "Beyond far plane", new Vector3(0f, 0f, 250f), mat);
            Box(s, "Small detail near", new Vector3(0f, 0f, 20f), mat, layer: 5);
            Box(s, "Small detail far", new Vector3(0f, 0f, 40f), mat, layer: 5);
            hidden = Box(s, "Hidden", new Vector3(1f, 0f, 10f), mat);
            disabled = Box(s, "Disabled", new Vector3(-1f, 0f, 10f), mat);
        });
        // Two ways of hiding are covered: the whole object switched off, and only the renderer
        // disabled. Both boxes stand in view, so nothing else would cull them.
        hidden.Object.SetActive(false);
        disabled.Enabled = false;
        var rc = new RenderCollector(host.Scene);
        rc.BeginFrame();
        var list = Collect(rc, cam);
        // Left are "Ahead" and "Small detail near", two cubes of 12 triangles.
        Assert.Equal(2, list.Opaque.Count);
        Assert.Equal(24, list.TriangleCount);
    }

    [Fact]
    public void Blended_items_and_particles_come_back_to_front_and_opaque_ones_nearest_first()
    {
        using var host = new TestHost();
        Camera cam = null!;
        var glass = new Material("Glass", MaterialKind.Transparent);
        var glow = new Material("Glow", MaterialKind.Additive);
        var a = new Material("A");
        var b = new Material("B");
        host.Load(s =>
        {
            cam = AddCamera(s, "Cam", 0f);
            Box(s, "Near glass", new Vector3(0f, 0f, 5f), glass);
            Box(s, "Far glow", new Vector3(0f, 0f, 30f), glow);
            Box(s, "Mid glass", new Vector3(0f, 0f, 15f), glass);
            Box(s, "A1", new Vector3(0f, 0f, 8f), a);
            Box(s, "B1", new Vector3(0f, 0f, 9f), b);
            Box(s, "A2", new Vector3(0f, 0f, 10f), a);
            var fx = s.CreateObject("Smoke");
            fx.Placement.Position = new Vector3(0f, 0f, 20f);
            var ps = fx.AddComponent<ParticleSystem>();
            ps.EmissionRate = 0f;
            // With no start speed the particles stay at the emitter, so the system sorts at its Z
            // of 20.
            ps.StartSpeed = 0f;
            ps.Emit(3);
        });
        var rc = new RenderCollector(host.Scene);
        rc.BeginFrame();
        var list = Collect(rc, cam);
        // Distances 30, 20, 15, 5: transparent, additive and particle items share one order,
        // because blending needs what lies behind to be drawn first. The three particles make a
        // single item.
        Assert.Equal(["Far glow", "Smoke", "Mid glass", "Near glass"], list.Blended.ConvertAll(i => i.Particles != null ? "Smoke" : NameAt(host.Scene, i)));
        // The order is by distance alone, 8, 9, 10. Grouping by material would have put A2 before
        // B1.
        Assert.Equal(["A1", "B1", "A2"], list.Opaque.ConvertAll(i => NameAt(host.Scene, i)));
    }

    [Fact]
    public void Sprites_are_drawn_with_their_own_picture_tint_and_size()
    {
        using var host = new TestHost();
        Camera cam = null!;
        SpriteRenderer sprite = null!;
        var picture = new Texture("Poster", 2, 2);
        host.Load(s =>
        {
            cam = AddCamera(s, "Cam", 0f);
            var o = s.CreateObject("Poster");
            o.Placement.Position = new Vector3(0f, 1f, 6f);
            sprite = o.AddComponent<SpriteRenderer>();
            sprite.Sprite = picture;
            sprite.Color = Color.Red;
            sprite.Size = new Vector2(2f, 3f);
        });
        var rc = new RenderCollector(host.Scene);
        rc.BeginFrame();
        var list = Collect(rc, cam);
        // With no material set, the sprite counts as opaque.
        var item = Assert.Single(list.Opaque);
        Assert.Null(item.Mesh);
        Assert.Same(picture, item.Texture);
        Assert.Equal(Color.Red, item.Tint);
        // The quad's corner (0.5, 0.5) is scaled by the size (2, 3) to (1, 1.5), then moved by (0,
        // 1, 6) to (1, 2.5, 6).
        Assert.Equal(new Vector3(1f, 2.5f, 6f), Vector3.Transform(new Vector3(0.5f, 0.5f, 0f), item.World));

        // No BeginFrame follows this change or the next: Collect reads a sprite's material and
        // active state as they are at the call.
        sprite.Material = new Material("Fading", MaterialKind.Transparent);
        Assert.Single(Collect(rc, cam).Blended);
        sprite.Object.SetActive(false);
        Assert.Empty(Collect(rc, cam).Blended);
    }

    /// <summary>
    /// Draw items carry no name, so the renderer is found again by world matrix and material. This
    /// works only while no two renderers share both; a miss gives "?", which fails the caller's
    /// comparison.
    /// </summary>
    private static string NameAt(Scene s, DrawItem item)
    {
        foreach (var r in s.ComponentsOfType<MeshRenderer>())
        {
            if (r.Placement.LocalToWorld == item.World && r.Materials[0] == item.Material)
                return r.Name;
        }
        return "?";
    }

    [Fact]
    public void At_most_eight_lights_are_used_nearest_first_and_disabled_ones_never()
    {
        using var host = new TestHost();
        Camera cam = null!;
        var lights = new List<Light>();
        host.Load(s =>
        {
            cam = AddCamera(s, "Cam", 0f);
            for (int i = 0; i < 12; i++)
            {
                var o = s.CreateObject("Lamp " + i);
                // Lamps stand at Z 5, 15, 25 and so on up to 115, so their index is also their
                // order by distance.
                o.Placement.Position = new Vector3(0f, 3f, 5f + i * 10f);
                var l = o.AddComponent<Light>();
                l.Range = 6f;
                lights.Add(l);
            }
            var sun = s.CreateObject("Sun").AddComponent<Light>();
            sun.Type = LightType.Directional;
        });
        // Eleven enabled lamps remain, still more than the limit, and the second nearest is now
        // index 2 at Z 25.
        lights[1].Enabled = false;
        var rc = new RenderCollector(host.Scene);
        rc.BeginFrame();
        var list = Collect(rc, cam);
        Assert.Equal(CameraDrawList.MaxLights, list.Lights.Count);
        Assert.Same(lights[0], list.Lights[0]);
        Assert.Same(lights[2], list.Lights[1]);
        Assert.DoesNotContain(lights[1], list.Lights);
        // The directional light is handed over in its own slot.
        Assert.Equal(LightType.Directional, list.Sun!.Type);
    }

    [Fact]
    public void Each_item_is_shaded_only_by_the_lights_that_reach_it()
    {
        using var host = new TestHost();
        Camera cam = null!;
        var mat = new Material("M");
        host.Load(s =>
        {
            cam = AddCamera(s, "Cam", 0f);
            Box(s, "Near box", new Vector3(0f, 0f, 5f), mat);
            Box(s, "Far box", new Vector3(0f, 0f, 40f), mat);
            // The lamp at 6 is √(2² + 1²) ≈ 2.24 from the near box and the one at 41 equally far
            // from the far box, both inside the range of 3. The lamp at 60 reaches neither box.
            foreach (var z in new[] { 6f, 41f, 60f })
            {
                var o = s.CreateObject("Lamp");
                o.Placement.Position = new Vector3(2f, 0f, z);
                o.AddComponent<Light>().Range = 3f;
            }
        });
        var rc = new RenderCollector(host.Scene);
        rc.BeginFrame();
        var list = Collect(rc, cam);
        Assert.Equal(3, list.Lights.Count);
        // A mask bit is the light's index in this list's Lights, so the expected bit is looked up
        // rather than assumed. The count is checked first because a missing light would give index
        // -1, which C# shifts to the top bit instead of failing.
        int Bit(float z) => 1 << list.Lights.FindIndex(l => l.Placement.Position.Z == z);
        Assert.Equal(Bit(6f), list.Opaque[0].LightMask);
        Assert.Equal(Bit(41f), list.Opaque[1].LightMask);
    }

    [Fact]
    public void Static_renderers_sharing_a_material_merge_into_one_batch_per_cell()
    {
        using var host = new TestHost();
        Camera cam = null!;
        var brick = new Material("Brick");
        var stone = new Material("Stone");
        host.Load(s =>
        {
            cam = AddCamera(s, "Cam", 0f);
            // A 10 by 10 grid, X 0..9 and Z 5..14 by integer division, which fits inside one cell
            // of 50.
            for (int i = 0; i < 100; i++)
                Box(s, "Brick " + i, new Vector3(i % 10, 0f, 5f + i / 10), brick, isStatic: true);
            // These stand in the bricks' cell, so only their material keeps them in a batch of
            // their own.
            for (int i = 0; i < 20; i++)
                Box(s, "Stone " + i, new Vector3(i, 1f, 6f), stone, isStatic: true);
            Box(s, "Far brick", new Vector3(0f, 0f, 105f), brick, isStatic: true); // another cell
            Box(s, "Moving", new Vector3(0f, 2f, 7f), brick);
        });
        var rc = new RenderCollector(host.Scene, cellSize: 50f);
        rc.BeginFrame();
        var batches = rc.Batcher.Batches;
        Assert.Equal(3, batches.Count);
        // 100 cubes of 24 vertices make 2400, so merging keeps all vertices.
        Assert.Contains(batches, b => b.Material == brick && b.SourceCount == 100 && b.Mesh.Vertices.Length == 2400);
        Assert.Contains(batches, b => b.Material == stone && b.SourceCount == 20);
        Assert.Contains(batches, b => b.Material == brick && b.SourceCount == 1);
        var list = Collect(rc, cam);
        Assert.Equal(4, list.Opaque.Count); // three batches and the moving box
    }

    [Fact]
    public void Hiding_moving_or_destroying_a_static_renderer_rebuilds_only_its_cell()
    {
        using var host = new TestHost();
        var mat = new Material("M");
        var near = new List<MeshRenderer>();
        MeshRenderer far = null!;
        host.Load(s =>
        {
            // X runs 0..8 at Z 5, so the five share a cell, while the far box at Z 205 has one to
            // itself.
            for (int i = 0; i < 5; i++)
                near.Add(Box(s, "Near " + i, new Vector3(i * 2f, 0f, 5f), mat, isStatic: true));
            far = Box(s, "Far", new Vector3(0f, 0f, 205f), mat, isStatic: true);
        });
        var rc = new RenderCollector(host.Scene, cellSize: 50f);
        rc.BeginFrame();
        // The count is cumulative: the first frame builds both cells, and a change below may add
        // only one.
        Assert.Equal(2, rc.Batcher.RebuildCount);
        rc.BeginFrame();
        Assert.Equal(2, rc.Batcher.RebuildCount); // nothing changed: nothing rebuilt

        near[0].Enabled = false;
        rc.BeginFrame();
        Assert.Equal(3, rc.Batcher.RebuildCount);
        Assert.Contains(rc.Batcher.Batches, b => b.SourceCount == 4);

        // One unit up stays within the cell, so the move costs one rebuild and not two.
        near[1].Placement.Position += Vector3.UnitY;
        rc.BeginFrame();
        Assert.Equal(4, rc.Batcher.RebuildCount);

        host.Scene.Destroy(near[2].Object);
        host.Step();
        rc.BeginFrame();
        Assert.Equal(5, rc.Batcher.RebuildCount);
        // Of the five, one is disabled and one destroyed; the moved box is still in the batch.
        Assert.Contains(rc.Batcher.Batches, b => b.SourceCount == 3);
        // The far cell's batch is still there, untouched by the changes near the camera.
        Assert.Contains(rc.Batcher.Batches, b => b.SourceCount == 1 && b.Min.Z > 200f);

        // A new material changes which batch the box belongs to, so its cell is rebuilt though
        // nothing moved.
        far.Material = new Material("Other");
        rc.BeginFrame();
        Assert.Equal(6, rc.Batcher.RebuildCount);
        Assert.Contains(rc.Batcher.Batches, b => b.Material.Name == "Other");
    }

    [Fact]
    public void A_cell_with_more_vertices_than_16_bit_indices_reach_is_split()
    {
        using var host = new TestHost();
        var mat = new Material("M");
        host.Load(s =>
        {
            // 3000 cubes × 24 vertices = 72,000, more than the 65,536 that 16-bit indices can
            // address. The grid spans 24.5 by 29.5, inside one cell of 100, so only the vertex
            // limit can split it.
            for (int i = 0; i < 3000; i++)
                Box(s, "B", new Vector3(i % 50 * 0.5f, i / 50 * 0.5f, 5f), mat, isStatic: true);
        });
        var rc = new RenderCollector(host.Scene, cellSize: 100f);
        rc.BeginFrame();
        Assert.Equal(2, rc.Batcher.Batches.Count);
        Assert.All(rc.Batcher.Batches, b => Assert.True(b.Mesh.Vertices.Length <= StaticBatcher.MaxVerticesPerBatch));
        // The two counts must add up to 3000: the split neither drops a box nor draws one twice.
        Assert.Equal(3000, rc.Batcher.Batches[0].SourceCount + rc.Batcher.Batches[1].SourceCount);
    }
}
