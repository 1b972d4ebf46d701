/*
 * Rewrites the thirst label only when the number changes, so frames with an unchanged value build
 * no string.
 */
using GrimQuarter.Engine;
using GrimQuarter.Engine.UI;

namespace GrimQuarter.Game.Hud;

/// <summary>The thirst meter as text; its colour is set by the player's vitals.</summary>
public class ThirstText : Behaviour
{
    public float thirstGui;
    public float oldThirstGui = HealthText.Unset;
    public Color textColor = Color.White;
    public TextLabel? uiTextComponent;

    protected override void OnFirstFrame()
    {
        uiTextComponent = GetComponent<TextLabel>();
        // Applied once here; OnFrame never reads textColor, so later changes to it have no effect
        // there.
        if (uiTextComponent != null)
            uiTextComponent.Color = textColor;
        oldThirstGui = HealthText.Unset;
    }

    protected override void OnFrame()
    {
        if (thirstGui == oldThirstGui)
            return;
        if (uiTextComponent != null)
            uiTextComponent.Text = "Thirst : " + HudText.Number(thirstGui);
        // Recorded even without a label, so one assigned later waits for the next change.
        oldThirstGui = thirstGui;
    }
}
