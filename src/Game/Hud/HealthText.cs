using System.Globalization;
using GrimQuarter.Engine;
using GrimQuarter.Engine.UI;

namespace GrimQuarter.Game.Hud;

/// <summary>Health as text and as a fill bar; redraws only when the value written into it changed.</summary>
public class HealthText : Behaviour
{
    /// <summary>Drawn first from this, so the first real value always draws.</summary>
    public const float Unset = -512f;

    /// <summary>The same start for readouts of whole numbers.</summary>
    public const int UnsetInt = -512;

    public float healthGui;
    public float oldHealthGui = Unset;
    public Color textColor = Color.White;
    public bool showNegativeHP = true;
    public Image? healthBar;
    public TextLabel? guiTextComponent;

    protected override void OnFirstFrame()
    {
        guiTextComponent = GetComponent<TextLabel>();
        if (guiTextComponent != null)
            guiTextComponent.Color = textColor;
        oldHealthGui = Unset;
    }

    protected override void OnFrame()
    {
        if (healthGui == oldHealthGui)
            return;
        if (healthGui >= 0f || showNegativeHP)
        {
            if (guiTextComponent != null)
            {
                var text = new CharWriter(stackalloc char[48]);
                text.Add("Health : ");
                text.Add(healthGui);
                guiTextComponent.SetText(text.Written);
            }
            if (healthBar != null)
                healthBar.FillAmount += (healthGui - oldHealthGui) / 100f;
        }
        else
        {
            SetText("Health : 0");
            if (healthBar != null)
                healthBar.FillAmount = 0f;
        }
        oldHealthGui = healthGui;
    }

    private void SetText(string text)
    {
        if (guiTextComponent != null)
            guiTextComponent.Text = text;
    }
}

/// <summary>How the readouts print numbers.</summary>
public static class HudText
{
    /// <summary>The shortest decimal form (100, 37.5), culture-free.</summary>
    public static string Number(float v) => v.ToString(CultureInfo.InvariantCulture);
}
