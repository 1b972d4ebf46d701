using GrimQuarter.Engine;

namespace GrimQuarter.Desktop.Ui;

/// <summary>Draws the scene's widgets and immediate-mode interface over the 3-D view.</summary>
internal static class DesktopUi
{
    private static UiFonts? fonts;

    /// <summary>
    /// Inside the frame's drawing, after the 3-D pass: the canvases in sort order, then what the
    /// immediate-mode calls of the previous frame recorded (the menu draws over the HUD).
    /// </summary>
    public static void Draw(AppHost app, Scene scene)
    {
        if (fonts == null)
            fonts = new UiFonts(app.Log);
        if (app.Ui.TextMeasurer != fonts)
            app.Ui.TextMeasurer = fonts;
        fonts.BeginFrame();
        UiPainter.Paint(app.Ui.BuildDrawList(scene), fonts);
        UiPainter.Paint(app.Gui.Commands, fonts);
    }

    /// <summary>A one-line notice in a dark band at the top of the screen, over everything.</summary>
    public static void DrawNotice(string text, int width, int height)
    {
        if (fonts == null)
            return;
        float size = Math.Clamp(height / 36f, 14f, 28f);
        float textWidth = 0;
        foreach (char c in text)
            textWidth += fonts.Advance(Engine.UI.Font.Sans, size, c);
        int band = (int)(size * 1.8f);
        Raylib_cs.Raylib.DrawRectangle(0, 0, width, band, new Raylib_cs.Color(20, 12, 12, 220));
        fonts.Draw(text, new System.Numerics.Vector2(MathF.Max(8, (width - textWidth) / 2), (band - size * 1.2f) / 2 + size * 0.1f), size, Engine.UI.Font.Sans, new Raylib_cs.Color(255, 214, 150, 255));
    }

    /// <summary>Frees the font atlases; call before the window closes.</summary>
    public static void Shutdown()
    {
        fonts?.Dispose();
        fonts = null;
    }
}
