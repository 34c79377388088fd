using System.Text;

namespace Harbor.Engine.Diagnostics;

/// <summary>
/// The rich-text tags that log messages carry for on-screen consoles (<c>&lt;color=…&gt;</c>, <c>&lt;b&gt;</c>,
/// <c>&lt;i&gt;</c>), rendered as ANSI escape codes for a terminal or removed for files and pipes.
/// Anything that is not a well-formed tag, or closes a tag that is not open, stays as typed.
/// </summary>
internal static class LogMarkup
{
    const string Escape = "\e[";

    // Deeper nesting than this is not seen in real messages; such tags stay as typed.
    const int MaxColourDepth = 16;

    static readonly (string Name, int Rgb)[] s_namedColours =
    [
        ("aqua", 0x00FFFF), ("black", 0x000000), ("blue", 0x0000FF), ("brown", 0xA52A2A),
        ("cyan", 0x00FFFF), ("darkblue", 0x0000A0), ("fuchsia", 0xFF00FF), ("green", 0x008000),
        ("grey", 0x808080), ("gray", 0x808080), ("lightblue", 0xADD8E6), ("lime", 0x00FF00),
        ("magenta", 0xFF00FF), ("maroon", 0x800000), ("navy", 0x000080), ("olive", 0x808000),
        ("orange", 0xFFA500), ("purple", 0x800080), ("red", 0xFF0000), ("silver", 0xC0C0C0),
        ("teal", 0x008080), ("white", 0xFFFFFF), ("yellow", 0xFFFF00),
    ];

    enum Tag { None, Bold, EndBold, Italic, EndItalic, Colour, EndColour }

    /// <summary>Appends <paramref name="message"/> to <paramref name="output"/> with its tags as ANSI codes
    /// (<paramref name="ansi"/>) or without them.</summary>
    public static void Append(StringBuilder output, string message, bool ansi)
    {
        Span<int> colours = stackalloc int[MaxColourDepth];
        int colourDepth = 0, boldDepth = 0, italicDepth = 0;
        ReadOnlySpan<char> text = message;
        int plainStart = 0;
        int searchFrom = 0;

        while (true)
        {
            int open = text[searchFrom..].IndexOf('<');
            if (open < 0)
                break;
            open += searchFrom;
            searchFrom = open + 1;
            int length = text[searchFrom..].IndexOfAny('<', '>');
            if (length < 0 || text[searchFrom + length] == '<')
                continue;

            Tag tag = Parse(text.Slice(searchFrom, length), out int rgb);
            bool applies = tag switch
            {
                Tag.EndBold => boldDepth > 0,
                Tag.EndItalic => italicDepth > 0,
                Tag.Colour => colourDepth < MaxColourDepth,
                Tag.EndColour => colourDepth > 0,
                _ => tag != Tag.None,
            };
            if (!applies)
                continue;

            output.Append(text[plainStart..open]);
            plainStart = searchFrom = searchFrom + length + 1;
            switch (tag)
            {
                case Tag.Bold:
                    boldDepth++;
                    AppendCode(output, ansi, "1m");
                    break;
                case Tag.EndBold:
                    if (--boldDepth == 0)
                        AppendCode(output, ansi, "22m");
                    break;
                case Tag.Italic:
                    italicDepth++;
                    AppendCode(output, ansi, "3m");
                    break;
                case Tag.EndItalic:
                    if (--italicDepth == 0)
                        AppendCode(output, ansi, "23m");
                    break;
                case Tag.Colour:
                    colours[colourDepth++] = rgb;
                    AppendColour(output, ansi, rgb);
                    break;
                case Tag.EndColour:
                    if (--colourDepth == 0)
                        AppendCode(output, ansi, "39m");
                    else
                        AppendColour(output, ansi, colours[colourDepth - 1]);
                    break;
            }
        }

        output.Append(text[plainStart..]);
        if ((colourDepth | boldDepth | italicDepth) != 0)
            AppendCode(output, ansi, "0m");
    }

    static Tag Parse(ReadOnlySpan<char> tag, out int rgb)
    {
        rgb = 0;
        if (Is(tag, "b")) return Tag.Bold;
        if (Is(tag, "/b")) return Tag.EndBold;
        if (Is(tag, "i")) return Tag.Italic;
        if (Is(tag, "/i")) return Tag.EndItalic;
        if (Is(tag, "/color")) return Tag.EndColour;
        const string colourPrefix = "color=";
        if (tag.StartsWith(colourPrefix, StringComparison.OrdinalIgnoreCase)
            && TryParseColour(tag[colourPrefix.Length..], out rgb))
            return Tag.Colour;
        return Tag.None;
    }

    static bool Is(ReadOnlySpan<char> tag, string name) => tag.Equals(name, StringComparison.OrdinalIgnoreCase);

    static void AppendCode(StringBuilder output, bool ansi, string code)
    {
        if (ansi)
            output.Append(Escape).Append(code);
    }

    static void AppendColour(StringBuilder output, bool ansi, int rgb)
    {
        if (!ansi)
            return;
        output.Append(Escape).Append("38;2;")
            .Append((rgb >> 16) & 0xFF).Append(';')
            .Append((rgb >> 8) & 0xFF).Append(';')
            .Append(rgb & 0xFF).Append('m');
    }

    static bool TryParseColour(ReadOnlySpan<char> value, out int rgb)
    {
        if (value.Length >= 2 && value[0] == '"' && value[^1] == '"')
            value = value[1..^1];

        rgb = 0;
        if (value.Length > 0 && value[0] == '#')
            return TryParseHex(value[1..], out rgb);

        foreach (var (name, namedRgb) in s_namedColours)
        {
            if (Is(value, name))
            {
                rgb = namedRgb;
                return true;
            }
        }
        return false;
    }

    // #rgb, #rgba, #rrggbb and #rrggbbaa; a terminal has no alpha, so it is read and dropped.
    static bool TryParseHex(ReadOnlySpan<char> hex, out int rgb)
    {
        rgb = 0;
        bool shortForm = hex.Length is 3 or 4;
        if (!shortForm && hex.Length is not (6 or 8))
            return false;
        foreach (char c in hex)
        {
            if (!char.IsAsciiHexDigit(c))
                return false;
        }

        for (int channel = 0; channel < 3; channel++)
        {
            int value = shortForm
                ? HexValue(hex[channel]) * 17
                : HexValue(hex[channel * 2]) * 16 + HexValue(hex[channel * 2 + 1]);
            rgb = (rgb << 8) | value;
        }
        return true;
    }

    static int HexValue(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
}
