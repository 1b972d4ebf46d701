using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Testing;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Scenes.Templates;
using GrimQuarter.Game.Tests.Player;
using GrimQuarter.Game.Weapons;

namespace GrimQuarter.Game.Tests.WeaponSystem;

/// <summary>
/// The player rig with its weapon set in a small world, past the level's first seconds (when no
/// selection is read), holding a chosen slot. Targets are added in front of the player (+Z).
/// </summary>
internal sealed class WeaponFixture : IDisposable
{
    public WeaponFixture(int slot = 4, Action<Scene>? world = null, Action<PlayerRigParts>? setup = null, bool settle = true)
    {
        Player = new PlayerFixture(world, setup: rig =>
        {
            rig.Weapons.firstWeapon = slot;
            rig.Weapons.Behaviour(slot)!.haveWeapon = true;
            setup?.Invoke(rig);
        });
        if (settle)
            Player.Settle(2.3);
    }

    public PlayerFixture Player { get; }
    public TestHost Host => Player.Host;
    public Scene Scene => Player.Scene;
    public PlayerWeapons Inventory => Player.Rig.Weapons;
    public WeaponBehavior Current => Inventory.currentWeaponBehaviorComponent!;
    public WeaponBehavior Slot(int i) => Inventory.Behaviour(i)!;
    public float Now => Player.Now;

    public WeaponFixture Frames(int n = 1)
    {
        Host.Step(n);
        return this;
    }

    public WeaponFixture Seconds(double s)
    {
        Host.StepSeconds(s);
        return this;
    }

    /// <summary>Holds fire for so many frames, then lets go for one.</summary>
    public WeaponFixture HoldFire(int frames)
    {
        Host.Hold(ControlNames.Fire);
        Host.Step(frames);
        Host.Release(ControlNames.Fire);
        Host.Step();
        return this;
    }

    public WeaponFixture Tap(string control)
    {
        Host.Tap(control).Step();
        return this;
    }

    /// <summary>Selects a slot by its number key and waits out the switch.</summary>
    public WeaponFixture Select(int slot)
    {
        Tap(ControlNames.SelectWeapon[slot]);
        Seconds(1.0);
        return this;
    }

    /// <summary>A target on a layer (with a receiver the test adds) at a distance straight ahead, at eye height.</summary>
    public static SceneObject Target(Scene scene, float distance, int layer = Layers.Character, string tag = "Untagged", bool body = false, Vector3? size = null)
    {
        var obj = scene.CreateObject("Target " + distance);
        obj.Layer = layer;
        obj.Tag = tag;
        obj.Placement.Position = new Vector3(0f, 1.6f, distance);
        obj.AddComponent<BoxCollider>().Size = size ?? new Vector3(3f, 3f, 0.4f);
        if (body)
        {
            var b = obj.AddComponent<PhysicsBody>();
            b.Mass = 5f;
        }
        return obj;
    }

    public void Dispose() => Player.Dispose();
}

/// <summary>A character stand-in: counts the damage that reaches its entry.</summary>
internal sealed class DummyCharacter : Behaviour, ICharacterDamage
{
    public bool alive = true;
    public float taken;
    public int hits;
    public bool TakesHits => alive;

    public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, Placement? attacker, bool isPlayer, bool isExplosion, PhysicsBody? hitBody = null, float bodyForce = 0f)
    {
        taken += damage;
        hits++;
    }
}

internal sealed class DummyLocation : Behaviour, ILocationDamage
{
    public float taken;
    public int hits;
    public bool TakesHits => true;

    public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, Placement? attacker, bool isPlayer, bool isExplosion)
    {
        taken += damage;
        hits++;
    }
}

internal sealed class DummyObject : Behaviour, IObjectDamage
{
    public ObjectDamageKind kind = ObjectDamageKind.Breakable;
    public float taken;
    public int hits;
    public ObjectDamageKind Kind => kind;

    public void ApplyDamage(float damage)
    {
        taken += damage;
        hits++;
    }
}
