using GrimQuarter.Game.Names;

namespace GrimQuarter.Game.Flow;

/// <summary>What a mission's enemies are.</summary>
public enum MissionFoes { Zombies, Criminals }

/// <summary>
/// Everything that makes one mission: where it plays, how long it runs, what it puts on stage and
/// what wins it. <see cref="Enemies"/> stand on the site's spots and are the counter's first
/// denominator; <see cref="KillThreshold"/> kills complete it. <see cref="Goal"/> names the site
/// marker of a person whose place wins it by reaching; <see cref="People"/> the site markers drawn
/// as people; <see cref="SilencesMusic"/> switches the controller's music off for the mission.
/// </summary>
public sealed record MissionDefinition(
    int Number,
    int District,
    float Countdown,
    int Enemies,
    int KillThreshold,
    MissionFoes Foes,
    string Briefing,
    string? Goal = null,
    IReadOnlyList<string>? People = null,
    bool SilencesMusic = false)
{
    /// <summary>The object holding the mission's stage: "L" + number.</summary>
    public string Group => ObjectNames.MissionGroup(Number);

    /// <summary>The start point in its district: "RL" + number.</summary>
    public string StartPoint => ObjectNames.MissionStart(Number);

    /// <summary>The site markers drawn as people (none for most missions).</summary>
    public IReadOnlyList<string> PeopleOnStage => People ?? [];
}
