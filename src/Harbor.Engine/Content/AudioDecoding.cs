using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using NVorbis;

namespace Harbor.Engine.Content;

/// <summary>WAV (our own reader) and OGG Vorbis (NVorbis) to float samples; pure CPU work, safe on any thread.</summary>
internal static class AudioDecoding
{
    public readonly record struct Decoded(float[] Samples, int Channels, int Frequency);

    public static bool TryDecode(byte[] data, out Decoded decoded, [NotNullWhen(false)] out string? problem)
    {
        var span = data.AsSpan();
        if (span.Length >= 12 && span[..4].SequenceEqual("RIFF"u8) && span[8..12].SequenceEqual("WAVE"u8)) return TryDecodeWav(span, out decoded, out problem);
        if (span.Length >= 4 && span[..4].SequenceEqual("OggS"u8)) return TryDecodeOgg(data, out decoded, out problem);
        decoded = default;
        problem = "neither a WAV nor an OGG file";
        return false;
    }

    private static bool TryDecodeWav(ReadOnlySpan<byte> file, out Decoded decoded, [NotNullWhen(false)] out string? problem)
    {
        decoded = default;
        int format = 0, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        var haveFormat = false;
        var at = 12;
        while (file.Length - at >= 8)
        {
            var id = file.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 4)..]);
            at += 8;
            if (size > (uint)(file.Length - at))
            {
                problem = $"the \"{System.Text.Encoding.ASCII.GetString(id)}\" chunk is cut short";
                return false;
            }
            var body = file.Slice(at, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (body.Length < 16)
                {
                    problem = "the format chunk is too short";
                    return false;
                }
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(body[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // WAVE_FORMAT_EXTENSIBLE: the real format is the first two bytes of the sub-format GUID.
                if (format == 0xFFFE && body.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    problem = "the data chunk comes before the format chunk";
                    return false;
                }
                return TryConvert(body, format, channels, rate, bits, blockAlign, out decoded, out problem);
            }
            at += (int)size + (int)(size & 1); // chunks are padded to an even length
        }
        problem = haveFormat ? "there is no data chunk" : "there is no format chunk";
        return false;
    }

    internal static bool TryConvert(ReadOnlySpan<byte> data, int format, int channels, int rate, int bits, int blockAlign, out Decoded decoded,
        [NotNullWhen(false)] out string? problem)
    {
        decoded = default;
        var bytesPerSample = bits / 8;
        var supported = format switch
        {
            1 => bits is 8 or 16 or 24 or 32,
            3 => bits is 32 or 64,
            _ => false,
        };
        if (!supported)
        {
            problem = $"format {format} with {bits} bits per sample is not supported (PCM 8/16/24/32-bit or float 32/64-bit)";
            return false;
        }
        if (channels < 1 || rate < 1 || blockAlign != channels * bytesPerSample)
        {
            problem = $"inconsistent format: {channels} channels, {rate} Hz, block size {blockAlign}";
            return false;
        }
        if (data.Length % blockAlign != 0)
        {
            problem = "the data chunk does not hold whole sample frames";
            return false;
        }

        var samples = new float[data.Length / bytesPerSample];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            samples[i] = (format, bits) switch
            {
                (1, 8) => (s[0] - 128) / 128f,
                (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (1, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                (1, 32) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                (3, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            };
        }
        decoded = new Decoded(samples, channels, rate);
        problem = null;
        return true;
    }

    private static bool TryDecodeOgg(byte[] file, out Decoded decoded, [NotNullWhen(false)] out string? problem)
    {
        decoded = default;
        try
        {
            using var reader = new VorbisReader(new MemoryStream(file, writable: false), closeOnDispose: true);
            var channels = reader.Channels;
            var samples = new List<float>(reader.TotalSamples > 0 ? (int)Math.Min(reader.TotalSamples * channels, 1 << 24) : 4096);
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0) samples.AddRange(buffer.AsSpan(0, read));
            decoded = new Decoded(samples.ToArray(), channels, reader.SampleRate);
            problem = null;
            return true;
        }
        catch (Exception ex)
        {
            // Damaged streams surface as assorted exception types from the decoder.
            problem = "the OGG Vorbis stream cannot be decoded: " + ex.Message;
            return false;
        }
    }
}
