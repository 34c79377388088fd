using System.IO.Compression;
using System.Text;
using NetWork.UDP;

namespace Harbor.Shell.Tests.Network;

public sealed class GzipCompressorTests
{
    public static TheoryData<string, byte[]> Inputs()
    {
        var random = new Random(7);
        byte[] Random(int length)
        {
            var bytes = new byte[length];
            random.NextBytes(bytes);
            return bytes;
        }
        string json = string.Concat(Enumerable.Range(0, 400).Select(i => $"{{\"id\":{i},\"name\":\"玩家{i % 17}\",\"hp\":{i * 7 % 100}}},"));
        byte[] text = Encoding.UTF8.GetBytes(json);
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "one byte", [42] },
            { "three bytes", [1, 2, 3] },
            { "a run of one byte", new byte[100_000] },
            { "short text", Encoding.UTF8.GetBytes("hello hello hello, 你好") },
            { "json over several blocks", text },
            { "random, kept stored", Random(70_000) },
            { "random across the window", [.. Random(40_000), .. Random(40_000)] },
            { "text then a far repeat", [.. text.AsSpan(0, 1000), .. Random(33_000), .. text.AsSpan(0, 1000)] },
        };
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Every_input_comes_back_from_a_standard_gzip_reader(string name, byte[] input)
    {
        byte[] packed = GzipCompressor.Compress(input);
        Assert.Equal([0x1F, 0x8B, 8], packed[..3]);
        // One member: its trailer holds the length of the whole input.
        Assert.Equal(input.Length, BitConverter.ToInt32(packed, packed.Length - 4));
        Assert.True(input.AsSpan().SequenceEqual(Gunzip(packed)), name);
    }

    [Fact]
    public void Compressible_text_shrinks_and_random_bytes_grow_only_by_the_framing()
    {
        byte[] text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("{\"cmd\":\"chat\",\"text\":\"hello\"}", 40)));
        Assert.True(GzipCompressor.Compress(text).Length < text.Length / 5);

        var noise = new byte[2000];
        new Random(3).NextBytes(noise);
        // Header, one stored block's framing and the trailer.
        Assert.Equal(noise.Length + 10 + 5 + 8, GzipCompressor.Compress(noise).Length);
    }

    [Fact]
    public void A_call_depends_on_nothing_before_it_on_any_thread()
    {
        byte[] text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 300).Select(i => $"message {i % 13};")));
        byte[] expected = GzipCompressor.Compress(text);
        var failures = 0;
        Parallel.For(0, 8, worker =>
        {
            var random = new Random(worker);
            for (int round = 0; round < 200; round++)
            {
                var other = new byte[random.Next(0, 3000)];
                random.NextBytes(other);
                GzipCompressor.Compress(other);
                if (!GzipCompressor.Compress(text).AsSpan().SequenceEqual(expected)) Interlocked.Increment(ref failures);
            }
        });
        Assert.Equal(0, failures);
    }

    [Fact]
    public void Random_inputs_of_every_shape_survive_the_round_trip()
    {
        var random = new Random(11);
        for (int round = 0; round < 500; round++)
        {
            var input = new byte[random.Next(0, 6000)];
            int alphabet = random.Next(1, 257);
            for (int i = 0; i < input.Length; i++) input[i] = (byte)random.Next(alphabet);
            // Some inputs repeat their own earlier parts, as text does.
            if (round % 3 == 0)
                for (int i = random.Next(input.Length + 1); i < input.Length; i++) input[i] = input[Math.Max(0, i - random.Next(1, 300))];
            Assert.Equal(input, Gunzip(GzipCompressor.Compress(input)));
        }
    }

    static byte[] Gunzip(byte[] packed)
    {
        using var gzip = new GZipStream(new MemoryStream(packed), CompressionMode.Decompress);
        using var plain = new MemoryStream();
        gzip.CopyTo(plain);
        return plain.ToArray();
    }
}
