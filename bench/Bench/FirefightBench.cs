using System.Diagnostics;
using System.Globalization;
using GrimQuarter.Engine.Testing;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Scenes;
using GrimQuarter.Game.Scenes.Gameplay;
using GrimQuarter.Game.Weapons;

namespace GrimQuarter.Bench;

/// <summary>
/// A sustained firefight: the AK-47 held on automatic for 60 s of game time, swinging along the
/// firing range's panels in mission 1's district, through the real input, shot, impact, decal and
/// casing paths. Reports the whole frame's cost and allocation once the holes and casings have
/// reached their caps, and the live counts at the end.
/// </summary>
public static class FirefightBench
{
    private const int Seconds = 60;

    public static IEnumerable<(string, string, string)> Run()
    {
        var inv = CultureInfo.InvariantCulture;
        using var host = Start(out var range);
        var effects = host.Scene.FindComponent<WeaponEffects>()!;
        var shells = host.Scene.FindComponent<ShellBatch>()!;
        var (quietUs, quietBytes) = Measure(host, 10 * 60);
        range.StartSweep();
        // The first 20 s fill the rings; the last 40 are measured, so every frame is a frame at the caps.
        host.Step(20 * 60);
        const int frames = (Seconds - 20) * 60;
        var (times, bytes) = Measure(host, frames);
        yield return ("firefight frame", times[frames / 2].ToString("0", inv), "us (median)");
        yield return ("firefight frame p95", times[frames * 95 / 100].ToString("0", inv), "us");
        yield return ("firefight alloc", (bytes / frames).ToString("0.0", inv), "B/frame");
        yield return ("same frames without fire", quietUs[quietUs.Length / 2].ToString("0", inv), "us (median)");
        yield return ("same frames without fire alloc", (quietBytes / quietUs.Length).ToString("0.0", inv), "B/frame");
        yield return ("live decals", $"{effects.decals!.LiveCount} of {effects.decals.capacity}", "");
        yield return ("player alive at the end", host.Scene.FindComponent<GrimQuarter.Game.Player.FPSPlayer>()!.IsDead ? "no" : "yes", "");
        yield return ("live casings", $"{shells.VisibleCount} of {GrimQuarter.Game.Scenes.Templates.ImpactSet.ShellCap}", "");
    }

    private static (double[] Us, double Bytes) Measure(TestHost host, int frames)
    {
        // The bench's own arrays are made before the count starts: they are not the frame's.
        var times = new double[frames];
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++)
        {
            sw.Restart();
            host.Step();
            times[f] = sw.Elapsed.TotalMicroseconds;
        }
        double bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        return (times, bytes);
    }

    private static TestHost Start(out FiringRange range)
    {
        var host = new TestHost();
        MissionStart.Load(host, 1, equipped: 5);
        var controller = MissionStart.BeginPlay(host);
        controller.time = 100_000f;
        // The mission's zombies come for the player: without this they kill him halfway and the fire stops.
        controller.player!.GetComponent<GrimQuarter.Game.Player.FPSPlayer>()!.vitals.invulnerable = true;
        controller.playerWeapons!.GiveAllWeaponsAndAmmo();
        host.Step(150);
        var weapons = controller.playerWeapons;
        weapons.StartSequence(PlayerWeapons.SelectWeaponSequence, weapons.SelectWeapon(5, false, false));
        host.Step(90);
        range = FiringRange.Build(host.Scene, controller.player!);
        host.Step(30);
        return host;
    }
}
