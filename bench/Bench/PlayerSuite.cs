/*
 * Measures the player at two depths. PlayerBenchmarks steps a whole host with the built rig, real
 * colliders and held input, while MovementStepBenchmarks calls the movement logic directly against
 * a computed floor, so the gap between them is roughly what physics, camera and interface add.
 * Both keep state from one call to the next and need their Setup first. The suite turns each
 * report into a time row and an allocation row.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Testing;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Player.Movement;
using GrimQuarter.Game.Scenes.Templates;

namespace GrimQuarter.Bench;

public static class PlayerSuite
{
    public static Suite Create() => new("player", "a frame of the player rig walking on a floor past boxes (input, vitals, walker casts, mouse look, camera, readouts)", _ => Run());

    private static IEnumerable<(string, string, string)> Run()
    {
        // Both benchmark classes finish before the first row appears, because the array is filled
        // before the loop starts.
        foreach (var summary in new[] { BenchmarkRunner.Run<PlayerBenchmarks>(BenchConfig.Quick()), BenchmarkRunner.Run<MovementStepBenchmarks>(BenchConfig.Quick()) })
        {
            foreach (var (label, report) in BenchConfig.Reports(summary))
            {
                yield return ($"{label}", BenchConfig.Ns(report), "ns");
                yield return ($"{label} alloc", BenchConfig.BytesPerOp(report), "B/frame");
            }
        }
    }
}

[MemoryDiagnoser]
public class PlayerBenchmarks
{
    private TestHost host = null!;
    private PlayerRigParts rig = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new TestHost();
        host.Load(scene =>
        {
            var floor = scene.CreateObject("Floor");
            floor.Placement.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
            for (int i = 0; i < 200; i++)
            {
                var box = scene.CreateObject("Box " + i);
                // The offset of 4 m keeps the start clear: the boxes nearest the origin span 3 to
                // 5 and -6 to -4 on each axis.
                box.Placement.Position = new Vector3((i % 20 - 10) * 9f + 4f, 1f, (i / 20 - 5) * 9f + 4f);
                box.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
            }
            rig = PlayerRig.Build(scene, new Vector3(0f, 1.05f, 0f), Quaternion.Identity, UiObjects.CreateCanvas(scene, "HUD").Object);
        });
        // Forward stays held for all later frames; two seconds of walking then bring the rig past
        // its start-up before timing.
        host.Hold("Forward");
        host.StepSeconds(2);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>Walking and turning slowly: every cast of the walker runs each physics step.</summary>
    [Benchmark(Description = "walking frame")]
    public void Walking()
    {
        // Turns one way for 64 frames and back for the next 64, so the heading swings instead of
        // circling.
        host.SetAxis("Mouse X", (frame++ & 64) == 0 ? 0.3f : -0.3f);
        host.Step();
        // The floor ends 200 m from the centre, so the player is put back at 150 m and cannot walk
        // off it, however many frames the benchmark runs. Comparing squares saves a root.
        if (rig.Player.Placement.Position.LengthSquared() > 150f * 150f)
            rig.Player.Placement.Position = new Vector3(0f, 1.05f, 0f);
    }
}

/// <summary>The movement step alone (a frame and a physics step) over a flat floor answered without physics.</summary>
[MemoryDiagnoser]
public class MovementStepBenchmarks
{
    /// <summary>
    /// An endless plane at y = 0 without walls, worked out by arithmetic so that no solver time
    /// enters the figure.
    /// </summary>
    private sealed class Floor : IMovementWorld
    {
        public Vector3 Gravity => new(0f, -9.81f, 0f);

        /// <summary>
        /// Tests the lower end of the capsule; resting exactly on the floor is not an overlap.
        /// </summary>
        public bool Overlaps(Vector3 a, Vector3 b, float radius) => MathF.Min(a.Y, b.Y) - radius < 0f;

        public bool CapsuleCast(Vector3 a, Vector3 b, float radius, Vector3 direction, float distance, out MovementHit hit)
        {
            float gap = MathF.Min(a.Y, b.Y) - radius;
            hit = new MovementHit(a with { Y = 0f }, Vector3.UnitY, gap, false, "Untagged", false);
            // Only mostly downward casts can hit, and the distance is the vertical gap. With the
            // lower centre at 0.5 and radius 0.4 the gap is 0.1, so a cast of 0.2 hits and one of
            // 0.05 misses. The hit is filled in either way, so callers must go by the return
            // value.
            return direction.Y < -0.5f && gap <= distance;
        }

        public bool RayCast(Vector3 origin, Vector3 direction, float distance, out MovementHit hit)
        {
            hit = new MovementHit(origin with { Y = 0f }, Vector3.UnitY, origin.Y, false, "Untagged", false);
            return direction.Y < -0.5f && origin.Y <= distance;
        }
    }

    private readonly MovementStep step = new(new MovementSettings());
    private readonly Floor world = new();
    private MovementState state;
    private MovementCommand command;

    [GlobalSetup]
    public void Setup()
    {
        state = MovementState.Initial(step.Settings, new Vector3(0f, 1f, 0f));
        command = new MovementCommand
        {
            moveY = 1f,
            deadzone = 0.2f,
            now = 2f,
            timeScale = 1f,
            timeSinceLevelLoad = 2f,
            position = new Vector3(0f, 1f, 0f),
            rotation = Quaternion.Identity,
            colliderRadius = 0.4f,
            cameraHeight = 0.6f,
            alive = true,
            moveSpeedMult = 1f,
            weaponCanJumpZoom = true,
        };
    }

    [Benchmark(Description = "movement step (frame and physics)")]
    public float Step()
    {
        // Moves the clock on by one frame per call. The position in the command stays as Setup
        // left it, so each call works at the same spot while the state carries on.
        command.now += 1f / 60f;
        // Frame comes first, since Physics works on the state it returns; the state from Physics
        // then feeds the next call.
        state = step.Frame(state, command, world).state;
        var r = step.Physics(state, command, world, 1f / 60f);
        state = r.state;
        return r.bodyVelocity.Z;
    }
}
