using GrimQuarter.Engine;

namespace GrimQuarter.Desktop.Ui;

/// <summary>Draws the scene's widgets and immediate-mode interface over the 3-D view.</summary>
internal static class DesktopUi
{
    public static void Draw(AppHost app, Scene scene) { }
}
