using System.Runtime.InteropServices;

namespace Zelvar;

/// <summary>
/// On Windows the game is a windowed program, so no console window opens beside it. Started from a
/// console (cmd, PowerShell, a terminal), it borrows that console for what it prints (--help, --version,
/// --simulate, --replay --verify …); output sent to a file or a pipe keeps going there.
/// </summary>
internal static class WindowsConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutput = -11, StdError = -12;

    /// <summary>Attaches to the parent's console when the standard output or error has nowhere to go; call before anything is printed.</summary>
    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        if (HasHandle(StdOutput) && HasHandle(StdError)) return;
        // Fails when the parent has no console (started from Explorer or a shortcut): then nothing is shown, as for any windowed program.
        AttachConsole(AttachParentProcess);
    }

    private static bool HasHandle(int which)
    {
        nint h = GetStdHandle(which);
        return h != 0 && h != -1;
    }

    [DllImport("kernel32.dll")]
    private static extern int AttachConsole(int processId);

    [DllImport("kernel32.dll")]
    private static extern nint GetStdHandle(int which);
}
