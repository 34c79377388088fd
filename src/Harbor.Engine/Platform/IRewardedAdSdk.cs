namespace Harbor.Engine.Platform;

/// <summary>
/// A rewarded-video ad network's SDK. It reports on threads of its own: listeners must hand every report
/// to the main thread before touching the engine or scripts.
/// </summary>
public interface IRewardedAdSdk
{
    /// <summary>Starts the SDK; <paramref name="completed"/> gets whether it worked and the SDK's message.</summary>
    void Initialise(string appKey, string appName, Action<bool, string> completed);

    /// <summary>A new loader of ads.</summary>
    IRewardedAdLoader CreateLoader();

    /// <summary>Asks the user for the permissions the SDK needs, where the platform asks for them.</summary>
    void RequestPermissions();
}
