using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Game.Names;

namespace GrimQuarter.Game.Player;

/// <summary>
/// Step sounds of the player's surface, as far as the walker uses it: the surface it reads from
/// the walker and the landing clip per surface the walker asks for.
/// </summary>
public class Footsteps : Behaviour
{
    /// <summary>The walker whose ground this plays; set by the rig.</summary>
    public FPSRigidBodyWalker? walker;
    public SoundClip? dirtLand, metalLand, woodLand, waterLand, stoneLand;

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
}
