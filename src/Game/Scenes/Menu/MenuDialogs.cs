using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Flow;
using static GrimQuarter.Game.Scenes.Menu.MenuWidgets;

namespace GrimQuarter.Game.Scenes.Menu;

/// <summary>The main menu's dialogs, on their own canvas above every panel: sound, free coins and quit (on top).</summary>
internal static class MenuDialogs
{
    public sealed record Parts(SceneObject Sound, Button SoundYes, Button SoundNo, SceneObject FreeCoin, Button FreeCoinOk,
        SceneObject Exit, Button ExitYes, Button ExitNo);

    public static Parts Build(Scene s, SceneObject canvas, MainMenuController menu, CanvasGroup[] panels)
    {
        var (sound, soundBox) = Dialog(s, MenuScene.Names.SoundPanel, canvas, "AUDIO", "Mute all sound?");
        var yes = Button(s, "Yes", soundBox, Bottom, new Vector2(-110f, 52f), new Vector2(190f, 58f), "YES, MUTE",
            MenuStyle.Neutral, MenuStyle.Text, MenuStyle.ButtonSize, menu.buttonClick, menu.SoundYes);
        var no = Button(s, "No", soundBox, Bottom, new Vector2(110f, 52f), new Vector2(190f, 58f), "NO",
            MenuStyle.Accent, MenuStyle.OnAccent, MenuStyle.ButtonSize, menu.buttonClick, menu.SoundNo);
        Modal(sound, no, panels);

        var (free, freeBox) = Dialog(s, MenuScene.Names.FreeCoin, canvas, "+200 COINS", "Added to your balance. Spend them in the weapon store.");
        Coin(s, freeBox, Top, new Vector2(-170f, -48f), 40f);
        var ok = Button(s, "Ok", freeBox, Bottom, new Vector2(0f, 52f), new Vector2(200f, 58f), "OK",
            MenuStyle.Confirm, MenuStyle.OnConfirm, MenuStyle.ButtonSize, menu.buttonClick, menu.coins);
        Modal(free, ok, panels);

        var (exit, exitBox) = Dialog(s, MenuScene.Names.ExitPanel, canvas, "QUIT GRIM QUARTER?", "Your coins, guns and missions are saved.");
        var quit = Button(s, "Yes", exitBox, Bottom, new Vector2(-110f, 52f), new Vector2(190f, 58f), "QUIT",
            MenuStyle.Danger, MenuStyle.Text, MenuStyle.ButtonSize, menu.buttonClick, menu.ExitYes);
        var stay = Button(s, "No", exitBox, Bottom, new Vector2(110f, 52f), new Vector2(190f, 58f), "STAY",
            MenuStyle.Accent, MenuStyle.OnAccent, MenuStyle.ButtonSize, menu.buttonClick, menu.ExitNo);
        Modal(exit, stay, panels);
        return new Parts(sound, yes, no, free, ok, exit, quit, stay);
    }

    private static void Modal(SceneObject dialog, Selectable focus, CanvasGroup[] panels)
    {
        var modal = dialog.AddComponent<MenuPanel>();
        modal.DefaultFocus = focus;
        modal.Behind.AddRange(panels);
    }
}
