namespace Zelvar.Engine;

/// <summary>A debug line in world space; it is shown until <see cref="ExpiresAt"/> (unscaled seconds).</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color, double ExpiresAt, long Frame);

/// <summary>
/// Lines drawn over the 3D view for development: paths, distances, hit points. A no-op unless the
/// overlay is switched on with <see cref="Enabled"/>; then the desktop draws <see cref="Lines"/> each frame.
/// Lifetimes run on unscaled time, so lines stay visible while the game is paused.
/// </summary>
public static class DebugDraw
{
    /// <summary>At most this many lines are kept; the oldest make room for new ones.</summary>
    public const int MaxLines = 4096;

    private sealed class State
    {
        public bool Enabled;
        public readonly List<DebugLine> Lines = new(256);
    }

    private static readonly RuntimeStatic<State> Current = new(() => new State());

    /// <summary>The debug overlay switch; switching it off drops every line.</summary>
    public static bool Enabled
    {
        get => Current.Value.Enabled;
        set
        {
            var s = Current.Value;
            s.Enabled = value;
            if (!value) s.Lines.Clear();
        }
    }

    /// <summary>
    /// A line from <paramref name="from"/> to <paramref name="to"/> shown for <paramref name="duration"/>
    /// seconds (0: this frame only).
    /// </summary>
    public static void Line(Vector3 from, Vector3 to, Color color, float duration = 0f)
    {
        var s = Current.Value;
        if (!s.Enabled) return;
        var rt = Runtime.Current;
        double now = rt?.Time.UnscaledTimeExact ?? 0;
        long frame = rt?.Time.FrameCount ?? 0;
        Prune(s, now, frame);
        if (s.Lines.Count >= MaxLines) s.Lines.RemoveAt(0);
        double life = float.IsFinite(duration) && duration > 0 ? duration : 0;
        s.Lines.Add(new DebugLine(from, to, color, now + life, frame));
    }

    /// <summary>A line from <paramref name="start"/> along <paramref name="direction"/> (its length is the line's).</summary>
    public static void Ray(Vector3 start, Vector3 direction, Color color, float duration = 0f) => Line(start, start + direction, color, duration);

    /// <summary>The lines to show this frame (expired ones are dropped first).</summary>
    public static IReadOnlyList<DebugLine> Lines
    {
        get
        {
            var s = Current.Value;
            var rt = Runtime.Current;
            Prune(s, rt?.Time.UnscaledTimeExact ?? 0, rt?.Time.FrameCount ?? 0);
            return s.Lines;
        }
    }

    public static void Clear() => Current.Value.Lines.Clear();

    private static void Prune(State s, double now, long frame)
    {
        var lines = s.Lines;
        int keep = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            // A line lives through the frame it was drawn in, and after that until it expires.
            if (l.Frame == frame || l.ExpiresAt > now) lines[keep++] = l;
        }
        if (keep < lines.Count) lines.RemoveRange(keep, lines.Count - keep);
    }
}
