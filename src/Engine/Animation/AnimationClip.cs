using System.Numerics;

namespace GrimQuarter.Engine.Animation;

/// <summary>How a curve gets from one key to the next.</summary>
public enum KeyMode
{
    /// <summary>Cubic Hermite with tangents from the neighbouring keys (flat at the ends of a non-looping clip).</summary>
    Smooth,
    /// <summary>Straight line to the next key.</summary>
    Linear,
}

/// <summary>What a track writes on its target.</summary>
public enum TrackKind
{
    /// <summary>Local position of the target object.</summary>
    Position,
    /// <summary>Local rotation from quaternion keys.</summary>
    Rotation,
    /// <summary>Local rotation from Euler keys in degrees (pitch, yaw, roll); interpolated as angles, so a key may pass 180.</summary>
    EulerRotation,
    /// <summary>Local scale of the target object.</summary>
    Scale,
    /// <summary>A float field or property of a component on the target.</summary>
    Float,
    /// <summary>A 2-vector field or property of a component on the target.</summary>
    Vector2,
    /// <summary>A 3-vector field or property of a component on the target.</summary>
    Vector3,
}

/// <summary>One key of a track; the value uses as many components as the track kind needs.</summary>
public readonly record struct AnimationKey(float Time, Vector4 Value, KeyMode Mode = KeyMode.Smooth);

/// <summary>A named moment of a clip; playback passing it sends the name (with the argument, if any) to the animator's object.</summary>
public sealed record AnimationEvent(float Time, string Name, AnimationEventArgument Argument);

/// <summary>An optional argument carried by an event.</summary>
public readonly record struct AnimationEventArgument(AnimationEventArgumentKind Kind, float Number, string? Text)
{
    public static AnimationEventArgument None => default;
    public static AnimationEventArgument Of(float value) => new(AnimationEventArgumentKind.Float, value, null);
    public static AnimationEventArgument Of(int value) => new(AnimationEventArgumentKind.Int, value, null);
    public static AnimationEventArgument Of(string value) => new(AnimationEventArgumentKind.Text, 0f, value);
}

public enum AnimationEventArgumentKind { None, Float, Int, Text }

/// <summary>
/// Keys over time for one channel of one target. The target is a path relative to the animator's
/// object ("" is the object itself, "Hips/Spine" a descendant); property tracks also name the
/// component type (its simple type name) and the field or property.
/// </summary>
public sealed class AnimationTrack
{
    private readonly float[] times;
    private readonly Vector4[] values;
    private readonly Vector4[] tangents;
    private readonly KeyMode[] modes;

    internal AnimationTrack(string path, TrackKind kind, string? componentType, string? member, IReadOnlyList<AnimationKey> keys)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (keys.Count == 0)
            throw new ArgumentException($"A track on '{path}' needs at least one key.", nameof(keys));
        if (kind >= TrackKind.Float && (string.IsNullOrEmpty(componentType) || string.IsNullOrEmpty(member)))
            throw new ArgumentException($"A property track on '{path}' needs a component type and a member name.");
        Path = path;
        Kind = kind;
        ComponentType = componentType;
        Member = member;
        int n = keys.Count;
        times = new float[n];
        values = new Vector4[n];
        tangents = new Vector4[n];
        modes = new KeyMode[n];
        for (int i = 0; i < n; i++)
        {
            if (i > 0 && keys[i].Time <= keys[i - 1].Time)
                throw new ArgumentException($"Keys of the track on '{path}' must have rising times ({keys[i - 1].Time} then {keys[i].Time}).");
            if (float.IsNaN(keys[i].Time) || keys[i].Time < 0f)
                throw new ArgumentException($"Key times of the track on '{path}' must be 0 or more.");
            times[i] = keys[i].Time;
            values[i] = keys[i].Value;
            modes[i] = keys[i].Mode;
        }
        if (kind == TrackKind.Rotation)
        {
            // Keep neighbouring quaternions in the same hemisphere so interpolation takes the short way.
            for (int i = 1; i < n; i++)
            {
                if (Vector4.Dot(values[i - 1], values[i]) < 0f)
                    values[i] = -values[i];
            }
        }
    }

    public string Path { get; }
    public TrackKind Kind { get; }
    public string? ComponentType { get; }
    public string? Member { get; }
    public int KeyCount => times.Length;
    public float FirstKeyTime => times[0];
    public float LastKeyTime => times[^1];

    /// <summary>Number of float components the kind uses.</summary>
    public int Width => Kind switch
    {
        TrackKind.Rotation => 4,
        TrackKind.Float => 1,
        TrackKind.Vector2 => 2,
        _ => 3,
    };

    public bool IsTransform => Kind <= TrackKind.Scale;

    internal void ComputeTangents(float length, bool loop)
    {
        int n = times.Length;
        for (int i = 0; i < n; i++)
        {
            if (n == 1)
            {
                tangents[i] = Vector4.Zero;
                continue;
            }
            bool wrap = loop && length > 0f && values[0] == values[n - 1] && times[0] <= 1e-5f && MathF.Abs(times[n - 1] - length) <= 1e-5f;
            Vector4 prev, next;
            float tPrev, tNext;
            if (i == 0)
            {
                if (!wrap)
                {
                    tangents[i] = Vector4.Zero;
                    continue;
                }
                prev = values[n - 2];
                tPrev = times[n - 2] - length;
                next = values[1];
                tNext = times[1];
            }
            else if (i == n - 1)
            {
                if (!wrap)
                {
                    tangents[i] = Vector4.Zero;
                    continue;
                }
                prev = values[n - 2];
                tPrev = times[n - 2];
                next = values[1];
                tNext = length + times[1];
            }
            else
            {
                prev = values[i - 1];
                tPrev = times[i - 1];
                next = values[i + 1];
                tNext = times[i + 1];
            }
            tangents[i] = (next - prev) / (tNext - tPrev);
        }
    }

    /// <summary>The track's value at a time in seconds (held before the first and after the last key).</summary>
    public Vector4 Sample(float time)
    {
        int n = times.Length;
        if (n == 1 || time <= times[0])
            return values[0];
        if (time >= times[n - 1])
            return values[n - 1];
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time)
                lo = mid;
            else
                hi = mid;
        }
        float t0 = times[lo], t1 = times[hi];
        float dt = t1 - t0;
        float u = (time - t0) / dt;
        var a = values[lo];
        var b = values[hi];
        if (modes[lo] == KeyMode.Linear)
            return a + (b - a) * u;
        float u2 = u * u, u3 = u2 * u;
        float h00 = 2f * u3 - 3f * u2 + 1f;
        float h10 = u3 - 2f * u2 + u;
        float h01 = -2f * u3 + 3f * u2;
        float h11 = u3 - u2;
        return h00 * a + h10 * dt * tangents[lo] + h01 * b + h11 * dt * tangents[hi];
    }
}

/// <summary>
/// Keyframed curves on placements and component fields of a hierarchy, with named events. Made in
/// code: add tracks and events, then hand it to an <see cref="AnimatorController"/> state; a clip in
/// use by a controller cannot change any more.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> tracks = [];
    private readonly List<AnimationEvent> events = [];
    private bool frozen;

    public AnimationClip(string name, float length, bool loop = false)
    {
        if (!(length > 0f) || float.IsInfinity(length))
            throw new ArgumentOutOfRangeException(nameof(length), $"Clip '{name}' needs a length above 0 s.");
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<AnimationTrack> Tracks => tracks;

    /// <summary>Events sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    public AnimationClip Position(string path, params (float Time, Vector3 Value)[] keys) => Position(path, KeyMode.Smooth, keys);

    public AnimationClip Position(string path, KeyMode mode, params (float Time, Vector3 Value)[] keys) =>
        Add(path, TrackKind.Position, null, null, Keys(keys, mode));

    public AnimationClip Scale(string path, KeyMode mode, params (float Time, Vector3 Value)[] keys) =>
        Add(path, TrackKind.Scale, null, null, Keys(keys, mode));

    /// <summary>Rotation from Euler angles in degrees (pitch, yaw, roll).</summary>
    public AnimationClip Euler(string path, params (float Time, Vector3 Degrees)[] keys) => Euler(path, KeyMode.Smooth, keys);

    public AnimationClip Euler(string path, KeyMode mode, params (float Time, Vector3 Degrees)[] keys) =>
        Add(path, TrackKind.EulerRotation, null, null, Keys(keys, mode));

    public AnimationClip Rotation(string path, KeyMode mode, params (float Time, Quaternion Value)[] keys)
    {
        var list = new AnimationKey[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var q = Quaternion.Normalize(keys[i].Value);
            list[i] = new AnimationKey(keys[i].Time, new Vector4(q.X, q.Y, q.Z, q.W), mode);
        }
        return Add(path, TrackKind.Rotation, null, null, list);
    }

    /// <summary>A float field or property of the component whose type has that simple name.</summary>
    public AnimationClip Float(string path, string componentType, string member, KeyMode mode, params (float Time, float Value)[] keys)
    {
        var list = new AnimationKey[keys.Length];
        for (int i = 0; i < keys.Length; i++)
            list[i] = new AnimationKey(keys[i].Time, new Vector4(keys[i].Value, 0f, 0f, 0f), mode);
        return Add(path, TrackKind.Float, componentType, member, list);
    }

    /// <summary>A 3-vector field or property of the component whose type has that simple name.</summary>
    public AnimationClip Vector(string path, string componentType, string member, KeyMode mode, params (float Time, Vector3 Value)[] keys) =>
        Add(path, TrackKind.Vector3, componentType, member, Keys(keys, mode));

    public AnimationClip Vector2(string path, string componentType, string member, KeyMode mode, params (float Time, Vector2 Value)[] keys)
    {
        var list = new AnimationKey[keys.Length];
        for (int i = 0; i < keys.Length; i++)
            list[i] = new AnimationKey(keys[i].Time, new Vector4(keys[i].Value, 0f, 0f), mode);
        return Add(path, TrackKind.Vector2, componentType, member, list);
    }

    /// <summary>Adds a track with keys of mixed modes.</summary>
    public AnimationClip Add(string path, TrackKind kind, string? componentType, string? member, IReadOnlyList<AnimationKey> keys)
    {
        ThrowIfFrozen();
        foreach (var t in tracks)
        {
            if (t.Path == path && SameChannel(t.Kind, kind) && t.ComponentType == componentType && t.Member == member)
                throw new InvalidOperationException($"Clip '{Name}' already has a {kind} track on '{path}'{(member == null ? "" : $" ({componentType}.{member})")}.");
        }
        var track = new AnimationTrack(path, kind, componentType, member, keys);
        if (track.LastKeyTime > Length + 1e-4f)
            throw new ArgumentException($"Clip '{Name}' is {Length} s long but a key on '{path}' is at {track.LastKeyTime} s.");
        track.ComputeTangents(Length, Loop);
        tracks.Add(track);
        return this;
    }

    /// <summary>An event at a time in seconds; it goes to every behaviour of the animator's object by operation name.</summary>
    public AnimationClip Event(float time, string name) => Event(time, name, AnimationEventArgument.None);

    public AnimationClip Event(float time, string name, AnimationEventArgument argument)
    {
        ThrowIfFrozen();
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (float.IsNaN(time) || time < 0f || time > Length)
            throw new ArgumentOutOfRangeException(nameof(time), $"Event '{name}' at {time} s lies outside clip '{Name}' (0 to {Length} s).");
        if (Loop && time >= Length)
            time = 0f; // the end of a loop is its start
        int at = events.Count;
        while (at > 0 && events[at - 1].Time > time)
            at--;
        events.Insert(at, new AnimationEvent(time, name, argument));
        return this;
    }

    /// <summary>Local time in seconds for a normalised time (loops wrap, others hold at the ends).</summary>
    public float TimeAt(float normalizedTime)
    {
        if (Loop)
        {
            float f = normalizedTime - MathF.Floor(normalizedTime);
            return f * Length;
        }
        return Math.Clamp(normalizedTime, 0f, 1f) * Length;
    }

    internal void Freeze() => frozen = true;

    private void ThrowIfFrozen()
    {
        if (frozen)
            throw new InvalidOperationException($"Clip '{Name}' is in use by a controller and cannot change.");
    }

    private static bool SameChannel(TrackKind a, TrackKind b)
    {
        static bool IsRot(TrackKind k) => k is TrackKind.Rotation or TrackKind.EulerRotation;
        return a == b || (IsRot(a) && IsRot(b));
    }

    private static AnimationKey[] Keys((float Time, Vector3 Value)[] keys, KeyMode mode)
    {
        var list = new AnimationKey[keys.Length];
        for (int i = 0; i < keys.Length; i++)
            list[i] = new AnimationKey(keys[i].Time, new Vector4(keys[i].Value, 0f), mode);
        return list;
    }
}
