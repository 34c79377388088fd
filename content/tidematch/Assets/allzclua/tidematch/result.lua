-- The end of a round: what came of it, the score counting up, the best (celebrated when beaten), the coins
-- earned, and Play again, Home or a rewarded ad for a few more coins.
local ui = require("zstart.ui")
local screens = require("tidematch.screens")
local board = require("tidematch.board")
local player = require("tidematch.player")
local sound = require("tidematch.sound")
local host = require("tidematch.host")

local M = {}

M.AD_COINS = 10

local screen
local adwatched = false

local HEADINGS = {
    win = { "You win!", "Every pair found." },
    time = { "Out of time", "The tide turned before every pair was found." },
    misses = { "Out of misses", "One miss too many." },
}

-- The leaderboard is another screen's; a missing module or server must not stop the game.
local function submit(score)
    local ok, err = pcall(function() require("social.leaderboard").submit(player.name(), score) end)
    if not ok then zxlogger.lualogwarning("tidematch: the score was not sent to the leaderboard: " .. tostring(err)) end
end

local function watchad()
    if adwatched then return end
    sound.play("button")
    ui.settext(screen, "AdStatus", "The ad is starting… (none ready yet? try again in a moment)")
    advmgr.play(function()
        if adwatched then return end
        adwatched = true
        host.addcoins(M.AD_COINS, "rewarded ad")
        sound.play("coin")
        ui.settext(screen, "AdStatus", string.format("+%d coins, thanks for watching!", M.AD_COINS))
        ui.setactive(screen, "Ad", false)
    end)
end

local function bind()
    ui.onclick(screen, "Again", function()
        sound.play("button")
        require("tidematch.game").start()
    end)
    ui.onclick(screen, "Home", function()
        sound.play("button")
        host.back()
    end)
    ui.onclick(screen, "Ad", watchad)
end

local function breakdown(round)
    local lines = { string.format("%d of %d pairs · %d %s · best run %d", round.pairs, board.PAIRS,
        round.misses, round.misses == 1 and "miss" or "misses", round.beststreak) }
    if round.over == "win" then
        lines[2] = string.format("time bonus %d × %d s = %d", board.SECOND_POINTS, round:secondsleft(), round.bonus)
    end
    return table.concat(lines, "\n")
end

--- Shows the result of `round` (a finished tidematch.board) and keeps what it earned.
function M.show(round)
    local fresh
    screen, fresh = screens.show("resultscreen")
    if fresh then bind() end
    local outcome = round.over
    local heading = HEADINGS[outcome]
    local won = outcome == "win"
    local earned = round:coins()
    local newbest = player.offerbest(round.score)
    if earned > 0 then host.addcoins(earned, won and "round won" or "round lost") end

    ui.settext(screen, "Heading", heading[1])
    ui.component(screen, "Heading", "Text").Color = won and zimage.NewColor(255, 200, 87, 255) or zimage.NewColor(141, 228, 232, 255)
    ui.settext(screen, "Reason", heading[2])
    ui.settext(screen, "Panel/Breakdown", breakdown(round))
    ui.settext(screen, "Panel/Best", "Best " .. ui.thousands(player.best()))
    ui.settext(screen, "Panel/Coins", string.format("+%d %s", earned, earned == 1 and "coin" or "coins"))
    ui.settext(screen, "Panel/Score", "0")
    ui.settext(screen, "AdStatus", "")
    adwatched = false
    ui.setactive(screen, "Ad", true)

    uglide.playone(ui.id(screen, "Panel/Score"), 1):playrisenum(0, round.score, 1.0, function(value)
        ui.settext(screen, "Panel/Score", ui.thousands(value))
    end)
    local heading_id = ui.id(screen, "Heading")
    ztransform.setlocalscale(heading_id, nil, 0.3, 0.3, 1)
    uglide.playone(heading_id, 1):doscale(1, 1, 1, 0.35):setease(27)
    local best = ui.id(screen, "Panel/NewBest")
    znode.setactive(best, nil, newbest)
    if newbest then
        uglide.playone(best, 1):setdelay(1.0):doscale(1.15, 1.15, 1, 0.35):setease(7):setloops(-1, 1)
    end

    tdgatool.onevent("round_end", { { "result", outcome }, { "score", round.score }, { "pairs", round.pairs },
        { "misses", round.misses }, { "seconds_left", round:secondsleft() } })
    if won then tdgatool.fightcomplete("round") else tdgatool.fightfailed("round", outcome) end
    zxlogger.lualoginfo(string.format("tidematch: round over (%s), score %d, %d coins earned%s", outcome, round.score,
        earned, newbest and ", a new best" or ""))
    submit(round.score)
end

return M
