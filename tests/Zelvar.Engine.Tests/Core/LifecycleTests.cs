/*
 * Pins down the order in which the runtime calls a behaviour's lifecycle methods, and how objects
 * are found by path. Probe writes each call to one static list, and the tests compare that list
 * with the exact expected sequence after building, stepping, activating, disabling or destroying.
 * Tests clear the list before the part they measure, so an expected sequence covers only what
 * happened since the last clear.
 */
namespace Zelvar.Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// One list for all probes, because the order between objects matters as much as the order
        /// within one. Being static, it outlives a test, so each test that uses probes must clear
        /// it first.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Tag = "";
        protected internal override void Awake() => Calls.Add(Tag + ".awake");
        protected internal override void OnEnable() => Calls.Add(Tag + ".enable");
        protected internal override void Start() => Calls.Add(Tag + ".start");
        protected internal override void Update() => Calls.Add(Tag + ".update");
        protected internal override void LateUpdate() => Calls.Add(Tag + ".late");
        protected internal override void OnDisable() => Calls.Add(Tag + ".disable");
        protected internal override void OnDestroy() => Calls.Add(Tag + ".destroy");
    }

    private static Probe Add(SceneObject o, string tag)
    {
        // The tag is set before AddComponent, so that creation steps run by that call are already
        // logged under the right name.
        var p = new Probe { Tag = tag };
        o.AddComponent(p);
        return p;
    }

    /// <summary>One scene build: an after-creation hook named <paramref name="hook"/> and a probe object per name; nothing runs while the build is open.</summary>
    private static void Build(TestWorld w, string hook, params string[] objects)
    {
        // The handler is added for this build only: the second build in a world expects the first
        // hook not to run again, so the runtime must let go of a hook once it has run.
        w.Runtime.AfterCreation += () => Probe.Calls.Add(hook);
        w.Runtime.BeginSceneBuild();
        foreach (var name in objects) Add(new SceneObject(name), name);
        // Must be checked before EndSceneBuild, which closes the build and lets the deferred steps
        // run.
        Assert.Empty(Probe.Calls);
        w.Runtime.EndSceneBuild();
    }

    [Fact]
    public void FirstSceneRunsEveryCreationStepThenTheHookThenStarts()
    {
        using var w = new TestWorld();
        Probe.Calls.Clear();
        Build(w, "hook", "a", "b");
        w.Step();
        // Awake and enable run as a pair per object, while start, update and late update each pass
        // over all objects before the next begins.
        Assert.Equal(new[] { "a.awake", "a.enable", "b.awake", "b.enable", "hook", "a.start", "b.start", "a.update", "b.update", "a.late", "b.late" }, Probe.Calls);
    }

    [Fact]
    public void ALaterBuildInARunningSceneDefersItsOwnStepsAndRunsOnlyItsOwnHook()
    {
        using var w = new TestWorld();
        Probe.Calls.Clear();
        Build(w, "hook1", "a");
        w.Step();
        Probe.Calls.Clear();

        // A second piece, built while the first is running: its own hook, not the first one's again.
        Build(w, "hook2", "b", "c");
        w.Step();
        // Object a is already running, so it gets no creation steps or start, but it still updates
        // ahead of the newcomers.
        Assert.Equal(new[] { "b.awake", "b.enable", "c.awake", "c.enable", "hook2", "b.start", "c.start", "a.update", "b.update", "c.update", "a.late", "b.late", "c.late" }, Probe.Calls);
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsNextFrameBeforeItsFirstUpdate()
    {
        using var w = new TestWorld();
        Probe.Calls.Clear();
        var host = new SceneObject("host");
        var spawner = new Spawner();
        host.AddComponent(spawner);
        // The spawner adds its object in the middle of this step's updates: the new probe is awake
        // before the step ends but has to wait for its first update.
        w.Step();
        Assert.Contains("late.awake", Probe.Calls);
        Assert.DoesNotContain("late.update", Probe.Calls);
        Probe.Calls.Clear();
        w.Step();
        Assert.Equal(new[] { "late.start", "late.update", "late.late" }, Probe.Calls);
    }

    private sealed class Spawner : Behaviour
    {
        private bool _done;
        protected internal override void Update()
        {
            // Without this guard the second step would spawn another object, and its creation
            // calls would spoil the expected list.
            if (_done) return;
            _done = true;
            Add(new SceneObject("late"), "late");
        }
    }

    [Fact]
    public void InactiveObjectWaitsForItsCreationStepUntilActivated()
    {
        using var w = new TestWorld();
        Probe.Calls.Clear();
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c");
        // The child must be under the inactive parent before the probe is added; otherwise it
        // would be active and its creation steps would not wait.
        child.SetParent(parent);
        Add(child, "c");
        w.Step();
        Assert.Empty(Probe.Calls);
        parent.SetActive(true);
        // No step lies between activation and this check, so awake and enable run inside
        // SetActive, while start still waits for a frame.
        Assert.Equal(new[] { "c.awake", "c.enable" }, Probe.Calls);
        // The child's own flag was true throughout; only its parent held it back.
        Assert.False(parent.Find("c")!.ActiveSelf == false);
    }

    [Fact]
    public void DestroyTakesEffectAtOnceForTheWholeSubtree()
    {
        using var w = new TestWorld();
        Probe.Calls.Clear();
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.SetParent(root);
        Add(root, "r");
        Add(child, "c");
        w.Step();
        Probe.Calls.Clear();
        root.Destroy();
        Assert.True(child.IsDestroyed);
        Assert.Null(w.Runtime.Find("root"));
        // Disabling goes from parent to child, destroying from child to parent, so a parent's
        // OnDestroy runs after its children's.
        Assert.Equal(new[] { "r.disable", "c.disable", "c.destroy", "r.destroy" }, Probe.Calls);
        Probe.Calls.Clear();
        w.Step();
        Assert.Empty(Probe.Calls);
    }

    [Fact]
    public void DisablingStopsPerFrameStepsAndReenablingDoesNotStartAgain()
    {
        using var w = new TestWorld();
        Probe.Calls.Clear();
        var p = Add(new SceneObject("o"), "o");
        w.Step();
        p.Enabled = false;
        // Cleared after disabling, so the disable call is not part of what the next check sees.
        Probe.Calls.Clear();
        w.Step();
        Assert.Empty(Probe.Calls);
        p.Enabled = true;
        w.Step();
        Assert.Equal(new[] { "o.enable", "o.update", "o.late" }, Probe.Calls);
    }

    [Fact]
    public void FindByPathAndChildIndex()
    {
        using var w = new TestWorld();
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var c = new SceneObject("C");
        b.SetParent(a);
        c.SetParent(b);
        Assert.Same(c, a.Find("B/C"));
        Assert.Same(b, a.GetChild(0));
        Assert.Null(a.Find("B/X"));
        // An empty path finds nothing, not the object itself.
        Assert.Null(a.Find(""));
        // The runtime's path begins with the root's name, whereas a.Find starts below a.
        Assert.Same(c, w.Runtime.Find("A/B/C"));
        Assert.Equal("A/B/C", c.Path);
    }
}
