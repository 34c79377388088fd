using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Harbor.Engine.Content;

/// <summary>
/// A validated bundle table over a file (kept open for reading) or over bytes in memory. Opening checks
/// the signature, version, lengths, the header and table checksum and every entry's bounds; reading an
/// asset checks its own checksum. Failures are returned as a short problem text, never thrown.
/// Reads are safe from any thread.
/// </summary>
public sealed class BundleArchive : IDisposable
{
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Bundles up to this size (header, table and payload) are read whole when their file is opened.</summary>
    public const int WholeReadLimit = 512 * 1024;

    private readonly SafeFileHandle? _file;
    private readonly ReadOnlyMemory<byte> _memory;
    private readonly long _payloadStart;

    private BundleArchive(string source, string bundleName, IReadOnlyList<BundleEntry> entries, SafeFileHandle? file, ReadOnlyMemory<byte> memory, long payloadStart)
    {
        Source = source;
        BundleName = bundleName;
        Entries = entries;
        _file = file;
        _memory = memory;
        _payloadStart = payloadStart;
    }

    /// <summary>The file path, or the name given for bytes in memory; used in messages.</summary>
    public string Source { get; }

    public string BundleName { get; }

    /// <summary>Sorted by path (ordinal).</summary>
    public IReadOnlyList<BundleEntry> Entries { get; }

    /// <summary>Opens the bundle that starts <paramref name="offset"/> bytes into the file (7 for stored content).</summary>
    public static bool TryOpen(string path, long offset, [NotNullWhen(true)] out BundleArchive? archive, [NotNullWhen(false)] out string? problem)
    {
        archive = null;
        SafeFileHandle handle;
        try
        {
            // Sharing write and delete lets an update replace the file while this copy is in use.
            handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, FileOptions.RandomAccess);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = ex is FileNotFoundException or DirectoryNotFoundException ? "the file does not exist" : "the file cannot be opened: " + ex.Message;
            return false;
        }

        try
        {
            var length = RandomAccess.GetLength(handle);
            if (offset < 0 || offset > length)
            {
                problem = $"offset {offset} lies outside the file ({length} bytes)";
                handle.Dispose();
                return false;
            }
            if (length - offset <= WholeReadLimit)
            {
                // A small bundle is read in one go, as a whole-file read would: one read instead of one for the
                // header, one for the table and one per asset, and no open file afterwards.
                var bytes = GC.AllocateUninitializedArray<byte>((int)(length - offset));
                var complete = ReadExactly(handle, bytes, offset);
                handle.Dispose();
                if (!complete)
                {
                    problem = "the file was cut short while it was read";
                    return false;
                }
                return TryOpen(bytes, path, out archive, out problem);
            }
            if (!TryParseFile(handle, offset, length - offset, out var name, out var entries, out var payloadStart, out problem))
            {
                handle.Dispose();
                return false;
            }
            archive = new BundleArchive(path, name, entries, handle, default, offset + payloadStart);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            handle.Dispose();
            problem = "the file cannot be read: " + ex.Message;
            return false;
        }
    }

    /// <summary>Opens a bundle held in memory. The bytes are kept, not copied: do not change them afterwards.</summary>
    public static bool TryOpen(ReadOnlyMemory<byte> data, string source, [NotNullWhen(true)] out BundleArchive? archive, [NotNullWhen(false)] out string? problem)
    {
        archive = null;
        var bytes = data.Span;
        if (!TryParseHeader(bytes, bytes.Length, out var count, out var tableLength, out var payloadLength, out problem)) return false;
        var table = bytes.Slice(BundleFormat.HeaderSize, (int)tableLength);
        if (!TryParseTable(bytes[..BundleFormat.HeaderSize], table, count, payloadLength, out var name, out var entries, out problem)) return false;
        var payloadStart = BundleFormat.HeaderSize + tableLength;
        archive = new BundleArchive(source, name, entries, null, data, payloadStart);
        return true;
    }

    /// <summary>
    /// Reads one asset's bytes, inflated and checked; false with a problem text when they are damaged or
    /// unreadable. A stored asset of a bundle held in memory is handed out as a slice of it, not copied.
    /// </summary>
    public bool TryRead(BundleEntry entry, out ReadOnlyMemory<byte> data, [NotNullWhen(false)] out string? problem)
    {
        ArgumentNullException.ThrowIfNull(entry);
        data = default;
        ReadOnlyMemory<byte> stored;
        if (_file is not null)
        {
            // Every byte is overwritten by the read below, so the array need not be cleared first.
            var read = GC.AllocateUninitializedArray<byte>(checked((int)entry.StoredLength));
            try
            {
                if (!ReadExactly(_file, read, _payloadStart + entry.Offset))
                {
                    problem = "the file was cut short since it was opened";
                    return false;
                }
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                problem = "the bundle cannot be read: " + ex.Message;
                return false;
            }
            stored = read;
        }
        else
        {
            stored = _memory.Slice((int)(_payloadStart + entry.Offset), (int)entry.StoredLength);
        }

        if (Crc32.Compute(stored.Span) != entry.Crc)
        {
            problem = "the stored bytes are damaged (checksum mismatch)";
            return false;
        }
        if (!entry.Compressed)
        {
            data = stored;
            problem = null;
            return true;
        }
        if (!TryInflate(stored, entry.Length, out var inflated, out problem)) return false;
        data = inflated;
        return true;
    }

    public void Dispose() => _file?.Dispose();

    private static bool TryInflate(ReadOnlyMemory<byte> stored, long length, [NotNullWhen(true)] out byte[]? data, [NotNullWhen(false)] out string? problem)
    {
        data = null;
        var result = new byte[length];
        try
        {
            using var inflate = new DeflateStream(ReadStream(stored), CompressionMode.Decompress);
            inflate.ReadExactly(result);
            if (inflate.ReadByte() >= 0)
            {
                problem = "the compressed bytes inflate to more than the recorded length";
                return false;
            }
        }
        catch (Exception ex) when (ex is InvalidDataException or EndOfStreamException)
        {
            problem = "the compressed bytes cannot be inflated: " + ex.Message;
            return false;
        }
        data = result;
        problem = null;
        return true;
    }

    private static MemoryStream ReadStream(ReadOnlyMemory<byte> bytes) =>
        MemoryMarshal.TryGetArray(bytes, out var segment)
            ? new MemoryStream(segment.Array!, segment.Offset, segment.Count, writable: false)
            : new MemoryStream(bytes.ToArray(), writable: false);

    private static bool ReadExactly(SafeFileHandle handle, Span<byte> buffer, long fileOffset)
    {
        while (buffer.Length > 0)
        {
            var read = RandomAccess.Read(handle, buffer, fileOffset);
            if (read <= 0) return false;
            buffer = buffer[read..];
            fileOffset += read;
        }
        return true;
    }

    private static bool TryParseFile(SafeFileHandle handle, long offset, long available, out string bundleName, out IReadOnlyList<BundleEntry> entries,
        out long payloadStart, [NotNullWhen(false)] out string? problem)
    {
        bundleName = string.Empty;
        entries = [];
        payloadStart = 0;
        Span<byte> header = stackalloc byte[BundleFormat.HeaderSize];
        if (available >= BundleFormat.HeaderSize && !ReadExactly(handle, header, offset))
        {
            problem = "the header cannot be read";
            return false;
        }
        if (!TryParseHeader(header, available, out var count, out var tableLength, out var payloadLength, out problem)) return false;
        var table = new byte[tableLength];
        if (!ReadExactly(handle, table, offset + BundleFormat.HeaderSize))
        {
            problem = "the table cannot be read";
            return false;
        }
        if (!TryParseTable(header, table, count, payloadLength, out bundleName, out entries, out problem)) return false;
        payloadStart = BundleFormat.HeaderSize + tableLength;
        return true;
    }

    /// <summary>Checks the header of a bundle of <paramref name="available"/> bytes (the header itself is read only when it is there).</summary>
    private static bool TryParseHeader(ReadOnlySpan<byte> header, long available, out uint count, out uint tableLength, out long payloadLength,
        [NotNullWhen(false)] out string? problem)
    {
        count = 0;
        tableLength = 0;
        payloadLength = 0;
        if (available < BundleFormat.HeaderSize)
        {
            problem = $"too short to be a bundle ({available} bytes)";
            return false;
        }
        if (!header[..4].SequenceEqual(BundleFormat.Magic))
        {
            problem = "not a bundle (unknown signature)";
            return false;
        }
        var version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
        if (version != BundleFormat.Version)
        {
            problem = $"bundle format version {version} is not supported (this build reads version {BundleFormat.Version})";
            return false;
        }
        var flags = BinaryPrimitives.ReadUInt16LittleEndian(header[6..]);
        count = BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
        tableLength = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
        payloadLength = BinaryPrimitives.ReadInt64LittleEndian(header[16..]);
        if (flags != 0)
        {
            problem = $"unknown bundle flags 0x{flags:x4}";
            return false;
        }
        if (tableLength > available - BundleFormat.HeaderSize)
        {
            problem = $"truncated: the table needs {tableLength} bytes, {available - BundleFormat.HeaderSize} follow the header";
            return false;
        }
        var afterTable = available - BundleFormat.HeaderSize - tableLength;
        if (payloadLength < 0 || payloadLength > afterTable)
        {
            problem = $"truncated: the payload needs {payloadLength} bytes, {afterTable} are there";
            return false;
        }
        if (payloadLength < afterTable)
        {
            problem = $"{afterTable - payloadLength} unexpected bytes follow the payload";
            return false;
        }
        problem = null;
        return true;
    }

    /// <summary>Checks the header and table checksum, then reads the table's entries.</summary>
    private static bool TryParseTable(ReadOnlySpan<byte> header, ReadOnlySpan<byte> table, uint count, long payloadLength, out string bundleName,
        out IReadOnlyList<BundleEntry> entries, [NotNullWhen(false)] out string? problem)
    {
        bundleName = string.Empty;
        entries = [];
        if (Crc32.Compute(header[..24], table) != BinaryPrimitives.ReadUInt32LittleEndian(header[24..]))
        {
            problem = "the header or table is damaged (checksum mismatch)";
            return false;
        }
        var at = 0;
        if (!TryReadString(table, ref at, out bundleName) || bundleName.Length == 0)
        {
            problem = "the table's bundle name is malformed";
            return false;
        }
        // Each entry takes at least 31 bytes, so a wild count cannot make us allocate much.
        if (count > (table.Length - at) / 31)
        {
            problem = $"the table cannot hold {count} assets";
            return false;
        }

        var list = new List<BundleEntry>((int)count);
        var paths = new HashSet<string>((int)count, StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < count; i++)
        {
            if (!TryReadString(table, ref at, out var path) || path.Length == 0 || table.Length - at < 30)
            {
                problem = $"table entry {i} is malformed";
                return false;
            }
            var fields = table.Slice(at, 30);
            at += 30;
            var type = (AssetType)fields[0];
            var entryFlags = fields[1];
            var offset = BinaryPrimitives.ReadInt64LittleEndian(fields[2..]);
            var storedLength = BinaryPrimitives.ReadInt64LittleEndian(fields[10..]);
            var length = BinaryPrimitives.ReadInt64LittleEndian(fields[18..]);
            var crc = BinaryPrimitives.ReadUInt32LittleEndian(fields[26..]);
            var compressed = (entryFlags & BundleFormat.FlagDeflate) != 0;

            problem = null;
            if (!Enum.IsDefined(type)) problem = $"has the unknown asset type {(byte)type}";
            else if ((entryFlags & ~BundleFormat.FlagDeflate) != 0) problem = $"has unknown flags 0x{entryFlags:x2}";
            else if (offset < 0 || storedLength < 0 || offset > payloadLength || storedLength > payloadLength - offset) problem = "lies outside the payload";
            else if (storedLength > Array.MaxLength || length < 0 || length > Array.MaxLength) problem = "is too large";
            else if (!compressed && length != storedLength) problem = "records a length that differs from its stored length";
            // Deflate cannot expand more than about 1032 to 1, so a larger claim is a lie, not a reason to allocate.
            else if (compressed && length > storedLength * 1032 + 1024) problem = "records an impossible inflated length";
            else if (!paths.Add(path)) problem = "appears twice";
            if (problem is not null)
            {
                problem = $"asset \"{path}\" {problem}";
                return false;
            }
            list.Add(new BundleEntry(path, type, compressed, offset, storedLength, length, crc));
        }
        if (at != table.Length)
        {
            problem = $"{table.Length - at} unexpected bytes at the end of the table";
            return false;
        }
        entries = list;
        problem = null;
        return true;
    }

    private static bool TryReadString(ReadOnlySpan<byte> table, ref int at, out string value)
    {
        value = string.Empty;
        if (table.Length - at < 2) return false;
        var length = BinaryPrimitives.ReadUInt16LittleEndian(table[at..]);
        if (table.Length - at - 2 < length) return false;
        try
        {
            value = s_strictUtf8.GetString(table.Slice(at + 2, length));
        }
        catch (ArgumentException)
        {
            return false;
        }
        at += 2 + length;
        return true;
    }
}
