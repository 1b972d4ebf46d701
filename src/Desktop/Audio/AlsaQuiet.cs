using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace GrimQuarter.Desktop.Audio;

/// <summary>
/// On a machine without a sound card the ALSA library prints dozens of configuration errors to the
/// terminal before the game can say, once, that it runs silent. This hands ALSA a handler that
/// drops them; where there is no ALSA nothing happens.
/// </summary>
internal static partial class AlsaQuiet
{
    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(IntPtr handler);

    // ALSA calls this with a format and variadic arguments; ignoring them all is safe.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) { }

    public static unsafe void Apply()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler = &Ignore;
            snd_lib_error_set_handler((IntPtr)handler);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA here: nothing to quieten.
        }
    }
}
