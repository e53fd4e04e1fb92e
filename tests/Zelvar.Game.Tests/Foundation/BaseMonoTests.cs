/*
 * Checks BaseMono's LookAt and CenterPos through Mono, an empty subclass that gives the tests
 * something to spawn. Each test makes its TestWorld first, because objects are spawned into it,
 * and reads results back from the spawned object.
 */
namespace Zelvar.Game.Tests.Foundation;

public class BaseMonoTests
{
    private sealed class Mono : BaseMono { }

    [Theory]
    [InlineData(0f, 5f, 10f, 0f)] // straight ahead and high above: no pitch
    [InlineData(10f, -3f, 0f, 90f)]
    [InlineData(-10f, 8f, 0f, 270f)]
    [InlineData(0f, 0f, -4f, 180f)]
    public void LookAtKeepsOnlyTheYaw(float x, float y, float z, float yaw)
    {
        using var w = new TestWorld();
        var m = TestWorld.Spawn<Mono>("m");
        // Pitch and roll start away from zero, so the zeros checked below show that LookAt clears
        // them.
        m.Transform.EulerAngles = new Vector3(20, 0, 15);
        // Yaw runs from +Z towards +X in the range 0 to 360: a target at (-10, 8, 0) gives 270,
        // not -90.
        m.LookAt(new Vector3(x, y, z));
        var e = m.Transform.EulerAngles;
        Assert.Equal(0f, e.X, 3);
        Assert.Equal(yaw, e.Y, 2);
        Assert.Equal(0f, e.Z, 3);
    }

    [Fact]
    public void LookAtAnotherObjectFacesItAndNoneLeavesTheRotation()
    {
        using var w = new TestWorld();
        var m = TestWorld.Spawn<Mono>("m");
        var other = TestWorld.Spawn<Mono>("other");
        other.Pos = new Vector3(5, 9, 0);
        m.Transform.EulerAngles = new Vector3(10, 20, 30);
        var before = m.Transform.Rotation;
        m.LookAt((BaseMono?)null);
        Assert.Equal(before, m.Transform.Rotation);
        m.LookAt(other);
        Assert.Equal(new Vector3(0, 90, 0), Round(m.Transform.EulerAngles));
    }

    [Fact]
    public void TheCentreIsTwoUnitsAboveWhateverTheRotation()
    {
        using var w = new TestWorld();
        var m = TestWorld.Spawn<Mono>("m");
        m.Pos = new Vector3(1, 0, 3);
        // The tilt would swing an offset taken along the object's own up axis, so (1, 2, 3) comes
        // out only if the offset follows the world's.
        m.Transform.EulerAngles = new Vector3(60, 120, 45);
        Assert.Equal(new Vector3(1, 2, 3), Round(m.CenterPos));
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
