using System.Globalization;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Replays;

namespace GrimQuarter.Bot;

/// <summary>
/// The expert bot plays a mission from the level selection with the saved progress given, and
/// the run is recorded: a recording a window replays once a player has clicked through the menu
/// and the store to that mission with the same progress (the desktop's --autoplay).
/// </summary>
public static class BotRecording
{
    /// <summary>Frames recorded after the completion panel shows: the advertisement over it closes after 3 s, so that a replay ends on the panel.</summary>
    private const int FramesAfterWin = 300;

    public static int Run(string path, int mission, IReadOnlyList<(string Key, int Value)> store, TextWriter output, TextWriter errors)
    {
        FileStream file;
        try
        {
            file = new FileStream(Path.GetFullPath(path), FileMode.Create, FileAccess.Write, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine($"Cannot write the recording to {path}: {e.Message}");
            return 2;
        }
        using var _ = file;
        LevelStart? start = null;
        int frames = 0, earned = 0;
        var result = MissionBot.Play(mission, BotSkill.Expert,
            setUp: host =>
            {
                foreach (var (key, value) in store)
                    host.Store.SetInt(key, value);
                start = Replay.RecordFromLevel(host.App, file, mission);
            },
            after: (host, r) =>
            {
                if (r.Won)
                    host.Step(FramesAfterWin);
                start!.Recorder!.Finish(host.App);
                frames = start.Recorder.Frames;
                earned = RunState.Of(host.App).CoinsEarned;
            });
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"recorded: mission {mission} {result.Ending} in {frames} frames ({result.TimeLeft:0.0} s left, {result.Kills} kills), {earned} coins earned, to {Path.GetFullPath(path)}"));
        return result.Won ? 0 : 1;
    }

    /// <summary>Parses "Key=1,Other=2" (saved-progress keys and whole numbers).</summary>
    public static List<(string, int)>? ParseStore(string text, out string? problem)
    {
        problem = null;
        var list = new List<(string, int)>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = part.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0 || !int.TryParse(part[(eq + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
            {
                problem = $"--store takes KEY=NUMBER pairs separated by commas, not '{part}'.";
                return null;
            }
            string key = part[..eq];
            if (!Replay.SavedKeys.Contains(key))
            {
                problem = $"'{key}' is not a key of the saved progress ({string.Join(", ", Replay.SavedKeys)}).";
                return null;
            }
            list.Add((key, value));
        }
        return list;
    }
}
