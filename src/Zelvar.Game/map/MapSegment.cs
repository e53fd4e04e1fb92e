/*
 * Holds a start and an end, each needing [x, y, z] to pass SchoolMap.Validate.
 */
namespace Zelvar.Game.Map;

public sealed class MapSegment
{
    public float[] From { get; set; } = Array.Empty<float>();
    public float[] To { get; set; } = Array.Empty<float>();
}
