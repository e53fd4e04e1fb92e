/*
 * Checks the navigation mesh itself, without agents: how polygons are joined, how paths are
 * planned over them, and how points are found and moved on the floor. Tests describe a small map
 * with NavMeshData, turn it into a mesh with NavMesh.Build and query that mesh directly, so the
 * active mesh matters only in the last test. A TestWorld is opened first, and its logger is where
 * bad input is reported. Results are compared with corners and distances that can be read off the
 * map, and a NavMeshPath is an object the caller owns and that each query fills again.
 */
namespace Zelvar.Engine.Tests.Navigation;

public class NavMeshTests
{
    // An L: a leg going +z, a corner square, a leg going +x. The inner corner is (2, 10).
    private static NavMeshData LCorridor() => new NavMeshData()
        .AddRectangle(0, 0, 2, 10)
        .AddRectangle(0, 10, 2, 12)
        .AddRectangle(2, 10, 12, 12);

    // A Z: leg up, a wide cross corridor that the legs join on part of its edges, leg up again.
    private static NavMeshData ZCorridor() => new NavMeshData()
        .AddRectangle(0, 0, 2, 10)
        .AddRectangle(0, 10, 12, 12)
        .AddRectangle(10, 12, 12, 22);

    /// <summary>
    /// The third argument is the height, so V(2, 9, 4.5f) is the point at x 2 and z 9, raised by
    /// 4.5.
    /// </summary>
    private static Vector3 V(float x, float z, float y = 0) => new(x, y, z);

    /// <summary>
    /// The count is compared first, so a path with a corner too many or too few fails there and the
    /// loop can't ask for a corner that doesn't exist. Start and end count as corners, and height
    /// is part of the distance.
    /// </summary>
    private static void AssertCorners(NavMeshPath path, params Vector3[] expected)
    {
        Assert.Equal(expected.Length, path.CornerCount);
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Vector3.Distance(expected[i], path.GetCorner(i)) < 1e-3f, $"corner {i}: expected {expected[i]}, got {path.GetCorner(i)}");
    }

    /// <summary>
    /// The first letter of a name picks the map, L or otherwise Z, so a new row has to be named
    /// accordingly. The backward rows must give the same corners in reverse, and the last two rows
    /// have both ends in plain sight, so no corner may appear even where the path crosses from one
    /// polygon into the next.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3[]> TightPaths => new()
    {
        { "L", V(1, 1), V(11, 11), new[] { V(1, 1), V(2, 10), V(11, 11) } },
        { "L backwards", V(11, 11), V(1, 1), new[] { V(11, 11), V(2, 10), V(1, 1) } },
        { "Z", V(1, 1), V(11, 21), new[] { V(1, 1), V(2, 10), V(10, 12), V(11, 21) } },
        { "Z backwards", V(11, 21), V(1, 1), new[] { V(11, 21), V(10, 12), V(2, 10), V(1, 1) } },
        { "L straight down the leg", V(1, 1), V(1, 11), new[] { V(1, 1), V(1, 11) } },
        { "Z inside one polygon", V(5, 11), V(7, 10.5f), new[] { V(5, 11), V(7, 10.5f) } },
    };

    /// <summary>
    /// A shortest path touches only corners that stick into the floor. In the Z it passes one on
    /// its right, (2, 10), and then one on its left, (10, 12), so both sides of the corridor are
    /// tried.
    /// </summary>
    [Theory]
    [MemberData(nameof(TightPaths))]
    public void Paths_turn_only_at_the_inner_corners(string shape, Vector3 from, Vector3 to, Vector3[] expected)
    {
        using var world = new TestWorld();
        var mesh = NavMesh.Build(shape.StartsWith('L') ? LCorridor() : ZCorridor());
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(from, to, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        AssertCorners(path, expected);
    }

    /// <summary>
    /// The gaps are 0.02 and 0.5 against a tolerance of 0.05, so only the first pair of rooms may
    /// be joined.
    /// </summary>
    [Fact]
    public void Edges_are_joined_within_the_tolerance_only()
    {
        using var world = new TestWorld();
        // A room and a corridor that touches part of the room's edge, once with a hairline gap, once with a real one.
        var near = NavMesh.Build(new NavMeshData { EdgeTolerance = 0.05f }.AddRectangle(0, 0, 10, 10).AddRectangle(4, 10.02f, 6, 20));
        var far = NavMesh.Build(new NavMeshData { EdgeTolerance = 0.05f }.AddRectangle(0, 0, 10, 10).AddRectangle(4, 10.5f, 6, 20));
        var path = new NavMeshPath();

        // One shared opening counts as two links.
        Assert.Equal(2, near.LinkCount);
        // The straight line from (1, 1) to (5, 19) passes z 10 at x 3, outside the opening between
        // x 4 and 6, so the path has to bend at its nearer end.
        near.CalculatePath(V(1, 1), V(5, 19), NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        Assert.Equal(3, path.CornerCount); // through the corner of the opening at (4, 10)
        // The check is looser than elsewhere because the two edges don't coincide: the corner may
        // lie anywhere across the gap of 0.02.
        Assert.True(Vector3.Distance(V(4, 10), path.GetCorner(1)) < 0.05f);

        Assert.Equal(0, far.LinkCount);
        far.CalculatePath(V(1, 1), V(5, 19), NavMesh.AllAreas, path);
        Assert.NotEqual(NavMeshPathStatus.Complete, path.Status);
    }

    /// <summary>
    /// CalculatePath returns true for a partial path, so callers who must reach the goal have to
    /// look at Status. From the first room, (10, 5) is as near to (25, 5) as the floor allows.
    /// </summary>
    [Fact]
    public void A_path_into_a_disconnected_room_is_partial_and_ends_at_the_nearest_reachable_point()
    {
        using var world = new TestWorld();
        var mesh = NavMesh.Build(new NavMeshData().AddRectangle(0, 0, 10, 10).AddRectangle(20, 0, 30, 10));
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(V(2, 5), V(25, 5), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.Partial, path.Status);
        AssertCorners(path, V(2, 5), V(10, 5));
    }

    /// <summary>
    /// With a snap distance of 1, offsets of 0.3 and 0.8 are pulled onto the floor and one of 5 is
    /// not.
    /// </summary>
    [Theory]
    [InlineData(-0.3f, 5f, true)]    // just off the west edge: snapped onto it
    [InlineData(5f, -0.8f, true)]    // just off the south edge
    [InlineData(-5f, 5f, false)]     // far off: no path
    public void Ends_off_the_mesh_are_snapped_within_a_small_distance(float x, float z, bool valid)
    {
        using var world = new TestWorld();
        var mesh = NavMesh.Build(new NavMeshData { SnapDistance = 1f }.AddRectangle(0, 0, 10, 10));
        var path = new NavMeshPath();
        bool ok = mesh.CalculatePath(V(x, z), V(8, 8), NavMesh.AllAreas, path);
        Assert.Equal(valid, ok);
        // A refused query also empties the path object, so no corners of an earlier result remain.
        // The far point is then tried as the goal, which must be refused just like a far start.
        if (!valid)
        {
            Assert.Equal(NavMeshPathStatus.Invalid, path.Status);
            Assert.Equal(0, path.CornerCount);
            Assert.False(mesh.CalculatePath(V(8, 8), V(x, z), NavMesh.AllAreas, path));
            return;
        }
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        // On a square room the nearest floor point is each coordinate clamped to the room: (-0.3,
        // 5) becomes (0, 5), and the path starts there and not at the point asked for.
        var snapped = V(Math.Clamp(x, 0, 10), Math.Clamp(z, 0, 10));
        AssertCorners(path, snapped, V(8, 8));
    }

    /// <summary>
    /// A mask holds one bit per area, so 1 allows area 0, 1 &lt;&lt; 1 allows area 1, and polygons
    /// whose bit is missing are treated as if they were not there.
    /// </summary>
    [Fact]
    public void Area_masks_keep_paths_off_excluded_polygons()
    {
        using var world = new TestWorld();
        // Two ways from the west room to the east room: a short one through area 1, a long one through area 0.
        var data = new NavMeshData()
            .AddRectangle(0, 0, 4, 10)                    // west room
            .AddRectangle(4, 4, 8, 6, area: 1)            // short bridge (area 1)
            .AddRectangle(8, 0, 12, 10)                   // east room
            .AddRectangle(0, 10, 12, 14);                 // long way round, north
        var mesh = NavMesh.Build(data);
        var path = new NavMeshPath();

        // The bridge spans z 4 to 6, so the line at z 5 runs straight over it, 8 units in all.
        mesh.CalculatePath(V(2, 5), V(10, 5), NavMesh.AllAreas, path);
        AssertCorners(path, V(2, 5), V(10, 5));

        mesh.CalculatePath(V(2, 5), V(10, 5), 1, path); // area 0 only
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        // The way round by the north is about 14.8 units and turns at the two room corners that
        // stick into it.
        AssertCorners(path, V(2, 5), V(4, 10), V(8, 10), V(10, 5));

        // With only area 1 allowed, neither room is walkable: the ends are too far from the bridge.
        Assert.False(mesh.CalculatePath(V(1, 1), V(11, 9), 1 << 1, path));
    }

    /// <summary>
    /// The search distance is measured in three dimensions, so a point 3 above the floor is found
    /// with a reach of 4 and missed with a reach of 2.
    /// </summary>
    [Fact]
    public void Sample_position_finds_the_nearest_point_and_respects_the_mask()
    {
        using var world = new TestWorld();
        var data = new NavMeshData().AddRectangle(0, 0, 10, 10).AddRectangle(10, 0, 20, 10, area: 2);
        var mesh = NavMesh.Build(data);

        Assert.True(mesh.SamplePosition(V(5, 5, 3), 4, NavMesh.AllAreas, out var hit));
        Assert.Equal(V(5, 5), hit.Position);
        Assert.Equal(3f, hit.Distance, 4);
        Assert.Equal(0, hit.Area);
        Assert.False(mesh.SamplePosition(V(5, 5, 3), 2, NavMesh.AllAreas, out _));

        Assert.True(mesh.SamplePosition(V(-1, 4), 2, NavMesh.AllAreas, out hit));
        Assert.Equal(V(0, 4), hit.Position);
        Assert.Equal(1f, hit.Distance, 4);

        // A point on the area-2 room: found there with every area, on the border of area 0 with mask 1.
        Assert.True(mesh.SamplePosition(V(12, 5), 5, NavMesh.AllAreas, out hit));
        Assert.Equal(2, hit.Area);
        // The hit reports its area as a mask as well, bit 2 here, in the form the queries take.
        Assert.Equal(1 << 2, hit.Mask);
        Assert.Equal(V(12, 5), hit.Position);
        // With area 2 masked out the point no longer has floor under it, and the nearest allowed
        // floor is the border at x 10, 2 units away.
        Assert.True(mesh.SamplePosition(V(12, 5), 5, 1, out hit));
        Assert.Equal(0, hit.Area);
        Assert.Equal(V(10, 5), hit.Position);
        // From x 15 that border is 5 units away, beyond the reach of 4.
        Assert.False(mesh.SamplePosition(V(15, 5), 4, 1, out _));
    }

    /// <summary>
    /// Heights come from the polygon under a point, by its slope, and the joint between the flat
    /// hall and the ramp must not break a path.
    /// </summary>
    [Fact]
    public void Floor_heights_follow_the_polygons()
    {
        using var world = new TestWorld();
        // A flat hall, then a ramp climbing 5 over 10 units of z.
        var data = new NavMeshData().AddRectangle(0, -10, 4, 0).AddPolygon(0, V(0, 0, 0), V(4, 0, 0), V(4, 10, 5), V(0, 10, 5));
        var mesh = NavMesh.Build(data);
        // At z 5 the ramp is 2.5 high. The hit is the floor straight below the query; the nearest
        // point of the slope in space would lie further up, at z 8 and height 4. The drop is 7.5,
        // so the reach of 10 covers it.
        Assert.True(mesh.SamplePosition(V(1, 5, 10), 10, NavMesh.AllAreas, out var hit));
        Assert.Equal(2.5f, hit.Position.Y, 3);

        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(V(2, -5), V(2, 9, 4.5f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        Assert.Equal(4.5f, path.GetCorner(path.CornerCount - 1).Y, 3);
        Assert.Equal(0f, path.GetCorner(0).Y, 3);
    }

    /// <summary>
    /// One bad polygon must not cost the whole map. Four of the five are dropped and the fifth is
    /// kept with its area reset, so there are two polygons but five warnings.
    /// </summary>
    [Fact]
    public void Bad_polygons_are_skipped_with_a_warning_and_the_rest_still_works()
    {
        using var world = new TestWorld();
        var data = new NavMeshData().AddRectangle(0, 0, 10, 10);
        data.AddPolygon(0, V(20, 0), V(21, 0));                                   // too few corners
        // The corner at (25, 2) dents the shape inwards.
        data.AddPolygon(0, V(20, 0), V(30, 0), V(25, 2), V(30, 10), V(20, 10));  // not convex
        data.AddPolygon(0, V(20, 0), V(float.NaN, 0), V(20, 10));               // not a number
        // The three corners lie on one line.
        data.AddPolygon(0, V(20, 0), V(25, 0), V(30, 0));                        // no area
        data.AddPolygon(40, V(0, 10), V(10, 10), V(10, 20), V(0, 20));           // bad area: kept as area 0
        var mesh = NavMesh.Build(data, "test map");

        Assert.Equal(2, mesh.PolygonCount);
        // Dropped polygons take up no index, so the one given area 40 comes directly after the
        // first room.
        Assert.Equal(0, mesh.GetPolygonArea(1));
        // The name handed to Build appears in its warnings, which lets the test count only those
        // about this map.
        var warnings = world.Runtime.Logger.Entries.Where(e => e.Level == LogLevel.Warning && e.Message.Contains("test map")).ToList();
        Assert.Equal(5, warnings.Count);
        var path = new NavMeshPath();
        // The goal lies in the polygon whose area was reset, so the path also proves that it was
        // joined to the room.
        Assert.True(mesh.CalculatePath(V(1, 1), V(5, 15), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
    }

    /// <summary>
    /// The corridor is the same L as in the other tests, built from two polygons with their corners
    /// listed the other way round. The path must come out the same, with its bend at (2, 10).
    /// </summary>
    [Fact]
    public void Clockwise_polygons_are_accepted()
    {
        using var world = new TestWorld();
        var data = new NavMeshData()
            .AddPolygon(0, V(0, 0), V(0, 10), V(2, 10), V(2, 0))      // clockwise seen from above
            .AddPolygon(0, V(0, 10), V(0, 12), V(12, 12), V(12, 10));
        var mesh = NavMesh.Build(data);
        var path = new NavMeshPath();
        mesh.CalculatePath(V(1, 1), V(11, 11), NavMesh.AllAreas, path);
        AssertCorners(path, V(1, 1), V(2, 10), V(11, 11));
    }

    /// <summary>
    /// Reading returns null and logs an error naming the source for text that can't be used; it
    /// doesn't throw.
    /// </summary>
    [Fact]
    public void The_json_form_round_trips_and_bad_text_is_reported()
    {
        using var world = new TestWorld();
        var json = ZCorridor().ToJson();
        var read = NavMeshData.FromJson(json, "map.json");
        Assert.NotNull(read);
        var path = new NavMeshPath();
        // The copy is judged by planning on it: the four corners come out right only if the
        // polygons survived the trip and still join up.
        NavMesh.Build(read!).CalculatePath(V(1, 1), V(11, 21), NavMesh.AllAreas, path);
        AssertCorners(path, V(1, 1), V(2, 10), V(10, 12), V(11, 21));

        // A corner with two numbers is read as x and z, with the height left at 0.
        var flat = NavMeshData.FromJson("""{"polygons":[{"area":3,"vertices":[[0,0],[4,0],[4,4],[0,4]]}]}""", "map.json");
        Assert.Equal(3, flat!.Polygons[0].Area);
        Assert.Equal(V(4, 4), flat.Polygons[0].Vertices[2]);

        // A corner with four numbers is valid JSON but not a valid corner, while the next text
        // isn't JSON at all. Both must give exactly one error each, hence the count of 2.
        Assert.Null(NavMeshData.FromJson("""{"polygons":[{"vertices":[[0,0,0,0]]}]}""", "broken.json"));
        Assert.Null(NavMeshData.FromJson("not json", "broken.json"));
        Assert.Equal(2, world.Runtime.Logger.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("broken.json")));
    }

    /// <summary>
    /// Fixed seeds make the 200 queries repeatable. Every pair must be joined by a complete path,
    /// so the test also relies on the maze having no closed-off part.
    /// </summary>
    [Fact]
    public void Paths_through_a_maze_stay_on_the_mesh()
    {
        using var world = new TestWorld();
        var mesh = NavMesh.Build(TestMeshes.Maze(10, 10, seed: 3));
        var path = new NavMeshPath();
        var rng = new Random(5);
        for (int q = 0; q < 200; q++)
        {
            // Random points moved onto the floor.
            mesh.SamplePosition(V((float)rng.NextDouble() * 40, (float)rng.NextDouble() * 40), 10, NavMesh.AllAreas, out var ha);
            mesh.SamplePosition(V((float)rng.NextDouble() * 40, (float)rng.NextDouble() * 40), 10, NavMesh.AllAreas, out var hb);
            var a = ha.Position;
            var b = hb.Position;
            Assert.True(mesh.CalculatePath(a, b, NavMesh.AllAreas, path));
            Assert.Equal(NavMeshPathStatus.Complete, path.Status);
            // Exact equality is asked for because both ends already lie on the floor, so planning
            // has no reason to move them.
            Assert.Equal(a, path.GetCorner(0));
            Assert.Equal(b, path.GetCorner(path.CornerCount - 1));
            for (int i = 1; i < path.CornerCount; i++)
            {
                var p0 = path.GetCorner(i - 1);
                var p1 = path.GetCorner(i);
                // Corners on the floor don't prove that the line between them is, so each segment
                // is sampled at 21 points, ends included.
                for (int s = 0; s <= 20; s++)
                {
                    var p = Vector3.Lerp(p0, p1, s / 20f);
                    Assert.True(mesh.SamplePosition(p, 0.01f, NavMesh.AllAreas, out _), $"query {q}: segment {i} leaves the mesh at {p}");
                }
            }
        }
    }

    // Two rooms with a wall 0.3 thick between them (x 10 to 10.3) and a doorway strip through it at z 4..6.
    private static NavMesh TwoRoomsWithDoor() => NavMesh.Build(new NavMeshData()
        .AddRectangle(0, 0, 10, 10)
        .AddRectangle(10, 4, 10.3f, 6)
        .AddRectangle(10.3f, 0, 20, 10));

    /// <summary>
    /// The last number is the polygon where the move ends, by order of adding: 0 is the west room,
    /// 1 the doorway, 2 the east room. In the rows that aim through the wall the target itself is
    /// on the floor of the east room, so a plain search for the nearest floor would jump there; the
    /// move has to stay in what it can reach from its start.
    /// </summary>
    [Theory]
    [InlineData(9.9f, 5f, 10.5f, 5f, 10.5f, 5f, 2)]      // through the doorway into the east room
    [InlineData(9.9f, 3f, 10.5f, 3f, 10f, 3f, 0)]        // into the wall beside the doorway: stops at the wall
    [InlineData(9.5f, 3f, 10.5f, 3.5f, 10f, 3.5f, 0)]    // slanting into the wall: slides to the nearest point
    [InlineData(10.15f, 4.1f, 10.15f, 3.5f, 10.15f, 4f, 1)] // out of the doorway sideways: held by the jamb
    [InlineData(10.29f, 4.01f, 10.2f, 3.5f, 10.2f, 4f, 1)]  // at the doorway's corner: not round the jamb
    public void Moves_over_the_floor_pass_only_through_openings(float fx, float fz, float tx, float tz, float ex, float ez, int expectedPoly)
    {
        using var world = new TestWorld();
        var mesh = TwoRoomsWithDoor();
        // A move starts from a known polygon and a point on it, so Locate has to supply both.
        Assert.True(mesh.Locate(V(fx, fz), 0.01f, 1f, NavMesh.AllAreas, out int poly, out var start));
        // The polygon is passed by reference and updated on the way, which lets a caller carry it
        // into the next move without locating again.
        var end = mesh.MoveAlongSurface(ref poly, start, V(tx, tz), NavMesh.AllAreas);
        Assert.True(Vector3.Distance(V(ex, ez), end) < 1e-3f, $"ended at {end}");
        Assert.Equal(expectedPoly, poly);
    }

    /// <summary>
    /// The same path object is used for every query, as a new one per query would itself be
    /// counted.
    /// </summary>
    [Fact]
    public void Queries_allocate_nothing_once_warmed_up()
    {
        using var world = new TestWorld();
        var mesh = NavMesh.Build(TestMeshes.Maze(10, 10, seed: 3));
        var path = new NavMeshPath();
        // The long diagonal is planned a few times first, so buffers that grow on first use are in
        // place before counting starts.
        for (int i = 0; i < 10; i++) mesh.CalculatePath(V(1, 1), V(39, 39), NavMesh.AllAreas, path);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            // Start and goal shift with i, from z 1 to 30 and from z 39 down to 10, so the loop
            // covers many different routes.
            mesh.CalculatePath(V(1, 1 + i % 30), V(39, 39 - i % 30), NavMesh.AllAreas, path);
            mesh.SamplePosition(V(i % 40, i % 37), 2f, NavMesh.AllAreas, out _);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The mesh is left active when the first world is disposed. A new world must not see it,
    /// otherwise one test's map would leak into the next.
    /// </summary>
    [Fact]
    public void The_active_mesh_belongs_to_one_runtime()
    {
        using (new TestWorld())
        {
            NavMesh.Active = NavMesh.Build(LCorridor());
            Assert.NotNull(NavMesh.Active);
        }
        using (new TestWorld()) Assert.Null(NavMesh.Active);
    }
}
