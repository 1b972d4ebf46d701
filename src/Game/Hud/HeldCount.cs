using System.Globalization;
using GrimQuarter.Engine;
using GrimQuarter.Engine.UI;

namespace GrimQuarter.Game.Hud;

/// <summary>
/// A label that shows a count kept in the saved progress (kits, grenades bought in the store) after
/// a caption, and follows it when the mission spends one. The text is rebuilt only on a change.
/// </summary>
public sealed class HeldCount : Behaviour
{
    public string key = string.Empty;
    public string caption = string.Empty;
    public TextLabel? label;

    /// <summary>Reads the count from play instead of the save (grenades: the standard ones and the bought ones); null or a negative answer falls back to the save.</summary>
    public Func<int>? read;

    private int shown = int.MinValue;

    protected override void OnEnable() => Refresh();

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        int held = read?.Invoke() ?? -1;
        if (held < 0)
            held = GrimQuarter.Game.Flow.SavedCounts.Read(App.Store, key);
        if (held == shown || label == null)
            return;
        shown = held;
        label.Text = caption + held.ToString(CultureInfo.InvariantCulture);
    }
}
