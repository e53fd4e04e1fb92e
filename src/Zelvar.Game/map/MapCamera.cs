/*
 * Holds one security camera of the map; SchoolMap.Validate requires Number to be its list index
 * plus one.
 */
namespace Zelvar.Game.Map;

public sealed class MapCamera
{
    public int Number { get; set; }
    public string Name { get; set; } = "";
    public string Room { get; set; } = "";
    public float[] Position { get; set; } = Array.Empty<float>();
    public float Yaw { get; set; }
    public float Pitch { get; set; }
}
