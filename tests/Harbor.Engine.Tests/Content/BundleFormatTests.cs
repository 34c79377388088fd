using System.Buffers.Binary;
using System.Text;
using Harbor.Engine.Content;

namespace Harbor.Engine.Tests.Content;

public class BundleFormatTests
{
    private static readonly (string Path, AssetType Type, byte[] Data, bool Compress)[] s_assets =
    [
        ("Assets/b/second.bytes", AssetType.Text, Encoding.UTF8.GetBytes(new string('x', 500)), true),
        ("Assets/a/first.bytes", AssetType.Text, [1, 2, 3], false),
        ("Assets/c/third.png", AssetType.Texture, [9, 8, 7, 6], true),
    ];

    private static byte[] Write(IEnumerable<(string Path, AssetType Type, byte[] Data, bool Compress)> assets)
    {
        var writer = new BundleWriter("demo.dat");
        foreach (var a in assets) writer.Add(a.Path, a.Type, a.Data, a.Compress);
        return writer.ToArray();
    }

    [Fact]
    public void SameAssetsInAnyOrderGiveTheSameBytes()
    {
        var forward = Write(s_assets);
        var backward = Write(s_assets.Reverse());
        Assert.Equal(forward, backward);
    }

    [Fact]
    public void ArchiveReadsBackEveryAssetSortedWithItsTypeAndCompression()
    {
        Assert.True(BundleArchive.TryOpen(Write(s_assets), "mem", out var archive, out var problem), problem);
        Assert.Equal("demo.dat", archive.BundleName);
        Assert.Equal(["Assets/a/first.bytes", "Assets/b/second.bytes", "Assets/c/third.png"], archive.Entries.Select(e => e.Path));
        foreach (var entry in archive.Entries)
        {
            var source = s_assets.Single(a => a.Path == entry.Path);
            Assert.Equal(source.Type, entry.Type);
            Assert.True(archive.TryRead(entry, out var data, out problem), problem);
            Assert.Equal(source.Data, data.ToArray());
        }
        // Compressed only where that made it smaller.
        Assert.True(archive.Entries.Single(e => e.Path.EndsWith("second.bytes")).Compressed);
        Assert.False(archive.Entries.Single(e => e.Path.EndsWith("third.png")).Compressed);
    }

    [Fact]
    public void StoredArrayHasTheSevenZeroBytePrefixAndOpensAtOffsetSeven()
    {
        var writer = new BundleWriter("demo.dat");
        writer.Add("Assets/a.bytes", AssetType.Text, [42]);
        var stored = writer.ToStoredArray();
        Assert.Equal(new byte[7], stored[..7]);
        Assert.Equal(writer.ToArray(), stored[7..]);

        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, stored);
            Assert.True(BundleArchive.TryOpen(path, BundleFormat.ContentPrefixLength, out var archive, out var problem), problem);
            using (archive)
            {
                Assert.True(archive.TryRead(archive.Entries[0], out var data, out problem), problem);
                Assert.Equal([42], data.ToArray());
            }
            Assert.False(BundleArchive.TryOpen(path, 0, out _, out problem));
            Assert.Contains("signature", problem);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void LayoutOfAOneAssetBundleIsTheDocumentedOne()
    {
        var writer = new BundleWriter("a.dat");
        writer.Add("x", AssetType.Font, [7, 7]);
        var b = writer.ToArray();

        Assert.Equal("HBAB"u8.ToArray(), b[..4]);
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(4)));
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(6)));
        Assert.Equal(1u, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(8)));
        var table = b.AsSpan(BundleFormat.HeaderSize, (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(12)));
        Assert.Equal(2L, BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(16)));
        Assert.Equal(Crc32.Compute([.. b[..24], .. table]), BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(24)));
        // bundle name, then path, type, flags, offset, stored length, length, CRC of the stored bytes
        Assert.Equal([5, 0, .. "a.dat"u8, 1, 0, (byte)'x', (byte)AssetType.Font, 0], table[..12].ToArray());
        Assert.Equal(0L, BinaryPrimitives.ReadInt64LittleEndian(table[12..]));
        Assert.Equal(2L, BinaryPrimitives.ReadInt64LittleEndian(table[20..]));
        Assert.Equal(2L, BinaryPrimitives.ReadInt64LittleEndian(table[28..]));
        Assert.Equal(Crc32.Compute([7, 7]), BinaryPrimitives.ReadUInt32LittleEndian(table[36..]));
        Assert.Equal(40, table.Length);
        Assert.Equal([7, 7], b[^2..]);
    }

    [Fact]
    public void ChecksumIsTheStandardCrc32() => Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));

    [Fact]
    public void WriterRefusesPathsThatDifferOnlyInCase()
    {
        var writer = new BundleWriter("demo.dat");
        writer.Add("Assets/Start.bytes", AssetType.Text, [1]);
        Assert.Throws<ArgumentException>(() => writer.Add("assets/start.BYTES", AssetType.Text, [2]));
    }

    public static TheoryData<string, Func<byte[], byte[]>, string> Damages => new()
    {
        { "empty", _ => [], "too short" },
        { "foreign", b => Encoding.ASCII.GetBytes("PK\u0003\u0004 this is a zip file, not a bundle"), "signature" },
        { "future version", b => Patch(b, 4, 2), "version 2" },
        { "cut in the table", b => b[..40], "truncated" },
        { "cut in the payload", b => b[..^3], "truncated" },
        { "bytes after the payload", b => [.. b, 0], "unexpected bytes" },
        { "table bit flip", b => Flip(b, 40), "checksum" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedArchivesFailToOpenWithTheirProblem(string what, Func<byte[], byte[]> damage, string expected)
    {
        _ = what;
        Assert.False(BundleArchive.TryOpen(damage(Write(s_assets)), "mem", out _, out var problem));
        Assert.Contains(expected, problem);
    }

    [Fact]
    public void PayloadBitFlipFailsOnlyThatAssetsRead()
    {
        var bytes = Write(s_assets);
        Assert.True(BundleArchive.TryOpen(bytes, "mem", out var clean, out _));
        var target = clean.Entries[2];
        var payloadStart = BundleFormat.HeaderSize + (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(12));
        var damaged = Flip(bytes, payloadStart + (int)target.Offset);

        Assert.True(BundleArchive.TryOpen(damaged, "mem", out var archive, out var problem), problem);
        Assert.False(archive.TryRead(archive.Entries[2], out _, out problem));
        Assert.Contains("checksum", problem);
        Assert.True(archive.TryRead(archive.Entries[0], out _, out _));
    }

    private static byte[] Patch(byte[] bytes, int at, byte value)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] = value;
        return copy;
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x10;
        return copy;
    }
}
