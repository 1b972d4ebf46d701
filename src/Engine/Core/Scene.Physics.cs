using GrimQuarter.Engine.Physics;

namespace GrimQuarter.Engine;

public sealed partial class Scene
{
    /// <summary>This scene's rigid-body world: bodies, colliders, joints, queries and layer switches.</summary>
    public PhysicsWorld Physics { get; private set; } = null!;

    partial void InitPhysics() => Physics = new PhysicsWorld(this);

    partial void StepPhysicsWorld(float step) => Physics.Step(step);

    partial void DeliverPhysicsReports() => Physics.DeliverReports();

    partial void DisposePhysics() => Physics.Dispose();

    partial void ParentChanged(SceneObject obj) => Physics.OnParentChanged(obj);

    partial void LayerChanged(SceneObject obj) => Physics.OnLayerChanged(obj);

    /// <summary>A watched placement (one with static colliders) moved or its parent did.</summary>
    internal void PlacementMoved(Placement placement) => Physics.StaticMoved(placement);
}
