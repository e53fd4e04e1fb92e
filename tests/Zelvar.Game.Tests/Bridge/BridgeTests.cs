/*
 * Tests the path between game and publisher host: components send requests through
 * PublisherBridge, and answers come back by object and method name and are delivered on the next
 * frame. BridgeWorld supplies the runtime, a stepped host and a loopback publisher that records
 * requests. The tests therefore post an answer, step the host, and only then look at the result.
 * The rest covers the publisher's own components: event gate, reward, home button, splash and
 * pause panel. Answers from other threads are tested for reaching the right runtime.
 */
using System.Diagnostics;

namespace Zelvar.Game.Tests.Bridge;

/// <summary>A runtime with a loopback publisher host and a temporary data folder.</summary>
internal sealed class BridgeWorld : IDisposable
{
    /// <summary>
    /// The runtime comes first, because the bridge is then installed on it by setting
    /// PublisherBridge.Host. A test that wants another host, or none, replaces it afterwards.
    /// </summary>
    public BridgeWorld(float frameTime = 0.1f)
    {
        DataDir = Directory.CreateTempSubdirectory("zelvar-bridge-").FullName;
        Runtime = new Runtime(new RuntimeOptions { DataDir = DataDir, LogToConsole = false, LogToFile = false, Seed = 3 });
        Host = new HeadlessHost(Runtime, frameTime);
        PublisherBridge.Host = Loopback;
    }

    public string DataDir { get; }
    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public LoopbackPublisherHost Loopback { get; } = new();

    public void Dispose()
    {
        // The runtime goes first so that it no longer uses the folder being deleted. A folder that
        // still can't be removed is left behind and doesn't fail the test.
        Runtime.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

public class HostBridgeTests
{
    private sealed class Impostor : Behaviour
    {
        public bool Called;
        public void setEmail(string value) => Called = true; // looks like an answer, but is not declared as one
    }

    [Fact]
    public void AnswersReachOnlyDeclaredOperationsOnTheNamedObjectOnTheNextFrame()
    {
        using var w = new BridgeWorld();
        var mgr = new SceneObject("GateMgr").AddComponent<StageEventByAndMgr>();
        var impostor = new SceneObject("Fake").AddComponent<Impostor>();
        w.Host.Step();
        // Closes the gate by hand, so that an open gate later can only come from the posted
        // answer.
        mgr.isOk = false;

        PublisherBridge.PostAnswer("GateMgr", "stageSetStageEvent", "-1");
        Assert.False(mgr.isOk); // delivered on the main thread's next frame, not inside the call
        w.Host.Step();
        Assert.True(mgr.isOk);

        // Both target objects exist and are active, so the refusal rests on the method name and
        // not on a missing receiver.
        PublisherBridge.PostAnswer("Fake", "setEmail", "x");
        PublisherBridge.PostAnswer("GateMgr", "RefreshGate", "x");
        w.Host.Step();
        Assert.False(impostor.Called);
        Assert.True(w.Runtime.Logger.Contains(LogLevel.Warning, "host answer refused: setEmail"));
        Assert.True(w.Runtime.Logger.Contains(LogLevel.Warning, "host answer refused: RefreshGate"));
    }

    /// <summary>Posts an answer on a thread that is surely not the runtime's (waiting for it never runs it inline); its thread id.</summary>
    internal static int PostElsewhere(string how, string objectName)
    {
        // Written by the posting thread before Set and read after Wait returns, so the caller sees
        // the finished value without a lock.
        int thread = 0;
        using var posted = new ManualResetEventSlim();
        void Post()
        {
            thread = Environment.CurrentManagedThreadId;
            PublisherBridge.PostAnswer(objectName, "stageSetStageEvent", "-1");
            posted.Set();
        }
        // An unknown "how" posts nothing and ends in the failed wait below after ten seconds.
        switch (how)
        {
            case "pool":
                _ = Task.Run(Post);
                break;
            case "own thread":
                new Thread(Post) { IsBackground = true }.Start();
                break;
            case "pool, no context":
                // A host's native callback thread: nothing of the game's context flows into it.
                using (ExecutionContext.SuppressFlow()) ThreadPool.UnsafeQueueUserWorkItem(_ => Post(), null);
                break;
        }
        Assert.True(posted.Wait(TimeSpan.FromSeconds(10)), "the answer was never posted");
        return thread;
    }

    [Theory]
    [InlineData("pool")]
    [InlineData("own thread")]
    public void AnAnswerPostedFromAnotherThreadReachesTheRuntimeTheBridgeIsInstalledOn(string how)
    {
        using var w = new BridgeWorld();
        var mgr = new SceneObject("GateMgr").AddComponent<StageEventByAndMgr>();
        w.Host.Step();
        mgr.isOk = false;
        // Task.Run and a new Thread both carry the caller's execution context along, unlike the
        // "pool, no context" way. The id check proves that the post really happened on another
        // thread.
        Assert.NotEqual(Environment.CurrentManagedThreadId, PostElsewhere(how, "GateMgr"));
        w.Host.Step();
        Assert.True(mgr.isOk, "the answer never reached the runtime");
    }

    [Fact]
    public void AnswersFromPoolThreadsOfTwoRuntimesSideBySideEachReachTheirOwn()
    {
        using var start = new Barrier(2);
        // Runs one complete world on its own thread and returns the problem as text, or null if
        // all went well, so that the test thread can assert on it after joining.
        string? Night(string name)
        {
            using var w = new BridgeWorld();
            var mgr = new SceneObject(name).AddComponent<StageEventByAndMgr>();
            w.Host.Step();
            mgr.isOk = false;
            start.SignalAndWait(TimeSpan.FromSeconds(10)); // both bridges installed before either posts
            PostElsewhere("pool", name);
            w.Host.Step();
            if (!mgr.isOk) return $"{name}: its answer did not arrive";
            // An answer naming an object this runtime doesn't have is logged with this warning, so
            // GateB's answer landing in GateA's runtime would show up here.
            return w.Runtime.Logger.Contains(LogLevel.Warning, "no active object named") ? $"{name}: the other's answer arrived here" : null;
        }
        string? a = null, b = null;
        var ta = new Thread(() => a = Night("GateA"));
        var tb = new Thread(() => b = Night("GateB"));
        ta.Start();
        tb.Start();
        // Joining before reading a and b makes sure that both threads have written them.
        Assert.True(ta.Join(TimeSpan.FromSeconds(30)) && tb.Join(TimeSpan.FromSeconds(30)));
        Assert.Null(a);
        Assert.Null(b);
    }

    [Fact]
    public void WithoutAHostARequestIsLoggedAsAnErrorAndNothingThrows()
    {
        using var w = new BridgeWorld();
        PublisherBridge.Host = null;
        ADSS.Ins.ShowCustomAd();
        // Adding the component is enough to send its request, so no frame is stepped before the
        // log is checked.
        new SceneObject("gate").AddComponent<StageEventByAndMgr>();
        Assert.True(w.Runtime.Logger.Contains(LogLevel.Error, "no publisher host for request ShowAD_YS"));
        Assert.True(w.Runtime.Logger.Contains(LogLevel.Error, "no publisher host for request SetStageEvent"));
    }

    [Fact]
    public void DesktopHostAnswersMinusOneUnlessConfiguredAndNeverFakesARewardVideo()
    {
        using var w = new BridgeWorld();
        PublisherBridge.Host = new DesktopPublisherHost(new Dictionary<string, string> { ["SetStageEvent"] = "1" });
        var mgr = new SceneObject("Mgr").AddComponent<StageEventByAndMgr>();
        // Opened by hand first, so the closed gate below must come from the configured answer.
        mgr.isOk = true;
        w.Host.Step();
        Assert.False(mgr.isOk); // configured answer "1" closes the gate
        Assert.True(w.Runtime.Logger.Contains(LogLevel.Info, "host request SetStageEvent(Mgr, stageSetStageEvent, -1)"));

        var ad = new SceneObject("shop").AddComponent<ShowAD>();
        ad.Show_JL();
        w.Host.Run(3);
        // The desktop host has no video to show, so the reward request must pay nothing, even
        // after some frames.
        Assert.Equal(0, App.Prefs.GetInt(ShowAD.CashKey));
    }

    [Fact]
    public void EventGateRunsEveryGatedListOnceOnMinusOneAndNothingOtherwise()
    {
        using var w = new BridgeWorld();
        int a = 0, b = 0;
        var mgrObj = new SceneObject("StageMgr");
        var mgr = mgrObj.AddComponent<StageEventByAndMgr>();
        var g1 = new SceneObject("g1").AddComponent<StageEventByAnd>();
        g1.ue.Add(() => a++);
        var g2 = new SceneObject("g2").AddComponent<StageEventByAnd>();
        g2.ue.Add(() => b++);
        // A gated object with an empty list must not stop the others from running.
        new SceneObject("g3").AddComponent<StageEventByAnd>();
        Assert.Contains(w.Loopback.Requests, r => r is { Method: "SetStageEvent", ObjectName: "StageMgr", AnswerMethod: "stageSetStageEvent", TestValue: "-1" });

        // Called directly on the component, so it acts at once. The answer below goes through the
        // bridge and needs a frame.
        mgr.stageSetStageEvent("0");
        Assert.Equal((0, 0), (a, b));
        Assert.False(mgr.isOk);

        w.Loopback.Answer("SetStageEvent", "-1");
        w.Host.Step();
        Assert.Equal((1, 1), (a, b));
        Assert.True(mgr.isOk);
        Assert.True(w.Runtime.Logger.Contains(LogLevel.Info, "StageEventByAndMgr刷新"));
    }

    [Theory]
    [InlineData("-1")]
    [InlineData("token=5f3a9c user=13800000000")]
    public void TheGateLogsThatTheHostAnsweredNotWhat(string answer)
    {
        using var w = new BridgeWorld();
        var mgr = new SceneObject("StageMgr").AddComponent<StageEventByAndMgr>();
        // Drops the lines logged while the component started, so only what the answer causes is
        // examined.
        w.Runtime.Logger.ClearCaptured();
        w.Loopback.Answer("SetStageEvent", answer);
        w.Host.Step();
        Assert.Equal(answer == "-1", mgr.isOk);
        Assert.True(w.Runtime.Logger.Contains(LogLevel.Info, "stageSetStageEvent: the host answered"));
        // The substring search is skipped for "-1", because two such characters can turn up in
        // unrelated lines. The longer answer must not appear even as part of a message.
        Assert.DoesNotContain(w.Runtime.Logger.Entries, e => e.Message == answer || (answer.Length > 2 && e.Message.Contains(answer, StringComparison.Ordinal)));
    }

    [Fact]
    public void RewardAnswerAddsFiveHundredCashEachTime()
    {
        using var w = new BridgeWorld();
        App.Prefs.SetInt(ShowAD.CashKey, 40);
        var ad = new SceneObject("shop").AddComponent<ShowAD>();
        ad.Show_JL();
        Assert.Equal("ShowAD_JL", w.Loopback.Requests[^1].Method);
        // The answer is addressed to the object named after ADSS, not to the shop that asked for
        // the video.
        PublisherBridge.PostAnswer(nameof(ADSS), "RVCallBack", "");
        w.Host.Step();
        Assert.Equal(540, App.Prefs.GetInt(ShowAD.CashKey));
        PublisherBridge.PostAnswer(nameof(ADSS), "RVCallBack", "");
        w.Host.Step();
        // Each answer adds 500 to the stored amount: 40, then 540, then 1040. The second one needs
        // no new Show_JL.
        Assert.Equal(1040, App.Prefs.GetInt(ShowAD.CashKey));
    }

    /// <summary>
    /// The requested scene is the stored level plus one, and a missing level counts as 0.
    /// </summary>
    [Theory]
    [InlineData(null, "1")]
    [InlineData(2, "3")]
    public void HomeButtonStartsTheLevelAfterTheStoredOne(int? level, string expected)
    {
        using var w = new BridgeWorld();
        if (level is int l) App.Prefs.SetInt("Level", l);
        new SceneObject("home").AddComponent<homeSrc>().开始游戏();
        Assert.Equal(expected, SceneRequests.Requested[^1]);
    }

    /// <summary>A hidden child of <paramref name="parent"/>: the panel a publisher's component shows when its time comes.</summary>
    private static SceneObject HiddenChild(SceneObject parent, string name)
    {
        // Callers create the child before adding the component, so it is already in place when the
        // component starts.
        var child = new SceneObject(name);
        child.SetParent(parent);
        child.SetActive(false);
        return child;
    }

    [Fact]
    public void SplashShowsThePolicyOnceAndASecondSplashHidesItself()
    {
        using var w = new BridgeWorld(0.25f);
        var first = new SceneObject("splash1");
        var policy = HiddenChild(first, "policy");
        first.AddComponent<Splansh2024>();
        w.Host.Run(12); // 3 s: the first frame is at 0.25 s, so the policy is due at 3.25 s
        Assert.False(policy.ActiveSelf);
        // Frame 13 falls on the due time of 3.25 s, and frame 14 leaves one frame to spare.
        w.Host.Run(2);
        Assert.True(policy.ActiveSelf);
        Assert.True(w.Runtime.Logger.Contains(LogLevel.Info, "policyShow"));

        var second = new SceneObject("splash2");
        // The first splash is still in the scene. The second one has no policy child and hides
        // itself within its first frame.
        second.AddComponent<Splansh2024>();
        w.Host.Step();
        Assert.False(second.ActiveSelf);
    }

    /// <summary>
    /// Counts waits of 0.1 s of game time. At scale 0.5 and frames of 0.1 s the clock gains 0.05 s
    /// a frame, so a step takes at least two frames, and at scale 0 none completes.
    /// </summary>
    private sealed class Ticker : Behaviour
    {
        public int Steps;
        public IEnumerator<Wait> Count()
        {
            while (true)
            {
                yield return Wait.Seconds(0.1f);
                Steps++;
            }
        }
    }

    [Fact]
    public void PausePanelFreezesGameTimeAndResumeRestoresTheSavedScale()
    {
        using var w = new BridgeWorld(0.1f);
        var pauseObj = new SceneObject("HuYan");
        var panel = HiddenChild(pauseObj, "panel");
        var pause = pauseObj.AddComponent<HuYan>();
        var ticker = new SceneObject("t").AddComponent<Ticker>();
        ticker.StartRoutine(ticker.Count());
        // A scale other than 1 tells restoring the saved value apart from simply resetting to
        // normal speed.
        Time.timeScale = 0.5f;
        w.Host.Run(4);
        w.Host.PressKey(Key.P);
        int before = ticker.Steps;
        float clock = Time.time;
        Assert.True(panel.ActiveSelf);
        Assert.Equal(0f, Time.timeScale);
        w.Host.Run(20);
        Assert.Equal(before, ticker.Steps);
        Assert.Equal(clock, Time.time, 3);

        pause.Resume();
        Assert.Equal(0.5f, Time.timeScale);
        Assert.False(panel.ActiveSelf);
        w.Host.Run(10);
        Assert.True(ticker.Steps > before);
    }

    public enum PauseWay { Panel, Request }

    /// <summary>
    /// Covers each order of the two ways to pause, since either may come while the other is in
    /// force.
    /// </summary>
    [Theory]
    [InlineData(PauseWay.Panel, PauseWay.Request)]
    [InlineData(PauseWay.Request, PauseWay.Request)]
    [InlineData(PauseWay.Request, PauseWay.Panel)]
    [InlineData(PauseWay.Panel, PauseWay.Panel)]
    public void PausingTwiceIsOnePause(PauseWay first, PauseWay second)
    {
        using var w = new BridgeWorld(0.1f);
        var pauseObj = new SceneObject("HuYan");
        HiddenChild(pauseObj, "panel");
        var pause = pauseObj.AddComponent<HuYan>();
        Time.timeScale = 0.5f;
        w.Host.Run(2);
        void Pause(PauseWay way) { if (way == PauseWay.Panel) pause.开启护眼(); else pause.游戏暂停(); }
        Pause(first);
        Pause(second);
        Assert.Equal(0f, Time.timeScale);
        // One resume must undo both pauses. If the second pause had saved the scale again, it
        // would have stored 0, and the game would stay frozen here.
        pause.Resume();
        Assert.Equal(0.5f, Time.timeScale);
        pause.游戏继续(); // a resume with nothing paused changes nothing
        Assert.Equal(0.5f, Time.timeScale);
    }
}

/// <summary>
/// An answer from a thread nothing of the game's context flows into (a host's native callback) goes to
/// the runtime the bridge was last installed on: alone, so no other test's runtime is installed meanwhile.
/// </summary>
[Collection(AloneCollection.Name)]
public class HostAnswerFromAForeignThreadTests
{
    [Fact]
    public void AnAnswerFromAThreadWithoutTheGamesContextReachesTheLastInstalledRuntime()
    {
        // The constructor installs the bridge, which makes this runtime the last one installed
        // when the answer is posted.
        using var w = new BridgeWorld();
        var mgr = new SceneObject("GateMgr").AddComponent<StageEventByAndMgr>();
        w.Host.Step();
        mgr.isOk = false;
        // Without a flowing context the posting thread can't tell which runtime it belongs to, so
        // the bridge has to fall back on the last installed one.
        Assert.NotEqual(Environment.CurrentManagedThreadId, HostBridgeTests.PostElsewhere("pool, no context", "GateMgr"));
        w.Host.Step();
        Assert.True(mgr.isOk, "the answer never reached the runtime");
    }
}
