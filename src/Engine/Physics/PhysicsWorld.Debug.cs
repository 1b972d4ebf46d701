/*
 * Gathers diagnostic data from the physics world: a box and state flags per collider for an
 * overlay, and counts and mean solver times for a report. RecordStepTimings starts the
 * measurement, AddStepTimings adds the solver's latest phase times once per call, and StepStats
 * divides the sums by the number of timed steps. They share one array, with the world's phases
 * first and the tree's phases after them, so each must use the same offset. Without a recording,
 * StepStats still reports the counts but leaves out the phase times.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;

namespace GrimQuarter.Engine.Physics;

/// <summary>What the physics overlay draws for one collider: its world box and its state.</summary>
public readonly record struct PhysicsDebugShape(Vector3 Min, Vector3 Max, Collider Collider, bool IsTrigger, bool IsStatic, bool IsSleeping);

public sealed partial class PhysicsWorld
{
    /// <summary>Fills the list (cleared first) with every collider in the world, for a debug overlay.</summary>
    public void CollectDebugShapes(List<PhysicsDebugShape> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        Flush();
        for (int i = 0; i < staticColliders.Count; i++)
            Add(into, staticColliders[i]);
        for (int i = 0; i < bodies.Count; i++)
        {
            var cols = bodies[i].Colliders;
            for (int k = 0; k < cols.Count; k++)
                Add(into, cols[k]);
        }

        static void Add(List<PhysicsDebugShape> into, Collider c)
        {
            var (min, max) = c.Bounds;
            var body = c.AttachedBody;
            // Static here means no attached body, so a kinematic body's collider is not static; a
            // collider without a body never counts as sleeping.
            into.Add(new PhysicsDebugShape(min, max, c, c.IsTrigger, body == null, body?.IsSleeping ?? false));
        }
    }

    private double[]? stepTimes;
    private int timedSteps;
    private long movedProxySum;

    /// <summary>Sums the solver's own phase timings over every step from now on (a profiling aid for benches).</summary>
    public void RecordStepTimings()
    {
        // Last serves as the phase count and gets no slot itself: with 10 world phases, tree phase
        // 0 would land at index 10. Calling again starts from fresh zeros.
        stepTimes = new double[(int)World.Timings.Last + (int)Jitter2.Collision.DynamicTree.Timings.Last];
        timedSteps = 0;
        movedProxySum = 0;
    }

    private void AddStepTimings()
    {
        if (stepTimes == null || world == null)
            return;
        var t = world.DebugTimings;
        // The second bound keeps world times out of the tree's slots.
        for (int i = 0; i < t.Length && i < (int)World.Timings.Last; i++)
            stepTimes[i] += t[i];
        var tt = world.DynamicTree.DebugTimings;
        for (int i = 0; i < tt.Length && i < (int)Jitter2.Collision.DynamicTree.Timings.Last; i++)
            stepTimes[(int)World.Timings.Last + i] += tt[i];
        timedSteps++;
        movedProxySum += world.DynamicTree.UpdatedProxyCount;
    }

    /// <summary>What the world holds and, after <see cref="RecordStepTimings"/>, the mean time of each solver phase a step (us).</summary>
    public List<(string Name, double Value)> StepStats()
    {
        var list = new List<(string, double)>();
        if (world == null)
            return list;
        int dyn = 0, kin = 0, stat = 0, active = 0, shapes = 0;
        foreach (var rb in world.RigidBodies)
        {
            if (rb.MotionType == MotionType.Dynamic) dyn++;
            else if (rb.MotionType == MotionType.Kinematic) kin++;
            else stat++;
            if (rb.IsActive) active++;
            shapes += rb.Shapes.Count;
        }
        list.Add(("solver bodies dynamic", dyn));
        list.Add(("solver bodies kinematic", kin));
        list.Add(("solver bodies static", stat));
        list.Add(("solver bodies active", active));
        list.Add(("shapes on bodies", shapes));
        list.Add(("tree proxies", world.DynamicTree.Proxies.Count));
        list.Add(("tree proxies active", world.DynamicTree.Proxies.ActiveCount));
        // The divisor is at least 1, so this reads 0 rather than NaN before any step is timed.
        list.Add(("tree proxies reinserted a step", movedProxySum / (double)Math.Max(1, timedSteps)));
        list.Add(("tree pair set size", world.DynamicTree.HashSetInfo.Item1));
        list.Add(("tree potential pairs", world.DynamicTree.HashSetInfo.Item2));
        list.Add(("islands", world.Islands.Count));
        list.Add(("islands active", world.Islands.ActiveCount));
        list.Add(("contact pairs", pairList.Count));
        list.Add(("timed steps", timedSteps));
        if (stepTimes != null && timedSteps > 0)
        {
            // GetNames sorts by value, so names[i] fits slot i only while the phases run from 0
            // without gaps or duplicates.
            var names = Enum.GetNames<World.Timings>();
            var treeNames = Enum.GetNames<Jitter2.Collision.DynamicTree.Timings>();
            // Sums are in milliseconds: 30 over 100 steps gives 30 * 1000 / 100 = 300 us a step.
            for (int i = 0; i < (int)World.Timings.Last; i++)
                list.Add(("solver " + names[i] + " (us a step)", stepTimes[i] * 1000.0 / timedSteps));
            for (int i = 0; i < (int)Jitter2.Collision.DynamicTree.Timings.Last; i++)
                list.Add(("tree " + treeNames[i] + " (us a step)", stepTimes[(int)World.Timings.Last + i] * 1000.0 / timedSteps));
        }
        return list;
    }
}
