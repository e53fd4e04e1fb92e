namespace Zelvar.Game.Night;

/// <summary>A side of the office, as seen from the office camera.</summary>
public enum Side
{
    Left,
    Right,
    /// <summary>Straight ahead: neither greater nor smaller in x than the reference point.</summary>
    Ahead,
}

/// <summary>
/// Which side of the office something is on. The office looks towards −z, so the player's left is
/// +x: a position is on the left when its x is greater than the reference point's x, on the right
/// when it is smaller, and straight ahead when it is the same.
/// </summary>
public static class OfficeSide
{
    public static Side Of(float x, float referenceX) => x > referenceX ? Side.Left : x < referenceX ? Side.Right : Side.Ahead;
}
