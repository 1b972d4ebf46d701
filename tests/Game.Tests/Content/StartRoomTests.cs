using System.Numerics;
using GrimQuarter.Game.Content;
using GrimQuarter.Game.Scenes.Districts;

namespace GrimQuarter.Game.Tests.Content;

public class StartRoomTests
{
    /// <summary>
    /// A player who presses ok and holds forward walks off: nothing low (a parked car, a crate, a
    /// bench) stands across his path in the first few metres. The view test looks at eye height and
    /// sees over a car's roof, so this one looks at knee and hip height, over the body's width.
    /// </summary>
    [Fact]
    public void Every_mission_start_has_room_to_walk_ahead()
    {
        var wrong = new List<string>();
        foreach (int env in new[] { 1, 2, 3 })
        {
            var g = DistrictGeometry.Compile(DistrictCatalog.Layout(env));
            foreach (var site in g.Layout.Missions)
            {
                float yaw = site.Start.Yaw * MathF.PI / 180f;
                var ahead = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
                var side = new Vector3(ahead.Z, 0f, -ahead.X);
                var hit = Blocked(g, site.Start.Position, ahead, side);
                if (hit is { } d)
                    wrong.Add($"mission {site.Mission}: start {site.Start.Position} yaw {site.Start.Yaw} is blocked {d:0.0} m ahead");
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    private const float Room = 4f, HalfWidth = 0.35f;

    private static float? Blocked(DistrictGeometry g, Vector3 start, Vector3 ahead, Vector3 side)
    {
        for (float d = 0.25f; d <= Room; d += 0.25f)
        {
            foreach (float h in new[] { 0.45f, 1.0f })
            {
                foreach (float s in new[] { -HalfWidth, 0f, HalfWidth })
                {
                    var p = start + ahead * d + side * s + new Vector3(0f, h, 0f);
                    if (g.Colliders.Any(c => StartHeadingTests.Blocks(c, p)))
                        return d;
                }
            }
        }
        return null;
    }
}
