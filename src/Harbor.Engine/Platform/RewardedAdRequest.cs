namespace Harbor.Engine.Platform;

/// <summary>What an ad load asks for: the ad slot, the accepted image size, the user the reward is for.</summary>
public sealed record RewardedAdRequest(
    string SlotId,
    bool SupportDeepLink,
    int ImageWidth,
    int ImageHeight,
    string UserId,
    string MediaExtra,
    bool Horizontal);
