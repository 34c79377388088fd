namespace Harbor.Engine.UI;

/// <summary>A glyph of one atlas at one pixel size; italic is a shear of the quad, so only boldness is part of it.</summary>
internal readonly record struct GlyphKey(int Codepoint, int Size, bool Bold);
