using System.Text;
using Harbor.Engine.Core;

namespace Harbor.Engine.Content;

/// <summary>
/// Bytes from content (scripts, JSON, text, raw data), stored as is (<see cref="AssetType.Text"/>).
/// <see cref="Text"/> is the bytes read as UTF-8, without a byte-order mark.
/// </summary>
public sealed class TextAsset : EngineObject
{
    private string? _text;

    public TextAsset(string name, byte[] bytes) : base(name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Bytes = bytes;
    }

    public byte[] Bytes { get; }

    public string Text => _text ??= Decode(Bytes);

    private static string Decode(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public override string ToString() => Text;
}
