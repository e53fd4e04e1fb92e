using System.Text.Json.Serialization;

namespace Zelvar.Game.Map;

/// <summary>
/// The school as the map file "Map/School" describes it: rooms (axis-aligned floors), the doorways
/// between them, the security cameras in tablet order, the named area points of the students' routes,
/// the attack points in front of the office doors and the fixed spots of the night.
/// </summary>
public sealed class SchoolMap
{
    public string Name { get; set; } = "";
    public float WallThickness { get; set; } = 0.3f;
    public float WallHeight { get; set; } = 3.4f;
    /// <summary>How far a student's centre keeps from walls and door jambs.</summary>
    public float AgentRadius { get; set; } = 0.35f;
    public List<MapRoom> Rooms { get; set; } = new();
    public List<MapDoor> Doors { get; set; } = new();
    public List<MapCamera> Cameras { get; set; } = new();
    public List<MapPoint> Points { get; set; } = new();
    public List<MapPoint> AttackPoints { get; set; } = new();
    public float[] PlayPoint { get; set; } = Array.Empty<float>();
    public MapSegment JumpScare { get; set; } = new();
    public MapHolding Holding { get; set; } = new();
    public List<float[]> BossSpots { get; set; } = new();
    /// <summary>A boss stands up to this many whole metres off its spot: a random offset in [−spread, spread) on each axis.</summary>
    public int BossSpread { get; set; } = 2;

    public const string ResourcePath = "Map/School";

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        TypeInfoResolver = GameJson.Default,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>Reads and checks the map file; none (with an error line naming the file and field) when it is unusable.</summary>
    public static SchoolMap? Load(string contentRoot) => Report(Read(contentRoot));

    /// <summary>
    /// Reads and checks the map file without logging (safe on any thread): the map, or none and the
    /// error line to log (see <see cref="Report"/>).
    /// </summary>
    public static (SchoolMap? Map, string? Error) Read(string contentRoot)
    {
        var file = System.IO.Path.Combine(contentRoot, "Map", "School.json");
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, $"地图文件无法读取: {file}: {e.Message}");
        }
        return ParseQuietly(text, file);
    }

    /// <summary>Logs the error of a <see cref="Read"/>, if any, and gives its map.</summary>
    public static SchoolMap? Report((SchoolMap? Map, string? Error) read)
    {
        if (read.Error != null) Log.Error(read.Error);
        return read.Map;
    }

    public static SchoolMap? Parse(string json, string fileName) => Report(ParseQuietly(json, fileName));

    private static (SchoolMap? Map, string? Error) ParseQuietly(string json, string fileName)
    {
        SchoolMap? map;
        try
        {
            map = JsonSerializer.Deserialize(json, (System.Text.Json.Serialization.Metadata.JsonTypeInfo<SchoolMap>)JsonOptions.GetTypeInfo(typeof(SchoolMap)));
        }
        catch (JsonException e)
        {
            return (null, $"地图文件格式错误: {fileName}: {e.Message}");
        }
        if (map == null) return (null, $"地图文件为空: {fileName}");
        var problem = map.Validate();
        if (problem != null) return (null, $"地图文件内容错误: {fileName}: {problem}");
        return (map, null);
    }

    /// <summary>The first problem of the map data, naming the field, or none.</summary>
    public string? Validate()
    {
        if (Rooms.Count == 0) return "rooms: empty";
        if (WallThickness <= 0 || WallThickness > 2) return "wallThickness: must be in (0, 2]";
        if (WallHeight <= 0) return "wallHeight: must be positive";
        if (AgentRadius < 0 || AgentRadius > 1) return "agentRadius: must be in [0, 1]";
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < Rooms.Count; i++)
        {
            var r = Rooms[i];
            if (string.IsNullOrWhiteSpace(r.Name)) return $"rooms[{i}].name: missing";
            if (!names.Add(r.Name)) return $"rooms[{i}].name: duplicate '{r.Name}'";
            if (r.Rect is not { Length: 4 }) return $"rooms[{i}].rect: needs [xMin, xMax, zMin, zMax]";
            if (r.Rect[1] - r.Rect[0] <= WallThickness * 2 || r.Rect[3] - r.Rect[2] <= WallThickness * 2)
                return $"rooms[{i}].rect: too small";
        }
        for (int i = 0; i < Doors.Count; i++)
        {
            var d = Doors[i];
            var a = FindRoom(d.A);
            var b = FindRoom(d.B);
            if (a == null) return $"doors[{i}].a: no room '{d.A}'";
            if (b == null) return $"doors[{i}].b: no room '{d.B}'";
            if (d.From is not { Length: 2 } || d.To is not { Length: 2 }) return $"doors[{i}]: from/to need [x, z]";
            bool alongZ = d.From[0] == d.To[0];
            bool alongX = d.From[1] == d.To[1];
            if (alongZ == alongX) return $"doors[{i}]: must lie on one wall line";
            float line = alongZ ? d.From[0] : d.From[1];
            if (!OnEdge(a, alongZ, line) || !OnEdge(b, alongZ, line)) return $"doors[{i}]: not on the shared wall of '{d.A}' and '{d.B}'";
            if (d.Width < 0.8f + 2 * AgentRadius) return $"doors[{i}]: too narrow for a student";
        }
        if (Cameras.Count < 1) return "cameras: empty";
        for (int i = 0; i < Cameras.Count; i++)
        {
            var c = Cameras[i];
            if (c.Number != i + 1) return $"cameras[{i}].number: expected {i + 1} (tablet order)";
            if (string.IsNullOrWhiteSpace(c.Name)) return $"cameras[{i}].name: missing";
            if (c.Position is not { Length: 3 }) return $"cameras[{i}].position: needs [x, y, z]";
            var room = FindRoom(c.Room);
            if (room == null) return $"cameras[{i}].room: no room '{c.Room}'";
            if (!room.Contains(c.Position[0], c.Position[2])) return $"cameras[{i}].position: outside room '{c.Room}'";
        }
        var pointNames = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < Points.Count; i++)
        {
            var p = CheckPoint(Points[i], $"points[{i}]");
            if (p != null) return p;
            if (!pointNames.Add(Points[i].Name)) return $"points[{i}].name: duplicate '{Points[i].Name}'";
        }
        for (int i = 0; i < AttackPoints.Count; i++)
        {
            var p = CheckPoint(AttackPoints[i], $"attackPoints[{i}]");
            if (p != null) return p;
        }
        if (PlayPoint is not { Length: 3 }) return "playPoint: needs [x, y, z]";
        if (JumpScare.From is not { Length: 3 } || JumpScare.To is not { Length: 3 }) return "jumpScare: from/to need [x, y, z]";
        if (!(Holding.Step > 0)) return "holding.step: must be positive";
        if (Holding.XMax < Holding.XMin || Holding.ZMax < Holding.ZMin) return "holding: needs xMin <= xMax and zMin <= zMax";
        if (BossSpots.Count == 0) return "bossSpots: empty";
        for (int i = 0; i < BossSpots.Count; i++)
            if (BossSpots[i] is not { Length: 2 }) return $"bossSpots[{i}]: needs [x, z]";
        if (BossSpread < 0) return "bossSpread: must not be negative";
        return null;
    }

    private static string? CheckPoint(MapPoint p, string field)
    {
        if (string.IsNullOrWhiteSpace(p.Name)) return field + ".name: missing";
        if (p.Position is not { Length: 3 }) return field + ".position: needs [x, y, z]";
        if (p.Min is not { Length: 3 } || p.Max is not { Length: 3 }) return field + ".min/max: need [x, y, z]";
        for (int k = 0; k < 3; k++)
            if (p.Min[k] < 0 || p.Max[k] < 0) return field + ".min/max: must not be negative";
        return null;
    }

    private static bool OnEdge(MapRoom r, bool alongZ, float line)
        => alongZ ? (r.Rect[0] == line || r.Rect[1] == line) : (r.Rect[2] == line || r.Rect[3] == line);

    /// <summary>Where the jump-scare's student appears, inside the office.</summary>
    [JsonIgnore] public Vector3 JumpScareFrom => V3(JumpScare.From);

    /// <summary>Where the jump-scare's student walks to, right in front of the office camera.</summary>
    [JsonIgnore] public Vector3 JumpScareTo => V3(JumpScare.To);

    /// <summary>The boss spot for a running number d (the night number for the night's first boss), as (x, z); the spots repeat in file order.</summary>
    public Vector2 BossSpot(int d)
    {
        int n = BossSpots.Count;
        var s = BossSpots[((d % n) + n) % n];
        return new Vector2(s[0], s[1]);
    }

    /// <summary>How far beyond its own room a camera still sees: through a doorway and across the room behind it (a glowing sign down the hall shows from afar).</summary>
    public const float CameraViewMargin = 10f;

    /// <summary>
    /// How far a camera sees (its far plane): to the farthest corner of its room, at the floor or the
    /// ceiling, and <see cref="CameraViewMargin"/> beyond. Its walls hide the rest of the school but for a
    /// glimpse through a doorway, and what is not within reach is not drawn at all.
    /// </summary>
    public float ViewDistance(MapCamera camera)
    {
        var room = FindRoom(camera.Room);
        if (room == null || room.Rect is not { Length: 4 } || camera.Position is not { Length: 3 }) return FallbackViewDistance;
        float far = 0f;
        foreach (float x in (ReadOnlySpan<float>)[room.Rect[0], room.Rect[1]])
            foreach (float z in (ReadOnlySpan<float>)[room.Rect[2], room.Rect[3]])
                foreach (float y in (ReadOnlySpan<float>)[0f, WallHeight])
                    far = MathF.Max(far, Vector3.Distance(V3(camera.Position), new Vector3(x, y, z)));
        return far + CameraViewMargin;
    }

    /// <summary>The far plane of a camera whose room is unknown: the whole school.</summary>
    public const float FallbackViewDistance = 120f;

    public MapRoom? FindRoom(string? name)
    {
        if (name == null) return null;
        foreach (var r in Rooms)
            if (r.Name == name) return r;
        return null;
    }

    /// <summary>
    /// The walkable floor as convex polygons (clockwise seen from above, y = 0): each room's floor inside
    /// its walls, kept a student's radius off them, and one strip through every doorway. Where a doorway meets a room's edge the edge
    /// carries the doorway's end points as vertices, so neighbouring polygons always share whole edges.
    /// </summary>
    public List<Vector3[]> BuildWalkPolygons()
    {
        float h = WallThickness * 0.5f + AgentRadius;
        float r = AgentRadius;
        var result = new List<Vector3[]>(Rooms.Count + Doors.Count);
        foreach (var room in Rooms)
        {
            float x0 = room.Rect[0] + h, x1 = room.Rect[1] - h, z0 = room.Rect[2] + h, z1 = room.Rect[3] - h;
            var south = new List<float>(); // x values on the edge z = z0
            var north = new List<float>();
            var west = new List<float>();  // z values on the edge x = x0
            var east = new List<float>();
            foreach (var d in Doors)
            {
                if (d.A != room.Name && d.B != room.Name) continue;
                if (d.AlongZ)
                {
                    float zLo = Math.Min(d.From[1], d.To[1]) + r, zHi = Math.Max(d.From[1], d.To[1]) - r;
                    var list = d.From[0] == room.Rect[0] ? west : east;
                    list.Add(zLo); list.Add(zHi);
                }
                else
                {
                    float xLo = Math.Min(d.From[0], d.To[0]) + r, xHi = Math.Max(d.From[0], d.To[0]) - r;
                    var list = d.From[1] == room.Rect[2] ? south : north;
                    list.Add(xLo); list.Add(xHi);
                }
            }
            south.Sort(); north.Sort(); west.Sort(); east.Sort();
            // Walk clockwise seen from above (+y): west edge going north, north edge going east,
            // east edge going south, south edge going west.
            var poly = new List<Vector3>(8 + south.Count + north.Count + west.Count + east.Count);
            poly.Add(new Vector3(x0, 0, z0));
            foreach (var z in west) if (z > z0 && z < z1) poly.Add(new Vector3(x0, 0, z));
            poly.Add(new Vector3(x0, 0, z1));
            foreach (var x in north) if (x > x0 && x < x1) poly.Add(new Vector3(x, 0, z1));
            poly.Add(new Vector3(x1, 0, z1));
            for (int i = east.Count - 1; i >= 0; i--) if (east[i] > z0 && east[i] < z1) poly.Add(new Vector3(x1, 0, east[i]));
            poly.Add(new Vector3(x1, 0, z0));
            for (int i = south.Count - 1; i >= 0; i--) if (south[i] > x0 && south[i] < x1) poly.Add(new Vector3(south[i], 0, z0));
            result.Add(poly.ToArray());
        }
        foreach (var d in Doors)
        {
            if (d.AlongZ)
            {
                float x = d.From[0], zLo = Math.Min(d.From[1], d.To[1]) + r, zHi = Math.Max(d.From[1], d.To[1]) - r;
                result.Add(new[] { new Vector3(x - h, 0, zLo), new Vector3(x - h, 0, zHi), new Vector3(x + h, 0, zHi), new Vector3(x + h, 0, zLo) });
            }
            else
            {
                float z = d.From[1], xLo = Math.Min(d.From[0], d.To[0]) + r, xHi = Math.Max(d.From[0], d.To[0]) - r;
                result.Add(new[] { new Vector3(xLo, 0, z - h), new Vector3(xLo, 0, z + h), new Vector3(xHi, 0, z + h), new Vector3(xHi, 0, z - h) });
            }
        }
        return result;
    }

    /// <summary>The solid stretches of a room's walls: every edge minus its doorways, as (start, end) on the floor.</summary>
    public List<(Vector2 From, Vector2 To)> WallSegments(MapRoom r)
    {
        var segments = new List<(Vector2, Vector2)>();
        AddEdge(r, segments, alongZ: true, r.Rect[0], r.Rect[2], r.Rect[3]);
        AddEdge(r, segments, alongZ: true, r.Rect[1], r.Rect[2], r.Rect[3]);
        AddEdge(r, segments, alongZ: false, r.Rect[2], r.Rect[0], r.Rect[1]);
        AddEdge(r, segments, alongZ: false, r.Rect[3], r.Rect[0], r.Rect[1]);
        return segments;
    }

    private void AddEdge(MapRoom r, List<(Vector2, Vector2)> segments, bool alongZ, float line, float lo, float hi)
    {
        var gaps = new List<(float, float)>();
        foreach (var d in Doors)
        {
            if ((d.A != r.Name && d.B != r.Name) || d.AlongZ != alongZ) continue;
            if ((alongZ ? d.From[0] : d.From[1]) != line) continue;
            float a = alongZ ? d.From[1] : d.From[0], b = alongZ ? d.To[1] : d.To[0];
            gaps.Add((Math.Min(a, b), Math.Max(a, b)));
        }
        gaps.Sort((p, q) => p.Item1.CompareTo(q.Item1));
        float cursor = lo;
        foreach (var (g0, g1) in gaps)
        {
            if (g0 > cursor) segments.Add(Seg(alongZ, line, cursor, g0));
            cursor = Math.Max(cursor, g1);
        }
        if (hi > cursor) segments.Add(Seg(alongZ, line, cursor, hi));
    }

    private static (Vector2, Vector2) Seg(bool alongZ, float line, float a, float b)
        => alongZ ? (new Vector2(line, a), new Vector2(line, b)) : (new Vector2(a, line), new Vector2(b, line));

    public static Vector3 V3(float[] a) => new(a[0], a[1], a[2]);
}
