/*
 * Describes one room as an axis-aligned floor rectangle, from which containment, centre and size
 * are computed on each call.
 */
namespace Zelvar.Game.Map;

public sealed class MapRoom
{
    public string Name { get; set; } = "";
    public string Title { get; set; } = "";
    public string Kind { get; set; } = "";
    /// <summary>[xMin, xMax, zMin, zMax] of the floor, walls on its border.</summary>
    public float[] Rect { get; set; } = Array.Empty<float>();
    public string Floor { get; set; } = "#303030";
    public string Wall { get; set; } = "#505050";

    /// <summary>
    /// Borders count as inside, so a point on a shared edge lies in both rooms and SchoolMap.RoomAt
    /// returns the first listed. Rect needs its four values first, or the indexing throws.
    /// </summary>
    public bool Contains(float x, float z) => x >= Rect[0] && x <= Rect[1] && z >= Rect[2] && z <= Rect[3];
    public Vector2 Centre => new((Rect[0] + Rect[1]) * 0.5f, (Rect[2] + Rect[3]) * 0.5f);
    public Vector2 Size => new(Rect[1] - Rect[0], Rect[3] - Rect[2]);
}
