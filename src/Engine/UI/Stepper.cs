namespace GrimQuarter.Engine.UI;

/// <summary>
/// One of a list of choices, shown as the caption: a click or submit steps to the next (wrapping),
/// left and right while focused step back and forth (stopping at the ends).
/// </summary>
public sealed class Stepper : Selectable
{
    private string[] choices = [];
    private int index;

    /// <summary>Shows the current choice; may be null.</summary>
    public TextLabel? Caption;

    public List<Action<int>> OnValueChanged { get; } = [];

    public IReadOnlyList<string> Choices => choices;

    public void SetChoices(string[] list, int selected)
    {
        choices = list;
        index = list.Length == 0 ? 0 : Math.Clamp(selected, 0, list.Length - 1);
        Show();
    }

    public int Index
    {
        get => index;
        set => Set(value, notify: true);
    }

    public void SetIndexWithoutNotify(int value) => Set(value, notify: false);

    private void Set(int value, bool notify)
    {
        if (choices.Length == 0)
            return;
        value = Math.Clamp(value, 0, choices.Length - 1);
        if (value == index)
            return;
        index = value;
        Show();
        if (!notify)
            return;
        var handlers = OnValueChanged;
        for (int i = 0; i < handlers.Count; i++)
            RunHandler(handlers[i], value, "OnValueChanged");
    }

    private void Show()
    {
        if (Caption != null)
            Caption.Text = choices.Length == 0 ? "" : "<   " + choices[index] + "   >";
    }

    internal override void Activate()
    {
        if (choices.Length > 0)
            Set((index + 1) % choices.Length, notify: true);
    }

    internal override bool OnMove(int direction)
    {
        Set(index + direction, notify: true);
        return true;
    }
}
