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
        services.Notifications = new DesktopNotifications(DesktopNotifications.FindProgram());
        services.Vibrator = new DesktopVibrator();
        services.OperatingSystemDescription = DesktopVibrator.OperatingSystemDescription;
        settings.TryGetSection("webview", out var webview);
        services.WebViews = new DesktopWebViews(engine, webview);
    }
}
