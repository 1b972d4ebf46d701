using System.Numerics;

namespace GrimQuarter.Engine;

/// <summary>A part of a scene object. Plain data components derive from this; behaviours from <see cref="Behaviour"/>.</summary>
public abstract class Component
{
    internal SceneObject? ObjectOrNull { get; set; }

    public SceneObject Object => ObjectOrNull ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Placement Placement => Object.Placement;
    public Scene Scene => Object.Scene;
    public AppHost App => Object.Scene.App;
    public GameClock Clock => Object.Scene.App.Clock;
    public bool IsDestroyed { get; internal set; }

    public string Name => Object.Name;
    public string Tag => Object.Tag;
    public Vector3 Position { get => Placement.Position; set => Placement.Position = value; }
    public Quaternion Rotation { get => Placement.Rotation; set => Placement.Rotation = value; }

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => Object.GetComponentInParent<T>(includeInactive);

    /// <summary>Engine components hear about activation through these; behaviours use their hooks.</summary>
    internal virtual void OnAttachedInternal() { }
    internal virtual void OnDetachedInternal() { }
}

/// <summary>Sets where a behaviour type runs among others in each per-frame list; lower runs first, default 0.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RunOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
