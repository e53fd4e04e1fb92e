namespace BaseLibrary;

/// <summary>The game time that has passed between two ticks of a frame system (the timers, the moves).</summary>
internal struct FrameTick
{
    private float lastTime;

    public FrameTick() => lastTime = Time.time;

    /// <summary>The game time since the last call (since the creation for the first).</summary>
    public float Next()
    {
        float now = Time.time;
        float tick = now - lastTime;
        lastTime = now;
        return tick;
    }
}
