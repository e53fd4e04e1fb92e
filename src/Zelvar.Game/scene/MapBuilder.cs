/*
 * Turns a SchoolMap into scene objects. MapBuilder.Build goes room by room, calling BuildShell for
 * the structure and Furnish for props chosen by room kind. It then builds the navigation mesh and
 * makes it the active one, sets up the security cameras, has DressWatchedRooms add each camera's
 * lamps and signs, and places the named points. Room groups stay at the origin, so map coordinates
 * serve directly as local positions, with a 2D Y standing for scene z. The handles come back in a
 * SchoolScene, whose two lists are filled after construction, in the map's order.
 */
using Zelvar.Game.Map;

namespace Zelvar.Game.Scene;

/// <summary>What the school's build leaves in the scene for the rest of the game to bind.</summary>
public sealed class SchoolScene
{
    public required SchoolMap Map { get; init; }
    /// <summary>
    /// The "School" group, above everything Build creates: rooms, cameras, points, lamps and
    /// dressing.
    /// </summary>
    public required SceneObject Root { get; init; }
    /// <summary>The security cameras in tablet order (camera 1 first); their objects start inactive.</summary>
    public List<Camera> Cameras { get; } = new();
    /// <summary>The parent of the named route points, one child per point of the map file, in file order.</summary>
    public required SceneObject AreaPointRoot { get; init; }
    /// <summary>
    /// One object per entry of the map's AttackPoints, added in that order.
    /// </summary>
    public List<SceneObject> AttackPoints { get; } = new();
    public required SceneObject PlayPoint { get; init; }
    public NavMesh? NavMesh { get; init; }
}

/// <summary>
/// Builds the school of the map file into the scene: floors, walls with their doorways, furniture by
/// room kind, the security cameras, the named points and the walkable navigation mesh.
/// </summary>
public static partial class MapBuilder
{
    /// <summary>
    /// Navigation area number for office floor and the doorways into it; other polygons get 0.
    /// </summary>
    public const int OfficeArea = 1;

    public static SchoolScene Build(SchoolMap map, Blocks blocks)
    {
        var root = Blocks.Group(null, "School");
        var rooms = Blocks.Group(root, "Rooms");
        foreach (var room in map.Rooms)
        {
            var r = Blocks.Group(rooms, room.Name);
            BuildShell(map, room, r, blocks);
            // The office gets only its shell here; its kind has no case in Furnish, which would
            // still hang an exit sign and a lamp in it.
            if (room.Kind != "office") Furnish(room, r, blocks);
        }
        var navData = new NavMeshData();
        // The list must hold one polygon per room in map.Rooms order, then one per door in
        // map.Doors order, because the loop below finds the owner from the index alone.
        var polys = map.BuildWalkPolygons();
        for (int i = 0; i < polys.Count; i++)
        {
            // With 12 rooms, polygon 11 is the last room and polygon 12 becomes door 0.
            int area = i < map.Rooms.Count ? (map.Rooms[i].Kind == "office" ? OfficeArea : 0) : DoorArea(map, i - map.Rooms.Count);
            navData.AddPolygon(area, polys[i]);
        }
        var nav = NavMesh.Build(navData, "Map/School");
        // Replaces the shared active mesh, so building a second school redirects whatever reads
        // NavMesh.Active.
        NavMesh.Active = nav;

        var camRoot = Blocks.Group(root, "Cameras");
        var areaRoot = Blocks.Group(root, "AreaPoints");
        var attackRoot = Blocks.Group(root, "AttackPoints");
        var play = Blocks.Group(root, "PlayPoint", SchoolMap.V3(map.PlayPoint));
        var scene = new SchoolScene { Map = map, Root = root, AreaPointRoot = areaRoot, PlayPoint = play, NavMesh = nav };
        foreach (var c in map.Cameras)
        {
            var o = Blocks.Group(camRoot, "CAM" + c.Number, SchoolMap.V3(c.Position));
            // Yaw 0 looks along +z and yaw 90 along +x. DressWatchedRooms works out the same look
            // from sine and cosine of the yaw to place lamps and signs, so the two must keep one
            // convention.
            o.Transform.LocalRotation = MathUtil.FromEuler(c.Pitch, c.Yaw, 0f);
            var cam = o.AddComponent<Camera>();
            cam.FieldOfView = 62f;
            cam.NearPlane = 0.05f;
            cam.FarPlane = map.ViewDistance(c);
            cam.ClearColor = Color.FromBytes(2, 3, 3);
            // The complement clears the office's two layer bits and leaves the others set.
            cam.LightLayers = ~(OfficeBuilder.InteriorLightLayer | OfficeBuilder.MonitorMoonLayer);
            // The camera housing on the wall.
            blocks.Box(o, "Housing", new Vector3(0, 0.05f, -0.25f), new Vector3(0.22f, 0.18f, 0.4f), new Color(0.12f, 0.12f, 0.13f));
            o.SetActive(false);
            scene.Cameras.Add(cam);
        }
        // Goes through map.Cameras again and adds one lamp group per camera, even when the
        // camera's room is not found, so group indexes match those of scene.Cameras.
        DressWatchedRooms(map, root, blocks);
        foreach (var p in map.Points) Blocks.Group(areaRoot, p.Name, SchoolMap.V3(p.Position));
        foreach (var p in map.AttackPoints) scene.AttackPoints.Add(Blocks.Group(attackRoot, p.Name, SchoolMap.V3(p.Position)));
        return scene;
    }

    // A doorway counts with the office when it leads into it, so the office floor stays its own area.
    private static int DoorArea(SchoolMap map, int doorIndex)
    {
        // A room name that FindRoom does not know compares as null, so that side simply does not
        // count as office.
        var d = map.Doors[doorIndex];
        return map.FindRoom(d.A)?.Kind == "office" || map.FindRoom(d.B)?.Kind == "office" ? OfficeArea : 0;
    }

    /// <summary>
    /// The floor's top lies at y 0 and the ceiling's underside at the wall height, so props can
    /// measure their heights from zero.
    /// </summary>
    private static void BuildShell(SchoolMap map, MapRoom room, SceneObject parent, Blocks blocks)
    {
        var floor = Blocks.Hex(room.Floor);
        var wall = Blocks.Hex(room.Wall);
        float t = map.WallThickness, h = map.WallHeight;
        var c = room.Centre;
        var size = room.Size;
        blocks.Box(parent, "Floor", new Vector3(c.X, -0.05f, c.Y), new Vector3(size.X, 0.1f, size.Y), floor);
        blocks.Box(parent, "Ceiling", new Vector3(c.X, h + 0.05f, c.Y), new Vector3(size.X, 0.1f, size.Y), Blocks.Shade(wall, 0.6f));
        // Skirting and wall, each half as thick as a wall, on this room's side of the border line.
        foreach (var (a, b) in map.WallSegments(room))
        {
            // Segments run along one axis, so equal X means the wall runs along z. The comparisons
            // here and below are exact: they rely on WallSegments passing on the Rect values
            // unchanged.
            bool alongZ = a.X == b.X;
            float len = Vector2.Distance(a, b);
            var mid = (a + b) * 0.5f;
            Vector3 centre, dims;
            if (alongZ)
            {
                // A quarter thickness inward centres a half-thick wall between the border and its
                // inner face. With t = 0.2 and the border at x = 0, the wall spans 0 to 0.1,
                // leaving the other half to the neighbouring room.
                float inward = a.X == room.Rect[0] ? t * 0.25f : -t * 0.25f;
                centre = new Vector3(mid.X + inward, h * 0.5f, mid.Y);
                dims = new Vector3(t * 0.5f, h, len);
            }
            else
            {
                float inward = a.Y == room.Rect[2] ? t * 0.25f : -t * 0.25f;
                centre = new Vector3(mid.X, h * 0.5f, mid.Y + inward);
                dims = new Vector3(len, h, t * 0.5f);
            }
            blocks.Box(parent, "Wall", centre, dims, wall);
            var skirt = dims with { Y = 0.18f };
            // The extra 0.04 makes the skirting stand 0.02 proud of each wall face; with equal
            // thickness the two faces would share a plane and flicker.
            if (alongZ) skirt.X += 0.04f; else skirt.Z += 0.04f;
            blocks.Box(parent, "Skirting", centre with { Y = 0.09f }, skirt, Blocks.Shade(wall, 0.55f));
        }
        // Lintels over the doorways.
        foreach (var d in map.Doors)
        {
            // Each door names two rooms, and only room A builds the lintel, at full wall thickness
            // across the border; otherwise both rooms would build it.
            if (d.A != room.Name) continue;
            float doorTop = d.Shutter != null ? 2.4f : Math.Min(2.6f, h);
            // An opening that reaches the ceiling leaves no height for a lintel. With h = 3 and no
            // shutter, doorTop is 2.6 and the lintel is 0.4 high, centred at 2.8.
            if (doorTop >= h) continue;
            var from = new Vector2(d.From[0], d.From[1]);
            var to = new Vector2(d.To[0], d.To[1]);
            var mid = (from + to) * 0.5f;
            float len = Vector2.Distance(from, to);
            var dims = d.AlongZ ? new Vector3(t, h - doorTop, len) : new Vector3(len, h - doorTop, t);
            blocks.Box(parent, "Lintel", new Vector3(mid.X, (h + doorTop) * 0.5f, mid.Y), dims, wall);
        }
    }

    /// <summary>
    /// Kinds without a case below get just the exit sign and the ceiling lamp. Positions are
    /// measured from the room's edges or centre, so most props follow a resized room, while their
    /// sizes are largely fixed.
    /// </summary>
    private static void Furnish(MapRoom room, SceneObject parent, Blocks blocks)
    {
        var f = Blocks.Group(parent, "Furniture");
        // Rect is ordered x low, x high, z low, z high; BuildShell and the dressing code read it
        // the same way.
        float x0 = room.Rect[0], x1 = room.Rect[1], z0 = room.Rect[2], z1 = room.Rect[3];
        var c = room.Centre;
        var wood = new Color(0.36f, 0.26f, 0.16f);
        var metal = new Color(0.32f, 0.34f, 0.36f);
        var dark = new Color(0.1f, 0.1f, 0.11f);
        switch (room.Kind)
        {
            case "classroom":
                // Two blocks of desks with an aisle through the middle both ways.
                for (float x = x0 + 2.5f; x < x1 - 1.5f; x += 2.2f)
                {
                    // For x0 = 0, x1 = 20 and centre 10, columns fall at 2.5, 4.7, 6.9, 9.1, 11.3,
                    // 13.5, 15.7 and 17.9; 9.1 and 11.3 lie within 1.6 of the centre and are
                    // dropped, which opens the aisle.
                    if (MathF.Abs(x - c.X) < 1.6f) continue;
                    for (float z = z0 + 3f; z < z1 - 4.5f; z += 2.4f)
                    {
                        if (MathF.Abs(z - c.Y) < 1.6f) continue;
                        blocks.Box(f, "Desk", new Vector3(x, 0.72f, z), new Vector3(1.1f, 0.06f, 0.6f), wood);
                        blocks.Box(f, "DeskLegs", new Vector3(x, 0.35f, z), new Vector3(1.0f, 0.7f, 0.08f), metal);
                        // Chairs stand on the low-z side of the desks, so pupils face the
                        // blackboard on the z1 wall.
                        blocks.Box(f, "Chair", new Vector3(x, 0.45f, z - 0.65f), new Vector3(0.45f, 0.05f, 0.45f), wood);
                        blocks.Box(f, "ChairBack", new Vector3(x, 0.7f, z - 0.88f), new Vector3(0.45f, 0.45f, 0.05f), wood);
                    }
                }
                blocks.Box(f, "Blackboard", new Vector3(c.X, 1.6f, z1 - 0.2f), new Vector3(Math.Min(8f, x1 - x0 - 3f), 1.3f, 0.06f), new Color(0.08f, 0.18f, 0.12f));
                blocks.Box(f, "TeacherDesk", new Vector3(c.X + 3f, 0.45f, z1 - 2f), new Vector3(1.8f, 0.9f, 0.8f), wood);
                break;
            case "corridor":
                bool longX = x1 - x0 > z1 - z0;
                if (longX)
                {
                    for (float x = x0 + 1f; x < x1 - 1f; x += 0.95f)
                    {
                        // The pattern repeats every 9.7 units of map x, not from the room's edge:
                        // x = 10 gives 100 % 97 = 3 and is skipped, x = 13 gives 33 and gets a
                        // locker.
                        if (((int)(x * 10)) % 97 < 30) continue; // gaps between locker banks
                        blocks.Box(f, "Locker", new Vector3(x, 0.95f, z1 - 0.45f), new Vector3(0.9f, 1.9f, 0.5f), new Color(0.22f, 0.27f, 0.3f));
                    }
                }
                else
                {
                    blocks.Box(f, "Bench", new Vector3(x0 + 0.5f, 0.22f, (z0 + z1) * 0.5f - 3f), new Vector3(0.5f, 0.44f, 2f), wood);
                    blocks.Box(f, "FireBox", new Vector3(x1 - 0.25f, 1.2f, z0 + 1.2f), new Vector3(0.2f, 0.6f, 0.4f), new Color(0.5f, 0.08f, 0.06f));
                }
                break;
            case "library":
                for (float z = z0 + 3f; z < z1 - 3f; z += 3f)
                {
                    blocks.Box(f, "Shelf", new Vector3(x0 + 6f, 1.1f, z), new Vector3(7f, 2.2f, 0.6f), wood);
                    // Slightly deeper than the shelf, so the books show 0.03 beyond both of its
                    // long faces.
                    blocks.Box(f, "Books", new Vector3(x0 + 6f, 1.2f, z), new Vector3(6.8f, 1.6f, 0.66f), new Color(0.3f, 0.12f, 0.1f));
                }
                // DressRoom repeats this loop and the z offset to set its reading lamps on these
                // tables; change both together or the lamps float.
                for (float x = c.X + 2f; x < x1 - 2f; x += 4f)
                    blocks.Box(f, "ReadingTable", new Vector3(x, 0.75f, c.Y + 4f), new Vector3(2.4f, 0.08f, 1.2f), wood);
                break;
            case "gym":
                // Centre height and box height grow together, so each step reaches down to the
                // floor: step 3 is 3.2 high, centred at 1.6.
                for (int step = 0; step < 4; step++)
                    blocks.Box(f, "Bleacher", new Vector3(x0 + 1.2f + step * 0.8f, 0.25f + step * 0.45f, c.Y), new Vector3(0.8f, 0.5f + step * 0.9f, 16f), new Color(0.4f, 0.3f, 0.2f));
                foreach (float z in new[] { z0 + 1.2f, z1 - 1.2f })
                {
                    blocks.Box(f, "HoopPole", new Vector3(c.X, 1.6f, z), new Vector3(0.15f, 3.2f, 0.15f), metal);
                    // The offset points towards the middle of the room, bringing each board in
                    // front of its pole.
                    blocks.Box(f, "Backboard", new Vector3(c.X, 2.9f, z + (z < c.Y ? 0.3f : -0.3f)), new Vector3(1.8f, 1.1f, 0.06f), new Color(0.8f, 0.8f, 0.78f));
                }
                blocks.Box(f, "CentreLine", new Vector3(c.X, 0.005f, c.Y), new Vector3(x1 - x0 - 6f, 0.01f, 0.12f), new Color(0.75f, 0.7f, 0.55f));
                blocks.Box(f, "Stage", new Vector3(c.X, 0.3f, z0 + 0.9f), new Vector3(12f, 0.6f, 1.6f), new Color(0.3f, 0.1f, 0.1f));
                break;
            case "stairs":
                // Solid columns again: step 9 is 3.44 high and centred at 1.72, so its base stays
                // at y 0.
                for (int s = 0; s < 10; s++)
                    blocks.Box(f, "Step", new Vector3(x1 - 2f, 0.1f + s * 0.18f, z0 + 2f + s * 0.4f), new Vector3(3f, 0.2f + s * 0.36f, 0.4f), new Color(0.28f, 0.28f, 0.3f));
                blocks.Box(f, "Rail", new Vector3(x1 - 3.6f, 1.4f, z0 + 4f), new Vector3(0.06f, 0.06f, 4.5f), metal);
                break;
            case "toilets":
                for (float x = x0 + 2f; x < x1 - 2f; x += 1.6f)
                {
                    blocks.Box(f, "Stall", new Vector3(x, 1.0f, z1 - 1.2f), new Vector3(0.05f, 2f, 2.2f), new Color(0.45f, 0.5f, 0.5f));
                    blocks.Box(f, "Sink", new Vector3(x + 0.8f, 0.85f, z0 + 0.5f), new Vector3(0.6f, 0.15f, 0.45f), new Color(0.7f, 0.72f, 0.72f));
                }
                blocks.Box(f, "Mirror", new Vector3(c.X, 1.6f, z0 + 0.2f), new Vector3(x1 - x0 - 4f, 0.8f, 0.04f), new Color(0.2f, 0.24f, 0.26f));
                break;
            case "hall":
                foreach (float x in new[] { x0 + 4f, x1 - 4f })
                    for (float z = z0 + 5f; z < z1 - 3f; z += 8f)
                        blocks.Box(f, "Pillar", new Vector3(x, 1.7f, z), new Vector3(0.8f, 3.4f, 0.8f), new Color(0.4f, 0.42f, 0.4f));
                blocks.Box(f, "NoticeBoard", new Vector3(x0 + 0.2f, 1.6f, c.Y + 6f), new Vector3(0.05f, 1.2f, 3f), new Color(0.45f, 0.32f, 0.2f));
                blocks.Box(f, "Bench", new Vector3(x1 - 1f, 0.22f, c.Y), new Vector3(0.5f, 0.44f, 3f), wood);
                break;
        }
        // A dim exit sign over the first doorway side, so the feeds have a point of light.
        blocks.Box(f, "ExitSign", new Vector3(x0 + 1f, 2.9f, z1 - 0.25f), new Vector3(0.5f, 0.18f, 0.04f), new Color(0.1f, 0.6f, 0.25f), 0f, unlit: true);
        // A plain dark box that gives no light; the light seen on the feeds comes from the lamps
        // under "FeedLamps".
        blocks.Box(f, "CeilingLamp", new Vector3(c.X, CeilingLampHeight, c.Y), new Vector3(1.2f, 0.06f, 0.3f), dark);
    }

    /// <summary>
    /// Fixed, not taken from the map's WallHeight, so a change of wall height does not move these
    /// lamps.
    /// </summary>
    private const float CeilingLampHeight = 3.3f;
}
