using Zelvar.Game.Night;

using Zelvar.Game.Map;

namespace Zelvar.Game.Scene;

/// <summary>
/// What lets a player tell the rooms apart on a grainy feed: each watched room's own props and
/// signs (the class number on the wall the camera faces, a vending machine, a fire cabinet, reading
/// lamps, a scoreboard), moonlit windows, glowing lamp panels, and a dim ceiling lamp that is lit
/// only while that room's camera is on screen (so the office view pays nothing for it).
/// </summary>
public static partial class MapBuilder
{
    public static readonly Color LampColor = new(0.62f, 0.74f, 0.7f);
    public static readonly Color SignColor = new(0.78f, 0.84f, 0.72f);
    public static readonly Color MoonColor = new(0.2f, 0.26f, 0.36f);

    /// <summary>Dresses every camera's room and puts its lamps under "School/FeedLamps/CAMn".</summary>
    private static void DressWatchedRooms(SchoolMap map, SceneObject root, Blocks blocks)
    {
        var lampRoot = Blocks.Group(root, "FeedLamps");
        var switcher = lampRoot.AddComponent<FeedLamps>();
        foreach (var c in map.Cameras)
        {
            var group = Blocks.Group(lampRoot, "CAM" + c.Number);
            switcher.groups.Add(group);
            var room = map.FindRoom(c.Room);
            if (room == null) continue;
            var at = SchoolMap.V3(c.Position);
            float yaw = c.Yaw * MathUtil.Deg2Rad;
            var dir = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
            var (hit, wall) = FarWall(room, new Vector2(at.X, at.Z), dir);
            // A camera in a corner looks into the opposite corner; its signs go on the wall a little to the left of it.
            var aside = new Vector2(MathF.Sin(yaw - 0.2f), MathF.Cos(yaw - 0.2f));
            var (signHit, signWall) = FarWall(room, new Vector2(at.X, at.Z), aside);
            float reach = Vector2.Distance(new Vector2(at.X, at.Z), hit);
            var dressing = Blocks.Group(root, "Dressing_CAM" + c.Number);
            // One lamp along the camera's look, a few steps in: the room's depth reads in its falloff, and
            // a student near the camera catches its light. (Each lamp costs every pixel of the feed.)
            foreach (var (k, most) in new[] { (0.45f, 7f) })
            {
                var p = new Vector2(at.X, at.Z) + dir * MathF.Min(reach * k, most);
                var lampObj = Blocks.Group(group, "Lamp", new Vector3(p.X, map.WallHeight - 0.35f, p.Y));
                var l = lampObj.AddComponent<Light>();
                l.Type = LightType.Point;
                l.Color = LampColor;
                l.Range = Math.Clamp(reach * 0.75f, 9f, 16f);
                l.Intensity = 1f;
                blocks.Box(dressing, "LampPanel", new Vector3(p.X, map.WallHeight - 0.03f, p.Y), new Vector3(1.2f, 0.04f, 0.3f), new Color(0.55f, 0.6f, 0.55f), 0f, unlit: true);
            }
            var far = WallFrame(dressing, room, signHit, signWall, map.WallThickness);
            // Left of the look: the tablet's map covers the right of the picture.
            var left = new Vector2(-dir.Y, dir.X);
            var near = new Vector2(at.X, at.Z) + dir * MathF.Min(reach * 0.35f, 7f) + left * 1.8f;
            DressRoom(room, dressing, far, map.WallThickness, blocks);
            DressFloor(room, dressing, new Vector3(near.X, 0f, near.Y), c.Yaw, blocks);
        }
        switcher.groups.ForEach(g => g.SetActive(false));
    }

    // Where the camera's look meets its room's wall, and which wall (0 west, 1 east, 2 south, 3 north).
    private static (Vector2 Hit, int Wall) FarWall(MapRoom room, Vector2 from, Vector2 dir)
    {
        float tx = dir.X > 1e-4f ? (room.Rect[1] - from.X) / dir.X : dir.X < -1e-4f ? (room.Rect[0] - from.X) / dir.X : float.MaxValue;
        float tz = dir.Y > 1e-4f ? (room.Rect[3] - from.Y) / dir.Y : dir.Y < -1e-4f ? (room.Rect[2] - from.Y) / dir.Y : float.MaxValue;
        if (tx < tz) return (from + dir * tx, dir.X > 0 ? 1 : 0);
        return (from + dir * tz, dir.Y > 0 ? 3 : 2);
    }

    /// <summary>A frame on a wall: its local +z points into the room, +x along the wall, y up from the floor.</summary>
    private static SceneObject WallFrame(SceneObject parent, MapRoom room, Vector2 hit, int wall, float thickness)
    {
        float inset = thickness * 0.5f + 0.02f;
        Vector3 p;
        float yaw;
        switch (wall)
        {
            case 0: p = new Vector3(room.Rect[0] + inset, 0, hit.Y); yaw = 90f; break;
            case 1: p = new Vector3(room.Rect[1] - inset, 0, hit.Y); yaw = 270f; break;
            case 2: p = new Vector3(hit.X, 0, room.Rect[2] + inset); yaw = 0f; break;
            default: p = new Vector3(hit.X, 0, room.Rect[3] - inset); yaw = 180f; break;
        }
        var o = Blocks.Group(parent, "FarWall", p);
        o.Transform.LocalRotation = MathUtil.FromEuler(0f, yaw, 0f);
        return o;
    }

    private static void DressRoom(MapRoom room, SceneObject dressing, SceneObject far, float wallThickness, Blocks blocks)
    {
        var wood = new Color(0.36f, 0.26f, 0.16f);
        switch (room.Kind)
        {
            case "classroom":
            {
                // The class's number, big on the wall the camera faces, on a dark plate.
                int grade = room.Name switch { "ClassroomA" => 1, "ClassroomB" => 2, "ClassroomC" => 3, _ => 4 };
                blocks.Box(far, "Plate", new Vector3(0, 1.85f, 0.01f), new Vector3(1.9f, 2.5f, 0.03f), new Color(0.05f, 0.06f, 0.06f));
                Digit(blocks, far, grade, new Vector3(0, 1.85f, 0.04f), 2.0f, SignColor);
                if (grade == 1)
                {
                    // Children's drawings either side of the number.
                    var paper = new[] { new Color(0.75f, 0.4f, 0.35f), new Color(0.4f, 0.6f, 0.75f), new Color(0.8f, 0.72f, 0.35f), new Color(0.45f, 0.7f, 0.45f) };
                    for (int i = 0; i < 4; i++)
                        blocks.Box(far, "Drawing", new Vector3((i < 2 ? -2.4f : 2.4f) + (i % 2) * 0.9f - 0.45f, 1.9f + (i % 2) * 0.35f, 0.02f), new Vector3(0.7f, 0.55f, 0.02f), paper[i]);
                }
                else if (grade == 2)
                {
                    // A wall map and a lit fish tank.
                    blocks.Box(far, "WallMap", new Vector3(-2.8f, 2.0f, 0.02f), new Vector3(2.2f, 1.4f, 0.02f), new Color(0.25f, 0.42f, 0.55f));
                    blocks.Box(far, "Land", new Vector3(-2.9f, 2.1f, 0.035f), new Vector3(1.0f, 0.7f, 0.01f), new Color(0.5f, 0.6f, 0.32f));
                    blocks.Box(far, "TankStand", new Vector3(2.6f, 0.45f, 0.35f), new Vector3(1.2f, 0.9f, 0.5f), wood);
                    blocks.Box(far, "Tank", new Vector3(2.6f, 1.2f, 0.35f), new Vector3(1.1f, 0.6f, 0.45f), new Color(0.16f, 0.4f, 0.5f), 0f, unlit: true);
                }
                else
                {
                    // A television on a bracket, its screen left on, and a tall plant.
                    blocks.Box(far, "Bracket", new Vector3(2.6f, 2.6f, 0.15f), new Vector3(0.1f, 0.1f, 0.3f), new Color(0.2f, 0.2f, 0.2f));
                    blocks.Box(far, "TV", new Vector3(2.6f, 2.4f, 0.35f), new Vector3(1.3f, 0.8f, 0.12f), new Color(0.08f, 0.08f, 0.08f));
                    blocks.Box(far, "TVScreen", new Vector3(2.6f, 2.4f, 0.42f), new Vector3(1.15f, 0.66f, 0.01f), new Color(0.3f, 0.36f, 0.5f), 0f, unlit: true);
                    blocks.Cylinder(far, "Pot", new Vector3(-2.6f, 0.25f, 0.4f), 0.5f, 0.5f, new Color(0.45f, 0.25f, 0.15f));
                    blocks.Box(far, "Plant", new Vector3(-2.6f, 1.0f, 0.4f), new Vector3(0.7f, 1.1f, 0.7f), new Color(0.18f, 0.36f, 0.16f));
                }
                Windows(blocks, dressing, room, 3);
                break;
            }
            case "library":
                blocks.Box(far, "Clock", new Vector3(0, 2.6f, 0.02f), new Vector3(0.6f, 0.6f, 0.03f), new Color(0.8f, 0.78f, 0.7f));
                blocks.Box(far, "Hand", new Vector3(0, 2.68f, 0.045f), new Vector3(0.04f, 0.2f, 0.01f), new Color(0.05f, 0.05f, 0.05f));
                // Green reading lamps on the tables.
                for (float x = room.Centre.X + 2f; x < room.Rect[1] - 2f; x += 4f)
                {
                    blocks.Box(dressing, "ReadingLamp", new Vector3(x, 1.0f, room.Centre.Y + 4f), new Vector3(0.5f, 0.12f, 0.2f), new Color(0.15f, 0.55f, 0.3f), 0f, unlit: true);
                    blocks.Box(dressing, "ReadingLampFoot", new Vector3(x, 0.86f, room.Centre.Y + 4f), new Vector3(0.05f, 0.2f, 0.05f), new Color(0.5f, 0.4f, 0.2f));
                }
                Windows(blocks, dressing, room, 4);
                break;
            case "gym":
                // The scoreboard: two red zeros.
                blocks.Box(far, "Scoreboard", new Vector3(0, 2.5f, 0.04f), new Vector3(2.6f, 1.2f, 0.08f), new Color(0.05f, 0.05f, 0.05f));
                Digit(blocks, far, 0, new Vector3(-0.6f, 2.5f, 0.09f), 0.8f, new Color(0.9f, 0.2f, 0.12f));
                Digit(blocks, far, 0, new Vector3(0.6f, 2.5f, 0.09f), 0.8f, new Color(0.9f, 0.2f, 0.12f));
                blocks.Box(far, "Mats", new Vector3(-4f, 0.15f, 1.2f), new Vector3(2.4f, 0.3f, 1.4f), new Color(0.2f, 0.3f, 0.55f));
                Windows(blocks, dressing, room, 5);
                break;
            case "corridor":
                if (room.Name == "EastWing")
                {
                    // On the office's wall, well south of its door: nothing may stand in a doorway.
                    far = WallFrame(dressing, room, new Vector2(room.Rect[0], DoorwayClearZ), 0, wallThickness);
                    // The fire point: a red cabinet with a glowing alarm over it.
                    blocks.Box(far, "FireCabinet", new Vector3(1.2f, 1.1f, 0.15f), new Vector3(0.8f, 1.2f, 0.3f), new Color(0.55f, 0.06f, 0.05f));
                    blocks.Box(far, "FireGlass", new Vector3(1.2f, 1.2f, 0.31f), new Vector3(0.5f, 0.6f, 0.01f), new Color(0.85f, 0.8f, 0.7f), 0f, unlit: true);
                    blocks.Box(far, "Alarm", new Vector3(1.2f, 2.1f, 0.08f), new Vector3(0.22f, 0.22f, 0.12f), new Color(1f, 0.12f, 0.08f), 0f, unlit: true);
                }
                else if (room.Name == "WestWing")
                {
                    far = WallFrame(dressing, room, new Vector2(room.Rect[1], DoorwayClearZ), 1, wallThickness);
                    // The vending machine's lit front and the water fountain.
                    blocks.Box(far, "Vending", new Vector3(-1.2f, 0.95f, 0.45f), new Vector3(1.0f, 1.9f, 0.8f), new Color(0.2f, 0.22f, 0.3f));
                    blocks.Box(far, "VendingFront", new Vector3(-1.2f, 1.15f, 0.86f), new Vector3(0.8f, 1.2f, 0.01f), new Color(0.85f, 0.6f, 0.3f), 0f, unlit: true);
                    blocks.Box(far, "Fountain", new Vector3(1.3f, 0.85f, 0.2f), new Vector3(0.5f, 0.25f, 0.4f), new Color(0.7f, 0.72f, 0.74f));
                }
                else
                {
                    // Exit signs down the length of the corridor and a lit trophy cabinet.
                    for (float x = room.Rect[0] + 8f; x < room.Rect[1] - 4f; x += 16f)
                        blocks.Box(dressing, "ExitSign", new Vector3(x, 2.8f, room.Rect[2] + 0.2f), new Vector3(0.7f, 0.25f, 0.04f), new Color(0.12f, 0.75f, 0.3f), 0f, unlit: true);
                    blocks.Box(dressing, "TrophyCase", new Vector3(room.Rect[1] - 14f, 1.1f, room.Rect[2] + 0.4f), new Vector3(2.2f, 1.6f, 0.5f), new Color(0.5f, 0.46f, 0.3f), 0f, unlit: true);
                }
                Windows(blocks, dressing, room, 3);
                break;
        }
    }

    /// <summary>What lies on the floor in front of a classroom's camera: each class has its own mess, so two alike rooms never look alike.</summary>
    private static void DressFloor(MapRoom room, SceneObject dressing, Vector3 at, float yaw, Blocks blocks)
    {
        if (room.Kind != "classroom") return;
        var spot = Blocks.Group(dressing, "FloorSpot", at);
        spot.Transform.LocalRotation = MathUtil.FromEuler(0f, yaw, 0f);
        switch (room.Name)
        {
            case "ClassroomA":
                // The little ones' play mat: four bright tiles.
                var tiles = new[] { new Color(0.8f, 0.3f, 0.25f), new Color(0.25f, 0.5f, 0.8f), new Color(0.85f, 0.75f, 0.25f), new Color(0.3f, 0.7f, 0.35f) };
                for (int i = 0; i < 4; i++)
                    blocks.Box(spot, "PlayMat", new Vector3((i % 2 - 0.5f) * 1.4f, 0.012f, (i / 2 - 0.5f) * 1.4f), new Vector3(1.36f, 0.02f, 1.36f), tiles[i]);
                break;
            case "ClassroomB":
                // A long blue reading rug with school bags dropped on it.
                blocks.Box(spot, "Rug", new Vector3(0, 0.01f, 0), new Vector3(3.2f, 0.02f, 5f), new Color(0.2f, 0.3f, 0.6f));
                for (int i = 0; i < 3; i++)
                    blocks.Box(spot, "Bag", new Vector3(-0.6f + i * 0.6f, 0.18f, -1.2f + i * 1.1f), new Vector3(0.4f, 0.36f, 0.22f), new Color(0.7f, 0.15f, 0.12f), 20f * i);
                break;
            default:
                // Moonlight lying across the floor from the windows, a fallen bookcase and its spilled papers.
                for (int i = 0; i < 2; i++)
                    blocks.Box(spot, "MoonOnFloor", new Vector3(-1.6f + i * 2.2f, 0.008f, 0.6f), new Vector3(1.3f, 0.01f, 4.5f), new Color(0.3f, 0.36f, 0.46f), 0f, unlit: true);
                blocks.Box(spot, "FallenCase", new Vector3(0.3f, 0.2f, 0.4f), new Vector3(2.2f, 0.4f, 0.8f), new Color(0.42f, 0.28f, 0.16f), 35f);
                for (int i = 0; i < 7; i++)
                    blocks.Box(spot, "Paper", new Vector3(-1.4f + (i * 37 % 23) * 0.12f, 0.012f, -1.6f + i * 0.45f), new Vector3(0.3f, 0.01f, 0.4f), new Color(0.8f, 0.78f, 0.7f), i * 29f);
                break;
        }
    }

    // Where the wings' props stand on the office's walls: south of the doorways (z 70.8 to 72.8).
    private const float DoorwayClearZ = 67.2f;

    // Tall moonlit windows along the room's longest outer wall.
    private static void Windows(Blocks blocks, SceneObject dressing, MapRoom room, int count)
    {
        bool alongX = room.Size.X >= room.Size.Y;
        float len = alongX ? room.Size.X : room.Size.Y;
        for (int i = 0; i < count; i++)
        {
            float u = (i + 0.5f) / count * len;
            if (alongX)
                blocks.Box(dressing, "Window", new Vector3(room.Rect[0] + u, 1.9f, room.Rect[2] + 0.17f), new Vector3(1.4f, 1.5f, 0.02f), MoonColor, 0f, unlit: true);
            else
                blocks.Box(dressing, "Window", new Vector3(room.Rect[0] + 0.17f, 1.9f, room.Rect[2] + u), new Vector3(0.02f, 1.5f, 1.4f), MoonColor, 0f, unlit: true);
        }
    }

    // Seven-segment digits: which of a, b, c, d, e, f, g are lit.
    private static readonly string[] Segments = { "abcdef", "bc", "abdeg", "abcdg", "bcfg", "acdfg", "acdefg", "abc", "abcdefg", "abcdfg" };

    /// <summary>A glowing digit of height <paramref name="h"/> centred at <paramref name="centre"/> in the frame's plane.</summary>
    private static void Digit(Blocks blocks, SceneObject frame, int digit, Vector3 centre, float h, Color color)
    {
        float w = h * 0.55f, t = h * 0.13f, half = h * 0.5f;
        foreach (char s in Segments[Math.Clamp(digit, 0, 9)])
        {
            // Mirrored along x: the frame's +x runs to the viewer's left.
            (Vector3 at, Vector3 size) = s switch
            {
                'a' => (new Vector3(0, half, 0), new Vector3(w, t, 0.02f)),
                'b' => (new Vector3(-w * 0.5f, half * 0.5f, 0), new Vector3(t, half, 0.02f)),
                'c' => (new Vector3(-w * 0.5f, -half * 0.5f, 0), new Vector3(t, half, 0.02f)),
                'd' => (new Vector3(0, -half, 0), new Vector3(w, t, 0.02f)),
                'e' => (new Vector3(w * 0.5f, -half * 0.5f, 0), new Vector3(t, half, 0.02f)),
                'f' => (new Vector3(w * 0.5f, half * 0.5f, 0), new Vector3(t, half, 0.02f)),
                _ => (Vector3.Zero, new Vector3(w, t, 0.02f)),
            };
            blocks.Box(frame, "Segment", centre + at, size, color, 0f, unlit: true);
        }
    }
}
