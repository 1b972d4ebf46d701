namespace GrimQuarter.Engine.UI;

/// <summary>
/// An on/off switch: a click flips it, its value-changed handlers hear each change, and its graphic
/// (the check mark) shows only while on. In a group, turning one on turns the others off.
/// </summary>
public sealed class Toggle : Selectable
{
    private bool isOn;
    private ToggleGroup? group;
    private Graphic? graphic;

    public List<Action<bool>> OnValueChanged { get; } = [];

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <summary>The check mark, shown only while on.</summary>
    public Graphic? Graphic
    {
        get => graphic;
        set
        {
            if (graphic != null && graphic.ShownWhileOn == this)
                graphic.ShownWhileOn = null;
            graphic = value;
            if (value != null)
                value.ShownWhileOn = this;
        }
    }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.Members.Remove(this);
            group = value;
            if (value == null)
                return;
            value.Members.Add(this);
            if (isOn)
                value.TurnOthersOff(this);
        }
    }

    private void Set(bool value, bool notify, bool byGroup = false)
    {
        if (isOn == value)
            return;
        if (!value && !byGroup && group is { AllowSwitchOff: false } && group.IsOnlyOneOn(this))
            return;
        isOn = value;
        if (value)
            group?.TurnOthersOff(this);
        if (!notify)
            return;
        var handlers = OnValueChanged;
        for (int i = 0; i < handlers.Count; i++)
            RunHandler(handlers[i], value, "OnValueChanged");
    }

    internal void TurnOffByGroup() => Set(false, notify: true, byGroup: true);

    internal override void Activate() => IsOn = !isOn;

    protected internal override void OnDestroy() => Group = null;
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    internal readonly List<Toggle> Members = [];

    /// <summary>When false, clicking the toggle that is on leaves it on.</summary>
    public bool AllowSwitchOff;

    public IReadOnlyList<Toggle> Toggles => Members;

    internal void TurnOthersOff(Toggle keep)
    {
        for (int i = 0; i < Members.Count; i++)
        {
            if (Members[i] != keep && Members[i].IsOn)
                Members[i].TurnOffByGroup();
        }
    }

    internal bool IsOnlyOneOn(Toggle t)
    {
        for (int i = 0; i < Members.Count; i++)
        {
            if (Members[i] != t && Members[i].IsOn)
                return false;
        }
        return t.IsOn;
    }
}
