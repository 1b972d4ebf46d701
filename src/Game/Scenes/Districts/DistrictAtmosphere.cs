using GrimQuarter.Engine;
using GrimQuarter.Engine.Rendering;

namespace GrimQuarter.Game.Scenes.Districts;

/// <summary>Sets a district's sun, fog and ambient light on the scene while its root is switched on.</summary>
public sealed class DistrictAtmosphere : Behaviour
{
    public DistrictLighting? lighting;
    public Light? sun;

    protected override void OnEnable()
    {
        if (lighting == null)
            return;
        var rs = Scene.RenderSettings;
        rs.Fog = lighting.Fog;
        rs.FogMode = lighting.FogMode;
        rs.FogColor = lighting.FogColor;
        rs.FogDensity = lighting.FogDensity;
        rs.FogStartDistance = lighting.FogStart;
        rs.FogEndDistance = lighting.FogEnd;
        rs.AmbientLight = lighting.Ambient;
        rs.SkyColor = lighting.Sky;
        if (sun != null)
            rs.Sun = sun;
    }
}
