/*
 * Holds the mission table as fixed data and looks rows up by mission number. The table is built
 * once, when the class is initialised, and a lookup turns a number into a position, so mission 7
 * is the row at index 6. For is the tolerant way in: RunState.Definition passes it the running
 * number, and 0 gives null, which the briefing takes as a sign to keep its label's own text. Get
 * goes through For and throws on that null, for callers that must have a mission. A row's own
 * Number is not checked against its position, so the two have to be kept in step by hand.
 */
namespace GrimQuarter.Game.Flow;

/// <summary>
/// The twenty missions. Districts: 1 downtown, 2 the residential quarter, 3 the harbour. Every
/// reader of a mission's data (the controller, the completion, the briefing, the districts' sites,
/// the stages, the level selection) takes it from here. No threshold asks for more kills than
/// the mission stages enemies.
/// </summary>
public static class Missions
{
    /// <summary>
    /// Upper bound of the range test in For, kept apart from the table's real length. Raising it to
    /// 21 without adding a row makes For(21) index past the end and throw instead of returning
    /// null; a row added without raising it is never returned by For. The message in Get spells out
    /// the range as well.
    /// </summary>
    public const int Count = 20;

    /// <summary>
    /// Shared by missions 1, 8 and 10, so an edit changes all three briefings. Its length also sets
    /// the typing time: at 105 characters and at least 0.05 s each, ok opens after about 5 s unless
    /// the player hurries it.
    /// </summary>
    private const string ZombieAttack =
        "ZOMBIES ATTACKED THE CITY AND THEY ARE HARMING THE INNOCENT PEOPLE, KILL THEM ALL BEFORE THEY HURT PEOPLE";

    /// <summary>
    /// These arrays must stay above All, because static fields are initialised in the order they
    /// are written. Below it, the row would store null and PeopleOnStage would quietly return an
    /// empty list. Mission 3 lists this marker without a Goal, so reaching the boss does not win
    /// it; the 5 kills do.
    /// </summary>
    private static readonly string[] Boss = ["Boss"];
    /// <summary>
    /// Mission 4 names the same marker as its Goal, so a rename has to change both strings.
    /// </summary>
    private static readonly string[] Girl = ["Girl"];
    /// <summary>
    /// Mission 7 repeats this name as its Goal, and the two must match here too.
    /// </summary>
    private static readonly string[] Citizen = ["Citizen"];

    /// <summary>Missions 1..20 in order (index 0 is mission 1).</summary>
    public static readonly IReadOnlyList<MissionDefinition> All =
    [
        new(1, District: 1, Countdown: 60, Enemies: 2, KillThreshold: 2, MissionFoes.Zombies, ZombieAttack),
        new(2, District: 1, Countdown: 100, Enemies: 5, KillThreshold: 5, MissionFoes.Criminals,
            "They robbed a bank and now they are planning to deliver all the money to their Boss. Find, and kill them before they leave the city."),
        new(3, District: 1, Countdown: 220, Enemies: 5, KillThreshold: 5, MissionFoes.Criminals,
            "Their boss is about to takeoff on his helicopter, kill him before he escapes.", People: Boss),
        new(4, District: 2, Countdown: 170, Enemies: 6, KillThreshold: 6, MissionFoes.Criminals,
            "Criminals are going to kidnap a little girl, go the crime spot and save the girl from kidnappers.", Goal: "Girl", People: Girl),
        new(5, District: 1, Countdown: 140, Enemies: 6, KillThreshold: 6, MissionFoes.Criminals,
            "Criminals are standing outside the bank and planning to robbed this bank, use your super power and save the bank from robbery."),
        // Missions 6 and 7 need one kill more than the others; they stage one criminal more so it can be had.
        new(6, District: 1, Countdown: 150, Enemies: 7, KillThreshold: 7, MissionFoes.Criminals,
            "They robbed the bank and now they are ready to escape by their car. Stop and fight with them to get money back from them."),
        new(7, District: 1, Countdown: 220, Enemies: 8, KillThreshold: 8, MissionFoes.Criminals,
            "Fortunately a citizen stopped their way, now go to that place and save the citizen.", Goal: "Citizen", People: Citizen,
            SilencesMusic: true),
        new(8, District: 2, Countdown: 150, Enemies: 12, KillThreshold: 12, MissionFoes.Zombies, ZombieAttack),
        new(9, District: 1, Countdown: 150, Enemies: 9, KillThreshold: 9, MissionFoes.Criminals,
            "They got fear and now they are planning to escape from the city."),
        new(10, District: 2, Countdown: 150, Enemies: 10, KillThreshold: 10, MissionFoes.Zombies, ZombieAttack),
        new(11, District: 1, Countdown: 220, Enemies: 10, KillThreshold: 10, MissionFoes.Zombies,
            "The dead have broken out of the old hospital. Clear the streets around it before nightfall."),
        new(12, District: 3, Countdown: 150, Enemies: 11, KillThreshold: 11, MissionFoes.Criminals,
            "A gang has taken the harbour yard and is loading stolen guns. Stop them before the ship leaves."),
        new(13, District: 2, Countdown: 150, Enemies: 13, KillThreshold: 13, MissionFoes.Criminals,
            "Criminals are holding the square in the old quarter. Take it back street by street."),
        new(14, District: 1, Countdown: 160, Enemies: 14, KillThreshold: 14, MissionFoes.Zombies,
            "ZOMBIES ARE SWARMING THE MARKET. KILL THEM ALL BEFORE THEY REACH THE SHELTERS."),
        new(15, District: 3, Countdown: 220, Enemies: 15, KillThreshold: 15, MissionFoes.Criminals,
            "Their boss is hiding between the containers at the docks. Find him and his guards and end this."),
        new(16, District: 2, Countdown: 120, Enemies: 13, KillThreshold: 13, MissionFoes.Criminals,
            "Looters are emptying the houses of the quarter. Stop them before the whole street burns."),
        new(17, District: 1, Countdown: 120, Enemies: 15, KillThreshold: 15, MissionFoes.Criminals,
            "The bank is under siege again and the guards are down. Hold the street and kill the robbers."),
        new(18, District: 3, Countdown: 120, Enemies: 16, KillThreshold: 16, MissionFoes.Zombies,
            "The infection has reached the harbour. Clear the piers so the last boats can leave."),
        new(19, District: 2, Countdown: 120, Enemies: 18, KillThreshold: 18, MissionFoes.Criminals,
            "The gangs have joined forces in the residential quarter. Break them before they take the city."),
        new(20, District: 1, Countdown: 130, Enemies: 15, KillThreshold: 15, MissionFoes.Zombies,
            "THIS IS THE LAST STAND. THE DEAD ARE EVERYWHERE IN THE CITY CENTRE. KILL THEM ALL."),
    ];

    /// <summary>Mission 1..20, or null for any other number (0: none chosen, or a damaged save).</summary>
    public static MissionDefinition? For(int mission) => mission is >= 1 and <= Count ? All[mission - 1] : null;

    /// <summary>Mission 1..20; any other number is a mistake in the caller.</summary>
    public static MissionDefinition Get(int mission) =>
        For(mission) ?? throw new ArgumentOutOfRangeException(nameof(mission), mission, "Missions are numbered 1 to 20.");
}
