namespace GrimQuarter.Engine;

/// <summary>
/// A component with designer-set public fields and calls from the frame. Only the hooks a type
/// overrides are put on the frame's lists.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    internal bool Created;
    internal bool Live;
    internal bool FirstFrameDone;
    internal bool QueuedForFirstFrame;
    internal bool Joined;
    internal bool QueuedToJoin;
    internal long Order;

    /// <summary>A disabled behaviour gets no per-frame calls; its sequences keep running.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            if (ObjectOrNull != null && !IsDestroyed)
                Scene.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Live;

    /// <summary>
    /// Once, when the object is first active in the hierarchy (at once when added to an active
    /// object; after the whole template or scene is built when made by one). Other components of
    /// the object exist; other behaviours may not have had theirs yet.
    /// </summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Each time the behaviour becomes enabled on an active object, right after <see cref="OnCreate"/> the first time.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Each time the behaviour is disabled, its object deactivated, or before <see cref="OnDestroy"/>.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Once, at the start of the frame after the behaviour first became enabled, before its first <see cref="OnFrame"/> and physics step. All creation calls of its scene have run.</summary>
    protected internal virtual void OnFirstFrame() { }

    /// <summary>Every frame while enabled, after the physics steps and before timed sequences resume.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Every frame while enabled, after all per-frame calls, sequences and animator poses.</summary>
    protected internal virtual void OnLateFrame() { }

    /// <summary>Before each physics step while enabled; the clock's DeltaTime is the physics step here.</summary>
    protected internal virtual void OnPhysicsStep() { }

    /// <summary>Every frame while enabled, after the scene was drawn: immediate-mode interface drawing.</summary>
    protected internal virtual void OnInterface() { }

    /// <summary>Once, at the end of the frame in which the object or behaviour was destroyed, if it was ever created.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>A collider entered a trigger volume of this object (or this object's collider entered one).</summary>
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }

    /// <summary>Each physics step while a collider stays inside a trigger volume.</summary>
    protected internal virtual void OnTriggerStay(Physics.Collider other) { }

    /// <summary>A collider left a trigger volume, was disabled or was destroyed inside it.</summary>
    protected internal virtual void OnTriggerExit(Physics.Collider other) { }

    /// <summary>A solid contact with another collider began.</summary>
    protected internal virtual void OnContactBegin(Physics.Contact contact) { }

    /// <summary>Each physics step while a solid contact lasts.</summary>
    protected internal virtual void OnContactPersist(Physics.Contact contact) { }

    /// <summary>A solid contact ended.</summary>
    protected internal virtual void OnContactEnd(Physics.Contact contact) { }

    /// <summary>Starts a timed sequence; it runs to its first wait now. Several may share a name.</summary>
    public Sequence StartSequence(string name, IEnumerable<Wait> steps) => Scene.Sequences.Start(this, name, steps);

    public Sequence StartSequence(IEnumerable<Wait> steps) => StartSequence(string.Empty, steps);

    /// <summary>Starts steps this behaviour keeps, again under their one handle: no garbage per start.</summary>
    public Sequence StartSequence(string name, SequenceSteps steps) => Scene.Sequences.Start(this, name, steps);

    /// <summary>Stops every sequence of this behaviour with that name.</summary>
    public void StopSequence(string name) => Scene.Sequences.Stop(this, name);

    public void StopSequence(Sequence sequence) => sequence.Stop();

    public void StopAllSequences() => Scene.Sequences.StopAll(this);

    public bool IsSequenceRunning(string name) => Scene.Sequences.IsRunning(this, name);
}
