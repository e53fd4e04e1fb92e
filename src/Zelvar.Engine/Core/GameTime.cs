namespace Zelvar.Engine;

/// <summary>The runtime's clocks: scaled game time and unscaled real time.</summary>
public sealed class GameTime
{
    /// <summary>Longest frame the game advances by, so a stalled window does not jump the game.</summary>
    public const float MaxFrameTime = 1f / 3f;

    private double _time;
    private double _unscaledTime;
    private float _timeScale = 1f;

    /// <summary>Scaled duration of the current frame.</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start.</summary>
    public float Time => (float)_time;

    public double TimeExact => _time;

    public float UnscaledTime => (float)_unscaledTime;

    public double UnscaledTimeExact => _unscaledTime;

    public long FrameCount { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    internal void Advance(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0) realDelta = 0;
        if (realDelta > MaxFrameTime) realDelta = MaxFrameTime;
        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * _timeScale;
        _time += DeltaTime;
        _unscaledTime += realDelta;
        FrameCount++;
    }
}

/// <summary>Static access to the current runtime's clock.</summary>
public static class Time
{
    private static GameTime Clock => Runtime.Current?.Time ?? Fallback;
    private static readonly GameTime Fallback = new();

    public static float deltaTime => Clock.DeltaTime;
    public static float unscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float time => Clock.Time;
    public static float unscaledTime => Clock.UnscaledTime;
    public static long frameCount => Clock.FrameCount;

    public static float timeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }
}
