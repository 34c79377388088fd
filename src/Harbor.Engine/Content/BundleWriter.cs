/*
 * Collects assets in memory and serialises them as one bundle. Add validates an asset and deflates
 * it on the spot if asked. WriteTo then sorts the assets, builds the table with running payload
 * offsets, fills in the header whose checksum covers that table, and emits header, table and
 * payload. The two array methods wrap WriteTo. Writing leaves the collected assets untouched, so
 * it can be repeated or followed by further adds.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Harbor.Engine.Content;

/// <summary>
/// Writes a bundle (layout in <see cref="BundleFormat"/>). Deterministic: the same assets, added in any
/// order, give the same bytes, because assets are written sorted by path.
/// </summary>
public sealed class BundleWriter
{
    private readonly Dictionary<string, Pending> _assets = new(StringComparer.OrdinalIgnoreCase);

    /// <param name="bundleName">The name loaders know the bundle by, for example "ui/login.dat".</param>
    public BundleWriter(string bundleName)
    {
        CheckString(bundleName, nameof(bundleName));
        BundleName = bundleName;
    }

    public string BundleName { get; }

    public int Count => _assets.Count;

    /// <summary>
    /// Adds an asset. With <paramref name="compress"/> the bytes are stored deflated when that makes them
    /// smaller. Paths are unique ignoring case, because loaders look them up ignoring case.
    /// </summary>
    public void Add(string path, AssetType type, byte[] data, bool compress = false)
    {
        CheckString(path, nameof(path));
        ArgumentNullException.ThrowIfNull(data);
        if (!Enum.IsDefined(type)) throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown asset type.");
        if (_assets.ContainsKey(path)) throw new ArgumentException($"The bundle already holds an asset \"{path}\".", nameof(path));

        var stored = data;
        if (compress)
        {
            // Deflating small or already compressed data can make it longer, so the result is kept
            // only when strictly shorter; on a tie the raw bytes stay and need no inflating.
            var deflated = Deflate(data);
            if (deflated.Length < data.Length) stored = deflated;
        }
        // Reference identity tells whether the deflated copy was chosen. Raw data is held by
        // reference, not copied, so the caller must not change the array until the bundle is
        // written.
        _assets.Add(path, new Pending(path, type, stored, data.Length, !ReferenceEquals(stored, data)));
    }

    public byte[] ToArray()
    {
        using var buffer = new MemoryStream();
        WriteTo(buffer);
        return buffer.ToArray();
    }

    /// <summary>The bundle as a stored content file: the content prefix of zero bytes, then the bundle.</summary>
    public byte[] ToStoredArray()
    {
        using var buffer = new MemoryStream();
        // Table offsets count from the start of the payload, so this prefix does not shift them.
        buffer.Write(new byte[BundleFormat.ContentPrefixLength]);
        WriteTo(buffer);
        return buffer.ToArray();
    }

    public void WriteTo(Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        // Paths are unique ignoring case, so no two compare equal here and the order is fully
        // determined.
        var ordered = _assets.Values.OrderBy(a => a.Path, StringComparer.Ordinal).ToList();

        using var table = new MemoryStream();
        WriteString(table, BundleName);
        long offset = 0;
        // One 30-byte buffer serves each entry: type at 0, flags at 1, offset at 2, stored length
        // at 10, inflated length at 18, CRC at 26. Each pass overwrites all of it.
        Span<byte> fields = stackalloc byte[2 + 8 + 8 + 8 + 4];
        foreach (var asset in ordered)
        {
            WriteString(table, asset.Path);
            fields[0] = (byte)asset.Type;
            fields[1] = asset.Compressed ? BundleFormat.FlagDeflate : (byte)0;
            BinaryPrimitives.WriteInt64LittleEndian(fields[2..], offset);
            BinaryPrimitives.WriteInt64LittleEndian(fields[10..], asset.Stored.Length);
            BinaryPrimitives.WriteInt64LittleEndian(fields[18..], asset.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(fields[26..], Crc32.Compute(asset.Stored));
            table.Write(fields);
            // Stored lengths 5, 3 and 7 give offsets 0, 5 and 8; the final 15 becomes the payload
            // length in the header.
            offset += asset.Stored.Length;
        }
        if (table.Length > uint.MaxValue) throw new InvalidOperationException("The bundle's table is too large.");

        var header = new byte[BundleFormat.HeaderSize];
        BundleFormat.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(4), BundleFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(6), 0);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(8), (uint)ordered.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(12), (uint)table.Length);
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(16), offset);
        // GetBuffer avoids a copy but returns the whole backing array, which may be longer than
        // what was written, hence the slice.
        var tableBytes = table.GetBuffer().AsSpan(0, (int)table.Length);
        // Bytes 0 to 23 must be final before this point; the CRC's own field at 24 lies outside
        // the range.
        var crc = Crc32.Compute(header.AsSpan(0, 24), tableBytes);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(24), crc);

        output.Write(header);
        output.Write(tableBytes);
        // Must follow the same list as the table, because the offsets assume this order.
        foreach (var asset in ordered) output.Write(asset.Stored);
    }

    private static byte[] Deflate(byte[] data)
    {
        using var buffer = new MemoryStream();
        // Disposing the deflater writes its last block, so that has to happen before the buffer is
        // read.
        using (var deflate = new DeflateStream(buffer, CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(data);
        return buffer.ToArray();
    }

    private static void WriteString(Stream to, string value)
    {
        var bytes = Encoding.UTF8.GetBytes(value);
        Span<byte> length = stackalloc byte[2];
        // CheckString has already limited the byte count, so the cast cannot truncate. "ui"
        // becomes 02 00 75 69.
        BinaryPrimitives.WriteUInt16LittleEndian(length, (ushort)bytes.Length);
        to.Write(length);
        to.Write(bytes);
    }

    private static void CheckString(string value, string parameter)
    {
        ArgumentException.ThrowIfNullOrEmpty(value, parameter);
        // Counts encoded bytes, not characters: 30,000 characters of three bytes each make 90,000
        // and are refused.
        if (Encoding.UTF8.GetByteCount(value) > ushort.MaxValue) throw new ArgumentException("The name is too long for a bundle.", parameter);
    }

    private sealed record Pending(string Path, AssetType Type, byte[] Stored, long Length, bool Compressed);
}
