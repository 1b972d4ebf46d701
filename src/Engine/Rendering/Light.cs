using System.Numerics;

namespace GrimQuarter.Engine.Rendering;

public enum LightType { Directional, Point, Spot }

/// <summary>
/// A light on a scene object. A directional light (the sun) shines along the object's forward
/// axis; point and spot lights fade to nothing at <see cref="Range"/>; a spot light's cone is
/// <see cref="SpotAngle"/> degrees wide around forward. Disabled or inactive lights give no light.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;

    /// <summary>Full cone angle in degrees (spot lights).</summary>
    public float SpotAngle { get; set; } = 30f;

    /// <summary>Light reaching a point from this light, before the surface's angle: 0 outside range or cone.</summary>
    public float AttenuationAt(Vector3 point)
    {
        if (Type == LightType.Directional)
            return Intensity;
        var toPoint = point - Placement.Position;
        float d = toPoint.Length();
        if (d >= Range || Range <= 0f)
            return 0f;
        float k = 1f - d / Range;
        float a = Intensity * k * k;
        if (Type == LightType.Spot && d > 1e-6f)
        {
            float cos = Vector3.Dot(toPoint / d, Placement.Forward);
            float outer = MathF.Cos(SpotAngle * 0.5f * MathF.PI / 180f);
            float inner = MathF.Cos(SpotAngle * 0.4f * MathF.PI / 180f);
            a *= GameMath.InverseLerp(outer, inner, cos);
        }
        return a;
    }
}
