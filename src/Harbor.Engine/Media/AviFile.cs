using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using Harbor.Engine.Content;

namespace Harbor.Engine.Media;

/// <summary>
/// The parts of a RIFF AVI file a <see cref="VideoClip"/> plays: the first Motion-JPEG video stream (its rate,
/// size and where each frame's JPEG lies in the file) and the first PCM sound stream, decoded whole (sound is
/// small beside pictures). Frames are found by walking the "movi" list, so files without an index play too; a
/// frame chunk of length 0 repeats the frame before it. Pure CPU work, safe on any thread.
/// </summary>
internal sealed class AviFile
{
    private AviFile(byte[] data, float frameRate, int width, int height, int[] offsets, int[] lengths, AudioDecoding.Decoded? audio)
    {
        Data = data;
        FrameRate = frameRate;
        Width = width;
        Height = height;
        Offsets = offsets;
        Lengths = lengths;
        Audio = audio;
    }

    public byte[] Data { get; }
    public float FrameRate { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Offset and length of each frame's JPEG in <see cref="Data"/>.</summary>
    public int[] Offsets { get; }
    public int[] Lengths { get; }

    public AudioDecoding.Decoded? Audio { get; }

    public static bool TryParse(byte[] data, [NotNullWhen(true)] out AviFile? file, [NotNullWhen(false)] out string? problem)
    {
        file = null;
        var span = data.AsSpan();
        if (span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span[8..12].SequenceEqual("AVI "u8))
        {
            problem = "not a RIFF AVI file";
            return false;
        }
        var streams = new List<Stream>();
        var movi = (Start: -1, End: -1);
        problem = Walk(span, 12, Math.Min(span.Length, 8 + (int)Math.Min(int.MaxValue - 8, BinaryPrimitives.ReadUInt32LittleEndian(span[4..]))), streams, ref movi);
        if (problem is not null) return false;

        var video = streams.FindIndex(s => s.Type == "vids");
        if (video < 0)
        {
            problem = "the file has no video stream";
            return false;
        }
        var v = streams[video];
        if (!v.Compression.Equals("MJPG", StringComparison.OrdinalIgnoreCase) && !v.Handler.Equals("MJPG", StringComparison.OrdinalIgnoreCase))
        {
            problem = $"the video is coded as \"{v.Compression}\"; only Motion-JPEG (\"MJPG\") is played";
            return false;
        }
        if (!(v.Rate > 0 && v.Scale > 0))
        {
            problem = "the video stream has no frame rate";
            return false;
        }
        if (movi.Start < 0)
        {
            problem = "the file has no \"movi\" list";
            return false;
        }

        var audioIndex = streams.FindIndex(s => s.Type == "auds");
        var offsets = new List<int>();
        var lengths = new List<int>();
        var sound = new MemoryStream();
        problem = Frames(span, movi.Start, movi.End, video, audioIndex, offsets, lengths, sound);
        if (problem is not null) return false;
        if (offsets.Count == 0 || lengths[0] == 0)
        {
            problem = "the video stream holds no frames";
            return false;
        }

        AudioDecoding.Decoded? audio = null;
        if (audioIndex >= 0)
        {
            var a = streams[audioIndex];
            if (!AudioDecoding.TryConvert(sound.GetBuffer().AsSpan(0, (int)sound.Length), a.Format, a.Channels, a.SampleRate, a.Bits, a.BlockAlign, out var decoded, out var audioProblem))
            {
                problem = "the sound stream cannot be played: " + audioProblem;
                return false;
            }
            audio = decoded;
        }
        file = new AviFile(data, (float)(v.Rate / (double)v.Scale), v.Width, Math.Abs(v.Height), offsets.ToArray(), lengths.ToArray(), audio);
        return true;
    }

    // Chunks of a list from `at` to `end`: stream headers in "strl" lists, and where "movi" lies.
    private static string? Walk(ReadOnlySpan<byte> file, int at, int end, List<Stream> streams, ref (int Start, int End) movi)
    {
        while (end - at >= 8)
        {
            var id = file.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 4)..]);
            var body = at + 8;
            if (size > (uint)(end - body)) return $"the \"{Ascii(id)}\" chunk is cut short";
            var bodyEnd = body + (int)size;
            if (id.SequenceEqual("LIST"u8))
            {
                if (size < 4) return "a list chunk is too short";
                var kind = file.Slice(body, 4);
                if (kind.SequenceEqual("movi"u8)) movi = (body + 4, bodyEnd);
                else if (kind.SequenceEqual("strl"u8)) streams.Add(new Stream());
                if (kind.SequenceEqual("hdrl"u8) || kind.SequenceEqual("strl"u8))
                {
                    var inner = Walk(file, body + 4, bodyEnd, streams, ref movi);
                    if (inner is not null) return inner;
                }
            }
            else if (id.SequenceEqual("strh"u8) && streams.Count > 0)
            {
                if (size < 36) return "a stream header is too short";
                var s = streams[^1];
                s.Type = Ascii(file.Slice(body, 4));
                s.Handler = Ascii(file.Slice(body + 4, 4)).TrimEnd('\0', ' ');
                s.Scale = BinaryPrimitives.ReadUInt32LittleEndian(file[(body + 20)..]);
                s.Rate = BinaryPrimitives.ReadUInt32LittleEndian(file[(body + 24)..]);
            }
            else if (id.SequenceEqual("strf"u8) && streams.Count > 0)
            {
                var s = streams[^1];
                var f = file.Slice(body, (int)size);
                if (s.Type == "vids")
                {
                    if (f.Length < 20) return "a video format is too short";
                    s.Width = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                    s.Height = BinaryPrimitives.ReadInt32LittleEndian(f[8..]);
                    s.Compression = Ascii(f.Slice(16, 4)).TrimEnd('\0', ' ');
                }
                else if (s.Type == "auds")
                {
                    if (f.Length < 16) return "a sound format is too short";
                    s.Format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                    s.Channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                    s.SampleRate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                    s.BlockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                    s.Bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                    if (s.Format == 0xFFFE && f.Length >= 26) s.Format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }
            }
            at = bodyEnd + (int)(size & 1);
        }
        return null;
    }

    private static string? Frames(ReadOnlySpan<byte> file, int at, int end, int video, int audio, List<int> offsets, List<int> lengths, MemoryStream sound)
    {
        while (end - at >= 8)
        {
            var id = file.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 4)..]);
            var body = at + 8;
            if (size > (uint)(end - body)) return $"the \"{Ascii(id)}\" chunk of the \"movi\" list is cut short";
            if (id.SequenceEqual("LIST"u8))
            {
                // "rec " lists group the chunks of one moment.
                var inner = Frames(file, body + 4, body + (int)size, video, audio, offsets, lengths, sound);
                if (inner is not null) return inner;
            }
            else if (Stream.Number(id) is var number and >= 0)
            {
                var kind = id.Slice(2, 2);
                if (number == video && (kind.SequenceEqual("dc"u8) || kind.SequenceEqual("db"u8)))
                {
                    if (size == 0 && offsets.Count > 0)
                    {
                        offsets.Add(offsets[^1]);
                        lengths.Add(lengths[^1]);
                    }
                    else
                    {
                        offsets.Add(body);
                        lengths.Add((int)size);
                    }
                }
                else if (number == audio && kind.SequenceEqual("wb"u8)) sound.Write(file.Slice(body, (int)size));
            }
            at = body + (int)size + (int)(size & 1);
        }
        return null;
    }

    private static string Ascii(ReadOnlySpan<byte> bytes) => Encoding.ASCII.GetString(bytes);

    private sealed class Stream
    {
        public string Type = "";
        public string Handler = "";
        public string Compression = "";
        public uint Scale;
        public uint Rate;
        public int Width;
        public int Height;
        public int Format;
        public int Channels;
        public int SampleRate;
        public int BlockAlign;
        public int Bits;

        // "01wb" → 1; -1 unless the first two characters are digits.
        public static int Number(ReadOnlySpan<byte> id) =>
            id[0] is >= (byte)'0' and <= (byte)'9' && id[1] is >= (byte)'0' and <= (byte)'9' ? (id[0] - '0') * 10 + (id[1] - '0') : -1;
    }
}
