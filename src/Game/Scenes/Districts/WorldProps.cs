using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Content;
using GrimQuarter.Game.World;

namespace GrimQuarter.Game.Scenes.Districts;

/// <summary>
/// The behaviours the districts' props carry: barrels and gas tanks explode, crates break, mines
/// wait on the ground. Designer values for each kind are chosen here, once; tests build their
/// props through the same calls.
/// </summary>
public static class WorldProps
{
    /// <summary>Gives a built prop the behaviour its kind has, if any.</summary>
    public static void Dress(SceneObject o, PieceKind kind)
    {
        // Optional props are there in some runs and not in others.
        if (o.Name.EndsWith(Optional, StringComparison.Ordinal))
            o.AddComponent<ObjRandomSpawnChance>().randomSpawnChance = 0.6f;
        switch (kind)
        {
            case PieceKind.Barrel:
                Explosive(o);
                break;
            case PieceKind.GasTank:
                // A tank holds more than a barrel: it takes more to burst and reaches further.
                var tank = Explosive(o);
                tank.hitPoints = 160f;
                tank.radius = 9f;
                tank.explosionDamage = 250f;
                break;
            case PieceKind.Crate:
                Breakable(o);
                break;
            case PieceKind.Mine:
                Mine(o);
                break;
            case PieceKind.LiftPlatform:
                Lift(o, LiftTravel);
                break;
            case PieceKind.Pontoon:
                Pontoon(o, PontoonTravel);
                break;
        }
    }

    /// <summary>The end of a prop's name that makes it optional.</summary>
    public const string Optional = " (optional)";

    /// <summary>How far the harbour's lift climbs from the yard to the loading deck.</summary>
    public const float LiftTravel = 9f;

    /// <summary>How far the pontoon ferries out from the quay.</summary>
    public const float PontoonTravel = 16f;

    /// <summary>Gives a district's trigger volume the behaviour its role has.</summary>
    public static void DressTrigger(SceneObject t, ColliderRole role)
    {
        switch (role)
        {
            case ColliderRole.DamageZone:
                Fire(t);
                break;
            case ColliderRole.Ladder:
                t.AddComponent<Ladder>();
                break;
            case ColliderRole.EdgeClimb:
                t.AddComponent<EdgeClimbTrigger>();
                break;
            case ColliderRole.WaterZone:
                Water(t);
                break;
            case ColliderRole.FenceRustle:
                var fence = t.AddComponent<FenceRustle>();
                fence.fenceRustles = [.. Clips(SoundNames.FenceRustle, 2)];
                fence.rustleVol = 0.7f;
                break;
            case ColliderRole.FoliageRustle:
                t.AddComponent<FoliageRustle>();
                break;
        }
    }

    /// <summary>A ladder's volume re-arms the ledge pull at its top each time the player climbs into it.</summary>
    public static EdgeClimbTriggerActivate ArmLedge(SceneObject ladder, SceneObject ledge)
    {
        var arm = ladder.AddComponent<EdgeClimbTriggerActivate>();
        arm.triggerToActivate = ledge.GetComponent<BoxCollider>();
        return arm;
    }

    private static IEnumerable<SoundClip> Clips(string baseName, int variants)
    {
        for (int i = 1; i <= variants; i++)
        {
            if (Assets.Sound(SoundNames.Variant(baseName, i)) is { } c)
                yield return c;
        }
    }

    /// <summary>A body of water with its underwater sound, ripples, trail, splash and bubbles.</summary>
    public static WaterZone Water(SceneObject t)
    {
        var scene = t.Scene;
        ParticleSystem Effect(string name, float size, float life, float speed, Color color, float angle, float gravity)
        {
            var o = scene.CreateObject(name, t.Placement);
            o.Placement.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
            var ps = o.AddComponent<ParticleSystem>();
            ps.Stop();
            ps.StartSize = size;
            ps.StartLifetime = life;
            ps.StartSpeed = speed;
            ps.StartColor = color;
            ps.ShapeAngle = angle;
            ps.GravityModifier = gravity;
            ps.Material = new Material(name, MaterialKind.Transparent);
            return ps;
        }
        var zone = t.AddComponent<WaterZone>();
        zone.underwaterSound = Assets.Sound(SoundNames.UnderwaterLoop);
        var ripples = zone.rippleEffect = Effect("Ripples", 0.7f, 1.2f, 0.4f, new Color(0.85f, 0.92f, 1f, 0.35f), 170f, 0f);
        ripples.EmissionRate = 4f;
        ripples.ShapeRadius = 0.4f;
        var trail = zone.splashTrail = Effect("Splash Trail", 0.35f, 0.5f, 1.2f, new Color(0.9f, 0.95f, 1f, 0.5f), 60f, 0.6f);
        trail.EmissionRate = 3f;
        var splash = scene.CreateObject("Splash", t.Placement);
        var drops = Effect("Drops", 0.3f, 0.8f, 4.5f, new Color(0.9f, 0.95f, 1f, 0.7f), 50f, 1f);
        drops.Placement.SetParent(splash.Placement, keepWorld: false);
        drops.Placement.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        drops.EmissionRate = 24f;
        drops.ShapeRadius = 0.3f;
        zone.waterSplash = splash;
        var bubbles = zone.bubblesEffect = Effect("Bubbles", 0.08f, 1.6f, 0.6f, new Color(0.8f, 0.95f, 1f, 0.6f), 40f, -0.1f);
        bubbles.EmissionRate = 10f;
        bubbles.ShapeRadius = 0.5f;
        return zone;
    }

    /// <summary>A volume well under the district: whatever falls out of the world ends there (the player dies).</summary>
    public static InstantDeathCollider FallOut(SceneObject root, Vector3 min, Vector3 max)
    {
        var o = root.Scene.CreateObject("Fall Out", root.Placement);
        o.Tag = SurfaceTags.Dirt;
        var centre = (min + max) * 0.5f;
        o.Placement.LocalPosition = new Vector3(centre.X, -40f, centre.Z);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(max.X - min.X + 600f, 10f, max.Z - min.Z + 600f);
        box.IsTrigger = true;
        return o.AddComponent<InstantDeathCollider>();
    }

    /// <summary>Flames in a burning drum: a few bright sprites and a zone that singes the player.</summary>
    public static DamageZone Fire(SceneObject t)
    {
        var flames = t.Scene.CreateObject("Flames", t.Placement);
        flames.Placement.LocalPosition = new Vector3(0f, -0.15f, 0f);
        flames.Placement.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        var ps = flames.AddComponent<ParticleSystem>();
        ps.EmissionRate = 16f;
        ps.ShapeAngle = 20f;
        ps.ShapeRadius = 0.18f;
        ps.StartSpeed = 1.4f;
        ps.StartSize = 0.55f;
        ps.StartLifetime = 0.6f;
        ps.StartColor = new Color(1f, 0.55f, 0.15f, 0.9f);
        var zone = t.AddComponent<DamageZone>();
        // Leaning into the fire hurts quickly; walking past it costs a little.
        zone.damage = 5f;
        zone.delay = 0.75f;
        zone.NpcDamage = 0.2f;
        return zone;
    }

    /// <summary>
    /// A lift that starts at the top of its shaft and runs down to where it was built and back,
    /// with the crush volume under its floor.
    /// </summary>
    public static MovingElevator Lift(SceneObject o, float travel)
    {
        var scene = o.Scene;
        var bottom = scene.CreateObject(o.Name + " Bottom", o.Placement.Parent);
        bottom.Placement.Position = o.Placement.Position;
        o.Placement.Position += Vector3.UnitY * travel;
        var body = o.AddComponent<PhysicsBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var lift = o.AddComponent<MovingElevator>();
        lift.pointB = bottom.Placement;
        // 1.5 units a second: a ride of six seconds to the deck.
        lift.speed = 0.025f;
        var crush = scene.CreateObject("Crush Zone", o.Placement);
        crush.Tag = SurfaceTags.Metal;
        var box = crush.AddComponent<BoxCollider>();
        box.Size = new Vector3(2.4f, 1f, 2.4f);
        box.Center = new Vector3(0f, -0.55f, 0f);
        box.IsTrigger = true;
        crush.AddComponent<ElevatorCrushCollider>().squishSnd = Assets.Sound(SoundNames.Squish);
        return lift;
    }

    /// <summary>A pontoon that ferries along its own forward-right diagonal between its start and travel ahead.</summary>
    public static MovingPlatform Pontoon(SceneObject o, float travel)
    {
        var scene = o.Scene;
        var start = scene.CreateObject(o.Name + " Start", o.Placement.Parent);
        start.Placement.Position = o.Placement.Position;
        var end = scene.CreateObject(o.Name + " End", o.Placement.Parent);
        end.Placement.Position = o.Placement.Position + Vector3.UnitZ * travel;
        var body = o.AddComponent<PhysicsBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var platform = o.AddComponent<MovingPlatform>();
        platform.pointA = start.Placement;
        platform.pointB = end.Placement;
        platform.speed = 0.012f;
        return platform;
    }

    public static ExplosiveObject Explosive(SceneObject o)
    {
        var sound = o.AddComponent<AudioSource>();
        sound.Clip = Assets.Sound(SoundNames.Variant(SoundNames.Explosion, 1 + (o.Name.Length & 1)));
        sound.SpatialBlend = 1f;
        sound.MinDistance = 4f;
        sound.MaxDistance = 200f;
        return o.AddComponent<ExplosiveObject>();
    }

    public static BreakableObject Breakable(SceneObject o)
    {
        var sound = o.AddComponent<AudioSource>();
        sound.Clip = Assets.Sound(SoundNames.WoodBreak);
        sound.SpatialBlend = 1f;
        sound.MaxDistance = 60f;
        var pieces = o.Scene.CreateObject("Splinters", o.Placement);
        pieces.Placement.LocalPosition = new Vector3(0f, 0.5f, 0f);
        pieces.Placement.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        var ps = pieces.AddComponent<ParticleSystem>();
        ps.Stop();
        ps.EmissionRate = 24f;
        ps.ShapeAngle = 160f;
        ps.ShapeRadius = 0.4f;
        ps.StartSpeed = 4f;
        ps.StartSize = 0.18f;
        ps.StartLifetime = 1.2f;
        ps.GravityModifier = 1f;
        ps.StartColor = new Color(0.55f, 0.4f, 0.22f, 1f);
        ps.Material = new Material("Splinters", MaterialKind.Transparent);
        var b = o.AddComponent<BreakableObject>();
        // A crate gives way to a few rounds, not a whole magazine.
        b.hitPoints = 60f;
        b.breakParticles = ps;
        return b;
    }

    /// <summary>A mine on its object (the mine body with its box) and the trigger sphere round it.</summary>
    public static MineExplosion Mine(SceneObject o, float triggerRadius = 1.2f)
    {
        var sound = o.AddComponent<AudioSource>();
        sound.SpatialBlend = 1f;
        sound.MinDistance = 3f;
        sound.MaxDistance = 150f;
        var mine = o.AddComponent<MineExplosion>();
        mine.beepFx = Assets.Sound(SoundNames.MineBeep);
        mine.explosionFX = Assets.Sound(SoundNames.Variant(SoundNames.Explosion, 2));
        var zone = o.Scene.CreateObject("Trigger", o.Placement);
        var sphere = zone.AddComponent<SphereCollider>();
        sphere.Radius = triggerRadius;
        sphere.IsTrigger = true;
        zone.AddComponent<MineExplosion>().isRadiusCollider = true;
        return mine;
    }
}
