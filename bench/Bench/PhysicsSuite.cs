/*
 * Compares the engine's physics facade with Jitter2 used directly, on two scenes built twice from
 * the same position formulas. PhysicsBenchmarks owns the four worlds and the shared rays;
 * PhysicsSuite runs it through BenchmarkDotNet, then drives one more instance by hand to get
 * ratios from alternating rounds. Setup must run before any benchmark method and Cleanup after the
 * last. A ratio means something only while both builds of a scene agree in sizes, masses, layers
 * and sleep settings, so a change to one side has to be made on the other.
 */
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Testing;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace GrimQuarter.Bench;

/// <summary>
/// The physics facade against the same scenes built straight on the solver: step time for 200
/// awake boxes and for a district (2,000 static boxes, 30 capsules), 10,000 rays, other query
/// costs, and bytes allocated per step.
/// </summary>
public static class PhysicsSuite
{
    /// <summary>
    /// Gives the median of 41 facade/bare time ratios, so 1.20 means the facade took 20 percent
    /// longer. Each ratio comes from two batches run back to back, so slow drift of the machine
    /// hits both sides alike.
    /// </summary>
    private static string Paired(Action facade, Action bare, int perRound)
    {
        const int rounds = 41;
        var ratios = new double[rounds];
        // Rounds -3 to -1 only warm up and are not stored.
        for (int r = -3; r < rounds; r++)
        {
            double tf, tb;
            // Swaps which side goes first every round, so that neither profits from running
            // second. The test also works for negative rounds: -3 & 1 is 1.
            if ((r & 1) == 0)
            {
                tf = Time(facade, perRound);
                tb = Time(bare, perRound);
            }
            else
            {
                tb = Time(bare, perRound);
                tf = Time(facade, perRound);
            }
            if (r >= 0)
                ratios[r] = tf / tb;
        }
        Array.Sort(ratios);
        return ratios[rounds / 2].ToString("0.00", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Returns raw stopwatch ticks, not a time unit. That is enough here, because Paired only
    /// divides one result by another.
    /// </summary>
    private static double Time(Action a, int n)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++)
            a();
        return System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    public static Suite Create() => new("physics", "physics steps and queries, facade against the bare solver", _ => Run());

    private static IEnumerable<(string, string, string)> Run()
    {
        var summary = BenchmarkRunner.Run<PhysicsBenchmarks>(BenchConfig.Quick());
        var means = new Dictionary<string, double>();
        foreach (var (label, report) in BenchConfig.Reports(summary))
        {
            // A benchmark without statistics gives no rows and no entry in means, so the ratio
            // loop below skips its pair.
            if (report.ResultStatistics == null)
                continue;
            means[label] = report.ResultStatistics.Mean;
            // BenchmarkDotNet reports nanoseconds; dividing by 1000 gives microseconds.
            yield return ($"{label}", (report.ResultStatistics.Mean / 1000.0).ToString("0.0", CultureInfo.InvariantCulture), "us");
            if (label.StartsWith("facade step", StringComparison.Ordinal))
                yield return ($"{label} alloc", BenchConfig.BytesPerOp(report), "B/step");
        }
        // The second and third strings must equal the Description texts on the benchmark methods,
        // as they are the keys into means. A renamed description makes its ratio row vanish
        // without an error.
        foreach (var (name, facade, bare) in new[]
                 {
                     ("step 200 boxes", "facade step 200 boxes", "bare step 200 boxes"),
                     ("step district", "facade step district", "bare step district"),
                     ("10k rays", "facade 10k rays", "bare 10k rays"),
                 })
        {
            if (means.TryGetValue(facade, out var f) && means.TryGetValue(bare, out var b))
                yield return ($"facade/bare {name} (separate runs)", (f / b).ToString("0.00", CultureInfo.InvariantCulture), "");
        }
        // The machine is shared: separate runs drift by tens of percent. Alternating short rounds of
        // both versions and taking the median of the round ratios cancels most of that.
        var paired = new PhysicsBenchmarks();
        paired.Setup();
        try
        {
            yield return ("facade/bare step 200 boxes", Paired(paired.FacadeBoxes, paired.BareBoxesStep, 50), "");
            // 200 calls span one full back-and-forth of the walkers, 100 ticks each way, so every
            // batch holds the same mix of directions.
            yield return ("facade/bare step district", Paired(paired.FacadeDistrict, paired.BareDistrictStep, 200), "");
            // One call is already 10,000 rays. The lambdas drop the returned count to fit Action.
            yield return ("facade/bare 10k rays", Paired(() => paired.FacadeRays(), () => paired.BareRays(), 1), "");
        }
        finally
        {
            paired.Cleanup();
        }
        foreach (var (label, report) in BenchConfig.Reports(summary))
        {
            if (label == "facade step 200 boxes")
                yield return ("physics alloc", BenchConfig.BytesPerOp(report), "B/step");
        }
    }
}

/// <summary>
/// Holds each scene in a facade and a bare form, with rays and walkers prepared so that both sides
/// do matching work. BuildDistrict and BareDistrict append to the walker lists without clearing
/// them, so an instance is meant for one Setup.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const float Step = 0.01f;
    private const int Rays = 10_000;

    private TestHost boxes = null!;
    private TestHost district = null!;
    private World bareBoxes = null!;
    private World bareDistrict = null!;
    private readonly List<PhysicsBody> walkers = [];
    private readonly List<RigidBody> bareWalkers = [];
    /// <summary>
    /// Result lists reused by all calls, so the query benchmarks don't measure the creation of a
    /// list per ray.
    /// </summary>
    private readonly List<RayHit> hits = new(64);
    private readonly List<Collider> found = new(64);
    private Vector3[] rayOrigins = [];
    private Vector3[] rayDirs = [];
    private DynamicTree.RayCastFilterPre barePre = null!;

    /// <summary>
    /// Leaves one processor free and stays between 1 and 4: two processors give 1, eight give 4.
    /// </summary>
    private static int Threads => Math.Clamp(Environment.ProcessorCount - 1, 1, 4);

    [GlobalSetup]
    public void Setup()
    {
        // The pool is a single instance for the process, so facade and bare worlds step with the
        // same number of threads.
        Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(Threads);
        boxes = new TestHost(frameStep: Step);
        // Physics step and frame step are equal, so that one host step stands against one
        // World.Step.
        boxes.Clock.PhysicsStep = Step;
        boxes.Load(BuildBoxes);
        bareBoxes = BareBoxes();
        district = new TestHost(frameStep: Step);
        district.Clock.PhysicsStep = Step;
        district.Load(BuildDistrict);
        bareDistrict = BareDistrict();
        var rng = new GameRandom(3);
        rayOrigins = new Vector3[Rays];
        rayDirs = new Vector3[Rays];
        for (int i = 0; i < Rays; i++)
        {
            rayOrigins[i] = new Vector3(rng.Range(-100f, 100f), rng.Range(0.5f, 3f), rng.Range(-100f, 100f));
            float a = rng.Range(0f, MathF.Tau);
            // Not quite unit length, because the Y part comes on top of a unit circle: at most
            // about 1.02. BareRays normalises before casting.
            rayDirs[i] = new Vector3(MathF.Cos(a), rng.Range(-0.2f, 0.2f), MathF.Sin(a));
        }
        // Bare counterpart of the mask without layer 12. A shape passes only if its body carries
        // an int tag, which is why BareDistrict tags each body, the ground included.
        barePre = proxy => proxy is RigidBodyShape s && s.RigidBody.Tag is int layer && layer != 12;
        // Let everything settle before timing.
        boxes.Step(100);
        district.Step(100);
        for (int i = 0; i < 100; i++)
        {
            bareBoxes.Step(Step, true);
            // Also advances tick, which therefore stands at 100 when timing begins.
            StepBareDistrict();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        boxes.Dispose();
        district.Dispose();
        bareBoxes.Dispose();
        bareDistrict.Dispose();
    }

    /// <summary>
    /// Twenty columns, two layers, five rows. Box 25 gets (-7.5, 1.51, -4), right above box 5 with
    /// a gap of 1 cm, so the 200 boxes settle as 100 stacks of two.
    /// </summary>
    private static Vector3 BoxPosition(int i) => new(i % 20 * 1.5f - 15f, 0.5f + i / 20 % 2 * 1.01f, i / 40 * 1.5f - 4f);

    private static void BuildBoxes(Scene s)
    {
        var floor = s.CreateObject("Floor");
        floor.Placement.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
        for (int i = 0; i < 200; i++)
        {
            var o = s.CreateObject("box" + i);
            o.Placement.Position = BoxPosition(i);
            var body = o.AddComponent<PhysicsBody>();
            // Sleeping boxes would cost next to nothing, and the benchmark would stop measuring
            // contacts. BareBoxes gets the same effect from its DeactivationTime.
            body.NeverSleep = true;
            // Size and mass keep their defaults here, whereas BareBoxes spells out 1 for both; the
            // comparison needs them to agree.
            o.AddComponent<BoxCollider>();
        }
    }

    private static World NewWorld() => new() { SolveMode = SolveMode.Deterministic };

    private static World BareBoxes()
    {
        var w = NewWorld();
        var floor = w.CreateRigidBody();
        floor.MotionType = MotionType.Static;
        floor.Position = new JVector(0f, -0.5f, 0f);
        floor.AddShape(new BoxShape(new JVector(100f, 1f, 100f)), MassInertiaUpdateMode.Preserve);
        for (int i = 0; i < 200; i++)
        {
            var b = w.CreateRigidBody();
            var p = BoxPosition(i);
            b.Position = new JVector(p.X, p.Y, p.Z);
            b.AddShape(new BoxShape(1f));
            // Has to follow AddShape, which by default recomputes the mass from the shape and
            // would overwrite this value.
            b.SetMassInertia(1f);
            b.DeactivationTime = TimeSpan.MaxValue;
        }
        return w;
    }

    /// <summary>
    /// Fifty cubes a row, 4 m apart, in 40 rows 5 m apart. The cubes are 2 m wide, which leaves
    /// lanes 3 m wide between rows.
    /// </summary>
    private static Vector3 StaticPosition(int i) => new((i % 50) * 4f - 100f, 1f, (i / 50) * 5f - 100f);
    /// <summary>
    /// Puts walkers on the centre line of the first five lanes, z from -97.5 to -77.5, where pacing
    /// along X keeps them 1.1 m clear of the cubes. Walkers in the same lane start 30 m apart.
    /// </summary>
    private static Vector3 WalkerPosition(int i) => new(i * 6f - 90f, 1f, 2.5f - 100f + (i % 5) * 5f);

    private void BuildDistrict(Scene s)
    {
        var ground = s.CreateObject("Ground");
        ground.Placement.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(250f, 1f, 250f);
        for (int i = 0; i < 2000; i++)
        {
            var o = s.CreateObject("wall" + i);
            o.Placement.Position = StaticPosition(i);
            o.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        }
        for (int i = 0; i < 30; i++)
        {
            var o = s.CreateObject("walker" + i);
            o.Layer = 11;
            o.Placement.Position = WalkerPosition(i);
            var cap = o.AddComponent<CapsuleCollider>();
            cap.Radius = 0.4f;
            var body = o.AddComponent<PhysicsBody>();
            body.Mass = 80f;
            body.FreezeRotation = true;
            body.NeverSleep = true;
            walkers.Add(body);
        }
    }

    private World BareDistrict()
    {
        var w = NewWorld();
        var ground = w.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        ground.Position = new JVector(0f, -0.5f, 0f);
        ground.Tag = 0;
        ground.AddShape(new BoxShape(new JVector(250f, 1f, 250f)), MassInertiaUpdateMode.Preserve);
        for (int i = 0; i < 2000; i++)
        {
            var b = w.CreateRigidBody();
            b.MotionType = MotionType.Static;
            var p = StaticPosition(i);
            b.Position = new JVector(p.X, p.Y, p.Z);
            b.Tag = 0;
            b.AddShape(new BoxShape(2f), MassInertiaUpdateMode.Preserve);
        }
        for (int i = 0; i < 30; i++)
        {
            var b = w.CreateRigidBody();
            var p = WalkerPosition(i);
            b.Position = new JVector(p.X, p.Y, p.Z);
            b.Tag = 11;
            // The 1.2 m is the straight part only; with two caps of 0.4 m the capsule is 2 m tall
            // and, centred at y = 1, just touches the ground.
            b.AddShape(new CapsuleShape(0.4f, 1.2f));
            b.SetMassInertia(80f);
            // Linear motion only is the counterpart of FreezeRotation and keeps the capsules
            // upright.
            b.AllowedMotion = MotionAxes.Linear;
            b.DeactivationTime = TimeSpan.MaxValue;
            bareWalkers.Add(b);
        }
        return w;
    }

    /// <summary>
    /// Counts district steps of both versions together and sets the walking direction.
    /// </summary>
    private int tick;

    /// <summary>The walkers pace back and forth, the same way in both versions.</summary>
    private Vector3 WalkVelocity(int i) => new(((tick / 100 + i) % 2 == 0 ? 1f : -1f) * 2f, 0f, 0f);

    private void StepBareDistrict()
    {
        tick++;
        for (int i = 0; i < bareWalkers.Count; i++)
        {
            var v = WalkVelocity(i);
            var b = bareWalkers[i];
            // Only X and Z are set; keeping Y leaves falling and ground contact to the solver.
            b.Velocity = new JVector(v.X, b.Velocity.Y, v.Z);
        }
        bareDistrict.Step(Step, true);
    }

    [Benchmark(Description = "facade step 200 boxes")]
    public void FacadeBoxes() => boxes.Step();

    [Benchmark(Description = "bare step 200 boxes")]
    public void BareBoxesStep() => bareBoxes.Step(Step, true);

    [Benchmark(Description = "facade step district")]
    public void FacadeDistrict()
    {
        tick++;
        for (int i = 0; i < walkers.Count; i++)
        {
            var v = WalkVelocity(i);
            var b = walkers[i];
            b.Velocity = new Vector3(v.X, b.Velocity.Y, v.Z);
        }
        district.Step();
    }

    [Benchmark(Description = "bare step district")]
    public void BareDistrictStep() => StepBareDistrict();

    [Benchmark(Description = "facade 10k rays")]
    public int FacadeRays()
    {
        var w = district.Scene.Physics;
        var mask = LayerMask.Everything.Without(12);
        int n = 0;
        for (int i = 0; i < Rays; i++)
        {
            if (w.RayCast(rayOrigins[i], rayDirs[i], out _, 50f, mask, TriggerQuery.Ignore))
                n++;
        }
        // Returning the count keeps the casts from being optimised away.
        return n;
    }

    [Benchmark(Description = "bare 10k rays")]
    public int BareRays()
    {
        var tree = bareDistrict.DynamicTree;
        int n = 0;
        for (int i = 0; i < Rays; i++)
        {
            var o = rayOrigins[i];
            var d = Vector3.Normalize(rayDirs[i]);
            if (tree.RayCast(new JVector(o.X, o.Y, o.Z), new JVector(d.X, d.Y, d.Z), 50f, barePre, null, out _, out _, out _))
                n++;
        }
        return n;
    }

    [Benchmark(Description = "facade 10k rays all hits")]
    public int FacadeRaysAll()
    {
        var w = district.Scene.Physics;
        int n = 0;
        for (int i = 0; i < Rays; i++)
            n += w.RayCastAll(rayOrigins[i], rayDirs[i], hits, 50f, LayerMask.Everything, TriggerQuery.Ignore);
        return n;
    }

    [Benchmark(Description = "facade 10k capsule casts 3 m")]
    public int FacadeCapsuleCasts()
    {
        var w = district.Scene.Physics;
        int n = 0;
        for (int i = 0; i < Rays; i++)
        {
            var p = rayOrigins[i];
            // An upright segment of 1 m with radius 0.3. Origins lie at 0.5 m or higher, so the
            // lowest point starts at least 0.2 m above the ground, though a cast may begin inside
            // a cube.
            if (w.CapsuleCast(p, p + Vector3.UnitY, 0.3f, rayDirs[i], out _, 3f, LayerMask.Everything, TriggerQuery.Ignore))
                n++;
        }
        return n;
    }

    [Benchmark(Description = "facade 10k overlap spheres r 1.5")]
    public int FacadeOverlaps()
    {
        var w = district.Scene.Physics;
        int n = 0;
        for (int i = 0; i < Rays; i++)
            n += w.OverlapSphere(rayOrigins[i], 1.5f, found, LayerMask.Everything, TriggerQuery.Ignore);
        return n;
    }
}
