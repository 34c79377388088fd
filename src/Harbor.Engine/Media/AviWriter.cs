using System.Buffers.Binary;

namespace Harbor.Engine.Media;

/// <summary>
/// Writes a Motion-JPEG AVI file as <see cref="VideoClip.FromAvi"/> plays it: JPEG frames at a fixed rate,
/// optionally with 16-bit PCM sound (interleaved), sound and pictures interleaved a frame at a time, with an
/// "idx1" index so common players seek in it too.
/// </summary>
public static class AviWriter
{
    public static byte[] Write(IReadOnlyList<byte[]> jpegFrames, int width, int height, int framesPerSecond, short[]? sound = null, int soundChannels = 2, int soundRate = 44100)
    {
        ArgumentNullException.ThrowIfNull(jpegFrames);
        if (jpegFrames.Count == 0) throw new ArgumentException("A video needs at least one frame.", nameof(jpegFrames));
        ArgumentOutOfRangeException.ThrowIfLessThan(framesPerSecond, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var hasSound = sound is { Length: > 0 };
        if (hasSound)
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(soundChannels, 1);
            ArgumentOutOfRangeException.ThrowIfLessThan(soundRate, 1);
        }

        var output = new MemoryStream();
        var w = new BinaryWriter(output);
        var riff = Begin(w, "RIFF", "AVI ");
        var hdrl = Begin(w, "LIST", "hdrl");
        Chunk(w, "avih", b =>
        {
            b.Write(1_000_000 / framesPerSecond);
            b.Write(0); b.Write(0); b.Write(0x10); // bytes/s, padding, has index
            b.Write(jpegFrames.Count); b.Write(0); b.Write(hasSound ? 2 : 1); b.Write(0);
            b.Write(width); b.Write(height);
            b.Write(0); b.Write(0); b.Write(0); b.Write(0);
        });
        var vstrl = Begin(w, "LIST", "strl");
        Chunk(w, "strh", b =>
        {
            b.Write("vids"u8); b.Write("MJPG"u8); b.Write(0); b.Write((short)0); b.Write((short)0); b.Write(0);
            b.Write(1); b.Write(framesPerSecond); b.Write(0); b.Write(jpegFrames.Count); b.Write(0); b.Write(-1); b.Write(0);
            b.Write((short)0); b.Write((short)0); b.Write((short)width); b.Write((short)height);
        });
        Chunk(w, "strf", b =>
        {
            b.Write(40); b.Write(width); b.Write(height); b.Write((short)1); b.Write((short)24); b.Write("MJPG"u8);
            b.Write(width * height * 3); b.Write(0); b.Write(0); b.Write(0); b.Write(0);
        });
        End(w, vstrl);
        if (hasSound)
        {
            var astrl = Begin(w, "LIST", "strl");
            var block = soundChannels * 2;
            Chunk(w, "strh", b =>
            {
                b.Write("auds"u8); b.Write(0); b.Write(0); b.Write((short)0); b.Write((short)0); b.Write(0);
                b.Write(1); b.Write(soundRate); b.Write(0); b.Write(sound!.Length / soundChannels); b.Write(0); b.Write(-1); b.Write(block);
                b.Write(0L);
            });
            Chunk(w, "strf", b =>
            {
                b.Write((short)1); b.Write((short)soundChannels); b.Write(soundRate); b.Write(soundRate * block); b.Write((short)block); b.Write((short)16);
                b.Write((short)0);
            });
            End(w, astrl);
        }
        End(w, hdrl);

        var index = new List<(string Id, int Offset, int Length)>();
        var movi = Begin(w, "LIST", "movi");
        var moviData = (int)output.Position - 4;
        var soundFrames = hasSound ? sound!.Length / soundChannels : 0;
        var soundAt = 0;
        for (var f = 0; f < jpegFrames.Count; f++)
        {
            if (hasSound)
            {
                // The sound that plays up to the end of this frame.
                var until = f == jpegFrames.Count - 1 ? soundFrames : (int)Math.Min(soundFrames, (long)soundRate * (f + 1) / framesPerSecond);
                if (until > soundAt)
                {
                    var bytes = new byte[(until - soundAt) * soundChannels * 2];
                    for (var i = 0; i < bytes.Length / 2; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(2 * i), sound![soundAt * soundChannels + i]);
                    index.Add(("01wb", (int)output.Position - moviData, bytes.Length));
                    Chunk(w, "01wb", b => b.Write(bytes));
                    soundAt = until;
                }
            }
            index.Add(("00dc", (int)output.Position - moviData, jpegFrames[f].Length));
            Chunk(w, "00dc", b => b.Write(jpegFrames[f]));
        }
        End(w, movi);
        Chunk(w, "idx1", b =>
        {
            foreach (var (id, offset, length) in index)
            {
                b.Write(System.Text.Encoding.ASCII.GetBytes(id));
                b.Write(id == "00dc" ? 0x10 : 0); // every JPEG frame is a key frame
                b.Write(offset);
                b.Write(length);
            }
        });
        End(w, riff);
        return output.ToArray();
    }

    private static long Begin(BinaryWriter w, string id, string kind)
    {
        w.Write(System.Text.Encoding.ASCII.GetBytes(id));
        var at = w.BaseStream.Position;
        w.Write(0);
        w.Write(System.Text.Encoding.ASCII.GetBytes(kind));
        return at;
    }

    private static void End(BinaryWriter w, long sizeAt)
    {
        var end = w.BaseStream.Position;
        w.BaseStream.Position = sizeAt;
        w.Write((int)(end - sizeAt - 4));
        w.BaseStream.Position = end;
    }

    private static void Chunk(BinaryWriter w, string id, Action<BinaryWriter> body)
    {
        w.Write(System.Text.Encoding.ASCII.GetBytes(id));
        var at = w.BaseStream.Position;
        w.Write(0);
        body(w);
        var end = w.BaseStream.Position;
        var size = end - at - 4;
        w.BaseStream.Position = at;
        w.Write((int)size);
        w.BaseStream.Position = end;
        if ((size & 1) != 0) w.Write((byte)0);
    }
}
