using System.Numerics;
using GrimQuarter.Game.Content;
using GrimQuarter.Game.Scenes.Districts;

namespace GrimQuarter.Game.Tests.Content;

public class StartHeadingTests
{
    private static readonly Lazy<DistrictGeometry[]> Compiled = new(() => [.. new[] { 1, 2, 3 }.Select(n => DistrictGeometry.Compile(DistrictCatalog.Layout(n)))]);

    /// <summary>
    /// A player who presses ok should look toward the fight, not at a wall with the enemies behind
    /// his shoulder: the middle of the enemy spots lies within 60 degrees of the start's view, and the
    /// view runs down an open street.
    /// </summary>
    [Fact]
    public void Every_mission_starts_looking_toward_its_enemies()
    {
        var wrong = new List<string>();
        for (int env = 1; env <= 3; env++)
        {
            var g = Compiled.Value[env - 1];
            foreach (var site in g.Layout.Missions)
            {
                if (site.EnemySpots.Count == 0)
                    continue;
                var centre = site.EnemySpots.Aggregate(Vector3.Zero, (a, p) => a + p) / site.EnemySpots.Count;
                var to = centre - site.Start.Position;
                float yaw = site.Start.Yaw * MathF.PI / 180f;
                float off = MathF.Abs(AngleDiff(MathF.Atan2(to.X, to.Z), yaw)) * 180f / MathF.PI;
                if (off > 60f)
                    wrong.Add($"mission {site.Mission}: start yaw {site.Start.Yaw}, enemies {off:0} degrees off the view");
                // ... and down an open view: no wall or fence at eye height within the first 20 m
                // (a corner building across a crossing stands 10-15 m off), unless the enemies are on
                // that very building (a rooftop).
                var ahead = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
                for (float d = 0.5f; d < OpenView; d += 0.5f)
                {
                    var eye = site.Start.Position + new Vector3(0f, 1.6f, 0f) + ahead * d;
                    if (g.Colliders.Any(c => Blocks(c, eye) && !site.EnemySpots.Any(e => Under(c, e))))
                    {
                        wrong.Add($"mission {site.Mission}: start yaw {site.Start.Yaw} looks at a wall {d:0.0} m ahead (enemies at {centre - site.Start.Position})");
                        break;
                    }
                }
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    private const float OpenView = 20f;

    /// <summary>An enemy spot on top of the collider (within its footprint, at or above its top).</summary>
    private static bool Under(ColliderSpec c, Vector3 spot)
    {
        var local = Vector3.Transform(spot - c.Centre, Quaternion.Inverse(c.Rotation));
        var half = c.Size * 0.5f;
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Z) <= half.Z && local.Y >= half.Y - 0.5f;
    }

    /// <summary>A solid box of the district holds the point (triggers and other shapes do not).</summary>
    internal static bool Blocks(ColliderSpec c, Vector3 p)
    {
        if (c.IsTrigger || c.Shape != ColliderShape.Box)
            return false;
        var local = Vector3.Transform(p - c.Centre, Quaternion.Inverse(c.Rotation));
        var half = c.Size * 0.5f;
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z;
    }

    private static float AngleDiff(float a, float b)
    {
        float d = (a - b) % (2f * MathF.PI);
        if (d > MathF.PI) d -= 2f * MathF.PI;
        if (d < -MathF.PI) d += 2f * MathF.PI;
        return d;
    }
}
