using GrimQuarter.Engine;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Player;

namespace GrimQuarter.Game.Enemies;

/// <summary>
/// The use key pointed at an ally within reach gives it the follow / stay order. It stands in for
/// that part of the player's use action until the use action serves allies itself.
/// </summary>
public class AllyOrders : Behaviour
{
    /// <summary>How far the player reaches with the use key.</summary>
    public float reach = 3f;

    private InputControl? input;
    private Placement? view;
    private readonly LayerMask mask = LayerMask.FromLayers(Layers.World, Layers.Character);

    protected override void OnFirstFrame()
    {
        var cam = Scene.FindWithTag(Tags.MainCamera);
        view = cam?.Placement;
        input = cam?.GetComponent<CameraControl>()?.playerObj?.GetComponent<InputControl>();
    }

    protected override void OnFrame()
    {
        if (input is not { usePress: true } || view == null)
            return;
        if (Scene.Physics.RayCast(view.Position, view.Forward, out var hit, reach, mask, TriggerQuery.Ignore)
            && hit.Object.GetComponentInParent<AI>() is { factionNum: 1, IsActiveAndEnabled: true } ally)
            ally.CommandNPC();
    }
}
