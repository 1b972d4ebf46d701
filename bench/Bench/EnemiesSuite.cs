/*
 * Runs one scene through two measured windows of 600 frames: the first while the hunters approach,
 * the second once they have gathered. Warm-up takes 600 frames and another 1,800 pass between the
 * windows, so the second starts after 3,000. The same host, stopwatch and counters serve both,
 * which makes the order of steps matter. Rows are yielded between the stages, so the later frames
 * run only if the caller keeps enumerating, and the host is disposed when enumeration ends.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Navigation;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Testing;
using GrimQuarter.Game.Enemies;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Scenes.Templates;

namespace GrimQuarter.Bench;

/// <summary>
/// Headless frames of 200 hunting zombies closing in on the player over an open floor: their
/// minds, attacks, path agents, animators and body parts, with the player rig standing among them.
/// </summary>
public static class EnemiesSuite
{
    /// <summary>
    /// The count is parsed as soon as the suite is invoked, before any row is asked for, so an
    /// argument that is not an integer throws there.
    /// </summary>
    public static Suite Create() => new("enemies", "200 hunters chasing and biting the player: time and allocation per frame (-- enemies N for another count)", args => Run(args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200));

    private static IEnumerable<(string, string, string)> Run(int count)
    {
        var inv = CultureInfo.InvariantCulture;
        using var host = new TestHost();
        host.Load(scene =>
        {
            var floor = scene.CreateObject("Floor");
            // Half of the 1 m thickness lies below this centre, which puts the top face at y = 0,
            // where the hunters are placed. The floor reaches 120 m each way, beyond the largest
            // spawn radius of 100 m.
            floor.Placement.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(240f, 1f, 240f);
            scene.Navigation.Settings = new NavigationSettings { CellSize = 0.4f };
            scene.CreateObject(ObjectNames.NpcManager).AddComponent<NPCRegistry>();
            var rig = PlayerRig.Build(scene, new Vector3(0f, 1.05f, 0f), Quaternion.Identity);
            rig.Vitals.vitals.invulnerable = true;
            // A fixed seed gives the same starting ring on each run, so that figures can be
            // compared.
            var random = new GameRandom(7);
            for (int i = 0; i < count; i++)
            {
                float angle = random.Range(0f, MathF.Tau);
                float radius = random.Range(20f, 100f);
                var npc = scene.CreateObject("Hunter " + i);
                // Kept inactive while it is assembled, so that it is switched on only after the
                // position, template and huntPlayer are set.
                npc.SetActive(false);
                var pos = new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius);
                // Faces the origin, where the player stands. The radius is at least 20, so the
                // vector being normalised is never zero.
                npc.Placement.SetPositionAndRotation(pos, GameMath.LookRotation(Vector3.Normalize(-pos)));
                // Every third hunter is a fast one: 67 of the default 200.
                NpcTemplates.Build(npc, i % 3 == 0 ? NpcKind.FastZombie : NpcKind.Zombie, i);
                npc.GetComponent<AI>()!.huntPlayer = true;
                npc.SetActive(true);
            }
        });
        host.Step(600); // warm up: spawning, first paths, caches, tiered compilation

        const int frames = 600;
        // Counts this thread's allocations alone; whatever worker threads allocate during the
        // steps is not in the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.Step(frames);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        int near = 0;
        var distances = new List<float>();
        foreach (var ai in host.Scene.FindComponent<NPCRegistry>()!.npcs)
        {
            // Distance is taken from the origin, the player's starting point on the floor, not
            // from the rig's current position.
            float d = Vector3.Distance(ai.Placement.Position, Vector3.Zero);
            distances.Add(d);
            if (d < 6f)
                near++;
        }
        distances.Sort();
        yield return ($"{count} hunters frame", (sw.Elapsed.TotalMicroseconds / frames).ToString("0", inv), "us");
        // Dividing as double lets the format round: 599 bytes over 600 frames print as "1", where
        // integer division would give 0.
        yield return ("enemies alloc", (bytes / (double)frames).ToString("0", inv), "B/frame");
        yield return ("hunters at the player", near.ToString(inv), $"of {count} within 6 m");
        if (distances.Count > 0)
            yield return ("hunters' median distance", distances[distances.Count / 2].ToString("0.0", inv), "m");

        // Once the crowd has closed round the player the physics library's contact pools have
        // mostly grown to the crowd's size; what is left is what a steady fight costs.
        host.Step(1800);
        before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        host.Step(frames);
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        yield return ($"{count} hunters frame, gathered", (sw.Elapsed.TotalMicroseconds / frames).ToString("0", inv), "us (after 3,000 frames)");
        yield return ("enemies alloc, gathered", (bytes / (double)frames).ToString("0", inv), "B/frame");
    }
}
