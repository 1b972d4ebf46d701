namespace GrimQuarter.Bot;

/// <summary>
/// How well the bot plays: how long it takes to react to an enemy coming into view, how far its
/// aim strays (degrees, resampled as it re-aims), and how fast it can turn its view (degrees per
/// second); whether it aims down the sights in a fight, the health at which it uses a kit, and how
/// often (seconds, 0 never) it looks all round while nothing is in sight, and whether it draws the
/// sidearm when the gun runs dry at close quarters, and whether it falls back round a corner to
/// reload or when several hurt it at once.
/// </summary>
public sealed record BotSkill(string Name, float ReactionTime, float AimError, float TurnSpeed, bool Aims = false, float KitHealth = 0f, float LookRound = 0f,
    bool SwitchToSidearm = false, bool TakesCover = false)
{
    public static BotSkill Newcomer { get; } = new("newcomer", ReactionTime: 0.7f, AimError: 6f, TurnSpeed: 120f, KitHealth: 20f);
    public static BotSkill Expert { get; } = new("expert", ReactionTime: 0.15f, AimError: 0.8f, TurnSpeed: 480f, Aims: true, KitHealth: 45f, LookRound: 5f, SwitchToSidearm: true, TakesCover: true);

    public static BotSkill? Named(string name) => name switch
    {
        "newcomer" => Newcomer,
        "expert" => Expert,
        _ => null,
    };
}
