/*
 * Checks the shipped school map, the walkable floor built from it, and the refusal of malformed
 * map JSON. Tests of the shipped map get it through LoadMap; those about the floor turn it into
 * polygons with BuildWalkPolygons. The polygons are then judged by plain geometry written here
 * (Inside, PolygonAt, ShareEdge) and by a NavMesh built from them. The geometry helpers depend on
 * one common winding order, so a change of winding in BuildWalkPolygons breaks them as well. The
 * parser test passes its own JSON and reads the errors from a Runtime's log.
 */
using Xunit;
using System.Numerics;
using Zelvar.Engine;
using Zelvar.Game.Scene;

namespace Zelvar.Game.Tests.Night;

public class SchoolMapTests
{
    /// <summary>
    /// Load may return null, so the assertion stops a test here with a plain failure instead of a
    /// null reference further on.
    /// </summary>
    private static SchoolMap LoadMap()
    {
        var map = SchoolMap.Load(RuntimeOptions.DefaultContentRoot());
        Assert.NotNull(map);
        return map!;
    }

    /// <summary>
    /// Holds only for convex polygons with the winding named below; a reversed polygon would reject
    /// its own interior.
    /// </summary>
    private static bool Inside(Vector3[] poly, float x, float z)
    {
        // Clockwise seen from above: every edge has the point on its right (or on it).
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            // For the edge (0,0) to (10,0) this is 10 * z: z = -1 gives -10 and passes, z = 1
            // gives 10 and is outside. The small tolerance keeps points on an edge inside.
            float cross = (b.X - a.X) * (z - a.Z) - (b.Z - a.Z) * (x - a.X);
            if (cross > 1e-4f) return false;
        }
        return true;
    }

    /// <summary>
    /// A point on an edge shared by two polygons lies in both and gets the lower index; -1 means it
    /// is off the floor.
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
            // Numbers start at 1 and follow the list order, so camera n is found at index n - 1.
            Assert.Equal(i + 1, map.Cameras[i].Number);
            Assert.False(string.IsNullOrWhiteSpace(map.Cameras[i].Name));
        }
        foreach (var kind in new[] { "classroom", "corridor", "library", "gym", "stairs", "toilets", "office" })
            Assert.Contains(map.Rooms, r => r.Kind == kind);
    }

    /// <summary>
    /// Flood fill from polygon 0 across shared edges. A polygon is marked when it is pushed, so it
    /// enters the stack once; one left unmarked at the end cannot be reached.
    /// </summary>
    [Fact]
    public void WalkableFloorIsOneConnectedMeshOfWholeSharedEdges()
    {
        var map = LoadMap();
        var polys = map.BuildWalkPolygons();
        var seen = new bool[polys.Count];
        var stack = new Stack<int>();
        stack.Push(0);
        seen[0] = true;
        while (stack.Count > 0)
        {
            int i = stack.Pop();
            for (int j = 0; j < polys.Count; j++)
            {
                if (seen[j] || !ShareEdge(polys[i], polys[j])) continue;
                seen[j] = true;
                stack.Push(j);
            }
        }
        for (int i = 0; i < polys.Count; i++) Assert.True(seen[i], $"polygon {i} is cut off from the rest");
    }

    /// <summary>
    /// Neighbours with the same winding run along their common edge in opposite directions, hence a
    /// is compared with d and b with c. Both ends must match: an edge that only partly overlaps a
    /// longer one does not count.
    /// </summary>
    private static bool ShareEdge(Vector3[] p, Vector3[] q)
    {
        for (int i = 0; i < p.Length; i++)
        {
            var a = p[i]; var b = p[(i + 1) % p.Length];
            for (int j = 0; j < q.Length; j++)
            {
                var c = q[j]; var d = q[(j + 1) % q.Length];
                if (Near(a, d) && Near(b, c)) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The limit is on the squared distance, so corners match when they are less than 0.001 apart.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-6f;

    [Fact]
    public void EveryFixedSpotOfTheNightStandsOnTheFloor()
    {
        var map = LoadMap();
        var polys = map.BuildWalkPolygons();
        // Each spot carries a label for the failure message. The grid below gives 6 x 6 = 36
        // spots, and each boss 4 x 4 = 16.
        var spots = new List<(string, float, float)>();
        // The holding grid of the ordinary students: x 96..106 by 2, rows from z 10 up.
        for (float z = 10; z <= 20; z += 2)
            for (float x = 96; x <= 106; x += 2) spots.Add(($"holding {x},{z}", x, z));
        // The bosses' spots with their random offset of -2..1 on each axis.
        foreach (var b in map.BossSpots)
            for (int dx = -2; dx <= 1; dx++)
                for (int dz = -2; dz <= 1; dz++) spots.Add(($"boss {b[0]},{b[1]}", b[0] + dx, b[1] + dz));
        spots.Add(("jump from", map.JumpScare.From[0], map.JumpScare.From[2]));
        spots.Add(("jump to", map.JumpScare.To[0], map.JumpScare.To[2]));
        spots.Add(("play point", map.PlayPoint[0], map.PlayPoint[2]));
        foreach (var a in map.AttackPoints) spots.Add((a.Name, a.Position[0], a.Position[2]));
        foreach (var p in map.Points) spots.Add((p.Name, p.Position[0], p.Position[2]));
        foreach (var (name, x, z) in spots)
            Assert.True(PolygonAt(polys, x, z) >= 0, $"{name} ({x}, {z}) is off the walkable floor");
    }

    [Fact]
    public void AttackPointsStandOutsideTheirDoorsOnTheRightSides()
    {
        var map = LoadMap();
        var left = map.AttackPoints.Single(a => a.Name == "Attack_Left");
        var right = map.AttackPoints.Single(a => a.Name == "Attack_Right");
        // Rect is read as min x, max x, min z, max z, so index 1 is the office's +x wall and index
        // 0 its -x wall.
        var office = map.FindRoom("Office")!;
        // The office looks towards -z, so the player's left is +x.
        Assert.True(left.Position[0] > office.Rect[1]);
        Assert.True(right.Position[0] < office.Rect[0]);
        Assert.True(office.Contains(map.JumpScare.From[0], map.JumpScare.From[2]));
        Assert.True(office.Contains(map.PlayPoint[0], map.PlayPoint[2]));
    }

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
        foreach (var poly in map.BuildWalkPolygons()) data.AddPolygon(0, poly);
        var mesh = NavMesh.Build(data, "School");
        // Each room and each door contributes one polygon, so a lost or split one changes this
        // count.
        Assert.Equal(map.Rooms.Count + map.Doors.Count, mesh.PolygonCount);
        var path = new NavMeshPath(64);
        Assert.True(mesh.CalculatePath(new Vector3(x0, 0, z0), new Vector3(x1, 0, z1), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        // The last corner has to be the target itself, which rules out a path that stops at the
        // nearest reachable place.
        var end = path.GetCorner(path.CornerCount - 1);
        Assert.True(Vector3.Distance(end, new Vector3(x1, 0, z1)) < 0.01f);
    }

    /// <summary>
    /// Each row breaks one rule and names the text expected in the error. In the shared wall row,
    /// for example, rooms A and B meet at x = 10 while the door lies at x = 9.
    /// </summary>
    [Theory]
    [InlineData("{\"rooms\":[]}", "rooms: empty")]
    [InlineData("{\"rooms\":[{\"name\":\"A\",\"rect\":[0,10,0,10]},{\"name\":\"A\",\"rect\":[10,20,0,10]}]}", "duplicate 'A'")]
    [InlineData("{\"rooms\":[{\"name\":\"A\",\"rect\":[0,10,0]}]}", "rooms[0].rect")]
    [InlineData("{\"rooms\":[{\"name\":\"A\",\"rect\":[0,10,0,10]}],\"doors\":[{\"a\":\"A\",\"b\":\"B\",\"from\":[10,1],\"to\":[10,3]}]}", "doors[0].b: no room 'B'")]
    [InlineData("{\"rooms\":[{\"name\":\"A\",\"rect\":[0,10,0,10]},{\"name\":\"B\",\"rect\":[10,20,0,10]}],\"doors\":[{\"a\":\"A\",\"b\":\"B\",\"from\":[9,1],\"to\":[9,3]}]}", "not on the shared wall")]
    [InlineData("{\"rooms\":[{\"name\":\"A\",\"rect\":[0,10,0,10]}],\"cameras\":[{\"number\":2,\"name\":\"c\",\"room\":\"A\",\"position\":[1,2,1]}]}", "cameras[0].number")]
    [InlineData("not json", "格式错误")]
    public void BrokenMapFilesAreRefusedWithTheField(string json, string expected)
    {
        // Parse is not handed a logger, yet its errors are read from this Runtime's, so the
        // Runtime has to exist before the call.
        using var rt = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false });
        Assert.Null(SchoolMap.Parse(json, "School.json"));
        Assert.Contains(rt.Logger.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(expected) && e.Message.Contains("School.json"));
    }
}
