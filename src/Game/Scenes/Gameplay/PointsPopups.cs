using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Hud;

namespace GrimQuarter.Game.Scenes.Gameplay;

/// <summary>
/// The points pop-ups of the mission screen: each kill marker brings its own count under it, the
/// plain skull "+1".."+10", the head-shot skull the longer head-shot count.
/// </summary>
public static class PointsPopups
{
    public const string PointsName = "Points Count";
    public const string HeadShotPointsName = "Head Shot Points Count";

    public static void Wire(Scene scene, MissionHudParts hud)
    {
        var root = hud.Canvas.Object;
        Along(hud.Skull, Popup<PointsCount>(scene, root, PointsName, HudStyle.Text, 30));
        Along(hud.HeadShotSkull, Popup<HeadShootPointsCountAnimation>(scene, root, HeadShotPointsName, HudStyle.Accent, 38));
    }

    private static void Along(SceneObject marker, SceneObject popup) => marker.AddComponent<ShowAlong>().other = popup;

    private static SceneObject Popup<T>(Scene scene, SceneObject root, string name, Color color, int size) where T : PointsCount, new()
    {
        // Under the kill marker, which sits over the crosshair.
        var label = UiObjects.CreateLabel(scene, name, root, new Vector2(0.5f, 0.5f), new Vector2(0f, 66f), new Vector2(140f, 44f),
            "+1", size, TextAnchor.MiddleCenter, color);
        label.Font = Font.SansBold;
        label.Shadow = true;
        label.RaycastTarget = false;
        label.Object.AddComponent<T>().points = label;
        label.Object.SetActive(false);
        return label.Object;
    }
}
