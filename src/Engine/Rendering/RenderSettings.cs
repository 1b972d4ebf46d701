namespace GrimQuarter.Engine.Rendering;

public enum FogMode
{
    /// <summary>From none at the start distance to full at the end distance.</summary>
    Linear,
    /// <summary>1 − e^(−density · distance).</summary>
    Exponential,
    /// <summary>1 − e^(−(density · distance)²).</summary>
    ExponentialSquared,
}

/// <summary>A scene's fog, ambient light and sky colour; read by the renderer every frame.</summary>
public sealed class RenderSettings
{
    public bool Fog { get; set; }
    public FogMode FogMode { get; set; } = FogMode.ExponentialSquared;
    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);
    public float FogDensity { get; set; } = 0.01f;
    public float FogStartDistance { get; set; }
    public float FogEndDistance { get; set; } = 300f;

    /// <summary>Light every lit surface gets from all sides.</summary>
    public Color AmbientLight { get; set; } = new(0.2f, 0.2f, 0.2f);

    /// <summary>What a camera that clears to the sky shows behind everything.</summary>
    public Color SkyColor { get; set; } = new(0.45f, 0.55f, 0.7f);

    /// <summary>The directional light used as the sun; when unset, the brightest enabled directional light.</summary>
    public Light? Sun { get; set; }

    /// <summary>How much fog covers a surface at that distance from the camera, 0..1 (0 with fog off).</summary>
    public float FogFactor(float distance)
    {
        if (!Fog)
            return 0f;
        return FogMode switch
        {
            FogMode.Linear => FogEndDistance <= FogStartDistance
                ? (distance >= FogEndDistance ? 1f : 0f)
                : GameMath.Clamp01((distance - FogStartDistance) / (FogEndDistance - FogStartDistance)),
            FogMode.Exponential => 1f - MathF.Exp(-FogDensity * MathF.Max(0f, distance)),
            _ => 1f - MathF.Exp(-MathF.Pow(FogDensity * MathF.Max(0f, distance), 2f)),
        };
    }

    /// <summary>Copies every setting (used to save and restore a scene's look, e.g. under water).</summary>
    public void CopyFrom(RenderSettings other)
    {
        Fog = other.Fog;
        FogMode = other.FogMode;
        FogColor = other.FogColor;
        FogDensity = other.FogDensity;
        FogStartDistance = other.FogStartDistance;
        FogEndDistance = other.FogEndDistance;
        AmbientLight = other.AmbientLight;
        SkyColor = other.SkyColor;
        Sun = other.Sun;
    }
}
