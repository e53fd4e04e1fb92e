/*
 * Pins the conventions of Transform: angles in degrees, a left-handed forward axis, and world
 * poses derived through the parent. Each test creates a TestWorld before its objects, sets part of
 * a pose and compares what Transform derives from it by way of Near, which forgives float error
 * below 0.001.
 */
namespace Zelvar.Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)] // a positive pitch looks down
    public void EulerAnglesGiveTheLeftHandedForward(float x, float y, float z, float fx, float fy, float fz)
    {
        using var w = new TestWorld();
        var o = new SceneObject("o");
        o.Transform.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), o.Transform.Forward);
    }

    /// <summary>
    /// Angles come back in the range from 0 up to but not including 360: -30 reads as 330, -90 as
    /// 270 and 725 as 5.
    /// </summary>
    [Theory]
    [InlineData(10f, 180f, 0f)]
    [InlineData(-30f, 350f, 20f)]
    [InlineData(0f, -90f, 0f)]
    [InlineData(45f, 725f, 300f)]
    public void EulerAnglesReadBackNormalised(float x, float y, float z)
    {
        using var w = new TestWorld();
        var o = new SceneObject("o");
        o.Transform.EulerAngles = new Vector3(x, y, z);
        var e = o.Transform.EulerAngles;
        Near(new Vector3(MathUtil.NormalizeAngle(x), MathUtil.NormalizeAngle(y), MathUtil.NormalizeAngle(z)), e);
        // Floats near 360 are about 0.00003 apart, so subtracting 0.0001 is not lost and 360
        // itself fails.
        Assert.InRange(e.X, 0f, 360f - 1e-4f);
        Assert.InRange(e.Y, 0f, 360f - 1e-4f);
    }

    [Fact]
    public void YawOf180PutsPlusXOnTheLeft()
    {
        using var w = new TestWorld();
        var o = new SceneObject("o");
        o.Transform.EulerAngles = new Vector3(0, 180, 0);
        Near(new Vector3(-1, 0, 0), o.Transform.Right);
    }

    [Fact]
    public void ChildWorldPoseFollowsParentAndReparentingKeepsIt()
    {
        using var w = new TestWorld();
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var child = new SceneObject("c");
        child.SetParent(parent, keepWorldPose: false);
        // With a yaw of 90 the parent's forward is world +X, so 2 ahead of (10, 0, 0) is (12, 0,
        // 0).
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        // Left at its default, keepWorldPose makes the child take over the parent's yaw and offset
        // as its own.
        child.SetParent(null);
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(0, 90, 0), child.Transform.EulerAngles);
    }

    [Fact]
    public void LookAtFacesTheTarget()
    {
        using var w = new TestWorld();
        var o = new SceneObject("o");
        o.Transform.Position = new Vector3(1, 0, 1);
        o.Transform.LookAt(new Vector3(1, 0, -5));
        Near(new Vector3(0, 180, 0), o.Transform.EulerAngles);
    }
}
