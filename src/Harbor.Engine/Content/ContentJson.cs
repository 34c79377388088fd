/*
 * Turns records into UTF-8 JSON and back under one set of options, so both directions follow the
 * same rules. Encode and Decode are the entry points; the serializer calls the nested converters
 * when it meets a vector, rectangle or colour, and these share ReadNumbers and WriteNumbers. A
 * wrongly shaped array raises a JsonException in the converter, which travels up through the
 * serializer and ends as Decode's problem text.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Harbor.Engine.Core;

namespace Harbor.Engine.Content;

/// <summary>
/// JSON settings shared by the record encodings: camel-case names, unknown members rejected, required
/// constructor parameters enforced, vectors, rectangles and colours as number arrays.
/// </summary>
internal static class ContentJson
{
    /// <summary>
    /// Null members are left out when writing, and an absent optional member takes its constructor
    /// default when reading, whereas an explicit null for a non-nullable member is rejected. The
    /// serializer caches type metadata on the options and locks them at first use, so they are
    /// shared and must be complete here.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectRequiredConstructorParameters = true,
        RespectNullableAnnotations = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Converters = { new Vector2Converter(), new Vector4Converter(), new RectConverter(), new ColorConverter() },
    };

    public static byte[] Encode<T>(T value) => JsonSerializer.SerializeToUtf8Bytes(value, Options);

    /// <summary>Decodes a record; null with a problem text when the JSON does not fit.</summary>
    public static T? Decode<T>(ReadOnlySpan<byte> utf8, out string? problem) where T : class
    {
        try
        {
            var value = JsonSerializer.Deserialize<T>(utf8, Options);
            // The JSON literal null deserialises without an exception, so it needs its own text;
            // otherwise the caller would get null and no reason.
            problem = value is null ? "the record is null" : null;
            return value;
        }
        catch (JsonException ex)
        {
            problem = "invalid record: " + ex.Message;
            return null;
        }
    }

    /// <summary>
    /// Enters with the reader on the opening bracket and returns with it on the closing one, which
    /// is where the serializer expects a converter to stop.
    /// </summary>
    private static float[] ReadNumbers(ref Utf8JsonReader reader, int count, string what)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException($"A {what} is an array of {count} numbers.");
        var values = new float[count];
        var n = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // Testing n before storing keeps a surplus number from running past the array: for a
            // 2-vector, [1, 2, 3] throws at the 3.
            if (reader.TokenType != JsonTokenType.Number || n == count) throw new JsonException($"A {what} is an array of {count} numbers.");
            values[n++] = reader.GetSingle();
        }
        // Catches arrays that end early, such as [1] for a 2-vector.
        if (n != count) throw new JsonException($"A {what} is an array of {count} numbers.");
        return values;
    }

    /// <summary>
    /// The writer throws on NaN and infinity, so such values cannot be encoded.
    /// </summary>
    private static void WriteNumbers(Utf8JsonWriter writer, params ReadOnlySpan<float> values)
    {
        writer.WriteStartArray();
        foreach (var v in values) writer.WriteNumberValue(v);
        writer.WriteEndArray();
    }

    /// <summary>
    /// Vector2 and Vector4 hold their components in fields, which the serializer skips by default;
    /// without converters their numbers would be lost.
    /// </summary>
    private sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadNumbers(ref reader, 2, "2-vector");
            return new Vector2(v[0], v[1]);
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options) => WriteNumbers(writer, value.X, value.Y);
    }

    private sealed class Vector4Converter : JsonConverter<Vector4>
    {
        public override Vector4 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadNumbers(ref reader, 4, "4-vector");
            return new Vector4(v[0], v[1], v[2], v[3]);
        }

        public override void Write(Utf8JsonWriter writer, Vector4 value, JsonSerializerOptions options) => WriteNumbers(writer, value.X, value.Y, value.Z, value.W);
    }

    /// <summary>
    /// The last two numbers are a size, not a corner: [10, 20, 30, 40] is 30 wide and 40 high.
    /// </summary>
    private sealed class RectConverter : JsonConverter<RectF>
    {
        public override RectF Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadNumbers(ref reader, 4, "rectangle [x, y, width, height]");
            return new RectF(v[0], v[1], v[2], v[3]);
        }

        public override void Write(Utf8JsonWriter writer, RectF value, JsonSerializerOptions options) => WriteNumbers(writer, value.X, value.Y, value.Width, value.Height);
    }

    /// <summary>
    /// Alpha is required, so [1, 1, 1] is refused. The range is not checked here.
    /// </summary>
    private sealed class ColorConverter : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadNumbers(ref reader, 4, "colour [r, g, b, a]");
            return new Color(v[0], v[1], v[2], v[3]);
        }

        public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) => WriteNumbers(writer, value.R, value.G, value.B, value.A);
    }
}
