using Harbor.Engine.Core;
using Harbor.Engine.Hosting;
using Harbor.Engine.Platform;

namespace Harbor.Desktop.Platform;

/// <summary>Installs the desktop's platform services on an engine, configured by the settings' sections.</summary>
public static class DesktopPlatform
{
    public const string AnalyticsFolder = "analytics";

    public static void Install(GameEngine engine, Settings settings, string dataDir)
    {
        var services = PlatformServices.For(engine);
        settings.TryGetSection("sdk", out var sdk);
        services.NativeSdk = new DesktopNativeSdk(sdk);
        settings.TryGetSection("ads", out var ads);
        services.RewardedAds = new DesktopRewardedAds(engine, ads);
        services.Analytics = new FileAnalytics(Path.Combine(dataDir, AnalyticsFolder));
    }
}
