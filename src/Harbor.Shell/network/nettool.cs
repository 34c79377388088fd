using System.Net.NetworkInformation;
using System.Text;
using Harbor.Engine.Hosting;
using Harbor.Shell;
using Harbor.Lua;

/// <summary>
/// Network utilities for Lua and the network code: the wall-clock time stamp, the device's reachability,
/// URL escaping, and a text encoder laid out like Base64 over an alphabet of our own.
/// </summary>
/// <remarks>
/// The alphabet is built from five groups of 13 symbols, taken in turn one symbol from each group:
/// <code>
///   group 1  NOPQRSTUVWXYZ
///   group 2  abcdefghijklm
///   group 3  4#71=058-3926
///   group 4  ABCDEFGHIJKLM
///   group 5  nopqrstuvwxyz
/// </code>
/// which gives "Na4AnOb#BoPc7CpQd1DqRe=ErSf0FsTg5GtUh8HuVi-IvWj3JwXk9KxYl2LyZm6Mz". The padding symbol "="
/// is taken out of that sequence; the remaining 64 symbols, in order, stand for the values 0 to 63:
/// <code>
///   Na4AnOb#BoPc7CpQd1DqReErSf0FsTg5GtUh8HuVi-IvWj3JwXk9KxYl2LyZm6Mz
/// </code>
/// Peers that exchange encoded text with the scripts must use this same table.
/// </remarks>
[LuaExport]
public static class nettool
{
    const string ReachabilitySection = "network";
    const string ReachabilityKey = "reachability";
    const long TicksPerMillisecond = TimeSpan.TicksPerMillisecond;

    static readonly string[] s_sourceGroups =
    [
        "NOPQRSTUVWXYZ",
        "abcdefghijklm",
        "4#71=058-3926",
        "ABCDEFGHIJKLM",
        "nopqrstuvwxyz",
    ];

    /// <summary>The encoder's padding symbol; it is no symbol of the 64.</summary>
    public static readonly byte placeHolder = (byte)'=';

    static readonly byte[] encodingTable = BuildEncodingTable();
    static readonly byte[] decodingTable = BuildDecodingTable();
    static readonly DateTime t19700101 = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Milliseconds since 1970-01-01 UTC, rounded to the nearest millisecond (halves to even).</summary>
    public static long timestamp => TimestampAt(DateTime.UtcNow);

    /// <summary>The device can reach a network by any means.</summary>
    public static bool isconnect => ReachabilityOverride() ?? Interfaces().Any;

    /// <summary>The device reaches the network through a carrier's data network; a desktop has none.</summary>
    public static bool isdatanetwork => false;

    /// <summary>The device reaches the network through a local-area network (Wi-Fi or cable).</summary>
    public static bool isareanetwork => ReachabilityOverride() ?? Interfaces().Area;

    /// <summary>Percent-encodes <paramref name="param"/> as UTF-8; letters, digits and "-._~" stay as they are.</summary>
    public static string doescapeurl(string? param) => param is null ? string.Empty : Uri.EscapeDataString(param);

    public static string unescapeurl(string? param) => param is null ? string.Empty : Uri.UnescapeDataString(param);

    /// <summary>The encoded UTF-8 bytes of <paramref name="param"/>, with every "#" written as "@".</summary>
    public static string encodestring(string? param)
    {
        var symbols = encodebyte(Encoding.UTF8.GetBytes(param ?? string.Empty));
        return Encoding.ASCII.GetString(symbols).Replace('#', '@');
    }

    /// <summary>Decodes <paramref name="param"/> back to text. "@" is not turned back into "#", so only
    /// encoded text without a "#" comes back whole.</summary>
    public static string decodestring(string? param) =>
        Encoding.UTF8.GetString(decodebyte(Encoding.UTF8.GetBytes(param ?? string.Empty)));

    /// <summary>Four symbols for every three bytes; a last group of one or two bytes is padded to four.</summary>
    public static byte[] encodebyte(byte[]? data)
    {
        if (data is null) return [];
        int whole = data.Length / 3, rest = data.Length % 3;
        var result = new byte[whole * 4 + (rest == 0 ? 0 : 4)];
        int o = 0;
        for (int i = 0; i < whole * 3; i += 3)
        {
            int b0 = data[i], b1 = data[i + 1], b2 = data[i + 2];
            result[o++] = encodingTable[foo(b0, 2)];
            result[o++] = encodingTable[((b0 << 4) | foo(b1, 4)) & 63];
            result[o++] = encodingTable[((b1 << 2) | foo(b2, 6)) & 63];
            result[o++] = encodingTable[b2 & 63];
        }
        if (rest == 2)
        {
            int b0 = data[^2], b1 = data[^1];
            result[o++] = encodingTable[foo(b0, 2)];
            result[o++] = encodingTable[((b0 << 4) | foo(b1, 4)) & 63];
            result[o++] = encodingTable[(b1 << 2) & 60];
            result[o] = placeHolder;
        }
        else if (rest == 1)
        {
            int b0 = data[^1];
            result[o++] = encodingTable[foo(b0, 2)];
            result[o++] = encodingTable[(b0 << 4) & 48];
            result[o++] = placeHolder;
            result[o] = placeHolder;
        }
        return result;
    }

    /// <summary>
    /// The bytes behind the symbols of <paramref name="data"/>. Bytes of 128 and above are skipped, a
    /// byte below 128 that is no symbol counts as 0, and a trailing group of fewer than four symbols is
    /// ignored (fewer than four symbols in all give nothing).
    /// </summary>
    public static byte[] decodebyte(byte[]? data)
    {
        if (data is null) return [];
        var symbols = discardnonbase64bytes(data);
        int groups = symbols.Length / 4;
        if (groups == 0) return [];
        int last = groups * 4 - 4;
        int lastBytes = symbols[last + 2] == placeHolder ? 1 : symbols[last + 3] == placeHolder ? 2 : 3;
        var result = new byte[groups * 3 - 3 + lastBytes];
        int o = 0;
        for (int i = 0; i < last; i += 4)
        {
            int x0 = decodingTable[symbols[i]], x1 = decodingTable[symbols[i + 1]];
            int x2 = decodingTable[symbols[i + 2]], x3 = decodingTable[symbols[i + 3]];
            result[o++] = (byte)((x0 << 2) | (x1 >> 4));
            result[o++] = (byte)((x1 << 4) | (x2 >> 2));
            result[o++] = (byte)((x2 << 6) | x3);
        }
        int y0 = decodingTable[symbols[last]], y1 = decodingTable[symbols[last + 1]];
        int y2 = decodingTable[symbols[last + 2]], y3 = decodingTable[symbols[last + 3]];
        result[o++] = (byte)((y0 << 2) | (y1 >> 4));
        if (lastBytes >= 2) result[o++] = (byte)((y1 << 4) | (y2 >> 2));
        if (lastBytes == 3) result[o] = (byte)((y2 << 6) | y3);
        return result;
    }

    /// <summary><paramref name="data"/> without the bytes <see cref="isvalidbase64byte"/> rejects, in order.</summary>
    public static byte[] discardnonbase64bytes(byte[] data) => Array.FindAll(data, isvalidbase64byte);

    public static bool isvalidbase64byte(byte b) => b == placeHolder || b < 128;

    /// <summary><paramref name="x"/> halved <paramref name="y"/> times, each time dropping the remainder.</summary>
    public static int foo(int x, int y)
    {
        for (int i = 0; i < y; i++) x /= 2;
        return x;
    }

    internal static long TimestampAt(DateTime utcNow)
    {
        // Decimal keeps the tick count exact, so the midpoint test is exact too.
        decimal milliseconds = (decimal)(utcNow - t19700101).Ticks / TicksPerMillisecond;
        return (long)Math.Round(milliseconds, MidpointRounding.ToEven);
    }

    // The settings can force reachability ("on" or "off"), for machines whose interfaces mislead and for tests.
    static bool? ReachabilityOverride()
    {
        if (!ShellEnvironment.Settings.TryGetSection(ReachabilitySection, out Settings network)) return null;
        string value = network.GetString(ReachabilityKey, string.Empty);
        if (value.Equals("on", StringComparison.OrdinalIgnoreCase)) return true;
        if (value.Equals("off", StringComparison.OrdinalIgnoreCase)) return false;
        return null;
    }

    // Listing the interfaces takes most of a millisecond and downloads ask before every file, so the answer
    // is kept for a second: a change of the machine's network shows within that.
    const long ReachabilityCacheMilliseconds = 1000;
    static volatile ReachabilitySnapshot? s_reachability;

    sealed record ReachabilitySnapshot(long AtMilliseconds, bool Any, bool Area);

    static ReachabilitySnapshot Interfaces()
    {
        long now = Environment.TickCount64;
        var known = s_reachability;
        if (known is not null && now - known.AtMilliseconds < ReachabilityCacheMilliseconds)
            return known;
        var (any, area) = ListInterfaces();
        var fresh = new ReachabilitySnapshot(now, any, area);
        s_reachability = fresh;
        return fresh;
    }

    // An interface that is up and leads off the machine; wireless and cable count as local-area networks.
    static (bool Any, bool Area) ListInterfaces()
    {
        NetworkInterface[] interfaces;
        try
        {
            interfaces = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (NetworkInformationException)
        {
            return (false, false);
        }
        bool any = false, area = false;
        foreach (var adapter in interfaces)
        {
            if (adapter.OperationalStatus != OperationalStatus.Up) continue;
            var type = adapter.NetworkInterfaceType;
            if (type is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
            any = true;
            area |= IsAreaNetwork(type);
        }
        return (any, area);
    }

    static bool IsAreaNetwork(NetworkInterfaceType type) => type is NetworkInterfaceType.Wireless80211
        or NetworkInterfaceType.Ethernet or NetworkInterfaceType.Ethernet3Megabit
        or NetworkInterfaceType.FastEthernetT or NetworkInterfaceType.FastEthernetFx
        or NetworkInterfaceType.GigabitEthernet;

    // One symbol from each group in turn, the padding symbol left out.
    static byte[] BuildEncodingTable()
    {
        var table = new List<byte>(64);
        for (int position = 0; position < s_sourceGroups[0].Length; position++)
        {
            foreach (string group in s_sourceGroups)
            {
                byte symbol = (byte)group[position];
                if (symbol != placeHolder) table.Add(symbol);
            }
        }
        return table.ToArray();
    }

    static byte[] BuildDecodingTable()
    {
        var table = new byte[128];
        for (int value = 0; value < encodingTable.Length; value++) table[encodingTable[value]] = (byte)value;
        return table;
    }
}
