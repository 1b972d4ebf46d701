using System.Numerics;
using Jitter2.LinearMath;

namespace GrimQuarter.Engine.Physics;

/// <summary>The solver's vector types and ours have the same layout and meaning; these only copy.</summary>
internal static class Convert
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToV(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToQ(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
