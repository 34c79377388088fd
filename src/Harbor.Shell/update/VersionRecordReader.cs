using System.Text;
using System.Text.Json;

/// <summary>
/// Turns the stored bytes of a version record into its JSON object, or into the reason it cannot be used.
/// A record is checked whole before any of it is applied, so a broken record never leaves the version data
/// half overwritten; the checks are those the conversions of the record's values would otherwise fail on
/// later, in the middle of the launch.
/// </summary>
internal static class VersionRecordReader
{
    /// <summary>Every key of the package copy; the switches and the first addresses come only from it.</summary>
    public static readonly string[] PackageKeys =
        ["canupdate", "visitor", "haslualog", "hasclog", "lanstr", "tdgakey", "masterurl1", "chaturl1", "ver", "lualist", "reslist"];

    /// <summary>What a downloaded copy must hold: only the version and the two lists follow it.</summary>
    public static readonly string[] DownloadedKeys = ["ver", "lualist", "reslist"];

    // The second addresses are read from whichever record is effective, when present.
    static readonly string[] s_optionalKeys = ["masterurl2", "chaturl2"];

    static readonly Dictionary<string, ValueKind> s_kinds = new(StringComparer.Ordinal)
    {
        ["canupdate"] = ValueKind.Flag,
        ["visitor"] = ValueKind.Flag,
        ["haslualog"] = ValueKind.Flag,
        ["hasclog"] = ValueKind.Flag,
        ["lanstr"] = ValueKind.Text,
        ["tdgakey"] = ValueKind.Text,
        ["masterurl1"] = ValueKind.Text,
        ["chaturl1"] = ValueKind.Text,
        ["masterurl2"] = ValueKind.Text,
        ["chaturl2"] = ValueKind.Text,
        ["ver"] = ValueKind.Integer,
        ["lualist"] = ValueKind.BundleList,
        ["reslist"] = ValueKind.List,
    };

    enum ValueKind { Flag, Text, Integer, BundleList, List }

    /// <summary>The record's object, or null with <paramref name="reason"/> saying what is wrong with it.</summary>
    public static JsonData? Read(byte[] stored, IReadOnlyList<string> requiredKeys, out string? reason)
    {
        reason = null;
        if (stored.Length < filetool.assetoffset)
        {
            reason = $"it is {stored.Length} bytes long, shorter than the {filetool.assetoffset}-byte content prefix";
            return null;
        }
        JsonData record;
        try
        {
            string text = new UTF8Encoding(false, true).GetString(stored, filetool.assetoffset, stored.Length - filetool.assetoffset);
            record = JsonData.Parse(text);
        }
        catch (Exception ex) when (ex is JsonException or DecoderFallbackException)
        {
            reason = $"it is not JSON text ({ex.Message})";
            return null;
        }
        if (record.Type != JsonType.Object)
        {
            reason = $"it holds a JSON {Describe(record)}, not an object";
            return null;
        }
        foreach (string key in requiredKeys)
        {
            if (!record.ContainsKey(key))
            {
                reason = $"the key \"{key}\" is missing";
                return null;
            }
        }
        foreach (string key in requiredKeys.Concat(s_optionalKeys))
        {
            if (record.ContainsKey(key) && CheckValue(key, record[key]) is { } wrong)
            {
                reason = wrong;
                return null;
            }
        }
        return record;
    }

    // The same conversions the version data use, tried here so that a wrong type is reported by name. Only
    // the keys read from the record are checked: a downloaded record's switches are never used.
    static string? CheckValue(string key, JsonData? value)
    {
        switch (s_kinds[key])
        {
            case ValueKind.Flag when value is { Type: not (JsonType.Boolean or JsonType.Int) }:
                return WrongType(key, value, "a boolean or an integer");
            case ValueKind.Text when value is { Type: JsonType.Object or JsonType.Array }:
                return WrongType(key, value, "a string");
            case ValueKind.Integer when !int.TryParse(MiniQuill.ToString(value), out _):
                return WrongType(key, value, "a 32-bit integer");
            case ValueKind.List or ValueKind.BundleList when value is not { Type: JsonType.Array }:
                return WrongType(key, value, "an array");
            case ValueKind.BundleList:
                for (int i = 0; i < value!.Count; i++)
                {
                    if (value[i] is not { Type: JsonType.Array, Count: > 0 } entry || entry[0] is not { Type: JsonType.String })
                        return $"the entry {i} of \"{key}\" is not an array that starts with a bundle name";
                }
                return null;
            default:
                return null;
        }
    }

    static string WrongType(string key, JsonData? value, string expected) =>
        $"the key \"{key}\" holds {(value is null ? "null" : "a JSON " + Describe(value))}, not {expected}";

    static string Describe(JsonData value) => value.Type switch
    {
        JsonType.None => "null",
        JsonType.Int or JsonType.Long or JsonType.Double => "number",
        _ => value.Type.ToString().ToLowerInvariant(),
    };
}
