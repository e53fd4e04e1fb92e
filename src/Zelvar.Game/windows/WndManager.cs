using Zelvar.Engine.Rendering;
using Zelvar.Game.Bridge;
using Zelvar.Game.Night;
using Zelvar.Game.Students;
using Zelvar.Game.Persistence;
using Zelvar.Game.Story;

namespace Zelvar.Game.Windows;

/// <summary>
/// Switches the game between title, story and night, and during a night between the office view and
/// the security cameras; owns the camera feed's rolling bands and noise, and sweeps the shown camera.
/// </summary>
public sealed partial class WndManager : Singleton<WndManager>
{
    public const float BaseNoise = 0.17f;
    public const float BandInterval = 0.3f;

    public PlayWnd? basicRoot;
    public CutToRoot? cutToRoot;
    public PlotRoot? plotRoot;
    public FrontWnd? frontRoot;
    public CustomRoot? customRoot;
    public OrletRoot? orletRoot;
    public ArchivesData_SO? archives;
    public SettingsWnd? settingsRoot;
    public ControlsWnd? controlsRoot;
    public PauseMenu? pauseMenu;
    public ConfirmDlg? confirmDlg;

    /// <summary>Entry 0 is the office view; 1..n the security cameras, in the order of the night window's camera buttons.</summary>
    public List<Camera> cameras = new();
    public List<float> baseAngle = new();
    public List<bool> orient = new();
    public RendererData? urd;
    public int nowCameraIndex;
    public float targetRoat;
    public float rotationY;
    public List<UnitController> students = new();
    public Material? material;
    private bool lookMysterious;
    private float timer;

    /// <summary>While positive, the camera feed shows full noise.</summary>
    public float forcedFlash;
    public int lastCamera = 1;
    public Sprite? empty;

    public static float RemainPower => Instance!.basicRoot!.RemainPower;
    public static int Day => Instance!.basicRoot!.day;
    public static int DayIndex => Day - 1;
    public static Camera NowCamera => Instance!.cameras[Instance.nowCameraIndex];
    public static bool IsBlackout() => RemainPower <= 0;

    protected override void Start()
    {
        // The published archive is the one every saving setter writes; the windows must use it too.
        archives = ArchivesData_SO.playArchive ?? archives;
        basicRoot ??= Runtime?.FindFirst<PlayWnd>(true);
        ArchivesDataBase_SO.Load();
        Tofront();
    }

    /// <summary>Goes to the title.</summary>
    public void Tofront()
    {
        frontRoot?.SetWndState(true);
        material?.SetFloat("_NoiseIntensity", BaseNoise);
        basicRoot?.SetWndState(false);
        plotRoot?.SetWndState(false);
        // Tips of a night that was left early would otherwise keep typing over the title.
        if (orletRoot != null && orletRoot.SceneObject.ActiveSelf) orletRoot.SetWndState(false);
        cutToRoot?.SceneObject.SetActive(false);
    }

    /// <summary>Goes from the title to story number <paramref name="value"/>; −1 is the archive's night.</summary>
    public void ToPlot(int value)
    {
        if (value == -1) value = archives!.outpost;
        plotRoot!.SetPlot(value - 1);
        plotRoot.SetWndState(true);
        frontRoot?.SetWndState(false);
    }

    /// <summary>Goes from the story to the night.</summary>
    public void ToFormalGame()
    {
        CursorManager.Instance?.Init();
        plotRoot?.SetWndState(false);
        cutToRoot?.SceneObject.SetActive(true);
        basicRoot?.SetWndState(true);
        // The night window numbers its night from the story just played; without one, the story says it.
        int dayIndex = basicRoot != null ? DayIndex : (plotRoot != null ? plotRoot.nowPlot : 0);
        if (dayIndex <= 4) orletRoot?.PlayPlot(dayIndex);
        for (int i = 0; i < cameras.Count; i++)
        {
            baseAngle.Add(Normalize(cameras[i].Transform.EulerAngles.Y));
            orient.Add(Rand.Range(0, 100) < 50);
        }
    }

    /// <summary>Goes from a survived night to the story of the archive's night.</summary>
    public void UnFormalGame()
    {
        plotRoot!.SetPlot(archives!.outpost - 1);
        plotRoot.SetWndState(true);
        cutToRoot?.SceneObject.SetActive(false);
        basicRoot?.SetWndState(false);
    }

    /// <summary>Shows camera <paramref name="index"/> (0 = the office view).</summary>
    public void ToCamera(int index)
    {
        var buttons = basicRoot?.btnList;
        if (nowCameraIndex > 0 && index != nowCameraIndex && buttons != null && nowCameraIndex - 1 < buttons.Count)
        {
            var old = buttons[nowCameraIndex - 1];
            old.SceneObject.GetComponent<Animator>()?.Play("Empty");
            var img = old.SceneObject.GetComponent<UiImage>();
            if (img != null) img.Color = new Color(1, 1, 1, 1);
        }
        if (index > 0)
        {
            lastCamera = index;
            if (buttons != null && index - 1 < buttons.Count) buttons[index - 1].SceneObject.GetComponent<Animator>()?.Play("Btn_MinMap");
        }
        nowCameraIndex = index;
        for (int i = 0; i < cameras.Count; i++) cameras[i].SceneObject.SetActive(i == nowCameraIndex);
        var light = CursorManager.Instance?.lightBase;
        if (light != null)
            light.Intensity = nowCameraIndex != 0 ? 1f : (basicRoot != null ? basicRoot.hour % 12 : 0) * 0.001f + 0.002f;
        if (urd != null && urd.rendererFeatures.Count > 0) urd.rendererFeatures[0].SetActive(nowCameraIndex != 0);
        if (index > 0 && index < cameras.Count) EventManager.Trigger(GameEvents.ToCamera, cameras[nowCameraIndex]);
    }

    protected override void LateUpdate()
    {
        // Back closes what lies on top and Pause opens the pause menu in play; only a key of the
        // keyboard quits from the bare title (a pad's B there does nothing).
        bool back = Controls.Pressed(GameAction.Back), pause = Controls.Pressed(GameAction.Pause);
        if (back || pause) Escape(Controls.PressedOnKeyboard(GameAction.Back) || Controls.PressedOnKeyboard(GameAction.Pause));
        if (GameInput.GetKeyDown(Key.F11) || (GameInput.GetKeyDown(Key.Enter) && SettingsWnd.AltHeld())) SettingsWnd.ToggleFullScreen();
        float dt = Time.deltaTime;
        timer += dt;
        if (forcedFlash > 0) forcedFlash -= dt;
        if (timer >= BandInterval)
        {
            timer = 0;
            int a = Rand.Range(30, 100);
            int b = Rand.Range(10, 80);
            material?.SetFloat("_Top1", a * 0.01f);
            int r1 = Rand.Range(-25, 60);
            material?.SetFloat("_Down1", a * 0.01f + r1 * 0.01f);
            material?.SetFloat("_Top2", b * 0.01f);
            int r2 = Rand.Range(-15, 50);
            material?.SetFloat("_Down2", b * 0.01f + r2 * 0.01f);
        }
        if (nowCameraIndex < 1) return;

        if (GameSettings.Current.ReducedFlashing) SoftNoise(dt);
        else if (forcedFlash > 0 && !lookMysterious)
        {
            lookMysterious = true;
            softNoise = 1f;
            material?.SetFloat("_NoiseIntensity", 1f);
        }
        else if (forcedFlash <= 0 && lookMysterious)
        {
            lookMysterious = false;
            softNoise = BaseNoise;
            material?.SetFloat("_NoiseIntensity", BaseNoise);
        }

        int i = nowCameraIndex;
        if (i >= cameras.Count || i >= orient.Count || i >= baseAngle.Count) return;
        var t = cameras[i].Transform;
        float d = orient[i] ? 1f : -1f;
        var euler = t.EulerAngles;
        rotationY = Normalize(euler.Y);
        targetRoat = baseAngle[i] + 20f * d;
        if (MathF.Abs(rotationY - targetRoat) < 6f)
        {
            orient[i] = !orient[i];
            targetRoat += 80f * d;
        }
        rotationY += (targetRoat - rotationY) * Math.Clamp(dt * 0.4f, 0f, 1f);
        t.EulerAngles = new Vector3(Normalize(euler.X), rotationY, Normalize(euler.Z));
    }

    /// <summary>The forced static with reduced flashing: a fade to this level and back, over <see cref="SoftNoiseSeconds"/> each way.</summary>
    public const float SoftNoisePeak = 0.6f, SoftNoiseSeconds = 0.5f;

    private float softNoise = BaseNoise;

    // The static fades up while forced and back down after, instead of jumping to full.
    private void SoftNoise(float dt)
    {
        lookMysterious = forcedFlash > 0;
        float target = lookMysterious ? SoftNoisePeak : BaseNoise;
        if (softNoise == target) return;
        float step = (SoftNoisePeak - BaseNoise) / SoftNoiseSeconds * dt;
        softNoise = softNoise < target ? MathF.Min(target, softNoise + step) : MathF.Max(target, softNoise - step);
        material?.SetFloat("_NoiseIntensity", softNoise);
    }

    /// <summary>
    /// Escape closes what lies on top: a question, the settings, the pause menu, the eye-rest panel,
    /// the bond archive (a bond story goes back to it), the custom night's window, the tips on screen;
    /// during a night or a story it opens the pause menu;
    /// on the bare title it quits.
    /// </summary>
    public void Escape(bool mayQuit = true)
    {
        var eyeRest = Runtime?.FindFirst<HuYan>(false);
        // A key the controls window took for itself (a new binding, a cancelled wait) closes nothing.
        if (controlsRoot != null && controlsRoot.TookInput) return;
        if (confirmDlg != null && confirmDlg.IsOpen) confirmDlg.Cancel();
        else if (controlsRoot != null && controlsRoot.IsOpen) { if (!controlsRoot.Capturing) controlsRoot.Close(); }
        else if (settingsRoot != null && settingsRoot.SceneObject.ActiveSelf) settingsRoot.Close();
        else if (pauseMenu != null && pauseMenu.IsOpen) pauseMenu.Resume();
        else if (eyeRest != null && eyeRest.IsOpen) eyeRest.Resume();
        else if (EscapeClosesWindow()) { } // the bond archive closes; a bond story goes back to it
        else if (customRoot != null && customRoot.SceneObject.ActiveSelf) customRoot.SetWndState(false);
        else if (TipsShown()) orletRoot!.SetWndState(false);
        else if (PauseMenu.InPlay(this) && pauseMenu != null) pauseMenu.Open();
        else if (mayQuit) GameRoot.OnExitGame();
    }

    // The tips count as an open panel only once their frame is on screen (they wait unseen at first).
    private bool TipsShown() => orletRoot != null && orletRoot.SceneObject.ActiveSelf && orletRoot.textFrame != null && orletRoot.textFrame.ActiveSelf;

    private static float Normalize(float degrees)
    {
        float a = degrees % 360f;
        if (a < 0) a += 360f;
        return a;
    }
}
