/*
 * Checks which box a physics ray hits first and at what distance, both for rays built by hand and
 * for rays that a camera makes from a screen point. Each test opens a TestWorld, places boxes with
 * Box along the ray, usually +z from the origin, and works out the expected distance from the near
 * face of the box. Names tell the boxes apart in a hit, so they differ within a test.
 */
namespace Zelvar.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// Without a size the collider keeps its own default, which the expected distances show to be 1
    /// unit deep: a box centred at z 5 is hit at 4.5.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 position, Vector3? size = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        if (size != null) box.Size = size.Value;
        return box;
    }

    /// <summary>
    /// Yaw is in degrees about the y axis: 0 looks along +z, 180 along -z and 90 along +x.
    /// </summary>
    private static Camera CameraAt(Vector3 position, float yaw)
    {
        var o = new SceneObject("Camera");
        o.Transform.Position = position;
        o.Transform.EulerAngles = new Vector3(0, yaw, 0);
        return o.AddComponent<Camera>();
    }

    /// <summary>
    /// The boxes stand on both sides of the camera, so a ray that ignored the camera's rotation
    /// would give the wrong name. At 90 degrees nothing is in view and the call must report a miss.
    /// </summary>
    [Theory]
    [InlineData(0f, "Front", 4.5f)]
    [InlineData(180f, "Back", 4.5f)]
    [InlineData(90f, null, 0f)]
    public void A_ray_through_the_screen_centre_hits_the_box_in_view(float yaw, string? expected, float distance)
    {
        using var world = new TestWorld();
        Box("Front", new Vector3(0, 0, 5));
        Box("Back", new Vector3(0, 0, -5));
        var cam = CameraAt(Vector3.Zero, yaw);
        world.Step();

        var ray = cam.ScreenPointToRay(new Vector2(world.Runtime.Screen.Width / 2f, world.Runtime.Screen.Height / 2f));
        // The full name is needed because this namespace ends in Physics, which hides the class of
        // that name.
        bool hit = Zelvar.Engine.Physics.Raycast(ray, out var info);
        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, info.SceneObject.Name);
        Assert.Equal(distance, info.Distance, 3);
        Assert.True(Vector3.Distance(ray.GetPoint(distance), info.Point) < 1e-3f);
    }

    /// <summary>
    /// Projects the box to the screen and sends a ray back through that point, so the two
    /// conversions must agree. If x were mirrored in one of them, the ray would hit the other box.
    /// </summary>
    [Fact]
    public void A_ray_through_an_off_centre_screen_point_hits_the_box_drawn_there()
    {
        using var world = new TestWorld();
        var left = Box("Left", new Vector3(-3, 0, 10));
        Box("Right", new Vector3(3, 0, 10));
        var cam = CameraAt(Vector3.Zero, 0);
        world.Step();
        var screen = cam.WorldToScreenPoint(left.Transform.Position);
        Assert.True(Zelvar.Engine.Physics.Raycast(cam.ScreenPointToRay(new Vector2(screen.X, screen.Y)), out var hit));
        Assert.Equal("Left", hit.SceneObject.Name);
    }

    /// <summary>
    /// Three boxes nearer than the last are switched off in different ways: by their object, by the
    /// component and by the parent. Each must let the ray pass to z 8.
    /// </summary>
    [Fact]
    public void Hidden_and_disabled_boxes_are_passed_through()
    {
        using var world = new TestWorld();
        var inactive = Box("Inactive", new Vector3(0, 0, 2));
        var disabled = Box("Disabled", new Vector3(0, 0, 4));
        var parent = new SceneObject("Parent");
        var child = Box("Child of hidden", new Vector3(0, 0, 6));
        child.SceneObject.SetParent(parent);
        Box("Far", new Vector3(0, 0, 8));
        inactive.SceneObject.SetActive(false);
        disabled.Enabled = false;
        parent.SetActive(false);

        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(Zelvar.Engine.Physics.Raycast(ray, out var hit));
        Assert.Equal("Far", hit.SceneObject.Name);

        // Activating the parent alone brings the child back, and at z 6 it is now the nearest box
        // that counts.
        parent.SetActive(true);
        Assert.True(Zelvar.Engine.Physics.Raycast(ray, out hit));
        Assert.Equal("Child of hidden", hit.SceneObject.Name);

        child.SceneObject.Destroy();
        inactive.SceneObject.SetActive(true);
        Assert.True(Zelvar.Engine.Physics.Raycast(ray, out hit));
        Assert.Equal("Inactive", hit.SceneObject.Name);
        Assert.Same(inactive, hit.Collider);
    }

    /// <summary>
    /// The plate reaches 4 * 2 / 2 = 4 units either way along z, so its near end is at 10 - 4 = 6.
    /// </summary>
    [Fact]
    public void Boxes_follow_their_object_position_rotation_scale_and_centre()
    {
        using var world = new TestWorld();
        // A flat plate turned 90° about y and stretched: its 4-unit side now runs across z.
        var plate = Box("Plate", new Vector3(0, 0, 10), new Vector3(4, 1, 0.2f));
        plate.Transform.EulerAngles = new Vector3(0, 90, 0);
        plate.Transform.LocalScale = new Vector3(2, 1, 1);   // 8 units long, along z after the turn
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(Zelvar.Engine.Physics.Raycast(ray, out var hit));
        Assert.Equal(6f, hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), hit.Normal) < 1e-3f);

        // The centre offset moves the box in the object's space: 1 unit along its local x, which is world -z.
        plate.Center = new Vector3(1, 0, 0);
        Assert.True(Zelvar.Engine.Physics.Raycast(ray, out hit));
        Assert.Equal(4f, hit.Distance, 3);

        // A ray beside the box misses; a short ray stops before it.
        Assert.False(Zelvar.Engine.Physics.Raycast(new Ray(new Vector3(0.5f, 0, 0), Vector3.UnitZ), out _));
        Assert.False(Zelvar.Engine.Physics.Raycast(ray, out _, 3.9f));
    }

    /// <summary>
    /// The ray starts in the middle of the room box, whose walls are 5 away. Neither the start nor
    /// the wall on the way out counts as a hit.
    /// </summary>
    [Fact]
    public void A_ray_starting_inside_a_box_hits_only_what_lies_beyond()
    {
        using var world = new TestWorld();
        Box("Room", Vector3.Zero, new Vector3(10, 10, 10));
        Box("Button", new Vector3(0, 0, 3));
        Assert.True(Zelvar.Engine.Physics.Raycast(new Ray(Vector3.Zero, new Vector3(0, 0, 2)), out var hit)); // direction need not be unit
        Assert.Equal("Button", hit.SceneObject.Name);
        // The distance is in world units whatever the length of the direction: 2.5, not 1.25 steps
        // of length 2.
        Assert.Equal(2.5f, hit.Distance, 3);
        // A ray without a direction is a plain miss.
        Assert.False(Zelvar.Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.Zero), out _));
    }

    /// <summary>
    /// The first world is disposed before the second one opens, and its box, which lies right on
    /// the ray, must be gone with it.
    /// </summary>
    [Fact]
    public void Boxes_of_another_runtime_are_not_hit()
    {
        using (var first = new TestWorld()) Box("Old", new Vector3(0, 0, 5));
        using var world = new TestWorld();
        Assert.False(Zelvar.Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _));
    }
}
