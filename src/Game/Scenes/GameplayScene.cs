using GrimQuarter.Engine;

namespace GrimQuarter.Game.Scenes;

/// <summary>The gameplay scene "Game_Play": the player, the twenty mission groups and the three districts.</summary>
public static class GameplayScene
{
    public static void Build(Scene scene) => scene.CreateObject("Gameplay placeholder");
}
