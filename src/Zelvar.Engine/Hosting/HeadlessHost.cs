namespace Zelvar.Engine.Hosting;

/// <summary>Steps a runtime at a fixed frame time with optional scripted input; no window, no sound card.</summary>
public sealed class HeadlessHost
{
    public HeadlessHost(Runtime runtime, float frameTime = 1f / 60f, ScriptPlayer? script = null, int width = 1920, int height = 1080)
    {
        Runtime = runtime;
        FrameTime = frameTime;
        Script = script;
        runtime.Screen.ReportSize(width, height);
    }

    public Runtime Runtime { get; }
    public float FrameTime { get; set; }
    public ScriptPlayer? Script { get; set; }

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        Script?.BeforeFrame(Runtime);
        Runtime.Tick(FrameTime);
        var req = Runtime.Screen.TakeRequestedSize();
        if (req != null) Runtime.Screen.ReportSize(req.Value.Width, req.Value.Height);
    }

    /// <summary>Runs up to <paramref name="frames"/> frames, stopping early when the game asks to quit.</summary>
    public int Run(int frames)
    {
        int i = 0;
        for (; i < frames && !Runtime.QuitRequested; i++) Step();
        return i;
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real frame time have passed.</summary>
    public void RunFor(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        Run(frames);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxFrames"/> pass; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100000)
    {
        for (int i = 0; i < maxFrames && !Runtime.QuitRequested; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    // Convenience input for tests: positions on the reference canvas (origin top-left).
    public void Click(float x, float y)
    {
        var p = Runtime.MapCanvasToScreen(new System.Numerics.Vector2(x, y));
        Runtime.Input.QueuePointerDown(p);
        Step();
        Runtime.Input.QueuePointerUp(p);
        Step();
    }

    public void PressKey(Key key)
    {
        Runtime.Input.QueueKey(key, true);
        Step();
        Runtime.Input.QueueKey(key, false);
        Step();
    }
}
