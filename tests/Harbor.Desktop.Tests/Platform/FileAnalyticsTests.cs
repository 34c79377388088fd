using System.Text.Json;
using Harbor.Desktop.Platform;

namespace Harbor.Desktop.Tests.Platform;

public sealed class FileAnalyticsTests : IDisposable
{
    readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    FileAnalytics Analytics() => new(_temp.File("analytics"));

    JsonElement[] Lines(FileAnalytics analytics) =>
        [.. File.ReadAllLines(analytics.EventsPath).Select(line => JsonDocument.Parse(line).RootElement)];

    [Fact]
    public void EveryCallIsOneJsonLineWithItsValues()
    {
        var analytics = Analytics();

        analytics.Start("key", "channel");
        var profile = analytics.SelectProfile("acc-1");
        profile.SetLevel(4);
        profile.SetName("玩家");
        analytics.ChargeRequest("o-1", "iap", 6, "CNY", double.PositiveInfinity, "card");
        analytics.Event("login", new Dictionary<string, object> { ["n"] = 3L, ["d"] = 0.5, ["s"] = "中 & x", ["b"] = true, ["DeviceId"] = "dev" });
        analytics.End();

        var lines = Lines(analytics);
        Assert.Equal(["start", "profile", "profile", "profile", "chargeRequest", "event", "end"], lines.Select(l => l.GetProperty("event").GetString()));
        Assert.All(lines, l => Assert.True(DateTimeOffset.TryParse(l.GetProperty("time").GetString(), out _)));
        Assert.Equal("channel", lines[0].GetProperty("channel").GetString());
        Assert.Equal(4, lines[2].GetProperty("level").GetInt32());
        Assert.Equal("玩家", lines[3].GetProperty("name").GetString());
        Assert.Equal("Infinity", lines[4].GetProperty("virtualCurrencyAmount").GetString());
        var parameters = lines[5].GetProperty("parameters");
        Assert.Equal(3, parameters.GetProperty("n").GetInt64());
        Assert.Equal(0.5, parameters.GetProperty("d").GetDouble());
        Assert.Equal("中 & x", parameters.GetProperty("s").GetString());
        Assert.True(parameters.GetProperty("b").GetBoolean());
        Assert.Contains("中 & x", File.ReadAllText(analytics.EventsPath));
    }

    [Fact]
    public void TheDeviceIdIsMadeOnceAndKept()
    {
        string id = Analytics().GetDeviceId();

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, Analytics().GetDeviceId());
    }

    [Fact]
    public void AFolderThatCannotBeWrittenDropsTheLinesWithoutFailingTheCaller()
    {
        // A file where the folder should be.
        File.WriteAllText(_temp.File("blocked"), "");
        var analytics = new FileAnalytics(_temp.File("blocked"));

        analytics.Start("key", "channel");
        analytics.Event("e", new Dictionary<string, object>());

        Assert.Matches("^[0-9a-f]{32}$", analytics.GetDeviceId());
    }
}
