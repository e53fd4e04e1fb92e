using Zelvar.Engine.Hosting;

namespace Zelvar.Tools.Stages;

/// <summary>
/// What the desktop bench (<c>--bench</c>) plays, at a fixed 60 frames a second: the title, a night's
/// office, a camera on the tablet and a jump-scare, each screen measured between two frames. The
/// clicks name the game's own controls; the window's bench only counts frames and measures.
/// </summary>
public static class BenchScenario
{
    /// <summary>A screen measured: its name and the frames it is measured between.</summary>
    public readonly record struct Screen(string Name, int FirstFrame, int LastFrame);

    public static readonly Screen[] Screens =
    [
        new("title", 216, 384),
        new("office", 936, 1140),
        new("camera", 1236, 1440),
        new("jump-scare", 1476, 1620),
    ];

    public const int TotalFrames = 1630;

    /// <summary>The frame the first student of the night walks in for the jump-scare.</summary>
    public const int JumpFrame = 1460;

    public const string Script = """
        3.3 click PublisherCanvas/Splash/policy/Box/B_Agree
        6.6 click WindowCanvas/FrontWnd/B_NewGame
        7.8 click WindowCanvas/PlotRoot/PlotOther/B_skip
        11.2 click WindowCanvas/PlotRoot/PlotOther/B_skip
        19.6 click NightCanvas/PlayWnd/HUD/Btn_Monitoring
        24.2 click NightCanvas/PlayWnd/HUD/Btn_Monitoring
        """;

    public static ScriptPlayer ScriptPlayer() => new(InputScript.Parse(Script));

    /// <summary>The jump-scare: the first student of the night walks in.</summary>
    public static void StartJumpScare(Runtime runtime)
    {
        var unit = WndManager.Instance?.basicRoot?.students?.GetComponentInChildren<UnitController>();
        if (unit?.System == null)
        {
            runtime.Logger.Write(LogLevel.Warning, "bench: no student to play the jump-scare");
            return;
        }
        unit.System.Trans(StudentState.JUMP, false);
    }
}
