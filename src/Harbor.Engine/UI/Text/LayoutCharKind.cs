namespace Harbor.Engine.UI;

internal enum LayoutCharKind
{
    /// <summary>A glyph: one quad (degenerate when the glyph has no pixels).</summary>
    Glyph,

    /// <summary>One empty quad and no advance: characters of a size tag, the second half of a surrogate
    /// pair, control characters. They keep the quad count equal to the count of visible characters.</summary>
    Blank,

    /// <summary>Space or tab: advance, no quad, a break opportunity.</summary>
    Space,

    LineBreak,

    /// <summary>No quad, no advance: bold, italic and colour tags, the rest of a quad tag, carriage returns.</summary>
    Hidden,

    /// <summary>The first character of a quad tag: the placeholder box.</summary>
    Quad,
}
