namespace Harbor.Engine.UI;

/// <summary>One line during layout: its character range, ink width and vertical metrics (top relative to the first line's top).</summary>
internal struct LayoutLine
{
    public int Start;
    public int End;
    public float Width;
    public float Ascent;
    public float Descent;
    public float Height;
    public float Top;
}
