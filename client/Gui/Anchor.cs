namespace Tarnok.View;

/// <summary>Where a style places its text inside a rectangle.</summary>
public enum Anchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}
