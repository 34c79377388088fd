namespace Harbor.Engine.Content;

/// <summary>
/// Layout of a bundle (version 1). All numbers little-endian; strings UTF-8 with a u16 byte length.
/// <code>
/// header (28 bytes)
///   0  4  magic "HBAB"
///   4  u16 format version (1)
///   6  u16 flags (0)
///   8  u32 asset count
///  12  u32 table length in bytes
///  16  u64 payload length in bytes
///  24  u32 CRC-32 of header bytes 0..24 followed by the table
/// table
///   string bundle name
///   per asset, sorted by path (ordinal):
///     string path (full asset path, for example "Assets/allzclua/zstart/startup.bytes")
///     u8  asset type (<see cref="AssetType"/>)
///     u8  flags (bit 0: stored as raw deflate)
///     u64 offset of the stored bytes from the start of the payload
///     u64 stored length
///     u64 length once inflated (the stored length when not compressed)
///     u32 CRC-32 of the stored bytes
/// payload: the stored bytes of every asset, in table order, back to back; nothing follows it
/// </code>
/// A stored bundle file carries <see cref="ContentPrefixLength"/> zero bytes in front; readers skip them
/// by opening the file at that offset.
/// </summary>
public static class BundleFormat
{
    public const ushort Version = 1;

    public const int HeaderSize = 28;

    /// <summary>Bytes in front of every stored content file that are not part of the bundle.</summary>
    public const int ContentPrefixLength = 7;

    internal const byte FlagDeflate = 1;

    internal static ReadOnlySpan<byte> Magic => "HBAB"u8;
}
