using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Desktop.Audio;

/// <summary>
/// Keeps the ALSA library from printing its own error lines while the sound device is probed: on a machine without
/// sound hardware they run to a dozen lines, where one warning of ours says it all.
/// </summary>
internal static unsafe class AlsaQuiet
{
    /// <summary>Runs an action with ALSA's error printing switched off (when the library is present).</summary>
    public static void Run(Action action)
    {
        delegate* unmanaged[Cdecl]<nint, void> setHandler = null;
        if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libasound.so.2", out var lib)
            && NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var export))
            setHandler = (delegate* unmanaged[Cdecl]<nint, void>)export;
        if (setHandler != null)
            setHandler((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Ignore);
        try
        {
            action();
        }
        finally
        {
            if (setHandler != null)
                setHandler(0); // back to ALSA's default handler
        }
    }

    // The handler is variadic in C; the extra arguments are left unread, which the calling convention allows.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
