using Zelvar.Game.Bridge;

namespace Zelvar.Game.Scene;

/// <summary>
/// The part of the game scene the title does not show: the school, the office and the night's
/// screens, the stories and tips, the custom night's students. It builds one piece per frame from
/// the second frame on (the first frame shows the title as soon as it can), and all that is left at
/// once on the first frame the player presses a key or the pointer, before anything hears the press,
/// so whatever the player does first finds the whole scene. The pieces come at fixed frames and on
/// presses only, never by the clock, so a replay builds them exactly as the recorded run did.
/// </summary>
public sealed class SceneRest
{
    private readonly Runtime _runtime;
    private readonly List<(string Name, Action Build)> _pieces = new();
    private int _next;
    private bool _hooked;
    private WindowsBuilder.Built? _windows;

    internal SceneRest(Runtime runtime)
    {
        _runtime = runtime;
        runtime.EarlyUpdate += OnEarlyUpdate;
        _hooked = true;
    }

    /// <summary>The night's parts once they are built (none before, or when the map file is unusable).</summary>
    public NightParts? Night { get; private set; }

    /// <summary>True once every piece has been built.</summary>
    public bool IsComplete => _windows != null && _next >= _pieces.Count;

    /// <summary>How many pieces are left to build.</summary>
    public int PiecesLeft => _windows == null ? 0 : _pieces.Count - _next;

    internal void Plan(WindowsBuilder.Built windows, SceneObject ears, HuYan pause)
    {
        _windows = windows;
        _pieces.Add(("night", () =>
        {
            Night = NightBuild.Attach(_runtime, windows.Manager, ears);
            if (Night?.Window.SceneObject.Find("HUD") is { } hud) BridgeBuilder.BuildPauseButton(hud, pause, new System.Numerics.Vector2(36, 214));
            // Last, once the school is in the scene: the students' map areas on its points.
            StudentTemplates.AttachMapAreas(Night?.School.Map);
        }));
        _pieces.Add(("stories", () => WindowsBuilder.FillStories(windows)));
        _pieces.Add(("custom night", () => WindowsBuilder.FillSlots(windows)));
    }

    /// <summary>Builds every piece not yet built, now.</summary>
    public void CompleteNow()
    {
        while (!IsComplete) BuildNext();
    }

    private void OnEarlyUpdate()
    {
        if (IsComplete)
        {
            Unhook();
            return;
        }
        // The first frame shows the title; the pieces follow, one a frame, unless the player acts.
        if (_runtime.Input.AnyPressed) CompleteNow();
        else if (_runtime.Time.FrameCount > 1) BuildNext();
    }

    private void BuildNext()
    {
        var (name, build) = _pieces[_next++];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        _runtime.BeginSceneBuild();
        try
        {
            build();
        }
        finally
        {
            _runtime.EndSceneBuild();
        }
        // A night built under the running title starts as the title left it: the feed's noise at rest.
        if (name == "night" && _windows!.Front.SceneObject.ActiveSelf) Night?.FeedMaterial.SetFloat("_NoiseIntensity", Zelvar.Game.Windows.WndManager.BaseNoise);
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"scene: {name} built in {clock.Elapsed.TotalMilliseconds:0} ms"));
        if (IsComplete)
        {
            Log.Info($"{GameScene.GameName} {App.Version} scene built");
            Unhook();
        }
    }

    private void Unhook()
    {
        if (!_hooked) return;
        _hooked = false;
        _runtime.EarlyUpdate -= OnEarlyUpdate;
    }
}
