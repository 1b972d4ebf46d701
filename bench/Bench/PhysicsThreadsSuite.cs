/*
 * Shows from how many awake bodies the solver's worker threads are worth using. For each body
 * count Run builds a fresh scene, lets it settle and times the same host in both modes, switching
 * through WorkerBodyThreshold alone. Both modes continue one simulation, so they meet nearly the
 * same contacts.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Testing;

namespace GrimQuarter.Bench;

/// <summary>
/// Where sharing a physics step with the solver's worker threads starts to pay: awake boxes on a
/// floor, from one to a few hundred, each step timed on one thread and on the workers in
/// alternating rounds (the machine is shared), median microseconds a step.
/// </summary>
public static class PhysicsThreadsSuite
{
    public static Suite Create() => new("physics-threads", "physics step on one thread against the worker threads, by number of awake bodies", _ => Run());

    private static IEnumerable<(string, string, string)> Run()
    {
        var inv = CultureInfo.InvariantCulture;
        foreach (int n in new[] { 1, 8, 16, 32, 64, 128, 256 })
        {
            using var host = new TestHost(frameStep: 0.01);
            host.Clock.PhysicsStep = 0.01f;
            host.Load(s => Build(s, n));
            // Lets the boxes drop onto the floor and each other for 0.6 s before timing.
            host.Step(60);
            var physics = host.Scene.Physics;
            const int rounds = 9, steps = 200;
            var one = new double[rounds];
            var shared = new double[rounds];
            for (int r = 0; r < rounds; r++)
            {
                for (int mode = 0; mode < 2; mode++)
                {
                    // Even rounds start with the workers, odd rounds with one thread. Over the two
                    // modes each round fills both arrays exactly once.
                    bool workers = ((r + mode) & 1) == 0;
                    // A threshold of 0 lets any body count use the workers; int.MaxValue is out of
                    // reach and keeps the step on one thread.
                    physics.WorkerBodyThreshold = workers ? 0 : int.MaxValue;
                    long t0 = Stopwatch.GetTimestamp();
                    host.Step(steps);
                    // Ticks to microseconds per step: at 10 MHz, 100,000 ticks are 10,000 us, or
                    // 50 us for each of 200 steps.
                    double us = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency / steps;
                    (workers ? shared : one)[r] = us;
                }
            }
            Array.Sort(one);
            Array.Sort(shared);
            yield return ($"{n} awake bodies, one thread", one[rounds / 2].ToString("0.0", inv), "us/step");
            yield return ($"{n} awake bodies, workers", shared[rounds / 2].ToString("0.0", inv), "us/step");
        }
    }

    private static void Build(Scene s, int n)
    {
        var floor = s.CreateObject("Floor");
        floor.Placement.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
        for (int i = 0; i < n; i++)
        {
            var o = s.CreateObject("box" + i);
            // The second layer begins at box 20, so counts up to 16 have floor contacts only,
            // while 32 gives 12 stacks of two.
            o.Placement.Position = new Vector3(i % 20 * 1.5f - 15f, 0.5f + i / 20 % 2 * 1.01f, i / 40 * 1.5f - 4f);
            var body = o.AddComponent<PhysicsBody>();
            body.NeverSleep = true;
            o.AddComponent<BoxCollider>().Size = Vector3.One;
        }
    }
}
