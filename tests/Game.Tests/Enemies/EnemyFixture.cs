using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Navigation;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Testing;
using GrimQuarter.Game.Enemies;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Scenes.Templates;
using GrimQuarter.Game.Tests.Player;
using GrimQuarter.Game.Tests.WeaponSystem;

namespace GrimQuarter.Game.Tests.Enemies;

/// <summary>
/// The player rig holding a gun on a wide floor, the registry on "NPC Manager", and characters
/// made from the game's templates where a test puts them. The player stands at the origin facing +Z.
/// </summary>
internal sealed class EnemyFixture : IDisposable
{
    public EnemyFixture(int slot = 1, Action<Scene>? world = null, int seed = 1)
    {
        Weapons = new WeaponFixture(slot, scene =>
        {
            // A coarse grain is plenty for a flat floor and keeps the bake quick.
            scene.Navigation.Settings = new NavigationSettings { CellSize = 0.5f };
            var manager = scene.CreateObject(ObjectNames.NpcManager);
            manager.AddComponent<NPCRegistry>();
            world?.Invoke(scene);
        }, settle: false);
        Host.Random.Reseed((ulong)seed);
        Registry.Killed += ai => Kills.Add(ai);
        Weapons.Seconds(1.2);
    }

    public WeaponFixture Weapons { get; }
    public TestHost Host => Weapons.Host;
    public Scene Scene => Weapons.Scene;
    public PlayerFixture Player => Weapons.Player;
    public NPCRegistry Registry => Scene.Find(ObjectNames.NpcManager)!.GetComponent<NPCRegistry>()!;
    public List<AI> Kills { get; } = [];
    public float Now => (float)Host.Clock.Time;

    /// <summary>A character of a kind at a place on the floor, facing a direction (toward the player by default).</summary>
    public AI Spawn(NpcKind kind, Vector3 position, Vector3? facing = null, Action<AI>? setup = null, bool ragdoll = true)
    {
        var obj = Scene.CreateObject(kind.ToString());
        obj.SetActive(false);
        var dir = facing ?? -position with { Y = 0f };
        obj.Placement.SetPositionAndRotation(position, GameMath.LookRotation(dir.LengthSquared() > 1e-4f ? Vector3.Normalize(dir) : Vector3.UnitZ));
        NpcTemplates.Build(obj, kind, 0, ragdoll);
        var ai = obj.GetComponent<AI>()!;
        setup?.Invoke(ai);
        obj.SetActive(true);
        return ai;
    }

    /// <summary>Turns the view to look at a point.</summary>
    public EnemyFixture Aim(Vector3 point)
    {
        var look = Player.Rig.MouseLook;
        var cam = Player.Rig.MainCamera.Placement.Position;
        var d = point - cam;
        float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        look.rotationX = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        look.rotationY = MathF.Atan2(d.Y, flat) * 180f / MathF.PI;
        Host.Step(2);
        return this;
    }

    /// <summary>The world point of a character's bone part centre (for aiming).</summary>
    public static Vector3 PartOf(AI ai, string path) => ai.Placement.Find(path)!.Position;

    /// <summary>The middle of the collider of a character's body part, as the physics world has it now.</summary>
    public static Vector3 ColliderCentre(AI ai, string path)
    {
        var (min, max) = Collider(ai, path).Bounds;
        return (min + max) * 0.5f;
    }

    public static Collider Collider(AI ai, string path) => ai.Placement.Find(path)!.Object.GetComponentInChildren<Collider>()!;

    public void Dispose() => Weapons.Dispose();
}
