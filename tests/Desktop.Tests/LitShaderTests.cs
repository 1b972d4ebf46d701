/*
 * Checks the CPU half of lighting: how many light slots are picked for an item, and the two
 * numbers that describe a light's cone. The cone is judged by its effect, so ConeFactor repeats
 * the shader's formula in C# and the test feeds it the cosines of chosen angles. A change to that
 * formula has to be made in ConeFactor too.
 */
using System.Numerics;
using GrimQuarter.Desktop.Rendering;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Engine.Testing;

namespace GrimQuarter.Desktop.Tests;

/// <summary>The lighting shader's choices made on the CPU: which compiled variant an item uses, and the spot cone it is sent.</summary>
public class LitShaderTests
{
    /// <summary>
    /// Counts between two variants round up: 5 lights take 6 slots and 7 take 8.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(5, 6)]
    [InlineData(6, 6)]
    [InlineData(7, 8)]
    [InlineData(8, 8)]
    public void An_item_gets_the_smallest_variant_that_holds_its_lights(int lights, int slots)
    {
        Assert.Equal(slots, LitShader.SlotsFor(lights));
        Assert.Contains(slots, LitShader.LightSlots);
    }

    // The shader's factor: clamp((cos - x) * y, 0, 1), smoothed.
    private static float ConeFactor(Vector2 cone, float cos)
    {
        float s = Math.Clamp((cos - cone.X) * cone.Y, 0f, 1f);
        return s * s * (3f - 2f * s);
    }

    [Fact]
    public void A_spot_fades_from_its_edge_to_the_inner_part_and_a_point_light_has_no_cone()
    {
        using var host = new TestHost();
        Light spot = null!, point = null!;
        host.Load(s =>
        {
            spot = s.CreateObject("Spot").AddComponent<Light>();
            spot.Type = LightType.Spot;
            spot.SpotAngle = 60f;
            point = s.CreateObject("Point").AddComponent<Light>();
            point.Type = LightType.Point;
        });
        var cone = LitShader.Cone(spot);
        float Cos(float degrees) => MathF.Cos(degrees * MathF.PI / 180f);
        Assert.Equal(0f, ConeFactor(cone, Cos(31f)));          // outside the 30° half angle
        Assert.Equal(0f, ConeFactor(cone, Cos(30f)), 3);
        // cos 27° = 0.891 lies about 0.53 of the way from cos 30° = 0.866 to cos 24° = 0.914,
        // which smooths to about 0.54.
        Assert.InRange(ConeFactor(cone, Cos(27f)), 0.05f, 0.95f);
        Assert.Equal(1f, ConeFactor(cone, Cos(24f)), 3);       // inner 80 %
        Assert.Equal(1f, ConeFactor(cone, 1f));

        // Even at cos -1, straight behind the light, the factor must stay 1.
        var none = LitShader.Cone(point);
        foreach (float c in new[] { -1f, 0f, 0.5f, 1f })
            Assert.Equal(1f, ConeFactor(none, c));
    }
}
