/*
 * Checks triangle meshes by pure geometry and reports failures as test assertions that name the
 * mesh. One method compares the winding of each triangle with its stored normals, and the other
 * looks for holes by pairing edges. They share no state, leave the mesh unchanged and can be
 * called separately.
 */
using System.Numerics;
using GrimQuarter.Engine.Rendering;

namespace GrimQuarter.Game.Tests.Content;

/// <summary>Geometry checks shared by the content tests.</summary>
internal static class MeshChecks
{
    /// <summary>Every triangle's face normal agrees with the normals of its three vertices, and normals are unit length.</summary>
    public static void AssertWindingAndNormals(Mesh mesh)
    {
        Assert.True(mesh.Indices.Length % 3 == 0, $"{mesh.Name}: index count is not a multiple of 3");
        Assert.Equal(mesh.Vertices.Length, mesh.Normals.Length);
        Assert.Equal(mesh.Vertices.Length, mesh.UVs.Length);
        // Vertex colours are optional: either there are none or there is one for each vertex.
        Assert.True(mesh.Colors.Length == 0 || mesh.Colors.Length == mesh.Vertices.Length, $"{mesh.Name}: colour count");
        foreach (var n in mesh.Normals)
            Assert.True(MathF.Abs(n.Length() - 1f) < 1e-3f, $"{mesh.Name}: normal {n} is not unit length");
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            int ia = mesh.Indices[t], ib = mesh.Indices[t + 1], ic = mesh.Indices[t + 2];
            Assert.InRange(ia, 0, mesh.Vertices.Length - 1);
            Assert.InRange(ib, 0, mesh.Vertices.Length - 1);
            Assert.InRange(ic, 0, mesh.Vertices.Length - 1);
            var a = mesh.Vertices[ia];
            var face = Vector3.Cross(mesh.Vertices[ib] - a, mesh.Vertices[ic] - a);
            // The cross product's length is twice the triangle's area, so this skips slivers with
            // an area below about 5e-7. Their direction is unreliable, and normalising a zero
            // vector would give NaN.
            if (face.LengthSquared() < 1e-12f)
                continue;
            face = Vector3.Normalize(face);
            // A dot product of 0.05 is an angle of about 87 degrees, so smoothed normals may lean
            // far from the face but may not point to its back.
            foreach (var i in new[] { ia, ib, ic })
                Assert.True(Vector3.Dot(face, mesh.Normals[i]) > 0.05f,
                    $"{mesh.Name}: triangle {t / 3} faces {face} but vertex {i} has normal {mesh.Normals[i]}");
        }
    }

    /// <summary>
    /// Closed surface: after welding equal positions, every directed edge a→b is matched by as many
    /// b→a (so there are no holes and neighbouring triangles agree on their winding).
    /// </summary>
    public static void AssertClosed(Mesh mesh)
    {
        var ids = new Dictionary<(long, long, long), int>();
        int Id(Vector3 p)
        {
            // Positions are welded on a grid of 0.0001: x values of 1.00001 and 1.00003 both round
            // to 10000. This joins vertices that were duplicated for their normals or UVs.
            var key = ((long)MathF.Round(p.X * 1e4f), (long)MathF.Round(p.Y * 1e4f), (long)MathF.Round(p.Z * 1e4f));
            if (!ids.TryGetValue(key, out var id))
                ids.Add(key, id = ids.Count);
            return id;
        }
        var edges = new Dictionary<(int, int), int>();
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            int a = Id(mesh.Vertices[mesh.Indices[t]]), b = Id(mesh.Vertices[mesh.Indices[t + 1]]), c = Id(mesh.Vertices[mesh.Indices[t + 2]]);
            // A triangle with two corners welded together has no area left and would add an edge
            // from a point to itself.
            if (a == b || b == c || c == a)
                continue;
            // Triangles (0, 1, 2) and (2, 1, 3) share a side: the first adds 1->2 and the second
            // 2->1, so the two balance. If one were flipped, both would add the same direction.
            foreach (var e in new[] { (a, b), (b, c), (c, a) })
                edges[e] = edges.GetValueOrDefault(e) + 1;
        }
        // An empty mesh would otherwise pass, as the loop below would have nothing to compare.
        Assert.NotEmpty(edges);
        foreach (var ((a, b), n) in edges)
            Assert.True(edges.GetValueOrDefault((b, a)) == n, $"{mesh.Name}: edge {a}->{b} used {n} times but {b}->{a} {edges.GetValueOrDefault((b, a))} times");
    }
}
