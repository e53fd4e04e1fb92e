/*
 * Describes a doorway as a floor segment from one [x, z] end to the other, lying on the wall line
 * shared by rooms A and B.
 */
using System.Text.Json.Serialization;

namespace Zelvar.Game.Map;

public sealed class MapDoor
{
    public string A { get; set; } = "";
    public string B { get; set; } = "";
    public float[] From { get; set; } = Array.Empty<float>();
    public float[] To { get; set; } = Array.Empty<float>();
    /// <summary>"left" or "right" for the office's shutter doors, else none.</summary>
    public string? Shutter { get; set; }

    /// <summary>
    /// Compares x exactly: [5, 1] to [5, 3] runs along z, while a malformed end gives false.
    /// </summary>
    [JsonIgnore] public bool AlongZ => From.Length == 2 && To.Length == 2 && From[0] == To[0];
    [JsonIgnore] public float Width => From.Length == 2 && To.Length == 2 ? Vector2.Distance(new(From[0], From[1]), new(To[0], To[1])) : 0;
}
