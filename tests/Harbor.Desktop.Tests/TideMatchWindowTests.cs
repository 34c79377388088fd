using System.Globalization;
using Harbor.Engine.Core;

namespace Harbor.Desktop.Tests;

/// <summary>
/// Tide Match in a real window under Xvfb: content/tidematch as the builder makes it, started by its own start
/// module under a small driver that names the player and presses the game's buttons on a timeline (where the
/// pairs lie it reads from the round), then logs where the parts to look at are. The last frame's pixels there.
/// The headless playthroughs drive the same screens with taps. With HARBOR_KEEP_SHOTS set to a folder, the
/// pictures are copied there to look at.
/// </summary>
public class TideMatchWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    // {0}: how many pairs to find, -1 to stay on the main screen. A second and a half after the last step the
    // driver logs "probe NAME X Y" for each part (screen pixels, y up).
    private const string Driver = """
        local game = require("zstart.gamestart")
        local driver = require("zstart.driver")
        local layer, click, at = driver.layer, driver.click, driver.at
        startup = {{}}
        local PAIRS = {0}
        local function card(i) return string.format("gamescreen/Board/Card%02d", i) end
        local function pairof(k)
            local seen, found = {{}}, {{}}
            for i, c in ipairs(require("tidematch.game").round().cards) do
                if seen[c.creature] then found[#found + 1] = {{ seen[c.creature], i }} else seen[c.creature] = i end
            end
            return found[k]
        end
        local function probe(name, path)
            local x, y = ztransform.getposition(harbor.GameNode.CheckId(layer().SceneObject), path)
            zxlogger.lualoginfo(string.format("probe %s %.1f %.1f", name, x, y))
        end
        function startup.lauchgame()
            datatool.setstring("tidematch.name", "Marina")
            datatool.setint("tidematch.coins", 40)
            game.lauchgame()
            local last = 3000
            if PAIRS >= 0 then
                at(3000, function() click("mainscreen/Play") end)
                for k = 1, PAIRS do
                    at(3400 + k * 450, function() click(card(pairof(k)[1])) end)
                    at(3600 + k * 450, function() click(card(pairof(k)[2])) end)
                end
                last = 3700 + PAIRS * 450
            end
            at(last + 1500, function()
                probe("play", "mainscreen/Play")
                probe("banner", "mainscreen/Festival")
                probe("heading", "resultscreen/Heading")
                probe("newbest", "resultscreen/Panel/NewBest/Label")
                if PAIRS > 0 then probe("matched", card(pairof(1)[1])) end
                if PAIRS >= 0 and PAIRS < 10 then probe("hidden", card(pairof(10)[1])) end
            end)
            driver.run()
        end
        return startup
        """;

    // 72 units above a card's middle (half a pixel a unit at 640 pixels for 1280): inside the card (174 units tall)
    // and above its creature (112 units tall, centred), which the squid's hat reached at 48 units.
    private const int AboveTheMiddle = 36;

    [SkippableFact]
    public void The_main_screen_shows_the_gold_play_button_over_the_sea()
    {
        Skip.IfNot(HarborProcess.XvfbAvailable, "xvfb-run is not installed, so there is no display for the window");
        var (shot, at) = Run(pairs: -1);
        var play = shot[at["play"].X - 60, at["play"].Y + 12];
        Assert.True(play.R > 200 && play.G > 140 && play.B < 130, $"Play {play}");
        var sea = shot[10, shot.Height / 3];
        Assert.True(sea.B > 120 && sea.B > sea.R + 60, $"sea {sea}");
    }

    [SkippableFact]
    public void In_play_a_found_pair_shows_its_face_and_a_hidden_card_its_shell_back()
    {
        Skip.IfNot(HarborProcess.XvfbAvailable, "xvfb-run is not installed, so there is no display for the window");
        var (shot, at) = Run(pairs: 3);
        var face = shot[at["matched"].X, at["matched"].Y - AboveTheMiddle];
        Assert.True(face.R > 220 && face.G > 200 && face.B > 140, $"found card's face {face}");
        var back = shot[at["hidden"].X, at["hidden"].Y - AboveTheMiddle];
        Assert.True(back.B > back.R + 40 && back.G > back.R, $"hidden card's back {back}");
    }

    [SkippableFact]
    public void The_result_of_a_won_round_shows_its_heading_and_the_new_best()
    {
        Skip.IfNot(HarborProcess.XvfbAvailable, "xvfb-run is not installed, so there is no display for the window");
        var (shot, at) = Run(pairs: 10);
        var heading = at["heading"];
        Assert.True(shot.CountBright(new RectF(heading.X - 100, heading.Y - 15, 200, 30), 170) > 150, "the heading is not drawn");
        var best = at["newbest"];
        Assert.True(Count(shot, best.X - 80, best.Y - 8, 160, 16, c => c.R > 200 && c.G is > 90 and < 170 && c.B < 140) > 80, "no coral \"New best!\"");
    }

    [SkippableFact]
    public void Version_2_shows_the_festival_banner_over_the_title()
    {
        Skip.IfNot(HarborProcess.XvfbAvailable, "xvfb-run is not installed, so there is no display for the window");
        var (shot, at) = Run(pairs: -1, festival: true);
        // The banner's orange, left of its label.
        var banner = shot[at["banner"].X - 120, at["banner"].Y + 12];
        Assert.True(banner.R > 200 && banner.G is > 70 and < 180 && banner.B < 90, $"festival banner {banner}");
    }

    private static (Screenshot Shot, Dictionary<string, (int X, int Y)> At) Run(int pairs, bool festival = false)
    {
        // The launch takes about 80 frames before the driver's clock starts; a second more after the probes.
        var probed = (pairs < 0 ? 3000 : 3700 + pairs * 450) + 1500;
        var frames = 80 + probed * 60 / 1000 + 60;
        var driver = string.Format(CultureInfo.InvariantCulture, Driver, pairs);
        string[] overlays = festival ? [Path.Combine(GameSource.ContentSource("tidematch-update"), "v2")] : [];
        return DrivenGame.Run("tidematch", driver, frames, $"tidematch-{pairs}{(festival ? "-festival" : "")}", Timeout, overlays);
    }

    private static int Count(Screenshot shot, int x0, int y0, int w, int h, Func<(byte R, byte G, byte B), bool> match)
    {
        var count = 0;
        for (var y = y0; y < y0 + h; y++)
        for (var x = x0; x < x0 + w; x++)
            if (match(shot[x, y])) count++;
        return count;
    }
}
