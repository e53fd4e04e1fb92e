/*
 * Holds a named point; SchoolMap.CheckPoint requires three values in each array and no negative
 * Min or Max.
 */
namespace Zelvar.Game.Map;

public sealed class MapPoint
{
    public string Name { get; set; } = "";
    public float[] Position { get; set; } = Array.Empty<float>();
    public float[] Min { get; set; } = Array.Empty<float>();
    public float[] Max { get; set; } = Array.Empty<float>();
}
