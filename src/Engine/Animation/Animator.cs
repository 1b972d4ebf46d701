/*
 * Plays layered state machines: each frame it turns normalised state times into one blended pose
 * and writes that pose to the hierarchy and to bound component members. Setting a controller
 * builds parameter values and one runtime per layer; binding, done lazily on first need, then
 * resolves paths, records the rest pose and sizes the layers' buffers. The frame method advances
 * each layer, tests transitions, gathers clip events, samples and blends, and only then writes the
 * result and sends the events. Parameter values are shared by the layers, which run in index
 * order, so a trigger used up by one is gone for the next.
 */
using System.Numerics;

namespace GrimQuarter.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object's hierarchy. Each frame, after the
/// timed sequences and before the late per-frame calls, it advances its layers by the scaled frame
/// step times <see cref="Speed"/>, takes transitions, writes the local placements and component
/// members its clips animate, and then delivers the clip events passed on the way. A disabled
/// animator leaves the pose as it is. Root motion is never applied.
/// Parameter names that the controller does not have are ignored, as a missing parameter would be.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>
    /// Event spans exclude their starting point, so a newly entered state starts its span this far
    /// earlier; an event exactly at the entry time then still fires.
    /// </summary>
    private const float EntryEpsilon = 1e-6f;
    /// <summary>
    /// Bounds the work in Events when one long step covers many loops of a short clip.
    /// </summary>
    private const int MaxLoopsPerFrame = 8;

    private AnimatorController? controller;
    private AnimationLayout? layout;
    /// <summary>
    /// One float per controller parameter, whatever its kind: bools and triggers are 1 or 0, and
    /// integers are stored as floats, exact up to 16,777,216.
    /// </summary>
    private float[] values = [];
    /// <summary>
    /// Smoothing state per parameter, carried from one damped SetFloat call to the next; a plain
    /// SetFloat leaves it alone.
    /// </summary>
    private float[] velocities = [];
    private LayerRuntime[] layers = [];
    /// <summary>
    /// Runs parallel to the layout's target paths, to channels and to the pose arrays; an entry is
    /// null where the path was not found.
    /// </summary>
    private Placement?[] targets = [];
    private Channels[] channels = [];
    private PropertyWriter?[] writers = [];
    private readonly Placement?[] bones = new Placement?[Enum.GetValues<BoneRole>().Length];
    /// <summary>
    /// Values read from the hierarchy at binding. The base layer starts from them each frame, so
    /// whatever its clips do not write returns to rest instead of keeping last frame's value.
    /// </summary>
    private Pose rest = new(0, 0);
    private Pose output = new(0, 0);
    private readonly List<(string Name, AnimationEventArgument Arg)> pendingEvents = new(8);
    /// <summary>
    /// Names already reported, so a call repeated every frame logs once per animator. State names
    /// are stored with a "state:" prefix to keep them apart from parameter names.
    /// </summary>
    private HashSet<string>? reportedNames;
    private bool bound;
    private RigDescription? rig;

    /// <summary>The state machines played; changing it rebinds and resets the parameters.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            // Assigning the same controller again keeps the parameters, states and running blends.
            if (controller == value)
                return;
            controller = value;
            bound = false;
            layout = value?.Layout;
            ResetParameters();
            ResetLayers();
        }
    }

    /// <summary>Which objects play the humanoid roles.</summary>
    public RigDescription? Rig
    {
        get => rig;
        set
        {
            rig = value;
            // Only marks the binding stale; the next GetBone or frame redoes it. That also reads
            // the rest pose again, from whatever the hierarchy shows at that moment.
            bound = false;
        }
    }

    /// <summary>Playback speed of every layer (1 normal; 0 holds the pose).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Always false: animation never moves the object itself.</summary>
    public bool ApplyRootMotion => false;

    public int LayerCount => layers.Length;

    // ---- parameters --------------------------------------------------------------------------

    /// <summary>Index of a parameter for the by-index setters, or −1 when the controller has none of that name.</summary>
    public int ParameterId(string name) => controller?.ParameterIndex(name) ?? -1;

    public bool HasParameter(string name) => ParameterId(name) >= 0;

    public void SetFloat(string name, float value) => SetFloat(Lookup(name, ParameterKind.Float), value);

    public void SetFloat(int id, float value)
    {
        if (IsKind(id, ParameterKind.Float))
            values[id] = value;
    }

    /// <summary>Moves a float toward value by critically damped smoothing with the given damp time.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime) => SetFloat(Lookup(name, ParameterKind.Float), value, dampTime, deltaTime);

    public void SetFloat(int id, float value, float dampTime, float deltaTime)
    {
        if (!IsKind(id, ParameterKind.Float))
            return;
        // With no damp time the value is set directly, and the stored velocity is neither used nor
        // changed.
        values[id] = dampTime <= 0f ? value : GameMath.SmoothDamp(values[id], value, ref velocities[id], dampTime, deltaTime);
    }

    public float GetFloat(string name) => GetFloat(Lookup(name, ParameterKind.Float));
    public float GetFloat(int id) => IsKind(id, ParameterKind.Float) ? values[id] : 0f;

    public void SetInteger(string name, int value) => SetInteger(Lookup(name, ParameterKind.Int), value);

    public void SetInteger(int id, int value)
    {
        if (IsKind(id, ParameterKind.Int))
            values[id] = value;
    }

    public int GetInteger(string name) => GetInteger(Lookup(name, ParameterKind.Int));
    public int GetInteger(int id) => IsKind(id, ParameterKind.Int) ? (int)values[id] : 0;

    public void SetBool(string name, bool value) => SetBool(Lookup(name, ParameterKind.Bool), value);

    public void SetBool(int id, bool value)
    {
        if (IsKind(id, ParameterKind.Bool))
            values[id] = value ? 1f : 0f;
    }

    public bool GetBool(string name) => GetBool(Lookup(name, ParameterKind.Bool));
    public bool GetBool(int id) => IsKind(id, ParameterKind.Bool) && values[id] != 0f;

    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken, or it is reset.</summary>
    public void SetTrigger(string name) => SetTrigger(Lookup(name, ParameterKind.Trigger));

    public void SetTrigger(int id)
    {
        if (IsKind(id, ParameterKind.Trigger))
            values[id] = 1f;
    }

    public void ResetTrigger(string name) => ResetTrigger(Lookup(name, ParameterKind.Trigger));

    public void ResetTrigger(int id)
    {
        if (IsKind(id, ParameterKind.Trigger))
            values[id] = 0f;
    }

    public bool GetTrigger(string name)
    {
        int id = Lookup(name, ParameterKind.Trigger);
        return IsKind(id, ParameterKind.Trigger) && values[id] != 0f;
    }

    /// <summary>
    /// Returns −1 both for a missing name and for one of another kind. The by-index methods reject
    /// −1 through IsKind, so a bad name becomes a no-op or a default value.
    /// </summary>
    private int Lookup(string name, ParameterKind kind)
    {
        int id = controller?.ParameterIndex(name) ?? -1;
        if (id < 0 || controller!.Parameters[id].Kind != kind)
        {
            if ((reportedNames ??= new HashSet<string>(StringComparer.Ordinal)).Add(name ?? "(null)") && ObjectOrNull != null)
            {
                string why = id < 0 ? "has no parameter" : $"has a {controller!.Parameters[id].Kind} parameter, not a {kind},";
                App.Log.Debug("Animation", $"Controller '{controller?.Name ?? "(none)"}' on '{Object.Name}' {why} named '{name}'; ignored.");
            }
            return -1;
        }
        return id;
    }

    /// <summary>
    /// The cast to uint turns −1 into 4294967295, so one comparison rejects both negative and too
    /// large indices before the arrays are read.
    /// </summary>
    private bool IsKind(int id, ParameterKind kind) =>
        controller != null && (uint)id < (uint)values.Length && controller.Parameters[id].Kind == kind;

    private void ResetParameters()
    {
        // Defaults are copied into fresh arrays, which also drops pending triggers and smoothing
        // velocities; a null controller leaves both arrays empty.
        int n = controller?.Parameters.Count ?? 0;
        values = new float[n];
        velocities = new float[n];
        for (int i = 0; i < n; i++)
            values[i] = controller!.Parameters[i].Default;
    }

    // ---- layers and states -------------------------------------------------------------------

    public float GetLayerWeight(int layer) => (uint)layer < (uint)layers.Length ? layers[layer].Weight : 0f;

    /// <summary>Weight of a layer, 0 to 1; the base layer always counts fully.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if ((uint)layer < (uint)layers.Length)
            layers[layer].Weight = GameMath.Clamp01(weight);
    }

    public int LayerIndex(string name)
    {
        for (int i = 0; i < layers.Length; i++)
        {
            if (layers[i].Def.Name == name)
                return i;
        }
        return -1;
    }

    /// <summary>Name of the state the layer plays (the source while a transition runs).</summary>
    public string CurrentStateName(int layer = 0) => (uint)layer < (uint)layers.Length ? layers[layer].Current.Name : string.Empty;

    /// <summary>The current state's normalised time: the fraction played, with whole loops in the integer part.</summary>
    public float CurrentNormalizedTime(int layer = 0) => (uint)layer < (uint)layers.Length ? layers[layer].CurTime : 0f;

    /// <summary>Length in seconds of one pass of the current state at speed 1.</summary>
    public float CurrentStateLength(int layer = 0) => (uint)layer < (uint)layers.Length ? StateLength(layers[layer].Current) : 0f;

    public bool IsInState(string name, int layer = 0) => (uint)layer < (uint)layers.Length && layers[layer].Current.Name == name;

    public bool IsInTransition(int layer = 0) => (uint)layer < (uint)layers.Length && layers[layer].Next != null;

    /// <summary>The destination of the running transition, or null.</summary>
    public string? NextStateName(int layer = 0) => (uint)layer < (uint)layers.Length ? layers[layer].Next?.Name : null;

    /// <summary>Jumps to a state at once (no blend). Unknown names are ignored.</summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0f)
    {
        // The unsigned comparison rejects negative layers too, such as the −1 LayerIndex gives for
        // an unknown name.
        if ((uint)layer >= (uint)layers.Length)
            return;
        var s = layers[layer].Def.FindState(state);
        if (s == null)
        {
            if ((reportedNames ??= new HashSet<string>(StringComparer.Ordinal)).Add("state:" + state))
                App.Log.Debug("Animation", $"Layer '{layers[layer].Def.Name}' of controller '{controller?.Name}' on '{Object.Name}' has no state '{state}'; ignored.");
            return;
        }
        var l = layers[layer];
        // Dropping the destination and the frozen pose first makes the next frame sample the new
        // state alone; Enter resets neither of them.
        l.Next = null;
        l.CurIsSnapshot = false;
        l.Enter(s, normalizedTime);
    }

    /// <summary>Blends to a state over so many seconds. Unknown names are ignored.</summary>
    public void CrossFade(string state, float duration, int layer = 0)
    {
        if ((uint)layer >= (uint)layers.Length)
            return;
        var s = layers[layer].Def.FindState(state);
        // Passing no transition means no trigger is used up. A duration of zero or less makes
        // Begin jump at once.
        if (s != null)
            Begin(layers[layer], s, duration, 0f, null);
    }

    // ---- bones -------------------------------------------------------------------------------

    /// <summary>The bone playing a role, from <see cref="Rig"/>; null when the rig has none.</summary>
    public Placement? GetBone(BoneRole role)
    {
        // Binds on demand, so bones can be asked for before the first frame has been posed.
        EnsureBound();
        return bones[(int)role];
    }

    /// <summary>Looks the targets up again (after the hierarchy changed) and takes their current values as the rest pose.</summary>
    public void Rebind()
    {
        bound = false;
        EnsureBound();
    }

    /// <summary>
    /// Makes the layers and binds the targets now rather than at the first pose, so that an object
    /// made ahead and kept switched off costs nothing when it comes on. The rest pose is taken now,
    /// as <see cref="Rebind"/> takes it.
    /// </summary>
    public void Prepare()
    {
        // Layers must exist before binding: EnsureBound sizes the buffers of the layers it finds,
        // and ResetLayers marks the binding stale again.
        if (controller != null && layers.Length == 0)
            ResetLayers();
        EnsureBound();
    }

    // ---- the frame ---------------------------------------------------------------------------

    protected internal override void OnCreate()
    {
        // Layers are already there if the controller was set earlier; keeping them preserves a
        // Play or CrossFade made before creation.
        if (controller != null && layers.Length == 0)
            ResetLayers();
    }

    private void ResetLayers()
    {
        if (controller == null)
        {
            layers = [];
            return;
        }
        layers = new LayerRuntime[controller.Layers.Count];
        for (int i = 0; i < layers.Length; i++)
        {
            var def = controller.Layers[i];
            layers[i] = new LayerRuntime(def);
            // Each layer must have a default state, as the layer is never without a current one.
            layers[i].Enter(def.DefaultState!, 0f);
        }
        // The new runtimes hold zero-sized poses, so binding must run again to allocate them
        // before anything is sampled.
        bound = false;
    }

    private void EnsureBound()
    {
        // Without an object this leaves the flag clear, so a later call tries again.
        if (bound || ObjectOrNull == null)
            return;
        // Set before the searches, so a missing path is reported once and not looked up every
        // frame; only a rebind tries again.
        bound = true;
        var root = Placement;
        // Cleared first because the rig may no longer name a role it named before.
        for (int i = 0; i < bones.Length; i++)
            bones[i] = null;
        if (rig != null)
        {
            // An empty path means the animator's own object, here and for the targets and
            // properties below.
            foreach (var (role, path) in rig.Paths)
                bones[(int)role] = path.Length == 0 ? root : root.Find(path);
        }
        if (layout == null)
        {
            targets = [];
            writers = [];
            return;
        }
        int n = layout.TargetPaths.Count;
        targets = new Placement?[n];
        channels = new Channels[n];
        rest = new Pose(n, layout.FloatCount);
        for (int i = 0; i < n; i++)
        {
            string path = layout.TargetPaths[i];
            var p = path.Length == 0 ? root : root.Find(path);
            targets[i] = p;
            channels[i] = layout.TargetChannels[i];
            // The slot stays in the arrays because index i must mean the same target in all of
            // them. It gets a neutral rotation and scale, and Apply passes over it.
            if (p == null)
            {
                App.Log.Warning("Animation", $"Controller '{controller!.Name}' on '{Object.Name}' animates '{path}', which is not there; that track is skipped.");
                rest.Rotations[i] = Quaternion.Identity;
                rest.Scales[i] = Vector3.One;
                continue;
            }
            rest.Positions[i] = p.LocalPosition;
            rest.Rotations[i] = p.LocalRotation;
            rest.Scales[i] = p.LocalScale;
        }
        writers = new PropertyWriter?[layout.Properties.Count];
        for (int i = 0; i < writers.Length; i++)
        {
            var slot = layout.Properties[i];
            var p = slot.Path.Length == 0 ? root : root.Find(slot.Path);
            // Either the path is missing or Bind gives the reason; in both cases the writer stays
            // null and Apply skips it.
            string? problem = p == null ? $"'{slot.Path}' is not there" : null;
            if (p != null)
                writers[i] = PropertyWriter.Bind(p.Object, slot, rest.Floats, out problem);
            if (writers[i] == null)
                App.Log.Warning("Animation", $"Controller '{controller!.Name}' on '{Object.Name}' animates {slot.ComponentType}.{slot.Member} on '{slot.Path}', but {problem}; that track is skipped.");
        }
        output = new Pose(n, layout.FloatCount);
        output.CopyFrom(rest);
        // Every layer gets buffers of the same size as rest and output, since they are copied and
        // blended with one another.
        foreach (var l in layers)
            l.Allocate(n, layout.FloatCount);
    }

    /// <summary>Called by the scene in frame step 6 for every active, enabled animator.</summary>
    internal void Pose(float deltaTime)
    {
        if (controller == null || layers.Length == 0)
            return;
        EnsureBound();
        var lay = layout!;
        // A negative Speed gives a negative step and plays states backwards.
        float dt = deltaTime * Speed;
        // The list is also cleared at the end, but a receiver that throws would skip that;
        // clearing here keeps such leftovers from being sent again.
        pendingEvents.Clear();
        for (int li = 0; li < layers.Length; li++)
        {
            var l = layers[li];
            // Time moves before transitions are tested, so exit times are checked against exactly
            // the span played this frame.
            Advance(l, dt);
            EvaluateTransitions(l);
            float weight = li == 0 ? 1f : l.Weight;
            if (weight > 0f)
                CollectEvents(l);
            else
                l.SkipEvents();
            if (weight <= 0f)
                continue;
            // Higher layers start from the result so far, so anything their clips do not write or
            // may not touch blends with itself and keeps the lower layers' value.
            var start = li == 0 ? rest : output;
            var allowedT = lay.TargetAllowed[li];
            var allowedP = lay.PropertyAllowed[li];
            // After an interrupted blend the source is the frozen pose, not a state that can be
            // sampled.
            if (!l.CurIsSnapshot)
                SampleState(l.Current, l.CurTime, l.Work, l.Temp, start, allowedT, allowedP);
            else
                l.Work.CopyFrom(l.Snapshot);
            if (l.Next != null)
            {
                SampleState(l.Next, l.NextTime, l.NextWork, l.Temp, start, allowedT, allowedP);
                l.Work.BlendToward(l.NextWork, l.BlendWeight);
            }
            // Tells Begin that Work holds a pose it can freeze if this layer's blend is
            // interrupted.
            l.HasWork = true;
            if (li == 0)
                output.CopyFrom(l.Work);
            else
                output.BlendToward(l.Work, weight);
        }
        // Written before the events go out, so receivers see this frame's pose. States or
        // parameters they change take effect from the next frame.
        Apply();
        for (int i = 0; i < pendingEvents.Count; i++)
        {
            var (name, arg) = pendingEvents[i];
            var obj = Object;
            switch (arg.Kind)
            {
                case AnimationEventArgumentKind.Float:
                    obj.Send(name, arg.Number);
                    break;
                case AnimationEventArgumentKind.Int:
                    obj.Send(name, (int)arg.Number);
                    break;
                case AnimationEventArgumentKind.Text:
                    obj.Send(name, arg.Text);
                    break;
                default:
                    obj.Send(name);
                    break;
            }
        }
        pendingEvents.Clear();
    }

    private void Apply()
    {
        for (int i = 0; i < targets.Length; i++)
        {
            var p = targets[i];
            if (p == null || p.Object.IsDestroyed)
                continue;
            // Only animated channels are written: a target whose clips merely rotate it keeps a
            // position set by other code.
            var ch = channels[i];
            if ((ch & Channels.Position) != 0)
                p.LocalPosition = output.Positions[i];
            if ((ch & Channels.Rotation) != 0)
                p.LocalRotation = output.Rotations[i];
            if ((ch & Channels.Scale) != 0)
                p.LocalScale = output.Scales[i];
        }
        for (int i = 0; i < writers.Length; i++)
            writers[i]?.Write(output.Floats);
    }

    private void Advance(LayerRuntime l, float dt)
    {
        l.CurPrev = l.CurTime;
        // The rate is in normalised time: a 2 second clip at speed 1 gains 0.05 in a 0.1 second
        // step.
        l.CurTime += dt * StateRate(l.Current);
        if (l.Next == null)
            return;
        l.NextPrev = l.NextTime;
        l.NextTime += dt * StateRate(l.Next);
        // The absolute value lets a blend finish during backward playback; at zero speed it stands
        // still.
        l.Elapsed += MathF.Abs(dt);
        if (l.Elapsed >= l.Duration)
        {
            // The destination becomes the current state with its time, previous time and event
            // mark intact, so no event is repeated or lost at the handover.
            l.Current = l.Next;
            l.CurTime = l.NextTime;
            l.CurPrev = l.NextPrev;
            l.CurEventFrom = l.NextEventFrom;
            l.CurIsSnapshot = false;
            l.Next = null;
        }
    }

    private void EvaluateTransitions(LayerRuntime l)
    {
        var def = l.Def;
        var playing = l.Next ?? l.Current;
        // Any-state transitions are tested first and may interrupt a running blend, while the
        // state's own wait until the blend is over. In both lists the first match wins.
        var any = def.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            // Both ends of a running blend are excluded; otherwise a condition that stays true
            // would restart the same transition every frame.
            if (!t.CanTransitionToSelf && (t.To == playing || t.To == l.Current))
                continue;
            if (ConditionsHold(t))
            {
                Begin(l, t.To, t.Duration, t.Offset, t);
                return;
            }
        }
        if (l.Next != null)
            return;
        var own = l.Current.Transitions;
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            // A looping state must meet the conditions in the very frame its exit point is passed,
            // or wait for the next loop. Without an exit time only the conditions count.
            if (t.ExitTime is float exit && !ExitReached(l.Current, l.CurPrev, l.CurTime, exit))
                continue;
            if (ConditionsHold(t))
            {
                Begin(l, t.To, t.Duration, t.Offset, t);
                return;
            }
        }
    }

    private static bool ExitReached(AnimatorState s, float prev, float cur, float exit)
    {
        if (!s.Loop || exit >= 1f)
            return cur >= exit;
        // A looping state offers the exit once per loop, as its time passes that point.
        float k = MathF.Floor(cur - exit);
        float crossing = k + exit;
        // With exit 0.75, a step from 1.7 to 1.8 gives k = 1 and a crossing at 1.75, inside the
        // step, so it counts. The next step, 1.8 to 1.9, finds 1.75 again, now behind it. The
        // small tolerance admits a step that begins exactly on the exit point, and the last test
        // rejects crossings before the first loop.
        return crossing > prev - 1e-6f && crossing <= cur && cur >= exit;
    }

    /// <summary>
    /// All conditions must hold, so an empty list passes. The id array runs parallel to the
    /// conditions.
    /// </summary>
    private bool ConditionsHold(AnimatorTransition t)
    {
        var conds = t.Conditions;
        var ids = t.ConditionParams;
        for (int i = 0; i < conds.Count; i++)
        {
            float v = values[ids[i]];
            var c = conds[i];
            bool ok = c.Mode switch
            {
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => (int)v == (int)c.Threshold,
                ConditionMode.NotEquals => (int)v != (int)c.Threshold,
                ConditionMode.If => v != 0f,
                _ => v == 0f,
            };
            if (!ok)
                return false;
        }
        return true;
    }

    private void Begin(LayerRuntime l, AnimatorState to, float duration, float offset, AnimatorTransition? t)
    {
        if (t != null)
        {
            // Every trigger the transition tests is used up as it starts, even for an immediate
            // jump, so one SetTrigger causes one transition.
            var ids = t.ConditionParams;
            for (int i = 0; i < ids.Length; i++)
            {
                if (controller!.Parameters[ids[i]].Kind == ParameterKind.Trigger)
                    values[ids[i]] = 0f;
            }
        }
        if (duration <= 0f)
        {
            l.Next = null;
            l.CurIsSnapshot = false;
            l.Enter(to, offset);
            return;
        }
        if (l.Next != null)
        {
            // Interrupted mid-blend: hold what was shown last frame and blend from that.
            if (l.HasWork)
            {
                l.Snapshot.CopyFrom(l.Work);
                l.CurIsSnapshot = true;
            }
            // The interrupted destination becomes the current state for name and time queries,
            // even while the frozen pose stands in for its picture.
            l.Current = l.Next;
            l.CurTime = l.NextTime;
            l.CurPrev = l.NextPrev;
            l.CurEventFrom = l.NextEventFrom;
        }
        l.Next = to;
        l.NextTime = offset;
        l.NextPrev = offset;
        l.NextEventFrom = offset - EntryEpsilon;
        l.Elapsed = 0f;
        l.Duration = duration;
    }

    /// <summary>
    /// Picks the one state that may send events this frame: the destination from half blend on,
    /// before that the source, unless it is a frozen pose, which sends none.
    /// </summary>
    private void CollectEvents(LayerRuntime l)
    {
        // Only the source that dominates the blend speaks, so a cross-fade never doubles a footstep.
        bool nextSpeaks = l.Next != null && l.BlendWeight >= 0.5f;
        if (nextSpeaks)
            Events(l.Next!, l.NextEventFrom, l.NextTime);
        else if (!l.CurIsSnapshot)
            Events(l.Current, l.CurEventFrom, l.CurTime);
        // Both marks move, including that of the silent state, so reaching half blend does not
        // release events it passed unheard.
        l.SkipEvents();
    }

    private void Events(AnimatorState s, float from, float to)
    {
        var clip = DominantClip(s);
        // An unchanged time covers no span, so a paused state sends nothing.
        if (clip == null || clip.Events.Count == 0 || from == to)
            return;
        var events = clip.Events;
        float len = clip.Length;
        bool forward = to > from;
        float lo = forward ? from : to, hi = forward ? to : from;
        if (!s.Loop)
        {
            for (int i = 0; i < events.Count; i++)
            {
                float e = events[i].Time / len;
                // The span leaves out its start and includes its end, in either direction. An
                // event at 0.5 fires in the step 0.4 to 0.5 and not again in 0.5 to 0.6.
                if (forward ? (e > lo && e <= hi) : (e >= lo && e < hi))
                    pendingEvents.Add((events[i].Name, events[i].Argument));
            }
            return;
        }
        int firstLoop = (int)MathF.Floor(lo);
        // From 0.2 to 20.5 this visits loops 0 to 8, and events of later loops are dropped.
        int lastLoop = Math.Min((int)MathF.Floor(hi), firstLoop + MaxLoopsPerFrame);
        for (int k = firstLoop; k <= lastLoop; k++)
        {
            for (int i = 0; i < events.Count; i++)
            {
                // Each loop shifts the event by a whole number: for a step from 1.9 to 2.1, an
                // event at 0.05 is tried as 1.05 and 2.05, and the second fires.
                float e = k + events[i].Time / len;
                if (forward ? (e > lo && e <= hi) : (e >= lo && e < hi))
                    pendingEvents.Add((events[i].Name, events[i].Argument));
            }
        }
    }

    private void SampleState(AnimatorState s, float nt, Pose into, Pose temp, Pose start, bool[] allowedT, bool[] allowedP)
    {
        // Copied first because sampling may leave slots unwritten; a state without clip or
        // children therefore shows just the starting pose.
        into.CopyFrom(start);
        var lay = layout!;
        if (s.Clip != null)
        {
            into.Sample(s.Clip, lay.ClipSlots[s.Clip], ClipTime(s.Clip, s.Loop, nt), allowedT, allowedP, lay.Properties);
            return;
        }
        var children = s.BlendChildren;
        if (children.Count == 0)
            return;
        // Both children are sampled at the same normalised time, which keeps clips of different
        // lengths in step.
        BlendPair(s, out int a, out int b, out float w);
        var ca = children[a].Clip;
        into.Sample(ca, lay.ClipSlots[ca], ClipTime(ca, s.Loop, nt), allowedT, allowedP, lay.Properties);
        if (b != a && w > 0f)
        {
            var cb = children[b].Clip;
            // The second child needs the same starting pose as the first, so slots neither writes
            // come out of the blend unchanged. It must also use a separate buffer from into.
            temp.CopyFrom(start);
            temp.Sample(cb, lay.ClipSlots[cb], ClipTime(cb, s.Loop, nt), allowedT, allowedP, lay.Properties);
            into.BlendToward(temp, w);
        }
    }

    private static float ClipTime(AnimationClip clip, bool loop, float nt)
    {
        // Subtracting the floor also wraps negative times: 2.25 gives 0.25 of the clip, and −0.25
        // gives 0.75. Non-looping states hold their first or last frame instead.
        if (loop)
            return (nt - MathF.Floor(nt)) * clip.Length;
        return Math.Clamp(nt, 0f, 1f) * clip.Length;
    }

    /// <summary>The two neighbouring children of a blend tree around its parameter, and the share of the second.</summary>
    private void BlendPair(AnimatorState s, out int a, out int b, out float w)
    {
        // Needs at least one child, with thresholds in ascending order. Beyond either end the
        // outermost child plays alone, with a and b equal.
        var children = s.BlendChildren;
        float v = values[s.BlendParamIndex];
        int n = children.Count;
        if (n == 1 || v <= children[0].Threshold)
        {
            a = b = 0;
            w = 0f;
            return;
        }
        if (v >= children[n - 1].Threshold)
        {
            a = b = n - 1;
            w = 0f;
            return;
        }
        int i = 0;
        // For thresholds 0, 2 and 6 and a value of 3, the search stops at i = 1, and the second
        // child's share is (3 − 2) / 4 = 0.25.
        while (i < n - 2 && v > children[i + 1].Threshold)
            i++;
        a = i;
        b = i + 1;
        float span = children[b].Threshold - children[a].Threshold;
        // Equal thresholds would divide by zero, so the first of the pair is taken whole.
        w = span <= 0f ? 0f : (v - children[a].Threshold) / span;
    }

    /// <summary>
    /// The clip whose events count for a state: in a blend tree the nearer child, with an even
    /// split going to the second.
    /// </summary>
    private AnimationClip? DominantClip(AnimatorState s)
    {
        if (s.Clip != null || s.BlendChildren.Count == 0)
            return s.Clip;
        BlendPair(s, out int a, out int b, out float w);
        return s.BlendChildren[w >= 0.5f ? b : a].Clip;
    }

    private float StateLength(AnimatorState s)
    {
        if (s.Clip != null)
            return s.Clip.Length;
        // An empty state counts as one second long, so its time still runs and its exit times can
        // be reached.
        if (s.BlendChildren.Count == 0)
            return 1f;
        BlendPair(s, out int a, out int b, out float w);
        var ch = s.BlendChildren;
        // Each child's length is divided by its own speed, kept above zero, then mixed by share: 1
        // s at speed 1 and 0.6 s at speed 2, evenly blended, give (1 + 0.3) / 2 = 0.65 s.
        float la = ch[a].Clip.Length / MathF.Max(1e-4f, MathF.Abs(ch[a].Speed));
        float lb = ch[b].Clip.Length / MathF.Max(1e-4f, MathF.Abs(ch[b].Speed));
        return la + (lb - la) * w;
    }

    /// <summary>Normalised time per second of the state at animator speed 1.</summary>
    private float StateRate(AnimatorState s)
    {
        // May be negative, which runs the state backwards. A speed of 1 with a parameter of 1.5 on
        // a 2 second state gives 0.75 per second.
        float speed = s.Speed;
        if (s.SpeedParamIndex >= 0)
            speed *= values[s.SpeedParamIndex];
        return speed / StateLength(s);
    }

    /// <summary>
    /// Playback state and pose buffers of one layer. ResetLayers replaces the whole object, which
    /// also brings back the default weight and state.
    /// </summary>
    private sealed class LayerRuntime(AnimatorLayer def)
    {
        public readonly AnimatorLayer Def = def;
        public float Weight = def.DefaultWeight;
        public AnimatorState Current = def.DefaultState!;
        /// <summary>
        /// Normalised times. CurPrev is where this frame's step began, for exit tests; CurEventFrom
        /// is how far events have been handled, and can lie just before the entry time.
        /// </summary>
        public float CurTime, CurPrev, CurEventFrom;
        public bool CurIsSnapshot;
        public AnimatorState? Next;
        public float NextTime, NextPrev, NextEventFrom;
        /// <summary>
        /// Both count in seconds of animator time, already scaled by Speed.
        /// </summary>
        public float Elapsed, Duration;
        public Pose Work = new(0, 0), NextWork = new(0, 0), Temp = new(0, 0), Snapshot = new(0, 0);
        public bool HasWork;

        /// <summary>
        /// An elapsed 0.1 of a 0.4 second blend gives the destination a share of 0.25.
        /// </summary>
        public float BlendWeight => Duration <= 0f ? 1f : GameMath.Clamp01(Elapsed / Duration);

        /// <summary>
        /// Leaves Next and the frozen pose alone; callers clear those themselves.
        /// </summary>
        public void Enter(AnimatorState s, float normalizedTime)
        {
            Current = s;
            CurTime = normalizedTime;
            CurPrev = normalizedTime;
            CurEventFrom = normalizedTime - EntryEpsilon;
        }

        public void SkipEvents()
        {
            CurEventFrom = CurTime;
            NextEventFrom = NextTime;
        }

        public void Allocate(int targets, int floats)
        {
            Work = new Pose(targets, floats);
            NextWork = new Pose(targets, floats);
            Temp = new Pose(targets, floats);
            Snapshot = new Pose(targets, floats);
            // The new buffers hold nothing that was shown, so there is nothing to freeze until the
            // layer is sampled again.
            HasWork = false;
        }
    }
}
