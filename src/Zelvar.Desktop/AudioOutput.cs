using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zelvar.Engine;
using Zelvar.Engine.Audio;

namespace Zelvar.Desktop;

/// <summary>
/// Plays the engine's mix through the sound card. The mix itself runs on the game thread at the end
/// of each frame, topping up a small ring buffer to a fixed lead; the sound card's thread only copies
/// from the ring (silence if it ever runs dry). What the game sees of its sounds does not depend on
/// the device: their playback moves on the game clock. Without a sound device the game runs silently and says so once in the log.
/// </summary>
public sealed class AudioOutput : IDisposable
{
    public const int SampleRate = 48000;

    /// <summary>The least the mix is kept ahead of the sound card, in frames (about 64 ms).</summary>
    public const int LeadFrames = 3072;

    /// <summary>The most it is kept ahead (about 300 ms), for very slow frames.</summary>
    public const int MaxLeadFrames = 14336;

    private const int ChunkFrames = 512;

    private readonly Runtime _runtime;
    private readonly float[] _chunk = new float[ChunkFrames * 2];
    private readonly Action _pump;
    private AudioStream _stream;
    private bool _open;
    private long _lastPump;
    private double _slowFrame; // the longest recent gap between pumps, in seconds, slowly forgotten

    private AudioOutput(Runtime runtime)
    {
        _runtime = runtime;
        _pump = Pump;
    }

    /// <summary>True while a sound device plays the mix.</summary>
    public bool IsPlaying => _open;

    /// <summary>Opens the sound device and starts feeding it after every frame of <paramref name="runtime"/>.</summary>
    public static AudioOutput Start(Runtime runtime)
    {
        var output = new AudioOutput(runtime);
        output.Open();
        return output;
    }

    private unsafe void Open()
    {
        try
        {
            // One line says that there is no sound, not the sound libraries' own dozens.
            using (AlsaErrors.Silence())
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Error);
                Raylib.InitAudioDevice();
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            }
            if (!Raylib.IsAudioDeviceReady())
            {
                _runtime.Logger.Write(LogLevel.Warning, "no sound device could be opened; the game runs without sound");
                return;
            }
            Ring.Reset();
            Interlocked.Exchange(ref _underruns, 0);
            _dry = true;
            _stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(_stream))
            {
                _runtime.Logger.Write(LogLevel.Warning, "the sound device refused the game's audio stream; the game runs without sound");
                Raylib.CloseAudioDevice();
                return;
            }
            Raylib.SetAudioStreamCallback(_stream, &FillFromRing);
            var audio = AudioSystem.Current;
            audio.SampleRate = SampleRate;
            _open = true;
            Pump();
            Raylib.PlayAudioStream(_stream);
            _runtime.FrameEnded += _pump;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            _runtime.Logger.Write(LogLevel.Warning, $"no sound device could be opened ({e.Message}); the game runs without sound");
            _open = false;
        }
    }

    /// <summary>The lead the ring is topped up to: enough to cover one and a half of the slowest recent frames.</summary>
    public int TargetLead => Math.Clamp((int)(_slowFrame * 1.5 * SampleRate) + 1024, LeadFrames, MaxLeadFrames);

    /// <summary>Mixes until the ring holds <see cref="TargetLead"/> frames ahead of the sound card.</summary>
    public void Pump()
    {
        if (!_open) return;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_lastPump != 0)
        {
            double gap = System.Diagnostics.Stopwatch.GetElapsedTime(_lastPump, now).TotalSeconds;
            _slowFrame = Math.Max(Math.Min(gap, 0.25), _slowFrame * 0.98);
        }
        _lastPump = now;
        var audio = AudioSystem.Current;
        int need = TargetLead - Ring.Available;
        while (need > 0)
        {
            int frames = Math.Min(need, ChunkFrames);
            var span = _chunk.AsSpan(0, frames * 2);
            audio.Mix(span);
            Ring.Write(span);
            need -= frames;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void FillFromRing(void* buffer, uint frames)
    {
        var dest = new Span<float>(buffer, (int)frames * 2);
        bool dry = Ring.Read(dest) < frames;
        // A stretch of dry reads is one gap: count it once.
        if (dry && !_dry) Interlocked.Increment(ref _underruns);
        _dry = dry;
    }

    private static int _underruns;
    private static bool _dry = true;

    /// <summary>How often the sound card found the ring running dry since the device opened (each a short gap of silence).</summary>
    public static int Underruns => Volatile.Read(ref _underruns);

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        _runtime.Logger.Write(LogLevel.Info, $"sound output closed; the mix ran short {Underruns} times");
        _runtime.FrameEnded -= _pump;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }

    /// <summary>A single-producer (game thread), single-consumer (sound card thread) ring of interleaved stereo floats.</summary>
    internal static class Ring
    {
        private const int Capacity = 16384; // frames, a power of two
        private static readonly float[] Data = new float[Capacity * 2];
        private static long _written, _read;

        public static void Reset()
        {
            Volatile.Write(ref _read, 0);
            Volatile.Write(ref _written, 0);
        }

        /// <summary>Frames written and not yet played.</summary>
        public static int Available => (int)(Volatile.Read(ref _written) - Volatile.Read(ref _read));

        public static void Write(ReadOnlySpan<float> interleaved)
        {
            long w = _written;
            int frames = Math.Min(interleaved.Length / 2, Capacity - (int)(w - Volatile.Read(ref _read)));
            for (int f = 0; f < frames; f++)
            {
                int i = (int)((w + f) & (Capacity - 1)) * 2;
                Data[i] = interleaved[f * 2];
                Data[i + 1] = interleaved[f * 2 + 1];
            }
            Volatile.Write(ref _written, w + frames);
        }

        /// <summary>Fills <paramref name="dest"/> from the ring; what the ring cannot cover is silence.</summary>
        public static int Read(Span<float> dest)
        {
            long r = _read;
            int frames = Math.Min(dest.Length / 2, (int)(Volatile.Read(ref _written) - r));
            for (int f = 0; f < frames; f++)
            {
                int i = (int)((r + f) & (Capacity - 1)) * 2;
                dest[f * 2] = Data[i];
                dest[f * 2 + 1] = Data[i + 1];
            }
            dest[(frames * 2)..].Clear();
            Volatile.Write(ref _read, r + frames);
            return frames;
        }
    }
}
