namespace Zelvar.Game.Bridge;

/// <summary>The splash: once per run it shows the policy panel (child "policy") after three seconds.</summary>
public sealed class Splansh2024 : Behaviour
{
    private static readonly RuntimeStatic<bool> NoFirst = new(() => false);

    /// <summary>The splash has already run in this process.</summary>
    public static bool isNoFirst
    {
        get => NoFirst.Value;
        set => NoFirst.Value = value;
    }

    private static readonly RuntimeStatic<SceneObject?> Policy = new(() => null);

    protected override void Start()
    {
        Policy.Value = SceneObject.Find("policy");
        if (BridgeSettings.Current.SilenceLogAtSplash) Log.Enabled = false;
        if (isNoFirst)
        {
            SceneObject.SetActive(false);
            return;
        }
        isNoFirst = true;
        Log.Info("!isNoFirst");
        Invoke(nameof(policyShow), 3f);
    }

    public void policyShow()
    {
        Log.Info("policyShow");
        SceneObject.Find("policy")?.SetActive(true);
    }

    private static readonly RuntimeStatic<long> KeysTaken = new(() => -1);

    /// <summary>The policy notice is up, or took this frame's confirm: the title's menu keys wait.</summary>
    public static bool HoldsMenuKeys(Runtime? runtime)
    {
        if (runtime == null) return false;
        if (KeysTaken.Value == runtime.Time.FrameCount) return true;
        return Policy.Value is { ActiveInHierarchy: true };
    }

    // The notice is agreed to with the confirm key or the pad's A as with a click.
    protected override void Update()
    {
        var policy = Policy.Value;
        if (policy == null || !policy.ActiveSelf || !Controls.MenuConfirm()) return;
        KeysTaken.Value = Time.frameCount;
        policy.Find("Box/B_Agree")?.GetComponent<UiButton>()?.Click();
    }
}

/// <summary>The eye-care pause panel: freezes game time and gives it back. P toggles it.</summary>
public sealed class HuYan : Behaviour
{
    private static readonly RuntimeStatic<float> SavedScale = new(() => 1f);
    private static readonly RuntimeStatic<bool> Frozen = new(() => false);

    public Key toggleKey = Key.P;

    private static float cutTimeScale
    {
        get => SavedScale.Value;
        set => SavedScale.Value = value;
    }

    private SceneObject? Panel => SceneObject.ChildCount > 0 ? SceneObject.GetChild(0) : null;

    public bool IsOpen => Panel?.ActiveSelf == true && Time.timeScale == 0f;

    /// <summary>Whether game time is held by this pause (panel or publisher request).</summary>
    public static bool Paused => Frozen.Value;

    /// <summary>While the pause menu is open, P leaves the time stop to the menu.</summary>
    public static bool KeysBlocked
    {
        get => Blocked.Value;
        set => Blocked.Value = value;
    }

    private static readonly RuntimeStatic<bool> Blocked = new(() => false);

    protected override void Update()
    {
        if (KeysBlocked) return;
        // The panel's button by the confirm key or the pad's A, as with a click.
        if (Panel?.ActiveSelf == true && Controls.MenuConfirm())
        {
            Resume();
            return;
        }
        if (toggleKey == Key.None || !GameInput.GetKeyDown(toggleKey)) return;
        if (Panel?.ActiveSelf == true) Resume();
        else 开启护眼();
    }

    public void 开启护眼()
    {
        Freeze();
        Panel?.SetActive(true);
    }

    public void 游戏暂停() => Freeze();

    public void 游戏继续() => Thaw();

    public void BackTimeScale() => Thaw();

    // A second pause while paused is the same pause: the speed saved by the first is kept, so
    // resuming brings time back instead of leaving it stopped.
    private static void Freeze()
    {
        if (!Frozen.Value)
        {
            cutTimeScale = Time.timeScale;
            Frozen.Value = true;
        }
        Time.timeScale = 0f;
        // Sounds hold where they are and go on from there.
        Zelvar.Engine.Audio.AudioSystem.Current.Paused = true;
    }

    private static void Thaw()
    {
        if (!Frozen.Value) return;
        Frozen.Value = false;
        Time.timeScale = cutTimeScale;
        Zelvar.Engine.Audio.AudioSystem.Current.Paused = false;
    }

    /// <summary>The panel's resume button: game time back, panel closed.</summary>
    public void Resume()
    {
        游戏继续();
        Panel?.SetActive(false);
    }
}
