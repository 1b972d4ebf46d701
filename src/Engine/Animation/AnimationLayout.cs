/*
 * Turns the clips of a controller into flat arrays that can be sampled, blended and written to
 * components. AnimationLayout gives each distinct target path and component member a slot, and
 * Pose holds the values those slots point to. Pose.Sample writes one clip into a pose, BlendToward
 * mixes two poses, and a PropertyWriter carries the floats of one slot to a live component. Slots
 * and offsets have meaning only within the layout that made them, so poses, slot arrays and masks
 * used together must come from the same layout.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace GrimQuarter.Engine.Animation;

/// <summary>
/// Bits, so several tracks can add theirs to one target: position and scale together give 1 | 4 =
/// 5.
/// </summary>
[Flags]
internal enum Channels { None = 0, Position = 1, Rotation = 2, Scale = 4 }

/// <summary>
/// What a controller's clips write, worked out once per controller: the distinct target objects
/// with the channels written on each, the distinct component members, and for every clip which
/// slot each of its tracks fills.
/// </summary>
internal sealed class AnimationLayout
{
    /// <summary>
    /// The index in this list is the transform slot; TargetChannels runs parallel to it.
    /// </summary>
    public readonly List<string> TargetPaths = [];
    public readonly List<Channels> TargetChannels = [];
    /// <summary>
    /// The index here is the property slot, which is not the offset of its floats; that is the
    /// slot's Start.
    /// </summary>
    public readonly List<PropertySlot> Properties = [];
    /// <summary>
    /// One number per track, in track order: an index into TargetPaths for a transform track, into
    /// Properties for the others.
    /// </summary>
    public readonly Dictionary<AnimationClip, int[]> ClipSlots = [];
    /// <summary>Per layer: whether the mask lets it write a target / a property.</summary>
    public readonly bool[][] TargetAllowed;
    public readonly bool[][] PropertyAllowed;
    /// <summary>
    /// Running total of the widths, so it is both the next free offset and, at the end, the length
    /// a pose's float array needs.
    /// </summary>
    public int FloatCount;

    /// <summary>
    /// The slot owns the floats from Start up to, but not including, Start + Width. A Float, a
    /// Vector3 and another Float start at 0, 1 and 4, and FloatCount ends at 5.
    /// </summary>
    public sealed record PropertySlot(string Path, string ComponentType, string Member, TrackKind Kind, int Start, int Width);

    public AnimationLayout(AnimatorController controller)
    {
        var targetIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        var propIndex = new Dictionary<(string, string, string), int>();
        foreach (var clip in controller.Clips())
        {
            var slots = new int[clip.Tracks.Count];
            for (int i = 0; i < clip.Tracks.Count; i++)
            {
                var t = clip.Tracks[i];
                if (t.IsTransform)
                {
                    if (!targetIndex.TryGetValue(t.Path, out int ti))
                    {
                        ti = TargetPaths.Count;
                        targetIndex[t.Path] = ti;
                        TargetPaths.Add(t.Path);
                        TargetChannels.Add(Channels.None);
                    }
                    // Quaternion and Euler tracks both fall to the last arm, as both end up as one
                    // rotation in the pose.
                    TargetChannels[ti] |= t.Kind switch
                    {
                        TrackKind.Position => Channels.Position,
                        TrackKind.Scale => Channels.Scale,
                        _ => Channels.Rotation,
                    };
                    slots[i] = ti;
                }
                else
                {
                    // The track's constructor rejects a property track without these names, so
                    // they are not null here. The kind is left out of the key so that a clash of
                    // kinds on one member is found below.
                    var key = (t.Path, t.ComponentType!, t.Member!);
                    if (!propIndex.TryGetValue(key, out int pi))
                    {
                        pi = Properties.Count;
                        propIndex[key] = pi;
                        Properties.Add(new PropertySlot(t.Path, t.ComponentType!, t.Member!, t.Kind, FloatCount, t.Width));
                        FloatCount += t.Width;
                    }
                    else if (Properties[pi].Kind != t.Kind)
                    {
                        // A slot has one width and one setter type. Sharing a Float slot with a
                        // Vector3 track would write two floats into the next slot's range.
                        throw new InvalidOperationException($"Controller '{controller.Name}': {t.ComponentType}.{t.Member} on '{t.Path}' is animated both as {Properties[pi].Kind} and as {t.Kind} (clip '{clip.Name}').");
                    }
                    slots[i] = pi;
                }
            }
            ClipSlots[clip] = slots;
        }
        // Masks come after the clip pass because the arrays need the final number of targets and
        // properties.
        int layers = controller.Layers.Count;
        TargetAllowed = new bool[layers][];
        PropertyAllowed = new bool[layers][];
        for (int l = 0; l < layers; l++)
        {
            // Without a mask the layer may write everything. A property is judged by the path of
            // its object, not by its component or member.
            var mask = controller.Layers[l].Mask;
            TargetAllowed[l] = new bool[TargetPaths.Count];
            PropertyAllowed[l] = new bool[Properties.Count];
            for (int i = 0; i < TargetPaths.Count; i++)
                TargetAllowed[l][i] = mask == null || mask.Contains(TargetPaths[i]);
            for (int i = 0; i < Properties.Count; i++)
                PropertyAllowed[l][i] = mask == null || mask.Contains(Properties[i].Path);
        }
    }
}

/// <summary>A full set of channel values for one animator.</summary>
internal sealed class Pose
{
    /// <summary>
    /// Positions, Rotations and Scales are indexed by transform slot, Floats by a property slot's
    /// Start.
    /// </summary>
    public readonly Vector3[] Positions;
    public readonly Quaternion[] Rotations;
    public readonly Vector3[] Scales;
    public readonly float[] Floats;

    public Pose(int targets, int floats)
    {
        // New arrays hold zeros, which is neither an identity rotation nor a unit scale. Sample
        // fills only the channels that have tracks, so the rest must come from another pose
        // through CopyFrom.
        Positions = new Vector3[targets];
        Rotations = new Quaternion[targets];
        Scales = new Vector3[targets];
        Floats = new float[floats];
    }

    public void CopyFrom(Pose other)
    {
        // Lengths are those of this pose, so the other must be at least as large. The values are
        // copied and the two poses stay independent.
        Array.Copy(other.Positions, Positions, Positions.Length);
        Array.Copy(other.Rotations, Rotations, Rotations.Length);
        Array.Copy(other.Scales, Scales, Scales.Length);
        Array.Copy(other.Floats, Floats, Floats.Length);
    }

    /// <summary>this = lerp(this, other, t).</summary>
    public void BlendToward(Pose other, float t)
    {
        if (t <= 0f)
            return;
        // A plain copy gives the exact end values and keeps a weight above 1 from overshooting.
        if (t >= 1f)
        {
            CopyFrom(other);
            return;
        }
        // Every channel is mixed, even one no track wrote, so both poses must be completely
        // filled.
        for (int i = 0; i < Positions.Length; i++)
        {
            Positions[i] = Vector3.Lerp(Positions[i], other.Positions[i], t);
            // Quaternion.Lerp takes the shorter way round and normalises its result.
            Rotations[i] = Quaternion.Lerp(Rotations[i], other.Rotations[i], t);
            Scales[i] = Vector3.Lerp(Scales[i], other.Scales[i], t);
        }
        for (int i = 0; i < Floats.Length; i++)
            Floats[i] += (other.Floats[i] - Floats[i]) * t;
    }

    /// <summary>Writes a clip at a local time, on the channels the layer may write.</summary>
    public void Sample(AnimationClip clip, int[] slots, float time, bool[] targetAllowed, bool[] propertyAllowed, List<AnimationLayout.PropertySlot> props)
    {
        var tracks = clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            // The slots must be the array the layout made for this very clip, since they are
            // matched to tracks by position.
            int slot = slots[i];
            if (track.IsTransform)
            {
                // A masked track is skipped before sampling, and the value already in the pose
                // stays.
                if (!targetAllowed[slot])
                    continue;
                var v = track.Sample(time);
                switch (track.Kind)
                {
                    case TrackKind.Position:
                        Positions[slot] = new Vector3(v.X, v.Y, v.Z);
                        break;
                    case TrackKind.Scale:
                        Scales[slot] = new Vector3(v.X, v.Y, v.Z);
                        break;
                    case TrackKind.Rotation:
                        // Curves run on each component alone, which changes the length: halfway on
                        // a line from (0, 0, 0, 1) to (0, 0, 1, 0) it is about 0.71.
                        Rotations[slot] = Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W));
                        break;
                    default:
                        // Angles are converted only after interpolation, so a linear curve from 0
                        // to 360 degrees makes a full turn instead of standing still.
                        Rotations[slot] = GameMath.Euler(v.X, v.Y, v.Z);
                        break;
                }
            }
            else
            {
                if (!propertyAllowed[slot])
                    continue;
                var v = track.Sample(time);
                int start = props[slot].Start;
                Floats[start] = v.X;
                // Writing by width keeps a narrow track out of its neighbour's floats.
                if (track.Width > 1)
                    Floats[start + 1] = v.Y;
                if (track.Width > 2)
                    Floats[start + 2] = v.Z;
            }
        }
    }
}

/// <summary>A bound component member that a pose writes, with a compiled setter (no boxing per frame).</summary>
internal sealed class PropertyWriter
{
    /// <summary>
    /// Shared by all writers and keyed by the component's runtime type. A failed lookup is stored
    /// as null too, so the reflection is not repeated for it.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string, TrackKind), (Delegate Setter, Func<object, Vector4> Getter)?> Cache = new();

    private readonly Component target;
    private readonly Action<Component, float>? setFloat;
    private readonly Action<Component, Vector2>? setVector2;
    private readonly Action<Component, Vector3>? setVector3;

    private PropertyWriter(Component target, Delegate setter)
    {
        // Compile makes only these three delegate types, so exactly one of the fields is set;
        // Write relies on that in its last branch.
        this.target = target;
        setFloat = setter as Action<Component, float>;
        setVector2 = setter as Action<Component, Vector2>;
        setVector3 = setter as Action<Component, Vector3>;
    }

    public int Start { get; private init; }

    public void Write(float[] floats)
    {
        // The writer stays bound to this one instance and does nothing once it is destroyed.
        if (target.IsDestroyed)
            return;
        int s = Start;
        if (setFloat != null)
            setFloat(target, floats[s]);
        else if (setVector2 != null)
            setVector2(target, new Vector2(floats[s], floats[s + 1]));
        else
            setVector3!(target, new Vector3(floats[s], floats[s + 1], floats[s + 2]));
    }

    /// <summary>Finds the member on a component of the object; null (with the reason) when there is none.</summary>
    public static PropertyWriter? Bind(SceneObject obj, AnimationLayout.PropertySlot slot, float[] rest, out string? problem)
    {
        // Takes the first live component whose own simple type name matches. A subclass does not
        // match its base class's name.
        Component? comp = null;
        foreach (var c in obj.Components)
        {
            if (!c.IsDestroyed && c.GetType().Name == slot.ComponentType)
            {
                comp = c;
                break;
            }
        }
        if (comp == null)
        {
            problem = $"no {slot.ComponentType} on '{obj.Name}'";
            return null;
        }
        var entry = Cache.GetOrAdd((comp.GetType(), slot.Member, slot.Kind), static k => Compile(k.Item1, k.Item2, k.Item3));
        if (entry == null)
        {
            problem = $"{slot.ComponentType} has no writable {slot.Kind} field or property '{slot.Member}'";
            return null;
        }
        // Records the member's present value in the rest array as it binds. When binding fails,
        // rest is left untouched.
        var value = entry.Value.Getter(comp);
        rest[slot.Start] = value.X;
        if (slot.Width > 1)
            rest[slot.Start + 1] = value.Y;
        if (slot.Width > 2)
            rest[slot.Start + 2] = value.Z;
        problem = null;
        return new PropertyWriter(comp, entry.Value.Setter) { Start = slot.Start };
    }

    private static (Delegate, Func<object, Vector4>)? Compile(Type type, string member, TrackKind kind)
    {
        var valueType = kind switch
        {
            TrackKind.Float => typeof(float),
            TrackKind.Vector2 => typeof(Vector2),
            _ => typeof(Vector3),
        };
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MemberInfo? info = type.GetField(member, flags);
        // A field of another type or a readonly one is dropped, and a property of that name gets
        // its chance. Private members declared in a base class are not found by either lookup.
        if (info is FieldInfo f && (f.FieldType != valueType || f.IsInitOnly))
            info = null;
        if (info == null)
        {
            var p = type.GetProperty(member, flags);
            if (p != null && p.PropertyType == valueType && p.CanWrite && p.CanRead)
                info = p;
        }
        if (info == null)
            return null;
        // The parameter is the base type so that one delegate type serves every component class.
        // The cast inside holds because Bind passes an instance of the very type compiled for.
        var c = Expression.Parameter(typeof(Component), "c");
        var v = Expression.Parameter(valueType, "v");
        var access = Expression.MakeMemberAccess(Expression.Convert(c, type), info);
        var delegateType = typeof(Action<,>).MakeGenericType(typeof(Component), valueType);
        var setter = Expression.Lambda(delegateType, Expression.Assign(access, v), c, v).Compile();
        // Plain reflection, which boxes the value, is enough here: the getter runs once per Bind,
        // while the setter runs on each Write.
        Func<object, Vector4> getter = o =>
        {
            object? raw = info is FieldInfo fi ? fi.GetValue(o) : ((PropertyInfo)info).GetValue(o);
            return raw switch
            {
                float x => new Vector4(x, 0f, 0f, 0f),
                Vector2 x => new Vector4(x, 0f, 0f),
                Vector3 x => new Vector4(x, 0f),
                _ => Vector4.Zero,
            };
        };
        return (setter, getter);
    }
}
