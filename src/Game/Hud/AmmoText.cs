using System.Globalization;
using GrimQuarter.Engine;
using GrimQuarter.Engine.UI;

namespace GrimQuarter.Game.Hud;

/// <summary>Rounds in the magazine and in reserve ("12 / 90"), or the reserve alone for weapons without magazines; written by the current weapon.</summary>
public class AmmoText : Behaviour
{
    public const int Unset = -512;

    public int ammoGui;
    public int ammoGui2;
    public bool showMags = true;
    public int oldAmmo = Unset, oldAmmo2 = Unset;
    public bool oldShowMags = true;
    public TextLabel? uiTextComponent;

    protected override void OnEnable()
    {
        uiTextComponent = GetComponent<TextLabel>();
        oldAmmo = oldAmmo2 = Unset;
    }

    protected override void OnFrame()
    {
        if (ammoGui == oldAmmo && ammoGui2 == oldAmmo2 && showMags == oldShowMags)
            return;
        if (uiTextComponent != null)
        {
            // Written into the label's own buffer: a string per shot was most of a firefight's garbage.
            var text = new CharWriter(stackalloc char[32]);
            if (showMags)
            {
                text.Add(ammoGui);
                text.Add(" / ");
            }
            text.Add(ammoGui2);
            uiTextComponent.SetText(text.Written);
        }
        oldAmmo = ammoGui;
        oldAmmo2 = ammoGui2;
        oldShowMags = showMags;
    }
}
