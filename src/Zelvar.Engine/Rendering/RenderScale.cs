using System.Globalization;

namespace Zelvar.Engine.Rendering;

/// <summary>How large the 3D view is drawn before it is stretched to the window (the UI is always drawn at full size).</summary>
public enum RenderScaleMode
{
    /// <summary>Lowered and raised in steps to hold 60 frames per second.</summary>
    Auto = 0,
    Percent50 = 50,
    Percent75 = 75,
    Percent100 = 100,
}

/// <summary>
/// The render-scale setting. A settings file or screen sets <see cref="Mode"/>; the renderer reads it
/// every frame, so a change shows on the next frame. The stored preference ("renderScale": 0 for
/// automatic, or 50, 75, 100) is what the game starts with unless the command line says otherwise.
/// </summary>
public static class RenderScale
{
    public const string PreferenceKey = "renderScale";

    private sealed class State
    {
        public RenderScaleMode Mode = RenderScaleMode.Auto;
        public bool Pinned;
    }

    private static readonly RuntimeStatic<State> Current = new(() => new State());

    public static RenderScaleMode Mode
    {
        get => Current.Value.Mode;
        set => Current.Value.Mode = Enum.IsDefined(value) ? value : RenderScaleMode.Auto;
    }

    /// <summary>The run chose its own scale (the command line, a run of a fixed number of frames): the player's setting does not move it.</summary>
    public static bool Pinned
    {
        get => Current.Value.Pinned;
        set => Current.Value.Pinned = value;
    }

    /// <summary>The player's setting changed: the scale follows it unless the run pinned its own.</summary>
    public static void FollowSetting(RenderScaleMode mode)
    {
        if (!Pinned) Mode = mode;
    }

    /// <summary>The fixed fraction of the window a mode draws at, or none for the automatic mode.</summary>
    public static float? FixedFactor(RenderScaleMode mode) => mode switch
    {
        RenderScaleMode.Percent50 => 0.5f,
        RenderScaleMode.Percent75 => 0.75f,
        RenderScaleMode.Percent100 => 1f,
        _ => null,
    };

    /// <summary>Reads "50", "75", "100" (a trailing % allowed) or "auto".</summary>
    public static bool TryParse(string? text, out RenderScaleMode mode)
    {
        mode = RenderScaleMode.Auto;
        if (text == null) return false;
        var t = text.Trim().TrimEnd('%');
        if (t.Equals("auto", StringComparison.OrdinalIgnoreCase)) return true;
        if (!int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return false;
        return FromStored(n, out mode);
    }

    /// <summary>A stored value (0, 50, 75 or 100) as a mode; false for anything else.</summary>
    public static bool FromStored(int value, out RenderScaleMode mode)
    {
        mode = value switch { 50 => RenderScaleMode.Percent50, 75 => RenderScaleMode.Percent75, 100 => RenderScaleMode.Percent100, _ => RenderScaleMode.Auto };
        return value is 0 or 50 or 75 or 100;
    }

    /// <summary>The preference's mode; a missing one is automatic, a bad one is logged and automatic.</summary>
    public static RenderScaleMode FromPreferences(Preferences prefs)
    {
        if (!prefs.HasKey(PreferenceKey)) return RenderScaleMode.Auto;
        int v = prefs.GetInt(PreferenceKey);
        if (FromStored(v, out var mode)) return mode;
        Log.Warning($"preference {PreferenceKey} = {v} is not 0 (automatic), 50, 75 or 100; automatic is used");
        return RenderScaleMode.Auto;
    }
}
