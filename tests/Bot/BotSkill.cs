namespace GrimQuarter.Bot;

/// <summary>
/// How well the bot plays: how long it takes to react to an enemy coming into view, how far its
/// aim strays (degrees, resampled as it re-aims), and how fast it can turn its view (degrees per
/// second).
/// </summary>
public sealed record BotSkill(string Name, float ReactionTime, float AimError, float TurnSpeed)
{
    public static BotSkill Newcomer { get; } = new("newcomer", ReactionTime: 0.7f, AimError: 6f, TurnSpeed: 120f);
    public static BotSkill Expert { get; } = new("expert", ReactionTime: 0.15f, AimError: 0.8f, TurnSpeed: 480f);

    public static BotSkill? Named(string name) => name switch
    {
        "newcomer" => Newcomer,
        "expert" => Expert,
        _ => null,
    };
}
