using Harbor.Engine.Core;

namespace Harbor.Engine.UI;

/// <summary>
/// A glyph placed in a font atlas: its advance, its quad relative to the pen on the baseline (y up) and
/// the quad's texture coordinates in the atlas texture.
/// </summary>
public readonly record struct CharacterInfo(float Advance, RectF Rect, RectF Uv);
