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

    // The player's own pauses: only the player ends them. A publisher's resume while one is up leaves
    // time stopped; the player's resume ends the publisher's pause with its own.
    [Flags]
    private enum PlayerHold { None = 0, Panel = 1, Menu = 2 }

    private static readonly RuntimeStatic<PlayerHold> Holds = new(() => PlayerHold.None);

    public void 开启护眼()
    {
        Freeze(PlayerHold.Panel);
        Panel?.SetActive(true);
    }

    /// <summary>The publisher's pause.</summary>
    public void 游戏暂停() => Freeze(PlayerHold.None);

    /// <summary>The publisher's resume: time goes on unless the player's pause menu or eye-rest panel is up.</summary>
    public void 游戏继续()
    {
        if (Holds.Value != PlayerHold.None) return;
        Thaw();
    }

    public void BackTimeScale() => 游戏继续();

    /// <summary>The pause menu opened: time stops until the menu closes.</summary>
    public void PauseForMenu() => Freeze(PlayerHold.Menu);

    /// <summary>The pause menu closed: time goes on unless the eye-rest panel is still up.</summary>
    public void ResumeFromMenu() => Release(PlayerHold.Menu);

    // A second pause while paused is the same pause: the speed saved by the first is kept, so
    // resuming brings time back instead of leaving it stopped.
    private static void Freeze(PlayerHold hold)
    {
        if (!Frozen.Value)
        {
            cutTimeScale = Time.timeScale;
            Frozen.Value = true;
        }
        Holds.Value |= hold;
        Time.timeScale = 0f;
        // Sounds hold where they are and go on from there.
        Zelvar.Engine.Audio.AudioSystem.Current.Paused = true;
    }

    private static void Release(PlayerHold hold)
    {
        Holds.Value &= ~hold;
        if (Holds.Value == PlayerHold.None) Thaw();
    }

    private static void Thaw()
    {
        if (!Frozen.Value) return;
        Frozen.Value = false;
        Holds.Value = PlayerHold.None;
        Time.timeScale = cutTimeScale;
        Zelvar.Engine.Audio.AudioSystem.Current.Paused = false;
    }

    /// <summary>The panel's resume button: panel closed, game time back (unless the pause menu is open).</summary>
    public void Resume()
    {
        Release(PlayerHold.Panel);
        Panel?.SetActive(false);
    }
}
