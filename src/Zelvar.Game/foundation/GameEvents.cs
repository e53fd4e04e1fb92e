namespace BaseLibrary;

/// <summary>The names of the night's events on the <see cref="EventManager"/>, with what they carry.</summary>
public static class GameEvents
{
    /// <summary>The power ran out and the office went dark (no argument).</summary>
    public const string Blackout = "Blackout";

    /// <summary>6 AM: the night is survived (no argument).</summary>
    public const string GameEnd = "GameEnd";

    /// <summary>The night is left for the title (no argument).</summary>
    public const string ToTitle = "ToTitle";

    /// <summary>A student attacks while the tablet is up (no argument).</summary>
    public const string DeadInMonitor = "DeadInMonitor";

    /// <summary>A door was closed; the argument is true for the left door.</summary>
    public const string DoorDown = "DoorDown";

    /// <summary>A door was opened; the argument is true for the left door.</summary>
    public const string DoorUp = "DoorUp";

    /// <summary>The tablet switched to a security camera; the argument is that camera.</summary>
    public const string ToCamera = "ToCamera";
}
