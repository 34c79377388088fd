using Harbor.Engine.Platform;

namespace Harbor.Desktop.Platform;

/// <summary>A player profile of <see cref="FileAnalytics"/>: each change is one "profile" line.</summary>
internal sealed class FileAnalyticsProfile(FileAnalytics analytics, string accountId) : IAnalyticsProfile
{
    public void SetAccountType(int accountType) => analytics.WriteProfile(accountId, "accountType", json => json.WriteNumberValue(accountType));

    public void SetGameServer(string server) => analytics.WriteProfile(accountId, "server", json => json.WriteStringValue(server));

    public void SetName(string name) => analytics.WriteProfile(accountId, "name", json => json.WriteStringValue(name));

    public void SetLevel(int level) => analytics.WriteProfile(accountId, "level", json => json.WriteNumberValue(level));

    public void SetGender(int gender) => analytics.WriteProfile(accountId, "gender", json => json.WriteNumberValue(gender));

    public void SetAge(int age) => analytics.WriteProfile(accountId, "age", json => json.WriteNumberValue(age));
}
