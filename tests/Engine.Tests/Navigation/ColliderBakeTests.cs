using System.Numerics;
using GrimQuarter.Engine.Navigation;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Engine.Testing;

namespace GrimQuarter.Engine.Tests.Navigation;

public class ColliderBakeTests
{
    private static SceneObject Solid<T>(Scene s, string name, Vector3 position, Vector3 size, int layer = 0) where T : Collider, new()
    {
        var o = s.CreateObject(name);
        o.Layer = layer;
        o.Placement.Position = position;
        var c = o.AddComponent<T>();
        if (c is BoxCollider box)
            box.Size = size;
        return o;
    }

    /// <summary>A street: the floor, a wall across it with a gap, and things that must or must not matter.</summary>
    private static void Street(Scene s)
    {
        Solid<BoxCollider>(s, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        // A wall across the street at z 0 from x −20 to 2; the way round is at x > 2.
        Solid<BoxCollider>(s, "Wall", new Vector3(-9f, 1.5f, 0f), new Vector3(22f, 3f, 0.4f));
        // A crate on a dynamic body, a trigger volume and a character capsule stand in the gap: none of them is baked.
        var crate = Solid<BoxCollider>(s, "Crate", new Vector3(5f, 0.5f, 0f), Vector3.One);
        crate.AddComponent<PhysicsBody>();
        Solid<BoxCollider>(s, "Zone", new Vector3(8f, 1f, 0f), new Vector3(2f, 2f, 2f)).GetComponent<BoxCollider>()!.IsTrigger = true;
        Solid<CapsuleCollider>(s, "Zombie", new Vector3(11f, 1f, 0f), Vector3.Zero, layer: 13);
        // A parked car on another layer: in the way, never stood on.
        var car = Solid<BoxCollider>(s, "Car", new Vector3(-5f, 0.7f, 8f), new Vector3(2f, 1.4f, 4.5f), layer: 9);
        car.Placement.Rotation = GameMath.Euler(0f, 30f, 0f);
        // A low stage built from a mesh: two triangles at 0.3 m.
        var stage = s.CreateObject("Stage");
        stage.Placement.Position = new Vector3(10f, 0.3f, 10f);
        var quad = new Mesh("stage")
        {
            Vertices = [new(-2f, 0f, -2f), new(-2f, 0f, 2f), new(2f, 0f, 2f), new(2f, 0f, -2f)],
            Indices = [0, 1, 2, 0, 2, 3],
        };
        stage.AddComponent<MeshCollider>().Mesh = quad;
        // Taken in play (a pickup): kept out of the bake.
        Solid<BoxCollider>(s, "Pickup", new Vector3(14f, 0.5f, 0f), Vector3.One).GetComponent<BoxCollider>()!.ShapesNavigation = false;
        // Switched off: not baked.
        var hidden = Solid<BoxCollider>(s, "HiddenWall", new Vector3(0f, 1.5f, -8f), new Vector3(40f, 3f, 0.4f));
        hidden.SetActive(false);
    }

    [Fact]
    public void The_mesh_is_baked_from_the_scenes_static_colliders()
    {
        using var host = new TestHost();
        host.Load(Street);
        var mesh = host.Scene.Navigation.Mesh;

        Assert.True(mesh.IsOnMesh(new Vector3(-10f, 0f, -5f), 0.01f));
        Assert.False(mesh.IsOnMesh(new Vector3(-10f, 3f, 0f), 0.3f));           // the wall
        Assert.True(mesh.IsOnMesh(new Vector3(5f, 0f, 0f), 0.01f));             // crate on a body
        Assert.True(mesh.IsOnMesh(new Vector3(8f, 0f, 0f), 0.01f));             // trigger
        Assert.True(mesh.IsOnMesh(new Vector3(11f, 0f, 0f), 0.01f));            // character layer
        Assert.False(mesh.IsOnMesh(new Vector3(-5f, 1.4f, 8f), 0.3f));          // car roof
        Assert.False(mesh.IsOnMesh(new Vector3(-5f, 0f, 8f), 0.3f));            // under the car
        Assert.True(mesh.IsOnMesh(new Vector3(10f, 0.3f, 10f), 0.01f));         // mesh stage
        Assert.True(mesh.IsOnMesh(new Vector3(0f, 0f, -8f), 0.01f));            // inactive wall
        Assert.True(mesh.IsOnMesh(new Vector3(14f, 0f, 0f), 0.01f));            // pickup

        var path = new NavigationPath();
        Assert.Equal(PathStatus.Complete, mesh.FindPath(new Vector3(-10f, 0f, -5f), new Vector3(-10f, 0f, 5f), path));
        Assert.True(path.Corners.ToArray().Max(c => c.X) > 2f);
        Assert.Equal(PathStatus.Complete, mesh.FindPath(new Vector3(-10f, 0f, -5f), new Vector3(10f, 0.3f, 10f), path));
        Assert.Equal(0.3f, path.End.Y, 3);
    }

    [Fact]
    public void An_agent_in_a_collider_scene_walks_round_the_wall_and_the_car()
    {
        using var host = new TestHost();
        PathAgent agent = null!;
        host.Load(s =>
        {
            Street(s);
            var npc = s.CreateObject("Npc");
            npc.Placement.Position = new Vector3(-10f, 0f, -5f);
            agent = npc.AddComponent<PathAgent>();
            agent.Speed = 6f;
        });
        host.Step();
        var goal = new Vector3(-5f, 0f, 12f);

        Assert.True(agent.SetDestination(goal));
        Assert.True(host.StepUntil(() => !agent.HasPath, 900));

        Assert.True(Vector2.Distance(new(agent.Position.X, agent.Position.Z), new(goal.X, goal.Z)) < 0.1f);
        Assert.True(host.Scene.Navigation.Mesh.IsOnMesh(agent.Position, 0.01f));
    }

    [Fact]
    public void Terrain_is_baked_from_its_height_map_with_gentle_slopes_walkable_and_cliffs_not()
    {
        using var host = new TestHost();
        Terrain terrain = null!;
        host.Load(s =>
        {
            var o = s.CreateObject("Terrain");
            o.Placement.Position = new Vector3(-10f, 0f, -10f);
            terrain = o.AddComponent<Terrain>();
            // Along x: a 10° slope for the first 12 m, then a 70° cliff two metres wide, then flat.
            const int N = 21;
            var h = new float[N * N];
            for (int z = 0; z < N; z++)
            {
                for (int x = 0; x < N; x++)
                {
                    float wx = x;
                    float y = MathF.Min(wx, 12f) * MathF.Tan(10f * MathF.PI / 180f);
                    if (wx > 12f)
                        y += MathF.Min(wx - 12f, 2f) * MathF.Tan(70f * MathF.PI / 180f);
                    h[z * N + x] = y / 10f;
                }
            }
            terrain.SetHeights(N, h, new Vector3(20f, 10f, 20f));
        });
        var mesh = host.Scene.Navigation.Mesh;

        var onSlope = new Vector3(-4f, 0f, 0f);
        Assert.True(mesh.FindNearest(onSlope with { Y = 2f }, 2.5f, out var p));
        Assert.Equal(terrain.SampleHeight(onSlope), p.Position.Y, 1);
        Assert.False(mesh.IsOnMesh(new Vector3(3f, terrain.SampleHeight(new Vector3(3f, 0f, 0f)), 0f), 0.2f));
        var path = new NavigationPath();
        Assert.Equal(PathStatus.Complete, mesh.FindPath(new Vector3(-9f, 0f, -5f), new Vector3(1f, terrain.SampleHeight(new Vector3(1f, 0f, 5f)), 5f), path));
        Assert.Equal(PathStatus.Partial, mesh.FindPath(new Vector3(-9f, 0f, -5f), new Vector3(8f, terrain.SampleHeight(new Vector3(8f, 0f, 5f)), 5f), path));
    }
}
