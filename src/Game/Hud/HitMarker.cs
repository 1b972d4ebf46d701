using GrimQuarter.Engine;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Player;

namespace GrimQuarter.Game.Hud;

/// <summary>
/// The hit marker over the crosshair: it lights up, with its click, for a moment after the player's
/// shot or blow lands on something that takes damage, and is off otherwise. It sits on the player
/// object, where the weapons report each hit with the "UpdateHitTime" message.
/// </summary>
public sealed class HitMarker : Behaviour
{
    /// <summary>How long the marker shows after a hit, in seconds of game time.</summary>
    public float showSeconds = 0.3f;

    /// <summary>The marker's image; enabled only while it shows.</summary>
    public Image? image;

    /// <summary>Time of the last hit reported; far in the past at first.</summary>
    public float hitTime = -10f;

    public bool hitMarkerState;

    private FPSPlayer? player;

    protected override void OnCreate()
    {
        player = GetComponent<FPSPlayer>();
        if (image != null)
            image.Enabled = false;
    }

    /// <summary>A hit landed now: the marker shows (again) for its moment.</summary>
    public void UpdateHitTime()
    {
        hitTime = (float)Clock.Time;
        hitMarkerState = false;
    }

    protected override void OnFrame()
    {
        if (image == null)
            return;
        if ((float)Clock.Time - hitTime <= showSeconds)
        {
            if (hitMarkerState)
                return;
            image.Enabled = true;
            player?.hitmarkfx?.PlayOneShot(player.hitMarker);
            hitMarkerState = true;
        }
        else if (hitMarkerState || image.Enabled)
        {
            hitMarkerState = false;
            image.Enabled = false;
        }
    }
}
