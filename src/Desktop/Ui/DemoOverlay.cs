/*
 * Builds a demo panel of widgets under one canvas and wires them together with callbacks, so that
 * nothing here needs a per-frame update. The button's handler rewrites a label, the slider's
 * handler feeds a label, a bar and a gauge, and the toggle's handler switches the group holding
 * the bar and gauge. The panel and gauge images are drawn pixel by pixel in code. The handlers run
 * only on a change, so each widget's starting value is set by hand and must match the others.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Engine.UI;
using Color = GrimQuarter.Engine.Color;
using Image = GrimQuarter.Engine.UI.Image;

namespace GrimQuarter.Desktop.Ui;

/// <summary>
/// A small widget overlay for the desktop test scene: a title, a button that lights up on hover
/// and counts clicks, a slider driving a filled bar and a radial gauge, and a toggle that shows or
/// hides them. It exercises every widget kind the game's screens use.
/// </summary>
public static class DemoOverlay
{
    /// <summary>
    /// Anchors are fractions of the parent with y upwards, so y 1 is the top edge and offsets down
    /// from it are negative.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 1f);

    /// <summary>
    /// Returns the canvas's root object, through which a caller can reach the whole overlay.
    /// </summary>
    public static SceneObject Build(Scene scene)
    {
        var canvas = UiObjects.CreateCanvas(scene, "Demo Overlay", sortOrder: 10);
        var root = canvas.Object;

        var title = UiObjects.CreateLabel(scene, "Title", root, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(900f, 60f),
            "Grim Quarter \u2014 interface test", fontSize: 40, color: new Color(1f, 0.85f, 0.4f));
        title.Font = Font.SansBold;
        title.Shadow = true;
        title.ShadowOffset = new Vector2(2f, -2f);
        title.ShadowColor = new Color(0f, 0f, 0f, 0.8f);

        // The 10-pixel borders hold the texture's rounded corners (8 pixels) and its rim (2
        // pixels), so stretching touches only the plain middle. A larger radius in PanelTexture
        // needs larger borders.
        var panelSprite = new Sprite(PanelTexture(), borders: SpriteBorders.All(10f), name: "Demo Panel");
        var panel = UiObjects.CreateImage(scene, "Panel", root, TopLeft, new Vector2(210f, -300f), new Vector2(380f, 380f), new Color(1f, 1f, 1f, 0.92f), panelSprite);
        panel.Type = ImageType.Sliced;
        var p = panel.Object;

        var clicksLabel = UiObjects.CreateLabel(scene, "Clicks", p, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(340f, 30f),
            "Not clicked yet", fontSize: 20, color: new Color(0.85f, 0.85f, 0.9f));
        // Captured by the click handler, so the count lives as long as the button, and each Build
        // call starts its own. It is raised before the test: the first click reads "Clicked once",
        // the second "Clicked 2 times".
        int clicks = 0;
        var button = UiObjects.CreateButton(scene, "Click Button", p, new Vector2(0.5f, 1f), new Vector2(0f, -95f), new Vector2(260f, 56f),
            "Click me", Color.White, Color.White, fontSize: 24,
            onClick: () => clicksLabel.Text = ++clicks == 1 ? "Clicked once" : $"Clicked {clicks} times");
        ((Image)button.TargetGraphic!).CornerRadius = 10f;
        button.Tints = new ColorTints
        {
            Normal = new Color(0.62f, 0.16f, 0.14f),
            Highlighted = new Color(0.95f, 0.5f, 0.18f),
            Pressed = new Color(0.4f, 0.08f, 0.08f),
            Disabled = new Color(0.35f, 0.35f, 0.35f, 0.6f),
        };

        // The 65 here, the slider's start value and the two fill amounts of 0.65 are one figure
        // written four times; change them together.
        var valueLabel = UiObjects.CreateLabel(scene, "Value", p, new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(340f, 26f),
            "Level: 65", fontSize: 18, color: Color.White);
        var slider = UiObjects.CreateSlider(scene, "Slider", p, new Vector2(0.5f, 1f), new Vector2(0f, -180f), new Vector2(320f, 24f),
            0f, 100f, 65f, new Color(0.2f, 0.2f, 0.24f), new Color(0.3f, 0.7f, 1f), Color.White);
        slider.WholeNumbers = true;

        // An element that only groups the bar, its backing and the gauge, so the toggle can hide
        // all three with one call.
        var bars = UiObjects.CreateElement(scene, "Bars", p, new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(340f, 110f));
        UiObjects.CreateImage(scene, "Bar Back", bars.Object, new Vector2(0f, 0.5f), new Vector2(110f, 0f), new Vector2(220f, 28f), new Color(0.1f, 0.1f, 0.12f, 0.9f));
        // Same place and size as the backing, and created after it, so the unfilled part shows the
        // dark image behind.
        var bar = UiObjects.CreateImage(scene, "Bar", bars.Object, new Vector2(0f, 0.5f), new Vector2(110f, 0f), new Vector2(220f, 28f), new Color(0.35f, 0.85f, 0.35f));
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.65f;
        var dial = UiObjects.CreateImage(scene, "Gauge", bars.Object, new Vector2(1f, 0.5f), new Vector2(-50f, 0f), new Vector2(96f, 96f), new Color(1f, 0.6f, 0.2f), new Sprite(DiscTexture()));
        dial.Type = ImageType.Filled;
        dial.FillMethod = FillMethod.Radial360;
        dial.FillOrigin = 2;
        dial.FillAmount = 0.65f;

        // Dividing by 100 matches the slider's range of 0 to 100: 65 gives 0.65. Change the range
        // and this divisor must follow. The fills are also set while the bars are hidden, so they
        // are up to date when shown again.
        slider.OnValueChanged.Add(v =>
        {
            valueLabel.Text = $"Level: {v:0}";
            bar.FillAmount = v / 100f;
            dial.FillAmount = v / 100f;
        });

        var toggle = UiObjects.CreateToggle(scene, "Show Bars", p, new Vector2(0.5f, 1f), new Vector2(0f, -225f), new Vector2(320f, 28f),
            "Show the bars", true, new Color(0.25f, 0.25f, 0.3f), new Color(0.4f, 1f, 0.5f), Color.White, fontSize: 20);
        // The toggle starts on, matching the group, which starts active.
        toggle.OnValueChanged.Add(on => bars.Object.SetActive(on));
        return root;
    }

    /// <summary>A dark panel with a light rim, for nine-slice drawing.</summary>
    private static Texture PanelTexture()
    {
        const int n = 32;
        var t = new Texture("Demo Panel", n, n) { Mipmaps = false, Repeat = false };
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                // Distance in pixels to the nearest side, 0 on the outermost row or column.
                int edge = Math.Min(Math.Min(x, y), Math.Min(n - 1 - x, n - 1 - y));
                // Rounded corners: outside a radius of 8 around each corner's centre is clear.
                float cx = x < 8 ? 8 - x : x > n - 9 ? x - (n - 9) : 0;
                // How far the pixel lies inside a corner's 8-pixel zone: 8 at y 0, 1 at y 7, 0
                // from 8 to 23, then 1 at 24 up to 8 at 31.
                float cy = y < 8 ? 8 - y : y > n - 9 ? y - (n - 9) : 0;
                float r = MathF.Sqrt(cx * cx + cy * cy);
                // At (0, 0) r is 11.3, so clear; at (3, 3) it is 7.07, so rim; at (4, 4) it is
                // 5.66 with edge 4, so dark fill. Along straight sides both rim tests give the
                // same 2 pixels, so the rim keeps its width round the corners.
                var c = r > 8.5f ? Color.Clear
                    : edge < 2 || r > 6.5f ? new Color(0.75f, 0.7f, 0.55f)
                    : new Color(0.09f, 0.09f, 0.11f, 0.9f);
                t.SetPixel(x, y, c);
            }
        }
        t.MarkChanged();
        return t;
    }

    /// <summary>A soft-edged ring, for the radial gauge.</summary>
    private static Texture DiscTexture()
    {
        const int n = 64;
        var t = new Texture("Demo Disc", n, n) { Mipmaps = false, Repeat = false };
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // The first factor fades out the outer edge between 31 and 32 pixels from the
                // centre, the second fades in the inner edge between 20 and 21. At d 25 both are
                // 1; at 20.5 alpha is 0.5; inside 20 it is 0, which makes the hole.
                float a = Math.Clamp(n / 2f - d, 0f, 1f) * Math.Clamp(d - (n / 2f - 12f), 0f, 1f);
                // The ring is plain white with its shape only in alpha, so the gauge's colour
                // comes from the image that uses it.
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        }
        t.MarkChanged();
        return t;
    }
}
