namespace GrimQuarter.Game.Flow;

/// <summary>
/// The names under which the game asks the clock for a time scale. Each owner releases only its own
/// name; the slowest standing request is the scale.
/// </summary>
public static class TimeRequests
{
    /// <summary>The mission's pause panel.</summary>
    public const string PausePanel = "Pause Panel";

    /// <summary>The player's pause control.</summary>
    public const string Pause = "Pause";

    /// <summary>The shooter's in-game menu.</summary>
    public const string Menu = "Menu";

    /// <summary>The player's slow motion, eased in and out.</summary>
    public const string BulletTime = "Bullet Time";

    /// <summary>The player died; the fail panel is up.</summary>
    public const string Death = "Death";

    /// <summary>The countdown ran out; the fail panel is up.</summary>
    public const string Expired = "Expired";

    /// <summary>A completion panel (kill threshold or goal volume) is up.</summary>
    public const string Complete = "Complete";
}
