using GrimQuarter.Engine;

namespace GrimQuarter.Game.Flow;

/// <summary>
/// Opens missions on the level-selection panel: the first time the panel is shown it raises the
/// high-water mark "UnlockStatus" to "Unlock" and removes the lock markers of missions 1 to
/// "UnlockStatus" + 1. Replaying an earlier mission never locks anything again.
/// </summary>
public sealed class Unlock : Behaviour
{
    /// <summary>Lock markers: entry i covers the button of mission i + 1.</summary>
    public List<SceneObject> locks = [];

    protected override void OnCreate()
    {
        var store = App.Store;
        int status = store.GetInt(SaveKeys.UnlockStatus);
        int latest = store.GetInt(SaveKeys.Unlock);
        if (status < latest)
        {
            status = latest;
            store.SetInt(SaveKeys.UnlockStatus, status);
        }
        for (int i = 0; i <= status && i < locks.Count; i++)
            locks[i].SetActive(false);
    }
}
