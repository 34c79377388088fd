namespace Harbor.Kcp.Tests;

/// <summary>Distinct, reproducible message contents.</summary>
internal static class TestMessages
{
    public static byte[] Make(int index, int size)
    {
        var bytes = new byte[size];
        new Random(index).NextBytes(bytes);
        if (size >= 4) BitConverter.TryWriteBytes(bytes, index);
        return bytes;
    }

    /// <summary>Sizes from one byte to several segments, the same for every run with the seed.</summary>
    public static List<byte[]> Batch(int seed, int count, int maxSize)
    {
        var random = new Random(seed);
        return Enumerable.Range(0, count).Select(i => Make(seed * 100000 + i, random.Next(1, maxSize + 1))).ToList();
    }
}
