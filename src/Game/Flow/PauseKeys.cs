using GrimQuarter.Engine;
using GrimQuarter.Game.Names;

namespace GrimQuarter.Game.Flow;

/// <summary>
/// The desktop's way into the mission's pause panel: the pause control (P or Escape, a pad's Start)
/// and the menu control (Tab, a pad's Back) open it in play, with the pointer free for its buttons;
/// pressed again while it is up, they resume, and so does the back key (Escape, a pad's B). The back
/// key alone does not pause: on a pad it is also crouch. Over the briefing and the result panels
/// nothing happens: those have buttons of their own.
/// </summary>
public sealed class PauseKeys : Behaviour
{
    public LevelManager? controller;

    protected override void OnFrame()
    {
        var c = App.Controls;
        bool toggle = c.GetButtonDown(ControlNames.Pause) || c.GetButtonDown(ControlNames.MainMenu);
        bool back = c.GetButtonDown(ControlNames.UiBack) || App.Services.BackPressed;
        if ((!toggle && !back) || controller?.pausePanel == null || Scenes.Menu.SettingsScreen.AnyOpen(Scene))
            return;
        if (controller.pausePanel.ActiveInHierarchy)
        {
            App.Ads.CloseInterstitial();
            controller.Resume();
        }
        else if (toggle && !App.Ui.WantsPointer)
        {
            controller.Pause();
        }
    }
}
