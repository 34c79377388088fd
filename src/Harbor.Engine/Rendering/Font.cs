using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;

namespace Harbor.Engine.Rendering;

/// <summary>A TrueType font as loaded from content; glyphs are rasterised on demand by the text system.</summary>
public sealed class Font : EngineObject
{
    private Font(string name, byte[] data) : base(name)
    {
        Data = data;
    }

    /// <summary>The TrueType (or OpenType with TrueType outlines) file.</summary>
    public byte[] Data { get; }

    /// <summary>Wraps TrueType bytes; null (and one log line) when they are not a font file.</summary>
    public static Font? FromTrueType(byte[] data, string name)
    {
        if (data.Length < 12 || !HasFontSignature(data))
        {
            EngineLog.Error($"Font \"{name}\" is not a TrueType file.");
            return null;
        }
        return new Font(name, data);
    }

    private static bool HasFontSignature(byte[] d) =>
        (d[0] == 0 && d[1] == 1 && d[2] == 0 && d[3] == 0) // TrueType outlines
        || (d[0] == 't' && d[1] == 'r' && d[2] == 'u' && d[3] == 'e')
        || (d[0] == 't' && d[1] == 't' && d[2] == 'c' && d[3] == 'f') // collection
        || (d[0] == 'O' && d[1] == 'T' && d[2] == 'T' && d[3] == 'O');
}
