/*
 * Checks the shipped school map and the parser that reads it. LoadMap supplies the real file,
 * while other tests hand altered or broken JSON to SchoolMap.Parse. The floor tests take the
 * polygons from BuildWalkPolygons and work in the x/z plane: Inside and PolygonAt place a point,
 * ShareEdge and Near find neighbours. SpotsOffTheFloor gathers the night's fixed positions and
 * serves both the test that expects none off the floor and the one that moves a spot off on
 * purpose, which proves that the check can fail.
 */
using Zelvar.Game.Map;

namespace Zelvar.Game.Tests.Map;

public class SchoolMapTests
{
    /// <summary>
    /// Load can return null, so the assertion stops a test here with a clear failure instead of a
    /// null reference later.
    /// </summary>
    private static SchoolMap LoadMap()
    {
        var map = SchoolMap.Load(RuntimeOptions.DefaultContentRoot());
        Assert.NotNull(map);
        return map!;
    }

    /// <summary>
    /// Works only for convex polygons listed clockwise; with the opposite winding, interior points
    /// would be rejected.
    /// </summary>
    private static bool Inside(Vector3[] poly, float x, float z)
    {
        // Clockwise seen from above: every edge has the point on its right (or on it).
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            // For the edge (0,0) to (0,10), the point (5,5) gives 0*5 - 10*5 = -50 and is inside,
            // while (-1,5) gives +10 and is outside.
            float cross = (b.X - a.X) * (z - a.Z) - (b.Z - a.Z) * (x - a.X);
            // The small allowance keeps points on an edge inside despite rounding. It applies to
            // the cross product, so it is a distance multiplied by the edge length.
            if (cross > 1e-4f) return false;
        }
        return true;
    }

    /// <summary>
    /// Returns the first match, so a point on a shared edge belongs to the lower index; -1 means no
    /// polygon holds it.
    /// </summary>
    private static int PolygonAt(List<Vector3[]> polys, float x, float z)
    {
        for (int i = 0; i < polys.Count; i++)
            if (Inside(polys[i], x, z)) return i;
        return -1;
    }

    [Fact]
    public void ShippedMapHasEnoughRoomsAndCamerasInTabletOrder()
    {
        var map = LoadMap();
        Assert.True(map.Rooms.Count >= 8);
        Assert.InRange(map.Cameras.Count, 6, 8);
        for (int i = 0; i < map.Cameras.Count; i++)
        {
            // The list order is the numbering: index 0 must carry number 1, with no gaps or
            // repeats.
            Assert.Equal(i + 1, map.Cameras[i].Number);
            Assert.False(string.IsNullOrWhiteSpace(map.Cameras[i].Name));
        }
        foreach (var kind in new[] { "classroom", "corridor", "library", "gym", "stairs", "toilets", "office" })
            Assert.Contains(map.Rooms, r => r.Kind == kind);
    }

    /// <summary>
    /// Every room a camera watches has walls and a floor of its own: two watched rooms (the three
    /// classrooms, the two wings) never share both colours, so a feed is known at a glance.
    /// </summary>
    [Fact]
    public void EveryWatchedRoomHasItsOwnWallsAndFloor()
    {
        var map = LoadMap();
        // Without Distinct, a room watched by two cameras would be compared with itself, at
        // distance 0, and fail.
        var watched = map.Cameras.Select(c => map.FindRoom(c.Room)!).Distinct().ToList();
        Assert.True(watched.Count >= 6);
        // Apart by at least this much in one channel of the wall or the floor (0–1).
        const float Apart = 0.06f;
        static float Distance(string a, string b)
        {
            var x = Zelvar.Game.Scene.Blocks.Hex(a);
            var y = Zelvar.Game.Scene.Blocks.Hex(b);
            // The largest single channel difference, not a sum: three small shifts do not add up
            // to a visible one.
            return MathF.Max(MathF.Abs(x.R - y.R), MathF.Max(MathF.Abs(x.G - y.G), MathF.Abs(x.B - y.B)));
        }
        for (int i = 0; i < watched.Count; i++)
            for (int j = i + 1; j < watched.Count; j++)
            {
                var a = watched[i];
                var b = watched[j];
                // One differing surface is enough: equal walls with floors 0.08 apart still pass
                // the 0.06 limit.
                float d = MathF.Max(Distance(a.Wall, b.Wall), Distance(a.Floor, b.Floor));
                Assert.True(d >= Apart, $"{a.Name} and {b.Name} look alike: walls {a.Wall} / {b.Wall}, floors {a.Floor} / {b.Floor}");
            }
    }

    [Fact]
    public void WalkableFloorIsOneConnectedMeshOfWholeSharedEdges()
    {
        var map = LoadMap();
        var polys = map.BuildWalkPolygons();
        var seen = new bool[polys.Count];
        var stack = new Stack<int>();
        // Flood fill from polygon 0. Whatever is still unseen when the stack runs empty cannot be
        // reached over shared edges.
        stack.Push(0);
        seen[0] = true;
        while (stack.Count > 0)
        {
            int i = stack.Pop();
            for (int j = 0; j < polys.Count; j++)
            {
                if (seen[j] || !ShareEdge(polys[i], polys[j])) continue;
                // Marked when pushed, not when popped, so a polygon with several neighbours is
                // pushed once.
                seen[j] = true;
                stack.Push(j);
            }
        }
        for (int i = 0; i < polys.Count; i++) Assert.True(seen[i], $"polygon {i} is cut off from the rest");
    }

    /// <summary>
    /// Edges must match end to end; a partial overlap does not count. An opening therefore has to
    /// appear as a full edge in the polygons on both sides of it.
    /// </summary>
    private static bool ShareEdge(Vector3[] p, Vector3[] q)
    {
        for (int i = 0; i < p.Length; i++)
        {
            var a = p[i]; var b = p[(i + 1) % p.Length];
            for (int j = 0; j < q.Length; j++)
            {
                var c = q[j]; var d = q[(j + 1) % q.Length];
                // Two polygons of the same winding run along their common edge in opposite
                // directions: (10,10) to (10,0) in one is (10,0) to (10,10) in the other. So the
                // start of one is compared with the end of the other.
                if (Near(a, d) && Near(b, c)) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The limit is on the squared distance, so 1e-6 lets points lie up to 0.001 apart.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-6f;

    /// <summary>
    /// Every fixed spot the night reads from the map, through the same members the game reads it with,
    /// that is not on the walkable floor.
    /// </summary>
    private static List<string> SpotsOffTheFloor(SchoolMap map)
    {
        var polys = map.BuildWalkPolygons();
        // The label goes into the failure text, and the moved-spot test matches on it.
        var spots = new List<(string, float, float)>();
        // The whole holding grid of the ordinary students.
        for (int i = 0; i < map.Holding.Capacity; i++)
        {
            var h = map.Holding.Spot(i);
            // Spots come as Vector2, whose Y carries the map's z.
            spots.Add(($"holding {i}", h.X, h.Y));
        }
        // Each boss spot with every random offset the night can give it.
        for (int d = 0; d < map.BossSpots.Count; d++)
        {
            var b = map.BossSpot(d);
            // The upper bound is exclusive: a spread of 2 tries -2, -1, 0 and 1 on each axis, 16
            // places per boss. For a spread of 0, Math.Max raises the bound to 1, so the spot
            // itself is still tried once.
            for (int dx = -map.BossSpread; dx < Math.Max(map.BossSpread, 1); dx++)
                for (int dz = -map.BossSpread; dz < Math.Max(map.BossSpread, 1); dz++) spots.Add(($"boss {d}", b.X + dx, b.Y + dz));
        }
        spots.Add(("jump from", map.JumpScareFrom.X, map.JumpScareFrom.Z));
        spots.Add(("jump to", map.JumpScareTo.X, map.JumpScareTo.Z));
        // Positions read as arrays are x, y, z, so indexes 0 and 2 are the floor coordinates.
        spots.Add(("play point", map.PlayPoint[0], map.PlayPoint[2]));
        foreach (var a in map.AttackPoints) spots.Add((a.Name, a.Position[0], a.Position[2]));
        foreach (var p in map.Points) spots.Add((p.Name, p.Position[0], p.Position[2]));
        var off = new List<string>();
        foreach (var (name, x, z) in spots)
            if (PolygonAt(polys, x, z) < 0) off.Add($"{name} ({x}, {z})");
        return off;
    }

    [Fact]
    public void EveryFixedSpotOfTheNightStandsOnTheFloor()
    {
        var map = LoadMap();
        var off = SpotsOffTheFloor(map);
        Assert.True(off.Count == 0, "off the walkable floor: " + string.Join(", ", off));
        // The grid holds a whole row of six and room for more rows than any line-up needs.
        Assert.Equal(6, map.Holding.PerRow);
        Assert.True(map.Holding.Capacity >= 12);
    }

    /// <summary>
    /// Each row replaces one field and names a spot that must then be reported. In the holding row
    /// the grid is widened to x = 120, and index 10 lands at 96 + 10*2 = 116.
    /// </summary>
    [Theory]
    [InlineData("bossSpots", "[[53, 45], [30, 45]]", "boss 1")]                 // a boss spot outside the school
    [InlineData("bossSpread", "6", "boss 0")]                                   // the spread carries a boss through a wall
    [InlineData("holding", "{\"xMin\": 96, \"xMax\": 120, \"zMin\": 10, \"zMax\": 20, \"step\": 2}", "holding 10")]
    [InlineData("jumpScare", "{\"from\": [100, 0, 70], \"to\": [100, 0, 76]}", "jump to")]
    [InlineData("playPoint", "[100, 0, 80]", "play point")]
    [InlineData("attackPoints", "[{\"name\": \"Attack_Left\", \"position\": [110, 0, 71.8], \"min\": [1, 0, 1], \"max\": [1, 2, 1]}]", "Attack_Left")]
    public void ASpotMovedOffTheFloorInTheMapFileIsFound(string field, string value, string expected)
    {
        var file = Path.Combine(RuntimeOptions.DefaultContentRoot(), "Map", "School.json");
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        // Only this field changes in the shipped JSON, so a reported spot comes from the new
        // value.
        json[field] = System.Text.Json.Nodes.JsonNode.Parse(value);
        var map = SchoolMap.Parse(json.ToJsonString(), "School.json");
        // Parse accepts a spot off the floor; it is SpotsOffTheFloor that finds it.
        Assert.NotNull(map);
        var off = SpotsOffTheFloor(map!);
        // The trailing space ends the label, so "boss 1" cannot match "boss 10".
        Assert.Contains(off, o => o.StartsWith(expected + " ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The grid has 6 columns and 6 rows, 2 apart. Index 35 is column 5 of row 5: x = 96 + 10 = 106
    /// and z = 10 + 10 = 20. Index 36 wraps to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 96f, 10f)]
    [InlineData(5, 106f, 10f)]   // the last of the first row
    [InlineData(6, 96f, 12f)]    // the next row starts again at the west end
    [InlineData(35, 106f, 20f)]  // the last spot of the grid
    [InlineData(36, 96f, 10f)]   // a longer line-up starts the grid over
    public void TheHoldingGridFillsRowByRow(int index, float x, float z)
    {
        var spot = LoadMap().Holding.Spot(index);
        Assert.Equal(new Vector2(x, z), spot);
    }

    /// <summary>
    /// Seven spots in a ring: 7 returns to 0 and -1 to 6. The remainder of -1 by 7 is -1 in C#, so
    /// a plain % would not serve as an index.
    /// </summary>
    [Theory]
    [InlineData(0, 53f, 45f)]
    [InlineData(1, 53f, 54f)]
    [InlineData(2, 146f, 44f)]
    [InlineData(3, 83f, 44f)]
    [InlineData(4, 123f, 40f)]
    [InlineData(5, 119f, 25f)]
    [InlineData(6, 79f, 26f)]
    [InlineData(7, 53f, 45f)]    // the spots repeat
    [InlineData(-1, 79f, 26f)]
    public void BossSpotsFollowTheRunningNumber(int d, float x, float z)
    {
        Assert.Equal(new Vector2(x, z), LoadMap().BossSpot(d));
    }

    [Fact]
    public void AttackPointsStandOutsideTheirDoorsOnTheRightSides()
    {
        var map = LoadMap();
        var left = map.AttackPoints.Single(a => a.Name == "Attack_Left");
        var right = map.AttackPoints.Single(a => a.Name == "Attack_Right");
        // Rect is ordered x low, x high, z low, z high, so indexes 1 and 0 below are the two side
        // walls in x.
        var office = map.FindRoom("Office")!;
        // The office looks towards -z, so the player's left is +x.
        Assert.True(left.Position[0] > office.Rect[1]);
        Assert.True(right.Position[0] < office.Rect[0]);
        Assert.True(office.Contains(map.JumpScare.From[0], map.JumpScare.From[2]));
        Assert.True(office.Contains(map.PlayPoint[0], map.PlayPoint[2]));
    }

    /// <summary>
    /// Each row is a start x, z and an end x, z, chosen so that the route has to hold across
    /// different parts of the school.
    /// </summary>
    [Theory]
    [InlineData(100f, 10f, 100f, 72f)]    // holding grid to the office
    [InlineData(51f, 43f, 106.2f, 71.8f)] // classroom A's boss to the left door
    [InlineData(147f, 45f, 93.8f, 71.8f)] // library's boss to the right door
    [InlineData(118f, 24f, 79f, 27f)]     // toilets to the music room
    [InlineData(100f, 70f, 100f, 72.9f)]  // the jump-scare walk
    public void TheNavigationMeshJoinsTheSchool(float x0, float z0, float x1, float z1)
    {
        using var rt = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false });
        var map = LoadMap();
        var data = new NavMeshData();
        // The polygons go into area 0, and the query below uses AllAreas, so no area filter can
        // block a route.
        foreach (var poly in map.BuildWalkPolygons()) data.AddPolygon(0, poly);
        var mesh = NavMesh.Build(data, "School");
        // One polygon per room and one per door: a doorway is its own piece of floor joining two
        // rooms.
        Assert.Equal(map.Rooms.Count + map.Doors.Count, mesh.PolygonCount);
        var path = new NavMeshPath(64);
        Assert.True(mesh.CalculatePath(new Vector3(x0, 0, z0), new Vector3(x1, 0, z1), NavMesh.AllAreas, path));
        // The status is checked as well as the return value, so a path that stops short of the
        // goal is not accepted.
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        var end = path.GetCorner(path.CornerCount - 1);
        // The last corner must be the requested end itself, not merely some nearby point on the
        // mesh.
        Assert.True(Vector3.Distance(end, new Vector3(x1, 0, z1)) < 0.01f);
    }

    /// <summary>
    /// Each row pairs a broken document with a piece of the message it must cause. For example,
    /// rooms spanning x 0 to 10 and 10 to 20 meet at x = 10, so a door drawn at x = 9 is off their
    /// shared wall; a first camera numbered 2 breaks the count from 1.
    /// </summary>
    [Theory]
    [InlineData("{\"rooms\":[]}", "rooms: empty")]
    [InlineData("{\"rooms\":[{\"name\":\"A\",\"rect\":[0,10,0,10]},{\"name\":\"A\",\"rect\":[10,20,0,10]}]}", "duplicate 'A'")]
    [InlineData("{\"rooms\":[{\"name\":\"A\",\"rect\":[0,10,0]}]}", "rooms[0].rect")]
    [InlineData("{\"rooms\":[{\"name\":\"A\",\"rect\":[0,10,0,10]}],\"doors\":[{\"a\":\"A\",\"b\":\"B\",\"from\":[10,1],\"to\":[10,3]}]}", "doors[0].b: no room 'B'")]
    [InlineData("{\"rooms\":[{\"name\":\"A\",\"rect\":[0,10,0,10]},{\"name\":\"B\",\"rect\":[10,20,0,10]}],\"doors\":[{\"a\":\"A\",\"b\":\"B\",\"from\":[9,1],\"to\":[9,3]}]}", "not on the shared wall")]
    [InlineData("{\"rooms\":[{\"name\":\"A\",\"rect\":[0,10,0,10]}],\"cameras\":[{\"number\":2,\"name\":\"c\",\"room\":\"A\",\"position\":[1,2,1]}]}", "cameras[0].number")]
    [InlineData("{\"rooms\":[{\"name\":\"A\",\"rect\":[0,10,0,10]}],\"cameras\":[{\"number\":1,\"name\":\"c\",\"room\":\"A\",\"position\":[1,2,1]}],\"playPoint\":[1,0,1],\"jumpScare\":{\"from\":[1,0,1],\"to\":[1,0,2]},\"holding\":{\"xMin\":1,\"xMax\":3,\"zMin\":1,\"zMax\":3,\"step\":0},\"bossSpots\":[[1,1]]}", "holding.step")]
    [InlineData("{\"rooms\":[{\"name\":\"A\",\"rect\":[0,10,0,10]}],\"cameras\":[{\"number\":1,\"name\":\"c\",\"room\":\"A\",\"position\":[1,2,1]}],\"playPoint\":[1,0,1],\"jumpScare\":{\"from\":[1,0,1],\"to\":[1,0,2]},\"holding\":{\"xMin\":1,\"xMax\":3,\"zMin\":1,\"zMax\":3},\"bossSpots\":[]}", "bossSpots: empty")]
    [InlineData("not json", "格式错误")]
    public void BrokenMapFilesAreRefusedWithTheField(string json, string expected)
    {
        // The runtime must exist before Parse is called, because the refusal is read from its log.
        using var rt = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false });
        Assert.Null(SchoolMap.Parse(json, "School.json"));
        // The same error entry must hold both the expected detail and the file name, so a map
        // author can find the place.
        Assert.Contains(rt.Logger.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(expected) && e.Message.Contains("School.json"));
    }

    [Fact]
    public void TheOfficeCamerasRoomHoldsTheMapsOfficeAndAnOpeningForEachOfItsDoors()
    {
        // The office view leaves out what its doorways do not show: a room or a doorway smaller than the
        // map's would hide what the player should see.
        var map = LoadMap();
        // Single also fails when the map has no office or more than one.
        var office = map.Rooms.Single(r => r.Kind == "office");
        var view = Zelvar.Game.Scene.OfficeBuilder.ViewFromOffice();
        // The view box may be larger than the room but not smaller on any side.
        Assert.True(view.Min.X <= office.Rect[0] && view.Max.X >= office.Rect[1] && view.Min.Z <= office.Rect[2] && view.Max.Z >= office.Rect[3]);
        Assert.True(view.Min.Y <= 0f && view.Max.Y >= map.WallHeight, $"the room's box spans {view.Min.Y}..{view.Max.Y}, the walls 0..{map.WallHeight}");
        var doors = map.Doors.Where(d => d.A == office.Name || d.B == office.Name).ToList();
        // With equal counts, an opening that belongs to no door makes the test fail too.
        Assert.Equal(doors.Count, view.Openings.Count);
        foreach (var d in doors)
        {
            // The checks below rely on this: a door along z has one x, taken from From[0], and a
            // range in z.
            Assert.True(d.AlongZ, "an office door not along z");
            // The ends may be listed in either order, so they are sorted before comparing.
            float z0 = MathF.Min(d.From[1], d.To[1]), z1 = MathF.Max(d.From[1], d.To[1]);
            Assert.Contains(view.Openings, o =>
            {
                var c = new[] { o.A, o.B, o.C, o.D };
                // Every corner must lie within one wall thickness of the door's x, and together
                // the corners must span at least the door's width and its open height. Using
                // minimum and maximum makes the corner order irrelevant.
                return c.All(p => MathF.Abs(p.X - d.From[0]) < map.WallThickness)
                    && c.Min(p => p.Z) <= z0 && c.Max(p => p.Z) >= z1
                    && c.Min(p => p.Y) <= 0f && c.Max(p => p.Y) >= Zelvar.Game.Scene.OfficeBuilder.DoorOpenHeight;
            });
        }
    }
}
