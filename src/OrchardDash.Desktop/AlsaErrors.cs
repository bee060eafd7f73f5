using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace OrchardDash.Desktop;

/// <summary>
/// Holds back the error lines ALSA writes to stderr while the audio backends are probed. Where
/// there is no ALSA library this does nothing.
/// </summary>
internal static unsafe class AlsaErrors
{
    public static Scope Quiet()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var library))
        {
            return default;
        }

        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var export))
        {
            NativeLibrary.Free(library);
            return default;
        }

        var set = (delegate* unmanaged[Cdecl]<IntPtr, int>)export;
        set((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&Ignore);
        return new Scope(library, set);
    }

    // ALSA's handler takes a format and variadic arguments; ignoring them all is safe.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }

    /// <summary>Puts ALSA's own error printing back when disposed.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly IntPtr _library;
        private readonly delegate* unmanaged[Cdecl]<IntPtr, int> _set;

        internal Scope(IntPtr library, delegate* unmanaged[Cdecl]<IntPtr, int> set)
        {
            _library = library;
            _set = set;
        }

        public void Dispose()
        {
            if (_library == IntPtr.Zero)
            {
                return;
            }

            // A null handler restores ALSA's default.
            _set(IntPtr.Zero);
            NativeLibrary.Free(_library);
        }
    }
}
