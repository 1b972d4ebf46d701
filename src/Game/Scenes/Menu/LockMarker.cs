using GrimQuarter.Engine;
using GrimQuarter.Engine.UI;

namespace GrimQuarter.Game.Scenes.Menu;

/// <summary>
/// A lock marker over a mission button: while the marker is shown the button cannot be pressed by
/// pointer, keys or pad; hiding the marker opens it.
/// </summary>
public sealed class LockMarker : Behaviour
{
    public Button? mission;

    protected override void OnEnable()
    {
        if (mission != null)
            mission.Interactable = false;
    }

    protected override void OnDisable()
    {
        if (mission != null)
            mission.Interactable = true;
    }
}
