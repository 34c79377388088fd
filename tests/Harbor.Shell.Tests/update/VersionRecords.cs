using System.Text;

namespace Harbor.Shell.Tests.Update;

/// <summary>Version records as the content build stores them: the content prefix, then a JSON object.</summary>
internal static class VersionRecords
{
    /// <summary>A complete package record; <paramref name="changes"/> replace values (raw JSON) and a null value drops the key.</summary>
    public static byte[] Package(params (string Key, string? Json)[] changes) => Stored(Json(PackageValues(), changes));

    /// <summary>A downloaded record holding only what a downloaded copy needs, plus <paramref name="changes"/>.</summary>
    public static byte[] Downloaded(int ver, params (string Key, string? Json)[] changes) =>
        Stored(Json(new() { ["ver"] = ver.ToString(), ["lualist"] = """[["allzclua_new.dat"]]""", ["reslist"] = """["new.dat"]""" }, changes));

    public static byte[] Stored(string text) => [.. new byte[filetool.assetoffset], .. Encoding.UTF8.GetBytes(text)];

    static Dictionary<string, string> PackageValues() => new()
    {
        ["canupdate"] = "true",
        ["visitor"] = "0",
        ["haslualog"] = "1",
        ["hasclog"] = "0",
        ["lanstr"] = "\"zh\"",
        ["tdgakey"] = "\"key\"",
        ["masterurl1"] = "\"http://master1\"",
        ["chaturl1"] = "\"http://chat1\"",
        ["ver"] = "5",
        ["lualist"] = """[["allzclua_zstart.dat"],["allzclua_game.dat","extra"]]""",
        ["reslist"] = "[]",
    };

    static string Json(Dictionary<string, string> values, (string Key, string? Json)[] changes)
    {
        foreach (var (key, json) in changes)
        {
            if (json is null) values.Remove(key);
            else values[key] = json;
        }
        return "{" + string.Join(",", values.Select(v => $"\"{v.Key}\":{v.Value}")) + "}";
    }
}
