using System.Diagnostics;
using System.Globalization;
using GrimQuarter.Engine.Testing;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Scenes;
using GrimQuarter.Game.Weapons;

namespace GrimQuarter.Bench;

/// <summary>
/// 1,000 hit-scan shots a second from the MP5 in mission 1's district (rays, hits on the buildings,
/// impact sounds and sparks, tracers), turning slowly so the shots land all round. The cost is the
/// time inside the shots themselves; the allocation is the difference to the same frames without
/// shots, so it includes what the tracers and sounds do in the frames after.
/// </summary>
public static class WeaponsSuite
{
    public static Suite Create() => new("weapons", "1,000 hit-scan shots a second against a district: added cost and allocation per second", _ => Run());

    private const int ShotsPerSecond = 1000;
    private const int Seconds = 5;

    private static IEnumerable<(string, string, string)> Run()
    {
        var inv = CultureInfo.InvariantCulture;
        using var host = Start();
        var weapons = host.Scene.FindComponent<PlayerWeapons>()!;
        var gun = weapons.Behaviour(4)!;
        Measure(host, gun, shots: false); // warm up: first frames, caches, tiered compilation
        Measure(host, gun, shots: true);
        // The machine is shared: alternate the two runs and keep the quickest of each.
        double baseUs = double.MaxValue, shotUs = double.MaxValue, baseBytes = 0d, shotBytes = 0d;
        for (int round = 0; round < 3; round++)
        {
            var (bu, bb) = Measure(host, gun, shots: false);
            var (su, sb) = Measure(host, gun, shots: true);
            baseUs = Math.Min(baseUs, bu);
            shotUs = Math.Min(shotUs, su);
            (baseBytes, shotBytes) = (bb, sb);
        }
        yield return ("shots per second cost", (shotUs / Seconds).ToString("0", inv), "us");
        yield return ("weapons alloc", Math.Max(0d, (shotBytes - baseBytes) / Seconds).ToString("0", inv), "B/s");
        yield return ("frame without shots", (baseUs / (Seconds * 60)).ToString("0.0", inv), "us");
        foreach (var row in FirefightBench.Run())
            yield return row;
    }

    private static TestHost Start()
    {
        var host = new TestHost();
        MissionStart.Load(host, 1, equipped: 4);
        var controller = MissionStart.BeginPlay(host);
        controller.time = 100_000f;
        host.SetAxis("Mouse X", 0.4f);
        host.Step(300);
        return host;
    }

    private static (double Us, double Bytes) Measure(TestHost host, WeaponBehavior gun, bool shots)
    {
        const int frames = Seconds * 60;
        int fired = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var inShots = new Stopwatch();
        var all = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            int due = (f + 1) * ShotsPerSecond / 60 - fired;
            inShots.Start();
            for (int i = 0; shots && i < due; i++)
            {
                gun.bulletsLeft = gun.bulletsPerClip;
                gun.FireOneShot();
            }
            inShots.Stop();
            fired += due;
            host.Step();
        }
        all.Stop();
        return (shots ? inShots.Elapsed.TotalMicroseconds : all.Elapsed.TotalMicroseconds, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
