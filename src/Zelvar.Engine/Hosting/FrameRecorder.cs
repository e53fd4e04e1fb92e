namespace Zelvar.Engine.Hosting;

/// <summary>
/// Watches the frames of a runtime as they happen: the frame time, the input events read in the
/// frame, and the end of the frame. The runtime calls it from its tick; a recorder writes a replay,
/// a checker compares a replay's recorded checksums with the run's own.
/// </summary>
public interface IFrameRecorder
{
    /// <summary>The clock has advanced by <paramref name="realDelta"/>; input is read next.</summary>
    void BeginFrame(Runtime runtime, float realDelta);

    /// <summary>
    /// One input event read in this frame, in the order the frame reads them. For
    /// <see cref="InputEventKind.Axis"/> the position carries the axis (x, a <see cref="PadAxis"/>) and its value (y).
    /// </summary>
    void InputEvent(InputEventKind kind, Key key, Vector2 screenPosition);

    /// <summary>The frame is over; its state is final.</summary>
    void EndFrame(Runtime runtime);
}

/// <summary>The raw input events a host can queue.</summary>
public enum InputEventKind : byte { KeyDown, KeyUp, PointerMove, PointerDown, PointerUp, Axis }

/// <summary>
/// Says when a frame has crossed into a new whole second of game time: where a replay's recorder takes
/// the state checksum, and where its checker takes it again.
/// </summary>
public struct SecondTicker
{
    private long _last;

    /// <summary>The new second this frame reached, or none.</summary>
    public long? Next(Runtime runtime)
    {
        long second = (long)Math.Floor(runtime.Time.TimeExact);
        if (second <= _last) return null;
        _last = second;
        return second;
    }
}
