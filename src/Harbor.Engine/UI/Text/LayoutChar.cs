using Harbor.Engine.Core;

namespace Harbor.Engine.UI;

/// <summary>One character of the input during layout: its markup state, its measure at the current size and its pen position.</summary>
internal struct LayoutChar
{
    public LayoutCharKind Kind;

    /// <summary>Part of a tag (other than a quad's box), of a surrogate pair or a carriage return: no line
    /// metrics and no break opportunity of its own.</summary>
    public bool Attached;
    public int Codepoint;

    /// <summary>On the first of a tag's hidden characters, how many there are; 0 elsewhere. The others are
    /// not written: every pass of the layout steps over the run from its first character.</summary>
    public int HiddenRun;
    public bool Bold;
    public bool Italic;
    public bool HasColor;
    public Color Color;

    /// <summary>Size set by a size tag, in text units; 0 for the base size.</summary>
    public float TagSize;

    /// <summary>Quad box height in text units (0 for the current size) and width as a multiple of the height.</summary>
    public float QuadSize;
    public float QuadWidth;

    /// <summary>Quad box height in pixels at the current size.</summary>
    public float BoxHeight;

    /// <summary>Kerning with the next character, as a fraction of the font size.</summary>
    public float KerningEm;

    public int PixelSize;
    public float Advance;
    public GlyphSlot Glyph;

    /// <summary>Pen position from the start of the line.</summary>
    public float X;
}
