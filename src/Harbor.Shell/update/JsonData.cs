using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

/// <summary>
/// A JSON value that scripts and the shell create, edit, read and print. A value made without content has
/// no type yet and becomes an object or an array when first written to. Members keep their order; a member or
/// element that is JSON null is held as a null reference.
/// </summary>
public sealed class JsonData
{
    // Relaxed escaping keeps Chinese and other non-ASCII text readable in files; quotes, backslashes and
    // control characters are still escaped, so the output is always valid JSON.
    static readonly JsonWriterOptions s_writerOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    OrderedDictionary<string, JsonData?>? _members;
    List<JsonData?>? _elements;
    string? _string;
    long _integer;
    double _double;
    bool _boolean;

    public JsonData()
    {
    }

    public JsonData(bool value)
    {
        Type = JsonType.Boolean;
        _boolean = value;
    }

    public JsonData(int value)
    {
        Type = JsonType.Int;
        _integer = value;
    }

    public JsonData(long value)
    {
        Type = JsonType.Long;
        _integer = value;
    }

    public JsonData(double value)
    {
        Type = JsonType.Double;
        _double = value;
    }

    public JsonData(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Type = JsonType.String;
        _string = value;
    }

    public JsonType Type { get; private set; }

    /// <summary>Members of an object or elements of an array; 0 for a value without a type yet.</summary>
    public int Count => Type switch
    {
        JsonType.None => 0,
        JsonType.Object => _members!.Count,
        JsonType.Array => _elements!.Count,
        _ => throw NotA("an object or an array"),
    };

    public IEnumerable<string> Keys => ReadMembers()?.Keys ?? Enumerable.Empty<string>();

    public bool ContainsKey(string key) => ReadMembers()?.ContainsKey(key) ?? false;

    /// <summary>The member <paramref name="key"/>; reading a missing key throws <see cref="KeyNotFoundException"/>.</summary>
    public JsonData? this[string key]
    {
        get
        {
            OrderedDictionary<string, JsonData?>? members = ReadMembers();
            return members is not null && members.TryGetValue(key, out JsonData? member)
                ? member
                : throw new KeyNotFoundException($"The JSON value has no member \"{key}\".");
        }
        set => EnsureObject()[key] = value;
    }

    /// <summary>The element at <paramref name="index"/> of an array, or the member at that position of an object.</summary>
    public JsonData? this[int index]
    {
        get => Type switch
        {
            JsonType.Object => _members!.GetAt(index).Value,
            JsonType.Array => _elements![index],
            JsonType.None => throw new ArgumentOutOfRangeException(nameof(index), index, "The JSON value has no elements."),
            _ => throw NotA("an object or an array"),
        };
        set
        {
            if (Type == JsonType.Object)
                _members!.SetAt(index, value);
            else
                EnsureArray()[index] = value;
        }
    }

    public void Add(JsonData? value) => EnsureArray().Add(value);

    public int GetInt() => Type == JsonType.Int ? (int)_integer : throw NotA("an int");

    public long GetLong() => Type is JsonType.Int or JsonType.Long ? _integer : throw NotA("an integer");

    public double GetDouble() => Type switch
    {
        JsonType.Double => _double,
        JsonType.Int or JsonType.Long => _integer,
        _ => throw NotA("a number"),
    };

    public bool GetBoolean() => Type == JsonType.Boolean ? _boolean : throw NotA("a boolean");

    public string GetString() => Type == JsonType.String ? _string! : throw NotA("a string");

    /// <summary>
    /// Parses one JSON value. Integers become <see cref="JsonType.Int"/> when they fit 32 bits, else
    /// <see cref="JsonType.Long"/>; other numbers become <see cref="JsonType.Double"/>. A top-level null is a
    /// value without a type. Throws <see cref="JsonException"/> for anything that is not exactly one JSON value.
    /// </summary>
    public static JsonData Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json));
        if (!reader.Read())
            throw new JsonException("The text holds no JSON value.");
        JsonData? value = ReadValue(ref reader);
        if (reader.Read())
            throw new JsonException("The text holds more than one JSON value.");
        return value ?? new JsonData();
    }

    /// <summary>Compact JSON: no spaces or line breaks between tokens.</summary>
    public string ToJson()
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, s_writerOptions))
            WriteValue(writer, this);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The value's text: a string's characters, a number's digits, "True" or "False", compact JSON
    /// for a container, "" for a value without a type.</summary>
    public override string ToString() => Type switch
    {
        JsonType.None => string.Empty,
        JsonType.Object or JsonType.Array => ToJson(),
        JsonType.String => _string!,
        JsonType.Int or JsonType.Long => _integer.ToString(CultureInfo.CurrentCulture),
        JsonType.Double => _double.ToString(CultureInfo.CurrentCulture),
        _ => _boolean.ToString(),
    };

    // Reading leaves a value without a type as it is: only writing decides what it becomes.
    OrderedDictionary<string, JsonData?>? ReadMembers() => Type switch
    {
        JsonType.None => null,
        JsonType.Object => _members,
        _ => throw NotA("an object"),
    };

    OrderedDictionary<string, JsonData?> EnsureObject()
    {
        if (Type == JsonType.None)
        {
            Type = JsonType.Object;
            _members = [];
        }
        return Type == JsonType.Object ? _members! : throw NotA("an object");
    }

    List<JsonData?> EnsureArray()
    {
        if (Type == JsonType.None)
        {
            Type = JsonType.Array;
            _elements = [];
        }
        return Type == JsonType.Array ? _elements! : throw NotA("an array");
    }

    InvalidOperationException NotA(string what) => new($"The JSON value is {DescribeType()}, not {what}.");

    string DescribeType() => Type == JsonType.None ? "without a type" : $"of type {Type}";

    static JsonData? ReadValue(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                var obj = new JsonData();
                OrderedDictionary<string, JsonData?> members = obj.EnsureObject();
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    string key = reader.GetString()!;
                    reader.Read();
                    members[key] = ReadValue(ref reader);
                }
                return obj;
            case JsonTokenType.StartArray:
                var array = new JsonData();
                List<JsonData?> elements = array.EnsureArray();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    elements.Add(ReadValue(ref reader));
                return array;
            case JsonTokenType.String:
                return new JsonData(reader.GetString()!);
            case JsonTokenType.Number:
                if (reader.TryGetInt32(out int small))
                    return new JsonData(small);
                if (reader.TryGetInt64(out long large))
                    return new JsonData(large);
                if (reader.TryGetDouble(out double real) && double.IsFinite(real))
                    return new JsonData(real);
                throw new JsonException("A number is out of range.");
            case JsonTokenType.True:
                return new JsonData(true);
            case JsonTokenType.False:
                return new JsonData(false);
            default:
                return null;
        }
    }

    static void WriteValue(Utf8JsonWriter writer, JsonData? value)
    {
        switch (value?.Type ?? JsonType.None)
        {
            case JsonType.None:
                writer.WriteNullValue();
                break;
            case JsonType.Object:
                writer.WriteStartObject();
                foreach (KeyValuePair<string, JsonData?> member in value!._members!)
                {
                    writer.WritePropertyName(member.Key);
                    WriteValue(writer, member.Value);
                }
                writer.WriteEndObject();
                break;
            case JsonType.Array:
                writer.WriteStartArray();
                foreach (JsonData? element in value!._elements!)
                    WriteValue(writer, element);
                writer.WriteEndArray();
                break;
            case JsonType.String:
                writer.WriteStringValue(value!._string);
                break;
            case JsonType.Int or JsonType.Long:
                writer.WriteNumberValue(value!._integer);
                break;
            case JsonType.Double:
                writer.WriteRawValue(FormatDouble(value!._double), skipInputValidation: true);
                break;
            default:
                writer.WriteBooleanValue(value!._boolean);
                break;
        }
    }

    // A double keeps a fraction or exponent in its text, so reading the text back gives a double again.
    static string FormatDouble(double value)
    {
        if (!double.IsFinite(value))
            throw new InvalidOperationException($"JSON has no form for the number {value}.");
        string text = value.ToString("R", CultureInfo.InvariantCulture);
        return text.AsSpan().IndexOfAny('.', 'E', 'e') >= 0 ? text : text + ".0";
    }
}
