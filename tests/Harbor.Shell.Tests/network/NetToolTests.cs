using System.Text;
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;

namespace Harbor.Shell.Tests.Network;

public sealed class NetToolTests
{
    const string Alphabet = "Na4AnOb#BoPc7CpQd1DqReErSf0FsTg5GtUh8HuVi-IvWj3JwXk9KxYl2LyZm6Mz";

    static int Padding(byte[] symbols) => symbols.Count(s => s == nettool.placeHolder);

    [Fact]
    public void The_values_0_to_63_are_written_with_the_fixed_alphabet()
    {
        // 48 bytes whose 6-bit groups are 0, 1, ..., 63.
        var bits = new StringBuilder();
        for (int value = 0; value < 64; value++) bits.Append(Convert.ToString(value, 2).PadLeft(6, '0'));
        var bytes = Enumerable.Range(0, 48).Select(i => Convert.ToByte(bits.ToString(i * 8, 8), 2)).ToArray();

        Assert.Equal(Alphabet, Encoding.ASCII.GetString(nettool.encodebyte(bytes)));
        Assert.DoesNotContain((char)nettool.placeHolder, Alphabet);
        Assert.True(nettool.placeHolder < 128);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 4, 2)]
    [InlineData(2, 4, 1)]
    [InlineData(3, 4, 0)]
    [InlineData(4, 8, 2)]
    [InlineData(5, 8, 1)]
    [InlineData(6, 8, 0)]
    public void Encoding_pads_the_last_group_to_four_symbols(int length, int symbols, int padding)
    {
        var encoded = nettool.encodebyte(new byte[length]);

        Assert.Equal((symbols, padding), (encoded.Length, Padding(encoded)));
        Assert.All(encoded.Take(encoded.Length - padding), s => Assert.Contains((char)s, Alphabet));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(17, 4)]
    [InlineData(256, 5)]
    [InlineData(1000, 6)]
    public void Decoding_gives_back_any_bytes_that_were_encoded(int length, int seed)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);

        Assert.Equal(data, nettool.decodebyte(nettool.encodebyte(data)));
    }

    [Fact]
    public void Every_byte_value_survives_the_round_trip()
    {
        var data = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();

        Assert.Equal(data, nettool.decodebyte(nettool.encodebyte(data)));
    }

    [Fact]
    public void Bytes_of_128_and_above_among_the_symbols_are_ignored()
    {
        var data = Encoding.UTF8.GetBytes("mixed in high bytes");
        var encoded = nettool.encodebyte(data).ToList();
        foreach (var (at, junk) in new[] { (0, (byte)0x80), (5, (byte)0xFF), (9, (byte)0xC3), (encoded.Count + 3, (byte)0x9A) })
            encoded.Insert(Math.Min(at, encoded.Count), junk);

        Assert.Equal(data, nettool.decodebyte(encoded.ToArray()));
        Assert.Equal([1, 2, nettool.placeHolder], nettool.discardnonbase64bytes([1, 0x81, 2, 0xFE, nettool.placeHolder]));
    }

    [Theory]
    [InlineData("")]
    [InlineData("N")]
    [InlineData("Na4")]
    [InlineData("Na4\u00e9\u00e9")] // two symbols' worth of high bytes do not complete a group
    public void Fewer_than_four_symbols_decode_to_nothing(string text) =>
        Assert.Empty(nettool.decodebyte(Encoding.UTF8.GetBytes(text)));

    [Fact]
    public void A_byte_that_is_no_symbol_counts_as_zero()
    {
        // "N" is the symbol of 0.
        Assert.Equal(nettool.decodebyte(Encoding.ASCII.GetBytes("NNNN")), nettool.decodebyte(Encoding.ASCII.GetBytes("@@ N")));
        Assert.Equal([0, 0, 0], nettool.decodebyte(Encoding.ASCII.GetBytes("@@@@")));
    }

    [Theory]
    [InlineData("")]
    [InlineData("hello")]
    [InlineData("你好 and text")]
    [InlineData("{\"uid\":42}")]
    public void Text_whose_encoding_has_no_hash_comes_back_whole(string text)
    {
        var encoded = nettool.encodestring(text);

        Assert.DoesNotContain('#', Encoding.ASCII.GetString(nettool.encodebyte(Encoding.UTF8.GetBytes(text))));
        Assert.Equal(text, nettool.decodestring(encoded));
    }

    [Fact]
    public void A_hash_in_the_encoding_is_written_as_an_at_sign_and_not_turned_back()
    {
        // 0x1C begins with the 6-bit value 7, whose symbol is "#".
        var encoded = nettool.encodestring("\u001C");

        Assert.Equal("@N==", encoded);
        Assert.NotEqual("\u001C", nettool.decodestring(encoded));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(4_999, 0)]
    [InlineData(5_000, 0)]
    [InlineData(6_000, 1)]
    [InlineData(10_000, 1)]
    [InlineData(15_000, 2)]
    [InlineData(25_000, 2)]
    [InlineData(25_001, 3)]
    public void The_timestamp_rounds_to_whole_milliseconds_with_halves_to_even(long ticksAfterEpoch, long expected)
    {
        var utc = DateTime.UnixEpoch.AddTicks(ticksAfterEpoch);

        Assert.Equal(expected, nettool.TimestampAt(utc));
    }

    [Fact]
    public void The_timestamp_counts_milliseconds_since_1970_now()
    {
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long stamp = nettool.timestamp;
        long after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        Assert.InRange(stamp, before, after + 1);
    }

    [Theory]
    [InlineData(255, 2, 63)]
    [InlineData(7, 1, 3)]
    [InlineData(-7, 1, -3)]
    [InlineData(5, 0, 5)]
    public void The_shift_function_halves_dropping_remainders(int x, int y, int expected) =>
        Assert.Equal(expected, nettool.foo(x, y));

    [Theory]
    [InlineData("a b&c=d/中", "a%20b%26c%3Dd%2F%E4%B8%AD")]
    [InlineData("safe-._~AZaz09", "safe-._~AZaz09")]
    public void Urls_are_percent_escaped_as_utf8_and_back(string plain, string escaped)
    {
        Assert.Equal(escaped, nettool.doescapeurl(plain));
        Assert.Equal(plain, nettool.unescapeurl(escaped));
    }

    [Theory]
    [InlineData("""{ "network": { "reachability": "on" } }""", true, true)]
    [InlineData("""{ "network": { "reachability": "off" } }""", false, false)]
    [InlineData("""{ "network": { "reachability": "OFF" } }""", false, false)]
    public void The_settings_can_force_reachability(string json, bool connect, bool areaNetwork)
    {
        using var shell = new NetShell(Settings.FromJson(json, "test settings"));

        Assert.Equal((connect, false, areaNetwork), (nettool.isconnect, nettool.isdatanetwork, nettool.isareanetwork));
    }

    [Fact]
    public void Without_an_override_a_local_area_network_is_a_connection_and_no_carrier_network_exists()
    {
        using var shell = new NetShell(Settings.Empty);

        Assert.True(!nettool.isareanetwork || nettool.isconnect);
        Assert.False(nettool.isdatanetwork);
    }

    /// <summary>A started shell with the given settings over temporary folders.</summary>
    sealed class NetShell : IDisposable
    {
        readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("harbor-shell-net-");

        public NetShell(Settings settings) =>
            ShellEnvironment.Start(new GameEngine(new HeadlessHost()), _root.FullName, _root.FullName, settings);

        public void Dispose() => _root.Delete(recursive: true);
    }
}
