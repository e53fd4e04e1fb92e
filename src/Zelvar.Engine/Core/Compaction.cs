using System.Runtime.InteropServices;

namespace Zelvar.Engine;

/// <summary>
/// Gives back the memory the garbage of a start left behind. The start makes nearly all of the game's
/// memory at once (the sound bank's renders, the pictures' decoding, the scenes) and a night allocates
/// nothing, so without a collection that garbage would stay committed for the whole run. A compacting
/// collection hands the managed heap's free space back to the system, and the C allocator's free pages
/// follow (Linux). It pauses every thread for some tens of milliseconds: a window asks for it only where
/// a frame's hitch does not show (a story's title card coming up), never during play.
/// </summary>
public static class Compaction
{
    private static bool _enabled;

    /// <summary>Whether <see cref="Now"/> compacts: a window's run turns it on; tests, the simulator and headless runs never pause for it.</summary>
    public static bool Enabled
    {
        get => Volatile.Read(ref _enabled);
        set => Volatile.Write(ref _enabled, value);
    }

    /// <summary>Compacts now when enabled; true when it did.</summary>
    public static bool Now()
    {
        if (!Enabled) return false;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (OperatingSystem.IsLinux())
        {
            try
            {
                MallocTrim(0);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // A C library without it (musl): its free pages stay with the process.
            }
        }
        return true;
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);
}
