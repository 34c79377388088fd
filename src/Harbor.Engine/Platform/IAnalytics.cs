namespace Harbor.Engine.Platform;

/// <summary>A game analytics SDK: the app's analytics run, the player's profile and the game's events.</summary>
public interface IAnalytics
{
    void Start(string appKey, string channelId);

    void End();

    /// <summary>The profile of an account, created when the SDK has none for it yet.</summary>
    IAnalyticsProfile SelectProfile(string accountId);

    void ChargeRequest(string orderId, string iapId, double currencyAmount, string currencyType, double virtualCurrencyAmount, string paymentType);

    void ChargeSuccess(string orderId);

    void Reward(double currencyAmount, string reason);

    void Purchase(string item, int number, double priceInVirtualCurrency);

    void Use(string item, int number);

    void MissionBegin(string missionId);

    void MissionCompleted(string missionId);

    void MissionFailed(string missionId, string cause);

    /// <summary>A custom event; values are numbers (long or double), strings or booleans.</summary>
    void Event(string eventId, IReadOnlyDictionary<string, object> parameters);

    string GetDeviceId();
}
