using GrimQuarter.Engine;

namespace GrimQuarter.Game.Player;

/// <summary>The player's vitals.</summary>
public class FPSPlayer : Behaviour
{
    public float hitPoints = 100f;
    public float maximumHitPoints = 100f;

    /// <summary>Set while the level restarts; input is not taken.</summary>
    public bool restarting;
}
