namespace Zelvar.Engine.Audio;

/// <summary>What a clip is to the mix: an ordinary sound, a warning the player must hear, or a bed that gives way to warnings.</summary>
public enum AudioRole
{
    Normal,
    /// <summary>A cue of danger (a step, a breath at a door, a blow): while one sounds, ducked clips are lowered.</summary>
    Warning,
    /// <summary>A steady bed (the tablet's static) lowered while a warning sounds.</summary>
    Ducked,
}

/// <summary>
/// One start of a clip as the mix heard it: when, which clip on which emitter, and the left and right
/// gains it started with for the listener of that moment (source and group volume, distance, pan).
/// </summary>
/// <param name="MixSeconds">Seconds of output mixed when it started (with a sound device, when it began to be heard, less the output's lead).</param>
public readonly record struct AudioPlay(double Time, long Frame, string Clip, AudioRole Role, string Source, Vector3 Position, float SpatialBlend, float Left, float Right, double MixSeconds = 0)
{
    /// <summary>-1 all left, 0 centre, +1 all right (0 when silent).</summary>
    public float Pan => Left + Right <= 1e-6f ? 0f : (Right - Left) / (Right + Left);

    /// <summary>True when the sound was panned at all: a flat sound tells no side.</summary>
    public bool HasSide => SpatialBlend > 0f && MathF.Abs(Pan) > 0.2f;

    /// <summary>True when it was heard on the left (only meaningful with <see cref="HasSide"/>).</summary>
    public bool OnLeft => Pan < 0f;

    /// <summary>True when it started audible (either channel above about -60 dB).</summary>
    public bool Audible => MathF.Max(Left, Right) > 0.001f;
}

/// <summary>
/// A record of every clip started in a runtime, kept only while a log is attached to the mixer
/// (<see cref="AudioSystem.PlayLog"/>): tests, the simulator and recordings read what was played.
/// Nothing of the game reads it.
/// </summary>
public sealed class AudioPlayLog : IDisposable
{
    private readonly List<AudioPlay> _plays = new(1024);
    private TextWriter? _writer;

    public AudioPlayLog() { }

    /// <summary>A log that also writes each play as a line to <paramref name="writer"/> (disposed with the log).</summary>
    public AudioPlayLog(TextWriter writer)
    {
        _writer = writer;
        _writer.WriteLine("# time\tframe\tclip\trole\temitter\tleft\tright\tpan\tmix");
    }

    public IReadOnlyList<AudioPlay> Plays => _plays;

    public int Count => _plays.Count;

    internal void Add(in AudioPlay play)
    {
        _plays.Add(play);
        _writer?.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{play.Time:0.000}\t{play.Frame}\t{play.Clip}\t{play.Role}\t{play.Source}\t{play.Left:0.000}\t{play.Right:0.000}\t{play.Pan:+0.00;-0.00;0.00}\t{play.MixSeconds:0.000}"));
    }

    public void Clear() => _plays.Clear();

    public void Dispose()
    {
        _writer?.Dispose();
        _writer = null;
    }
}
