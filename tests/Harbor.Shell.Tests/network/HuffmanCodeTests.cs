using NetWork.UDP;

namespace Harbor.Shell.Tests.Network;

public sealed class HuffmanCodeTests
{
    // Fibonacci frequencies give the deepest trees, far past any limit.
    [Theory]
    [InlineData(30, 15)]
    [InlineData(19, 7)]
    [InlineData(286, 15)]
    public void Lengths_stay_within_the_limit_and_the_code_stays_complete(int symbols, int maxLength)
    {
        var frequencies = new int[symbols];
        int a = 1, b = 1;
        for (int s = 0; s < symbols; s++)
        {
            frequencies[s] = a;
            (a, b) = (b, Math.Min(a + b, 1 << 20));
        }
        var code = new HuffmanCode(symbols, maxLength);
        code.Build(frequencies);

        Assert.All(code.Lengths, length => Assert.InRange(length, 1, maxLength));
        // Kraft: a complete prefix code fills the tree exactly.
        Assert.Equal(1.0, code.Lengths.Sum(length => Math.Pow(2, -length)), 9);
        var codes = code.Lengths.Select((length, s) => (length, code.Codes[s])).ToHashSet();
        Assert.Equal(symbols, codes.Count);
    }

    [Theory]
    [InlineData(new int[] { 0, 0, 0 })]
    [InlineData(new int[] { 0, 5, 0 })]
    [InlineData(new int[] { 7, 0, 0 })]
    public void Fewer_than_two_used_symbols_still_make_a_two_symbol_code(int[] frequencies)
    {
        var code = new HuffmanCode(frequencies.Length, 15);
        code.Build(frequencies);
        Assert.Equal(2, code.Lengths.Count(length => length == 1));
        for (int s = 0; s < frequencies.Length; s++)
            if (frequencies[s] > 0) Assert.Equal(1, code.Lengths[s]);
    }

    [Fact]
    public void Text_with_fibonacci_byte_counts_survives_the_length_limit()
    {
        var input = new List<byte>();
        int a = 1, b = 1;
        for (int symbol = 0; symbol < 24; symbol++)
        {
            input.AddRange(Enumerable.Repeat((byte)(symbol * 7), a));
            (a, b) = (b, a + b);
        }
        var random = new Random(5);
        byte[] shuffled = [.. input.OrderBy(_ => random.Next())];
        using var gzip = new System.IO.Compression.GZipStream(new MemoryStream(GzipCompressor.Compress(shuffled)), System.IO.Compression.CompressionMode.Decompress);
        using var plain = new MemoryStream();
        gzip.CopyTo(plain);
        Assert.Equal(shuffled, plain.ToArray());
    }
}
