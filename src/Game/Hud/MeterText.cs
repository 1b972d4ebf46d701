/*
 * Writes a caption and a number into the label found on the same object, but only on frames where
 * the number differs from the one last handled.
 */
using System.Globalization;
using GrimQuarter.Engine;
using GrimQuarter.Engine.UI;

namespace GrimQuarter.Game.Hud;

/// <summary>A meter (hunger, thirst) as "Caption : value"; its colour is set by the player's vitals.</summary>
public class MeterText : Behaviour
{
    /// <summary>Printed before the value: "Hunger", "Thirst".</summary>
    public string caption = string.Empty;
    public float meterGui;
    public float oldMeterGui = HealthText.Unset;
    public Color textColor = Color.White;
    public TextLabel? uiTextComponent;

    protected override void OnFirstFrame()
    {
        uiTextComponent = GetComponent<TextLabel>();
        if (uiTextComponent != null)
            uiTextComponent.Color = textColor;
        oldMeterGui = HealthText.Unset;
    }

    protected override void OnFrame()
    {
        // Only the number is compared, so changing caption alone leaves the old text up until
        // meterGui changes too.
        if (meterGui == oldMeterGui)
            return;
        if (uiTextComponent != null)
        {
            var text = new CharWriter(stackalloc char[64]);
            text.Add(caption);
            text.Add(" : ");
            text.Add(meterGui);
            // Text too long for the 64-character stack buffer is built as a string instead.
            if (text.Fits)
                uiTextComponent.SetText(text.Written);
            else
                uiTextComponent.Text = caption + " : " + HudText.Number(meterGui);
        }
        oldMeterGui = meterGui;
    }
}
