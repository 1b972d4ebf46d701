/*
 * Checks that hosts loading equal navigation shapes get one and the same mesh object, and that
 * shifting one scene's mesh ends the sharing for that scene alone. Layout builds a fresh list per
 * call and Host loads it into a new TestHost, so sharing can only come from the shapes' values.
 * The post positions must stay unique to their test, because a mesh baked earlier in the process
 * would be reused and upset the count of bakes.
 */
using System.Numerics;
using GrimQuarter.Engine.Navigation;
using GrimQuarter.Engine.Testing;

namespace GrimQuarter.Engine.Tests.Navigation;

public class BakeSharingTests
{
    /// <summary>A layout no other test bakes: the L wall with a post at a place of its own.</summary>
    private static List<NavigationShape> Layout(float post)
    {
        // LWall returns a new list on each call, so adding the post changes no other caller's
        // layout.
        var shapes = Layouts.LWall();
        shapes.Add(Layouts.Wall(post, -10f, post + 0.5f, -9.5f));
        return shapes;
    }

    private static TestHost Host(List<NavigationShape> shapes)
    {
        var host = new TestHost();
        host.Load(s => s.Navigation.ExtraShapes.AddRange(shapes));
        return host;
    }

    [Fact]
    public void Hosts_on_several_threads_share_one_bake_of_the_same_shapes_and_find_the_same_paths()
    {
        const int Threads = 4;
        var hosts = new TestHost[Threads];
        var meshes = new NavigationMesh[Threads];
        var corners = new Vector3[Threads][];
        using var start = new Barrier(Threads);
        var workers = new Thread[Threads];
        for (int t = 0; t < Threads; t++)
        {
            // The lambda needs its own copy: t is one variable for the whole loop and moves on
            // while the threads start.
            int i = t;
            workers[i] = new Thread(() =>
            {
                hosts[i] = Host(Layout(7.31f));
                // Loading is done before the barrier, so the four reads of Mesh come as close
                // together as possible.
                start.SignalAndWait();
                meshes[i] = hosts[i].Scene.Navigation.Mesh;
                var path = new NavigationPath();
                // Searches on the one mesh at the same time, each into its own path.
                for (int k = 0; k < 200; k++)
                    Assert.Equal(PathStatus.Complete, meshes[i].FindPath(new Vector3(-2f, 0f, 4f), new Vector3(-2f, 0f, -4f), path));
                corners[i] = path.Corners.ToArray();
            });
            workers[i].Start();
        }
        foreach (var w in workers)
            w.Join();
        try
        {
            Assert.All(meshes, m => Assert.Same(meshes[0], m));
            Assert.All(corners, c => Assert.Equal(corners[0], c));
            Assert.True(corners[0].Min(c => c.X) < -6f); // round the end of the wall
            // Exactly one host may have logged the bake; the other three got the finished mesh.
            Assert.Single(hosts, h => h.LogSink.Contains(LogLevel.Info, "Baked"));

            // One shape more is another bake.
            using var other = Host(Layout(7.32f));
            Assert.NotSame(meshes[0], other.Scene.Navigation.Mesh);
        }
        finally
        {
            foreach (var h in hosts)
                h.Dispose();
        }
    }

    [Fact]
    public void A_re_centred_scene_moves_its_own_copy_and_leaves_the_shared_mesh_where_it_was()
    {
        using var a = Host(Layout(-8.77f));
        using var b = Host(Layout(-8.77f));
        var shared = a.Scene.Navigation.Mesh;
        Assert.Same(shared, b.Scene.Navigation.Mesh);

        a.Scene.Navigation.Shift(new Vector3(100f, 0f, 0f));

        Assert.NotSame(shared, a.Scene.Navigation.Mesh);
        // The ground spans x −20 to 20, so after the shift x 90 is where −10 was.
        Assert.True(a.Scene.Navigation.Mesh.IsOnMesh(new Vector3(90f, 0f, 4f), 0.01f));
        Assert.True(b.Scene.Navigation.Mesh.IsOnMesh(new Vector3(-10f, 0f, 4f), 0.01f));
        Assert.False(b.Scene.Navigation.Mesh.IsOnMesh(new Vector3(90f, 0f, 4f), 0.5f));
    }
}
