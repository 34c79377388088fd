using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using Harbor.Engine.Rendering;

/// <summary>Writes a texture as an 8-bit RGB or RGBA PNG (no filtering), for saved screen captures.</summary>
internal static class PngEncoder
{
    static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    public static byte[] Encode(Texture2D texture)
    {
        bool alpha = texture.Format == TextureFormat.RGBA32;
        int channels = alpha ? 4 : 3;
        int width = texture.Width, height = texture.Height;

        using var output = new MemoryStream();
        output.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;
        header[9] = (byte)(alpha ? 6 : 2);
        WriteChunk(output, "IHDR"u8, header);

        using var image = new MemoryStream();
        using (var deflate = new ZLibStream(image, CompressionLevel.Optimal, leaveOpen: true))
        {
            byte[] row = new byte[1 + width * channels];
            byte[] pixels = texture.Pixels;
            // PNG rows run top down; the texture holds them bottom up.
            for (int y = height - 1; y >= 0; y--)
            {
                int source = y * width * 4;
                for (int x = 0; x < width; x++)
                {
                    int target = 1 + x * channels;
                    for (int c = 0; c < channels; c++)
                        row[target + c] = pixels[source + x * 4 + c];
                }
                deflate.Write(row);
            }
        }
        WriteChunk(output, "IDAT"u8, image.ToArray());
        WriteChunk(output, "IEND"u8, []);
        return output.ToArray();
    }

    static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        output.Write(number);
        output.Write(type);
        output.Write(data);
        var crc = new Crc32();
        crc.Append(type);
        crc.Append(data);
        BinaryPrimitives.WriteUInt32BigEndian(number, crc.GetCurrentHashAsUInt32());
        output.Write(number);
    }
}
