namespace Harbor.Engine.UI;

/// <summary>
/// How a filled image grows. Fill origins: Horizontal 0 left, 1 right; Vertical 0 bottom, 1 top;
/// Radial90 the corner 0 lower-left, 1 upper-left, 2 upper-right, 3 lower-right; Radial180 the edge
/// 0 bottom, 1 left, 2 top, 3 right; Radial360 the start direction 0 down, 1 right, 2 up, 3 left.
/// </summary>
public enum FillMethod
{
    Horizontal = 0,
    Vertical = 1,
    Radial90 = 2,
    Radial180 = 3,
    Radial360 = 4,
}
