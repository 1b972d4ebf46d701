using System.Diagnostics;
using System.Globalization;
using GrimQuarter.Engine.Testing;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Scenes;

namespace GrimQuarter.Bench;

/// <summary>
/// Whole headless frames of a running mission as the game builds it (district, mission group,
/// player rig walking and turning, mission screen, minimap, enemies standing), one per district.
/// A plain loop rather than BenchmarkDotNet: a frame here is a whole scene's work, long enough to time.
/// </summary>
public static class MissionSuite
{
    public static Suite Create() => new("mission", "whole frames of missions 1, 4 and 12 (one per district), time and allocation", _ => Run());

    private static IEnumerable<(string, string, string)> Run()
    {
        var inv = CultureInfo.InvariantCulture;
        foreach (int mission in new[] { 1, 4, 12 })
        {
            var (us, bytes, loadMs) = Measure(mission);
            yield return ($"mission {mission} load", loadMs.ToString("0", inv), "ms");
            yield return ($"mission {mission} frame", us.ToString("0.0", inv), "us");
            yield return ($"mission {mission} alloc", bytes.ToString("0", inv), "B/frame");
        }
    }

    private static (double Us, double Bytes, double LoadMs) Measure(int mission)
    {
        using var host = new TestHost();
        host.Store.SetInt(SaveKeys.Levels, mission);
        GameScenes.Register(host.App);
        var load = Stopwatch.StartNew();
        host.App.LoadScene(GameScenes.GameplayIndex);
        host.Step();
        load.Stop();
        var controller = host.Scene.FindWithTag(GrimQuarter.Game.Names.Tags.LevelManager)!.GetComponent<LevelManager>()!;
        host.Scene.FindComponent<ObjectiveScript>()!.OkButton();
        controller.InstructionOk();
        controller.HidePlayer();
        host.Hold("Forward").SetAxis("Mouse X", 0.5f);
        host.Step(900); // warm up past the briefing's typing: first frames, caches, tiered compilation

        const int frames = 600;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.Step(frames);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (sw.Elapsed.TotalMicroseconds / frames, bytes / (double)frames, load.Elapsed.TotalMilliseconds);
    }
}
