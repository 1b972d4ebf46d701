using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Rendering;

namespace GrimQuarter.Game.World;

/// <summary>
/// The look of a blast: a burst of bright fire sprites, a cloud of smoke and one short flash of
/// light. One of these serves the scene; a blast moves it to its centre. The flash is a single
/// light, so chain reactions never add more than one.
/// </summary>
public class ExplosionEffects : Behaviour
{
    public const string ObjectName = "Explosion Effects";

    public ParticleSystem? fire, smoke;
    public Light? flash;
    public int fireCount = 40, smokeCount = 18;
    public float flashLength = 0.35f, flashIntensity = 6f;

    private float flashStart = -16f;

    /// <summary>The scene's effects, made the first time a scene needs them.</summary>
    public static ExplosionEffects For(Scene scene)
    {
        var found = scene.FindComponent<ExplosionEffects>(includeInactive: true);
        return found ?? Create(scene);
    }

    public static ExplosionEffects Create(Scene scene)
    {
        var obj = scene.CreateObject(ObjectName);
        var e = obj.AddComponent<ExplosionEffects>();
        var fireObj = scene.CreateObject("Fire", obj.Placement);
        fireObj.Placement.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        var fire = e.fire = fireObj.AddComponent<ParticleSystem>();
        fire.Stop();
        fire.EmissionRate = 0f;
        fire.ShapeAngle = 360f;
        fire.ShapeRadius = 0.6f;
        fire.StartSpeed = 4f;
        fire.StartSize = 1.6f;
        fire.StartLifetime = 0.55f;
        fire.StartColor = new Color(1f, 0.62f, 0.22f, 1f);
        fire.GravityModifier = -0.3f;
        var smokeObj = scene.CreateObject("Smoke", obj.Placement);
        smokeObj.Placement.LocalRotation = fireObj.Placement.LocalRotation;
        var smoke = e.smoke = smokeObj.AddComponent<ParticleSystem>();
        smoke.Stop();
        smoke.EmissionRate = 0f;
        smoke.ShapeAngle = 120f;
        smoke.ShapeRadius = 0.8f;
        smoke.StartSpeed = 1.6f;
        smoke.StartSize = 1.8f;
        smoke.StartLifetime = 2.2f;
        smoke.StartColor = new Color(0.35f, 0.33f, 0.31f, 0.28f);
        smoke.GravityModifier = -0.08f;
        smoke.Material = new Material("Smoke", MaterialKind.Transparent);
        var flash = e.flash = obj.AddComponent<Light>();
        flash.Type = LightType.Point;
        flash.Color = new Color(1f, 0.7f, 0.35f);
        flash.Range = 14f;
        flash.Enabled = false;
        return e;
    }

    /// <summary>A blast's fire, smoke and flash at a point.</summary>
    public void ExplosionEffect(Vector3 position)
    {
        Placement.Position = position + Vector3.UnitY * 0.5f;
        fire?.Emit(fireCount);
        smoke?.Emit(smokeCount);
        flashStart = (float)Clock.Time;
        if (flash != null)
        {
            flash.Intensity = flashIntensity;
            flash.Enabled = true;
        }
    }

    protected override void OnFrame()
    {
        if (flash is not { Enabled: true })
            return;
        float t = ((float)Clock.Time - flashStart) / flashLength;
        if (t >= 1f)
            flash.Enabled = false;
        else
            flash.Intensity = flashIntensity * (1f - t);
    }
}
