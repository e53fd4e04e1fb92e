using Zelvar.Game.Bridge;

namespace Zelvar.Game.Scene;

/// <summary>
/// The part of the game scene the title does not show: the school, the office and the night's
/// screens, the stories and tips, the custom night's students. The first frame shows the title as
/// soon as it can; on the second, the map file is read and the night's code made ready on a
/// background thread; a few frames later the pieces follow, one a frame. On the first frame the
/// player presses a key or the pointer, all that is left is built at once, before anything hears
/// the press, so whatever the player does first finds the whole scene. The pieces come at fixed
/// frames and on presses only, never by the clock, so a replay builds them exactly as the recorded
/// run did.
/// </summary>
public sealed class SceneRest
{
    /// <summary>The frame the background preparation starts on (the first shows the title).</summary>
    public const int PrepareFrame = 2;

    /// <summary>
    /// The frame the night is built on (the preparation has had the frames between, about two thirds
    /// of a second at 60 frames a second; the night waits for it if it is not done), then one piece a frame.
    /// </summary>
    public const int NightFrame = 40;

    private readonly Runtime _runtime;
    private readonly List<(string Name, Action Build)> _pieces = new();
    private Task? _prepared;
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
            // The map read in the background, if it was; an unusable one is reported here.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            _prepared?.GetAwaiter().GetResult();
            var map = GameContent.Current.Map;
            if (waited.ElapsedMilliseconds > 0) Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"scene: waited {waited.Elapsed.TotalMilliseconds:0} ms for the night's preparation"));
            Night = NightBuild.Attach(_runtime, windows.Manager, ears, map);
            if (Night?.Window.SceneObject.Find("HUD") is { } hud) BridgeBuilder.BuildPauseButton(hud, pause, NightUiBuilder.PauseButtonAt);
            // Last, once the school is in the scene: the students' map areas on its points.
            StudentTemplates.AttachMapAreas(Night?.School.Map);
            // The students' faces show on figures made as the night starts: on the GPU before that.
            if (Zelvar.Game.Students.RosterLoader.FaceAtlas(Zelvar.Game.Students.RosterLoader.FaceAtlasPath) is { } faces) Zelvar.Engine.Rendering.ViewsAhead.AddPicture(faces, unlit: true);
        }));
        _pieces.Add(("bond archive", () => WindowsBuilder.FillBondArchive(windows)));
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
        long frame = _runtime.Time.FrameCount;
        if (_runtime.Input.AnyPressed) CompleteNow();
        else if (frame >= NightFrame) BuildNext();
        else if (frame >= PrepareFrame) Prepare();
    }

    // Off the main thread, touching no scene: the map file read and checked, and the code that builds
    // and runs the night compiled, so the frame that builds it does not wait for the compiler.
    private void Prepare()
    {
        if (_prepared != null) return;
        var content = GameContent.Current;
        _prepared = Task.Run(() =>
        {
            content.ReadMapAhead();
            PrepareCode(PreparedNamespaces);
        });
        // Then, never waited for, what runs as the night starts and in its first frames.
        _prepared.ContinueWith(static _ => PrepareCode(NightStartNamespaces), TaskScheduler.Default);
    }

    private static readonly string[] PreparedNamespaces =
    {
        "Zelvar.Game.Scene", "Zelvar.Game.Map", "Zelvar.Game.Night", "Zelvar.Game.Students",
        "Zelvar.Engine.Rendering", "Zelvar.Engine.Navigation", "Zelvar.Engine.Physics",
    };

    // What the night's start and its first frames run besides: the windows and the story that lead in,
    // the framework under the students' state machines (BaseLibrary), the sound, texts and save, and
    // the engine's scene, agents, animation, UI and recording (the night's first frame compiled about
    // a hundred of their methods, 6-13 ms; about forty, 2-3 ms, are left: generic code made per use).
    private static readonly string[] NightStartNamespaces =
    {
        "Zelvar.Game.Windows", "Zelvar.Game.Story", "BaseLibrary", "Zelvar.Game.Audio", "Zelvar.Game.Texts",
        "Zelvar.Game.Persistence", "Zelvar.Game.Bridge", "Zelvar.Game.Content",
        "Zelvar.Engine", "Zelvar.Engine.Animation", "Zelvar.Engine.UI", "Zelvar.Engine.Hosting",
    };

    private static void PrepareCode(string[] namespaces)
    {
        try
        {
            PrepareTypes(namespaces);
        }
        catch (System.Reflection.ReflectionTypeLoadException)
        {
            // Only a head start: what is not compiled here is compiled when first called.
        }
    }

    private static void PrepareTypes(string[] namespaces)
    {
        const System.Reflection.BindingFlags All = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic
            | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.DeclaredOnly;
        foreach (var assembly in new[] { typeof(SceneRest).Assembly, typeof(Runtime).Assembly })
            foreach (var type in assembly.GetTypes())
            {
                if (type.ContainsGenericParameters || type.Namespace == null || Array.IndexOf(namespaces, type.Namespace) < 0) continue;
                foreach (var m in type.GetMethods(All)) Prepare(m);
                // Constructors too (the students' states are made as a night starts); not the type
                // initialisers, which run on first use as they always do.
                foreach (var c in type.GetConstructors(All & ~System.Reflection.BindingFlags.Static)) Prepare(c);
            }
    }

    private static void Prepare(System.Reflection.MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() == null) return;
        try
        {
            System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(m.MethodHandle);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException)
        {
            // A method the runtime will not compile ahead is compiled when first called, as usual.
        }
    }

    private void BuildNext()
    {
        var (name, build) = _pieces[_next++];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var work = FrameWork.Begin(FrameWorkKind.ScenePiece);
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
            Log.Info($"{GameScene.ProductName} {App.Version} scene built");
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
