using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.UI;

namespace GrimQuarter.Game.Scenes.Menu;

/// <summary>The menu's widget shapes, built in its style, so the panel builders read as layouts.</summary>
internal static class MenuWidgets
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);

    // Buttons sit a little below full brightness so that hover and focus can light them up.
    private static readonly ColorTints ButtonTints = new()
    {
        Normal = new Color(0.88f, 0.88f, 0.88f),
        Highlighted = Color.White,
        Pressed = new Color(0.66f, 0.66f, 0.66f),
        Disabled = new Color(0.45f, 0.45f, 0.47f, 0.75f),
    };

    /// <summary>A full-screen element (a panel's root).</summary>
    public static SceneObject Screen(Scene s, string name, SceneObject parent)
    {
        var rp = UiObjects.CreateElement(s, name, parent, Centre, Vector2.Zero, Vector2.Zero);
        rp.Stretch();
        return rp.Object;
    }

    /// <summary>A plain full-screen fill.</summary>
    public static Image Fill(Scene s, string name, SceneObject parent, Color color)
    {
        var img = UiObjects.CreateImage(s, name, parent, Centre, Vector2.Zero, Vector2.Zero, color);
        img.Object.GetComponent<RectPlacement>()!.Stretch();
        return img;
    }

    public static Image Box(Scene s, string name, SceneObject parent, Vector2 anchor, Vector2 pos, Vector2 size, Color color, float radius = MenuStyle.Radius)
    {
        var img = UiObjects.CreateImage(s, name, parent, anchor, pos, size, color);
        img.CornerRadius = radius;
        return img;
    }

    /// <summary>A framed dialog-style panel (the kit's panel sprite, nine-sliced).</summary>
    public static Image Panel(Scene s, string name, SceneObject parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var sprite = MenuStyle.PanelSprite;
        var img = UiObjects.CreateImage(s, name, parent, anchor, pos, size, sprite != null ? Color.White : MenuStyle.Panel, sprite);
        img.Type = ImageType.Sliced;
        img.CornerRadius = MenuStyle.Radius;
        return img;
    }

    public static TextLabel Label(Scene s, string name, SceneObject parent, Vector2 anchor, Vector2 pos, Vector2 size, string text,
        int fontSize, Color color, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var label = UiObjects.CreateLabel(s, name, parent, anchor, pos, size, text, fontSize, align, color);
        label.Font = bold ? MenuStyle.Heading : MenuStyle.Body;
        label.Wrap = false;
        return label;
    }

    /// <summary>A rounded button tinted with its colour, a bold caption, and its handlers in order.</summary>
    public static Button Button(Scene s, string name, SceneObject parent, Vector2 anchor, Vector2 pos, Vector2 size, string text,
        Color background, Color textColor, int fontSize = MenuStyle.ButtonSize, params Action[] onClick)
    {
        var sprite = MenuStyle.ButtonSprite;
        var img = UiObjects.CreateImage(s, name, parent, anchor, pos, size, background, sprite);
        img.Type = ImageType.Sliced;
        img.CornerRadius = size.Y * 0.3f;
        var button = img.Object.AddComponent<Button>();
        button.TargetGraphic = img;
        button.Tints = ButtonTints;
        var caption = UiObjects.AddCaption(s, img.Object, text, fontSize, textColor);
        caption.Font = MenuStyle.Heading;
        foreach (var a in onClick)
            button.OnClick.Add(a);
        return button;
    }

    /// <summary>A coin icon with a balance label to its right, on a dark pill; returns the label.</summary>
    public static TextLabel CoinPill(Scene s, string name, SceneObject parent, Vector2 anchor, Vector2 pos, Vector2 size, string text)
    {
        var pill = Box(s, name, parent, anchor, pos, size, MenuStyle.Bar, size.Y * 0.5f);
        float icon = size.Y - 14f;
        Coin(s, pill.Object, Left, new Vector2(icon * 0.5f + 8f, 0f), icon);
        return Label(s, "Balance", pill.Object, Left, new Vector2(icon + 18f + (size.X - icon - 30f) * 0.5f, 0f),
            new Vector2(size.X - icon - 30f, size.Y), text, MenuStyle.ButtonSize + 4, MenuStyle.Gold, bold: true, align: TextAnchor.MiddleLeft);
    }

    public static Image Coin(Scene s, SceneObject parent, Vector2 anchor, Vector2 pos, float size)
    {
        var sprite = MenuStyle.CoinSprite;
        var img = UiObjects.CreateImage(s, "Coin Icon", parent, anchor, pos, new Vector2(size, size), sprite != null ? Color.White : MenuStyle.Gold, sprite);
        img.CornerRadius = size * 0.5f;
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>
    /// A modal dialog: a dimmed full-screen backdrop that takes the pointer, and a framed box with a
    /// title and a message. Returns the root (shown and hidden as a whole) and the box for buttons.
    /// </summary>
    public static (SceneObject Root, SceneObject Box) Dialog(Scene s, string name, SceneObject parent, string title, string message, float height = 260f)
    {
        var root = Fill(s, name, parent, MenuStyle.Dim).Object;
        var box = Panel(s, "Box", root, Centre, Vector2.Zero, new Vector2(560f, height)).Object;
        Label(s, "Title", box, Top, new Vector2(0f, -48f), new Vector2(500f, 50f), title, MenuStyle.HeadingSize - 6, MenuStyle.Accent, bold: true);
        var body = Label(s, "Message", box, Centre, new Vector2(0f, 10f), new Vector2(480f, 70f), message, MenuStyle.BodySize, MenuStyle.Text);
        body.Wrap = true;
        return (root, box);
    }
}
