using System.Numerics;

namespace GrimQuarter.Desktop.Rendering;

/// <summary>
/// The one place where the scene's left-handed axes (+Z forward) meet the right-handed graphics
/// convention (the camera looks down −Z). World positions go to the GPU unchanged; the view matrix
/// mirrors Z, and because a mirror turns every triangle's winding round, triangles are uploaded
/// with their second and third corners swapped so that front faces stay front faces.
/// </summary>
internal static class RightHanded
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>The graphics view matrix (row-vector convention) for a camera at that placement.</summary>
    public static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation)
    {
        var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(world, out var toCamera);
        return toCamera * MirrorZ;
    }

    /// <summary>Corner order of a triangle as uploaded: a, c, b.</summary>
    public static void Wind(int a, int b, int c, out int first, out int second, out int third)
    {
        first = a;
        second = c;
        third = b;
    }

    /// <summary>Raylib reads matrices in the column-vector convention: our row-vector matrices go transposed.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);
}
