using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;

namespace GrimQuarter.Game.Player
{
    /// <summary>
    /// Step sounds of the player's surface, as far as the walker uses it: the ground tag it writes
    /// and the landing clip per surface it reads.
    /// </summary>
    public class Footsteps : Behaviour
    {
        public string materialType = string.Empty;
        public bool onTerrain;
        public SoundClip? dirtLand, metalLand, woodLand, waterLand, stoneLand;

        /// <summary>The landing clip for a ground tag; anything unknown lands as dirt.</summary>
        public SoundClip? LandingFor(string tag) => tag switch
        {
            "Water" => waterLand,
            "Wood" => woodLand,
            "Metal" => metalLand,
            "Stone" => stoneLand,
            _ => dirtLand,
        };
    }
}

namespace GrimQuarter.Game.World
{
    /// <summary>The world re-centring, as far as the camera reads it: when it last moved the world.</summary>
    public class WorldRecenter : Behaviour
    {
        public float worldRecenterTime = -16f;
    }
}
