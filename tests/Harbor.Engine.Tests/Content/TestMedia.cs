/*
 * Builds PNG and WAV files in memory, so tests can decode media whose pixels and samples they
 * chose themselves. Png writes the signature and three chunks through Chunk, which frames the data
 * and adds the checksum from Crc. Wav encodes float samples first, because the header needs the
 * size of the result. FixturePath stands apart and locates files stored with the test build.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Harbor.Engine.Tests.Content;

/// <summary>Small media files made in code: PNG images and WAV sounds.</summary>
internal static class TestMedia
{
    /// <summary>An RGBA PNG; <paramref name="pixel"/> gets (x, y) counted from the top left, as PNG stores rows.</summary>
    public static byte[] Png(int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        // Each row is one filter byte and 4 bytes per pixel, so a 2 by 2 image gives 2 * (1 + 8) =
        // 18 bytes before compression.
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            raw.WriteByte(0); // no filter
            for (var x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                raw.Write([r, g, b, a]);
            }
        }
        var compressed = new MemoryStream();
        // Disposing the ZLibStream writes out its last block and checksum, so compressed is
        // complete only after this statement.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw.ToArray());

        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay 0, which selects the standard compression and filtering and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data. Both are
    /// big-endian, and empty data is valid, as IEND shows.
    /// </summary>
    private static void Chunk(Stream png, string type, byte[] data)
    {
        var buffer = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(buffer, data.Length);
        png.Write(buffer);
        var typeAndData = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(buffer, Crc(typeAndData));
        png.Write(buffer);
    }

    /// <summary>
    /// Bitwise CRC-32 as PNG requires it: start with all ones, take the low bit first, invert at
    /// the end.
    /// </summary>
    private static uint Crc(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>A WAV file; <paramref name="format"/> 1 is PCM, 3 is IEEE float; samples are interleaved.</summary>
    public static byte[] Wav(int format, int bits, int channels, int rate, float[] samples)
    {
        var bytesPerSample = bits / 8;
        var data = new byte[samples.Length * bytesPerSample];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = data.AsSpan(i * bytesPerSample);
            var v = samples[i];
            switch (format, bits)
            {
                // 8-bit WAV is unsigned with silence at 128: -1 gives 0 and 0.5 gives 192. In the
                // integer formats samples must stay below 1, since 1 itself lands one past the
                // largest value.
                case (1, 8): s[0] = (byte)(v * 128 + 128); break;
                case (1, 16): BinaryPrimitives.WriteInt16LittleEndian(s, (short)(v * 32768)); break;
                case (1, 24):
                    // BinaryPrimitives has no 24-bit writer, so the bytes go out by hand, lowest
                    // first: 0.5 becomes 4194304, stored as 00 00 40.
                    var i24 = (int)(v * 8388608);
                    s[0] = (byte)i24; s[1] = (byte)(i24 >> 8); s[2] = (byte)(i24 >> 16);
                    break;
                case (1, 32): BinaryPrimitives.WriteInt32LittleEndian(s, (int)(v * 2147483648.0)); break;
                case (3, 32): BinaryPrimitives.WriteSingleLittleEndian(s, v); break;
                case (3, 64): BinaryPrimitives.WriteDoubleLittleEndian(s, v); break;
                default: throw new ArgumentException("unsupported test format");
            }
        }

        var wav = new MemoryStream();
        var w = new BinaryWriter(wav);
        w.Write("RIFF"u8);
        // Counts everything after this field: "WAVE", the fmt header and body, the data header and
        // the samples. With 200 data bytes that is 236.
        w.Write(4 + 8 + 16 + 8 + data.Length);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bytesPerSample);
        w.Write((short)(channels * bytesPerSample));
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        return wav.ToArray();
    }

    /// <summary>
    /// Starts from the build output folder, so the result does not depend on the current directory.
    /// </summary>
    public static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "Content", "Fixtures", name);
}
