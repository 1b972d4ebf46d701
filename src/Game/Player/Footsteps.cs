using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.World;

namespace GrimQuarter.Game.Player;

/// <summary>
/// The player's step sounds. The view's walk animation calls <see cref="FootstepSfx"/> at each
/// foot plant; the set played follows what the player is doing (prone, climbing, in water) and
/// the ground: a terrain's texture under the feet, or the tag of whatever else they stand on.
/// It also keeps the landing clip per ground the walker asks for, and the bushes' rustles.
/// </summary>
public class Footsteps : Behaviour
{
    /// <summary>The walker whose ground this plays; set by the rig.</summary>
    public FPSRigidBodyWalker? walker;
    public SoundClip? dirtLand, metalLand, woodLand, waterLand, stoneLand;

    public SoundClip[] dirtSteps = [], stoneSteps = [], grassSteps = [], gravelSteps = [], sandSteps = [], woodSteps = [],
        metalSteps = [], defaultSteps = [], waterSounds = [], climbSounds = [], proneSteps = [], foliageRustles = [];
    public float dirtStepVol = 1f, stoneStepVol = 1f, grassStepVol = 1f, gravelStepVol = 1f, sandStepVol = 1f, woodStepVol = 1f,
        metalStepVol = 1f, defaultStepVol = 1f, waterSoundVol = 1f, climbSoundVol = 1f, proneStepVol = 1f, foliageRustleVol = 1f;

    // Terrain texture layers that sound like each set; -1 is none.
    public int dirtTerrainIndex1, dirtTerrainIndex2 = -1, dirtTerrainIndex3 = -1;
    public int stoneTerrainIndex1 = -1, stoneTerrainIndex2 = -1, stoneTerrainIndex3 = -1;
    public int grassTerrainIndex1 = -1, grassTerrainIndex2 = -1, grassTerrainIndex3 = -1;
    public int gravelTerrainIndex1 = -1, gravelTerrainIndex2 = -1, gravelTerrainIndex3 = -1;
    public int sandTerrainIndex1 = -1, sandTerrainIndex2 = -1, sandTerrainIndex3 = -1;

    /// <summary>The clip and volume of the last step.</summary>
    public SoundClip? footStepClip;
    public float volumeAmt = 1f;

    private AudioSource? source;
    private FPSPlayer? player;
    private InputControl? input;

    /// <summary>The landing clip for a ground tag; anything unknown lands as dirt.</summary>
    public SoundClip? LandingFor(string tag) => tag switch
    {
        Tags.Water => waterLand,
        Tags.Wood => woodLand,
        Tags.Metal => metalLand,
        Tags.Stone => stoneLand,
        _ => dirtLand,
    };

    /// <summary>Tag of the surface under the player.</summary>
    public string MaterialType => walker?.State.groundTag ?? string.Empty;

    public bool OnTerrain => walker?.State.onTerrain ?? false;

    protected override void OnCreate()
    {
        source = Object.AddComponent<AudioSource>();
        source.SpatialBlend = 0f;
    }

    protected override void OnFirstFrame()
    {
        player = walker?.GetComponent<FPSPlayer>();
        input = walker?.GetComponent<InputControl>();
    }

    /// <summary>One step: picks the set, plays a random clip of it. Called by the walk animation.</summary>
    public void FootstepSfx()
    {
        if (walker == null || (player != null && player.HitPoints <= 1f))
            return;
        if (input != null && input.moveX == 0f && input.moveY == 0f)
            return;
        ref readonly var s = ref walker.State;
        SoundClip[] set;
        float vol;
        if (s.prone)
        {
            (set, vol) = (proneSteps, proneStepVol);
        }
        else if (walker.climbing)
        {
            if (walker.noClimbingSfx)
                return;
            (set, vol) = (climbSounds, climbSoundVol);
        }
        else if (walker.inWater)
        {
            (set, vol) = (waterSounds, walker.holdingBreath ? waterSoundVol * 0.5f : waterSoundVol);
        }
        else
        {
            if (!s.grounded || !((float)Clock.Time > s.landStartTime + 0.3f))
                return;
            (set, vol) = OnTerrain && TerrainLayer() is int layer and >= 0 ? ForTerrain(layer) : ForTag(MaterialType);
        }
        if (set.Length == 0)
            return;
        footStepClip = set[App.Random.Range(0, set.Length)];
        volumeAmt = vol;
        if (source != null)
        {
            source.Clip = footStepClip;
            source.Volume = vol;
            source.Play();
        }
    }

    /// <summary>The step set a ground tag asks for; any other tag the default set.</summary>
    public (SoundClip[] Set, float Volume) ForTag(string tag) => tag switch
    {
        Tags.Wood => (woodSteps, woodStepVol),
        Tags.Metal => (metalSteps, metalStepVol),
        Tags.Dirt => (dirtSteps, dirtStepVol),
        Tags.Stone => (stoneSteps, stoneStepVol),
        Tags.Sand => (sandSteps, sandStepVol),
        Tags.Gravel => (gravelSteps, gravelStepVol),
        Tags.Grass => (grassSteps, grassStepVol),
        _ => (defaultSteps, defaultStepVol),
    };

    /// <summary>The step set a terrain texture layer sounds like (dirt, stone, grass, gravel, sand tried in that order).</summary>
    public (SoundClip[] Set, float Volume) ForTerrain(int layer)
    {
        if (Is(layer, dirtTerrainIndex1, dirtTerrainIndex2, dirtTerrainIndex3))
            return (dirtSteps, dirtStepVol);
        if (Is(layer, stoneTerrainIndex1, stoneTerrainIndex2, stoneTerrainIndex3))
            return (stoneSteps, stoneStepVol);
        if (Is(layer, grassTerrainIndex1, grassTerrainIndex2, grassTerrainIndex3))
            return (grassSteps, grassStepVol);
        if (Is(layer, gravelTerrainIndex1, gravelTerrainIndex2, gravelTerrainIndex3))
            return (gravelSteps, gravelStepVol);
        if (Is(layer, sandTerrainIndex1, sandTerrainIndex2, sandTerrainIndex3))
            return (sandSteps, sandStepVol);
        return (defaultSteps, defaultStepVol);
    }

    private static bool Is(int layer, int a, int b, int c) => layer == a || layer == b || layer == c;

    /// <summary>The texture layer weighing most in the terrain under the feet, or -1 off terrain.</summary>
    private int TerrainLayer()
    {
        if (walker == null)
            return -1;
        var from = walker.Placement.Position + Vector3.UnitY * 0.2f;
        if (!Scene.Physics.RayCast(from, -Vector3.UnitY, out var hit, 3f, walker.clipMask, TriggerQuery.Ignore))
            return -1;
        if (hit.Object.GetComponent<Terrain>() is { } terrain)
            return terrain.DominantTexture(hit.Point);
        if (hit.Object.GetComponent<TerrainTextures>() is { } textures)
            return textures.DominantLayer(hit.Point);
        return -1;
    }
}
