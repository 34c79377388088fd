namespace NetWork.UDP;

/// <summary>
/// gzip members (RFC 1952 around RFC 1951 deflate) for the short texts of realtime messages. A fresh
/// zlib stream per message spends most of its time setting up and tearing down its state, so every thread
/// keeps one compressor of its own and reuses it: calls stay independent (nothing of one message shapes the
/// next) and safe on any thread.
/// </summary>
public static class GzipCompressor
{
    [ThreadStatic] static DeflateState? t_state;

    /// <summary>One gzip member holding <paramref name="data"/>, in a new array.</summary>
    public static byte[] Compress(ReadOnlySpan<byte> data) => (t_state ??= new DeflateState()).Compress(data);
}
