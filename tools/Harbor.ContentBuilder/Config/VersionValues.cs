using System.Text.Json;

namespace Harbor.ContentBuilder.Config;

/// <summary>The values of the version record that come from the content config ("lualist" is computed by the build).</summary>
public sealed record VersionValues(
    bool CanUpdate,
    int Visitor,
    int HasLuaLog,
    int HasCLog,
    string LanguageCode,
    string AnalyticsKey,
    string MasterUrl1,
    string ChatUrl1,
    int Version,
    string MasterUrl2,
    string ChatUrl2,
    JsonElement ResourceList)
{
    internal static readonly string[] Keys =
        ["canupdate", "visitor", "haslualog", "hasclog", "lanstr", "tdgakey", "masterurl1", "chaturl1", "ver", "masterurl2", "chaturl2", "reslist"];

    internal static VersionValues Read(JsonFields f)
    {
        f.AllowOnly(Keys);
        return new VersionValues(
            f.Flag("canupdate"),
            f.Int("visitor"),
            f.Int("haslualog"),
            f.Int("hasclog"),
            f.String("lanstr"),
            f.String("tdgakey"),
            f.String("masterurl1"),
            f.String("chaturl1"),
            f.Int("ver"),
            f.OptionalString("masterurl2") ?? "",
            f.OptionalString("chaturl2") ?? "",
            f.Has("reslist") ? f.Array("reslist").Clone() : EmptyArray());
    }

    private static JsonElement EmptyArray()
    {
        using var doc = JsonDocument.Parse("[]");
        return doc.RootElement.Clone();
    }
}
