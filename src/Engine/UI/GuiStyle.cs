namespace GrimQuarter.Engine.UI;

/// <summary>Colours of an immediate-mode control in one state.</summary>
public sealed class GuiStyleState
{
    public Color TextColor = Color.White;
    public Color Background = Color.Clear;

    public GuiStyleState() { }

    public GuiStyleState(Color text, Color background)
    {
        TextColor = text;
        Background = background;
    }

    public GuiStyleState Clone() => new(TextColor, Background);
}

/// <summary>
/// The look of an immediate-mode control: font and size, text and background colours per state
/// (normal, hover, active = pressed), alignment, padding, corners and border. Copy a default one
/// with the copy constructor and change what differs.
/// </summary>
public sealed class GuiStyle
{
    public GuiStyleState Normal = new();
    public GuiStyleState Hover = new();
    public GuiStyleState Active = new();
    public Font? Font;
    public int FontSize = 14;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    public Padding Padding = Padding.All(4f);
    public bool WordWrap;
    public float CornerRadius;
    public Color BorderColor = Color.Clear;
    public float BorderWidth;

    public GuiStyle() { }

    public GuiStyle(GuiStyle other)
    {
        Normal = other.Normal.Clone();
        Hover = other.Hover.Clone();
        Active = other.Active.Clone();
        Font = other.Font;
        FontSize = other.FontSize;
        Alignment = other.Alignment;
        Padding = other.Padding;
        WordWrap = other.WordWrap;
        CornerRadius = other.CornerRadius;
        BorderColor = other.BorderColor;
        BorderWidth = other.BorderWidth;
    }

    /// <summary>Sets the text colour of all three states.</summary>
    public void SetTextColor(Color c)
    {
        Normal.TextColor = c;
        Hover.TextColor = c;
        Active.TextColor = c;
    }

    public static GuiStyle DefaultBox() => new()
    {
        Normal = new GuiStyleState(Color.White, new Color(0.08f, 0.08f, 0.1f, 0.8f)),
        Hover = new GuiStyleState(Color.White, new Color(0.08f, 0.08f, 0.1f, 0.8f)),
        Active = new GuiStyleState(Color.White, new Color(0.08f, 0.08f, 0.1f, 0.8f)),
        Alignment = TextAnchor.UpperCenter,
        CornerRadius = 4f,
        BorderColor = new Color(1f, 1f, 1f, 0.15f),
        BorderWidth = 1f,
    };

    public static GuiStyle DefaultButton() => new()
    {
        Normal = new GuiStyleState(new Color(0.9f, 0.9f, 0.9f), new Color(0.22f, 0.22f, 0.25f, 0.95f)),
        Hover = new GuiStyleState(Color.White, new Color(0.32f, 0.32f, 0.36f, 0.95f)),
        Active = new GuiStyleState(Color.White, new Color(0.14f, 0.14f, 0.16f, 0.95f)),
        Alignment = TextAnchor.MiddleCenter,
        CornerRadius = 4f,
        BorderColor = new Color(1f, 1f, 1f, 0.25f),
        BorderWidth = 1f,
    };

    public static GuiStyle DefaultLabel() => new()
    {
        Alignment = TextAnchor.UpperLeft,
        WordWrap = true,
        Padding = default,
    };
}
