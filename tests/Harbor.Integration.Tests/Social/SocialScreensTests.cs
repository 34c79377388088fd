using Harbor.Engine.Core;
using Harbor.Engine.Input;
using Harbor.Engine.UI;
using Harbor.Integration.Tests.TideMatch;
using Harbor.Shell;
using NetWork.UDP;

namespace Harbor.Integration.Tests.Social;

/// <summary>
/// Tide Match's social screens, opened from its main screen in the headless game built from content/tidematch,
/// against the demo server's leaderboard (Kestrel) and chat room (UDP/KCP) on loopback.
/// </summary>
public sealed class SocialScreensTests : IAsyncLifetime
{
    const string Player = "Tester";

    readonly DemoGame _game = new("tidematch");
    SocialServers _servers = null!;
    string _package = "";

    public async Task InitializeAsync()
    {
        _servers = await SocialServers.StartAsync(botDelay: TimeSpan.FromMilliseconds(100));
        _package = _game.Build();
    }

    public async Task DisposeAsync()
    {
        if (GameCenter.mIns.m_UdpMgr is { } udp) udp.DestorySocket();
        _game.Dispose();
        await _servers.DisposeAsync();
    }

    [Fact]
    public void The_leaderboard_shows_every_player_of_the_server_with_the_players_own_row_found_and_highlighted()
    {
        _servers.Board.Submit(Player, 1234);
        var main = Launch();
        _game.Tap(main, "Social/Leaderboard");
        var screen = Shown("leaderboard");
        int total = _servers.Board.Count;
        Assert.True(total > 3000);
        _game.StepUntil(() => DemoGame.TextOf(screen, "Status") == $"{total} players");
        // Every player is a record of the view; only a screenful of them has a row object.
        var view = screen.Transform.Find("Board/BoardView/BoardContent")!.SceneObject.GetComponent<TableView>()!;
        Assert.Equal(total, view.recordCount);

        // The first rows in view are the top of the board, medals on the podium.
        var rows = Rows(screen, "Board/BoardView/BoardContent").ToList();
        Assert.InRange(rows.Count, 5, 20);
        var top = _servers.Board.Page(0, 2);
        Assert.Equal([top[0].Name, top[1].Name], rows.Take(2).Select(row => DemoGame.TextOf(row, "Name")));
        Assert.Equal("1", DemoGame.TextOf(rows[0], "Rank"));
        Assert.True(rows[0].Transform.Find("Medal")!.SceneObject.ActiveSelf);
        Assert.False(rows[5].Transform.Find("Medal")!.SceneObject.ActiveSelf);
        var me = _servers.Board.Find(Player)!;
        Assert.Equal($"{Player}  ·  rank #{me.Rank}  ·  best 1234", DemoGame.TextOf(screen, "MeBar/Text"));

        // Find me scrolls (smoothly, over frames) to the player's own row, far down the board.
        _game.Tap(screen, "FindMe");
        Assert.Equal($"You are #{me.Rank} of {total}", DemoGame.TextOf(screen, "Status"));
        _game.StepUntil(() => Rows(screen, "Board/BoardView/BoardContent").Any(row =>
            DemoGame.TextOf(row, "Name") == Player && row.Transform.Find("You")!.SceneObject.ActiveSelf && IsInView(screen, row)));
        var others = Rows(screen, "Board/BoardView/BoardContent").Where(row => DemoGame.TextOf(row, "Name") != Player);
        Assert.All(others, row => Assert.False(row.Transform.Find("You")!.SceneObject.ActiveSelf));

        // A finished game's score goes to the server; the board shows it after a refresh.
        _game.RunLua($"require('social.leaderboard').submit('{Player}', 999999)");
        _game.StepUntil(() => _servers.Board.Find(Player)!.Score == 999_999);
        _game.Tap(screen, "Refresh");
        _game.StepUntil(() => DemoGame.TextOf(screen, "Status") == $"{total} players");
        _game.Tap(screen, "Top");
        _game.StepUntil(() => Rows(screen, "Board/BoardView/BoardContent").Any(row => DemoGame.TextOf(row, "Rank") == "1" && DemoGame.TextOf(row, "Name") == Player));

        _game.Tap(screen, "Back");
        Shown("mainscreen");
        NoLuaErrors();
    }

    [Fact]
    public void Without_a_server_the_leaderboard_says_it_is_offline_and_a_score_is_dropped_with_one_warning()
    {
        var main = Launch();
        _game.RunLua("require('social.leaderboard').server = 'http://127.0.0.1:1/'");
        _game.Tap(main, "Social/Leaderboard");
        var screen = Shown("leaderboard");
        _game.StepUntil(() => DemoGame.TextOf(screen, "Status") == "Offline");
        Assert.StartsWith("The leaderboard is offline.", DemoGame.TextOf(screen, "Board/BoardView/BoardEmpty"));
        Assert.True(screen.Transform.Find("Board/BoardView/BoardEmpty")!.SceneObject.ActiveInHierarchy);

        _game.RunLua($"local l = require('social.leaderboard') l.submit('{Player}', 10) l.submit('{Player}', 20)");
        _game.Tap(screen, "Refresh");
        _game.StepUntil(() => DemoGame.TextOf(screen, "Status") == "Offline");
        Assert.Single(_game.Lines, line => line.Contains("leaderboard: the server at http://127.0.0.1:1/ does not answer"));
        NoLuaErrors();
    }

    [Fact]
    public void A_line_sent_in_the_chat_comes_back_under_the_players_name_and_the_bot_answers_with_emoji()
    {
        var main = Launch();
        _game.Tap(main, "Social/Chat");
        var screen = Shown("chat");
        _game.StepUntil(() => ChatLines(screen).Any(line => line.Contains($"Welcome to the reef, {Player}!")));
        Assert.Contains(ChatLines(screen), line => line.Contains($"{Player} joined the room"));
        Assert.Contains("In the room “reef”", DemoGame.TextOf(screen, "Status"));

        // Typed into the input line, with a quick emoji button, and sent.
        _game.Tap(screen, "Input");
        _game.Host.TypeText("hi coral <3");
        _game.Step(2);
        _game.Tap(screen, "Emoji/E2");
        _game.Tap(screen, "Send");
        Assert.Equal("", DemoGame.TextOf(screen, "Input/Text"));
        _game.StepUntil(() => ChatLines(screen).Any(line => line.Contains("Hi Tester!")));

        var mine = ChatLines(screen).Single(line => line.Contains("hi coral"));
        // Our own name in gold, our "<" shown but not markup, the shell shortcode as its picture.
        Assert.StartsWith($"<color=#FFE27A><b>{Player}</b></color>  hi coral ‹3 <t=1,ui/social,Assets/allres/ui/social/shell.sprite>shell</t>", mine);
        var answer = ChatLines(screen).Single(line => line.Contains("Hi Tester!"));
        Assert.StartsWith("<color=#", answer);
        Assert.Contains("<b>Coral</b>", answer);
        Assert.Contains("<t=1,ui/social,Assets/allres/ui/social/star.sprite>star</t>", answer);
        // The newest line sits at the bottom of the room.
        var rows = Rows(screen, "Room/ChatView/ChatContent").OrderBy(row => DemoGame.CentreOf(row, "Text").Y).ToList();
        Assert.Contains("Hi Tester!", ((Text)rows[0].Transform.Find("Text")!.SceneObject.GetComponentByName("Text")!).Content);

        // The house rules' address is a link.
        Assert.Contains(ChatLines(screen), line => line.Contains("<t=3,6FE0EC,example.org/reef>https://example.org/reef</t>"));

        // Back leaves the room, so coming straight back in is not refused for a name still taken.
        var watcher = new UdpTemplate("127.0.0.1", _servers.Realtime.LocalEndPoint.Port, 77);
        var heard = new System.Collections.Concurrent.ConcurrentQueue<string>();
        watcher.AddRecvProcess(package => heard.Enqueue(System.Text.Encoding.UTF8.GetString(package)));
        try
        {
            watcher.SendBytes("/join reef Watcher"u8.ToArray());
            _game.StepUntil(() => heard.Contains("* Watcher joined the room"));
            _game.Tap(screen, "Back");
            main = Shown("mainscreen");
            _game.StepUntil(() => heard.Contains($"* {Player} left the room"));
        }
        finally
        {
            watcher.DestroySelf();
        }
        _game.Tap(main, "Social/Chat");
        screen = Shown("chat");
        _game.StepUntil(() => ChatLines(screen).Any(line => line.Contains($"Welcome to the reef, {Player}!")));
        Assert.DoesNotContain(ChatLines(screen), line => line.Contains("taken"));
        NoLuaErrors();
    }

    [Fact]
    public void A_name_still_held_in_the_room_by_an_earlier_session_is_asked_for_again_until_it_is_free()
    {
        var main = Launch();
        var stale = new UdpTemplate("127.0.0.1", _servers.Realtime.LocalEndPoint.Port, 78);
        var heard = new System.Collections.Concurrent.ConcurrentQueue<string>();
        stale.AddRecvProcess(package => heard.Enqueue(System.Text.Encoding.UTF8.GetString(package)));
        try
        {
            stale.SendBytes(System.Text.Encoding.UTF8.GetBytes($"/join reef {Player}"));
            _game.StepUntil(() => heard.Contains($"* {Player} joined the room"));
            _game.Tap(main, "Social/Chat");
            var screen = Shown("chat");
            _game.StepUntil(() => ChatLines(screen).Any(line => line.Contains("still in the room from your last visit")));
            Assert.DoesNotContain(ChatLines(screen), line => line.Contains("taken"));
            stale.SendBytes("/leave"u8.ToArray());
            _game.StepUntil(() => ChatLines(screen).Any(line => line.Contains($"Welcome to the reef, {Player}!")));
        }
        finally
        {
            stale.DestroySelf();
        }
        NoLuaErrors();
    }

    [Fact]
    public void A_letter_opens_in_its_envelope_and_its_reward_is_paid_once_across_a_relaunch()
    {
        var main = Launch();
        Assert.Equal("4", DemoGame.TextOf(main, "Social/Mail/Badge/Count"));
        _game.Tap(main, "Social/Mail");
        var screen = Shown("mail");
        int coins = int.Parse(DemoGame.TextOf(screen, "Coins/Amount"));
        Assert.False(screen.Transform.Find("Claim")!.SceneObject.ActiveSelf);

        _game.Tap(screen, "Letters/Letter1");
        // The envelope opens, the letter rises out of it and unfolds; then the reward and Claim show.
        var sheet = screen.Transform.Find("Stage/Holder/Envelope/Mask1/RootMail/MailView/Sheet/UpMask/Up/Greeting")!.SceneObject;
        Assert.Equal($"Dear {Player},", ((Text)sheet.GetComponentByName("Text")!).Content);
        _game.StepUntil(() => screen.Transform.Find("Claim")!.SceneObject.ActiveSelf);
        Assert.Null(screen.Transform.Find("Stage/Holder/Envelope/Mask1/RootMail/MailView"));
        Assert.NotNull(screen.Transform.Find("Stage/Holder/Envelope/RootOut/MailView"));
        Assert.Equal("× 100", DemoGame.TextOf(screen, "Stage/Rewards/Amount"));

        _game.Tap(screen, "Claim");
        Assert.Equal(coins + 100, int.Parse(DemoGame.TextOf(screen, "Coins/Amount")));
        Assert.Equal("Claimed", DemoGame.TextOf(screen, "Claim/Label"));
        Assert.EndsWith("claimed", DemoGame.TextOf(screen, "Letters/Letter1/From"));
        Assert.False(screen.Transform.Find("Letters/Letter1/Unread")!.SceneObject.ActiveSelf);
        _game.Tap(screen, "Claim");
        _game.RunLua("assert(require('social.mail').claim() == false)");
        Assert.Equal(coins + 100, int.Parse(DemoGame.TextOf(screen, "Coins/Amount")));
        _game.Tap(screen, "Back");
        main = Shown("mainscreen");
        Assert.Equal("3", DemoGame.TextOf(main, "Social/Mail/Badge/Count"));

        // After a relaunch the letter is still claimed and pays nothing more.
        _game.Stop();
        _game.Boot(_package, DemoGame.ShippedSettings());
        main = Shown("mainscreen");
        Assert.Contains($"{coins + 100:N0}", DemoGame.TextOf(main, "Player/Coins"));
        _game.Tap(main, "Social/Mail");
        screen = Shown("mail");
        _game.Tap(screen, "Letters/Letter1");
        _game.StepUntil(() => screen.Transform.Find("Claim")!.SceneObject.ActiveSelf);
        Assert.Equal("Claimed", DemoGame.TextOf(screen, "Claim/Label"));
        _game.RunLua("assert(require('social.mail').claim() == false)");
        Assert.Equal(coins + 100, int.Parse(DemoGame.TextOf(screen, "Coins/Amount")));

        // Another letter still pays, after the open one folds back into its envelope.
        _game.Tap(screen, "Letters/Letter3");
        _game.StepUntil(() => screen.Transform.Find("Claim")!.SceneObject.ActiveSelf && DemoGame.TextOf(screen, "Stage/Rewards/Amount") == "× 50");
        _game.Tap(screen, "Claim");
        Assert.Equal(coins + 150, int.Parse(DemoGame.TextOf(screen, "Coins/Amount")));
        NoLuaErrors();
    }

    [Fact]
    public void The_creature_book_shows_a_page_per_creature_the_found_ones_named_and_turns_by_button_and_drag()
    {
        var main = Launch();
        _game.RunLua("local book = require('social.book') for i = 1, 3 do book.recordmatch('crab') end book.recordmatch('whale')");
        _game.Tap(main, "Social/Book");
        var screen = Shown("book");
        Assert.Equal("2 of 10 creatures found", DemoGame.TextOf(screen, "Found"));
        Assert.Equal("pages 1-2 of 10", DemoGame.TextOf(screen, "Index"));
        _game.Step(2);
        var pages = VisiblePages(screen);
        Assert.Contains(pages, page => page.Name == "???" && page.Note == "Match a pair to find it");
        Assert.Contains(pages, page => page.Name == "Crab" && page.Note == "Matched 3 times");

        _game.Tap(screen, "Next");
        _game.StepUntil(() => DemoGame.TextOf(screen, "Index") == "pages 3-4 of 10");
        // A drag from the right page to the left turns the next spread.
        Drag(screen, "Book", from: 250, to: -250);
        _game.StepUntil(() => DemoGame.TextOf(screen, "Index") == "pages 5-6 of 10");
        _game.Step(60);
        Assert.Contains(VisiblePages(screen), page => page.Name == "Whale" && page.Note == "Matched 1 time");
        foreach (string spread in new[] { "7-8", "9-10" })
        {
            _game.Tap(screen, "Next");
            _game.StepUntil(() => DemoGame.TextOf(screen, "Index") == $"pages {spread} of 10");
        }
        _game.Tap(screen, "Prev");
        _game.StepUntil(() => DemoGame.TextOf(screen, "Index") == "pages 7-8 of 10");
        NoLuaErrors();
    }

    [Fact]
    public void A_won_round_puts_its_score_on_the_server_and_its_pairs_in_the_creature_book()
    {
        var main = Launch();
        // The game's own server address this time (the version record's), as in play.
        _game.RunLua($"require('social.leaderboard').server = nil zxversion.apimaster = '{_servers.WebUrl}'");
        var player = new TideMatchPlayer(_game);
        var round = player.StartRound();
        foreach (var pair in player.Pairs(round)) player.FindPair(round, pair);
        var result = player.Screen("resultscreen");
        _game.StepUntil(() => _servers.Board.Find(Player) is not null);
        _game.Step(90); // the score counts up
        Assert.Equal($"{_servers.Board.Find(Player)!.Score:N0}", DemoGame.TextOf(result, "Panel/Score"));
        _game.Tap(result, "Home");
        main = Shown("mainscreen");

        _game.Tap(main, "Social/Book");
        var screen = Shown("book");
        Assert.Equal("10 of 10 creatures found", DemoGame.TextOf(screen, "Found"));
        Assert.All(VisiblePages(screen), page => Assert.Equal("Matched 1 time", page.Note));
        NoLuaErrors();
    }

    [Fact]
    public void A_name_the_server_would_refuse_as_markup_goes_there_in_look_alike_characters()
    {
        const string typed = "<b>Ann:</b>", sent = "‹b›Ann꞉‹/b›";
        var main = Launch(typed);
        _game.RunLua("require('social.leaderboard').submit(require('tidematch.player').name(), 500)");
        _game.StepUntil(() => _servers.Board.Find(sent) is { Score: 500 });

        _game.Tap(main, "Social/Chat");
        var screen = Shown("chat");
        _game.StepUntil(() => ChatLines(screen).Any(line => line.Contains($"Welcome to the reef, {sent}!")));
        Assert.DoesNotContain(ChatLines(screen), line => line.Contains("! name"));
        NoLuaErrors();
    }

    // Launches the game and logs in as the test player; returns the main screen.
    SceneObject Launch(string name = Player)
    {
        _game.Boot(_package, DemoGame.ShippedSettings());
        var main = new TideMatchPlayer(_game).Login(name);
        _game.RunLua($"require('social.leaderboard').server = '{_servers.WebUrl}' "
            + $"require('social.chat').host = '127.0.0.1' require('social.chat').port = {_servers.Realtime.LocalEndPoint.Port}");
        return main;
    }

    SceneObject Shown(string name)
    {
        SceneObject? found = null;
        _game.StepUntil(() => (found = _game.Engine.Find(name)) is { ActiveInHierarchy: true });
        _game.Step(2);
        return found!;
    }

    void NoLuaErrors() => Assert.DoesNotContain(_game.Lines, line => line.Contains("Lua error", StringComparison.Ordinal));

    // The table view's slots that show a record now.
    static IEnumerable<SceneObject> Rows(SceneObject screen, string content)
    {
        var parent = screen.Transform.Find(content)!;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i).SceneObject;
            if (child.ActiveSelf && child.Name != "Row" && child.Name != "Line") yield return child;
        }
    }

    static List<string> ChatLines(SceneObject screen) =>
        [.. Rows(screen, "Room/ChatView/ChatContent").Select(row => DemoGame.TextOf(row, "Text"))];

    static bool IsInView(SceneObject screen, SceneObject row)
    {
        var view = DemoGame.CentreOf(screen, "Board/BoardView");
        float y = DemoGame.CentreOf(row, "Name").Y;
        return Math.Abs(y - (view.Y)) < 400;
    }

    static List<(string Name, string Note)> VisiblePages(SceneObject screen) =>
        [.. screen.Transform.Find("Book")!.SceneObject.GetComponentsInChildren<BookItem>()
            .Where(item => item.SceneObject.ActiveInHierarchy)
            .Select(item => (DemoGame.TextOf(item.SceneObject, "Name"), DemoGame.TextOf(item.SceneObject, "Note")))];

    void Drag(SceneObject screen, string path, float from, float to)
    {
        var centre = DemoGame.CentreOf(screen, path);
        _game.Host.Touch(0, TouchPhase.Began, centre.X + from, centre.Y);
        _game.Step();
        for (int i = 1; i <= 10; i++)
        {
            _game.Host.Touch(0, TouchPhase.Moved, centre.X + from + (to - from) * i / 10, centre.Y);
            _game.Step();
        }
        _game.Host.Touch(0, TouchPhase.Ended, centre.X + to, centre.Y);
        _game.Step();
    }
}
