using System.Text.Json;
using Harbor.ContentBuilder.Config;

namespace Harbor.ContentBuilder;

/// <summary>Writes the version record: the content prefix, then one JSON object with every key the shell reads.</summary>
public static class VersionRecord
{
    /// <param name="luaBundles">Full names ("allzclua_zstart.dat") of the Lua bundles, each becoming one "lualist" entry.</param>
    public static byte[] Write(VersionValues v, IEnumerable<string> luaBundles) =>
        ContentNames.WithPrefix(StableJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteBoolean("canupdate", v.CanUpdate);
            w.WriteNumber("visitor", v.Visitor);
            w.WriteNumber("haslualog", v.HasLuaLog);
            w.WriteNumber("hasclog", v.HasCLog);
            w.WriteString("lanstr", v.LanguageCode);
            w.WriteString("tdgakey", v.AnalyticsKey);
            w.WriteString("masterurl1", v.MasterUrl1);
            w.WriteString("chaturl1", v.ChatUrl1);
            w.WriteNumber("ver", v.Version);
            w.WriteString("masterurl2", v.MasterUrl2);
            w.WriteString("chaturl2", v.ChatUrl2);
            w.WriteStartArray("lualist");
            foreach (string bundle in luaBundles)
            {
                w.WriteStartArray();
                w.WriteStringValue(bundle);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WritePropertyName("reslist");
            v.ResourceList.WriteTo(w);
            w.WriteEndObject();
        }));

    /// <summary>The "ver" of a stored record, for update sets.</summary>
    public static int ReadVersion(string path)
    {
        byte[] stored = File.ReadAllBytes(path);
        if (stored.Length < ContentNames.PrefixLength) throw new BuildException(path, "shorter than the content prefix");
        using var doc = JsonFields.Parse(path, stored[ContentNames.PrefixLength..]);
        return new JsonFields(path, doc.RootElement).Int("ver");
    }
}
