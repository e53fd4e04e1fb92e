namespace Zelvar.Engine;

/// <summary>What a routine waits for between two of its steps.</summary>
public readonly struct Wait
{
    internal enum Kind : byte { NextFrame, Seconds, RealSeconds }

    internal readonly Kind Type;
    internal readonly float Amount;

    private Wait(Kind kind, float amount) { Type = kind; Amount = amount; }

    /// <summary>Resume on the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume once this many seconds of game (scaled) time have passed.</summary>
    public static Wait Seconds(float seconds) => new(Kind.Seconds, seconds);

    /// <summary>Resume once this many seconds of unscaled time have passed.</summary>
    public static Wait RealSeconds(float seconds) => new(Kind.RealSeconds, seconds);
}

/// <summary>A running iterator routine owned by a behaviour.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator<Wait> body, string? name)
    {
        Owner = owner;
        Body = body;
        Name = name;
    }

    public Behaviour Owner { get; }
    public string? Name { get; }
    internal IEnumerator<Wait> Body { get; }
    internal Wait Waiting;
    internal double ResumeAt;
    internal long LastStepFrame;

    public bool IsRunning { get; private set; } = true;

    public void Stop() => IsRunning = false;

    internal void Finish() => IsRunning = false;
}
