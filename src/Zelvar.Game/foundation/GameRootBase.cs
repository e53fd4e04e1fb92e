namespace BaseLibrary;

/// <summary>
/// The framework's root: owns the timer and mover systems and ticks them each frame (timers first),
/// survives scene loads and loads the save archive in its creation step, before any start step.
/// Its static facades create and cancel timers and moves without holding the root.
/// </summary>
public abstract partial class GameRootBase<T> : Singleton<T> where T : GameRootBase<T>
{
    public const int MaxPlayerCount = 4;

    private static readonly RuntimeStatic<int> playerIndex = new(static () => 0);

    /// <summary>Kept for games with several players; this one never reads or writes it.</summary>
    public static int PlayerIndex
    {
        get => playerIndex.Value;
        set => playerIndex.Value = value;
    }

    private TimerSystem _timerSystem = null!;
    private MoverSystem _moverSystem = null!;

    /// <summary>The root's timers (made in its creation step).</summary>
    public TimerSystem Timers => _timerSystem;

    /// <summary>The root's moves (made in its creation step).</summary>
    public MoverSystem Movers => _moverSystem;

    protected override void Awake()
    {
        base.Awake();
        // A duplicate root has removed itself: it must not reload or republish the archive.
        if (IsDestroyed) return;
        App.Screen.FullScreen = false;
        _timerSystem = new TimerSystem();
        _moverSystem = new MoverSystem();
        SceneObject.MarkSurviveSceneLoad();
        LoadArchive();
    }

    /// <summary>
    /// Loads the save archive and publishes it. The persistence layer supplies the body (and the
    /// <c>ShowArchive</c> field) in its own part of this class.
    /// </summary>
    partial void LoadArchive();

    protected override void Update()
    {
        _timerSystem.Update();
        _moverSystem.Update();
    }

    /// <summary>Quits the application.</summary>
    public static void OnExitGame() => App.Quit();

    public static LoginTimer? CreateTimer(Action cb, float waitTime, int counter, Action? endcb) =>
        Systems()?._timerSystem.CreateTimer(cb, waitTime, counter, endcb);

    public static LoginTimer? CreateTimer(Action<int> cb, float waitTime, int counter, Action? endcb) =>
        Systems()?._timerSystem.CreateTimer(cb, waitTime, counter, endcb);

    public static void RemoveTimer(LoginTimer? cb) => Systems()?._timerSystem.RemoveTimer(cb);

    public static void ClearTimer() => Systems()?._timerSystem.Clear();

    public static void CreateMover<U>(U transform, Vector3 position, Vector3 eulerAngles, float speed, float maximum, Action<U>? callback) where U : Component =>
        Systems()?._moverSystem.CreateMover(transform, position, eulerAngles, speed, maximum, callback);

    public static void RemoveMover<U>(U transform) where U : Component => Systems()?._moverSystem.RemoveMover(transform);

    public static void ClearMover() => Systems()?._moverSystem.Clear();

    private static GameRootBase<T>? Systems()
    {
        GameRootBase<T>? root = Instance;
        if (root == null || root._timerSystem == null)
        {
            Log.Error("计时器与移动服务尚未创建：游戏根节点不存在");
            return null;
        }
        return root;
    }
}
