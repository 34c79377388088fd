using System.Text.Encodings.Web;
using System.Text.Json;

namespace Harbor.ContentBuilder;

/// <summary>One set of JSON writer settings for everything the builder writes, so the bytes never depend on the machine.</summary>
public static class StableJson
{
    public static readonly JsonWriterOptions Options = new()
    {
        Indented = true,
        IndentSize = 2,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.Default,
    };

    /// <summary>UTF-8 bytes (no byte-order mark) of what <paramref name="write"/> writes.</summary>
    public static byte[] Write(Action<Utf8JsonWriter> write)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, Options)) write(writer);
        return stream.ToArray();
    }
}
