using Zelvar.Game.Students;
using Zelvar.Game.Map;
using Zelvar.Game.Persistence;
using Zelvar.Game.Story;
using Zelvar.Game.Windows;

namespace Zelvar.Game.Night;

/// <summary>
/// The night window: the clock from 12 to 6, the power budget with its usage meter and quarter
/// indicators, the night's students, the blackout and the dawn. The tablet's operations live in the
/// other part of this class (PlayWnd.Monitor.cs).
/// </summary>
public partial class PlayWnd : WindowRoot
{
    public SceneObject? students;
    public float usageBaseSpeed = 1f;
    public float usageNow = 2f;
    public float RemainPower = 24000f;
    public SceneObject? UsageText;
    public SceneObject? UsageImage;
    public SceneObject? RemainText;
    public SceneObject? TimeNumText;
    public SceneObject? NightNumText;
    public SceneObject? RemainCostText;
    public SceneObject? RemainCostImage;
    public SceneObject? MonitoRoot;
    public SceneObject? hackerImage;
    public SceneObject? pally_plot;
    /// <summary>The HUD (clock, power, pause, tablet bar): hidden once the scare strikes.</summary>
    public SceneObject? hud;
    /// <summary>The scare's white flash (full-screen, under the bond button).</summary>
    public UiImage? scareFlash;
    public UiButton? monitoring;
    public SceneObject? iconRoot;
    public float time;
    /// <summary>The custom night's number: the sixth story's night.</summary>
    public const int CustomNight = 6;
    public int day = 1;
    public List<UiButton> btnList = new();
    /// <summary>The tablet map's fold (its button, and the key).</summary>
    public MapFold? mapFold;
    public int startPower = 24000;
    public int hour = 12;
    public Animator? costAnimator;
    public bool inCut;
    public bool radar = true;
    public List<SceneObject> energyObj = new();
    private float quarterPower = 6000f;
    private int lastIndex;

    // Every indicator the scene gave us, so a new night can show the whole budget again.
    private readonly List<SceneObject> allEnergy = new();
    // Whole 90-second steps already counted this night.
    private int hourSteps;

    public const float SecondsPerHour = 90f;

    /// <summary>Students are put down a hair below the floor; their agents stand them on the mesh.</summary>
    public const float DropHeight = -0.1f;

    /// <summary>The school the night is played in (its holding grid and boss spots place the line-up).</summary>
    public SchoolMap? map;

    /// <summary>The hour as the office reads it: 0 during 11 and 12, then 1 to 6.</summary>
    public int Hour => hour < 7 ? hour : 0;

    /// <summary>How many quarter indicators are counted as shown.</summary>
    public int ShownIndicators => lastIndex;

    protected override void FirstInitWnd()
    {
        base.FirstInitWnd();
        EventManager.Add(GameEvents.Blackout, InBlackout);
        EventManager.Add(GameEvents.GameEnd, OnGameEnd);
        for (int i = 0; i < btnList.Count; i++)
        {
            int cameraIndex = i + 1;
            btnList[i].OnClick.AddListener(() => PickCamera(cameraIndex));
        }
        var back = pally_plot?.GetComponent<UiButton>();
        back?.OnClick.AddListener(() => WndManager.Instance!.Tofront());
        Zelvar.Game.Texts.Lang.Changed += () =>
        {
            ShowClock();
            ShowNight();
        };
    }

    /// <summary>The clock: the hour the night starts at, then every hour struck ("1  AM").</summary>
    private void ShowClock()
    {
        string key = hourSteps > 0 ? "hud.clock" : hour == 11 ? "hud.clock.beforeMidnight" : "hud.clock.start";
        ShowText(TimeNumText, Zelvar.Game.Texts.Lang.Format(key, hour));
    }

    private void ShowNight() => ShowText(NightNumText, Zelvar.Game.Texts.Lang.Format("hud.night", day));

    /// <summary>Set at six: the night is over and nothing opens any more.</summary>
    private bool nightOver;

    /// <summary>True once six o'clock has struck (or the night was lost) until the next night starts.</summary>
    public bool NightOver => nightOver;

    private void OnGameEnd()
    {
        Log.Info($"night {day} survived to six with {RemainPower:0} power left");
        nightOver = true;
        StartRoutine(IngameEnd(), nameof(IngameEnd));
    }

    protected override void InitWnd()
    {
        base.InitWnd();
        RestoreIndicators();
        var plots = wndManager!.plotRoot;
        day = (plots != null ? plots.nowPlot : 0) + 1;
        Log.Info($"night {day} starts");
        RemainPower = startPower;
        inCut = false;
        nightOver = false;
        tabletFailing = false;
        radar = false;
        usageBaseSpeed = day * 0.05f + 0.8f;
        ShowText(RemainText, (int)RemainPower);
        Invoke(nameof(BaseCostPower), 1f);
        usageNow = 2f;
        RenovateUsage(0);
        hour = day == 4 ? 11 : 12;
        time = 0f;
        hourSteps = 0;
        ShowClock();
        ShowNight();
        if (pally_plot != null) pally_plot.SetActive(false);
        if (monitoring != null)
        {
            monitoring.SceneObject.SetActive(true);
            ShowToggleLive(true);
        }
        hud?.SetActive(true);
        scareFlash?.SceneObject.SetActive(false);
        ResetHackerOverlay();
        CreateStudent();
    }

    /// <summary>
    /// Indicators hidden during the last night come back: each night starts with the full set shown
    /// and counted, lowest quarter first.
    /// </summary>
    private void RestoreIndicators()
    {
        if (allEnergy.Count == 0 && energyObj.Count > 0) allEnergy.AddRange(energyObj);
        if (allEnergy.Count == 0) return;
        energyObj.Clear();
        for (int i = 0; i < allEnergy.Count; i++)
        {
            var o = allEnergy[i];
            if (o == null || o.IsDestroyed) continue;
            o.SetActive(true);
            energyObj.Add(o);
        }
        lastIndex = energyObj.Count;
    }

    /// <summary>
    /// Places the night's line-up: ordinary students on the map's holding grid, one spot after the
    /// other, bosses near the map's boss spots (the night number picks the first boss's spot).
    /// </summary>
    public void CreateStudent()
    {
        var plot = wndManager?.plotRoot?.GetPlotData();
        if (plot == null || students == null) return;
        if (map == null)
        {
            Log.Error("夜班没有地图，学生无法放置");
            return;
        }
        var lineUp = plot.students;
        // Made already when the night came through its story; a night built straight (a stage) has
        // its students' voices made now, on the warm-up thread, before they first move.
        Zelvar.Game.Audio.SoundBank.PrepareVoicesOf(plot.KindIds());
        int held = 0;
        int d = day;
        for (int i = 0; i < lineUp.Count; i++)
        {
            var template = lineUp[i];
            if (i == 0 && plot.rareStudents != null && Rand.Range(0, 10) == 0) template = plot.rareStudents;
            if (template == null) continue;
            var instance = template.Instantiate(students);
            var unit = instance.GetComponent<UnitController>();
            if (unit == null)
            {
                Log.Error($"学生模板缺少UnitController: {template.Name}");
                instance.Destroy();
                continue;
            }
            Vector3 point;
            if (unit.attribute == null || !unit.attribute.isBoss)
            {
                var spot = map.Holding.Spot(held++);
                point = new Vector3(spot.X, DropHeight, spot.Y);
            }
            else
            {
                var spot = map.BossSpot(d);
                d++;
                int dx = Rand.Range(-map.BossSpread, map.BossSpread);
                int dz = Rand.Range(-map.BossSpread, map.BossSpread);
                point = new Vector3(spot.X + dx, DropHeight, spot.Y + dz);
            }
            unit.Init(point);
        }
    }

    protected override void Update()
    {
        // Once the scare strikes the night is over: the clock stands still.
        if (CursorManager.Instance?.InScare ?? false) return;
        float dt = Time.deltaTime;
        time += dt;
        int steps = (int)(time / SecondsPerHour);
        if (steps > hourSteps)
        {
            // One hour per crossed step, even after a very long frame.
            hourSteps = steps;
            hour = hour == 12 ? 1 : hour + 1;
            Log.Info($"night {day}: {hour} o'clock after {time:0.000} s, {RemainPower:0} power left");
            var office = CursorManager.Instance;
            if (office?.lightBase != null) office.lightBase.Intensity += 0.001f;
            ShowClock();
            if (hour == 6) EventManager.Trigger(GameEvents.GameEnd);
        }
        if (hour == 6) return;
        NightKeys();
    }

    // The night's keys, by action, on release, first match only: the tablet (not while it moves),
    // else in the office view a door or a light; on the tablet the cameras.
    private void NightKeys()
    {
        // A stopped night (the pause menu, the eye-rest pause) takes no keys: they would reach the
        // office behind the menu.
        if (Time.timeScale == 0f) return;
        var manager = WndManager.Instance!;
        var office = CursorManager.Instance!;
        bool inOffice = manager.nowCameraIndex == 0;
        if (Controls.Released(GameAction.Tablet))
        {
            if (!inCut) InMonitoring();
        }
        else if (Controls.Released(GameAction.DoorLeft))
        {
            if (inOffice) office.SwitchDoor(true);
        }
        else if (Controls.Released(GameAction.DoorRight))
        {
            if (inOffice) office.SwitchDoor(false);
        }
        else if (Controls.Released(GameAction.DoorAhead))
        {
            if (inOffice && office.SideAhead is { } side) office.SwitchDoor(side == Side.Left);
        }
        else if (Controls.Released(GameAction.LightLeft))
        {
            if (inOffice) office.SwitchLightByKey(true);
        }
        else if (Controls.Released(GameAction.LightRight))
        {
            if (inOffice) office.SwitchLightByKey(false);
        }
        else if (Controls.Released(GameAction.LightAhead))
        {
            if (inOffice && office.SideAhead is { } side) office.SwitchLightByKey(side == Side.Left);
        }
        else if (!inOffice && !inCut) CameraKeys(manager);
    }

    /// <summary>Shows camera <paramref name="cameraIndex"/> (1 = camera 1) with the button's click.</summary>
    private static void PickCamera(int cameraIndex)
    {
        WndManager.Instance!.ToCamera(cameraIndex);
        AudioManaqer.Play("Click", space: 0f);
    }

    // On the tablet: a camera by its number, or the one before or after the one shown (round the map);
    // the map's fold. A folded map hides the cameras' buttons, and their keys still work.
    private void CameraKeys(WndManager manager)
    {
        if (Controls.Pressed(GameAction.MapFold) && mapFold != null && mapFold.IsActiveAndEnabled)
        {
            mapFold.Toggle();
            return;
        }
        int count = btnList.Count;
        if (count == 0) return;
        int to = -1;
        for (int i = 0; i < count && i < 8; i++)
            if (Controls.Pressed(GameAction.Camera1 + i)) { to = i; break; }
        if (to < 0 && Controls.Pressed(GameAction.NextCamera)) to = manager.nowCameraIndex % count;
        if (to < 0 && Controls.Pressed(GameAction.PreviousCamera)) to = (manager.nowCameraIndex - 2 + count) % count;
        if (to < 0 || to + 1 == manager.nowCameraIndex) return;
        if (btnList[to].IsActiveAndEnabled) btnList[to].Click();
        else if (mapFold != null && mapFold.Folded && mapFold.IsActiveAndEnabled) PickCamera(to + 1);
    }

    /// <summary>The base drain: 10 units, then again after 1 / (night factor × usage) seconds.</summary>
    public void BaseCostPower()
    {
        // The scare ends the night: nothing drains any more.
        if (CursorManager.Instance?.InScare ?? false) return;
        CostPower(10);
        // At zero power the office is dark and the chain ends here.
        if (RemainPower <= 0) return;
        Invoke(nameof(BaseCostPower), 1f / (usageBaseSpeed * usageNow));
    }

    /// <summary>Takes up to <paramref name="value"/> units of power; never below 0. <paramref name="spr"/> has no effect.</summary>
    public void CostPower(int value, Sprite? spr = null)
    {
        if (RemainPower <= 0) return;
        if (value <= 0) return;
        int taken = (int)MathF.Min(RemainPower, value);
        RemainPower -= taken;
        ShowText(RemainText, (int)RemainPower);
        int k = (int)MathF.Ceiling(RemainPower / quarterPower);
        while (lastIndex > k && energyObj.Count > 0)
        {
            var last = energyObj[energyObj.Count - 1];
            energyObj.RemoveAt(energyObj.Count - 1);
            last.SetActive(false);
            lastIndex--;
        }
        if (taken > 100)
        {
            ShowText(RemainCostText, -taken);
            costAnimator?.Play("CostPower", 0, 0f);
        }
        if (RemainPower <= 0)
        {
            CancelInvoke(nameof(BaseCostPower));
            EventManager.Trigger(GameEvents.Blackout);
        }
    }

    /// <summary>Adds to the usage level (never below 2) and refreshes the meter.</summary>
    public void RenovateUsage(int value)
    {
        usageNow = MathF.Max(usageNow + value, 2f);
        ShowText(UsageText, (int)usageNow);
        var img = UsageImage?.GetComponent<UiImage>();
        if (img != null) img.FillAmount = usageNow * 0.1f;
    }

    /// <summary>The blackout: the meter returns to its floor.</summary>
    public void InBlackout()
    {
        usageNow = 0f;
        RenovateUsage(0);
        // The dead tablet's bar goes dark with the room.
        ShowToggleLive(false);
    }

    /// <summary>The dawn: ten seconds of rising light, then progress and the next screen.</summary>
    public IEnumerator<Wait> IngameEnd()
    {
        for (int i = 0; i < 100; i++)
        {
            var office = CursorManager.Instance;
            if (office?.lightBase != null) office.lightBase.Intensity += 0.01f;
            yield return Wait.Seconds(0.1f);
        }
        var archive = WndManager.Instance!.archives!;
        if (day >= CustomNight)
        {
            // The custom night is played beside the campaign: it moves neither the night reached nor
            // the story order, and always ends on the title.
            archive.AllowCustom = true;
            WndManager.Instance!.Tofront();
            yield break;
        }
        archive.Outpost = Math.Min(archive.Outpost + 1, 5);
        ArchivesData_SO.Save(false);
        if (archive.Outpost >= 5)
        {
            archive.AllowCustom = true;
            ArchivesData_SO.Save(false);
            WndManager.Instance!.Tofront();
        }
        else
        {
            WndManager.Instance!.UnFormalGame();
        }
    }

    protected override void UnInitWnd()
    {
        base.UnInitWnd();
        startPower = 24000;
        time = 0f;
        quarterPower = 6000f;
        lastIndex = energyObj.Count;
        CancelInvoke();
        EventManager.Trigger(GameEvents.ToTitle);
        var manager = WndManager.Instance;
        manager?.students.Clear();
        DestroyChildren(students);
        DestroyChildren(iconRoot);
        if (monitoring != null) monitoring.SceneObject.SetActive(false);
    }

    private static void DestroyChildren(SceneObject? parent)
    {
        if (parent == null) return;
        for (int i = parent.ChildCount - 1; i >= 0; i--) parent.GetChild(i).Destroy();
    }

    private static void ShowText(SceneObject? target, string text)
    {
        var t = target?.GetComponent<UiText>();
        if (t != null) t.Text = text;
    }

    private static void ShowText(SceneObject? target, int number) => ShowText(target, number.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
