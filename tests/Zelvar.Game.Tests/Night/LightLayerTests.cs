using Zelvar.Game.Map;

namespace Zelvar.Game.Tests.Night;

/// <summary>
/// The office's lamps are shut in the office: they light its own camera's view, never a security
/// camera's (there are no shadows, so they would shine through the walls onto the corridors beside it),
/// while the door lights and the moonlight light every view.
/// </summary>
public class LightLayerTests
{
    [Fact]
    public void TheOfficesLampsLightOnlyTheOfficeAndTheDoorLightsLightEveryCamera()
    {
        using var f = new NightFixture();
        var map = SchoolMap.Load(RuntimeOptions.DefaultContentRoot())!;
        var office = map.Rooms.Single(r => r.Kind == "office");
        var officeCamera = f.Office.SceneObject.GetComponent<Camera>()!;
        var doorLights = new[] { f.Office.lightLeft!, f.Office.lightRight! };
        var securityCameras = map.Cameras.Select(c => f.Runtime.Find("School/Cameras/CAM" + c.Number)!.GetComponent<Camera>()!).ToList();
        Assert.Equal(8, securityCameras.Count);

        var lights = new List<Light>();
        f.Runtime.FindAll(lights, includeInactive: true);
        var lamps = lights.Where(l => l.Type != LightType.Directional && !doorLights.Contains(l) && l.SceneObject.Name != "ScareLight" && Inside(office, l.Transform.Position)).ToList();
        // The room lamp, the desk lamp, the grey of the morning and the lamp that dies in a blackout.
        Assert.Equal(4, lamps.Count);
        foreach (var lamp in lamps)
        {
            Assert.True(lamp.Lights(officeCamera), $"{lamp.SceneObject.Name} does not light the office");
            foreach (var camera in securityCameras)
                Assert.False(lamp.Lights(camera), $"{lamp.SceneObject.Name} lights {camera.SceneObject.Name} through the office's walls");
        }
        var everywhere = doorLights.Append(f.Office.lightBase!).ToList();
        foreach (var light in everywhere)
            foreach (var camera in securityCameras.Append(officeCamera))
                Assert.True(light.Lights(camera), $"{light.SceneObject.Name} does not light {camera.SceneObject.Name}");
    }

    private static bool Inside(MapRoom room, Vector3 p) =>
        p.X >= room.Rect[0] && p.X <= room.Rect[1] && p.Z >= room.Rect[2] && p.Z <= room.Rect[3];
}
