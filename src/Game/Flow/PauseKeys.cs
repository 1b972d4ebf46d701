using GrimQuarter.Engine;
using GrimQuarter.Game.Names;

namespace GrimQuarter.Game.Flow;

/// <summary>
/// The desktop's way into the mission's pause panel: the pause control (P or Escape, a pad's Start)
/// opens it in play, with the pointer free for its buttons; pressed again while it is up, it
/// resumes, and so does the back key (Escape, a pad's B). The menu control (Tab, a tap of the pad's
/// shift button) is the in-game menu's; neither opens over the other. The back
/// key alone does not pause: on a pad it is also crouch. Over the briefing and the result panels
/// nothing happens: those have buttons of their own.
/// </summary>
public sealed class PauseKeys : Behaviour
{
    public LevelManager? controller;

    protected override void OnFrame()
    {
        var c = App.Controls;
        bool toggle = c.GetButtonDown(ControlNames.Pause);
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
