using System.Runtime.InteropServices;
using System.Text;
using Harbor.Engine.Core;

namespace Harbor.Engine.Content;

/// <summary>
/// Bytes from content (scripts, JSON, text, raw data), stored as is (<see cref="AssetType.Text"/>).
/// <see cref="Text"/> is the bytes read as UTF-8, without a byte-order mark.
/// </summary>
public sealed class TextAsset : EngineObject
{
    private byte[]? _bytes;
    private string? _text;

    public TextAsset(string name, byte[] bytes) : base(name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _bytes = bytes;
        Data = bytes;
    }

    /// <summary>An asset of a bundle: the bytes stay where the bundle holds them until a caller asks for an array.</summary>
    internal TextAsset(string name, ReadOnlyMemory<byte> data) : base(name)
    {
        Data = data;
        // A whole array is the asset's own (read from a file or inflated for it); a slice is part of its bundle.
        if (MemoryMarshal.TryGetArray(data, out var segment) && segment.Offset == 0 && segment.Count == segment.Array!.Length) _bytes = segment.Array;
    }

    /// <summary>The bytes as loaded, without a copy (for a bundle's asset, part of the bundle's bytes).</summary>
    public ReadOnlyMemory<byte> Data { get; }

    /// <summary>The bytes as an array of the asset's own; for an asset that is part of its bundle's bytes, copied at the first call.</summary>
    public byte[] Bytes => _bytes ??= Data.ToArray();

    public string Text => _text ??= Decode(Data.Span);

    private static string Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[3..];
        return Encoding.UTF8.GetString(bytes);
    }

    public override string ToString() => Text;
}
