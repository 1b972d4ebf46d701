using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Content;
using GrimQuarter.Game.Content.Weapons;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.World;

namespace GrimQuarter.Game.Scenes.Templates;

/// <summary>
/// The pickups as scene data: ammunition boxes, health kits, food, drink, weapons lying in the
/// level, the spawner that puts a weapon back, and hanging fruit. Each is tagged "Usable" with a
/// collider for the use ray.
/// </summary>
public static class PickupSet
{
    private static readonly Color AmmoGreen = new(0.3f, 0.38f, 0.2f), KitWhite = new(0.92f, 0.92f, 0.9f), KitRed = new(0.8f, 0.1f, 0.1f);

    private static SceneObject Crate(SceneObject root, Vector3 size, Color color, string name)
    {
        root.Tag = Tags.Usable;
        root.Layer = Layers.World;
        var box = root.AddComponent<BoxCollider>();
        box.ShapesNavigation = false; // taken in play; hunters step over it
        box.Size = size;
        box.Center = new Vector3(0f, size.Y * 0.5f, 0f);
        var shape = root.Scene.CreateObject("Model", root.Placement);
        shape.Layer = Layers.World;
        shape.Placement.LocalPosition = new Vector3(0f, size.Y * 0.5f, 0f);
        var r = shape.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Box(name, size, color);
        r.Material = new Material(name);
        return shape;
    }

    private static T Sounds<T>(T p, string take) where T : Pickup
    {
        p.pickupSound = Assets.Sound(take);
        p.fullSound = Assets.Sound(SoundNames.PickupFull);
        return p;
    }

    /// <summary>A box of cartridges for the weapon in that slot.</summary>
    public static Template Ammo(int weaponNumber, int amount) => new("Ammo " + weaponNumber, root =>
    {
        Crate(root, new Vector3(0.32f, 0.18f, 0.2f), AmmoGreen, "ammo box");
        var a = Sounds(root.AddComponent<AmmoPickup>(), SoundNames.PickupAmmo);
        a.weaponNumber = weaponNumber;
        a.ammoToAdd = amount;
        a.reticle = Assets.Sprite(SpriteNames.AmmoIcon);
    });

    public static readonly Template HealthKit = new("Health Kit", root =>
    {
        var shape = Crate(root, new Vector3(0.34f, 0.14f, 0.26f), KitWhite, "health kit");
        var cross = root.Scene.CreateObject("Cross", shape.Placement);
        cross.Layer = Layers.World;
        cross.Placement.LocalPosition = new Vector3(0f, 0.072f, 0f);
        var r = cross.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Box("health cross", new Vector3(0.16f, 0.004f, 0.05f), KitRed);
        r.Material = new Material("health cross");
        var h = Sounds(root.AddComponent<HealthPickup>(), SoundNames.PickupHealth);
        h.reticle = Assets.Sprite(SpriteNames.HealthIcon);
    });

    public static readonly Template Food = new("Food", root =>
    {
        Crate(root, new Vector3(0.2f, 0.12f, 0.14f), new Color(0.75f, 0.55f, 0.2f), "food tin");
        Sounds(root.AddComponent<FoodPickup>(), SoundNames.PickupHealth);
    });

    public static readonly Template Drink = new("Drink", root =>
    {
        Crate(root, new Vector3(0.08f, 0.24f, 0.08f), new Color(0.2f, 0.45f, 0.75f), "drink bottle");
        Sounds(root.AddComponent<DrinkPickup>(), SoundNames.PickupHealth);
    });

    private static readonly Dictionary<int, Template> WeaponTemplates = [];

    /// <summary>The weapon of that slot lying in the level, as its world model.</summary>
    public static Template Weapon(int slot, bool removeOnUse = true)
    {
        lock (WeaponTemplates)
        {
            int key = removeOnUse ? slot : -1 - slot;
            if (WeaponTemplates.TryGetValue(key, out var t))
                return t;
            var row = WeaponSet.Table[slot];
            t = new Template("Weapon Pickup " + row.Name, root =>
            {
                root.Tag = Tags.Usable;
                root.Layer = Layers.World;
                var model = root.Scene.CreateObject("Model", root.Placement);
                model.Layer = Layers.World;
                // Lying on its side on the ground.
                model.Placement.LocalPosition = new Vector3(0f, 0.05f, 0f);
                model.Placement.LocalRotation = GameMath.Euler(0f, 90f, 90f);
                WeaponModels.BuildWorld(root.Scene, model.Placement, row.Model);
                var box = root.AddComponent<BoxCollider>();
                box.ShapesNavigation = false;
                box.Size = new Vector3(0.3f, 0.2f, 0.9f);
                box.Center = new Vector3(0f, 0.1f, 0f);
                var w = Sounds(root.AddComponent<WeaponPickup>(), SoundNames.PickupWeapon);
                w.weaponNumber = slot;
                w.removeOnUse = removeOnUse;
            });
            WeaponTemplates.Add(key, t);
            return t;
        }
    }

    private static readonly Dictionary<WeaponModel, Template> DroppedTemplates = [];

    /// <summary>
    /// A gun fallen from a dead character's hand: its world model on a small body that drops and
    /// tumbles, to be taken with the use action like a weapon lying in the level.
    /// </summary>
    public static Template DroppedWeapon(WeaponModel model)
    {
        lock (DroppedTemplates)
        {
            if (DroppedTemplates.TryGetValue(model, out var t))
                return t;
            int slot = WeaponSet.SlotOf(model);
            t = new Template("Fallen Gun " + WeaponSet.Table[slot].Name, root =>
            {
                root.Tag = Tags.Usable;
                root.Layer = Layers.World;
                WeaponModels.BuildWorld(root.Scene, root.Placement, model);
                var (min, max) = WeaponModels.WorldGeometry(model).Bounds;
                var box = root.AddComponent<BoxCollider>();
                // Never thinner than a hand's width, so that the use ray finds a pistol on the ground.
                box.Size = Vector3.Max(max - min, new Vector3(0.12f));
                box.Center = (min + max) * 0.5f;
                root.AddComponent<PhysicsBody>().Mass = 2f;
                var w = Sounds(root.AddComponent<WeaponPickup>(), SoundNames.PickupWeapon);
                w.weaponNumber = slot;
            });
            DroppedTemplates.Add(model, t);
            return t;
        }
    }

    /// <summary>A spawner that keeps a weapon of that slot in place, a new one spawnTime after the last was taken.</summary>
    public static SceneObject WeaponSpawner(Scene scene, Placement parent, Vector3 position, int slot, float spawnTime = 30f)
    {
        var obj = scene.CreateObject("Weapon Spawn", parent);
        obj.Placement.Position = position;
        var s = obj.AddComponent<WeaponSpawn>();
        s.gunPrefab = Weapon(slot);
        s.spawnTime = spawnTime;
        return obj;
    }

    /// <summary>A piece of fruit hanging where it is put, until a hit or a knock makes it fall.</summary>
    public static readonly Template Apple = new("Apple", root =>
    {
        root.Layer = Layers.World;
        root.AddComponent<SphereCollider>().Radius = 0.06f;
        var body = root.AddComponent<PhysicsBody>();
        body.Mass = 0.15f;
        body.UseGravity = false;
        var r = root.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Box("apple", new Vector3(0.11f, 0.11f, 0.11f), new Color(0.75f, 0.12f, 0.1f));
        r.Material = new Material("apple");
        var source = root.AddComponent<AudioSource>();
        source.Clip = Assets.Sound(SoundNames.FruitDrop);
        source.SpatialBlend = 1f;
        root.AddComponent<AppleFall>();
    });
}
