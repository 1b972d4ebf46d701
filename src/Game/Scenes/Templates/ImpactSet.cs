/*
 * Creates the objects and tables that WeaponEffects draws on when a shot lands, a blast goes off
 * or a gun fires. Build is the entry point: it makes one particle object per surface and files it
 * in the effects under the surface's tag, then adds the explosion, bubbles, mark tints, decals and
 * muzzle lights. Particle systems are stopped and lights disabled as they are made, so the set
 * waits for its user. The casing batch is built alongside but is not stored in the effects, and
 * ShellObject is a separate template for a single casing.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Content;
using GrimQuarter.Game.Content.Weapons;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Weapons;

namespace GrimQuarter.Game.Scenes.Templates;

/// <summary>
/// What the world shows when it is hit, as scene data: one impact object per surface (its
/// particles), the blast, the bullet holes and their tints, the casings' pool and draw, and the
/// capped muzzle lights. The caps are the budget of a long firefight.
/// </summary>
public static class ImpactSet
{
    /// <summary>Marks, casings and muzzle lights alive at once.</summary>
    public const int DecalCap = 96, ShellCap = 32, MuzzleLightCap = 2;

    /// <summary>One row per surface: particle colour, size, speed, life, gravity, count.</summary>
    private sealed record Burst(string Tag, Color Color, float Size, float Speed, float Life, float Gravity, int Count, float Cone = 60f);

    /// <summary>
    /// The tag is the key under which Build files each object, so it must stay unique: a second row
    /// with the same tag would replace the first in the table. Cone is 60 unless a row gives its
    /// own, as water does with 25 for a narrower splash.
    /// </summary>
    private static readonly Burst[] Bursts =
    [
        new(Tags.Dirt, new Color(0.42f, 0.33f, 0.22f, 0.9f), 0.09f, 2.2f, 0.6f, 0.6f, 7),
        new(Tags.Metal, new Color(1f, 0.75f, 0.35f, 1f), 0.035f, 4.5f, 0.22f, 1f, 8),
        new(Tags.Wood, new Color(0.55f, 0.38f, 0.2f, 1f), 0.05f, 2.8f, 0.5f, 1.4f, 6),
        new(Tags.Water, new Color(0.8f, 0.88f, 0.95f, 0.8f), 0.12f, 3.2f, 0.5f, 1.2f, 8, 25f),
        new(Tags.Glass, new Color(0.8f, 0.92f, 1f, 0.9f), 0.03f, 2.5f, 0.45f, 1.3f, 8),
        new(Tags.Flesh, new Color(0.45f, 0.03f, 0.03f, 1f), 0.08f, 1.6f, 0.4f, 1f, 6),
        new(Tags.Stone, new Color(0.62f, 0.6f, 0.56f, 0.85f), 0.08f, 2.4f, 0.55f, 0.7f, 7),
    ];

    /// <summary>Bullet-hole tint by surface: dark pits in stone and dirt, bright-rimmed in metal, pale cracks in glass.</summary>
    private static readonly (string Tag, Color Tint)[] MarkTints =
    [
        (Tags.Dirt, new Color(0.35f, 0.3f, 0.25f, 1f)),
        (Tags.Stone, new Color(0.45f, 0.43f, 0.4f, 1f)),
        (Tags.Metal, new Color(0.7f, 0.7f, 0.72f, 1f)),
        (Tags.Wood, new Color(0.4f, 0.27f, 0.15f, 1f)),
        (Tags.Glass, new Color(1.4f, 1.5f, 1.6f, 0.8f)),
    ];

    /// <summary>
    /// Fills the given effects in place and returns nothing. Each call creates a fresh set of
    /// objects in the scene, so it belongs once in a scene's construction.
    /// </summary>
    public static void Build(Scene scene, WeaponEffects effects)
    {
        var root = scene.CreateObject("Impact Effects");
        foreach (var b in Bursts)
        {
            var obj = scene.CreateObject(b.Tag + " Impact", root.Placement);
            obj.Layer = Layers.World;
            // The particle system sits on this child, while the table holds the parent, so code
            // that plays a burst has to look below the object it gets.
            var child = scene.CreateObject("Particles", obj.Placement);
            child.Layer = Layers.World;
            var p = child.AddComponent<ParticleSystem>();
            // Stopped before it is configured, so that it does not play by itself with the scene.
            p.Stop();
            // The row's count goes in as the emission rate: 7 for dirt, 8 for metal. MaxParticles
            // is a separate cap of 64, the same for all surfaces.
            p.EmissionRate = b.Count;
            p.StartSpeed = b.Speed;
            p.StartSize = b.Size;
            p.StartLifetime = b.Life;
            p.StartColor = b.Color;
            p.GravityModifier = b.Gravity;
            p.ShapeAngle = b.Cone;
            p.MaxParticles = 64;
            // Metal alone blends additively, so its sparks glow; the other six surfaces cover what
            // is behind them. Each surface has its own material, but all share one puff texture.
            p.Material = new Material(b.Tag + " impact", b.Tag is Tags.Metal ? MaterialKind.Additive : MaterialKind.Transparent) { MainTexture = PuffTextures.Puff };
            effects.impactObjects[b.Tag] = obj;
        }
        effects.explosion = BuildExplosion(scene, root);
        effects.bubbleParticles = BuildBubbles(scene, root);
        // Water and flesh have a burst but no entry here, so a reader of markTints must allow for
        // a missing tag.
        foreach (var (tag, tint) in MarkTints)
            effects.markTints[tag] = tint;
        // The decals, lights and casings are created without a parent, so moving or hiding the
        // root affects only the bursts, the blast and the bubbles.
        effects.decals = BuildDecals(scene);
        effects.MuzzleLights = BuildLights(scene);
        BuildShellBatch(scene);
    }

    /// <summary>Under water a shot leaves a trail of bubbles instead of a tracer.</summary>
    private static ParticleSystem BuildBubbles(Scene scene, SceneObject root)
    {
        // Unlike the surface bursts, the system sits on the object itself, and the component is
        // what the effects keep. The negative gravity makes the bubbles rise, and the 7 degree
        // cone holds them to a thin trail.
        var obj = scene.CreateObject("Bubbles", root.Placement);
        obj.Layer = Layers.World;
        var p = obj.AddComponent<ParticleSystem>();
        p.Stop();
        p.EmissionRate = 12f;
        p.StartSpeed = 4f;
        p.StartSize = 0.06f;
        p.StartLifetime = 1.1f;
        p.StartColor = new Color(0.9f, 0.97f, 1f, 0.9f);
        p.GravityModifier = -0.3f;
        p.ShapeAngle = 7f;
        p.MaxParticles = 120;
        p.Material = new Material("bubbles", MaterialKind.Transparent) { MainTexture = PuffTextures.Puff };
        return p;
    }

    /// <summary>
    /// Returns the parent of three systems, fire, smoke and sparks, which must all be played for a
    /// full blast. Smoke lives 1.6 against 0.6 for the fire, so it lingers about a second after the
    /// flames. The negative gravity lifts both, while the sparks fall.
    /// </summary>
    private static SceneObject BuildExplosion(Scene scene, SceneObject root)
    {
        var obj = scene.CreateObject("Explosion", root.Placement);
        obj.Layer = Layers.World;
        (Color c, float size, float speed, float life, float g, int n)[] parts =
        [
            (new Color(1f, 0.62f, 0.2f, 1f), 1.3f, 5f, 0.6f, -0.2f, 32),
            (new Color(0.25f, 0.23f, 0.22f, 0.7f), 1.6f, 2.5f, 1.6f, -0.15f, 16),
            (new Color(1f, 0.85f, 0.5f, 1f), 0.06f, 14f, 0.5f, 1f, 30),
        ];
        // The index also picks the material at the end of the loop: 1 is smoke, 2 the additive
        // sparks, anything else fire. Reordering the rows, or adding one before the sparks, would
        // give a part the wrong name and blending.
        for (int i = 0; i < parts.Length; i++)
        {
            var (c, size, speed, life, g, n) = parts[i];
            var child = scene.CreateObject("Blast " + i, obj.Placement);
            child.Layer = Layers.World;
            var p = child.AddComponent<ParticleSystem>();
            p.Stop();
            p.EmissionRate = n;
            p.StartColor = c;
            p.StartSize = size;
            p.StartSpeed = speed;
            p.StartLifetime = life;
            p.GravityModifier = g;
            p.ShapeAngle = 360f;
            p.ShapeRadius = 0.3f;
            p.MaxParticles = 96;
            // Fire and smoke blend over what is behind them (added light vanishes in daylight); sparks add.
            p.Material = new Material(i == 2 ? "blast sparks" : i == 1 ? "smoke" : "fire", i == 2 ? MaterialKind.Additive : MaterialKind.Transparent) { MainTexture = PuffTextures.Puff };
        }
        return obj;
    }

    /// <summary>
    /// One renderer with one material serves all the holes, and the component gets DecalCap, 96, as
    /// its capacity. No mesh is set here; the renderer is handed to FadeOutDecals instead.
    /// DoubleSided keeps a hole visible whichever way its quad faces.
    /// </summary>
    private static FadeOutDecals BuildDecals(Scene scene)
    {
        var obj = scene.CreateObject("Bullet Holes");
        obj.Layer = Layers.World;
        var r = obj.AddComponent<MeshRenderer>();
        r.Material = new Material("bullet hole", MaterialKind.Transparent) { MainTexture = DecalTextures.BulletHole, DoubleSided = true };
        var d = obj.AddComponent<FadeOutDecals>();
        d.capacity = DecalCap;
        d.rendererComponent = r;
        return d;
    }

    /// <summary>
    /// Makes a fixed pool of MuzzleLightCap lights, so no more than two from it can shine at once
    /// however many guns fire. Only the type is set here, not colour, range or intensity.
    /// </summary>
    private static MuzzleLights BuildLights(Scene scene)
    {
        var obj = scene.CreateObject("Muzzle Lights");
        var lights = obj.AddComponent<MuzzleLights>();
        for (int i = 0; i < MuzzleLightCap; i++)
        {
            var l = scene.CreateObject("Muzzle Light " + i, obj.Placement).AddComponent<Light>();
            l.Type = LightType.Point;
            l.Enabled = false;
            lights.lights.Add(l);
        }
        return lights;
    }

    /// <summary>
    /// Sets up the shared renderer for the casings, on the same layer as the casings themselves. It
    /// starts disabled and without a mesh, and is passed to ShellBatch, which has to enable it
    /// before anything is drawn.
    /// </summary>
    private static void BuildShellBatch(Scene scene)
    {
        var obj = scene.CreateObject("Casings");
        obj.Layer = Layers.Debris;
        var r = obj.AddComponent<MeshRenderer>();
        r.Material = new Material("casing") { EmissionColor = new Color(0.12f, 0.08f, 0.02f) };
        r.Enabled = false;
        obj.AddComponent<ShellBatch>().rendererComponent = r;
    }

    /// <summary>A spent casing: a light box body on the debris layer, drawn by the scene's casing batch.</summary>
    public static readonly Template ShellObject = new("Casing", root =>
    {
        root.Layer = Layers.Debris;
        // The box is longest along Z, so the casing's length runs along its local forward axis.
        root.AddComponent<BoxCollider>().Size = new Vector3(0.011f, 0.011f, 0.03f);
        var body = root.AddComponent<PhysicsBody>();
        body.Mass = 0.1f;
        var shell = root.AddComponent<ShellEjection>();
        var clips = new List<SoundClip>();
        // Variants are numbered from 1, and one that yields no sound is skipped. If only the
        // second were missing, shellSounds would hold two clips; if all were, it would be empty,
        // so its length must be checked before picking one.
        for (int i = 1; i <= 3; i++)
        {
            if (Assets.Sound(SoundNames.Variant(SoundNames.Shell, i)) is { } c)
                clips.Add(c);
        }
        shell.shellSounds = [.. clips];
    });
}
