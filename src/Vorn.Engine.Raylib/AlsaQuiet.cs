using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vorn.Engine;

/// <summary>
/// Keeps the ALSA library from printing its own error lines while the sound device is looked
/// for: on a machine without a sound card it prints dozens, and our one warning says it better.
/// The library's default printing is restored afterwards. Does nothing where ALSA is absent.
/// </summary>
internal static unsafe class AlsaQuiet
{
    public static void During(Action action)
    {
        delegate* unmanaged[Cdecl]<nint, int> setHandler = null;
        if (OperatingSystem.IsLinux()
            && NativeLibrary.TryLoad("libasound.so.2", out var lib)
            && NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var export))
            setHandler = (delegate* unmanaged[Cdecl]<nint, int>)export;
        if (setHandler != null)
            setHandler((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Ignore);
        try
        {
            action();
        }
        finally
        {
            // null puts back the library's own handler
            if (setHandler != null)
                setHandler(0);
        }
    }

    // the real handler is variadic; the extra arguments are simply not read
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }
}
