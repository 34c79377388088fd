using System.Text.Json;
using Harbor.Engine.Diagnostics;

namespace Harbor.Engine.Hosting;

/// <summary>
/// The settings file: one JSON object whose top-level keys (and nested sections) configure the shell.
/// Loading never fails: a missing or damaged file is logged and the defaults apply. Immutable once loaded.
/// </summary>
public sealed class Settings
{
    /// <summary>The settings file looked for next to the executable when none is given.</summary>
    public const string FileName = "harbor.settings.json";

    // Settings files are edited by hand, so comments and trailing commas are forgiven.
    static readonly JsonDocumentOptions s_jsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    readonly Dictionary<string, JsonElement> _values;
    readonly string _sourceName;
    readonly string _sectionPrefix;
    readonly HashSet<string> _reportedKeys = [];

    Settings(Dictionary<string, JsonElement> values, string? path, string sourceName, string sectionPrefix)
    {
        _values = values;
        Path = path;
        _sourceName = sourceName;
        _sectionPrefix = sectionPrefix;
    }

    /// <summary>No values: every getter answers its default.</summary>
    public static Settings Empty { get; } = new([], null, "the default settings", "");

    /// <summary>The file these settings came from, or null for defaults and <see cref="FromJson"/>.</summary>
    public string? Path { get; }

    /// <summary>
    /// Loads <paramref name="explicitPath"/> when given, else <see cref="FileName"/> in
    /// <paramref name="besideExecutableDir"/> when it exists, else the defaults.
    /// </summary>
    public static Settings Load(string? explicitPath, string? besideExecutableDir)
    {
        string path;
        if (explicitPath is not null)
        {
            path = explicitPath;
            if (!File.Exists(path))
            {
                EngineLog.Error($"Settings file '{path}' does not exist; using the default settings.");
                return Empty;
            }
        }
        else
        {
            if (besideExecutableDir is null)
                return Empty;
            path = System.IO.Path.Combine(besideExecutableDir, FileName);
            if (!File.Exists(path))
                return Empty;
        }

        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception exception)
        {
            EngineLog.Error($"Settings file '{path}' cannot be read ({exception.Message}); using the default settings.");
            return Empty;
        }
        return Parse(json, path, path);
    }

    /// <summary>Settings from JSON text; <paramref name="sourceName"/> names it in log lines.</summary>
    public static Settings FromJson(string json, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(sourceName);
        return Parse(json, null, sourceName);
    }

    public string GetString(string key, string defaultValue) =>
        TryGet(key, JsonValueKind.String, "a string", out JsonElement value) ? value.GetString()! : defaultValue;

    public int GetInt(string key, int defaultValue)
    {
        const string expected = "a whole number in the range of int";
        if (!TryGet(key, JsonValueKind.Number, expected, out JsonElement value))
            return defaultValue;
        if (value.TryGetInt32(out int result))
            return result;
        Report(key, expected, value);
        return defaultValue;
    }

    public long GetLong(string key, long defaultValue)
    {
        const string expected = "a whole number in the range of long";
        if (!TryGet(key, JsonValueKind.Number, expected, out JsonElement value))
            return defaultValue;
        if (value.TryGetInt64(out long result))
            return result;
        Report(key, expected, value);
        return defaultValue;
    }

    public double GetDouble(string key, double defaultValue) =>
        TryGet(key, JsonValueKind.Number, "a number", out JsonElement value) ? value.GetDouble() : defaultValue;

    public bool GetBool(string key, bool defaultValue)
    {
        if (!Find(key, out JsonElement value))
            return defaultValue;
        if (value.ValueKind is JsonValueKind.True or JsonValueKind.False)
            return value.GetBoolean();
        Report(key, "true or false", value);
        return defaultValue;
    }

    /// <summary>An array of strings; empty when the key is missing or holds anything else.</summary>
    public string[] GetStringArray(string key)
    {
        if (!TryGet(key, JsonValueKind.Array, "an array of strings", out JsonElement value))
            return [];
        var result = new string[value.GetArrayLength()];
        int index = 0;
        foreach (JsonElement item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String)
            {
                Report(key, "an array of strings", value);
                return [];
            }
            result[index++] = item.GetString()!;
        }
        return result;
    }

    /// <summary>The nested object under <paramref name="key"/>; <see cref="Empty"/> and false when there is none.</summary>
    public bool TryGetSection(string key, out Settings section)
    {
        if (!TryGet(key, JsonValueKind.Object, "an object", out JsonElement value))
        {
            section = Empty;
            return false;
        }
        section = new Settings(ToDictionary(value), Path, _sourceName, $"{_sectionPrefix}{key}.");
        return true;
    }

    static Settings Parse(string json, string? path, string sourceName)
    {
        JsonElement root;
        try
        {
            using JsonDocument document = JsonDocument.Parse(json, s_jsonOptions);
            root = document.RootElement.Clone();
        }
        catch (JsonException exception)
        {
            EngineLog.Error($"Settings file '{sourceName}' is not valid JSON ({DescribeJsonError(exception)}); using the default settings.");
            return Empty;
        }

        if (root.ValueKind != JsonValueKind.Object)
        {
            EngineLog.Error($"Settings file '{sourceName}' holds {Describe(root.ValueKind)}, not a JSON object; using the default settings.");
            return Empty;
        }
        return new Settings(ToDictionary(root), path, sourceName, "");
    }

    // A later duplicate key wins, as in most JSON readers.
    static Dictionary<string, JsonElement> ToDictionary(JsonElement element)
    {
        var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (JsonProperty property in element.EnumerateObject())
            values[property.Name] = property.Value;
        return values;
    }

    // A JSON null counts as absent: it is how a file says "use the default".
    bool Find(string key, out JsonElement value)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out value) && value.ValueKind != JsonValueKind.Null;
    }

    bool TryGet(string key, JsonValueKind kind, string expected, out JsonElement value)
    {
        if (!Find(key, out value))
            return false;
        if (value.ValueKind == kind)
            return true;
        Report(key, expected, value);
        return false;
    }

    // Warns once per key, so a value read every frame does not flood the log.
    void Report(string key, string expected, JsonElement value)
    {
        lock (_reportedKeys)
        {
            if (!_reportedKeys.Add(key))
                return;
        }
        string shown = value.ValueKind is JsonValueKind.Object or JsonValueKind.Array
            ? Describe(value.ValueKind)
            : $"{Describe(value.ValueKind)} ({value.GetRawText()})";
        EngineLog.Warning($"Setting '{_sectionPrefix}{key}' in '{_sourceName}' should be {expected} but is {shown}; using the default.");
    }

    // The reader counts lines and bytes from 0; people count from 1.
    static string DescribeJsonError(JsonException exception)
    {
        string reason = exception.Message;
        int location = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (location >= 0)
            reason = reason[..location];
        return exception.LineNumber is long line
            ? $"line {line + 1}, byte {exception.BytePositionInLine + 1}: {reason}"
            : reason;
    }

    static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "null",
    };
}
