namespace GrimQuarter.Game.Names;

/// <summary>
/// Names of the scene objects that code finds by name, spelt as the scenes build them. The lint
/// test checks that each is found where the game looks for it.
/// </summary>
public static class ObjectNames
{
    /// <summary>The registry of living characters, in the gameplay scene.</summary>
    public const string NpcManager = "NPC Manager";

    /// <summary>The mission controller's object, tagged "levelManager".</summary>
    public const string LevelManager = "Level Manager";

    /// <summary>The mission briefing's object.</summary>
    public const string Briefing = "Briefing";

    /// <summary>The player's full-screen fade in and out of a level.</summary>
    public const string LevelFade = "Level Fade";

    /// <summary>A goal volume inside a mission's group.</summary>
    public const string Goal = "Goal";

    /// <summary>The object group of a mission: "L" + number.</summary>
    public static string MissionGroup(int mission) => "L" + mission.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The start point of a mission in its district: "RL" + number.</summary>
    public static string MissionStart(int mission) => "RL" + mission.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
