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
        }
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
