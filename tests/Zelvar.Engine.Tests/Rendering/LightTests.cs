/*
 * Checks which lights count as being on and how strongly each kind of light reaches a point. Each
 * test opens a TestWorld before it makes a light, builds its lights through MakeLight as
 * components on new scene objects, and then reads the static Light.Active list or calls
 * Attenuation. The exact list comparisons rely on a new world starting with no lights in the list.
 */
namespace Zelvar.Engine.Tests.Rendering;

public class LightTests
{
    private static Light MakeLight(LightType type, Vector3 position, Vector3 euler, float range = 10f, float spotAngle = 30f)
    {
        var o = new SceneObject(type.ToString());
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var l = o.AddComponent<Light>();
        l.Type = type;
        l.Range = range;
        l.SpotAngle = spotAngle;
        return l;
    }

    [Fact]
    public void OnlyLightsThatAreOnAreListed()
    {
        using var w = new TestWorld();
        var room = MakeLight(LightType.Point, Vector3.Zero, Vector3.Zero);
        var door = MakeLight(LightType.Spot, Vector3.Zero, Vector3.Zero);
        // Sequence equality compares order too, so this also pins the list to the order in which
        // the lights were made.
        Assert.Equal(new[] { room, door }, Light.Active);
        room.Enabled = false;
        Assert.Equal(new[] { door }, Light.Active);
        door.SceneObject.SetActive(false);
        Assert.Empty(Light.Active);
        room.Enabled = true;
        door.SceneObject.SetActive(true);
        Assert.Equal(2, Light.Active.Count);
        // No frame is stepped in this test, so a destroyed light has to leave the list at once.
        door.SceneObject.Destroy();
        Assert.Equal(new[] { room }, Light.Active);
    }

    [Theory]
    // A spot light 3 m up, pitched 90 (looking straight down), 30° wide: its cone meets the floor in a
    // circle of radius 3 · tan 15° ≈ 0.80.
    [InlineData(0.0f, 0f, true)]
    [InlineData(0.6f, 0f, true)]
    [InlineData(0f, -0.6f, true)]
    [InlineData(1.0f, 0f, false)]
    [InlineData(0f, 1.5f, false)]
    public void ASpotLightLightsOnlyInsideItsCone(float x, float z, bool lit)
    {
        using var w = new TestWorld();
        var spot = MakeLight(LightType.Spot, new Vector3(0, 3, 0), new Vector3(90, 0, 0));
        // At height 3, x = 0.6 is about 11.3° off the axis, inside the 15° half angle, while x =
        // 1.0 is about 18.4° and outside. The default range of 10 covers all five points, so a
        // zero can come only from the cone.
        float a = spot.Attenuation(new Vector3(x, 0, z));
        if (lit) Assert.True(a > 0.3f, $"attenuation {a}");
        else Assert.Equal(0f, a);
    }

    [Fact]
    public void PointLightsFadeToNothingAtTheirRange()
    {
        using var w = new TestWorld();
        var lamp = MakeLight(LightType.Point, Vector3.Zero, Vector3.Zero, range: 4f);
        float near = lamp.Attenuation(new Vector3(1, 0, 0));
        float mid = lamp.Attenuation(new Vector3(0, 2, 0));
        Assert.True(near > mid && mid > 0);
        Assert.Equal(0f, lamp.Attenuation(new Vector3(0, 0, 4)));
        Assert.Equal(0f, lamp.Attenuation(new Vector3(0, 0, -9)));
        // The point tested below is over 100 units away, far past the default range of 10, yet a
        // directional light keeps its full strength.
        var sun = MakeLight(LightType.Directional, Vector3.Zero, new Vector3(50, 0, 0));
        Assert.Equal(1f, sun.Attenuation(new Vector3(100, -50, 30)));
    }
}
