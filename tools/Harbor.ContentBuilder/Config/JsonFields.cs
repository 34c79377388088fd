using System.Numerics;
using System.Text.Json;
using Harbor.Engine.Core;

namespace Harbor.ContentBuilder.Config;

/// <summary>Typed reads of a JSON object's members; every failure names the file and the key.</summary>
internal sealed class JsonFields
{
    private static readonly JsonDocumentOptions s_options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = false,
    };

    private readonly string _file;
    private readonly string _where;

    public JsonFields(string file, JsonElement obj, string where = "")
    {
        _file = file;
        _where = where;
        if (obj.ValueKind != JsonValueKind.Object) throw Fail(where.Length == 0 ? "must be a JSON object" : $"\"{where}\" must be a JSON object");
        Element = obj;
    }

    public JsonElement Element { get; }

    /// <summary>Parses a whole file as a JSON document; the caller disposes it.</summary>
    public static JsonDocument Parse(string file, byte[] bytes)
    {
        try
        {
            return JsonDocument.Parse(bytes, s_options);
        }
        catch (JsonException ex)
        {
            throw new BuildException(file, $"not valid JSON (line {ex.LineNumber + 1}): {FirstSentence(ex.Message)}");
        }
    }

    /// <summary>Fails on any member outside <paramref name="known"/>, so a misspelt key is never silently ignored.</summary>
    public void AllowOnly(params string[] known)
    {
        foreach (var p in Element.EnumerateObject())
            if (!known.Contains(p.Name, StringComparer.Ordinal)) throw Fail($"unknown key \"{Path(p.Name)}\"");
    }

    public bool Has(string key) => Element.TryGetProperty(key, out _);

    public JsonElement Required(string key) =>
        Element.TryGetProperty(key, out var v) ? v : throw Fail($"missing key \"{Path(key)}\"");

    public string String(string key) => StringOf(Required(key), key);

    public string? OptionalString(string key) => Element.TryGetProperty(key, out var v) ? StringOf(v, key) : null;

    public int Int(string key) => IntOf(Required(key), key);

    public int? OptionalInt(string key) => Element.TryGetProperty(key, out var v) ? IntOf(v, key) : null;

    public float? OptionalFloat(string key)
    {
        if (!Element.TryGetProperty(key, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
            throw Fail($"\"{Path(key)}\" must be a number");
        return f;
    }

    public float Float(string key) => OptionalFloat(key) ?? throw Fail($"missing key \"{Path(key)}\"");

    public float? OptionalPositiveFloat(string key)
    {
        float? f = OptionalFloat(key);
        if (f <= 0) throw Fail($"\"{Path(key)}\" must be greater than 0");
        return f;
    }

    /// <summary>true/false, or an integer where 1 means true.</summary>
    public bool Flag(string key)
    {
        var v = Required(key);
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.Number when v.TryGetInt32(out int i) => i == 1,
            _ => throw Fail($"\"{Path(key)}\" must be true, false or an integer"),
        };
    }

    public JsonElement Array(string key)
    {
        var v = Required(key);
        return v.ValueKind == JsonValueKind.Array ? v : throw Fail($"\"{Path(key)}\" must be an array");
    }

    public IReadOnlyList<string> StringList(string key)
    {
        var list = new List<string>();
        int i = 0;
        foreach (var item in Array(key).EnumerateArray())
            list.Add(StringOf(item, $"{key}[{i++}]"));
        return list;
    }

    public JsonFields Object(string key) => new(_file, Required(key), Path(key));

    public IEnumerable<JsonFields> Objects(string key)
    {
        int i = 0;
        foreach (var item in Array(key).EnumerateArray())
            yield return new JsonFields(_file, item, $"{Path(key)}[{i++}]");
    }

    public Vector2? OptionalVector2(string key) =>
        OptionalNumbers(key, 2) is { } n ? new Vector2(n[0], n[1]) : null;

    public Vector4? OptionalVector4(string key) =>
        OptionalNumbers(key, 4) is { } n ? new Vector4(n[0], n[1], n[2], n[3]) : null;

    public Vector4 Vector(string key) => OptionalVector4(key) ?? throw Fail($"missing key \"{Path(key)}\"");

    public RectF? OptionalRect(string key) =>
        OptionalNumbers(key, 4) is { } n ? new RectF(n[0], n[1], n[2], n[3]) : null;

    public BuildException Fail(string problem) => new(_file, problem);

    private float[]? OptionalNumbers(string key, int count)
    {
        if (!Element.TryGetProperty(key, out var v)) return null;
        var numbers = new float[count];
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count) throw Fail($"\"{Path(key)}\" must be an array of {count} numbers");
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out numbers[i]) || !float.IsFinite(numbers[i]))
                throw Fail($"\"{Path(key)}\" must be an array of {count} numbers");
            i++;
        }
        return numbers;
    }

    private string StringOf(JsonElement v, string key) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Fail($"\"{Path(key)}\" must be a string");

    private int IntOf(JsonElement v, string key) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : throw Fail($"\"{Path(key)}\" must be an integer");

    private string Path(string key) => _where.Length == 0 ? key : $"{_where}.{key}";

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).Trim();
    }
}
