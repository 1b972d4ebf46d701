/*
 * Builds the main menu's three pop-ups on one canvas and wires their buttons to the menu
 * controller's handlers. Build makes them in drawing order, turns the sound and quit dialogs into
 * modal panels through Modal, and returns the roots and buttons as Parts; it hides none of them
 * itself. The quit dialog has to be built last, because MenuPanel.TopmostBack prefers the later of
 * two open modal panels.
 */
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
            MenuStyle.Neutral, MenuStyle.Text, MenuStyle.ButtonSize, menu.ButtonClick, menu.SoundYes);
        var no = Button(s, "No", soundBox, Bottom, new Vector2(110f, 52f), new Vector2(190f, 58f), "NO",
            MenuStyle.Accent, MenuStyle.OnAccent, MenuStyle.ButtonSize, menu.ButtonClick, menu.SoundNo);
        // NO takes both the first focus and the back key, so a hasty Enter or Escape leaves the
        // sound as it was.
        Modal(sound, no, no, panels);
        // The lookup relies on the name "Message" that MenuWidgets.Dialog gives its text; under
        // another name soundQuestion would be null.
        menu.soundQuestion = soundBox.Placement.Find("Message")?.Object.GetComponent<TextLabel>();
        menu.soundYesCaption = yes.Object.GetComponentInChildren<TextLabel>();

        // The free-coins notice is a card beside the menu, not a dialog: the menu stays usable under it.
        var free = Panel(s, MenuScene.Names.FreeCoin, canvas, Right, new Vector2(-200f, -70f), new Vector2(330f, 150f)).Object;
        Coin(s, free, TopLeft, new Vector2(44f, -42f), 44f);
        Label(s, "Title", free, TopLeft, new Vector2(184f, -42f), new Vector2(220f, 44f), "+200 COINS", MenuStyle.HeadingSize - 10, MenuStyle.Gold, bold: true,
            align: TextAnchor.MiddleLeft);
        Label(s, "Message", free, Centre, new Vector2(0f, -4f), new Vector2(300f, 28f), "Added to your balance.", MenuStyle.SmallSize, MenuStyle.Text);
        // The card gets no MenuPanel, so TopmostBack never returns this button and the back key
        // passes it by.
        var ok = Button(s, "Ok", free, Bottom, new Vector2(0f, 32f), new Vector2(140f, 42f), "OK",
            MenuStyle.Confirm, MenuStyle.OnConfirm, MenuStyle.ButtonSize - 2, menu.ButtonClick, menu.Coins);

        var (exit, exitBox) = Dialog(s, MenuScene.Names.ExitPanel, canvas, "QUIT GRIM QUARTER?", "Your coins, guns and missions are saved.");
        var quit = Button(s, "Yes", exitBox, Bottom, new Vector2(-110f, 52f), new Vector2(190f, 58f), "QUIT",
            MenuStyle.Danger, MenuStyle.Text, MenuStyle.ButtonSize, menu.ButtonClick, menu.ExitYes);
        var stay = Button(s, "No", exitBox, Bottom, new Vector2(110f, 52f), new Vector2(190f, 58f), "STAY",
            MenuStyle.Accent, MenuStyle.OnAccent, MenuStyle.ButtonSize, menu.ButtonClick, menu.ExitNo);
        Modal(exit, stay, stay, panels);
        return new Parts(sound, yes, no, free, ok, exit, quit, stay);
    }

    /// <summary>
    /// The groups in panels are locked while the dialog is shown. With an empty array the panel
    /// would not count as modal, and TopmostBack would no longer put it before ordinary panels.
    /// </summary>
    private static void Modal(SceneObject dialog, Selectable focus, Button back, CanvasGroup[] panels)
    {
        var modal = dialog.AddComponent<MenuPanel>();
        modal.defaultFocus = focus;
        modal.back = back;
        modal.behind.AddRange(panels);
    }
}
