using GrimQuarter.Engine;
using GrimQuarter.Game.Enemies;

namespace GrimQuarter.Game.Flow;

/// <summary>
/// Developer aid for trying the mission flow before every enemy can be fought: with developer mode
/// on, the "Dev Kill" control kills the first registered character the way a death would.
/// </summary>
public sealed class MissionCheats : Behaviour
{
    public const string KillControl = Names.ControlNames.DevKill;

    public NPCRegistry? registry;

    protected override void OnFrame()
    {
        if (!App.Services.DeveloperMode || !App.Controls.GetButtonDown(KillControl) || registry == null || registry.npcs.Count == 0)
            return;
        var victim = registry.npcs[0];
        registry.UnregisterNPC(victim);
        Scene.Destroy(victim.Object);
    }
}
