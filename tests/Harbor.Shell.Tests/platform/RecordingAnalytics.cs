using Harbor.Engine.Platform;

namespace Harbor.Shell.Tests.Platform;

/// <summary>An analytics SDK that records every call as a line of text, and fails every call when told to.</summary>
internal sealed class RecordingAnalytics : IAnalytics, IAnalyticsProfile
{
    public List<string> Calls { get; } = [];

    public List<(string Id, IReadOnlyDictionary<string, object> Parameters)> Events { get; } = [];

    public string DeviceId { get; set; } = "device-1";

    public Exception? Failure { get; set; }

    public void Start(string appKey, string channelId) => Record($"start {appKey} {channelId}");

    public void End() => Record("end");

    public IAnalyticsProfile SelectProfile(string accountId)
    {
        Record($"profile {accountId}");
        return this;
    }

    public void ChargeRequest(string orderId, string iapId, double currencyAmount, string currencyType, double virtualCurrencyAmount, string paymentType) =>
        Record($"chargeRequest {orderId} {iapId} {currencyAmount} {currencyType} {virtualCurrencyAmount} {paymentType}");

    public void ChargeSuccess(string orderId) => Record($"chargeSuccess {orderId}");

    public void Reward(double currencyAmount, string reason) => Record($"reward {currencyAmount} {reason}");

    public void Purchase(string item, int number, double priceInVirtualCurrency) => Record($"purchase {item} {number} {priceInVirtualCurrency}");

    public void Use(string item, int number) => Record($"use {item} {number}");

    public void MissionBegin(string missionId) => Record($"begin {missionId}");

    public void MissionCompleted(string missionId) => Record($"completed {missionId}");

    public void MissionFailed(string missionId, string cause) => Record($"failed {missionId} {cause}");

    public void Event(string eventId, IReadOnlyDictionary<string, object> parameters)
    {
        Record($"event {eventId}");
        Events.Add((eventId, parameters));
    }

    public string GetDeviceId()
    {
        if (Failure is not null) throw Failure;
        return DeviceId;
    }

    public void SetAccountType(int accountType) => Record($"type {accountType}");

    public void SetGameServer(string server) => Record($"server {server}");

    public void SetName(string name) => Record($"name {name}");

    public void SetLevel(int level) => Record($"level {level}");

    public void SetGender(int gender) => Record($"gender {gender}");

    public void SetAge(int age) => Record($"age {age}");

    void Record(string call)
    {
        if (Failure is not null) throw Failure;
        Calls.Add(call);
    }
}
