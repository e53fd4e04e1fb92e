using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zelvar.Desktop;

/// <summary>
/// Keeps the Linux sound library's own error messages off the terminal while the sound device is
/// looked for. Without a sound server it tries every card it knows and prints a line for each
/// ("ALSA lib … cannot find card '0'", dozens of them) before the game says in one line that it
/// runs without sound. Its error handler is replaced by one that drops the messages, and put back
/// once the device is open (or known to be missing). Elsewhere, or without the library, nothing happens.
/// </summary>
public sealed class AlsaErrors : IDisposable
{
    private readonly IntPtr _setHandler;

    private AlsaErrors(IntPtr setHandler) => _setHandler = setHandler;

    /// <summary>Silences the library until the result is disposed.</summary>
    public static unsafe AlsaErrors Silence()
    {
        if (!OperatingSystem.IsLinux()) return new AlsaErrors(IntPtr.Zero);
        // The same library the sound back end loads: one error handler for both.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib) || !NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set))
            return new AlsaErrors(IntPtr.Zero);
        ((delegate* unmanaged<delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void>, int>)set)(&Drop);
        return new AlsaErrors(set);
    }

    // The library's handler is (file, line, function, error, format, ...); the variable part is
    // never read, which the calling convention allows.
    [UnmanagedCallersOnly]
    private static void Drop(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }

    public unsafe void Dispose()
    {
        // A null handler puts the library's own back.
        if (_setHandler != IntPtr.Zero)
            ((delegate* unmanaged<delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void>, int>)_setHandler)(null);
    }
}
