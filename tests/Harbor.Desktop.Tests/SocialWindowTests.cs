using System.Globalization;
using Harbor.Integration.Tests.Social;

namespace Harbor.Desktop.Tests;

/// <summary>
/// Tide Match's social screens in a real window under Xvfb, against the demo server's leaderboard (Kestrel) and
/// chat room (UDP/KCP) run in the test process on loopback. A small driver names the player, opens one screen
/// from the main screen's button and presses its buttons on a timeline, then logs where the parts to look at
/// are; the last frame's pixels there. With HARBOR_KEEP_SHOTS set to a folder, the pictures are copied there.
/// </summary>
public sealed class SocialWindowTests : IAsyncLifetime
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    // {0}: the social button, {1}: Lua run a second after the screen opened, {2}: Lua run two seconds later
    // that logs "probe NAME X Y" (screen pixels, y up) through probe(name, path) and probeid(name, id).
    private const string Driver = """
        local game = require("zstart.gamestart")
        local driver = require("zstart.driver")
        local layer, click, at = driver.layer, driver.click, driver.at
        startup = {{}}
        local function probeid(name, id)
            local x, y = ztransform.getposition(id, nil)
            zxlogger.lualoginfo(string.format("probe %s %.1f %.1f", name, x, y))
        end
        local function probe(name, path) probeid(name, ztransform.findchild_check(harbor.GameNode.CheckId(layer().SceneObject), path)) end
        -- The slot of a table view under `path` whose child `text` shows `words`.
        local function slot(path, text, words)
            for _, id in ipairs(ztransform.getlistchild(ztransform.findchild_check(harbor.GameNode.CheckId(layer().SceneObject), path), nil)) do
                local shown = harbor.GameNode.GetFigure(id).Transform:Find(text).SceneObject:GetComponentByName("Text")
                if harbor.GameNode.GetFigure(id).ActiveSelf and shown.Content:find(words, 1, true) then return id end
            end
            return 0
        end
        function startup.lauchgame()
            datatool.setstring("tidematch.name", "Marina")
            datatool.setint("tidematch.coins", 40)
            game.lauchgame()
            require("social.leaderboard").server = "{3}"
            require("social.chat").host = "127.0.0.1"
            require("social.chat").port = {4}
            at(3000, function() click("mainscreen/Social/{0}") end)
            at(4000, function() {1} end)
            at(6500, function() {2} end)
            driver.run()
        end
        return startup
        """;

    private SocialServers _servers = null!;

    public async Task InitializeAsync() => _servers = await SocialServers.StartAsync(botDelay: TimeSpan.FromMilliseconds(200));

    public async Task DisposeAsync() => await _servers.DisposeAsync();

    [SkippableFact]
    public void The_chat_draws_the_players_line_in_its_blue_bubble_with_the_shell_emoji_and_the_bots_answer()
    {
        Skip.IfNot(HarborProcess.XvfbAvailable, "xvfb-run is not installed, so there is no display for the window");
        var (shot, at) = Run("Chat", "zinputfield.settext(harbor.GameNode.CheckId(layer():Find('chat').SceneObject), 'Input', 'hi coral :shell:') require('social.chat').send()",
            """
            local mine = slot("chat/Room/ChatView/ChatContent", "Text", "hi coral")
            probeid("mine", mine)
            probeid("answer", slot("chat/Room/ChatView/ChatContent", "Text", "Hi Marina!"))
            local icons = ztransform.getlistchild(mine, "Text")
            for _, id in ipairs(icons) do if harbor.GameNode.GetFigure(id).ActiveSelf then probeid("emoji", id) end end
            """);
        // Near the row's right end, inside its bubble and past the words: ours is the lighter blue, the bot's the dark one.
        var mine = shot[at["mine"].X + 150, at["mine"].Y];
        Assert.True(mine.B > 150 && mine.R < 90 && mine.G is > 100 and < 170, $"own bubble {mine}");
        var answer = shot[at["answer"].X + 150, at["answer"].Y];
        Assert.True(answer.B is > 70 and < 130 && answer.R < 40, $"bot's bubble {answer}");
        // The shell emoji is pink (its object's pivot need not be its centre: look around it).
        int pink = 0;
        for (int y = at["emoji"].Y - 16; y <= at["emoji"].Y + 16; y++)
        for (int x = at["emoji"].X - 16; x <= at["emoji"].X + 16; x++)
        {
            var c = shot[x, y];
            if (c.R > 200 && c.G is > 100 and < 210 && c.B > 130) pink++;
        }
        Assert.True(pink > 20, $"no pink shell near the emoji's object ({pink} pixels)");
    }

    [SkippableFact]
    public void An_opened_letter_stands_unfolded_above_its_envelope_with_the_coin_reward()
    {
        Skip.IfNot(HarborProcess.XvfbAvailable, "xvfb-run is not installed, so there is no display for the window");
        var (shot, at) = Run("Mail", "click('mail/Letters/Letter1')",
            """
            probe("flap", "mail/Stage/Holder/Envelope/RootOut/MailView/Sheet/UpMask/Up")
            probe("coin", "mail/Stage/Rewards/Coin")
            probe("envelope", "mail/Stage/Holder/Envelope/Cover1")
            """);
        // The upper flap's pivot is its top right corner; a little inside it is the letter's cream paper.
        var flap = shot[at["flap"].X - 8, at["flap"].Y + 8];
        Assert.True(flap.R > 215 && flap.G > 200 && flap.B > 150 && flap.R > flap.B + 15, $"letter paper {flap}");
        var coin = shot[at["coin"].X, at["coin"].Y + 5];
        Assert.True(coin.R > 200 && coin.G > 140 && coin.B < 110, $"reward coin {coin}");
        // The letter stands above the envelope's front.
        Assert.True(at["flap"].Y < at["envelope"].Y, "the letter did not rise out of the envelope");
    }

    [SkippableFact]
    public void The_leaderboard_scrolled_to_the_player_draws_the_players_row_in_coral()
    {
        Skip.IfNot(HarborProcess.XvfbAvailable, "xvfb-run is not installed, so there is no display for the window");
        _servers.Board.Submit("Marina", 1500);
        var (shot, at) = Run("Leaderboard", "click('leaderboard/FindMe')",
            """
            probeid("mine", slot("leaderboard/Board/BoardView/BoardContent", "Name", "Marina"))
            """);
        var row = shot[at["mine"].X - 150, at["mine"].Y];
        Assert.True(row.R > 220 && row.G is > 80 and < 140 && row.B < 120, $"own row {row}");
    }

    private (Screenshot Shot, Dictionary<string, (int X, int Y)> At) Run(string button, string action, string probes)
    {
        // The launch takes about 80 frames before the driver's clock starts; a second more after the probes.
        var frames = 80 + 6500 * 60 / 1000 + 60;
        var driver = string.Format(CultureInfo.InvariantCulture, Driver, button, action, probes,
            _servers.WebUrl, _servers.Realtime.LocalEndPoint.Port);
        return DrivenGame.Run("tidematch", driver, frames, $"social-{button.ToLowerInvariant()}", Timeout);
    }
}
