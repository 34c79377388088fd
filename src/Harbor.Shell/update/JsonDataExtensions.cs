using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

/// <summary>The printed forms of a <see cref="JsonData"/>: indented text for files and a Lua chunk.</summary>
public static partial class JsonDataExtensions
{
    const string IndentStep = "    ";

    /// <summary>
    /// Compact JSON with a line break after every opening bracket and comma and before every closing bracket,
    /// indented four spaces per level. With <paramref name="needsmall"/>, a container that holds no container
    /// stays on one line. Nothing follows a colon, so members read "key":value.
    /// </summary>
    public static string? ToFileJson(this JsonData value, bool needsmall) => IndentCompact(value.ToJson(), needsmall);

    /// <summary>
    /// A Lua chunk returning the value as a table: <paramref name="jsonStr"/> when given (the value is then not
    /// read), else the value's file form; brackets become braces and "word": keys become word=.
    /// </summary>
    public static string ToLuaJson(this JsonData value, string? jsonStr)
    {
        // The file form is only null for a raw line feed inside a string, which the JSON writer never emits.
        string text = string.IsNullOrEmpty(jsonStr) ? value.ToFileJson(true) ?? value.ToJson() : jsonStr;

        var braces = new StringBuilder(text.Length);
        bool inString = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (inString && c == '\\' && i + 1 < text.Length)
            {
                i += AppendLuaEscape(text, i, braces) - 1;
                continue;
            }
            if (c == '"')
                inString = !inString;
            else if (!inString && c == '[')
                c = '{';
            else if (!inString && c == ']')
                c = '}';
            braces.Append(c);
        }
        return "return\n" + QuotedKey().Replace(braces.ToString(), "${str}=");
    }

    // JSON's escapes that Lua reads differently: "\uXXXX" (a surrogate pair as one code point) becomes "\u{X}",
    // "\/" a plain slash; the others mean the same in both. Returns how many characters were read.
    static int AppendLuaEscape(string text, int at, StringBuilder lua)
    {
        char next = text[at + 1];
        if (next == '/')
        {
            lua.Append('/');
            return 2;
        }
        if (next == 'u' && TryHex(text, at + 2, out int unit))
        {
            int read = 6;
            if (char.IsHighSurrogate((char)unit) && at + 11 < text.Length && text[at + 6] == '\\' && text[at + 7] == 'u'
                && TryHex(text, at + 8, out int low) && char.IsLowSurrogate((char)low))
            {
                unit = char.ConvertToUtf32((char)unit, (char)low);
                read = 12;
            }
            lua.Append("\\u{").Append(unit.ToString("X", CultureInfo.InvariantCulture)).Append('}');
            return read;
        }
        lua.Append('\\').Append(next);
        return 2;
    }

    static bool TryHex(string text, int start, out int value)
    {
        value = 0;
        return start + 4 <= text.Length
            && int.TryParse(text.AsSpan(start, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>
    /// Whether the container opening at <paramref name="start"/> closes before any container opens inside it.
    /// </summary>
    public static bool IsSmallContent(string text, int start)
    {
        bool inString = false;
        for (int i = start + 1; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '"' && !IsEscaped(text, i))
                inString = !inString;
            else if (!inString && c is '{' or '[')
                return false;
            else if (!inString && c is '}' or ']')
                return true;
        }
        return false;
    }

    // Null when a string holds a raw line feed; the compact text itself when the walk fails.
    internal static string? IndentCompact(string compact, bool needsmall)
    {
        try
        {
            var result = new StringBuilder(compact.Length * 2);
            string indent = string.Empty;
            bool inString = false;
            bool inOneLine = false;
            for (int i = 0; i < compact.Length; i++)
            {
                char c = compact[i];
                if (c == '"' && !IsEscaped(compact, i))
                {
                    inString = !inString;
                    result.Append(c);
                }
                else if (inString)
                {
                    if (c == '\n')
                        return null;
                    result.Append(c);
                }
                else if (c is '{' or '[')
                {
                    result.Append(c);
                    if (needsmall && IsSmallContent(compact, i))
                    {
                        inOneLine = true;
                    }
                    else
                    {
                        indent += IndentStep;
                        result.Append('\n').Append(indent);
                    }
                }
                else if (c == ',')
                {
                    result.Append(c);
                    if (!inOneLine)
                        result.Append('\n').Append(indent);
                }
                else if (c is '}' or ']')
                {
                    if (inOneLine)
                    {
                        inOneLine = false;
                    }
                    else
                    {
                        indent = indent.Length >= IndentStep.Length ? indent[IndentStep.Length..] : string.Empty;
                        result.Append('\n').Append(indent);
                    }
                    result.Append(c);
                }
                else
                {
                    result.Append(c);
                }
            }
            return result.ToString();
        }
        catch (Exception)
        {
            return compact;
        }
    }

    // A quote closes or opens a string unless an odd run of backslashes escapes it ("a\\" ends at its quote).
    static bool IsEscaped(string text, int quoteIndex)
    {
        int backslashes = 0;
        for (int i = quoteIndex - 1; i >= 0 && text[i] == '\\'; i--)
            backslashes++;
        return backslashes % 2 == 1;
    }

    [GeneratedRegex("\"(?<str>\\w+)\":")]
    private static partial Regex QuotedKey();
}
