using GrimQuarter.Engine;

namespace GrimQuarter.Game.Flow;

/// <summary>Runs one mission in the gameplay scene. The mission-wide values are run-scoped statics.</summary>
public sealed class Level_Manager : Behaviour
{
    /// <summary>The running mission number, copied from "Levels" at mission start.</summary>
    public static int LevelNumber;

    /// <summary>Enemies killed in this mission.</summary>
    public static int deathCount;

    /// <summary>Denominator of the enemy counter.</summary>
    public static int totalEnemy;

    /// <summary>Head-shot kills in this mission.</summary>
    public static int headSots;

    /// <summary>The next kill marker is the head-shot image.</summary>
    public static bool IsHeadshot;

    /// <summary>1 once `next` was used in this run; never reset while the app runs.</summary>
    public static int next1;

    /// <summary>The controller of the running mission.</summary>
    public static Level_Manager? levelmanager;

    /// <summary>Puts every run-scoped value back to its app-start state (tests only; the game never calls it).</summary>
    public static void ResetStatics()
    {
        LevelNumber = 0;
        deathCount = 0;
        totalEnemy = 0;
        headSots = 0;
        IsHeadshot = false;
        next1 = 0;
        levelmanager = null;
    }
}
