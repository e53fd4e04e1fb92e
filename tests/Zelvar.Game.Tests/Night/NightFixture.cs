namespace Zelvar.Game.Tests.Night;

/// <summary>
/// The whole game scene on a headless host, with its own data folder, the pointer resting in the
/// middle of the screen, and a night started straight from the story window.
/// </summary>
internal sealed class NightFixture : IDisposable
{
    public NightFixture(float frameTime = 1f / 30f, int seed = 7, string? contentRoot = null, Action? beforeBuild = null)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "zelvar-night-" + Guid.NewGuid().ToString("N"));
        Runtime = new Runtime(new RuntimeOptions { DataDir = DataDir, LogToConsole = false, LogToFile = false, Seed = seed, ContentRoot = contentRoot ?? RuntimeOptions.DefaultContentRoot() });
        beforeBuild?.Invoke();
        GameScene.Build(Runtime);
        Host = new HeadlessHost(Runtime, frameTime);
        PointAt(0.5f, 0.5f);
        Host.Step();
        Events = new List<string>();
        EventManager.Add("Blackout", () => Events.Add("Blackout"));
        EventManager.Add("GameEnd", () => Events.Add("GameEnd"));
        EventManager.Add("ToTitle", () => Events.Add("ToTitle"));
        EventManager.Add("DeadInMonitor", () => Events.Add("DeadInMonitor"));
        EventManager.Add<bool>("DoorDown", left => Events.Add("DoorDown " + left));
        EventManager.Add<bool>("DoorUp", left => Events.Add("DoorUp " + left));
    }

    public string DataDir { get; }
    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public List<string> Events { get; }

    public WndManager Manager => WndManager.Instance!;
    public PlayWnd Play => Manager.basicRoot!;
    public CursorManager Office => CursorManager.Instance!;

    /// <summary>Starts night <paramref name="night"/> (1-6) as the story window does at its end, with an empty line-up.</summary>
    public void StartNight(int night, bool withStudents = false)
    {
        Manager.plotRoot!.SetPlot(night - 1);
        if (!withStudents)
        {
            var plot = Manager.plotRoot.GetPlotData();
            plot?.students.Clear();
            if (plot != null) plot.rareStudents = null;
        }
        Manager.ToFormalGame();
        Events.Clear();
    }

    /// <summary>Moves the pointer to a place given as fractions of the screen (origin bottom-left).</summary>
    public void PointAt(float fx, float fy)
    {
        var s = Runtime.Screen;
        Runtime.Input.QueuePointerMove(new Vector2(fx * s.Width, fy * s.Height));
    }

    public void Run(float seconds) => Host.RunFor(seconds);

    public void Step(int frames = 1) => Host.Run(frames);

    public void Release(Key key)
    {
        Runtime.Input.QueueKey(key, true);
        Step();
        Runtime.Input.QueueKey(key, false);
        Step();
    }

    /// <summary>Clicks a world object through the office camera, as the player's pointer would.</summary>
    public void ClickWorld(SceneObject target)
    {
        var cam = Office.SceneObject.GetComponent<Camera>()!;
        var p = cam.WorldToScreenPoint(target.Transform.Position);
        var at = new Vector2(p.X, p.Y);
        Runtime.Input.QueuePointerDown(at);
        Step();
        Runtime.Input.QueuePointerUp(at);
        Step();
    }

    public List<string> Warnings()
    {
        var list = new List<string>();
        foreach (var e in Runtime.Logger.Entries)
            if (e.Level == LogLevel.Warning) list.Add(e.Message);
        return list;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
