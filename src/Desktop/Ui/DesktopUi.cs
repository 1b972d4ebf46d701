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

    /// <summary>Frees the font atlases; call before the window closes.</summary>
    public static void Shutdown()
    {
        fonts?.Dispose();
        fonts = null;
    }
}
