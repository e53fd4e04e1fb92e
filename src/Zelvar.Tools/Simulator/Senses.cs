namespace Zelvar.Tools.Simulator;

/// <summary>
/// The simulator's eyes and ears for a scripted player: turns the game into what the screen and
/// the speakers give (a lit doorway, a blow on a door, the HUD, the camera feed), and hands that
/// view to the player one reaction time late. It also carries out the player's presses.
/// </summary>
internal sealed class Senses : OfficeHands
{
    /// <summary>A doorway must have been lit this long before a figure in it can be made out.</summary>
    public const float SeeAfterSeconds = 0.25f;
    /// <summary>The time from seeing or hearing something to acting on it.</summary>
    public const float ReactionSeconds = 0.4f;

    private readonly WndManager _manager;
    private readonly PlayWnd _play;
    private readonly Queue<OfficeView> _pending = new();
    private OfficeView _current;
    private float _litLeftFor = -1f, _litRightFor = -1f;
    private int _blowsLeft, _blowsRight, _atDoorLeft, _atDoorRight, _stepsLeft, _stepsRight;
    private int _heard;
    private readonly Zelvar.Engine.Audio.AudioPlayLog _log;
    private float _seconds;
    private readonly List<(Vector2 From, Vector2 To)> _walls = new();
    private bool _lightRefused;
    public Senses(WndManager manager, PlayWnd play) : base(manager, play)
    {
        _manager = manager;
        _play = play;
        // The player's ears: the mixer's log of what it plays (kept from here on if nothing keeps one yet).
        _log = Zelvar.Engine.Audio.AudioSystem.Current.PlayLog ??= new Zelvar.Engine.Audio.AudioPlayLog();
        var map = AreaManager.Map;
        if (map != null)
            foreach (var room in map.Rooms)
                if (room.Rect is { Length: 4 }) _walls.AddRange(map.WallSegments(room));
    }

    /// <summary>What the player has taken in by now: the world as it was a reaction time ago.</summary>
    public OfficeView View => _current;

    /// <summary>Looks and listens after a frame, and lets through what is a reaction time old.</summary>
    public void Observe(float dt)
    {
        var office = CursorManager.Instance;
        bool litL = office?.lightLeft != null && office.lightLeft.Enabled;
        bool litR = office?.lightRight != null && office.lightRight.Enabled;
        _litLeftFor = litL ? MathF.Max(_litLeftFor, 0f) + dt : -1f;
        _litRightFor = litR ? MathF.Max(_litRightFor, 0f) + dt : -1f;
        bool seeL = _litLeftFor >= SeeAfterSeconds, seeR = _litRightFor >= SeeAfterSeconds;
        _seconds += dt;
        Listen();
        // A shut shutter hides whoever stands behind it: the lit doorway shows only the door.
        bool openL = office == null || !office.LeftDoorDown, openR = office == null || !office.RightDoorDown;
        var view = new OfficeView(
            _seconds,
            _play.day,
            _play.hour,
            (int)_play.RemainPower,
            (int)_play.usageNow,
            seeL,
            seeR,
            seeL && openL && SomeoneAtDoor(true),
            seeR && openR && SomeoneAtDoor(false),
            _blowsLeft,
            _blowsRight,
            _lightRefused,
            _manager.nowCameraIndex,
            _manager.nowCameraIndex > 0 ? FiguresOnCamera() : 0,
            _atDoorLeft,
            _atDoorRight,
            _stepsLeft,
            _stepsRight);
        _pending.Enqueue(view);
        // Frames come at a fixed rate: a reaction time is a whole number of them.
        int lag = Math.Max(1, (int)MathF.Round(ReactionSeconds / MathF.Max(dt, 1e-4f)));
        while (_pending.Count > lag) _current = _pending.Dequeue();
    }

    /// <summary>
    /// What the speakers gave since the last frame: the mixer's own log of the clips it started. Only
    /// warnings that were audible and panned tell a side; a flat sound (the scamper's run) tells none.
    /// </summary>
    private void Listen()
    {
        var plays = _log.Plays;
        for (; _heard < plays.Count; _heard++)
        {
            var p = plays[_heard];
            if (p.Role != Zelvar.Engine.Audio.AudioRole.Warning || !p.Audible || !p.HasSide) continue;
            bool left = p.OnLeft;
            if (p.Clip == "DoorHit")
            {
                if (left) _blowsLeft++; else _blowsRight++;
            }
            if (p.Clip.EndsWith("_Step_1", StringComparison.Ordinal) || p.Clip.EndsWith("_Step_2", StringComparison.Ordinal))
            {
                if (left) _stepsLeft++; else _stepsRight++;
            }
            // A breath at the doorway, a voice at the door or a blow: someone is at that door. (A flash's
            // gasp can come from anywhere in the school, so it tells only a side, not a door.)
            else if (p.Clip == "DoorHit" || p.Clip.EndsWith("_Near", StringComparison.Ordinal) || p.Clip.Contains("_Attack_", StringComparison.Ordinal))
            {
                if (left) _atDoorLeft++; else _atDoorRight++;
            }
        }
    }

    private bool SomeoneAtDoor(bool left) => SomeoneAtDoor(_manager, left);

    /// <summary>A figure standing in the area in front of that door (what its lit doorway shows).</summary>
    internal static bool SomeoneAtDoor(WndManager manager, bool left)
    {
        if (!AreaManager.isInit()) return false;
        var list = manager.students;
        var attacks = AreaManager.AttackPoint;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (s == null || !s.IsAlive || !CursorManager.StudentInDirection(s, left)) continue;
            var pos = s.Transform.Position;
            for (int a = 0; a < attacks.Count; a++)
            {
                var box = attacks[a].GetComponent<AreaPointDraw>();
                if (box != null && box.InArea(pos)) return true;
            }
        }
        return false;
    }

    /// <summary>Students in the picture of the camera shown, near enough to make out.</summary>
    private int FiguresOnCamera()
    {
        int k = _manager.nowCameraIndex;
        if (k <= 0 || k >= _manager.cameras.Count) return 0;
        var camera = _manager.cameras[k];
        var cp = camera.Transform.Position;
        int n = 0;
        var list = _manager.students;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (s == null || !s.IsAlive) continue;
            var sp = s.Transform.Position;
            if (Vector3.Distance(cp, sp) > 15f) continue;
            var delta = sp - cp;
            if (delta.LengthSquared() < 1e-10f || Vector3.Dot(camera.Transform.Forward, Vector3.Normalize(delta)) <= 0) continue;
            var v = camera.WorldToViewportPoint(sp);
            if (v.X >= 0 && v.X <= 1 && v.Y >= 0 && v.Y <= 1 && !BehindAWall(cp, sp) && StandsOutOnFeed(camera, sp, v)) n++;
        }
        return n;
    }

    /// <summary>The share of a lit surface's light the feed puts on screen: it greens the picture and lifts it by a fifth.</summary>
    private const float FeedGain = 1.05f;
    /// <summary>How light a figure's clothes are (the uniforms' dark blues and greys).</summary>
    private const float FigureAlbedo = 0.35f;
    /// <summary>A figure's body, where the light is taken: its chest.</summary>
    private const float ChestHeight = 1.1f;

    /// <summary>
    /// True when a figure at <paramref name="feet"/> shows brighter than the feed's grain (which swings
    /// a pixel by up to ±0.077): the light on the side of its body that faces each light of the camera's
    /// view (the moonlight, the room's lamp, a door light near the office), through the feed's gain and
    /// its vignette. A figure beyond the lamp's reach, in the moonlight only, is lost in the grain.
    /// </summary>
    internal static bool StandsOutOnFeed(Camera camera, Vector3 feet, Vector3 viewport)
    {
        var chest = feet + new Vector3(0f, ChestHeight, 0f);
        var a = RenderSettings.AmbientLight;
        float light = RenderSettings.AmbientIntensity * Luminance(a);
        var lights = Zelvar.Engine.Light.Active;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.Lights(camera) || l.Intensity <= 0f) continue;
            // A standing figure is seen by its sides, which take the light by its level part, and by its
            // head and shoulders, which take a light from above but show half as much of themselves.
            var toLight = l.Type == LightType.Directional ? -l.Direction : l.Transform.Position - chest;
            float len = toLight.Length();
            float facing = len < 1e-6f ? 1f : MathF.Max(MathF.Sqrt(toLight.X * toLight.X + toLight.Z * toLight.Z), 0.5f * toLight.Y) / len;
            light += l.Intensity * Luminance(l.Color) * l.Attenuation(chest) * facing;
        }
        var c = new Vector2(viewport.X - 0.5f, (viewport.Y - 0.5f) * 0.8f);
        float t = Math.Clamp((c.Length() - 0.8f) / (0.28f - 0.8f), 0f, 1f);
        float vignette = 0.3f + 0.7f * t * t * (3f - 2f * t);
        return FeedGain * FigureAlbedo * light * vignette > 0.5f * 0.9f * CameraFeed.NormalNoise;
    }

    private static float Luminance(Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;

    /// <summary>True when a wall of the school stands between the camera and the figure (seen from above).</summary>
    private bool BehindAWall(Vector3 camera, Vector3 figure)
    {
        var a = new Vector2(camera.X, camera.Z);
        var b = new Vector2(figure.X, figure.Z);
        foreach (var (p, q) in _walls)
            if (Crosses(a, b, p, q)) return true;
        return false;
    }

    /// <summary>True when segments ab and pq cross at a point inside both (touching an end does not count).</summary>
    internal static bool Crosses(Vector2 a, Vector2 b, Vector2 p, Vector2 q)
    {
        static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
        var r = b - a;
        var s = q - p;
        float d = Cross(r, s);
        if (MathF.Abs(d) < 1e-9f) return false;
        float t = Cross(p - a, s) / d;
        float u = Cross(p - a, r) / d;
        return t > 1e-4f && t < 1f - 1e-4f && u > 1e-4f && u < 1f - 1e-4f;
    }

    // ---- the hands ----

    // The office's buttons answer only in the office view, with power, before six (as a click does).
    private bool CanClick => _manager.nowCameraIndex == 0 && _play.RemainPower > 0 && _play.hour != 6;

    public override void Light(bool left, bool on)
    {
        var office = Office;
        if (office == null || !CanClick) return;
        office.SetLight(left, on);
        var light = left ? office.lightLeft : office.lightRight;
        if (on && light != null && !light.Enabled) _lightRefused = true;
    }

    public override void Door(bool left, bool closed)
    {
        var office = Office;
        if (office == null || !CanClick || office.DoorButtonsLocked) return;
        if ((left ? office.LeftDoorDown : office.RightDoorDown) == closed) return;
        office.SetDoor(left, closed, true);
    }

    public override void ToggleTablet()
    {
        if (_play.inCut || _play.hour == 6) return;
        _play.InMonitoring();
    }

    public override void PickCamera(int camera)
    {
        if (_manager.nowCameraIndex == 0 || camera < 1 || camera > CameraCount) return;
        _manager.ToCamera(camera);
    }
}
