using Zelvar.Game.Students;
using Zelvar.Game.Windows;

namespace Zelvar.Game.Night;

/// <summary>The monitoring tablet of the night window: opening and closing, the radar and the hacker overlay.</summary>
public partial class PlayWnd
{
    public const float OpenDelay = 0.9f;
    public const float CloseDelay = 0.2f;
    public const float HackerSeconds = 5f;
    public const string IconTemplatePath = "UI/StuIcon";
    /// <summary>How long the feed shows static before a failed tablet closes.</summary>
    public const float FailureSeconds = 0.4f;

    private bool tabletFailing;

    /// <summary>The tablet has failed and is about to close.</summary>
    public bool TabletFailing => tabletFailing;

    private UiImage? MonitoringImage => monitoring?.SceneObject.GetComponent<UiImage>();

    private SceneObject? MonitoringChild => monitoring != null && monitoring.SceneObject.ChildCount > 0 ? monitoring.SceneObject.GetChild(0) : null;

    /// <summary>The tablet toggle (button and Q key): opens onto the last camera, or closes back to the office.</summary>
    public void InMonitoring()
    {
        if (!(RemainPower > 0)) return;
        // Closing stays possible; opening is refused after six and once the scare has begun.
        if (WndManager.Instance!.nowCameraIndex == 0 && !TabletCanOpen) return;
        inCut = true;
        var img = MonitoringImage;
        if (img != null) img.Color = new Color(0, 0, 0, 0);
        MonitoringChild?.SetActive(false);
        var manager = WndManager.Instance!;
        if (manager.nowCameraIndex != 0)
        {
            CloseMonito();
            RenovateUsage(-2);
            Invoke(nameof(CloseExitProtect), CloseDelay);
            AudioManaqer.Play("PadClose", space: 0f);
            AudioManaqer.Stop("Camera");
            AudioManaqer.Stop("CameraFailure");
            return;
        }
        AudioManaqer.Play("Camera", -1, true, space: 0f);
        var list = manager.students;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (s == null || s.IsDestroyed) continue;
            if (s.state == StudentState.DEADLINE || s.state == StudentState.KILL)
            {
                EventManager.Trigger(GameEvents.DeadInMonitor);
                return;
            }
        }
        manager.cutToRoot?.Play();
        AudioManaqer.Play("PadOpen", space: 0f);
        Invoke(nameof(ToMonitoring), OpenDelay);
    }

    /// <summary>Completes an opening: the monitor screen on the last camera, door lights off, usage +2.</summary>
    public void ToMonitoring()
    {
        // The power may have failed, six may have struck or the scare begun during the opening: then
        // no camera comes up.
        if (!TabletCanOpen)
        {
            MonitoringChild?.SetActive(true);
            CloseExitProtect();
            return;
        }
        var manager = WndManager.Instance!;
        MonitoRoot?.SetActive(true);
        manager.ToCamera(manager.lastCamera);
        var office = CursorManager.Instance;
        office?.SetLight(true, false);
        office?.SetLight(false, false);
        MonitoringChild?.SetActive(true);
        if (radar) RefreshRadar();
        RenovateUsage(2);
        CloseExitProtect();
    }

    /// <summary>
    /// Whether the tablet may open (or finish opening) now: not in the dark, not after six and not once
    /// the jump-scare has begun.
    /// </summary>
    public bool TabletCanOpen => RemainPower > 0 && !nightOver && !(CursorManager.Instance?.InScare ?? false);

    /// <summary>
    /// Someone inside the office is done waiting while the player watches a camera: the feed breaks
    /// up into static with the failure sound, and the tablet closes a moment later; the toggle is
    /// refused meanwhile. Nobody can hide behind the cameras until six.
    /// </summary>
    public void CameraFailure()
    {
        var manager = WndManager.Instance;
        if (tabletFailing || manager == null || manager.nowCameraIndex == 0) return;
        tabletFailing = true;
        inCut = true;
        var img = MonitoringImage;
        if (img != null) img.Color = new Color(0, 0, 0, 0);
        MonitoringChild?.SetActive(false);
        AudioManaqer.Stop("Camera");
        AudioManaqer.Play("CameraFailure", space: 0f);
        manager.forcedFlash = MathF.Max(manager.forcedFlash, FailureSeconds);
        Invoke(nameof(CloseFailedTablet), FailureSeconds);
    }

    /// <summary>The failed tablet goes down: back in the office, usage −2, the toggle free again.</summary>
    public void CloseFailedTablet()
    {
        tabletFailing = false;
        var manager = WndManager.Instance;
        if (manager != null && manager.nowCameraIndex != 0)
        {
            CloseMonito();
            RenovateUsage(-2);
            AudioManaqer.Play("PadClose", space: 0f);
        }
        MonitoringChild?.SetActive(true);
        CloseExitProtect();
    }

    /// <summary>Back to the office view when a security camera is shown; no sound, no usage change.</summary>
    public void CloseMonito()
    {
        var manager = WndManager.Instance;
        if (manager == null || manager.nowCameraIndex == 0) return;
        manager.ToCamera(0);
        MonitoRoot?.SetActive(false);
    }

    /// <summary>
    /// Ends a transition; the toggle stays see-through while the pointer rests on it. Its label, hidden
    /// while the tablet moves, comes back whichever way the tablet went.
    /// </summary>
    public void CloseExitProtect()
    {
        MonitoringChild?.SetActive(true);
        var img = MonitoringImage;
        var rect = monitoring?.SceneObject.GetComponent<RectTransform>();
        bool over = rect != null && rect.ContainsScreenPoint(GameInput.PointerPosition);
        if (!(RemainPower > 0)) ShowToggleLive(false);
        else if (!over && img != null) img.Color = new Color(1, 1, 1, 1);
        inCut = false;
    }

    /// <summary>The toggle's bar and label in a blackout: a dead panel, not a lit one.</summary>
    public static readonly Color DeadToggle = new(0.16f, 0.19f, 0.17f, 1f), DeadToggleLabel = new(0.22f, 0.30f, 0.25f, 1f);

    /// <summary>The toggle lit (it works) or dead (no power: the tablet cannot open).</summary>
    public void ShowToggleLive(bool live)
    {
        var img = MonitoringImage;
        if (img != null) img.Color = live ? new Color(1, 1, 1, 1) : DeadToggle;
        var label = MonitoringChild?.GetComponent<UiText>();
        if (label != null) label.Color = live ? Theme.Phosphor : DeadToggleLabel;
    }

    /// <summary>Unlocks the radar for the rest of the night and puts an icon of every student on the map.</summary>
    public void OpenRadar()
    {
        WndManager.Instance?.orletRoot?.PlayPlot(5);
        radar = true;
        var template = AssetStore.Load<SceneObject>(IconTemplatePath);
        if (template == null || iconRoot == null)
        {
            Log.Warning("雷达图标模板缺失: " + IconTemplatePath);
            return;
        }
        var list = WndManager.Instance!.students;
        for (int i = 0; i < list.Count; i++)
        {
            var unit = list[i];
            if (unit == null || unit.IsDestroyed) continue;
            var icon = template.Instantiate(iconRoot);
            icon.Transform.LocalPosition = Vector3.Zero;
            icon.Transform.LocalRotation = Quaternion.Identity;
            unit.icon = icon.GetComponent<UiImage>();
            icon.Name = unit.attribute?.name ?? icon.Name;
            icon.GetComponent<RadarIcon>()?.NameAfter(unit.attribute?.kindId ?? "");
        }
        RefreshRadar();
    }

    /// <summary>
    /// Moves each student's icon beside the marker of the camera nearest to it, with a little scatter:
    /// never over a camera's button, which stays readable and clickable.
    /// </summary>
    public void RefreshRadar()
    {
        var map = iconRoot?.Parent;
        var office = CursorManager.Instance;
        if (map == null || office == null) return;
        var list = WndManager.Instance!.students;
        for (int i = 0; i < list.Count; i++)
        {
            var unit = list[i];
            if (unit == null || unit.IsDestroyed) continue;
            int n = map.ChildCount;
            int nearest = NearestMarker(unit.Transform.Position, office.list, n);
            int rx = Rand.Range(-20, 20);
            int ry = Rand.Range(-20, 20);
            if (unit.icon == null) continue;
            var marker = map.GetChild(nearest).GetComponent<RectTransform>();
            var icon = unit.icon.SceneObject.GetComponent<RectTransform>();
            if (marker != null && icon != null) icon.LocalPosition = BesideMarker(marker.LocalPosition, rx, ry);
        }
        SpreadRadarLabels(list);
    }

    /// <summary>A radar dot's size and a camera button's on the map (canvas units).</summary>
    public static readonly Vector2 RadarDotSize = new(40f, 40f), CameraButtonSize = new(48f, 48f);

    // Where a dot may sit around its camera's button: right, left, below, above, then the corners,
    // far enough that dot and button do not touch.
    private static readonly Vector2[] BesideOffsets =
    {
        new(50f, 0f), new(-50f, 0f), new(0f, -50f), new(0f, 50f),
        new(50f, -50f), new(-50f, -50f), new(50f, 50f), new(-50f, 50f),
    };

    /// <summary>
    /// A dot's place beside the marker at <paramref name="marker"/>: the first spot around it whose dot,
    /// moved by a quarter of the scatter (<paramref name="rx"/>, <paramref name="ry"/>, −20…19), clears
    /// every camera's button and stays on the map; on a map too crowded for any, the first spot.
    /// </summary>
    public Vector3 BesideMarker(Vector3 marker, int rx, int ry)
    {
        var scatter = new Vector2(rx, ry) * 0.25f;
        var half = mapFold != null ? mapFold.openSize * 0.5f : new Vector2(float.MaxValue);
        foreach (var o in BesideOffsets)
        {
            var at = new Vector2(marker.X, marker.Y) + o + scatter;
            if (MathF.Abs(at.X) + RadarDotSize.X * 0.5f > half.X || MathF.Abs(at.Y) + RadarDotSize.Y * 0.5f > half.Y) continue;
            bool clear = true;
            for (int b = 0; b < btnList.Count && clear; b++)
            {
                var p = btnList[b].SceneObject.GetComponent<RectTransform>()!.LocalPosition;
                clear = MathF.Abs(p.X - at.X) >= (RadarDotSize.X + CameraButtonSize.X) * 0.5f
                    || MathF.Abs(p.Y - at.Y) >= (RadarDotSize.Y + CameraButtonSize.Y) * 0.5f;
            }
            if (clear) return new Vector3(at, 0f);
        }
        var first = new Vector2(marker.X, marker.Y) + BesideOffsets[0] + scatter;
        return new Vector3(first, 0f);
    }

    /// <summary>The room a radar name takes on the map (canvas units), and how far a name moves down to clear another.</summary>
    public static readonly Vector2 RadarLabelSize = new(160f, 32f);
    public static readonly Vector3 RadarLabelOffset = new(0f, -34f, 0f);

    /// <summary>
    /// Students near one camera get their dots on one spot: their names go under one another instead
    /// of over one another, so every name stays readable.
    /// </summary>
    private static void SpreadRadarLabels(List<UnitController> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var label = RadarLabel(list[i]);
            if (label == null) continue;
            label.LocalPosition = RadarLabelOffset;
            // Down one step at a time until clear of every name placed before it.
            for (int guard = 0; guard < 64; guard++)
            {
                var at = LabelCentre(label);
                bool clear = true;
                for (int j = 0; j < i && clear; j++)
                {
                    var other = RadarLabel(list[j]);
                    if (other == null) continue;
                    var d = LabelCentre(other) - at;
                    if (MathF.Abs(d.X) < RadarLabelSize.X && MathF.Abs(d.Y) < RadarLabelSize.Y) clear = false;
                }
                if (clear) break;
                label.LocalPosition -= new Vector3(0f, RadarLabelSize.Y, 0f);
            }
        }
    }

    private static RectTransform? RadarLabel(UnitController? unit)
    {
        if (unit == null || unit.IsDestroyed || unit.icon == null) return null;
        return unit.icon.SceneObject.GetComponent<RadarIcon>()?.label?.RectTransform;
    }

    /// <summary>A name's centre in the map's markers' space.</summary>
    private static Vector3 LabelCentre(RectTransform label) =>
        (label.SceneObject.Parent?.GetComponent<RectTransform>()?.LocalPosition ?? Vector3.Zero) + label.LocalPosition;

    /// <summary>
    /// The map child index of the security camera nearest on the floor to <paramref name="position"/>:
    /// cameras 1 to n − 1 are tried, ties keep the lower camera, and nothing within 999 gives 0.
    /// </summary>
    public static int NearestMarker(Vector3 position, IReadOnlyList<Camera> cameras, int mapChildCount)
    {
        int nearest = 0;
        float best = 999f;
        for (int k = 1; k < mapChildCount && k < cameras.Count; k++)
        {
            var c = cameras[k];
            if (c == null) continue;
            var p = c.Transform.Position;
            float d = MathF.Sqrt((position.X - p.X) * (position.X - p.X) + (position.Z - p.Z) * (position.Z - p.Z));
            if (d < best)
            {
                best = d;
                nearest = k - 1;
            }
        }
        return nearest;
    }

    /// <summary>A hacker's attack: the student's portrait over a black feed for five seconds.</summary>
    public void HackerAttack(UnitController unit)
    {
        if (hackerImage != null)
        {
            hackerImage.SetActive(true);
            var img = hackerImage.GetComponent<UiImage>();
            if (img != null) img.Sprite = unit.attribute?.icon3;
        }
        var room = CursorManager.Instance?.lightRoom;
        if (room != null && room.Intensity != 0f) room.Intensity = 0.05f;
        WndManager.Instance?.material?.SetColor("_Color", new Color(0, 0, 0, 1));
        Invoke(nameof(CloseHacker), HackerSeconds);
    }

    public void CloseHacker()
    {
        var room = CursorManager.Instance?.lightRoom;
        if (room != null && room.Intensity != 0f) room.Intensity = 1f;
        WndManager.Instance?.material?.SetColor("_Color", new Color(1, 1, 1, 1));
        hackerImage?.SetActive(false);
    }

    /// <summary>A night never starts under the last night's hacker overlay (its end was cancelled with the window).</summary>
    private void ResetHackerOverlay()
    {
        if (hackerImage != null && hackerImage.ActiveSelf) CloseHacker();
    }
}
