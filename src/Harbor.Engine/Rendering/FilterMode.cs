namespace Harbor.Engine.Rendering;

public enum FilterMode
{
    Point,
    Bilinear,
}
