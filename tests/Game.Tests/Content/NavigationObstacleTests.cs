using System.Numerics;
using GrimQuarter.Engine.Navigation;
using GrimQuarter.Game.Scenes.Districts;

namespace GrimQuarter.Game.Tests.Content;

/// <summary>
/// Enemies path round cars and the park's pool, never over a roof or through the water: the mesh
/// the game bakes for a district has nothing on a car's roof or under a pool's surface, and a path
/// from one side to the other keeps out of their footprints.
/// </summary>
public class NavigationObstacleTests
{
    /// <summary>A piece's footprint on the ground: centre, half sizes along its own X and Z, yaw.</summary>
    private readonly record struct Footprint(string What, Vector3 Centre, Vector2 Half, float Yaw, float Top)
    {
        public bool Contains(Vector3 p, float inset)
        {
            float a = -Yaw * MathF.PI / 180f;
            var d = new Vector2(p.X - Centre.X, p.Z - Centre.Z);
            var local = new Vector2(d.X * MathF.Cos(a) + d.Y * MathF.Sin(a), -d.X * MathF.Sin(a) + d.Y * MathF.Cos(a));
            return MathF.Abs(local.X) < Half.X - inset && MathF.Abs(local.Y) < Half.Y - inset;
        }

        /// <summary>A point out from the piece along its own Z (long) axis, or X for side = true.</summary>
        public Vector3 Out(float distance, bool side)
        {
            var axis = side ? new Vector3(1f, 0f, 0f) : new Vector3(0f, 0f, 1f);
            var turned = Vector3.Transform(axis, Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * MathF.PI / 180f));
            return Centre + turned * distance;
        }
    }

    private static IEnumerable<Footprint> Obstacles(int district)
    {
        foreach (var p in DistrictCatalog.Layout(district).Pieces)
        {
            switch (p.Kind)
            {
                case PieceKind.Car:
                    yield return new Footprint($"car at {p.Position}", p.Position, new Vector2(0.9f, 2.15f), p.Yaw, 1.55f);
                    break;
                case PieceKind.Van:
                    yield return new Footprint($"van at {p.Position}", p.Position + Vector3.Transform(new Vector3(0f, 0f, -0.05f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, p.Yaw * MathF.PI / 180f)), new Vector2(1f, 2.55f), p.Yaw, 2.5f);
                    break;
                case PieceKind.Pool:
                    yield return new Footprint($"pool at {p.Position}", p.Position, new Vector2(p.Size.X / 2f, p.Size.Z / 2f), p.Yaw, -p.Size.Y);
                    break;
            }
        }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 2)]
    [InlineData(12, 3)]
    public void Paths_go_round_cars_and_the_pool_and_nothing_of_the_mesh_lies_on_a_roof_or_under_water(int mission, int district)
    {
        using var f = new Flow.MissionFixture(mission);
        f.Host.Step();
        var mesh = f.Scene.Navigation.Mesh;
        var path = new NavigationPath();
        var wrong = new List<string>();
        var obstacles = Obstacles(district).ToList();
        Assert.NotEmpty(obstacles);
        foreach (var o in obstacles)
        {
            // On the roof, or on the pool's floor and half-way up its water.
            var top = o.Centre with { Y = o.Centre.Y + o.Top };
            if (mesh.FindNearest(top, 0.3f, out var on))
                wrong.Add($"{o.What}: mesh at {on.Position}");
            if (o.Top < 0f && mesh.FindNearest(o.Centre with { Y = o.Centre.Y + o.Top / 2f }, 1f, out on))
                wrong.Add($"{o.What}: mesh in the water at {on.Position}");

            // Across it, end to end and side to side, from ground a little beyond it.
            foreach (bool side in new[] { false, true })
            {
                float reach = (side ? o.Half.X : o.Half.Y) + 2.2f;
                var from = o.Out(-reach, side);
                var to = o.Out(reach, side);
                if (!mesh.FindNearest(from, 0.6f, out var a) || !mesh.FindNearest(to, 0.6f, out var b) || o.Contains(a.Position, 0f) || o.Contains(b.Position, 0f))
                    continue; // against a wall or a kerb on that side: nothing to cross from
                if (mesh.FindPath(a.Position, b.Position, path) == PathStatus.Invalid)
                    continue;
                var corners = path.Corners;
                for (int i = 0; i + 1 < corners.Length; i++)
                {
                    for (float t = 0f; t <= 1f; t += 0.02f)
                    {
                        var p = Vector3.Lerp(corners[i], corners[i + 1], t);
                        if (o.Contains(p, 0.15f))
                        {
                            wrong.Add($"{o.What}: the path {(side ? "across" : "along")} it runs through {p}");
                            i = corners.Length;
                            break;
                        }
                    }
                }
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
