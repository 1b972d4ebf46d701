using System.Runtime.InteropServices;

namespace GrimQuarter.Desktop.Rendering;

/// <summary>The few OpenGL calls raylib does not offer.</summary>
internal static partial class GlNative
{
    private const string Library = "GL";
    private const uint DepthBufferBit = 0x100;
    private const uint GlVersion = 0x1F02;
    private const uint GlRenderer = 0x1F01;

    [LibraryImport(Library, EntryPoint = "glClear")]
    private static partial void GlClear(uint mask);

    [LibraryImport(Library, EntryPoint = "glGetString")]
    private static partial IntPtr GlGetString(uint name);

    /// <summary>Maps our "GL" to the platform's OpenGL library; once, before the first call.</summary>
    public static void RegisterResolver()
    {
        NativeLibrary.SetDllImportResolver(typeof(GlNative).Assembly, static (name, assembly, path) =>
        {
            if (name != Library)
                return IntPtr.Zero;
            string file = OperatingSystem.IsWindows() ? "opengl32.dll"
                : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
                : "libGL.so.1";
            return NativeLibrary.TryLoad(file, assembly, path, out var handle) ? handle : IntPtr.Zero;
        });
    }

    /// <summary>Clears depth only (raylib's clear also wipes colour); flush raylib's batch first.</summary>
    public static void ClearDepth() => GlClear(DepthBufferBit);

    /// <summary>"4.5 (Core Profile) Mesa ..., llvmpipe" or null where it cannot be read.</summary>
    public static string? Describe()
    {
        try
        {
            var v = Marshal.PtrToStringUTF8(GlGetString(GlVersion));
            var r = Marshal.PtrToStringUTF8(GlGetString(GlRenderer));
            return v == null ? null : $"OpenGL {v} on {r}";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
