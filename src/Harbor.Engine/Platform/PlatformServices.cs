using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Harbor.Engine.Core;

namespace Harbor.Engine.Platform;

/// <summary>
/// The platform services an engine runs with. The program that hosts the engine installs them before the
/// game starts; a service left null is one the platform does not have, and its callers behave as the
/// game's code would on a device without that SDK.
/// </summary>
public sealed class PlatformServices
{
    private static readonly ConditionalWeakTable<GameEngine, PlatformServices> s_services = new();

    private PlatformServices()
    {
    }

    /// <summary>The services of <paramref name="engine"/>, none installed at first.</summary>
    public static PlatformServices For(GameEngine engine) => s_services.GetValue(engine, static _ => new PlatformServices());

    public INativeSdk? NativeSdk { get; set; }

    public IRewardedAdSdk? RewardedAds { get; set; }

    public IAnalytics? Analytics { get; set; }

    public ILocalNotifications? Notifications { get; set; }

    public IVibrator? Vibrator { get; set; }

    public IWebViews? WebViews { get; set; }

    /// <summary>The device's description of its operating system, as the platform words it.</summary>
    public string OperatingSystemDescription { get; set; } = RuntimeInformation.OSDescription;
}
