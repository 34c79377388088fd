/*
 * Turns the characters from a '<' into a tag kind with its values, or rejects them so that they
 * are drawn as typed. TryParse finds the closing '>', compares the text between with the fixed
 * tags, then passes the values of colour, size and quad tags to helpers that slice the input
 * instead of copying it. One malformed value rejects the whole tag. Length counts both brackets,
 * so the text generator can step over the tag with it. Nesting is not tracked here: the generator
 * keeps the open tags and refuses a closing tag that has nothing to close.
 */
using System.Globalization;
using Harbor.Engine.Core;

namespace Harbor.Engine.UI;

/// <summary>
/// One markup tag recognised at a '&lt;': bold, italic, colour (#rrggbb, #rrggbbaa or a colour name), size
/// and the quad placeholder (Size = box height, Width = box width as a multiple of the height). Anything
/// else is not a tag and is drawn as typed.
/// </summary>
internal readonly record struct RichTextTag(RichTextTagKind Kind, int Length, Color Color = default, float Size = 0f, float Width = 1f)
{
    // A tag never spans more than this; an unclosed '<' therefore costs no scan to the end of a long text.
    private const int MaxLength = 128;

    /// <summary>
    /// Names are compared ignoring case. "green" is (0, 128, 0) here; Color.Green belongs to
    /// "lime".
    /// </summary>
    private static readonly (string Name, Color Color)[] s_colorNames =
    [
        ("aqua", new Color(0f, 1f, 1f)),
        ("black", Color.Black),
        ("blue", Color.Blue),
        ("brown", Color.FromBytes(165, 42, 42)),
        ("cyan", new Color(0f, 1f, 1f)),
        ("darkblue", Color.FromBytes(0, 0, 160)),
        ("fuchsia", new Color(1f, 0f, 1f)),
        ("green", Color.FromBytes(0, 128, 0)),
        ("grey", Color.FromBytes(128, 128, 128)),
        ("gray", Color.FromBytes(128, 128, 128)),
        ("lightblue", Color.FromBytes(173, 216, 230)),
        ("lime", Color.Green),
        ("magenta", new Color(1f, 0f, 1f)),
        ("maroon", Color.FromBytes(128, 0, 0)),
        ("navy", Color.FromBytes(0, 0, 128)),
        ("olive", Color.FromBytes(128, 128, 0)),
        ("orange", Color.FromBytes(255, 165, 0)),
        ("purple", Color.FromBytes(128, 0, 128)),
        ("red", Color.Red),
        ("silver", Color.FromBytes(192, 192, 192)),
        ("teal", Color.FromBytes(0, 128, 128)),
        ("white", Color.White),
        ("yellow", new Color(1f, 1f, 0f)),
    ];

    /// <summary>Reads the tag starting at <paramref name="start"/> (a '&lt;'); false when there is none.</summary>
    public static bool TryParse(string text, int start, out RichTextTag tag)
    {
        tag = default;
        // The count is capped by what is left of the text, so a '<' as the last character searches
        // 0 characters and gives -1.
        var end = text.IndexOf('>', start + 1, Math.Min(MaxLength, text.Length - start - 1));
        if (end < 0) return false;
        var body = text.AsSpan(start + 1, end - start - 1);
        // For "<b>" at 0, end is 2, the body is "b" and the length 3.
        var length = end - start + 1;
        // These matches are exact: "<B>" or "<b >" is no tag.
        switch (body)
        {
            case "b": tag = new RichTextTag(RichTextTagKind.BoldOpen, length); return true;
            case "/b": tag = new RichTextTag(RichTextTagKind.BoldClose, length); return true;
            case "i": tag = new RichTextTag(RichTextTagKind.ItalicOpen, length); return true;
            case "/i": tag = new RichTextTag(RichTextTagKind.ItalicClose, length); return true;
            case "/color": tag = new RichTextTag(RichTextTagKind.ColorClose, length); return true;
            case "/size": tag = new RichTextTag(RichTextTagKind.SizeClose, length); return true;
        }
        if (body.StartsWith("color="))
        {
            if (!TryParseColor(Unquote(body[6..]), out var color)) return false;
            tag = new RichTextTag(RichTextTagKind.ColorOpen, length, color);
            return true;
        }
        if (body.StartsWith("size="))
        {
            // Sizes below 1 are refused; the layout reads a tag size of 0 as "no size tag".
            if (!TryParseNumber(Unquote(body[5..]), out var size) || size < 1f) return false;
            tag = new RichTextTag(RichTextTagKind.SizeOpen, length, Size: size);
            return true;
        }
        // The name must end the body or be followed by a space, so "<quadrant>" stays text.
        if (body.StartsWith("quad") && (body.Length == 4 || body[4] == ' '))
        {
            if (!TryParseQuad(body[4..], out var size, out var width)) return false;
            tag = new RichTextTag(RichTextTagKind.Quad, length, Size: size, Width: width);
            return true;
        }
        return false;
    }

    /// <summary>Attributes "name=value" separated by spaces; Size and Width are read, others (material,
    /// uv rectangle) are accepted and ignored. A Size of 0 means the current font size.</summary>
    private static bool TryParseQuad(ReadOnlySpan<char> attributes, out float size, out float width)
    {
        // A bare "<quad>" keeps these: the current font size and a box as wide as it is high.
        size = 0f;
        width = 1f;
        while (true)
        {
            attributes = attributes.TrimStart(' ');
            if (attributes.IsEmpty) return true;
            var next = attributes.IndexOf(' ');
            var attribute = next < 0 ? attributes : attributes[..next];
            // The rest keeps its leading space, which the next pass trims; after the last
            // attribute it is empty and ends the loop.
            attributes = next < 0 ? default : attributes[next..];
            var equals = attribute.IndexOf('=');
            // Refuses both a missing '=' and an empty name.
            if (equals <= 0) return false;
            var name = attribute[..equals];
            var value = Unquote(attribute[(equals + 1)..]);
            if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
            {
                // An explicit 0 is refused because 0 stands for the current size; a width of 0 is
                // allowed below.
                if (!TryParseNumber(value, out size) || size <= 0f) return false;
            }
            else if (name.Equals("width", StringComparison.OrdinalIgnoreCase))
            {
                if (!TryParseNumber(value, out width) || width < 0f) return false;
            }
        }
    }

    private static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            // The length check keeps the value within 32 bits, and the style admits hex digits
            // only, no sign or spaces.
            if ((hex.Length != 6 && hex.Length != 8)
                || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var packed)) return false;
            // Six digits get an opaque alpha as lowest byte: FF8000 becomes FF8000FF.
            if (hex.Length == 6) packed = (packed << 8) | 0xFF;
            color = Color.FromBytes((byte)(packed >> 24), (byte)(packed >> 16), (byte)(packed >> 8), (byte)packed);
            return true;
        }
        foreach (var (name, named) in s_colorNames)
        {
            if (!value.Equals(name, StringComparison.OrdinalIgnoreCase)) continue;
            color = named;
            return true;
        }
        return false;
    }

    /// <summary>
    /// The invariant culture reads "1.5" alike on every machine. The finite check matters because
    /// NaN would pass the callers' range tests, which only look for values that are too small.
    /// </summary>
    private static bool TryParseNumber(ReadOnlySpan<char> value, out float number) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out number) && float.IsFinite(number);

    /// <summary>
    /// Strips one pair of matching quotes. The length test stops a lone quote from pairing with
    /// itself; mismatched quotes stay and make the value fail to parse.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value) =>
        value.Length >= 2 && (value[0] is '"' or '\'') && value[^1] == value[0] ? value[1..^1] : value;
}
