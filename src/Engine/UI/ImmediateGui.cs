using System.Numerics;

namespace GrimQuarter.Engine.UI;

/// <summary>
/// Immediate-mode boxes, labels and buttons, called from behaviours' OnInterface each frame.
/// Rectangles are in screen pixels (origin top-left, y down). Buttons answer from this frame's
/// pointer at once; what the calls draw is recorded and painted by the desktop in the next
/// frame's drawing step, because a frame draws before it runs OnInterface. The recording is
/// swapped at the start of each frame, so a control that stops being called disappears one frame
/// later. Drawn over the canvases.
/// </summary>
public sealed class ImmediateGui
{
    private readonly AppHost app;
    private UiDrawList recording = new();
    private UiDrawList ready = new();
    private readonly List<PixelRect> recordingBlockers = [];
    private readonly List<PixelRect> readyBlockers = [];
    private readonly List<TextLine> lines = [];
    private int controlCounter;
    private int activeControl = -1;
    private PixelRect activeRect;

    internal ImmediateGui(AppHost app) => this.app = app;

    /// <summary>Tint multiplied into everything drawn after it this frame; white again at each frame's start.</summary>
    public Color Color { get; set; } = Color.White;

    public GuiStyle BoxStyle { get; } = GuiStyle.DefaultBox();
    public GuiStyle ButtonStyle { get; } = GuiStyle.DefaultButton();
    public GuiStyle LabelStyle { get; } = GuiStyle.DefaultLabel();

    /// <summary>What the last complete frame's calls drew, in order; the desktop paints this.</summary>
    public UiDrawList Commands => ready;

    /// <summary>A filled box with its text at the top (by default).</summary>
    public void Box(PixelRect rect, string text = "", GuiStyle? style = null)
    {
        style ??= BoxStyle;
        DrawControl(rect, text, style, style.Normal);
        recordingBlockers.Add(rect);
    }

    /// <summary>Text only, wrapped within the rectangle (by default).</summary>
    public void Label(PixelRect rect, string text, GuiStyle? style = null)
    {
        style ??= LabelStyle;
        DrawControl(rect, text, style, style.Normal);
    }

    /// <summary>True in the frame the pointer is released over the button after going down on it.</summary>
    public bool Button(PixelRect rect, string text, GuiStyle? style = null)
    {
        style ??= ButtonStyle;
        int id = controlCounter++;
        var pointer = app.Pointer;
        bool inside = rect.Contains(pointer.Position);
        bool clicked = false;
        if (pointer.Pressed && inside)
        {
            activeControl = id;
            activeRect = rect;
        }
        bool isActive = activeControl == id && activeRect == rect;
        if (pointer.Released && isActive)
        {
            clicked = inside;
            activeControl = -1;
        }
        var state = isActive && pointer.Held && inside ? style.Active
            : inside && (activeControl < 0 || isActive) ? style.Hover
            : style.Normal;
        DrawControl(rect, text, style, state);
        recordingBlockers.Add(rect);
        return clicked;
    }

    private void DrawControl(PixelRect rect, string text, GuiStyle style, GuiStyleState state)
    {
        var tint = Color;
        if (style.CornerRadius > 0f)
            recording.AddRoundedRect(rect, state.Background * tint, style.CornerRadius);
        else
            recording.AddRect(rect, state.Background * tint);
        if (style.BorderWidth > 0f)
            recording.AddOutline(rect, style.BorderColor * tint, style.BorderWidth);
        if (string.IsNullOrEmpty(text))
            return;
        var inner = rect.Inset(style.Padding);
        var font = style.Font ?? Font.Sans;
        var m = app.Ui.TextMeasurer;
        float px = style.FontSize;
        TextLayout.BreakLines(text, font, px, inner.Width, style.WordWrap, m, lines);
        TextLayout.Emit(recording, text, lines, inner, style.Alignment, font, px, 1f, m, state.TextColor * tint, Vector2.Zero);
    }

    /// <summary>
    /// Called while drawing a menu that the navigation keys work: for the frame after, the widgets'
    /// own focus stays where it is, so an arrow or submit moves and presses one thing only.
    /// </summary>
    public void TakeNavigation() => recordingTakesNavigation = true;

    /// <summary>The last complete frame's drawing took the navigation keys.</summary>
    public bool TakesNavigation { get; private set; }

    private bool recordingTakesNavigation;

    /// <summary>The pointer is over a box or button drawn in the last complete frame.</summary>
    public bool BlocksPointer(Vector2 p)
    {
        for (int i = 0; i < readyBlockers.Count; i++)
        {
            if (readyBlockers[i].Contains(p))
                return true;
        }
        return false;
    }

    /// <summary>Frame step 1: the last frame's recording becomes the one to paint; a new one starts.</summary>
    internal void BeginFrame()
    {
        (ready, recording) = (recording, ready);
        recording.Clear();
        readyBlockers.Clear();
        readyBlockers.AddRange(recordingBlockers);
        recordingBlockers.Clear();
        TakesNavigation = recordingTakesNavigation;
        recordingTakesNavigation = false;
        Color = Color.White;
        if (controlCounter == 0 || !app.Pointer.Held && !app.Pointer.Released)
            activeControl = -1;
        controlCounter = 0;
    }
}
