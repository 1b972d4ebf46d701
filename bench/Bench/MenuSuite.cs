/*
 * Measures a frame of the menu scene in two states, the main panel and the store, each in its own
 * host so that neither benchmark disturbs the other. Setup opens both through Open, and each timed
 * call goes through Frame, which moves the pointer, steps the host and builds the draw list.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using GrimQuarter.Engine.Testing;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Scenes;

namespace GrimQuarter.Bench;

public static class MenuSuite
{
    public static Suite Create() => new("menu", "the menu scene: a main-panel frame and a store frame (turning model, stats), with the paint list", _ => Run());

    private static IEnumerable<(string, string, string)> Run()
    {
        var summary = BenchmarkRunner.Run<MenuBenchmarks>(BenchConfig.Quick());
        foreach (var (label, report) in BenchConfig.Reports(summary))
        {
            yield return ($"{label}", BenchConfig.Ns(report), "ns");
            yield return ($"{label} alloc", BenchConfig.BytesPerOp(report), "B/frame");
        }
    }
}

[MemoryDiagnoser]
public class MenuBenchmarks
{
    private TestHost main = null!;
    private TestHost store = null!;
    private int frame;

    /// <summary>
    /// The scenes are registered before one is loaded by index, and a step is run before the
    /// controllers are looked up. Play must come before Right to reach the store state.
    /// </summary>
    private static TestHost Open(bool toStore)
    {
        var host = new TestHost();
        GameScenes.Register(host.App);
        host.App.LoadScene(GameScenes.MenuIndex);
        host.Step();
        if (toStore)
        {
            host.Scene.FindComponent<MainMenuController>()!.Play();
            host.Scene.FindComponent<GunSelection>()!.Right();
        }
        host.StepSeconds(3); // past the typing of the description: the steady state
        return host;
    }

    [GlobalSetup]
    public void Setup()
    {
        main = Open(false);
        store = Open(true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        main.Dispose();
        store.Dispose();
    }

    private int Frame(TestHost host)
    {
        frame++;
        // Moves the pointer 7 px right and 3 px down a frame, wrapping at 1280 by 720: frame 200
        // gives (120, 600). The button is not held, so nothing is pressed.
        host.App.Pointer.Feed(new Vector2(frame * 7 % 1280, frame * 3 % 720), held: false);
        host.Step();
        // Building the list is part of the timed work; returning its count gives BenchmarkDotNet a
        // result to consume.
        return host.App.Ui.BuildDrawList(host.Scene).Count;
    }

    [Benchmark(Description = "main panel frame")]
    public int MainFrame() => Frame(main);

    [Benchmark(Description = "store frame")]
    public int StoreFrame() => Frame(store);
}
