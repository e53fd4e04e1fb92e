/*
 * Covers the static EventManager: adding, removing and triggering handlers by event name, with or
 * without an argument, and dropping handlers whose owner has been destroyed. The bus is shared
 * static state, so each test makes a TestWorld to begin with an empty one. Recorder stands for an
 * owner outside the scene, while Office, Student and Killer are components with a lifetime of
 * their own. Office and the students write to the static Heard list, which a test must clear
 * before it relies on it.
 */
namespace Zelvar.Game.Tests.Foundation;

public class EventManagerTests
{
    /// <summary>
    /// Being no component, a Recorder is never retired by the bus: its handlers stay until they are
    /// removed or the bus is emptied.
    /// </summary>
    private sealed class Recorder
    {
        public readonly List<string> Calls = new();
        public void A() => Calls.Add("A");
        public void B() => Calls.Add("B");
        public void WithBool(bool left) => Calls.Add("bool:" + left);
    }

    [Fact]
    public void HandlersRunInRegistrationOrderAndRepeatsRunTwice()
    {
        using var w = new TestWorld();
        var r = new Recorder();
        EventManager.Add("Blackout", r.A);
        EventManager.Add("Blackout", r.B);
        EventManager.Add("Blackout", r.A);
        EventManager.Trigger("Blackout");
        Assert.Equal(new[] { "A", "B", "A" }, r.Calls);

        r.Calls.Clear();
        // Writing r.A creates a new delegate, yet it matches the stored one because delegates are
        // equal when target and method are equal. Taking off the first A instead would leave B, A.
        EventManager.Remove("Blackout", r.A); // takes off the last of the two
        EventManager.Trigger("Blackout");
        Assert.Equal(new[] { "A", "B" }, r.Calls);
    }

    [Fact]
    public void TriggeringUnknownOrEmptiedNamesDoesNothing()
    {
        using var w = new TestWorld();
        var r = new Recorder();
        EventManager.Trigger("GameEnd");
        EventManager.Trigger("DoorUp", true);
        EventManager.Add("GameEnd", r.A);
        // From here the name is known but has no handlers, which is a different case from a name
        // that was never registered.
        EventManager.Remove("GameEnd", r.A);
        EventManager.Remove("GameEnd", r.B); // never added: no change
        EventManager.Remove("NeverAdded", r.B);
        EventManager.Trigger("GameEnd");
        Assert.Empty(r.Calls);
        // Silence is part of the rule: neither a trigger without handlers nor a removal without a
        // match may write to the log.
        Assert.Empty(w.Log.Entries);
    }

    [Fact]
    public void RemovingAHandlerThatWasNeverAddedLeavesTheListAsItWas()
    {
        using var w = new TestWorld();
        var r = new Recorder();
        var other = new Recorder();
        EventManager.Add("ToTitle", r.A);
        EventManager.Add("ToTitle", r.B);
        // The method is the same but the target differs, so the delegates are unequal and r.A must
        // stay.
        EventManager.Remove("ToTitle", other.A); // same operation, another owner
        EventManager.Trigger("ToTitle");
        Assert.Equal(new[] { "A", "B" }, r.Calls);
    }

    [Fact]
    public void AnArgumentReachesEveryHandler()
    {
        using var w = new TestWorld();
        var r = new Recorder();
        EventManager.Add<bool>("DoorUp", r.WithBool);
        EventManager.Add<bool>("DoorUp", r.WithBool);
        EventManager.Trigger("DoorUp", true);
        // One Remove cancels one registration, so True is heard twice and False once.
        EventManager.Remove<bool>("DoorUp", r.WithBool);
        EventManager.Trigger("DoorUp", false);
        Assert.Equal(new[] { "bool:True", "bool:True", "bool:False" }, r.Calls);
    }

    [Fact]
    public void ChangesMadeDuringATriggerApplyFromTheNextTrigger()
    {
        using var w = new TestWorld();
        var r = new Recorder();
        // Late and First are local functions so that First can change the handler list of the
        // event while that event is being raised.
        void Late() => r.Calls.Add("late");
        void First()
        {
            r.Calls.Add("first");
            EventManager.Add("GameEnd", Late);
            EventManager.Remove("GameEnd", r.B);
        }
        EventManager.Add("GameEnd", First);
        EventManager.Add("GameEnd", r.B);
        EventManager.Trigger("GameEnd");
        // B still runs although First has just removed it, and Late stays out although it has been
        // added: a trigger works through the handlers as they stood when it began.
        Assert.Equal(new[] { "first", "B" }, r.Calls);
        r.Calls.Clear();
        // First has to go before the second trigger, or it would run again and register Late once
        // more.
        EventManager.Remove("GameEnd", First);
        EventManager.Trigger("GameEnd");
        Assert.Equal(new[] { "late" }, r.Calls);
    }

    [Fact]
    public void AKindMismatchIsLoggedAndIgnoredAndCleanFreesTheName()
    {
        using var w = new TestWorld();
        var r = new Recorder();
        // The first registration fixes the kind of the name, here without an argument. The bool
        // Add, the bool Trigger and the int Trigger that follow each log one error, which makes
        // the three.
        EventManager.Add("DoorDown", r.A);
        EventManager.Add<bool>("DoorDown", r.WithBool);
        EventManager.Trigger("DoorDown", true);
        EventManager.Trigger<int>("DoorDown", 3);
        Assert.Equal(3, w.Lines(LogLevel.Error).Count);
        EventManager.Trigger("DoorDown");
        Assert.Equal(new[] { "A" }, r.Calls);

        // Clean drops the kind along with the handlers, so the name can now be taken by a bool
        // handler. After that the plain Trigger is the mismatch and adds nothing to the calls.
        EventManager.Clean();
        r.Calls.Clear();
        EventManager.Add<bool>("DoorDown", r.WithBool);
        EventManager.Trigger("DoorDown", false);
        EventManager.Trigger("DoorDown");
        Assert.Equal(new[] { "bool:False" }, r.Calls);
    }

    [Fact]
    public void EveryRuntimeStartsWithAnEmptyBus()
    {
        var r = new Recorder();
        // This world is disposed at the end of the statement, while the recorder lives on. A
        // handler that outlived its runtime would therefore show up in r.Calls.
        using (new TestWorld()) EventManager.Add("Blackout", r.A);
        using var w = new TestWorld();
        EventManager.Trigger("Blackout");
        Assert.Empty(r.Calls);
    }

    // ---- handlers retire with their owners ----

    private static readonly List<string> Heard = new();

    /// <summary>Stays for the whole run, like the office controls.</summary>
    private sealed class Office : Behaviour
    {
        protected override void Start() => EventManager.Add("GameEnd", OnGameEnd);
        private void OnGameEnd() => Heard.Add("office");
    }

    /// <summary>A state object of a student: its handlers follow the student.</summary>
    private sealed class DoorState : IEventOwned
    {
        private readonly Student _owner;
        public DoorState(Student owner) => _owner = owner;
        /// <summary>
        /// Ties the handlers of this plain object to the student's lifetime. Without it the bus
        /// would see an owner that is no component and keep them after the student is gone.
        /// </summary>
        public Component? EventOwner => _owner;
        public void DoorUp(bool left) => Heard.Add(_owner.Name + ".door:" + left);
    }

    /// <summary>A night's student: registers its own handler and its state's handler when placed.</summary>
    private sealed class Student : Behaviour
    {
        protected override void Awake()
        {
            EventManager.Add("GameEnd", OnGameEnd);
            EventManager.Add<bool>("DoorUp", new DoorState(this).DoorUp);
        }

        private void OnGameEnd() => Heard.Add(Name + ".end");
    }

    /// <summary>
    /// All students hang under one parent, so destroying the returned object ends the whole night.
    /// They register in the order they are created.
    /// </summary>
    private static SceneObject PlaceNight(string night, int students)
    {
        var parent = new SceneObject("students-" + night);
        for (int i = 0; i < students; i++) TestWorld.Spawn<Student>(night + "s" + i, parent);
        return parent;
    }

    [Fact]
    public void HandlersOfADestroyedNightNeverRunAgainAndAreDropped()
    {
        using var w = new TestWorld();
        Heard.Clear();
        TestWorld.Spawn<Office>("office");
        var plain = new Recorder();
        EventManager.Add("GameEnd", plain.A); // an owner that is no component: kept for the run
        // Office registers in Start, which needs a step to run. Students register in Awake, so the
        // nights below can be triggered right after they are placed.
        w.Step();

        var night1 = PlaceNight("n1", 3);
        EventManager.Trigger("GameEnd");
        EventManager.Trigger("DoorUp", true);
        // The two events are raised one after the other, so all the end lines come before the door
        // lines. The plain recorder keeps its own list and does not appear here.
        Assert.Equal(new[] { "office", "n1s0.end", "n1s1.end", "n1s2.end", "n1s0.door:True", "n1s1.door:True", "n1s2.door:True" }, Heard);
        night1.Destroy();

        Heard.Clear();
        var night2 = PlaceNight("n2", 2);
        Assert.Equal(4, EventManager.HandlerCount("GameEnd")); // office, plain, two new students
        EventManager.Trigger("GameEnd");
        EventManager.Trigger("DoorUp", false);
        Assert.Equal(new[] { "office", "n2s0.end", "n2s1.end", "n2s0.door:False", "n2s1.door:False" }, Heard);
        // One call for each of the two nights: destroying night one must not touch a handler that
        // does not belong to it.
        Assert.Equal(2, plain.Calls.Count);
        // The entries of the first night must be gone from storage, not merely skipped: three of
        // GameEnd's would otherwise make this 7 instead of 4.
        Assert.Equal(4, EventManager.StoredCount("GameEnd"));
        Assert.Equal(2, EventManager.StoredCount("DoorUp"));

        // A night whose events were never raised still leaves nothing behind once a new night registers.
        night2.Destroy();
        // Nothing is raised between the Destroy and this line, so registering alone has to clear
        // out the dead entries. GameEnd then holds office, plain and the one new student.
        PlaceNight("n3", 1);
        Assert.Equal(3, EventManager.StoredCount("GameEnd"));
        Assert.Equal(1, EventManager.StoredCount("DoorUp"));
    }

    private sealed class Killer : Behaviour
    {
        public SceneObject? Victim;
        public void Kill() => Victim?.Destroy();
    }

    [Fact]
    public void AHandlerWhoseOwnerIsDestroyedByAnEarlierHandlerIsSkipped()
    {
        using var w = new TestWorld();
        Heard.Clear();
        var killer = TestWorld.Spawn<Killer>("killer");
        // The killer must register before the victim is spawned, since handlers run in
        // registration order; the other way round the victim would be heard before it dies.
        EventManager.Add("GameEnd", killer.Kill);
        var victim = TestWorld.Spawn<Student>("victim");
        killer.Victim = victim.SceneObject;
        EventManager.Trigger("GameEnd");
        Assert.True(victim.IsDestroyed);
        Assert.Empty(Heard);
        // The trigger itself drops the dead entry, with no later registration to prompt it, and
        // only the killer's remains.
        Assert.Equal(1, EventManager.StoredCount("GameEnd"));
    }
}
