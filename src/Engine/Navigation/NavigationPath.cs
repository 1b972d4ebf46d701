using System.Numerics;

namespace GrimQuarter.Engine.Navigation;

public enum PathStatus
{
    /// <summary>No path: the start or the target is not near the mesh.</summary>
    Invalid,
    /// <summary>The target cannot be reached; the path ends at the reachable point nearest to it.</summary>
    Partial,
    Complete,
}

/// <summary>A path as corner points from start to end on the surface; reused between requests.</summary>
public sealed class NavigationPath
{
    private Vector3[] corners = new Vector3[16];

    public int Count { get; private set; }
    public PathStatus Status { get; internal set; }
    public Vector3 this[int index] => index < Count ? corners[index] : throw new ArgumentOutOfRangeException(nameof(index));
    public ReadOnlySpan<Vector3> Corners => corners.AsSpan(0, Count);
    public Vector3 End => Count > 0 ? corners[Count - 1] : Vector3.Zero;

    /// <summary>Length along the corners.</summary>
    public float Length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < Count; i++)
                sum += Vector3.Distance(corners[i - 1], corners[i]);
            return sum;
        }
    }

    internal void Clear(PathStatus status)
    {
        Count = 0;
        Status = status;
    }

    internal void Add(Vector3 p)
    {
        if (Count > 0 && Vector3.DistanceSquared(corners[Count - 1], p) < 1e-8f)
            return;
        if (Count == corners.Length)
            Array.Resize(ref corners, Count * 2);
        corners[Count++] = p;
    }

    internal void SetEnd(Vector3 p) => corners[Count - 1] = p;

    internal void Offset(Vector3 delta)
    {
        for (int i = 0; i < Count; i++)
            corners[i] += delta;
    }

    public void CopyFrom(NavigationPath other)
    {
        Count = 0;
        Status = other.Status;
        for (int i = 0; i < other.Count; i++)
            Add(other.corners[i]);
    }
}
