using System.Text.Json;
using System.Text.RegularExpressions;
using Harbor.Engine.Input;
using Harbor.Engine.UI;
using Harbor.Shell;

namespace Harbor.Integration.Tests.TideMatch;

/// <summary>
/// Tide Match from its launch to a win and to a loss, built by the real content builder from content/tidematch
/// and played headless with taps: the login on the first run, the round, the result, what the preferences keep,
/// and the greeting on the next run.
/// </summary>
public sealed partial class TideMatchPlaythroughTests : IDisposable
{
    const int StartCoins = 40;

    readonly DemoGame _game = new("tidematch");
    readonly TideMatchPlayer _player;
    readonly string _package;

    public TideMatchPlaythroughTests()
    {
        _player = new TideMatchPlayer(_game);
        // No game server: the launch's update check finds none and the game goes on offline.
        _package = _game.Build(_player.ServerOverlay(TideMatchPlayer.NoServer()));
        _player.Boot(_package, DemoGame.ShippedSettings());
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_round_won_with_every_pair_in_a_row_scores_the_combo_and_the_time_left_and_is_kept()
    {
        // A name of blanks is no name.
        var login = _player.Screen("loginscreen");
        _game.Tap(login, "Panel/Name");
        _game.Host.TypeText("   ");
        _game.Tap(login, "Panel/Start");
        Assert.Equal("Please enter a name.", TideMatchPlayer.Text(login, "Panel/Error"));
        Assert.Equal("", datatool.getstring("tidematch.name", ""));

        var main = _player.Login("Marina");
        Assert.Equal("Hello, Marina! Ready to dive?", TideMatchPlayer.Text(main, "Greeting"));
        Assert.Equal($"{StartCoins} coins", TideMatchPlayer.Text(main, "Player/Coins"));
        Assert.Equal("Best 0", TideMatchPlayer.Text(main, "Player/Best"));

        var round = _player.StartRound();
        var pairs = _player.Pairs(round);
        Assert.Equal(10, pairs.Count);
        foreach (var pair in pairs) _player.FindPair(round, pair);

        var result = _player.Screen("resultscreen");
        _game.Step(90); // the score counts up
        Assert.Equal("You win!", TideMatchPlayer.Text(result, "Heading"));
        int secondsLeft = int.Parse(TimeBonus().Match(TideMatchPlayer.Text(result, "Panel/Breakdown")).Groups[1].Value);
        Assert.InRange(secondsLeft, 1, 59);
        // 100 a pair, 50 more for each pair before it in the run, 10 a second left.
        int score = Enumerable.Range(0, 10).Sum(run => 100 + 50 * run) + 10 * secondsLeft;
        Assert.Equal(Thousands(score), TideMatchPlayer.Text(result, "Panel/Score"));
        Assert.Equal($"+{score / 100} coins", TideMatchPlayer.Text(result, "Panel/Coins"));
        Assert.True(result.Transform.Find("Panel/NewBest")!.SceneObject.ActiveSelf);
        AssertKept("Marina", score, StartCoins + score / 100);
        // What the game told the desktop's analytics about the round, in order.
        var events = File.ReadLines(Path.Combine(_game.DataPath, "analytics", "events.jsonl"))
            .Select(line => JsonDocument.Parse(line).RootElement).ToList();
        static string Name(JsonElement e) => e.TryGetProperty("id", out var id) ? id.GetString()! : e.GetProperty("event").GetString()!;
        Assert.Equal(["missionBegin", "round_start", "reward", "coins_added", "round_end", "missionCompleted"],
            events.Select(Name).SkipWhile(name => name != "missionBegin"));
        var end = events.Single(e => Name(e) == "round_end").GetProperty("parameters");
        Assert.Equal(("win", score), (end.GetProperty("result").GetString(), end.GetProperty("score").GetInt32()));

        _game.Tap(result, "Home");
        main = _player.Screen("mainscreen");
        Assert.Equal("Best " + Thousands(score), TideMatchPlayer.Text(main, "Player/Best"));
        AssertGreetedOnTheNextRun("Marina", score, StartCoins + score / 100);
    }

    [Fact]
    public void A_round_lost_on_the_ninth_miss_after_a_peek_keeps_its_pairs_score_and_the_coins_left()
    {
        _player.Login("Kai");
        var round = _player.StartRound();
        var pairs = _player.Pairs(round);

        _game.Tap(round, "Peek");
        _game.Step(20);
        Assert.All(Enumerable.Range(1, TideMatchPlayer.Cards), card => Assert.True(_player.FaceUp(round, card)));
        _game.Step(70);
        Assert.All(Enumerable.Range(1, TideMatchPlayer.Cards), card => Assert.False(_player.FaceUp(round, card)));

        _player.FindPair(round, pairs[0]);
        _player.FindPair(round, pairs[1]);
        var unmatched = pairs.Skip(2).ToList();
        for (int miss = 1; miss <= 8; miss++)
        {
            _player.Miss(round, unmatched);
            Assert.Equal($"{miss} / 8", TideMatchPlayer.Text(round, "Hud/Misses"));
            Assert.Equal("", TideMatchPlayer.Text(round, "Combo"));
        }
        Assert.Null(_game.Engine.Find("resultscreen"));
        _player.Miss(round, unmatched);

        var result = _player.Screen("resultscreen");
        _game.Step(90);
        const int score = 100 + 150;
        Assert.Equal("Out of misses", TideMatchPlayer.Text(result, "Heading"));
        Assert.Equal("250", TideMatchPlayer.Text(result, "Panel/Score"));
        Assert.Equal("+2 coins", TideMatchPlayer.Text(result, "Panel/Coins"));
        AssertKept("Kai", score, StartCoins - 20 + 2);

        // The desktop's stand-in ad plays, the player closes it and the reward arrives.
        _game.StepUntil(() => Rovanmgr.rewardAd is not null);
        _game.Tap(result, "Ad");
        _game.StepUntil(() => _game.Engine.Find("RewardedAdOverlay/Panel/Close") is not null);
        _game.Tap(_game.Engine.Find("RewardedAdOverlay")!, "Panel/Close");
        _game.StepUntil(() => TideMatchPlayer.Text(result, "AdStatus") == "+10 coins, thanks for watching!");
        Assert.Null(_game.Engine.Find("resultscreen/Ad"));
        AssertGreetedOnTheNextRun("Kai", score, StartCoins - 20 + 2 + 10);
    }

    [Fact]
    public void A_paused_clock_stands_still_and_a_round_that_runs_out_of_time_is_lost_with_its_pairs()
    {
        var main = _player.Login("Nemo");
        // Changing the name starts from the one kept, and can be left as it is.
        _game.Tap(main, "Player/ChangeName");
        var login = _player.Screen("loginscreen");
        Assert.Equal("A new name?", TideMatchPlayer.Text(login, "Panel/Heading"));
        Assert.Equal("Nemo", ((InputField)login.Transform.Find("Panel/Name")!.SceneObject.GetComponentByName("InputField")!).Text);
        _game.Tap(login, "Back");

        var round = _player.StartRound();
        _player.FindPair(round, _player.Pairs(round)[0]);

        _game.Tap(round, "Pause");
        string clock = TideMatchPlayer.Text(round, "Hud/Clock");
        _game.Step(180);
        Assert.Equal(clock, TideMatchPlayer.Text(round, "Hud/Clock"));
        _game.Tap(round, "PauseLayer/Resume");
        // Escape (Android's back) pauses and resumes too.
        foreach (bool paused in new[] { true, false })
        {
            _game.Host.KeyDown(KeyCode.Escape);
            _game.Step();
            _game.Host.KeyUp(KeyCode.Escape);
            _game.Step();
            Assert.Equal(paused, round.Transform.Find("PauseLayer")!.SceneObject.ActiveSelf);
        }
        // So does the game going to the background; it stays paused until the player resumes.
        _game.Engine.SendApplicationPause(true);
        _game.Step();
        _game.Engine.SendApplicationPause(false);
        _game.Step();
        Assert.True(round.Transform.Find("PauseLayer")!.SceneObject.ActiveSelf);
        _game.Tap(round, "PauseLayer/Resume");

        // The last ten seconds: the clock turns red.
        _game.StepUntil(() => TideMatchPlayer.Text(round, "Hud/Clock") == "0:09");
        var red = ((Text)round.Transform.Find("Hud/Clock")!.SceneObject.GetComponentByName("Text")!).Color;
        Assert.True(red.R > 0.9f && red.G < 0.5f, $"clock colour {red}");
        Assert.Null(_game.Engine.Find("resultscreen"));

        var result = _player.Screen("resultscreen");
        _game.Step(90);
        Assert.Equal("Out of time", TideMatchPlayer.Text(result, "Heading"));
        Assert.Equal("100", TideMatchPlayer.Text(result, "Panel/Score"));
        Assert.Equal("+1 coin", TideMatchPlayer.Text(result, "Panel/Coins"));
        AssertKept("Nemo", 100, StartCoins + 1);
        TideMatchPlayer.AssertNoErrors(_game);
    }

    void AssertKept(string name, int best, int coins)
    {
        Assert.Equal(name, datatool.getstring("tidematch.name", ""));
        Assert.Equal(best, datatool.getint("tidematch.best", -1));
        Assert.Equal(coins, datatool.getint("tidematch.coins", -1));
    }

    void AssertGreetedOnTheNextRun(string name, int best, int coins)
    {
        _game.Stop();
        _player.Boot(_package, DemoGame.ShippedSettings());
        var main = _player.Screen("mainscreen");
        Assert.Null(_game.Engine.Find("loginscreen"));
        Assert.Equal($"Welcome back, {name}!", TideMatchPlayer.Text(main, "Greeting"));
        Assert.Equal("Best " + Thousands(best), TideMatchPlayer.Text(main, "Player/Best"));
        Assert.Equal($"{coins} coins", TideMatchPlayer.Text(main, "Player/Coins"));
        TideMatchPlayer.AssertNoErrors(_game);
        // One line a launch says the game plays offline.
        Assert.Equal(2, _game.Lines.Count(line => line.StartsWith("tidematch: no update from ", StringComparison.Ordinal) && line.EndsWith("playing version 1 offline", StringComparison.Ordinal)));
    }

    static string Thousands(int value) => value.ToString("#,0", System.Globalization.CultureInfo.InvariantCulture);

    [GeneratedRegex(@"time bonus 10 × (\d+) s")]
    private static partial Regex TimeBonus();
}
