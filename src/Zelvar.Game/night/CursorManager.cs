using Zelvar.Game.Persistence;
using Zelvar.Game.Students;
using Zelvar.Game.Windows;

namespace Zelvar.Game.Night;

/// <summary>
/// The office controls on the office camera: looking left and right at the screen edges, the two
/// shutter doors and the two door lights (each changes the power usage), the students' questions
/// about their side of the office, and everything off at a blackout, at six and on the way out.
/// The jump-scare and the swipe code are in CursorManager.Jump.cs.
/// </summary>
public partial class CursorManager : Singleton<CursorManager>
{
    private float rotationY;
    public float rotationSmoothness = 1.5f;
    public SceneObject? Btn_lightLeft;
    public SceneObject? Btn_lightRight;
    public SceneObject? Btn_doorLeft;
    public SceneObject? Btn_doorRight;
    public SceneObject? doorLift;
    public SceneObject? doorRight;
    public Light? lightLeft;
    public Light? lightRight;
    public Light? lightRoom;
    public Light? lightBase;
    public List<Camera> list = new();
    public AudioClip? A_doorDown;
    public AudioClip? A_doorUp;
    public AudioClip? A_doorAttack;
    private RaycastHit hit;
    private Ray ray;
    private Vector2[] cheat = Array.Empty<Vector2>();
    private int cheatNum;
    private Vector2 clickPoint;
    public bool inJumpWait;
    private bool disableControlDoor;
    private bool doorState_l;
    private bool doorState_r;
    private float lightCool_l;
    private float lightCool_r;
    private UnitController? jumpStudent;

    /// <summary>Whether this night's jump-scare has begun: from then on nothing in the office answers.</summary>
    public bool InScare => jumpStudent != null;
    private Vector2[] direction = Array.Empty<Vector2>();

    public const float DoorLockSeconds = 0.5f;
    public const float DoorAnimationDone = 0.9f;
    public const float MinYaw = 150f;
    public const float MaxYaw = 210f;

    public bool LeftDoorDown => doorState_l;
    public bool RightDoorDown => doorState_r;
    /// <summary>Whether the door buttons are locked (a door moving, or the dark).</summary>
    public bool DoorButtonsLocked => disableControlDoor;
    public float LookYaw => rotationY;
    public int CheatProgress => cheatNum;

    protected override void Awake()
    {
        base.Awake();
        if (IsDestroyed) return;
        cheat = new[]
        {
            new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -1), new Vector2(0, -1),
            new Vector2(-1, 0), new Vector2(1, 0), new Vector2(-1, 0), new Vector2(1, 0),
        };
        direction = new[] { new Vector2(0, 1), new Vector2(0, -1), new Vector2(-1, 0), new Vector2(1, 0) };
    }

    protected override void Start()
    {
        EventManager.Add(GameEvents.Blackout, CloseElecApp);
        EventManager.Add(GameEvents.GameEnd, CloseElecApp);
        EventManager.Add(GameEvents.ToTitle, CloseElecApp);
    }

    /// <summary>Night start: the office camera back to its place, the room lamp on, the locks off.</summary>
    public void Init()
    {
        var anim = SceneObject.GetComponent<Animator>();
        if (anim != null) anim.Enabled = false;
        if (lightRoom != null) lightRoom.Enabled = true;
        if (lightBase != null) lightBase.Intensity = 0.002f;
        if (list.Count > 0 && list[0] != null)
        {
            var t = list[0].Transform;
            t.Rotation = OfficeCameraPose.Rotation;
            t.LocalPosition = OfficeCameraPose.LocalPosition;
            // The last night's scare leaves no red on the view.
            list[0].DarkRedGrade = 0f;
            list[0].Vignette = Zelvar.Game.Scene.OfficeBuilder.OfficeVignette;
        }
        // Read after the reset, so the first look to a side starts from where the camera now faces.
        rotationY = Transform.EulerAngles.Y;
        // A night opened by a button near the window's edge (跳过 sits top right) leaves the pointer in
        // an edge zone: the look waits until the pointer has been away from both edges once.
        edgeLookArmed = EdgeZone(GameInput.PointerPosition.X) == 0;
        inJumpWait = false;
        jumpStudent = null;
        disableControlDoor = false;
        cheatNum = 0;
        lookHeld = false;
        centring = false;
    }

    protected override void Update()
    {
        if (GameInput.PointerPressed)
        {
            clickPoint = GameInput.PointerPosition;
            var night = NightWindow;
            if (night == null || night.RemainPower <= 0 || night.hour == 6) return;
            // Clicks reach the office only while a night is played.
            if (night.SceneObject.ActiveInHierarchy) ClickOffice();
        }
        // Swipes count towards the code only while a night is shown, like clicks.
        if (GameInput.PointerReleased && NightWindow is { } shown && shown.SceneObject.ActiveInHierarchy)
            CheatingJudgment(GameInput.PointerPosition - clickPoint, true);
        Flicker(lightLeft, ref lightCool_l);
        Flicker(lightRight, ref lightCool_r);
    }

    private void ClickOffice()
    {
        var cam = SceneObject.GetComponent<Camera>();
        if (cam == null) return;
        ray = cam.ScreenPointToRay(GameInput.PointerPosition);
        if (!Physics.Raycast(ray, out hit)) return;
        var target = hit.SceneObject;
        if (target == null) return;
        if (target == Btn_doorLeft)
        {
            if (!disableControlDoor) SetDoor(true, !doorState_l, true);
        }
        else if (target == Btn_doorRight)
        {
            if (!disableControlDoor) SetDoor(false, !doorState_r, true);
        }
        if (target == Btn_lightLeft) SetLight(true, !(lightLeft?.Enabled ?? false));
        else if (target == Btn_lightRight) SetLight(false, !(lightRight?.Enabled ?? false));
    }

    /// <summary>The dim step of a door light with reduced flashing: a slight waver, held at least this long each way.</summary>
    public const float SteadyDim = 0.85f, SteadyHold = 0.4f;

    // A lit door light is bright for 0.1 to 0.5 s and dim for 0.02 to 0.1 s, over and over. With reduced
    // flashing it only wavers: down to 85 % and back, each state held 0.4 to 0.8 s.
    private static void Flicker(Light? light, ref float cool)
    {
        if (light == null || !light.Enabled) return;
        cool -= Time.deltaTime;
        if (cool > 0) return;
        if (GameSettings.Current.ReducedFlashing)
        {
            light.Intensity = light.Intensity != 1f ? 1f : SteadyDim;
            cool = Rand.Range(SteadyHold, 2f * SteadyHold);
            return;
        }
        if (light.Intensity != 1f)
        {
            light.Intensity = 1f;
            cool = Rand.Range(0.1f, 0.5f);
        }
        else
        {
            light.Intensity = 0.1f;
            cool = Rand.Range(0.02f, 0.1f);
        }
    }

    // Set while a look key or the stick turns the view; letting go turns it back to straight ahead.
    private bool lookHeld;
    private bool centring;

    /// <summary>The view is turning back to straight ahead (a look key let go, or the look-ahead key).</summary>

    /// <summary>The side the view is turned towards (a door in sight), or none while looking ahead.</summary>
    public Side? SideAhead => rotationY <= MinYaw + AheadMargin ? Side.Left : rotationY >= MaxYaw - AheadMargin ? Side.Right : null;

    /// <summary>How far short of a limit the view still counts as looking at that door.</summary>
    public const float AheadMargin = 15f;

    private bool edgeLookArmed = true;

    /// <summary>1 in the right edge zone, −1 in the left one, 0 between them.</summary>
    private static int EdgeZone(float x)
    {
        float w = App.Screen.Width;
        float zone = GameSettings.Current.EdgeZone;
        return x > (1f - zone) * w ? 1 : x < zone * w ? -1 : 0;
    }

    protected override void LateUpdate()
    {
        var settings = GameSettings.Current;
        float speed = settings.TurnFactor;
        // The look keys and the stick turn the view only while a night is shown; the pointer's edge
        // zones as always.
        var night = NightWindow;
        bool playing = night != null && night.SceneObject.ActiveInHierarchy;
        int keys = !playing ? 0 : (Controls.Held(GameAction.LookRight) ? 1 : 0) - (Controls.Held(GameAction.LookLeft) ? 1 : 0);
        float stick = playing ? Controls.LookStick() : 0f;
        if (keys != 0 || stick != 0f)
        {
            lookHeld = true;
            centring = false;
            Turn(keys != 0 ? keys > 0 : stick > 0f, keys != 0 ? speed : speed * MathF.Abs(stick));
            return;
        }
        if (lookHeld)
        {
            lookHeld = false;
            centring = true;
        }
        if (playing && Controls.Pressed(GameAction.LookCentre)) centring = true;
        // A player on the pad leaves the pointer where it lies: it does not turn the view.
        if (GameInput.LastDevice == InputDevice.Keyboard)
        {
            int zone = EdgeZone(GameInput.PointerPosition.X);
            // A night opened with the pointer in an edge zone waits until it has been away from both.
            if (!edgeLookArmed && zone == 0) edgeLookArmed = true;
            if (edgeLookArmed && zone > 0) { centring = false; Turn(true, speed); return; }
            if (edgeLookArmed && zone < 0) { centring = false; Turn(false, speed); return; }
        }
        if (centring) Centre(speed);
    }

    // One frame of turning, at the sensitivity's speed.
    private void Turn(bool add, float factor)
    {
        float keep = rotationSmoothness;
        rotationSmoothness = keep * factor;
        Rotation(add);
        rotationSmoothness = keep;
    }

    // One frame back towards straight ahead (yaw 180), easing as a turn does and stopping on it.
    private void Centre(float factor)
    {
        const float ahead = 180f;
        float t = Math.Clamp(Time.deltaTime * rotationSmoothness * factor, 0f, 1f);
        float target = rotationY > ahead ? ahead - 50f : ahead + 50f;
        float next = rotationY + (target - rotationY) * t;
        if ((rotationY - ahead) * (next - ahead) <= 0f)
        {
            next = ahead;
            centring = false;
        }
        rotationY = next;
        var e = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(e.X, rotationY, e.Z);
    }

    /// <summary>One frame of turning right (<paramref name="add"/>) or left, easing towards the limit.</summary>
    public void Rotation(bool add)
    {
        float target = add ? 230f : 130f;
        float t = Math.Clamp(Time.deltaTime * rotationSmoothness, 0f, 1f);
        rotationY = Math.Clamp(rotationY + (target - rotationY) * t, MinYaw, MaxYaw);
        var e = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(e.X, rotationY, e.Z);
    }

    /// <summary>Switches one door light; only one is ever lit. Refused silently while a kill is pending.</summary>
    public void SetLight(bool Left, bool state)
    {
        if (inJumpWait) return;
        var target = Left ? lightLeft : lightRight;
        var other = Left ? lightRight : lightLeft;
        if (target == null || target.Enabled == state) return;
        target.Enabled = state;
        var source = target.SceneObject.GetComponent<AudioSource>();
        if (source != null) source.Enabled = state;
        NightWindow?.RenovateUsage(state ? 2 : -2);
        if (state && other != null && other.Enabled) SetLight(!Left, false);
    }

    /// <summary>Moves one door down (closed) or up; see the log lines for the refusals.</summary>
    public void SetDoor(bool Left, bool down, bool force)
    {
        if (inJumpWait)
        {
            Log.Warning("等待跳杀");
            return;
        }
        if (down == (Left ? doorState_l : doorState_r))
        {
            Log.Warning("状态相同");
            return;
        }
        var door = Left ? doorLift : doorRight;
        var anim = door?.GetComponent<Animator>();
        if (!force && anim != null && anim.GetCurrentStateInfo(0).NormalizedTime < DoorAnimationDone)
        {
            Log.Warning("在动画还没结束时切换");
            return;
        }
        if (Left) doorState_l = down;
        else doorState_r = down;
        NightWindow?.RenovateUsage(down ? 3 : -3);
        EventManager.Trigger(down ? GameEvents.DoorDown : GameEvents.DoorUp, Left);
        disableControlDoor = true;
        var source = door?.GetComponent<AudioSource>();
        if (source != null)
        {
            source.Clip = down ? A_doorDown : A_doorUp;
            source.Play();
        }
        anim?.Play(down ? "Down" : "Up", 0, 0f);
        Invoke(nameof(DownDoorEnd), DoorLockSeconds);
    }

    /// <summary>
    /// A light's key: switches it as a click on its button does (one light at a time), and like a click
    /// not in the dark.
    /// </summary>
    public void SwitchLightByKey(bool Left)
    {
        var night = NightWindow;
        if (night == null || night.RemainPower <= 0 || night.hour == 6) return;
        SetLight(Left, !((Left ? lightLeft : lightRight)?.Enabled ?? false));
    }

    /// <summary>The W and E keys: toggle a door, refused while its last move is still playing.</summary>
    public void SwitchDoor(bool Left) => SetDoor(Left, !(Left ? doorState_l : doorState_r), false);

    public void DownDoorEnd() => disableControlDoor = false;

    /// <summary>Everything off: tablet shut, lamp off, sounds stopped, both lights off, both doors open.</summary>
    public void CloseElecApp()
    {
        NightWindow?.CloseMonito();
        if (lightRoom != null) lightRoom.Enabled = false;
        AudioManaqer.Stop();
        SetLight(true, false);
        SetLight(false, false);
        SetDoor(true, false, true);
        SetDoor(false, false, true);
    }

    /// <summary>True when the student stands on the asked side of the office camera; straight ahead counts as the right.</summary>
    public static bool StudentInDirection(UnitController stu, bool left)
        => (OfficeSide.Of(stu.Transform.Position.X, SideReferenceX()) == Side.Left) == left;

    // The door and the light an attacker meets; straight ahead counts as the left.
    private static bool OnRightSide(SceneObject attacker) => OfficeSide.Of(attacker.Transform.Position.X, SideReferenceX()) == Side.Right;

    // The office view (the window manager's first camera; these controls sit on it) is where the sides are told apart.
    private static float SideReferenceX()
    {
        var cameras = WndManager.Instance?.cameras;
        var office = cameras is { Count: > 0 } ? cameras[0] : null;
        return office != null ? office.Transform.Position.X : Instance!.Transform.Position.X;
    }

    /// <summary>True when <paramref name="o"/> is on the office's left (straight ahead counts as the left).</summary>
    public static bool OnLeft(SceneObject o) => !OnRightSide(o);

    /// <summary>True when the door on the attacker's side is open.</summary>
    public static bool CanKill(SceneObject attacker)
        => OnRightSide(attacker) ? !Instance!.doorState_r : !Instance!.doorState_l;

    /// <summary>True when the door light on the attacker's side is switched off.</summary>
    public static bool ReceiveLight(SceneObject attacker)
    {
        var light = OnRightSide(attacker) ? Instance!.lightRight : Instance!.lightLeft;
        return light == null || !light.Enabled;
    }

    /// <summary>A blow on a closed door: its sound on the door at the attacker's side.</summary>
    public void InAttackDoor(SceneObject attacker)
    {
        bool right = OnRightSide(attacker);
        var door = right ? doorRight : doorLift;
        var source = door?.GetComponent<AudioSource>();
        if (source == null) return;
        Captions.Say(!right, Captions.DoorBlowLeft, Captions.DoorBlowRight);
        source.Clip = A_doorAttack;
        source.Play();
    }

    private static PlayWnd? NightWindow => WndManager.Instance?.basicRoot;
}
