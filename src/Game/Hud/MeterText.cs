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
        if (meterGui == oldMeterGui)
            return;
        if (uiTextComponent != null)
        {
            Span<char> buf = stackalloc char[64];
            if (buf.TryWrite(CultureInfo.InvariantCulture, $"{caption} : {meterGui}", out int n))
                uiTextComponent.SetText(buf[..n]);
            else
                uiTextComponent.Text = caption + " : " + HudText.Number(meterGui);
        }
        oldMeterGui = meterGui;
    }
}
