using System.Diagnostics;

namespace Zelvar.Engine;

/// <summary>A kind of work that can make a frame long, as <see cref="FrameWork"/> tallies it.</summary>
public enum FrameWorkKind
{
    /// <summary>A piece of the scene built after the first frame (the night, the bond archive, ...).</summary>
    ScenePiece,
    /// <summary>A shader compiled and linked (a variant of the lit shader, a picture shader).</summary>
    ShaderCompile,
    /// <summary>A picture sent to the GPU (a UI picture, a material's, the font atlas's rows).</summary>
    TextureUpload,
    /// <summary>A mesh converted for the GPU, or a batch's vertex buffers built.</summary>
    MeshBuild,
    /// <summary>Characters rasterised into the font atlas.</summary>
    FontGlyphs,
    /// <summary>A picture decoded from its file (or waited for while another thread decodes it).</summary>
    PictureDecode,
    /// <summary>A sound clip rendered (or waited for while the warm-up renders it).</summary>
    SoundRender,
    /// <summary>A path searched on the navigation mesh.</summary>
    PathSearch,
    /// <summary>The replay writer's lines written and flushed to its file.</summary>
    ReplayFlush,
    /// <summary>The game's state summed up for the replay's check (once a second of game time).</summary>
    StateCheck,
}

/// <summary>
/// What work ran in a frame, by kind, for the window's frame profile (<c>--frame-profile</c>): each
/// measured piece adds its time to its kind's tally, the frame's own thread apart from the others, and
/// the host takes the tallies once a frame. Off until a host starts it; then a measure is two clock reads
/// and an add, and allocates nothing.
/// </summary>
public static class FrameWork
{
    public static readonly int KindCount = Enum.GetValues<FrameWorkKind>().Length;

    // The thread whose frames are profiled, or -1 while off.
    private static int _frameThread = -1;
    private static readonly long[] FrameTicks = new long[KindCount], OtherTicks = new long[KindCount];
    private static readonly int[] FrameCounts = new int[KindCount], OtherCounts = new int[KindCount];

    /// <summary>True while a host profiles its frames.</summary>
    public static bool Enabled => Volatile.Read(ref _frameThread) >= 0;

    /// <summary>Starts tallying, with the calling thread as the frame's thread; the tallies start empty.</summary>
    public static void Start()
    {
        Array.Clear(FrameTicks);
        Array.Clear(FrameCounts);
        for (int i = 0; i < KindCount; i++)
        {
            Interlocked.Exchange(ref OtherTicks[i], 0);
            Interlocked.Exchange(ref OtherCounts[i], 0);
        }
        Volatile.Write(ref _frameThread, Environment.CurrentManagedThreadId);
    }

    /// <summary>Stops tallying.</summary>
    public static void Stop() => Volatile.Write(ref _frameThread, -1);

    /// <summary>Measures one piece of work of <paramref name="kind"/> until the result is disposed (a using statement).</summary>
    public static Measure Begin(FrameWorkKind kind) => new(kind, Enabled ? Stopwatch.GetTimestamp() : 0);

    /// <summary>A piece of work being measured.</summary>
    public readonly struct Measure : IDisposable
    {
        private readonly FrameWorkKind _kind;
        private readonly long _start;

        internal Measure(FrameWorkKind kind, long start)
        {
            _kind = kind;
            _start = start;
        }

        public void Dispose()
        {
            if (_start != 0) Add(_kind, Stopwatch.GetTimestamp() - _start);
        }
    }

    /// <summary>Adds one piece of work of <paramref name="kind"/> that took <paramref name="ticks"/> (of <see cref="Stopwatch"/>).</summary>
    public static void Add(FrameWorkKind kind, long ticks)
    {
        int frameThread = Volatile.Read(ref _frameThread);
        if (frameThread < 0) return;
        int k = (int)kind;
        if (Environment.CurrentManagedThreadId == frameThread)
        {
            FrameTicks[k] += ticks;
            FrameCounts[k]++;
        }
        else
        {
            Interlocked.Add(ref OtherTicks[k], ticks);
            Interlocked.Increment(ref OtherCounts[k]);
        }
    }

    /// <summary>
    /// Takes the tallies since the last take into the spans (one entry per kind: milliseconds and pieces
    /// on the frame's thread, then on the other threads) and starts them again. Call on the frame's thread.
    /// </summary>
    public static void Take(Span<float> frameMs, Span<int> frameCount, Span<float> otherMs, Span<int> otherCount)
    {
        double msPerTick = 1000.0 / Stopwatch.Frequency;
        for (int i = 0; i < KindCount; i++)
        {
            frameMs[i] = (float)(FrameTicks[i] * msPerTick);
            frameCount[i] = FrameCounts[i];
            FrameTicks[i] = 0;
            FrameCounts[i] = 0;
            otherMs[i] = (float)(Interlocked.Exchange(ref OtherTicks[i], 0) * msPerTick);
            otherCount[i] = Interlocked.Exchange(ref OtherCounts[i], 0);
        }
    }
}
