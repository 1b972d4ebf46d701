using GrimQuarter.Engine;

namespace GrimQuarter.Game.Flow;

/// <summary>
/// What outlives a scene load, one per app: the mission being played and its counters, the coins
/// it earned, and the two flags the main menu reads on return. A fresh app starts with all of them
/// at zero; <see cref="StartMission"/>, called as the gameplay scene is built, is the one place a
/// mission's counters go back to zero.
/// </summary>
public sealed class RunState
{
    /// <summary>The run state of this app.</summary>
    public static RunState Of(AppHost app) => app.RunScoped<RunState>();

    /// <summary>The running mission number, from "Levels" when the gameplay scene loads; 0 when none was chosen.</summary>
    public int Mission { get; private set; }

    /// <summary>Enemies killed in this mission.</summary>
    public int Kills { get; set; }

    /// <summary>Head-shot kills in this mission.</summary>
    public int HeadShots { get; set; }

    /// <summary>The next kill marker is the head-shot image.</summary>
    public bool NextKillIsHeadShot { get; set; }

    /// <summary>Coins the last completion paid into "Coin".</summary>
    public int CoinsEarned { get; set; }

    /// <summary>The mission controller's next was used in this run; never cleared while the app runs.</summary>
    public bool NextUsed { get; set; }

    /// <summary>A gun was chosen in the store in this run; never cleared while the app runs.</summary>
    public bool GunSelected { get; set; }

    /// <summary>The definition of the running mission, or null for a number outside the table.</summary>
    public MissionDefinition? Definition => Missions.For(Mission);

    /// <summary>A mission begins (or begins again): its number, and its counters back to zero.</summary>
    public void StartMission(int mission)
    {
        Mission = mission;
        Kills = 0;
        HeadShots = 0;
        NextKillIsHeadShot = false;
        CoinsEarned = 0;
    }
}
