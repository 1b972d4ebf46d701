using System.Numerics;

namespace GrimQuarter.Engine.Navigation;

/// <summary>
/// Moves its object along paths on the scene's navigation mesh: set a destination and the agent
/// plans a path, accelerates to its speed, turns toward where it goes, keeps clear of other
/// agents and brakes to stop at its stopping distance. Agents move together once per frame,
/// after the game's behaviours have set their destinations.
/// </summary>
[RunOrder(MoveRunOrder)]
public sealed class PathAgent : Behaviour
{
    /// <summary>Late in the frame's per-frame calls, before world re-centring.</summary>
    public const int MoveRunOrder = 900;

    /// <summary>Top speed along the path, metres per second.</summary>
    public float Speed = 3.5f;
    /// <summary>How fast the agent speeds up and brakes, metres per second squared.</summary>
    public float Acceleration = 60f;
    /// <summary>How fast the agent turns toward its direction of travel, degrees per second.</summary>
    public float AngularSpeed = 120f;
    /// <summary>The agent stops this far before the destination.</summary>
    public float StoppingDistance;
    /// <summary>Slow down so as to stop at the destination instead of running past it.</summary>
    public bool AutoBraking = true;
    /// <summary>Turn the object to face the direction of travel.</summary>
    public bool UpdateRotation = true;
    /// <summary>Radius kept clear of other agents.</summary>
    public float Radius = 0.4f;
    /// <summary>Height of the object's origin above the surface it stands on.</summary>
    public float BaseOffset;

    internal readonly NavigationPath path = new();
    internal NavigationPoint location = new(Vector3.Zero, -1);
    internal NavigationMesh? boundMesh;
    internal NavigationWorld? world;
    internal Vector3 lastWritten;
    internal Vector3 requested;
    internal Vector3 computedFor;
    internal Vector2 velocity;
    internal Vector2 desired;
    internal Vector2 chosen;
    internal Vector2 push;
    internal int corner;
    internal bool following;
    internal bool queued;
    internal float stuckTime;
    internal float bestRemaining;
    internal float stallTime;
    internal float remaining;
    internal int index;
    private Vector3 destination;
    private bool warnedOffMesh;
    private bool onMesh;
    internal bool needsBind;

    /// <summary>Stop where it is (true) or go on along the path (false). The path is kept.</summary>
    public bool IsStopped { get; set; }

    /// <summary>Where the agent is going; setting it plans a path.</summary>
    public Vector3 Destination
    {
        get => destination;
        set => SetDestination(value);
    }

    /// <summary>True while the agent has a path it has not finished.</summary>
    public bool HasPath => following && path.Count > 0;

    /// <summary>A path has been asked for and waits for its turn (a frame's path budget was used up).</summary>
    public bool PathPending => queued;

    /// <summary>The agent is bound to the mesh; off it, the agent cannot move or plan.</summary>
    public bool IsOnNavMesh
    {
        get
        {
            if (needsBind && IsActiveAndEnabled)
                Scene.Navigation.EnsureBound(this);
            return onMesh;
        }
    }

    public PathStatus PathStatus => path.Status;

    /// <summary>Distance left along the path (0 without one).</summary>
    public float RemainingDistance => following ? remaining : (path.Count > 0 ? remaining : 0f);

    /// <summary>Current velocity over the surface.</summary>
    public Vector3 Velocity => new(velocity.X, 0f, velocity.Y);

    /// <summary>The path corner the agent is heading for.</summary>
    public Vector3 SteeringTarget => following && corner < path.Count ? path[corner] : location.Position;

    /// <summary>The current path's corners.</summary>
    public NavigationPath Path => path;

    /// <summary>Plans a path to target. False when the agent is not on the mesh.</summary>
    public bool SetDestination(Vector3 target)
    {
        var w = Scene.Navigation;
        w.EnsureBound(this);
        if (!onMesh)
        {
            if (!warnedOffMesh)
            {
                warnedOffMesh = true;
                App.Log.Warning("Navigation", $"'{Name}' is not on the navigation mesh; it cannot go to {target}.");
            }
            return false;
        }
        destination = target;
        requested = target;
        if (queued)
            return true;
        bool same = Vector3.DistanceSquared(target, computedFor) < 1e-4f && path.Count > 0;
        if (same && (following || remaining <= StoppingDistance + 0.1f))
            return true;
        if (w.TryMoveEnd(this, target))
            return true;
        w.RequestPath(this);
        return true;
    }

    /// <summary>Drops the path; the agent brakes and stands.</summary>
    public void ResetPath()
    {
        following = false;
        path.Clear(PathStatus.Invalid);
        remaining = 0f;
        corner = 0;
        NavigationWorld.CancelRequest(this);
    }

    /// <summary>
    /// Moves the agent to a point on (or near) the mesh at once; the path is dropped. False when
    /// the point is off the mesh, or the agent is disabled (the object is moved all the same).
    /// </summary>
    public bool Warp(Vector3 position)
    {
        ResetPath();
        velocity = Vector2.Zero;
        Placement.Position = position;
        return IsActiveAndEnabled && Scene.Navigation.Bind(this);
    }

    internal void Offset(Vector3 delta)
    {
        location = new NavigationPoint(location.Position + delta, location.Cell);
        lastWritten += delta;
        path.Offset(delta);
        destination += delta;
        requested += delta;
        computedFor += delta;
    }

    internal void SetOnMesh(bool on)
    {
        onMesh = on;
        needsBind = false;
        if (on)
            warnedOffMesh = false;
    }

    protected internal override void OnEnable()
    {
        // Bound on first use, so that a scene can finish switching its parts on before the bake.
        needsBind = true;
        Scene.Navigation.Register(this);
    }

    protected internal override void OnDisable()
    {
        ResetPath();
        velocity = Vector2.Zero;
        onMesh = false;
        needsBind = false;
        Scene.Navigation.Unregister(this);
    }

    protected internal override void OnFrame() => Scene.Navigation.MoveAgents();
}
