using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Animation;

namespace GrimQuarter.Game.Content.Animation;

/// <summary>Small helpers that keep the clip tables short.</summary>
internal static class ClipKit
{
    public static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>Keys sampled from a periodic function over one loop; the last key repeats the first so the loop is seamless.</summary>
    public static (float, Vector3)[] Wave(float length, int samples, Func<float, Vector3> f)
    {
        var keys = new (float, Vector3)[samples + 1];
        for (int i = 0; i < samples; i++)
        {
            float t = length * i / samples;
            keys[i] = (t, f(t / length));
        }
        keys[samples] = (length, keys[0].Item2);
        return keys;
    }

    public static float Sin(float phase) => MathF.Sin(phase * MathF.Tau);
    public static float Cos(float phase) => MathF.Cos(phase * MathF.Tau);

    /// <summary>0 at the plant of a step, 1 mid-stride: two plants per loop.</summary>
    public static float Stride(float phase) => 0.5f - 0.5f * MathF.Cos(phase * 2f * MathF.Tau);

    /// <summary>An any-state transition for a trigger, always consumed (it may restart the state that plays).</summary>
    public static AnimatorTransition OnTrigger(AnimatorLayer layer, AnimatorState to, string trigger, float blend) =>
        layer.AddAnyStateTransition(to, blend).If(trigger).ToSelf();

    public static void AddTriggers(AnimatorController c, IEnumerable<string> names)
    {
        foreach (var n in names)
        {
            if (c.FindParameter(n) == null)
                c.AddTrigger(n);
        }
    }

    public static float Deg(float degrees) => degrees * GameMath.Deg2Rad;
}
