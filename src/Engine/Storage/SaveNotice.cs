namespace GrimQuarter.Engine.Storage;

/// <summary>
/// The line the desktop shows over everything while progress is not reaching the disk, and
/// briefly once it does again. Watches the app's store each frame in unscaled time, so it also
/// works while the game is paused.
/// </summary>
public sealed class SaveNotice
{
    public const string NotSavingText = "Progress cannot be saved right now. It is kept, and saved as soon as the save file can be written.";
    public const string SavedAgainText = "Progress is being saved again.";

    /// <summary>How long the all-clear stays up, in seconds.</summary>
    public const double SavedAgainSeconds = 4;

    private bool failing;
    private double clearUntil;

    /// <summary>What to show, or null when all is well.</summary>
    public string? Text { get; private set; }

    internal void Update(SaveState state, double unscaledTime)
    {
        if (state == SaveState.NotSaving)
        {
            failing = true;
            Text = NotSavingText;
            return;
        }
        if (failing)
        {
            failing = false;
            clearUntil = unscaledTime + SavedAgainSeconds;
        }
        Text = unscaledTime < clearUntil ? SavedAgainText : null;
    }
}
