/*
 * Checks the visibility test of a box-shaped room: whether a sphere may be seen from an eye point.
 * Most cases share the room built by Room and the point Eye, and place the sphere inside, behind a
 * wall, or in line with the doorway. The last two tests move the eye outside and take the doorway
 * away.
 */
namespace Zelvar.Engine.Tests.Rendering;

public class ViewRoomTests
{
    // A room 10 x 3 x 10 with a doorway 2 m wide and 2 m high in its +x wall, the eye in its middle.
    private static readonly Vector3 Eye = new(5f, 1.5f, 5f);

    /// <summary>
    /// The doorway's corners lie on the plane x = 10, the room's own wall, and are given in order
    /// around its outline.
    /// </summary>
    private static ViewRoom Room() => new ViewRoom(Vector3.Zero, new Vector3(10f, 3f, 10f))
        .AddOpening(new Vector3(10f, 0f, 4f), new Vector3(10f, 0f, 6f), new Vector3(10f, 2f, 6f), new Vector3(10f, 2f, 4f));

    /// <summary>
    /// A sight line can be checked where it crosses x = 10. Towards (12, 4.5, 5) it is at height
    /// 1.5 + 3 · 5/7 ≈ 3.6, over the 2 m top. Towards (12, 1, 2) it is at z ≈ 2.9, short of the
    /// doorway's edge at 4, but a radius of 2 reaches back into view.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool> Cases => new()
    {
        { "inside the room", new Vector3(2f, 1f, 8f), 0.3f, true },
        { "half in the wall", new Vector3(-0.2f, 1f, 5f), 0.3f, true },
        { "straight through the doorway", new Vector3(15f, 1f, 5f), 0.3f, true },
        { "far down the line through the doorway", new Vector3(40f, 0.5f, 8f), 0.3f, true },
        { "behind the wall beside the doorway", new Vector3(12f, 1f, 0.5f), 0.3f, false },
        { "behind the wall across the room", new Vector3(-3f, 1f, 5f), 0.5f, false },
        { "above the doorway's top, beyond it", new Vector3(12f, 4.5f, 5f), 0.3f, false },
        { "beside the view through it, but large enough to reach into it", new Vector3(12f, 1f, 2f), 2f, true },
        { "behind the wall on the doorway's side, out of its line", new Vector3(10.5f, 1f, 9f), 0.3f, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void WhatLiesOutsideShowsOnlyThroughAnOpening(string where, Vector3 centre, float radius, bool seen)
    {
        Assert.True(Room().MaySee(Eye, centre, radius) == seen, $"{where}: expected {(seen ? "seen" : "hidden")}");
    }

    [Fact]
    public void FromOutsideTheRoomNothingIsHidden()
    {
        var room = Room();
        var behind = new Vector3(-3f, 1f, 5f);
        Assert.False(room.MaySee(Eye, behind, 0.5f));
        Assert.True(room.MaySee(new Vector3(-10f, 1f, 5f), behind, 0.5f));
    }

    [Fact]
    public void ARoomWithoutOpeningsHidesAllOutsideIt()
    {
        // The corners are passed in reverse here, and Min must still come out as the lower one.
        var room = new ViewRoom(new Vector3(10f, 3f, 10f), Vector3.Zero);
        Assert.Equal(Vector3.Zero, room.Min);
        Assert.False(room.MaySee(Eye, new Vector3(15f, 1f, 5f), 0.3f));
        Assert.True(room.MaySee(Eye, new Vector3(9f, 1f, 5f), 0.3f));
    }
}
