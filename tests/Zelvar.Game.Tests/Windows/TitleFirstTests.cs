namespace Zelvar.Game.Tests.Windows;

/// <summary>
/// The start shows the title before the rest of the scene exists: the school, the office and the
/// night's window come after the first frame, piece by piece, or all at once on the player's first
/// press, and the scene they make is the one a build of everything at once makes.
/// </summary>
public class TitleFirstTests
{
    private const string Front = "WindowCanvas/FrontWnd";

    private sealed class World : IDisposable
    {
        public World(float frameTime)
        {
            DataDir = Directory.CreateTempSubdirectory("zelvar-titlefirst-").FullName;
            Runtime = new Runtime(new RuntimeOptions { DataDir = DataDir, LogToConsole = false, LogToFile = false, Seed = 5 });
            Host = new HeadlessHost(Runtime, frameTime);
            Zelvar.Game.Bridge.Splansh2024.isNoFirst = true;
        }

        public string DataDir { get; }
        public Runtime Runtime { get; }
        public HeadlessHost Host { get; }

        public bool NightBuilt => Runtime.FindFirst<PlayWnd>(true) != null || Runtime.FindFirst<CursorManager>(true) != null;

        public void Dispose()
        {
            Runtime.Dispose();
            try { Directory.Delete(DataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>Every object of the scene by its path, with its components' types, sorted.</summary>
    private static List<string> Inventory(Runtime runtime)
    {
        var list = new List<string>();
        void Walk(SceneObject o, string path)
        {
            list.Add(path + " [" + string.Join(",", o.Components.Select(c => c.GetType().Name)) + "]");
            for (int i = 0; i < o.ChildCount; i++) Walk(o.GetChild(i), path + "/" + o.GetChild(i).Name);
        }
        foreach (var r in runtime.Roots) Walk(r, r.Name);
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    [Theory]
    [InlineData(1f / 10f)]
    [InlineData(1f / 144f)]
    public void The_title_comes_first_and_the_rest_follows_one_piece_a_frame_into_the_same_scene(float frameTime)
    {
        List<string> whole;
        using (var all = new World(frameTime))
        {
            GameScene.Build(all.Runtime);
            all.Host.Step();
            whole = Inventory(all.Runtime);
        }

        using var w = new World(frameTime);
        var rest = GameScene.BuildTitle(w.Runtime);
        Assert.False(w.NightBuilt);
        Assert.Equal(4, rest.PiecesLeft);
        var manager = WndManager.Instance!;
        Assert.Empty(manager.plotRoot!.polt);
        Assert.Empty(manager.customRoot!.student);
        Assert.Empty(manager.bondRoot!.cards);

        w.Host.Step(); // the first frame: the title, nothing more
        Assert.True(w.Runtime.Find(Front)!.ActiveInHierarchy);
        Assert.False(w.NightBuilt);
        Assert.Null(manager.basicRoot);
        Assert.Equal(4, rest.PiecesLeft);

        w.Host.Run(SceneRest.NightFrame - 2); // the map read and the code made ready in the background
        Assert.False(w.NightBuilt);
        Assert.Equal(4, rest.PiecesLeft);
        w.Host.Step(); // the night
        Assert.True(w.NightBuilt);
        Assert.NotNull(manager.basicRoot);
        Assert.Equal(3, rest.PiecesLeft);
        Assert.True(w.Runtime.Find(Front)!.ActiveInHierarchy);
        Assert.False(manager.basicRoot!.SceneObject.ActiveSelf);

        w.Host.Run(3); // the bond archive's cards, the stories, then the custom night's students
        Assert.True(rest.IsComplete);
        Assert.Equal(RosterLoader.Roster().Kinds.Count, manager.bondRoot.cards.Count);
        Assert.Equal(StoryContent.StoryCount, manager.plotRoot.polt.Count);
        Assert.NotEmpty(manager.customRoot.student);
        w.Host.Run(3);
        Assert.Equal(whole, Inventory(w.Runtime));
        Assert.True(w.Runtime.Find(Front)!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(1f / 10f)]
    [InlineData(1f / 144f)]
    public void New_game_clicked_on_the_first_frames_finds_the_whole_scene_and_reaches_the_night(float frameTime)
    {
        using var w = new World(frameTime);
        var rest = GameScene.BuildTitle(w.Runtime);
        w.Host.Step();
        Assert.False(w.NightBuilt);

        var p = w.Runtime.ResolveUiPoint!(Front + "/B_NewGame")!.Value;
        w.Runtime.Input.QueuePointerMove(p);
        w.Runtime.Input.QueuePointerDown(p);
        w.Host.Step(); // the press builds everything before the title hears it
        Assert.True(rest.IsComplete);
        Assert.True(w.NightBuilt);
        w.Runtime.Input.QueuePointerUp(p);
        w.Host.Step();

        var manager = WndManager.Instance!;
        Assert.False(w.Runtime.Find(Front)!.ActiveInHierarchy);
        Assert.True(w.Runtime.Find("WindowCanvas/PlotRoot")!.ActiveInHierarchy);
        Assert.Equal(StoryContent.StoryCount, manager.plotRoot!.polt.Count);
        Assert.True(manager.cameras.Count > 1);

        manager.ToFormalGame();
        w.Host.RunFor(1f);
        Assert.True(manager.basicRoot!.SceneObject.ActiveInHierarchy);
        Assert.NotNull(CursorManager.Instance);
        Assert.DoesNotContain(w.Runtime.Logger.Entries, e => e.Level == LogLevel.Error);
    }
}
