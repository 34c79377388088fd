using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using NetWork.UDP;

namespace Harbor.Bench;

/// <summary>
/// gzip of realtime messages (JSON-like game texts of 200 B to 2 KB: chat lines, unit syncs, bag updates),
/// one member per message: the shell's reusable per-thread compressor against a fresh GZipStream per
/// message at the default level.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class GzipMessageBenchmark
{
    private const int Messages = 64;

    private static readonly string[] Phrases =
    [
        "gg", "attack the tower now", "need heal!", "集合！", "我来了", "who has the key?", "nice shot",
        "等我一下", "retreat, retreat", "boss at 30%", "谢谢", "lag again...", "ok", "follow me",
    ];

    private byte[][] _texts = [];

    [Params(200, 500, 1000, 2000)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(Size);
        _texts = [.. Enumerable.Range(0, Messages).Select(i => Message(random, i, Size))];
        foreach (var text in _texts)
        {
            RoundTrip(text, FreshStream(text), "fresh GZipStream");
            RoundTrip(text, GzipCompressor.Compress(text), "reused compressor");
        }
        long plain = _texts.Sum(t => (long)t.Length);
        long fresh = _texts.Sum(t => (long)FreshStream(t).Length);
        long reused = _texts.Sum(t => (long)GzipCompressor.Compress(t).Length);
        Console.WriteLine($"// gzip sizes at {Size} B: plain {plain}, fresh GZipStream {fresh}, reused compressor {reused} ({(double)reused / fresh:P1} of fresh)");
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public int FreshGZipStream()
    {
        int total = 0;
        foreach (var text in _texts) total += FreshStream(text).Length;
        return total;
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    public int ReusedCompressor()
    {
        int total = 0;
        foreach (var text in _texts) total += GzipCompressor.Compress(text).Length;
        return total;
    }

    // A faster compressor is worth nothing if what it writes does not inflate back to the message.
    private static void RoundTrip(byte[] text, byte[] packed, string how)
    {
        using var gzip = new GZipStream(new MemoryStream(packed), CompressionMode.Decompress);
        using var unpacked = new MemoryStream();
        gzip.CopyTo(unpacked);
        if (!unpacked.ToArray().AsSpan().SequenceEqual(text))
            throw new InvalidOperationException($"The {how} output of a {text.Length}-byte message does not inflate back to it");
    }

    private static byte[] FreshStream(byte[] text)
    {
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(text);
        return packed.ToArray();
    }

    // Entries are added until the text is long enough, then it is cut to the size.
    private static byte[] Message(Random random, int index, int size)
    {
        var text = new StringBuilder();
        int seq = random.Next(1, 100_000);
        switch (index % 3)
        {
            case 0:
                text.Append($"{{\"cmd\":\"room.chat\",\"seq\":{seq},\"lines\":[");
                while (text.Length < size)
                {
                    text.Append($"{{\"uid\":{random.Next(100_000, 999_999)},\"name\":\"玩家{random.Next(1, 99)}\",\"vip\":{random.Next(0, 9)},");
                    text.Append($"\"text\":\"{Phrases[random.Next(Phrases.Length)]}\",\"ts\":{1_766_000_000_000 + random.Next()}}},");
                }
                break;
            case 1:
                text.Append($"{{\"cmd\":\"battle.sync\",\"seq\":{seq},\"frame\":{random.Next(1, 50_000)},\"units\":[");
                while (text.Length < size)
                {
                    text.Append(FormattableString.Invariant($"{{\"id\":{random.Next(1, 500)},\"x\":{random.Next(-2000, 2000) / 10.0:F1},\"y\":{random.Next(-2000, 2000) / 10.0:F1},"));
                    text.Append($"\"hp\":{random.Next(0, 10_000)},\"state\":\"{(random.Next(3) switch { 0 => "move", 1 => "idle", _ => "attack" })}\"}},");
                }
                break;
            default:
                text.Append($"{{\"cmd\":\"bag.update\",\"seq\":{seq},\"items\":[");
                while (text.Length < size)
                    text.Append($"{{\"id\":{random.Next(10_000, 20_000)},\"count\":{random.Next(1, 999)},\"bind\":{(random.Next(2) == 0 ? "true" : "false")}}},");
                break;
        }
        byte[] bytes = Encoding.UTF8.GetBytes(text.ToString());
        return bytes[..size];
    }
}
