namespace Zelvar.Tools.Simulator;

/// <summary>
/// What a player in the office has perceived: the screen and the speakers, nothing more. Every
/// member is a plain value (no reference into the game), so a scripted player that sees only this
/// cannot read a student's state, position or timers. The students show up only as a figure in a
/// doorway that has been lit for a moment, a blow heard on a door, or figures on the camera feed.
/// </summary>
/// <param name="Seconds">Seconds since the night began, as the player counts them on its own (the HUD shows only the hour).</param>
/// <param name="Night">The night number shown on the HUD (6 is the custom night).</param>
/// <param name="Hour">The clock on the HUD: 12 (or 11), then 1 to 6.</param>
/// <param name="Power">The power shown on the HUD.</param>
/// <param name="Usage">The usage meter.</param>
/// <param name="LitLeft">The left doorway has been lit long enough to make out whether someone stands in it.</param>
/// <param name="LitRight">The same for the right doorway.</param>
/// <param name="SeenLeft">Someone stands in the lit left doorway.</param>
/// <param name="SeenRight">Someone stands in the lit right doorway.</param>
/// <param name="BlowsLeft">Blows heard on the left door so far this night.</param>
/// <param name="BlowsRight">Blows heard on the right door so far this night.</param>
/// <param name="AtDoorLeft">Sounds of someone arriving or standing at the left door heard so far (a breath at the doorway, a voice, a blow).</param>
/// <param name="AtDoorRight">The same at the right door.</param>
/// <param name="StepsLeft">Footsteps heard on the left so far this night (someone walking, towards the door or away).</param>
/// <param name="StepsRight">The same on the right.</param>
/// <param name="LightRefused">A door light was switched on and would not come on (the controls are dead: someone is inside).</param>
/// <param name="Camera">The camera shown on the tablet (0: the office view).</param>
/// <param name="OnCamera">Figures seen on the camera feed shown.</param>
public readonly record struct OfficeView(
    float Seconds,
    int Night,
    int Hour,
    int Power,
    int Usage,
    bool LitLeft,
    bool LitRight,
    bool SeenLeft,
    bool SeenRight,
    int BlowsLeft,
    int BlowsRight,
    bool LightRefused,
    int Camera,
    int OnCamera,
    int AtDoorLeft = 0,
    int AtDoorRight = 0,
    int StepsLeft = 0,
    int StepsRight = 0);

/// <summary>What a scripted player can do: the office's buttons and keys, and nothing else.</summary>
public interface IOfficeHands
{
    /// <summary>The left door is down (a player sees and hears their own doors).</summary>
    bool LeftDoorClosed { get; }
    bool RightDoorClosed { get; }
    /// <summary>The tablet is up or on its way (the player holds it).</summary>
    bool TabletUp { get; }
    /// <summary>The tablet is in its opening or closing move; the toggle does nothing meanwhile.</summary>
    bool TabletBusy { get; }
    /// <summary>How many security cameras the tablet's map offers.</summary>
    int CameraCount { get; }

    /// <summary>Clicks the light button of one side to switch it on or off.</summary>
    void Light(bool left, bool on);
    /// <summary>Clicks the door button of one side to shut or open it (refused for half a second after a change).</summary>
    void Door(bool left, bool closed);
    /// <summary>The tablet toggle.</summary>
    void ToggleTablet();
    /// <summary>Clicks a camera button on the tablet's map (1 to <see cref="CameraCount"/>).</summary>
    void PickCamera(int camera);
}

/// <summary>
/// A scripted player. Each frame it gets what it has perceived (as it was one reaction time ago)
/// and the office's controls; it keeps its own plans in plain values.
/// </summary>
public interface IPlayerPolicy
{
    /// <summary>One frame of <paramref name="dt"/> seconds: look, decide, press.</summary>
    void Decide(in OfficeView view, IOfficeHands hands, float dt);
}
