namespace GrimQuarter.Engine.UI;

/// <summary>
/// Marks a panel that is worked with the pointer (a briefing, a pause or result panel): while any
/// such panel is active the view must leave the pointer free, whatever the game time does. It
/// frees the pointer itself as it opens, so a look behaviour that was switched off (a dead
/// player's) cannot leave it locked and hidden under the panel.
/// </summary>
public sealed class PointerPanel : Behaviour
{
    protected internal override void OnEnable()
    {
        App.Ui.OpenPointerPanels++;
        App.Pointer.Unlock();
    }

    protected internal override void OnDisable() => App.Ui.OpenPointerPanels--;
}
