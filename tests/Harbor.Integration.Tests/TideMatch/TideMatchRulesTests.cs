namespace Harbor.Integration.Tests.TideMatch;

/// <summary>
/// The rules of a Tide Match round (module tidematch.board) in the game's own Lua state, on a board left in
/// deal order (cards 2k-1 and 2k hold pair k): each case is a run of flips with what the board must answer.
/// </summary>
public sealed class TideMatchRulesTests : IDisposable
{
    readonly DemoGame _game = new("tidematch");

    public TideMatchRulesTests()
    {
        var player = new TideMatchPlayer(_game);
        _game.Boot(_game.Build(player.ServerOverlay(TideMatchPlayer.NoServer())), DemoGame.ShippedSettings());
        player.Screen("loginscreen");
    }

    public void Dispose() => _game.Dispose();

    // Each line: flips as "a,b" (a pair or a miss, turned back after), then the expected score, misses and end.
    public static TheoryData<string, string, int, int, string> Rounds => new()
    {
        { "pairs in a row add 50 for each before them", "1,2 3,4 5,6", 100 + 150 + 200, 0, "" },
        { "a miss ends the run", "1,2 3,4 5,7 5,6", 100 + 150 + 100, 1, "" },
        { "eight misses are allowed", "1,3 1,3 1,3 1,3 1,3 1,3 1,3 1,3", 0, 8, "" },
        { "the ninth miss ends the round", "1,3 1,3 1,3 1,3 1,3 1,3 1,3 1,3 1,3", 0, 9, "misses" },
        { "every pair wins, with 10 a second left", "1,2 3,4 5,6 7,8 9,10 11,12 13,14 15,16 17,18 19,20", 3250 + 10 * 60, 0, "win" },
    };

    [Theory]
    [MemberData(nameof(Rounds))]
    public void A_round_scores_and_ends_by_the_rules(string what, string flips, int score, int misses, string over)
    {
        _game.RunLua($$"""
            local board = require("tidematch.board")
            local round = board.new(function(n) return n end)
            for a, b in ("{{flips}}"):gmatch("(%d+),(%d+)") do
                assert(round:flip(tonumber(a)), "{{what}}: card " .. a .. " may be turned")
                round:flip(tonumber(b))
                round:turnback()
            end
            assert(round.score == {{score}}, "{{what}}: score " .. round.score)
            assert(round.misses == {{misses}}, "{{what}}: misses " .. round.misses)
            assert((round.over or "") == "{{over}}", "{{what}}: over " .. tostring(round.over))
            """);
    }

    [Fact]
    public void Cards_that_may_not_be_turned_are_refused_and_the_clock_ends_the_round()
    {
        _game.RunLua("""
            local board = require("tidematch.board")
            local round = board.new(function(n) return n end)
            assert(round:flip(1) == "first")
            assert(round:flip(1) == nil, "an open card")
            assert(round:flip(3) == "miss")
            assert(round:flip(5) == nil, "while a miss waits to turn back")
            round:turnback()
            assert(round:flip(1) == "first" and select(1, round:flip(2)) == "pair")
            assert(round:flip(2) == nil, "a found card")
            round:tick(44500)
            assert(round:secondsleft() == 16, "the clock shows whole seconds, rounded up: " .. round:secondsleft())
            round:tick(16000)
            assert(round.over == "time" and round.msleft == 0)
            assert(round:flip(3) == nil, "after the end")
            assert(round:coins() == 1)
            """);
    }
}
