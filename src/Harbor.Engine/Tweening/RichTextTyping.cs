using System.Text;
using Harbor.Engine.UI;

namespace Harbor.Engine.Tweening;

/// <summary>
/// What a typed-out text shows at a given progress: the first characters of the end text over the rest of
/// the start text. A character is one UTF-16 unit or a surrogate pair; with rich text a quad tag is one
/// character, other tags take no room, appear whole with the character after them, and tags left open are
/// closed. The start text is read without its markup.
/// </summary>
internal sealed class RichTextTyping(string endText)
{
    private readonly StringBuilder _builder = new();
    private readonly List<RichTextTagKind> _open = new();
    private string _start = "";
    private bool _rich;
    private int _total;
    private int _shown = -1;

    /// <summary>Takes the text shown when the tween starts.</summary>
    public void Begin(string startText, bool richText)
    {
        _rich = richText;
        _total = Characters(endText);
        _start = richText ? Plain(startText ?? "") : startText ?? "";
        _shown = -1;
    }

    /// <summary>The text for <paramref name="progress"/>, or null when it is what was shown last.</summary>
    public string? At(float progress)
    {
        int n = progress >= 1f ? _total : progress > 0f ? (int)(progress * _total) : 0;
        if (n == _shown) return null;
        _shown = n;
        if (n >= _total) return endText;
        _builder.Clear();
        _open.Clear();
        AppendPrefix(n);
        for (int k = _open.Count - 1; k >= 0; k--) _builder.Append(Closer(_open[k]));
        int rest = Skip(_start, n);
        if (rest < _start.Length) _builder.Append(_start, rest, _start.Length - rest);
        return _builder.ToString();
    }

    private void AppendPrefix(int n)
    {
        int shown = 0;
        int i = 0;
        while (i < endText.Length)
        {
            if (_rich && endText[i] == '<' && RichTextTag.TryParse(endText, i, out var tag))
            {
                if (shown == n) return;
                _builder.Append(endText, i, tag.Length);
                i += tag.Length;
                Track(tag.Kind);
                if (tag.Kind == RichTextTagKind.Quad) shown++;
                continue;
            }
            if (shown == n) return;
            int width = char.IsHighSurrogate(endText[i]) && i + 1 < endText.Length && char.IsLowSurrogate(endText[i + 1]) ? 2 : 1;
            _builder.Append(endText, i, width);
            i += width;
            shown++;
        }
    }

    private void Track(RichTextTagKind kind)
    {
        switch (kind)
        {
            case RichTextTagKind.BoldOpen or RichTextTagKind.ItalicOpen or RichTextTagKind.ColorOpen or RichTextTagKind.SizeOpen:
                _open.Add(kind);
                break;
            case RichTextTagKind.BoldClose: Close(RichTextTagKind.BoldOpen); break;
            case RichTextTagKind.ItalicClose: Close(RichTextTagKind.ItalicOpen); break;
            case RichTextTagKind.ColorClose: Close(RichTextTagKind.ColorOpen); break;
            case RichTextTagKind.SizeClose: Close(RichTextTagKind.SizeOpen); break;
        }
    }

    private void Close(RichTextTagKind open)
    {
        int at = _open.LastIndexOf(open);
        if (at >= 0) _open.RemoveAt(at);
    }

    private static string Closer(RichTextTagKind open) => open switch
    {
        RichTextTagKind.BoldOpen => "</b>",
        RichTextTagKind.ItalicOpen => "</i>",
        RichTextTagKind.ColorOpen => "</color>",
        _ => "</size>",
    };

    private int Characters(string text)
    {
        int count = 0;
        for (int i = 0; i < text.Length;)
        {
            if (_rich && text[i] == '<' && RichTextTag.TryParse(text, i, out var tag))
            {
                i += tag.Length;
                if (tag.Kind == RichTextTagKind.Quad) count++;
                continue;
            }
            i += char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
            count++;
        }
        return count;
    }

    private static string Plain(string text)
    {
        var plain = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length;)
        {
            if (text[i] == '<' && RichTextTag.TryParse(text, i, out var tag))
            {
                i += tag.Length;
                continue;
            }
            plain.Append(text[i++]);
        }
        return plain.ToString();
    }

    // Index just after the first n characters of a plain text.
    private static int Skip(string text, int n)
    {
        int i = 0;
        for (int k = 0; k < n && i < text.Length; k++)
            i += char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
        return i;
    }
}
