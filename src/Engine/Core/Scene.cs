/*
 * Scene runtime built on two-phase changes: what appears or dies during a frame is flagged or
 * queued at once, and applied at fixed points. A new component goes through OnComponentAdded,
 * Create and Enable, which queue it for its first-frame call and for the sorted hook lists that
 * JoinLists fills. The frame steps walk those lists and skip entries by the Live, FirstFrameDone
 * and IsDestroyed flags. Destroy marks a whole subtree straight away, while EndFrame runs the
 * OnDisable and OnDestroy calls and drops the objects. Exceptions from behaviour hooks end in
 * ReportException, so one failing behaviour does not stop the rest.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace GrimQuarter.Engine;

/// <summary>
/// One loaded scene: its objects, their behaviours on the frame's lists, its timed sequences and
/// its subsystems (physics, audio, animation, ...). The frame order itself is in <see cref="AppHost.RunFrame"/>.
/// </summary>
public sealed partial class Scene
{
    /// <summary>
    /// One bit per hook a behaviour type overrides; JoinLists turns each set bit into membership of
    /// the matching list, so a type that overrides none of them costs nothing per frame.
    /// </summary>
    [Flags]
    private enum Hooks { None = 0, Frame = 1, LateFrame = 2, PhysicsStep = 4, Interface = 8 }

    /// <summary>
    /// Shared by all scenes, because the answer depends only on the type; the reflection in
    /// GetTypeInfo is thus not repeated for each new behaviour.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, (Hooks Hooks, int RunOrder)> TypeInfo = new();

    private readonly List<SceneObject> objects = [];
    private readonly List<Behaviour> frameList = [];
    private readonly List<Behaviour> lateList = [];
    private readonly List<Behaviour> physicsList = [];
    private readonly List<Behaviour> interfaceList = [];
    /// <summary>
    /// Behaviours waiting for OnFirstFrame. RunFirstFrames moves them into firstFrameWork before
    /// calling out, so a hook that enables more behaviours adds to this list and not to the one
    /// being walked.
    /// </summary>
    private readonly List<Behaviour> firstFrameQueue = [];
    private readonly List<Behaviour> firstFrameWork = [];
    private readonly List<Behaviour> joinQueue = [];
    /// <summary>
    /// Active behaviours added while constructionDepth is above zero. One can be listed twice, for
    /// instance when its object is switched off and on during a build; the Created check in
    /// EndConstruction drops the repeat.
    /// </summary>
    private readonly List<Behaviour> deferredCreation = [];
    private readonly List<SceneObject> destroyQueue = [];
    private readonly List<Component> componentDestroyQueue = [];
    /// <summary>
    /// Due is an absolute Clock.Time value: a delay of 2 requested at time 10 is stored as 12 and
    /// compared in EndFrame.
    /// </summary>
    private readonly List<(SceneObject Obj, double Due)> delayedDestroys = [];
    /// <summary>
    /// One live list per component type that has been asked for; types nobody queried have no entry
    /// and cost nothing when components come and go.
    /// </summary>
    private readonly Dictionary<Type, IComponentSet> sets = [];
    private readonly Dictionary<(Behaviour, string), int> exceptionCounts = [];
    private long creationCounter;
    private int constructionDepth;
    /// <summary>
    /// Set when a retired behaviour had joined the hook lists, so EndFrame sweeps them once for all
    /// the dead instead of once for each.
    /// </summary>
    private bool listsNeedCompaction;

    internal Scene(AppHost app, string name, int buildIndex)
    {
        App = app;
        Name = name;
        BuildIndex = buildIndex;
        Sequences = new SequenceRunner(this);
        // Kept last: the subsystems receive this scene and may read App and the other properties
        // set above.
        InitSubsystems();
    }

    public AppHost App { get; }
    public string Name { get; }
    public int BuildIndex { get; }
    public GameClock Clock => App.Clock;
    public IReadOnlyList<SceneObject> Objects => objects;
    internal SequenceRunner Sequences { get; }
    public int RunningSequenceCount => Sequences.Count;
    public bool IsUnloaded { get; private set; }

    internal long NextCreationIndex() => ++creationCounter;

    // ---- objects ----------------------------------------------------------------------------

    /// <summary>Makes an empty active object, under parent if given (local placement zero).</summary>
    public SceneObject CreateObject(string name, Placement? parent = null)
    {
        var obj = new SceneObject(this, name);
        objects.Add(obj);
        if (parent != null)
            obj.Placement.SetParent(parent, keepWorld: false);
        return obj;
    }

    /// <summary>Makes a fresh copy of a template. Creation calls run once the whole copy is built.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Placement? parent = null)
    {
        // Holding creation back lets OnCreate see the complete copy at its final position, since
        // the placement is set before the matching end. The finally keeps the depth balanced if
        // Build throws; otherwise later behaviours would stay deferred.
        BeginConstruction();
        SceneObject root;
        try
        {
            root = CreateObject(template.Name, parent);
            template.Build(root);
            root.Placement.SetPositionAndRotation(position, rotation);
        }
        finally
        {
            EndConstruction();
        }
        return root;
    }

    /// <summary>
    /// The copy takes the parent's own position and rotation, or the world origin without a parent.
    /// </summary>
    public SceneObject Instantiate(Template template, Placement? parent = null) =>
        Instantiate(template, parent?.Position ?? Vector3.Zero, parent?.Rotation ?? Quaternion.Identity, parent);

    /// <summary>While building, behaviours get their creation calls only at the matching end.</summary>
    public void BeginConstruction() => constructionDepth++;

    public void EndConstruction()
    {
        if (constructionDepth == 0)
            throw new InvalidOperationException("EndConstruction without BeginConstruction.");
        // Nested builds only count down here; with a depth of 2, the inner end leaves 1 and the
        // outer end runs the creation calls.
        if (--constructionDepth > 0)
            return;
        // Indexed because OnCreate may itself instantiate. With A and B waiting, if A's OnCreate
        // builds a copy holding C, the inner end walks A, B, C, skips A as already Created,
        // creates the other two and clears the list. Back here the count is 0, so the loop stops
        // with nothing lost or called twice.
        for (int i = 0; i < deferredCreation.Count; i++)
        {
            var b = deferredCreation[i];
            // State may have changed since queueing. One that is inactive now is left uncreated,
            // and Activate creates it when its object is switched on.
            if (!b.Created && !b.IsDestroyed && b.Object.ActiveInHierarchy)
                Create(b);
        }
        deferredCreation.Clear();
    }

    /// <summary>Destroys the object and its descendants: gone from look-ups now, removed at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed)
            return;
        Sequences.StopAllOf(obj);
        MarkDestroyed(obj);
        // Only the top object is queued; Remove reaches the descendants from it. They are flagged
        // already, so a later Destroy on one of them returns early and cannot queue it again.
        destroyQueue.Add(obj);
    }

    /// <summary>Destroys the object after so many seconds of scaled time.</summary>
    public void Destroy(SceneObject obj, double delaySeconds)
    {
        // A zero or negative delay destroys at once. Otherwise the object stays fully alive until
        // the first EndFrame at or after the due time.
        if (delaySeconds <= 0)
            Destroy(obj);
        else
            delayedDestroys.Add((obj, Clock.Time + delaySeconds));
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Destroy(Component component)
    {
        if (component.IsDestroyed)
            return;
        component.IsDestroyed = true;
        if (component is Behaviour b)
            Sequences.StopAll(b);
        componentDestroyQueue.Add(component);
    }

    // Indexed loops here and in Remove: a foreach over the read-only lists boxes an enumerator,
    // two per object, which made a corpse of some thirty parts cost kilobytes to take away.
    private void MarkDestroyed(SceneObject obj)
    {
        // Sets flags only. OnDisable and OnDestroy come later, from Remove, so the frame loops
        // rely on IsDestroyed to pass these behaviours over in the meantime.
        obj.IsDestroyed = true;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            comps[i].IsDestroyed = true;
        var children = obj.Placement.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Sequences.StopAllOf(children[i].Object);
            MarkDestroyed(children[i].Object);
        }
    }

    /// <summary>First object with that name (active ones only unless asked), or null.</summary>
    public SceneObject? Find(string name, bool includeInactive = false)
    {
        foreach (var o in objects)
        {
            if (!o.IsDestroyed && o.Name == name && (includeInactive || o.ActiveInHierarchy))
                return o;
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag, bool includeInactive = false)
    {
        foreach (var o in objects)
        {
            if (!o.IsDestroyed && o.Tag == tag && (includeInactive || o.ActiveInHierarchy))
                return o;
        }
        return null;
    }

    /// <summary>
    /// Appends to results without clearing it, so a caller that reuses a list must empty it first.
    /// </summary>
    public void FindAllWithTag(string tag, List<SceneObject> results, bool includeInactive = false)
    {
        foreach (var o in objects)
        {
            if (!o.IsDestroyed && o.Tag == tag && (includeInactive || o.ActiveInHierarchy))
                results.Add(o);
        }
    }

    public List<SceneObject> FindAllWithTag(string tag, bool includeInactive = false)
    {
        var list = new List<SceneObject>();
        FindAllWithTag(tag, list, includeInactive);
        return list;
    }

    /// <summary>First component of type T on any object of the scene.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : Component
    {
        foreach (var c in ComponentsOfType<T>())
        {
            if (!c.IsDestroyed && (includeInactive || c.Object.ActiveInHierarchy))
                return c;
        }
        return null;
    }

    /// <summary>
    /// Every component of type T in the scene, active or not, in the order they were added; kept
    /// up to date. Destroyed ones stay listed (flagged) until the end of the frame.
    /// </summary>
    public IReadOnlyList<T> ComponentsOfType<T>() where T : Component
    {
        // The first request for a type scans the scene; from then on OnComponentAdded and
        // RetireComponent keep the list current. Callers get the live list, not a copy, so it can
        // grow while they walk it if they run code that adds components.
        if (!sets.TryGetValue(typeof(T), out var set))
        {
            var typed = new ComponentSet<T>();
            foreach (var o in objects)
            {
                foreach (var c in o.Components)
                    typed.TryAdd(c);
            }
            sets[typeof(T)] = typed;
            return typed.Items;
        }
        // The cast holds because each set is stored under the typeof(T) it was built for.
        return ((ComponentSet<T>)set).Items;
    }

    private interface IComponentSet
    {
        void TryAdd(Component c);
        void Remove(Component c);
    }

    private sealed class ComponentSet<T> : IComponentSet where T : Component
    {
        public readonly List<T> Items = [];
        public void TryAdd(Component c)
        {
            if (c is T t)
                Items.Add(t);
        }
        public void Remove(Component c)
        {
            if (c is T t)
                Items.Remove(t);
        }
    }

    // ---- lifecycle --------------------------------------------------------------------------

    internal void OnComponentAdded(Component c)
    {
        // Every set is offered the component and keeps it if the type fits, so a set for a base
        // class also collects derived components. This comes before the attach call and OnCreate,
        // so look-ups made there already find it.
        foreach (var set in sets.Values)
            set.TryAdd(c);
        c.OnAttachedInternal();
        if (c is not Behaviour b)
            return;
        var info = GetTypeInfo(b.GetType());
        // Run order fills the high bits and the creation index the low 40, so one comparison sorts
        // by run order first and age second. Run order 1 with index 5 gives 1099511627781; run
        // order -1 with index 5 gives -1099511627771, ahead of everything at order 0.
        b.Order = ((long)info.RunOrder << 40) + NextCreationIndex();
        // On an inactive object nothing is called yet; Activate creates the behaviour later. Its
        // Order is fixed now, so it keeps its place by age however late it wakes.
        if (!b.Object.ActiveInHierarchy)
            return;
        if (constructionDepth > 0)
            deferredCreation.Add(b);
        else
            Create(b);
    }

    internal void OnActiveChanged(SceneObject obj, bool nowActive)
    {
        if (nowActive)
            Activate(obj);
        else
            Deactivate(obj);
    }

    /// <summary>
    /// Brings a subtree to life: behaviours never created get OnCreate, those created earlier only
    /// get OnEnable. A child switched off by itself is skipped with its whole branch, since it
    /// stays inactive whatever its parent does.
    /// </summary>
    private void Activate(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsDestroyed)
                continue;
            if (!b.Created)
            {
                if (constructionDepth > 0)
                    deferredCreation.Add(b);
                else
                    Create(b);
            }
            else if (b.Enabled && !b.Live)
            {
                Enable(b);
            }
        }
        var children = obj.Placement.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].Object.ActiveSelf)
                Activate(children[i].Object);
        }
    }

    private void Deactivate(SceneObject obj)
    {
        // Sequences end here for good; Activate does not restart them, so a behaviour that needs
        // one again must start it from OnEnable.
        Sequences.StopAllOf(obj);
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour { Live: true } b)
                Disable(b);
        }
        var children = obj.Placement.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].Object.ActiveSelf)
                Deactivate(children[i].Object);
        }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        // Before creation, or under an inactive object, the Enabled flag is merely remembered;
        // Create or Activate reads it when the time comes.
        if (!b.Created || !b.Object.ActiveInHierarchy)
            return;
        if (b.Enabled && !b.Live)
            Enable(b);
        else if (!b.Enabled && b.Live)
            Disable(b);
    }

    internal void OnParentChanged(SceneObject obj) => ParentChanged(obj);

    internal void OnLayerChanged(SceneObject obj) => LayerChanged(obj);

    private void Create(Behaviour b)
    {
        // Set before the call, so that activation changes made inside OnCreate cannot start a
        // second creation.
        b.Created = true;
        try
        {
            b.OnCreate();
        }
        catch (Exception e)
        {
            ReportException(b, nameof(Behaviour.OnCreate), e);
        }
        // OnCreate may have disabled, destroyed or deactivated the behaviour, or already brought
        // it live, so its state is read afresh. An exception in OnCreate does not prevent
        // enabling.
        if (b.Enabled && !b.Live && !b.IsDestroyed && b.Object.ActiveInHierarchy)
            Enable(b);
    }

    private void Enable(Behaviour b)
    {
        b.Live = true;
        // Joining happens once in a behaviour's life. The queue flags keep an off-and-on switch
        // within one frame from queueing it twice.
        if (!b.Joined && !b.QueuedToJoin)
        {
            b.QueuedToJoin = true;
            joinQueue.Add(b);
        }
        if (!b.FirstFrameDone && !b.QueuedForFirstFrame)
        {
            b.QueuedForFirstFrame = true;
            firstFrameQueue.Add(b);
        }
        try
        {
            b.OnEnable();
        }
        catch (Exception e)
        {
            ReportException(b, nameof(Behaviour.OnEnable), e);
        }
    }

    private void Disable(Behaviour b)
    {
        // The behaviour keeps its place on the hook lists, where the Live test skips it, so
        // enabling it again needs no new insertion.
        b.Live = false;
        try
        {
            b.OnDisable();
        }
        catch (Exception e)
        {
            ReportException(b, nameof(Behaviour.OnDisable), e);
        }
    }

    private static (Hooks Hooks, int RunOrder) GetTypeInfo(Type type) => TypeInfo.GetOrAdd(type, static t =>
    {
        var hooks = Hooks.None;
        if (Overrides(t, nameof(Behaviour.OnFrame))) hooks |= Hooks.Frame;
        if (Overrides(t, nameof(Behaviour.OnLateFrame))) hooks |= Hooks.LateFrame;
        if (Overrides(t, nameof(Behaviour.OnPhysicsStep))) hooks |= Hooks.PhysicsStep;
        if (Overrides(t, nameof(Behaviour.OnInterface))) hooks |= Hooks.Interface;
        // The physics reports' own look-up of the contact and trigger calls is made here too: made
        // at a type's first contact, in play, it cost some kilobytes of reflection in that frame.
        GrimQuarter.Engine.Physics.PhysicsWorld.PrepareHooks(t);
        int order = t.GetCustomAttribute<RunOrderAttribute>(inherit: true)?.Order ?? 0;
        return (hooks, order);
    });

    /// <summary>
    /// Reflection finds the most derived version of the parameterless method; if Behaviour itself
    /// declares it, nothing overrides the hook. An override in an intermediate base class counts
    /// for its subclasses too.
    /// </summary>
    private static bool Overrides(Type t, string hook) =>
        t.GetMethod(hook, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);

    // ---- the frame's steps, called in order by AppHost.RunFrame ------------------------------

    /// <summary>Step 2: first-frame calls for behaviours enabled since the last frame.</summary>
    internal void RunFirstFrames()
    {
        // Behaviours made between frames (by the host or a test) join before this frame runs.
        JoinLists();
        if (firstFrameQueue.Count == 0)
            return;
        firstFrameWork.AddRange(firstFrameQueue);
        firstFrameQueue.Clear();
        foreach (var b in firstFrameWork)
        {
            // Cleared even when the call is skipped below, so that the next Enable can queue the
            // behaviour again.
            b.QueuedForFirstFrame = false;
            if (b.FirstFrameDone || b.IsDestroyed)
                continue;
            if (!b.Live)
            {
                // Disabled before its first frame: it gets the call when it is next enabled.
                continue;
            }
            // Set before the call, so an OnFirstFrame that throws is not repeated, and the
            // behaviour still gets its other hooks.
            b.FirstFrameDone = true;
            try
            {
                b.OnFirstFrame();
            }
            catch (Exception e)
            {
                ReportException(b, nameof(Behaviour.OnFirstFrame), e);
            }
        }
        firstFrameWork.Clear();
    }

    /// <summary>Step 3: the physics steps due from the accumulated scaled time.</summary>
    internal void RunPhysics()
    {
        var clock = Clock;
        int steps = 0;
        // Whole steps are taken and the rest carries over: 50 ms accumulated with a 20 ms step
        // gives two steps and leaves 10 ms for the next frame.
        while (clock.PhysicsAccumulator >= clock.PhysicsStep && steps < clock.MaxPhysicsStepsPerFrame)
        {
            clock.PhysicsAccumulator -= clock.PhysicsStep;
            steps++;
            clock.InPhysicsStep = true;
            try
            {
                // Hooks run before the world moves, so what they change counts in this same step;
                // the reports of the step follow once it is complete.
                for (int i = 0; i < physicsList.Count; i++)
                {
                    var b = physicsList[i];
                    if (!b.Live || !b.FirstFrameDone || b.IsDestroyed)
                        continue;
                    try
                    {
                        b.OnPhysicsStep();
                    }
                    catch (Exception e)
                    {
                        ReportException(b, nameof(Behaviour.OnPhysicsStep), e);
                    }
                }
                StepPhysicsWorld(clock.PhysicsStep);
                DeliverPhysicsReports();
            }
            finally
            {
                // In a finally, so an exception from the physics world cannot leave the clock
                // claiming to be inside a step.
                clock.InPhysicsStep = false;
            }
        }
        // With a limit of 5 steps of 20 ms and 200 ms due, 100 ms are simulated and the other 100
        // ms discarded. A remainder shorter than one step is kept.
        if (steps == clock.MaxPhysicsStepsPerFrame && clock.PhysicsAccumulator >= clock.PhysicsStep)
            clock.PhysicsAccumulator = 0; // too far behind: drop the backlog rather than spiral
    }

    /// <summary>Step 4: per-frame calls by run order, then creation order.</summary>
    internal void RunFrameCalls()
    {
        for (int i = 0; i < frameList.Count; i++)
        {
            var b = frameList[i];
            // FirstFrameDone matters for a behaviour that was off during RunFirstFrames and is
            // switched on by another's OnFrame: it is Live, yet must wait for its first-frame call
            // next frame.
            if (!b.Live || !b.FirstFrameDone || b.IsDestroyed)
                continue;
            try
            {
                b.OnFrame();
            }
            catch (Exception e)
            {
                ReportException(b, nameof(Behaviour.OnFrame), e);
            }
        }
    }

    /// <summary>Step 5: timed sequences whose wait is over.</summary>
    internal void ResumeSequences() => Sequences.ResumeDue();

    /// <summary>Step 6: animators pose their objects, then late per-frame calls.</summary>
    internal void RunLateFrame()
    {
        // Posing first lets OnLateFrame read, or override, the animated placements of this frame.
        PoseAnimators(Clock.FrameDeltaTime);
        for (int i = 0; i < lateList.Count; i++)
        {
            var b = lateList[i];
            if (!b.Live || !b.FirstFrameDone || b.IsDestroyed)
                continue;
            try
            {
                b.OnLateFrame();
            }
            catch (Exception e)
            {
                ReportException(b, nameof(Behaviour.OnLateFrame), e);
            }
        }
    }

    /// <summary>Step 7: listener and sources update; the mixer advances the audio clock.</summary>
    internal void RunAudio() => UpdateAudio(Clock.UnscaledDeltaTime);

    /// <summary>Step 8 (after drawing): immediate-mode interface calls.</summary>
    internal void RunInterface()
    {
        for (int i = 0; i < interfaceList.Count; i++)
        {
            var b = interfaceList[i];
            if (!b.Live || !b.FirstFrameDone || b.IsDestroyed)
                continue;
            try
            {
                b.OnInterface();
            }
            catch (Exception e)
            {
                ReportException(b, nameof(Behaviour.OnInterface), e);
            }
        }
    }

    /// <summary>Step 9: due delayed destroys, then removal of destroyed objects, then new behaviours join the lists.</summary>
    internal void EndFrame()
    {
        // Backwards, so that RemoveAt does not shift entries still to be visited. Objects falling
        // due here enter destroyQueue and are removed just below, in the same call.
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, due) = delayedDestroys[i];
            if (obj.IsDestroyed)
                delayedDestroys.RemoveAt(i);
            else if (Clock.Time >= due)
            {
                delayedDestroys.RemoveAt(i);
                Destroy(obj);
            }
        }
        // Destroy calls made by OnDestroy are handled in the same pass.
        for (int i = 0; i < destroyQueue.Count; i++)
            Remove(destroyQueue[i], detach: true);
        destroyQueue.Clear();
        for (int i = 0; i < componentDestroyQueue.Count; i++)
        {
            var c = componentDestroyQueue[i];
            // If the owner was destroyed as well, its components are retired by Remove, and doing
            // it here would repeat the work.
            if (c.ObjectOrNull is { } owner && !owner.IsDestroyed)
            {
                RetireComponent(c);
                owner.DetachComponent(c);
            }
        }
        componentDestroyQueue.Clear();
        if (listsNeedCompaction)
        {
            frameList.RemoveAll(static b => b.IsDestroyed);
            lateList.RemoveAll(static b => b.IsDestroyed);
            physicsList.RemoveAll(static b => b.IsDestroyed);
            interfaceList.RemoveAll(static b => b.IsDestroyed);
            listsNeedCompaction = false;
        }
        // After the sweep, so behaviours created during the frame, including those made by
        // OnDestroy, are on the lists before the next frame begins.
        JoinLists();
    }

    internal void JoinLists()
    {
        foreach (var b in joinQueue)
        {
            b.QueuedToJoin = false;
            if (b.IsDestroyed || b.Joined)
                continue;
            // Marks the behaviour as handled even when its type overrides no list hook, so Enable
            // does not queue it again.
            b.Joined = true;
            var hooks = GetTypeInfo(b.GetType()).Hooks;
            if ((hooks & Hooks.Frame) != 0) InsertSorted(frameList, b);
            if ((hooks & Hooks.LateFrame) != 0) InsertSorted(lateList, b);
            if ((hooks & Hooks.PhysicsStep) != 0) InsertSorted(physicsList, b);
            if ((hooks & Hooks.Interface) != 0) InsertSorted(interfaceList, b);
        }
        joinQueue.Clear();
    }

    private static void InsertSorted(List<Behaviour> list, Behaviour b)
    {
        // Binary search for the first entry with a greater Order. Inserting 10 into 5, 9, 12: the
        // middle, 9, moves lo to 2, then 12 moves hi to 2, and 10 goes in at index 2. An equal
        // Order would land after the existing entry.
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (list[mid].Order <= b.Order)
                lo = mid + 1;
            else
                hi = mid;
        }
        list.Insert(lo, b);
    }

    private void Remove(SceneObject obj, bool detach)
    {
        // Children first, so a parent's OnDestroy sees them gone as it would on unload.
        var children = obj.Placement.Children;
        for (int i = children.Count - 1; i >= 0; i--)
            Remove(children[i].Object, detach: false);
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            RetireComponent(comps[i]);
        // Only the top of a destroyed subtree is unhooked. If its parent is also waiting in the
        // queue, the parent's walk then no longer reaches this object and does not retire it
        // twice.
        if (detach && obj.Placement.Parent != null)
            obj.Placement.SetParent(null, keepWorld: true);
        objects.Remove(obj);
    }

    private void RetireComponent(Component c)
    {
        c.IsDestroyed = true;
        if (c is Behaviour b)
        {
            // A live behaviour gets OnDisable before OnDestroy; one that was never created gets
            // neither call.
            if (b.Live)
                Disable(b);
            if (b.Created)
            {
                // Cleared before the call, so retiring the component again would not run OnDestroy
                // a second time.
                b.Created = false;
                try
                {
                    b.OnDestroy();
                }
                catch (Exception e)
                {
                    ReportException(b, nameof(Behaviour.OnDestroy), e);
                }
            }
            listsNeedCompaction |= b.Joined;
        }
        c.OnDetachedInternal();
        foreach (var set in sets.Values)
            set.Remove(c);
    }

    /// <summary>Unloads: every object is destroyed with its calls, then the subsystems are freed.</summary>
    internal void Unload()
    {
        if (IsUnloaded)
            return;
        // Roots are enough, since Destroy marks their descendants. EndFrame then runs the
        // OnDestroy calls while physics, audio and navigation still exist, so the subsystems must
        // be freed after it.
        for (int i = objects.Count - 1; i >= 0; i--)
        {
            var o = objects[i];
            if (o.Placement.Parent == null && !o.IsDestroyed)
                Destroy(o);
        }
        EndFrame();
        DisposeSubsystems();
        IsUnloaded = true;
    }

    // ---- error isolation --------------------------------------------------------------------

    /// <summary>Number of exceptions caught from one behaviour's hook.</summary>
    public int ExceptionCount(Behaviour b, string hook) => exceptionCounts.GetValueOrDefault((b, hook));

    public int TotalExceptionCount { get; private set; }

    internal void ReportException(Behaviour b, string hook, Exception e)
    {
        TotalExceptionCount++;
        var key = (b, hook);
        // Counted per behaviour and hook. The first exception is logged with its stack trace,
        // later ones only at 10, 100, 1000 and so on, so a hook failing every frame does not flood
        // the log.
        int n = exceptionCounts.GetValueOrDefault(key) + 1;
        exceptionCounts[key] = n;
        string who = b.ObjectOrNull?.Name ?? "?";
        if (n == 1)
            App.Log.Error("Frame", $"{b.GetType().Name} on '{who}' threw in {hook}: {e.GetType().Name}: {e.Message}{Environment.NewLine}{e.StackTrace}");
        else if (IsPowerOfTen(n))
            App.Log.Error("Frame", $"{b.GetType().Name} on '{who}' has thrown in {hook} {n} times.");
    }

    private static bool IsPowerOfTen(int n)
    {
        // Strips trailing zeros: 100 becomes 10, then 1, and passes; 20 becomes 2 and fails.
        while (n >= 10 && n % 10 == 0)
            n /= 10;
        return n == 1;
    }

    /// <summary>Calls a handler on a behaviour with the frame's error isolation.</summary>
    internal void Invoke<T>(Behaviour b, string what, Action<Behaviour, T> handler, T arg)
    {
        try
        {
            handler(b, arg);
        }
        catch (Exception e)
        {
            ReportException(b, what, e);
        }
    }

    // ---- subsystems: each lives in its own file as a partial of this class ------------------

    private void InitSubsystems()
    {
        InitPhysics();
        InitAudio();
        InitAnimation();
        InitNavigation();
    }

    private void DisposeSubsystems()
    {
        // The reverse of the order in InitSubsystems, so physics, set up first, is released last.
        DisposeNavigation();
        DisposeAnimation();
        DisposeAudio();
        DisposePhysics();
    }

    /// <summary>
    /// C# drops calls to a partial void method that has no body, so taking out a subsystem's body
    /// still compiles and silently turns its step into nothing.
    /// </summary>
    partial void InitPhysics();
    partial void StepPhysicsWorld(float step);
    partial void DeliverPhysicsReports();
    partial void DisposePhysics();
    partial void InitAudio();
    partial void UpdateAudio(float unscaledDeltaTime);
    partial void DisposeAudio();
    partial void InitAnimation();
    partial void PoseAnimators(float deltaTime);
    partial void DisposeAnimation();
    partial void InitNavigation();
    partial void DisposeNavigation();
    partial void ParentChanged(SceneObject obj);
    partial void LayerChanged(SceneObject obj);
}
