using System.Globalization;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Testing;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Scenes;
using GrimQuarter.Game.Weapons;

namespace GrimQuarter.Bench;

/// <summary>
/// Simulated play at the fixed step: the twenty missions in a loop, each played for a while with
/// seeded input leaning on walking, looking and firing, then the next one loaded as the panels'
/// buttons do. After each round of twenty the managed heap (after a full collection) and the
/// objects of the scene are taken; flat rounds after the first mean nothing piles up. Pools are
/// checked against their sizes and behaviour exceptions counted on the way.
/// Arguments: simulated minutes (default 60), seconds per mission (default 45), seed (default 16).
/// </summary>
public static class SoakSuite
{
    public static Suite Create() => new("soak", "missions in a loop for an hour of game time: heap and object counts per round, pools, exceptions", Run);

    private static readonly string[] Buttons = [.. ControlNames.All.Where(c => c != ControlNames.DevKill && c != ControlNames.MainMenu && c != ControlNames.Pause)];

    private static IEnumerable<(string, string, string)> Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        double minutes = args.Length > 0 ? double.Parse(args[0], inv) : 60;
        double perMission = args.Length > 1 ? double.Parse(args[1], inv) : 45;
        int seed = args.Length > 2 ? int.Parse(args[2], inv) : 16;
        using var host = new TestHost(seed);
        host.App.Services.UrlOpener = _ => { };
        host.App.Services.DeveloperMode = false;
        GameScenes.Register(host.App);
        var random = new GameRandom((ulong)seed);
        int framesPerMission = (int)(perMission / host.FrameStep);
        int missions = Math.Max(1, (int)(minutes * 60 / perMission));
        long exceptions = 0, poolOverruns = 0, frames = 0;
        var rounds = new List<(long Heap, int Objects, string Scene)>();
        for (int n = 0; n < missions; n++)
        {
            int mission = n % 20 + 1;
            host.Store.SetInt(SaveKeys.Levels, mission);
            host.App.LoadScene(GameScenes.GameplayIndex);
            if (n > 0)
                host.Step(); // the load happens at the end of this frame
            var scene = host.Scene;
            host.Hold(ControlNames.Forward);
            for (int f = 0; f < framesPerMission; f++)
            {
                float roll = random.Value();
                if (roll < 0.15f)
                    host.Tap(ControlNames.Fire);
                else if (roll < 0.2f)
                    host.Tap(Buttons[random.Range(0, Buttons.Length)]);
                else if (roll < 0.3f)
                    host.SetAxis(ControlNames.MouseX, random.Range(-1f, 1f));
                else if (roll < 0.32f)
                    host.Tap(ControlNames.UiSubmit);
                host.Step();
                frames++;
                if (host.Scene != scene)
                {
                    // The input pressed a panel's home or restart button: count the old scene, go on in the new.
                    exceptions += Close(scene, ref poolOverruns);
                    scene = host.Scene;
                }
            }
            exceptions += Close(scene, ref poolOverruns);
            if (mission == 20 || n == missions - 1)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                rounds.Add((GC.GetTotalMemory(forceFullCollection: true), host.Scene.Objects.Count, host.Scene.Name));
            }
        }
        yield return ("simulated time", (frames * host.FrameStep / 60).ToString("0.0", inv), "min");
        yield return ("missions played", missions.ToString(inv), "");
        for (int r = 0; r < rounds.Count; r++)
            yield return ($"round {r + 1} heap / objects", string.Create(inv, $"{rounds[r].Heap / 1048576.0:0.0} MB / {rounds[r].Objects} in '{rounds[r].Scene}'"), "");
        if (rounds.Count > 1)
            yield return ("heap growth after round 1", ((rounds[^1].Heap - rounds[0].Heap) / 1048576.0).ToString("0.0", inv), "MB");
        yield return ("pools over their size", poolOverruns.ToString(inv), "");
        yield return ("behaviour exceptions", exceptions.ToString(inv), "");
    }

    private static long Close(Scene scene, ref long poolOverruns)
    {
        if (ZelObjectPool.For(scene) is { } pool)
            poolOverruns += pool.objRegistry.Count(p => p.pooledObjs.Count > p.poolSize);
        return scene.TotalExceptionCount;
    }
}
