using Harbor.Engine.Hosting;
using Harbor.Engine.Platform;
using Harbor.Shell.Tests.Launch;

namespace Harbor.Shell.Tests.Platform;

/// <summary>
/// A started shell with settings that hold the preference check strings and the SDK entry class and with
/// recording platform services installed.
/// </summary>
internal sealed class PlatformShell : StartedShell
{
    public const string PrivateKey = "Tq84mZr2Lx0Vb7Nc3Wd5";
    public const string EntryClass = "com.example.game.Sdk";

    public static readonly string[] CheckKeys = [.. Enumerable.Range(0, 40).Select(i => $"key{i:D2}ab1")];

    readonly bool _ownsRoot;

    public PlatformShell(string? settingsJson = null, DirectoryInfo? root = null, bool install = true)
        : base(root ?? Directory.CreateTempSubdirectory("harbor-platform-"), 720, 1280,
            Settings.FromJson(settingsJson ?? DefaultSettings, "platform test settings"))
    {
        _ownsRoot = root is null;
        if (install)
        {
            var services = PlatformServices.For(Engine);
            services.NativeSdk = Sdk;
            services.RewardedAds = Ads;
            services.Analytics = Analytics;
        }
    }

    public static string DefaultSettings => $$"""
        {
          "datatool": { "privateKey": "{{PrivateKey}}", "keys": [{{string.Join(", ", CheckKeys.Select(k => $"\"{k}\""))}}] },
          "sdk": { "javaClassPath": "{{EntryClass}}" },
          "ads": { "androidSlotId": "912345678", "iosSlotId": "987654321", "appKey": "app-key", "appName": "app-name" }
        }
        """;

    public RecordingNativeSdk Sdk { get; } = new();

    public RecordingAdSdk Ads { get; } = new();

    public RecordingAnalytics Analytics { get; } = new();

    public IEnumerable<string> Texts => Lines.Select(l => l.Text);

    /// <summary>The value of a Lua expression as <c>tostring</c> writes it.</summary>
    public string EvalLua(string expression)
    {
        RunLua("__eval = tostring(" + expression + ")");
        return (string)Lua.GetGlobal("__eval")!;
    }

    public override void Dispose()
    {
        base.Dispose();
        if (_ownsRoot) Root.Delete(recursive: true);
    }
}
