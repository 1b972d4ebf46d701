using GrimQuarter.Engine;

namespace GrimQuarter.Game.World;

/// <summary>The world re-centring, as far as the camera reads it: when it last moved the world.</summary>
public class WorldRecenter : Behaviour
{
    public float worldRecenterTime = -16f;
}
