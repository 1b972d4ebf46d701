using GrimQuarter.Engine;
using GrimQuarter.Engine.UI;

namespace GrimQuarter.Game.Hud;

/// <summary>
/// Presses an on-screen button when its control goes down, so a button made for touch works from
/// the keys or a pad too, while the pointer steers the view and cannot reach it.
/// </summary>
public sealed class ButtonShortcut : Behaviour
{
    public string control = string.Empty;
    public Button? button;

    protected override void OnFrame()
    {
        if (button != null && button.Object.ActiveInHierarchy && App.Controls.GetButtonDown(control))
            button.Click();
    }
}
