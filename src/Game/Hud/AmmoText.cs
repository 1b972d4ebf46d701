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

    // Readouts already written, so a magazine emptied again and again builds no new strings.
    // Bounded: a long game with ever new reserve counts starts the cache afresh.
    private const int CachedReadouts = 512;
    private readonly Dictionary<(int, int, bool), string> readouts = [];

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
            uiTextComponent.Text = Readout(ammoGui, ammoGui2, showMags);
        oldAmmo = ammoGui;
        oldAmmo2 = ammoGui2;
        oldShowMags = showMags;
    }

    private string Readout(int mag, int reserve, bool mags)
    {
        var key = (mags ? mag : 0, reserve, mags);
        if (readouts.TryGetValue(key, out var text))
            return text;
        var inv = CultureInfo.InvariantCulture;
        text = mags ? mag.ToString(inv) + " / " + reserve.ToString(inv) : reserve.ToString(inv);
        if (readouts.Count >= CachedReadouts)
            readouts.Clear();
        readouts[key] = text;
        return text;
    }
}
