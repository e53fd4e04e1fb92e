using Zelvar.Game.Map;

namespace Zelvar.Game.Tests.Night;

/// <summary>
/// The cameras draw nothing beyond their far planes, which are kept short so the rest of the school is
/// not drawn: they must still take in everything the player is meant to see.
/// </summary>
public class ViewDistanceTests
{
    [Theory]
    // camera at [x, y, z] in a room spanning x 0..10, z 0..6 (walls 3.4 m high): the farthest corner, then the margin
    [InlineData(0.5f, 3f, 0.5f, 10f, 0f, 6f)]
    [InlineData(5f, 1f, 3f, 0f, 3.4f, 0f)]
    [InlineData(9.5f, 2f, 5.5f, 0f, 0f, 0f)]
    public void ACameraSeesTheFarthestCornerOfItsRoomAndAMarginBeyond(float x, float y, float z, float cx, float cy, float cz)
    {
        var map = new SchoolMap { WallHeight = 3.4f };
        map.Rooms.Add(new MapRoom { Name = "Hall", Rect = [0f, 10f, 0f, 6f] });
        var camera = new MapCamera { Room = "Hall", Position = [x, y, z] };

        float expected = Vector3.Distance(new Vector3(x, y, z), new Vector3(cx, cy, cz)) + SchoolMap.CameraViewMargin;
        Assert.Equal(expected, map.ViewDistance(camera), 3);
    }

    [Fact]
    public void ACameraInAnUnknownRoomSeesTheWholeSchool()
    {
        var map = new SchoolMap();
        Assert.Equal(SchoolMap.FallbackViewDistance, map.ViewDistance(new MapCamera { Room = "Nowhere", Position = [1f, 1f, 1f] }));
    }

    [Fact]
    public void TheBuiltCamerasReachAllOfTheirRoomsAndTheOfficeReachesPastItsDoors()
    {
        using var f = new NightFixture();
        var map = SchoolMap.Load(RuntimeOptions.DefaultContentRoot())!;
        foreach (var c in map.Cameras)
        {
            var camera = f.Runtime.Find("School/Cameras/CAM" + c.Number)!.GetComponent<Camera>()!;
            var room = map.FindRoom(c.Room)!;
            foreach (float x in new[] { room.Rect[0], room.Rect[1] })
                foreach (float z in new[] { room.Rect[2], room.Rect[3] })
                    foreach (float y in new[] { 0f, map.WallHeight })
                    {
                        float d = Vector3.Distance(camera.Transform.Position, new Vector3(x, y, z));
                        Assert.True(d < camera.FarPlane, $"camera {c.Number} sees {camera.FarPlane:0.0} m, its room's corner ({x}, {y}, {z}) is {d:0.0} m away");
                    }
        }

        // A student at either door, and the lit corridor wall a few metres behind him.
        var office = f.Office.SceneObject.GetComponent<Camera>()!;
        foreach (var p in map.AttackPoints)
        {
            float d = Vector3.Distance(office.Transform.Position, SchoolMap.V3(p.Position));
            Assert.True(d + 4f < office.FarPlane, $"the office sees {office.FarPlane:0.0} m, the attack point {p.Name} is {d:0.0} m away");
        }
        // And far less than the whole school, which is what keeps the office cheap to draw.
        Assert.True(office.FarPlane < 20f, $"the office camera sees {office.FarPlane:0.0} m");
    }
}
