/*
 * Copies hungerGui into a text label, rebuilding the string only when the number differs from the
 * last one handled. The old value starts at a sentinel so the first reading is drawn.
 */
using GrimQuarter.Engine;
using GrimQuarter.Engine.UI;

namespace GrimQuarter.Game.Hud;

/// <summary>The hunger meter as text; its colour is set by the player's vitals.</summary>
public class HungerText : Behaviour
{
    public float hungerGui;
    public float oldHungerGui = HealthText.Unset;
    public Color textColor = Color.White;
    public TextLabel? uiTextComponent;

    protected override void OnFirstFrame()
    {
        uiTextComponent = GetComponent<TextLabel>();
        if (uiTextComponent != null)
            uiTextComponent.Color = textColor;
        oldHungerGui = HealthText.Unset;
    }

    protected override void OnFrame()
    {
        if (hungerGui == oldHungerGui)
            return;
        if (uiTextComponent != null)
            uiTextComponent.Text = "Hunger : " + HudText.Number(hungerGui);
        // Recorded even without a label, so a label assigned later stays unwritten until the value
        // changes.
        oldHungerGui = hungerGui;
    }
}
