namespace GrimQuarter.Engine.Physics;

/// <summary>A collision shape on a scene object.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger volume reports overlaps and never pushes.</summary>
    public bool IsTrigger;
}
