using GrimQuarter.Engine;

namespace GrimQuarter.Game.Scenes;

/// <summary>The menu scene: main menu, weapon store and level selection as panels.</summary>
public static class MenuScene
{
    public static void Build(Scene scene) => scene.CreateObject("Menu placeholder");
}
