using System.Globalization;
using GrimQuarter.Bot;

// Plays missions with the bot and prints a table; exits with 1 when an expert loses one (with
// --must-win, only a loss among the listed missions counts: CI's gate).
//   dotnet run -c Release --project tests/Bot -- [--missions 1-20] [--skill expert|newcomer|both] [--seed N] [--must-win 1-9,11]
// Or plays a recording headless and says whether it stayed the recorded run (exit 1 when it diverged):
//   dotnet run -c Release --project tests/Bot -- --replay FILE
// Or records the expert winning a mission chosen in the level selection with this saved progress
// (exit 1 when it lost), for the desktop's --autoplay:
//   dotnet run -c Release --project tests/Bot -- --record FILE --mission N [--store Coin=100,Health=1]
if (args is ["--replay", var file])
    return HeadlessReplay.Run(file, Console.Out, Console.Error);
if (args is ["--record", var recordTo, "--mission", var missionText, .. var rest] && rest is [] or ["--store", _])
{
    if (!int.TryParse(missionText, CultureInfo.InvariantCulture, out int recordMission) || recordMission is < 1 or > 20)
        return Usage($"--mission takes 1-20, not '{missionText}'.");
    var store = BotRecording.ParseStore(rest is [_, var pairs] ? pairs : "", out var storeProblem);
    return store == null ? Usage(storeProblem!) : BotRecording.Run(recordTo, recordMission, store, Console.Out, Console.Error);
}
var missions = (From: 1, To: 20);
HashSet<int>? mustWin = null;
var skills = new List<BotSkill> { BotSkill.Expert, BotSkill.Newcomer };
int seed = 1;
for (int i = 0; i < args.Length; i++)
{
    string? next = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--missions" when next != null:
            var parts = next.Split('-');
            if (!int.TryParse(parts[0], CultureInfo.InvariantCulture, out int from) || !int.TryParse(parts[^1], CultureInfo.InvariantCulture, out int to)
                || from < 1 || to > 20 || from > to)
                return Usage($"--missions takes N or N-M within 1-20, not '{next}'.");
            missions = (from, to);
            i++;
            break;
        case "--skill" when next != null:
            skills = next == "both" ? [BotSkill.Expert, BotSkill.Newcomer] : BotSkill.Named(next) is { } s ? [s] : [];
            if (skills.Count == 0)
                return Usage($"--skill is expert, newcomer or both, not '{next}'.");
            i++;
            break;
        case "--must-win" when next != null:
            mustWin = MissionList(next);
            if (mustWin == null)
                return Usage($"--must-win takes missions within 1-20 such as 1-9,11, not '{next}'.");
            i++;
            break;
        case "--trace":
            MissionBot.Trace = Console.Out;
            break;
        case "--seed" when next != null && int.TryParse(next, CultureInfo.InvariantCulture, out int n):
            seed = n;
            i++;
            break;
        default:
            return Usage($"Unknown argument '{args[i]}'.");
    }
}

var expertLosses = new List<int>();
foreach (var skill in skills)
{
    Console.WriteLine($"## {skill.Name} (reaction {skill.ReactionTime} s, aim error {skill.AimError} deg, turn {skill.TurnSpeed} deg/s)");
    Console.WriteLine();
    Console.WriteLine("| mission | result | time left (s) | health left | kills | shots fired |");
    Console.WriteLine("|---|---|---|---|---|---|");
    for (int m = missions.From; m <= missions.To; m++)
    {
        // As a player who played the earlier missions and spent their coins in the store.
        var r = MissionBot.Play(m, skill, seed, store: StorePlan.For(m));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {m} | {r.Ending} | {r.TimeLeft:0.0} | {MathF.Max(0f, (float)r.HealthLeft):0} | {r.Kills} | {r.ShotsFired} |"));
        if (skill == BotSkill.Expert && !r.Won && (mustWin == null || mustWin.Contains(m)))
            expertLosses.Add(m);
    }
    Console.WriteLine();
}
if (expertLosses.Count > 0)
{
    Console.Error.WriteLine($"The expert bot lost mission{(expertLosses.Count > 1 ? "s" : "")} {string.Join(", ", expertLosses)}{(mustWin != null ? ", which it must win" : "")}.");
    return 1;
}
return 0;

// "3", "1-20" or "1-9,11,13-20"; null for anything else.
static HashSet<int>? MissionList(string text)
{
    var list = new HashSet<int>();
    foreach (var part in text.Split(','))
    {
        var ends = part.Split('-');
        if (ends.Length > 2 || !int.TryParse(ends[0], CultureInfo.InvariantCulture, out int a) || !int.TryParse(ends[^1], CultureInfo.InvariantCulture, out int b)
            || a < 1 || b > 20 || a > b)
            return null;
        for (int m = a; m <= b; m++)
            list.Add(m);
    }
    return list;
}

static int Usage(string problem)
{
    Console.Error.WriteLine(problem);
    Console.Error.WriteLine("usage: GrimQuarter.Bot [--missions N|N-M] [--skill expert|newcomer|both] [--seed N] [--must-win LIST] [--trace] | --replay FILE | --record FILE --mission N [--store KEY=N,...]");
    return 2;
}
