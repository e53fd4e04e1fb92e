using System.Text.Json.Serialization;

namespace Zelvar.Game.Map;

/// <summary>
/// The grid where the night's ordinary students wait before their first walk: rows along x from
/// <see cref="XMin"/> to <see cref="XMax"/>, <see cref="Step"/> apart, the first row at
/// <see cref="ZMin"/> and each next row one step further up to <see cref="ZMax"/>; a line-up longer
/// than the grid starts again at its first spot.
/// </summary>
public sealed class MapHolding
{
    public float XMin { get; set; }
    public float XMax { get; set; }
    public float ZMin { get; set; }
    public float ZMax { get; set; }
    public float Step { get; set; } = 2f;

    // A hair of slack so that a bound written as a whole number of steps counts as on the grid.
    private const float Slack = 1e-4f;

    [JsonIgnore] public int PerRow => Step > 0 && XMax >= XMin ? (int)MathF.Floor((XMax - XMin) / Step + Slack) + 1 : 1;
    [JsonIgnore] public int Rows => Step > 0 && ZMax >= ZMin ? (int)MathF.Floor((ZMax - ZMin) / Step + Slack) + 1 : 1;
    [JsonIgnore] public int Capacity => PerRow * Rows;

    /// <summary>The <paramref name="index"/>-th spot of the grid (0 first), as (x, z).</summary>
    public Vector2 Spot(int index)
    {
        int i = ((index % Capacity) + Capacity) % Capacity;
        return new Vector2(XMin + (i % PerRow) * Step, ZMin + (i / PerRow) * Step);
    }
}
