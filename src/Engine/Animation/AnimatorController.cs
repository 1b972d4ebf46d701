namespace GrimQuarter.Engine.Animation;

public enum ParameterKind { Float, Int, Bool, Trigger }

/// <summary>A named animator parameter with its starting value.</summary>
public sealed record AnimatorParameter(string Name, ParameterKind Kind, float Default, int Index);

public enum ConditionMode
{
    /// <summary>Float or int parameter above the threshold.</summary>
    Greater,
    /// <summary>Float or int parameter below the threshold.</summary>
    Less,
    /// <summary>Int parameter equal to the threshold.</summary>
    Equals,
    /// <summary>Int parameter not equal to the threshold.</summary>
    NotEquals,
    /// <summary>Bool true, or trigger set (the trigger is consumed when the transition is taken).</summary>
    If,
    /// <summary>Bool false (or trigger not set).</summary>
    IfNot,
}

public sealed record AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold);

/// <summary>
/// A move from one state (or from any state) to another, taken when all conditions hold and, with
/// an exit time, once the source state's normalised time has reached it.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> conditions = [];

    internal AnimatorTransition(AnimatorState? from, AnimatorState to, float duration, float? exitTime)
    {
        if (float.IsNaN(duration) || duration < 0f)
            throw new ArgumentOutOfRangeException(nameof(duration), "A blend duration is 0 s or more.");
        From = from;
        To = to;
        Duration = duration;
        ExitTime = exitTime;
    }

    /// <summary>Null for an any-state transition.</summary>
    public AnimatorState? From { get; }
    public AnimatorState To { get; }

    /// <summary>Blend length in seconds.</summary>
    public float Duration { get; }

    /// <summary>Normalised time of the source state from which the transition may be taken; null: at any time.</summary>
    public float? ExitTime { get; }

    /// <summary>Normalised time at which the destination starts.</summary>
    public float Offset { get; set; }

    /// <summary>Any-state transitions only: may restart the state that is playing.</summary>
    public bool CanTransitionToSelf { get; set; }

    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition If(string parameter) => When(parameter, ConditionMode.If);
    public AnimatorTransition IfNot(string parameter) => When(parameter, ConditionMode.IfNot);
    public AnimatorTransition Equal(string parameter, int value) => When(parameter, ConditionMode.Equals, value);
    public AnimatorTransition NotEqual(string parameter, int value) => When(parameter, ConditionMode.NotEquals, value);
    public AnimatorTransition Greater(string parameter, float value) => When(parameter, ConditionMode.Greater, value);
    public AnimatorTransition Less(string parameter, float value) => When(parameter, ConditionMode.Less, value);

    public AnimatorTransition ToSelf(bool allowed = true)
    {
        CanTransitionToSelf = allowed;
        return this;
    }

    // Resolved when the controller is frozen.
    internal int[] ConditionParams = [];
}

/// <summary>One entry of a 1-D blend tree: a clip and the parameter value at which it plays alone.</summary>
public sealed record BlendChild(float Threshold, AnimationClip Clip, float Speed = 1f);

/// <summary>A state: a clip (or a 1-D blend of clips on a float parameter, or nothing), its speed and its transitions.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> transitions = [];
    private readonly List<BlendChild> blend = [];

    internal AnimatorState(AnimatorLayer layer, string name, AnimationClip? clip, int index)
    {
        Layer = layer;
        Name = name;
        Clip = clip;
        Index = index;
        Loop = clip?.Loop ?? false;
    }

    public AnimatorLayer Layer { get; }
    public string Name { get; }
    public int Index { get; }

    /// <summary>The clip; null for an empty state (or a blend tree).</summary>
    public AnimationClip? Clip { get; }

    /// <summary>Playback speed factor (negative plays backwards).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Optional float parameter that multiplies the speed.</summary>
    public string? SpeedParameter { get; set; }

    /// <summary>Whether time wraps; starts as the clip's own flag.</summary>
    public bool Loop { get; set; }

    /// <summary>The float parameter a blend tree follows; null when the state is not a blend tree.</summary>
    public string? BlendParameter { get; private set; }

    public IReadOnlyList<BlendChild> BlendChildren => blend;
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    internal int SpeedParamIndex = -1;
    internal int BlendParamIndex = -1;

    /// <summary>Adds a transition; without exitTime it needs at least one condition.</summary>
    public AnimatorTransition AddTransition(AnimatorState to, float duration = 0.1f, float? exitTime = null)
    {
        Layer.Controller.ThrowIfFrozen();
        if (to.Layer != Layer)
            throw new ArgumentException($"State '{to.Name}' is in another layer than '{Name}'.");
        var t = new AnimatorTransition(this, to, duration, exitTime);
        transitions.Add(t);
        return t;
    }

    /// <summary>Makes this state a 1-D blend tree on a float parameter; children sorted by threshold.</summary>
    public AnimatorState BlendOn(string parameter, params BlendChild[] children)
    {
        Layer.Controller.ThrowIfFrozen();
        if (Clip != null)
            throw new InvalidOperationException($"State '{Name}' already plays a clip; a blend tree state is made without one.");
        if (children.Length == 0)
            throw new ArgumentException($"Blend tree '{Name}' needs at least one clip.");
        BlendParameter = parameter;
        blend.Clear();
        blend.AddRange(children);
        blend.Sort(static (a, b) => a.Threshold.CompareTo(b.Threshold));
        bool anyLoop = false;
        foreach (var c in children)
            anyLoop |= c.Clip.Loop;
        Loop = anyLoop;
        return this;
    }

    public AnimatorState WithSpeed(float speed, string? parameter = null)
    {
        Speed = speed;
        SpeedParameter = parameter;
        return this;
    }

    public AnimatorState Looping(bool loop)
    {
        Loop = loop;
        return this;
    }

    public override string ToString() => $"{Layer.Name}.{Name}";
}

/// <summary>Bones a layer may write: each entry is a path and everything under it.</summary>
public sealed class BoneMask
{
    private readonly List<string> roots;

    public BoneMask(params string[] paths) => roots = [.. paths];

    public IReadOnlyList<string> Paths => roots;

    public bool Contains(string path)
    {
        foreach (var r in roots)
        {
            if (r.Length == 0 || path == r || (path.Length > r.Length && path.StartsWith(r, StringComparison.Ordinal) && path[r.Length] == '/'))
                return true;
        }
        return false;
    }
}

/// <summary>A state machine with a weight; layers above the first override the pose below where their clips (and mask) reach.</summary>
public sealed class AnimatorLayer
{
    private readonly List<AnimatorState> states = [];
    private readonly List<AnimatorTransition> anyState = [];

    internal AnimatorLayer(AnimatorController controller, string name, int index, float weight, BoneMask? mask)
    {
        Controller = controller;
        Name = name;
        Index = index;
        DefaultWeight = weight;
        Mask = mask;
    }

    public AnimatorController Controller { get; }
    public string Name { get; }
    public int Index { get; }
    public float DefaultWeight { get; }
    public BoneMask? Mask { get; }
    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => anyState;

    /// <summary>The state the layer starts in: the first added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        Controller.ThrowIfFrozen();
        if (FindState(name) != null)
            throw new InvalidOperationException($"Layer '{Name}' already has a state '{name}'.");
        var s = new AnimatorState(this, name, clip, states.Count);
        states.Add(s);
        DefaultState ??= s;
        return s;
    }

    /// <summary>A transition that may be taken from whatever state plays; checked before the state's own.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState to, float duration = 0.1f)
    {
        Controller.ThrowIfFrozen();
        if (to.Layer != this)
            throw new ArgumentException($"State '{to.Name}' is in another layer than '{Name}'.");
        var t = new AnimatorTransition(null, to, duration, null);
        anyState.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in states)
        {
            if (s.Name == name)
                return s;
        }
        return null;
    }
}

/// <summary>
/// Parameters and layered state machines, defined in code and shared by any number of animators.
/// It freezes when the first animator uses it; checks (unknown parameters, wrong condition kinds)
/// happen then, with a message naming the controller.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> parameters = [];
    private readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    private readonly List<AnimatorLayer> layers = [];
    private AnimationLayout? layout;

    public AnimatorController(string name)
    {
        Name = name;
        layers.Add(new AnimatorLayer(this, "Base", 0, 1f, null));
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => parameters;
    public IReadOnlyList<AnimatorLayer> Layers => layers;
    public AnimatorLayer BaseLayer => layers[0];
    public bool IsFrozen => layout != null;

    public AnimatorController AddFloat(string name, float value = 0f) => AddParameter(name, ParameterKind.Float, value);
    public AnimatorController AddInt(string name, int value = 0) => AddParameter(name, ParameterKind.Int, value);
    public AnimatorController AddBool(string name, bool value = false) => AddParameter(name, ParameterKind.Bool, value ? 1f : 0f);
    public AnimatorController AddTrigger(string name) => AddParameter(name, ParameterKind.Trigger, 0f);

    private AnimatorController AddParameter(string name, ParameterKind kind, float value)
    {
        ThrowIfFrozen();
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (parameterIndex.ContainsKey(name))
            throw new InvalidOperationException($"Controller '{Name}' already has a parameter '{name}'.");
        parameterIndex[name] = parameters.Count;
        parameters.Add(new AnimatorParameter(name, kind, value, parameters.Count));
        return this;
    }

    public AnimatorLayer AddLayer(string name, float weight = 1f, BoneMask? mask = null)
    {
        ThrowIfFrozen();
        var l = new AnimatorLayer(this, name, layers.Count, Math.Clamp(weight, 0f, 1f), mask);
        layers.Add(l);
        return l;
    }

    /// <summary>Index of a parameter, or −1.</summary>
    public int ParameterIndex(string name) => name != null && parameterIndex.TryGetValue(name, out int i) ? i : -1;

    public AnimatorParameter? FindParameter(string name)
    {
        int i = ParameterIndex(name);
        return i < 0 ? null : parameters[i];
    }

    /// <summary>Every clip any state of any layer can play.</summary>
    public IEnumerable<AnimationClip> Clips()
    {
        var seen = new HashSet<AnimationClip>();
        foreach (var l in layers)
        {
            foreach (var s in l.States)
            {
                if (s.Clip != null && seen.Add(s.Clip))
                    yield return s.Clip;
                foreach (var c in s.BlendChildren)
                {
                    if (seen.Add(c.Clip))
                        yield return c.Clip;
                }
            }
        }
    }

    internal void ThrowIfFrozen()
    {
        if (layout != null)
            throw new InvalidOperationException($"Controller '{Name}' is in use by an animator and cannot change.");
    }

    /// <summary>Checks and freezes the controller (also done by the first animator that uses it).</summary>
    public void Freeze() => _ = Layout;

    internal AnimationLayout Layout
    {
        get
        {
            // Shared controllers may be first used from several test threads at once.
            lock (parameters)
                return layout ??= Build();
        }
    }

    private AnimationLayout Build()
    {
        foreach (var l in layers)
        {
            if (l.States.Count == 0)
                throw new InvalidOperationException($"Controller '{Name}': layer '{l.Name}' has no states.");
            foreach (var t in l.AnyStateTransitions)
                Resolve(t, l);
            foreach (var s in l.States)
            {
                s.SpeedParamIndex = -1;
                if (s.SpeedParameter != null)
                    s.SpeedParamIndex = RequireParam(s.SpeedParameter, $"speed of state '{s.Name}'", ParameterKind.Float);
                if (s.BlendParameter != null)
                    s.BlendParamIndex = RequireParam(s.BlendParameter, $"blend tree '{s.Name}'", ParameterKind.Float);
                foreach (var t in s.Transitions)
                    Resolve(t, l);
            }
        }
        foreach (var c in Clips())
            c.Freeze();
        return new AnimationLayout(this);
    }

    private void Resolve(AnimatorTransition t, AnimatorLayer l)
    {
        string what = $"transition {(t.From?.Name ?? "any state")} -> {t.To.Name} in layer '{l.Name}'";
        if (t.Conditions.Count == 0 && t.ExitTime == null)
            throw new InvalidOperationException($"Controller '{Name}': {what} has neither a condition nor an exit time.");
        t.ConditionParams = new int[t.Conditions.Count];
        for (int i = 0; i < t.Conditions.Count; i++)
        {
            var c = t.Conditions[i];
            int p = ParameterIndex(c.Parameter);
            if (p < 0)
                throw new InvalidOperationException($"Controller '{Name}': {what} tests unknown parameter '{c.Parameter}'.");
            var kind = parameters[p].Kind;
            bool ok = c.Mode switch
            {
                ConditionMode.Greater or ConditionMode.Less => kind is ParameterKind.Float or ParameterKind.Int,
                ConditionMode.Equals or ConditionMode.NotEquals => kind == ParameterKind.Int,
                _ => kind is ParameterKind.Bool or ParameterKind.Trigger,
            };
            if (!ok)
                throw new InvalidOperationException($"Controller '{Name}': {what} tests {kind} parameter '{c.Parameter}' with {c.Mode}.");
            t.ConditionParams[i] = p;
        }
    }

    private int RequireParam(string name, string what, ParameterKind kind)
    {
        int p = ParameterIndex(name);
        if (p < 0 || parameters[p].Kind != kind)
            throw new InvalidOperationException($"Controller '{Name}': {what} needs a {kind} parameter '{name}'.");
        return p;
    }
}
