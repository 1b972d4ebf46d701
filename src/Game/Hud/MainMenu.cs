using GrimQuarter.Engine;

namespace GrimQuarter.Game.Hud;

/// <summary>
/// The in-game menu on the camera rig, as far as the player's vitals use it: whether it may be
/// opened, and being enabled (shown) or disabled (hidden). It starts hidden.
/// </summary>
public class MainMenu : Behaviour
{
    public bool useMainMenu = true;

    protected override void OnFirstFrame() => Enabled = false;
}
