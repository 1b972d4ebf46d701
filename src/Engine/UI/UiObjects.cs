/*
 * Builds ready-wired widgets by creating scene objects, adding components and returning the main
 * one for the caller to adjust further. CreateElement does the placement for point-anchored
 * widgets; images, labels, buttons, toggles and sliders start from it, and the composite ones add
 * child objects below. Nothing is remembered between calls. Sizes of inner parts are derived from
 * the height passed in, so they are fixed at creation and do not follow a later resize of the
 * root.
 */
using System.Numerics;

namespace GrimQuarter.Engine.UI;

/// <summary>Builders for common widget set-ups, so scene code reads as a layout rather than wiring.</summary>
public static class UiObjects
{
    /// <summary>A root object with a screen-space canvas scaled from the reference resolution.</summary>
    public static Canvas CreateCanvas(Scene scene, string name, int sortOrder = 0, float referenceWidth = 1280f, float referenceHeight = 720f)
    {
        var obj = scene.CreateObject(name);
        obj.AddComponent<RectPlacement>().Stretch();
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.ReferenceResolution = new Vector2(referenceWidth, referenceHeight);
        return canvas;
    }

    /// <summary>An empty widget object anchored at a point of its parent, pivot centred.</summary>
    public static RectPlacement CreateElement(Scene scene, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = scene.CreateObject(name, parent.Placement);
        var rp = obj.AddComponent<RectPlacement>();
        rp.SetAnchor(anchor);
        rp.AnchoredPosition = position;
        rp.SizeDelta = size;
        return rp;
    }

    public static Image CreateImage(Scene scene, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, Sprite? sprite = null)
    {
        var img = CreateElement(scene, name, parent, anchor, position, size).Object.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        return img;
    }

    /// <summary>
    /// Wrapping stays on, TextLabel's default, unlike in AddCaption. The colour is nullable because
    /// Color.White cannot be a default parameter value; null selects it.
    /// </summary>
    public static TextLabel CreateLabel(Scene scene, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size,
        string text, int fontSize = 20, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var label = CreateElement(scene, name, parent, anchor, position, size).Object.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Color = color ?? Color.White;
        return label;
    }

    /// <summary>A text label that fills its parent (the caption of a button, for one).</summary>
    public static TextLabel AddCaption(Scene scene, SceneObject parent, string text, int fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var obj = scene.CreateObject("Text", parent.Placement);
        obj.AddComponent<RectPlacement>().Stretch(6f, 6f, 2f, 2f);
        var label = obj.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
        // A long caption stays on one line and runs past the sides instead of wrapping, though a
        // '\n' in the text still starts a new line.
        label.Wrap = false;
        return label;
    }

    /// <summary>A button: a background image (its target graphic) with a caption child.</summary>
    public static Button CreateButton(Scene scene, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size,
        string text, Color background, Color textColor, int fontSize = 20, Action? onClick = null)
    {
        // The image and the button share one object, so the caption below is a child of both.
        var img = CreateImage(scene, name, parent, anchor, position, size, background);
        var button = img.Object.AddComponent<Button>();
        button.TargetGraphic = img;
        AddCaption(scene, img.Object, text, fontSize, textColor);
        if (onClick != null)
            button.OnClick.Add(onClick);
        return button;
    }

    /// <summary>A toggle: a box with a check mark, and a label to its right inside the toggle's rectangle.</summary>
    public static Toggle CreateToggle(Scene scene, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size,
        string text, bool isOn, Color boxColor, Color checkColor, Color textColor, int fontSize = 20)
    {
        var root = CreateElement(scene, name, parent, anchor, position, size);
        var toggle = root.Object.AddComponent<Toggle>();
        // The box is a square as high as the toggle. For a size of 200 x 30 it is 30 wide with its
        // centre 15 from the left, so it touches the left edge, and the check mark is 18 wide.
        float box = size.Y;
        var background = CreateImage(scene, "Background", root.Object, new Vector2(0f, 0.5f), new Vector2(box * 0.5f, 0f), new Vector2(box, box), boxColor);
        var check = CreateImage(scene, "Checkmark", background.Object, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(box * 0.6f, box * 0.6f), checkColor);
        check.RaycastTarget = false;
        var labelRp = CreateElement(scene, "Label", root.Object, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        labelRp.AnchorMin = Vector2.Zero;
        labelRp.AnchorMax = Vector2.One;
        // With the anchors stretched over the root, the size is relative to it: at 200 x 30 the
        // label is 200 - 38 = 162 wide. Shifting its centre right by 19 puts its left edge at 38,
        // 8 past the box, and its right edge at 200.
        labelRp.SizeDelta = new Vector2(-(box + 8f), 0f);
        labelRp.AnchoredPosition = new Vector2((box + 8f) * 0.5f, 0f);
        var label = labelRp.Object.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = textColor;
        label.Alignment = TextAnchor.MiddleLeft;
        label.Wrap = false;
        label.RaycastTarget = true; // the caption is clickable too
        toggle.TargetGraphic = background;
        toggle.Graphic = check;
        // Sets the starting state before the caller can add handlers or a group. Assigning a group
        // later to a toggle that is on turns the group's other toggles off.
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A horizontal slider: track, fill area with a fill bar, and a handle.</summary>
    public static Slider CreateSlider(Scene scene, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size,
        float min, float max, float value, Color trackColor, Color fillColor, Color handleColor)
    {
        var root = CreateElement(scene, name, parent, anchor, position, size);
        var slider = root.Object.AddComponent<Slider>();
        var track = root.Object.AddComponent<Image>();
        track.Color = trackColor;
        track.CornerRadius = size.Y * 0.25f;
        // Half the handle's width, so the handle stays inside the track at both ends: at 200 x 20
        // the area runs from 10 to 190 and the 20 wide handle covers 0 to 20 at the minimum.
        // Slider also maps drags over this area, being the handle's parent.
        float inset = size.Y * 0.5f;
        var area = scene.CreateObject("Fill Area", root.Placement).AddComponent<RectPlacement>().Stretch(inset, inset, 0f, 0f);
        var fillRp = scene.CreateObject("Fill", area.Placement).AddComponent<RectPlacement>();
        // Slider.UpdateVisuals sets the anchors, so zero width ends the fill exactly at the value,
        // and the negative height leaves 60% of the slider's height, 12 of 20.
        fillRp.SizeDelta = new Vector2(0f, -size.Y * 0.4f);
        var fill = fillRp.Object.AddComponent<Image>();
        fill.Color = fillColor;
        fill.RaycastTarget = false;
        var handleRp = scene.CreateObject("Handle", area.Placement).AddComponent<RectPlacement>();
        // As wide as the slider is high and stretched to full height, which with the corner radius
        // of half that makes a circle.
        handleRp.SizeDelta = new Vector2(size.Y, 0f);
        var handle = handleRp.Object.AddComponent<Image>();
        handle.Color = handleColor;
        handle.CornerRadius = size.Y * 0.5f;
        // Both rectangles are attached before the value is set, so that value changes from here on
        // move them.
        slider.FillRect = fillRp;
        slider.HandleRect = handleRp;
        slider.TargetGraphic = handle;
        slider.SetValueWithoutNotify(value); // clamps to the default 0..1 range first; set again below
        slider.MinValue = min;
        slider.MaxValue = max;
        // The range setters clamp the value as they go: for 10 to 20 and a value of 15, it goes to
        // 1, stays 1 while the range is 10 to 1, then becomes 10, and only this call restores 15.
        slider.SetValueWithoutNotify(value);
        // Setting a value equal to the current one returns before the visuals are updated, as with
        // 0 in a 0 to 1 range, so the anchors are placed explicitly here.
        slider.UpdateVisuals();
        return slider;
    }
}
