namespace Harbor.Engine.Content;

/// <summary>One asset in a bundle's table.</summary>
/// <param name="Path">Full asset path as the builder wrote it.</param>
/// <param name="Offset">Start of the stored bytes, counted from the start of the payload.</param>
/// <param name="StoredLength">Bytes in the payload (compressed size when <paramref name="Compressed"/>).</param>
/// <param name="Length">Bytes of the asset once read.</param>
/// <param name="Crc">CRC-32 of the stored bytes.</param>
public sealed record BundleEntry(string Path, AssetType Type, bool Compressed, long Offset, long StoredLength, long Length, uint Crc)
{
    /// <summary>The last path component, for example "startup.bytes".</summary>
    public string FileName => System.IO.Path.GetFileName(Path);
}
