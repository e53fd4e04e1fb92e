using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Zelvar.Desktop;

/// <summary>CPU time of the whole process (all threads) or of the calling thread, for the benchmarks.</summary>
internal static partial class CpuClock
{
    private const int ProcessClock = 2, ThreadClock = 3;

    /// <summary>CPU seconds of the process, all threads.</summary>
    public static double Process() => Seconds(ProcessClock);

    /// <summary>CPU seconds of the calling thread; 0 where the system cannot tell.</summary>
    public static double Thread() => Seconds(ThreadClock);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    // Windows falls back to the process's processor time (and has no thread figure here).
    private static double Seconds(int clock)
    {
        if (!OperatingSystem.IsLinux())
            return clock == ProcessClock ? System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds : 0;
        try
        {
            return ClockGetTime(clock, out var t) == 0 ? t.Seconds + t.Nanoseconds * 1e-9 : 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }
}
