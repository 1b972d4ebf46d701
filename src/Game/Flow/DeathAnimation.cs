using GrimQuarter.Engine;
using GrimQuarter.Game.Names;

namespace GrimQuarter.Game.Flow;

/// <summary>Asks the mission controller for a kill marker.</summary>
public sealed class DeathAnimation : Behaviour
{
    public void SkullAnimation()
    {
        var obj = Scene.FindWithTag(Tags.LevelManager);
        obj!.GetComponent<LevelManager>()!.AnimateSkull();
    }
}
