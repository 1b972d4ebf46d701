using GrimQuarter.Engine;

namespace GrimQuarter.Game.Scenes;

/// <summary>The game's scene list: the menu at build index 0, the gameplay scene "Game_Play" at 1.</summary>
public static class GameScenes
{
    public const int MenuIndex = 0;
    public const int GameplayIndex = 1;
    public const string MenuName = "Menu";
    public const string GameplayName = "Game_Play";

    public static void Register(AppHost app)
    {
        app.AddScene(new SceneDefinition(MenuName, MenuIndex, MenuScene.Build));
        app.AddScene(new SceneDefinition(GameplayName, GameplayIndex, GameplayScene.Build));
        // The player's sound choice holds from the first scene on, a mission started directly included.
        Flow.SoundSetting.Apply(app);
    }
}
