using Harbor.Desktop.Platform;
using Harbor.Engine.Hosting;
using Harbor.Engine.Platform;

namespace Harbor.Desktop.Tests.Platform;

public class DesktopNativeSdkTests
{
    const string EntryClass = "com.harbor.desktop.GameSdk";

    static DesktopNativeSdk Sdk(int delayMs = 0) => new(Settings.FromJson($$"""
        {
          "javaClassPath": "{{EntryClass}}",
          "callbackDelayMs": {{delayMs}},
          "info": { "1": "desktop", "2": "{\"v\":2}" },
          "callbacks": {
            "1": ["{\"GameMethod\":1,\"uid\":\"p\"}", "{\"GameMethod\":5}"],
            "2": ["{\"GameMethod\":2,\"request\":$param}"],
            "9": ["not json"]
          }
        }
        """, "sdk test settings"));

    static List<NativeSdkMessage> Drain(INativeSdk sdk)
    {
        var messages = new List<NativeSdkMessage>();
        while (sdk.TryTakeMessage(out var message)) messages.Add(message);
        return messages;
    }

    [Theory]
    [InlineData(1, "desktop")]
    [InlineData(2, "{\"v\":2}")]
    [InlineData(3, "")]
    public void GetSdkInfoAnswersFromTheSettings(int type, string expected)
    {
        Assert.Equal(expected, Sdk().GetSdkInfo(EntryClass, type));
    }

    [Fact]
    public void CallsForAnotherEntryClassFailAsAMissingClassWould()
    {
        var sdk = Sdk();

        Assert.Throws<InvalidOperationException>(() => sdk.GetSdkInfo("com.other.Sdk", 1));
        Assert.Throws<InvalidOperationException>(() => sdk.CallSdkInfo("", 1, "", "gamecenter"));
        Assert.Throws<InvalidOperationException>(() => new DesktopNativeSdk(Settings.Empty).GetSdkInfo("", 1));
    }

    [Fact]
    public void CallsSendTheirScriptedAnswersInDueOrderToTheReceiverWithTheParameterFilledIn()
    {
        var sdk = Sdk();

        Assert.True(sdk.CallSdkInfo(EntryClass, 1, "", "gamecenter"));
        Assert.True(sdk.CallSdkInfo(EntryClass, 2, "{\"order\":\"o-1\"}", "gamecenter"));
        Assert.True(sdk.CallSdkInfo(EntryClass, 4, "", "gamecenter"));

        Assert.Equal(
        [
            new NativeSdkMessage("gamecenter", "{\"GameMethod\":1,\"uid\":\"p\"}"),
            new NativeSdkMessage("gamecenter", "{\"GameMethod\":5}"),
            new NativeSdkMessage("gamecenter", "{\"GameMethod\":2,\"request\":{\"order\":\"o-1\"}}"),
        ], Drain(sdk));
    }

    [Fact]
    public void AnswersWaitForTheirDelay()
    {
        var sdk = Sdk(delayMs: 60_000);

        sdk.CallSdkInfo(EntryClass, 1, "", "gamecenter");

        Assert.Empty(Drain(sdk));
    }

    [Fact]
    public void ScriptedTextThatIsNotJsonIsSentAsItIs()
    {
        var sdk = Sdk();

        sdk.CallSdkInfo(EntryClass, 9, "", "gamecenter");

        Assert.Equal("not json", Assert.Single(Drain(sdk)).Payload);
    }
}
