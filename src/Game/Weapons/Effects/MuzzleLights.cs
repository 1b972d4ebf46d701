using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Rendering;

namespace GrimQuarter.Game.Weapons;

/// <summary>
/// The few short-lived lights that muzzle flashes and blasts may borrow. Every light that reaches
/// a draw costs pixel work, so their number is capped (scene data) and each lives only a moment;
/// the flash sprite does the rest. A new flash takes the oldest light when all are lit.
/// </summary>
public sealed class MuzzleLights : Behaviour
{
    public Color color = new(1f, 0.78f, 0.45f);
    public float intensity = 2.2f;
    public float range = 7f;
    public float life = 0.06f;

    /// <summary>The lights, made by the scene; their number is the cap.</summary>
    public readonly List<Light> lights = [];

    private double[] litAt = [];

    /// <summary>Lights lit now.</summary>
    public int LitCount { get; private set; }

    public void Flash(Vector3 position, float strength = 1f, float? reach = null)
    {
        if (lights.Count == 0)
            return;
        if (litAt.Length != lights.Count)
            litAt = new double[lights.Count];
        int pick = 0;
        for (int i = 1; i < lights.Count; i++)
        {
            if (litAt[i] < litAt[pick])
                pick = i;
        }
        var l = lights[pick];
        litAt[pick] = Clock.Time;
        l.Placement.Position = position;
        l.Color = color;
        l.Intensity = intensity * strength;
        l.Range = reach ?? range;
        l.Enabled = true;
    }

    protected override void OnLateFrame()
    {
        int lit = 0;
        double now = Clock.Time;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.Enabled)
                continue;
            double age = now - (i < litAt.Length ? litAt[i] : 0);
            if (age > life)
            {
                l.Enabled = false;
                continue;
            }
            lit++;
        }
        LitCount = lit;
    }
}
