namespace Zelvar.Engine.Tests.Rendering;

/// <summary>Screen to world rays and world to viewport points, worked out by hand in the left-handed world.</summary>
public class CameraProjectionTests
{
    // 1000 × 500 screen: aspect 2. A 90° vertical field of view: tan(45°) = 1, so a point at depth d
    // reaches the top edge at height d and the right edge at 2d to the side.
    private static Camera MakeCamera(TestWorld w, Vector3 position, Vector3 euler, float fov = 90f)
    {
        w.Runtime.Screen.ReportSize(1000, 500);
        var o = new SceneObject("cam");
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var c = o.AddComponent<Camera>();
        c.FieldOfView = fov;
        return c;
    }

    [Theory]
    // yaw 0 faces +z with +x on the right
    [InlineData(0f, 0f, 0f, 5f, 10f, 0f, 1.0f, 0.5f, 5f)]
    [InlineData(0f, 0f, 0f, 5f, 0f, 5f, 0.5f, 1.0f, 5f)]
    [InlineData(0f, 0f, 0f, 4f, -2f, -2f, 0.375f, 0.25f, 4f)]
    // yaw 180 faces −z: a point at +x lies on the left half of the screen
    [InlineData(0f, 180f, 0f, -5f, 3f, 0f, 0.35f, 0.5f, 5f)]
    [InlineData(0f, 180f, 0f, -5f, -3f, 0f, 0.65f, 0.5f, 5f)]
    // yaw 90 faces +x, with −z on the right
    [InlineData(0f, 90f, 0f, 0f, 5f, 0f, 0.5f, 0.5f, 5f)]
    [InlineData(0f, 90f, 0f, -2f, 5f, 0f, 0.6f, 0.5f, 5f)]
    // pitch 90 looks straight down; the top of the screen then points at +z
    [InlineData(90f, 0f, 0f, 1f, 0f, -5f, 0.5f, 0.6f, 5f)]
    public void WorldPointsLandOnTheViewport(float pitch, float yaw, float roll, float pz, float px, float py, float vx, float vy, float depth)
    {
        using var w = new TestWorld();
        var cam = MakeCamera(w, Vector3.Zero, new Vector3(pitch, yaw, roll));
        var v = cam.WorldToViewportPoint(new Vector3(px, py, pz));
        Assert.Equal(vx, v.X, 3);
        Assert.Equal(vy, v.Y, 3);
        Assert.Equal(depth, v.Z, 3);
        var s = cam.WorldToScreenPoint(new Vector3(px, py, pz));
        Assert.Equal(vx * 1000f, s.X, 1);
        Assert.Equal(vy * 500f, s.Y, 1);
    }

    [Fact]
    public void APointBehindTheCameraHasNegativeDepth()
    {
        using var w = new TestWorld();
        var cam = MakeCamera(w, new Vector3(0, 0, 10), new Vector3(0, 180, 0));
        Assert.True(cam.WorldToViewportPoint(new Vector3(0, 0, 12)).Z < 0);
        Assert.True(cam.WorldToViewportPoint(new Vector3(0, 0, 8)).Z > 0);
    }

    [Theory]
    // screen x, screen y (pixels, origin bottom-left) → expected world direction for a camera at yaw 180
    [InlineData(500f, 250f, 0f, 0f, -1f)]
    [InlineData(0f, 250f, 2f, 0f, -1f)]     // left edge: +x
    [InlineData(1000f, 250f, -2f, 0f, -1f)] // right edge: −x
    [InlineData(500f, 500f, 0f, 1f, -1f)]   // top edge: up
    [InlineData(0f, 0f, 2f, -1f, -1f)]      // bottom-left corner
    public void ScreenPointsCastRaysThroughTheView(float sx, float sy, float dx, float dy, float dz)
    {
        using var w = new TestWorld();
        var cam = MakeCamera(w, new Vector3(1, 2, 3), new Vector3(0, 180, 0));
        var ray = cam.ScreenPointToRay(new Vector2(sx, sy));
        Assert.Equal(new Vector3(1, 2, 3), ray.Origin);
        var expected = Vector3.Normalize(new Vector3(dx, dy, dz));
        Assert.True(Vector3.Distance(expected, ray.Direction) < 1e-4f, $"expected {expected}, got {ray.Direction}");
    }

    [Theory]
    [InlineData(100f, 400f)]
    [InlineData(640f, 120f)]
    [InlineData(999f, 1f)]
    public void ARayThroughAScreenPointProjectsBackOntoIt(float sx, float sy)
    {
        using var w = new TestWorld();
        // A camera under a turned, moved parent, looking down a little and rolled: the whole chain must agree.
        var parent = new SceneObject("rig");
        parent.Transform.Position = new Vector3(-3, 1, 4);
        parent.Transform.EulerAngles = new Vector3(0, 135, 0);
        var cam = MakeCamera(w, Vector3.Zero, Vector3.Zero, 60f);
        cam.SceneObject.SetParent(parent, false);
        cam.Transform.LocalPosition = new Vector3(0.5f, 1.6f, 0);
        cam.Transform.LocalEulerAngles = new Vector3(20, 10, 5);
        var ray = cam.ScreenPointToRay(new Vector2(sx, sy));
        var back = cam.WorldToScreenPoint(ray.GetPoint(7.5f));
        Assert.Equal(sx, back.X, 2);
        Assert.Equal(sy, back.Y, 2);
        Assert.Equal(7.5f * Vector3.Dot(ray.Direction, cam.Transform.Forward), back.Z, 3);
    }

    [Fact]
    public void TheActiveCameraIsTheDeepestEnabledOne()
    {
        using var w = new TestWorld();
        var a = MakeCamera(w, Vector3.Zero, Vector3.Zero);
        var b = MakeCamera(w, Vector3.Zero, Vector3.Zero);
        a.Depth = 1;
        Assert.Same(a, Camera.Active);
        a.SceneObject.SetActive(false);
        Assert.Same(b, Camera.Active);
        b.Enabled = false;
        Assert.Null(Camera.Active);
    }
}
