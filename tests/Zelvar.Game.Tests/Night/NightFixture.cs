namespace Zelvar.Game.Tests.Night;

/// <summary>
/// The whole game scene on a headless host, with its own data folder, the pointer resting in the
/// middle of the screen, and a night started straight from the story window.
/// </summary>
internal sealed class NightFixture : IDisposable
{
    /// <param name="night">A night (1-6) to start at once, as <see cref="StartNight"/> does; 0: none yet.</param>
    public NightFixture(float frameTime = 1f / 30f, int seed = 7, string? contentRoot = null, Action? beforeBuild = null, int night = 0)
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
        if (night > 0) StartNight(night);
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

    /// <summary>Night <paramref name="night"/> at <paramref name="frameTime"/>, with the tablet opened and come up on the first camera.</summary>
    public static NightFixture TabletUp(float frameTime, int night = 1)
    {
        var f = new NightFixture(frameTime: frameTime);
        try
        {
            f.StartNight(night);
            f.OpenTablet();
            Assert.Equal(1, f.Manager.nowCameraIndex);
            return f;
        }
        catch
        {
            f.Dispose();
            throw;
        }
    }

    /// <summary>Opens the tablet with its key and waits a second, past its 0.9 s opening.</summary>
    public void OpenTablet()
    {
        Release(Key.Q);
        Run(1f);
    }

    /// <summary>A bare student of the night's line-up (a controller, no agent or animator) with these rules, standing at <paramref name="at"/>.</summary>
    public UnitController AddStudent(UnitData_SO rules, Vector3 at, string? objectName = null)
    {
        var o = new SceneObject(objectName ?? rules.name);
        o.SetParent(Play.students, false);
        o.Transform.Position = at;
        var unit = o.AddComponent<UnitController>();
        unit.attribute = rules;
        Manager.students.Add(unit);
        return unit;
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
