using GrimQuarter.Engine.Rendering;

namespace GrimQuarter.Engine;

public sealed partial class Scene
{
    /// <summary>This scene's fog, ambient light and sky.</summary>
    public RenderSettings RenderSettings { get; } = new();

    /// <summary>The first enabled, active camera tagged "MainCamera", or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            var cams = ComponentsOfType<Camera>();
            for (int i = 0; i < cams.Count; i++)
            {
                var c = cams[i];
                if (!c.IsDestroyed && c.IsActiveAndEnabled && c.Object.CompareTag(Camera.MainCameraTag))
                    return c;
            }
            return null;
        }
    }

    /// <summary>The sun: the one set in the render settings, or the brightest enabled directional light.</summary>
    public Light? Sun
    {
        get
        {
            var set = RenderSettings.Sun;
            if (set != null && !set.IsDestroyed && set.IsActiveAndEnabled)
                return set;
            Light? best = null;
            var lights = ComponentsOfType<Light>();
            for (int i = 0; i < lights.Count; i++)
            {
                var l = lights[i];
                if (l.Type == LightType.Directional && !l.IsDestroyed && l.IsActiveAndEnabled && (best == null || l.Intensity > best.Intensity))
                    best = l;
            }
            return best;
        }
    }
}
