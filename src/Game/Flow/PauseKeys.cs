using GrimQuarter.Engine;
using GrimQuarter.Game.Names;

namespace GrimQuarter.Game.Flow;

/// <summary>
/// The desktop's way into the mission's pause panel: Escape (the back key), the pause control and
/// the menu control open it in play, with the pointer free for its buttons; pressed again while it
/// is up, they resume. Over the briefing and the result panels they do nothing: those have buttons of
/// their own.
/// </summary>
public sealed class PauseKeys : Behaviour
{
    public LevelManager? controller;

    protected override void OnFrame()
    {
        var c = App.Controls;
        bool pressed = c.GetButtonDown(ControlNames.UiBack) || App.Services.BackPressed
            || c.GetButtonDown(ControlNames.Pause) || c.GetButtonDown(ControlNames.MainMenu);
        if (!pressed || controller?.pause_Penal == null)
            return;
        if (controller.pause_Penal.ActiveInHierarchy)
        {
            App.Ads.CloseInterstitial();
            controller.Resume();
        }
        else if (!App.Ui.WantsPointer)
        {
            controller.Pause();
        }
    }
}
