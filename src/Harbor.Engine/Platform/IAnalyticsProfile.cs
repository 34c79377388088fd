namespace Harbor.Engine.Platform;

/// <summary>A player profile of the analytics SDK. Type and gender codes are the SDK's own.</summary>
public interface IAnalyticsProfile
{
    void SetAccountType(int accountType);

    void SetGameServer(string server);

    void SetName(string name);

    void SetLevel(int level);

    void SetGender(int gender);

    void SetAge(int age);
}
