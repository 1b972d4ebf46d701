using GrimQuarter.Engine;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Enemies;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Player;
using GrimQuarter.Game.Weapons;

namespace GrimQuarter.Game.Replays;

/// <summary>
/// One number for the state of a run that a replay must reproduce: the scene, the game clock and
/// the random source, the run state, the countdown, the player (place, view, health, weapons and
/// ammunition) and every character (place, facing, health, whether it is still about). Places are
/// rounded to millimetres, angles to about a hundredth of a degree, health to hundredths, so that
/// the number says "the same run", not "the same bits".
/// </summary>
public static class StateHash
{
    public static ulong Compute(AppHost app)
    {
        var h = new Fnv();
        var run = RunState.Of(app);
        h.Add(run.Mission);
        h.Add(run.Kills);
        h.Add(run.HeadShots);
        h.Add(run.CoinsEarned);
        h.Add(app.Random.StateDigest);
        var scene = app.CurrentScene;
        if (scene == null)
            return h.Value;
        h.Add(scene.BuildIndex);
        h.Add(scene.Name);
        h.Add(Round(app.Clock.Time, 1000.0));

        foreach (var c in scene.ComponentsOfType<LevelManager>())
        {
            if (!c.IsDestroyed)
                h.Add(Round(c.time, 1000.0));
        }
        foreach (var p in scene.ComponentsOfType<FPSPlayer>())
        {
            if (p.IsDestroyed)
                continue;
            h.Add(p.Object.ActiveInHierarchy);
            Add(ref h, p.Placement);
            h.Add(Round(p.HitPoints, 100.0));
            h.Add(p.IsDead);
        }
        if (scene.FindWithTag(Camera.MainCameraTag) is { } view)
            Add(ref h, view.Placement);
        foreach (var w in scene.ComponentsOfType<PlayerWeapons>())
        {
            if (!w.IsDestroyed)
                h.Add(w.currentWeapon);
        }
        foreach (var w in scene.ComponentsOfType<WeaponBehavior>())
        {
            if (w.IsDestroyed)
                continue;
            h.Add(w.haveWeapon);
            h.Add(w.bulletsLeft);
            h.Add(w.ammo);
        }
        foreach (var npc in scene.ComponentsOfType<AI>())
        {
            if (npc.IsDestroyed)
                continue;
            h.Add(npc.Object.ActiveInHierarchy);
            Add(ref h, npc.Placement);
        }
        foreach (var d in scene.ComponentsOfType<CharacterDamage>())
        {
            if (!d.IsDestroyed)
                h.Add(Round(d.hitPoints, 100.0));
        }
        return h.Value;
    }

    private static void Add(ref Fnv h, Placement p)
    {
        var at = p.Position;
        h.Add(Round(at.X, 1000.0));
        h.Add(Round(at.Y, 1000.0));
        h.Add(Round(at.Z, 1000.0));
        var q = p.Rotation;
        if (q.W < 0f)
            q = -q; // q and -q are the same turn
        h.Add(Round(q.X, 10000.0));
        h.Add(Round(q.Y, 10000.0));
        h.Add(Round(q.Z, 10000.0));
        h.Add(Round(q.W, 10000.0));
    }

    private static long Round(double value, double scale) =>
        double.IsFinite(value) ? (long)Math.Round(value * scale, MidpointRounding.ToEven) : long.MinValue;

    /// <summary>FNV-1a, 64 bits, fed byte by byte.</summary>
    private struct Fnv
    {
        public ulong Value;

        public Fnv() => Value = 14695981039346656037UL;

        public void Add(long v)
        {
            for (int i = 0; i < 8; i++, v >>= 8)
                Value = (Value ^ (byte)v) * 1099511628211UL;
        }

        public void Add(ulong v) => Add(unchecked((long)v));
        public void Add(int v) => Add((long)v);
        public void Add(bool v) => Add(v ? 1L : 0L);

        public void Add(string s)
        {
            foreach (char c in s)
                Add((long)c);
        }
    }
}
