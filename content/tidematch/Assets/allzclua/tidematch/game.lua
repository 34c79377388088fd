-- The round on screen: the grid of cards from the rules in tidematch.board, the clock, score and misses, Peek
-- and Pause, and the tweens that make it feel alive (flip, pop and fly, shake, count-up, a red clock).
local ui = require("zstart.ui")
local screens = require("tidematch.screens")
local board = require("tidematch.board")
local player = require("tidematch.player")
local sound = require("tidematch.sound")

local M = {}

M.PEEK_COINS = 20
M.PEEK_MS = 1000

local FLIP_S = 0.1          -- each half of a card's turn
local MISS_HOLD_MS = 550    -- a miss stays open this long before it turns back
local END_DELAY_MS = 900    -- from the last move to the result screen
local TICK_MS = 100
local CARD_W, CARD_H = 158, 174

-- Tween keys on a card
local TURN, POP = 1, 2

local screen, screenid
local cards = {}            -- i -> { id, faceid, creatureid }
local round                 -- the board of the round being played
local running = false       -- the clock runs
local paused = false
local peeking = false
local tickid = -1
local shownscore = 0
local warned = -1           -- the last second the clock pulsed for

local function cardpos(i)
    local column = (i - 1) % board.COLUMNS
    local row = (i - 1) // board.COLUMNS
    return (column - (board.COLUMNS - 1) / 2) * CARD_W, ((board.ROWS - 1) / 2 - row) * CARD_H
end

-- Shows the face (or the back) of card `i` at once.
local function showface(i, open)
    local card = cards[i]
    znode.setactive(card.faceid, nil, open)
end

-- Turns card `i` to its face (open) or its back: the card narrows to nothing, the face changes, it widens again.
local function turn(i, open, done)
    local id = cards[i].id
    uglide.playone(id, TURN):doscalex(0, FLIP_S):oncomplete(function()
        showface(i, open)
        uglide.playone(id, TURN):doscalex(1, FLIP_S):oncomplete(done)
    end)
end

local function settext(path, text) ui.settext(screen, path, text) end

local function showclock()
    local left = round:secondsleft()
    settext("Hud/Clock", string.format("%d:%02d", left // 60, left % 60))
    local clock = ui.id(screen, "Hud/Clock")
    if left <= 10 then
        ui.component(screen, "Hud/Clock", "Text").Color = zimage.NewColor(255, 90, 95, 255)
        if left ~= warned and left > 0 and running then
            warned = left
            uglide.playone(clock, 1):doscale(1.25, 1.25, 1, 0.12):doscale(1, 1, 1, 0.2)
        end
    else
        ui.component(screen, "Hud/Clock", "Text").Color = zimage.NewColor(255, 200, 87, 255)
    end
end

local function showmisses()
    settext("Hud/Misses", string.format("%d / %d", math.min(round.misses, board.MISSES), board.MISSES))
end

local function showcombo()
    local combo = round:combo()
    settext("Combo", combo > 0 and string.format("Combo x%d!", combo) or "")
    if combo > 0 then
        uglide.playone(ui.id(screen, "Combo"), 1):doscale(1.3, 1.3, 1, 0.1):doscale(1, 1, 1, 0.2)
    end
end

-- The score counts up to what the board holds.
local function showscore()
    local from, to = shownscore, round.score
    shownscore = to
    uglide.playone(ui.id(screen, "Hud/Score"), 1):playrisenum(from, to, 0.5, function(value)
        settext("Hud/Score", ui.thousands(value))
    end)
end

local function showpeek()
    local can = player.coins() >= M.PEEK_COINS and not peeking and not round.over
    local peek = ui.id(screen, "Peek")
    ui.component(screen, "Peek", "Button").Interactable = can
    if can then zimage.setcolor(peek, nil, 255, 200, 87, 255) else zimage.setcolor(peek, nil, 150, 160, 170, 255) end
end

local function stopclock()
    running = false
    if tickid >= 0 then ustrand.stoponeper(screenid, nil, tickid) end
    tickid = -1
end

local function finish()
    stopclock()
    showpeek()
    ustrand.rundelay(screenid, nil, function()
        require("tidematch.result").show(round)
    end, END_DELAY_MS)
end

local function startclock()
    running = true
    tickid = ustrand.runpertime(screenid, nil, function()
        if not running then return false end
        round:tick(TICK_MS)
        showclock()
        if round.over == "time" then
            sound.play("loss")
            finish()
            return false
        end
        return true
    end, TICK_MS, TICK_MS)
end

-- Both cards of a pair pop, their creatures fly to the score and the score counts up.
local function celebrate(a, b)
    for k, i in ipairs({ a, b }) do
        local card = cards[i]
        uglide.playone(card.id, POP):doscale(1.18, 1.18, 1, 0.12):doscale(1, 1, 1, 0.18)
        zimage.setcolor(card.faceid, nil, 255, 241, 193, 255)
        local fly = ui.id(screen, "Flyers/Fly" .. k)
        zimage.setsyncsprite(fly, nil, screens.BUNDLE, round.cards[i].creature .. ".sprite")
        local x, y = cardpos(i)
        zrecttransform.setanchoredpos2d(fly, nil, x, y - 20)
        ztransform.setlocalscale(fly, nil, 1, 1, 1)
        zimage.setalpha(fly, nil, 255)
        znode.setactive(fly, nil, true)
        uglide.playone(fly, 1):doanchorpos2d(-225, 530, 0.55, false):setease(26)
        uglide.playone(fly, 2):setdelay(0.15):doscale(0.3, 0.3, 1, 0.4)
        uglide.playone(fly, 3):setdelay(0.35):doimagefade(0, 0.2):oncomplete(function() znode.setactive(fly, nil, false) end)
    end
    ustrand.rundelay(screenid, nil, showscore, 450)
end

-- The two cards of a miss shake, then turn back.
local function shake(a, b)
    ustrand.rundelay(screenid, nil, function()
        sound.play("miss")
        vibratetool.dovibrate(2)
        for _, i in ipairs({ a, b }) do uglide.playone(cards[i].id, POP):doshake(0.3, 10) end
        ustrand.rundelay(screenid, nil, function()
            round:turnback()
            for _, i in ipairs({ a, b }) do turn(i, false) end
            if round.over == "misses" then
                sound.play("loss")
                finish()
            end
        end, 320)
    end, MISS_HOLD_MS)
end

local function tap(i)
    if paused or peeking or not running then return end
    local what, other = round:flip(i)
    if not what then return end
    sound.play("flip", 0.8)
    turn(i, true, function()
        if what == "pair" then
            sound.play("pair")
            -- The creature book shows how often each creature was found.
            require("social.book").recordmatch(round.cards[i].creature)
            celebrate(other, i)
            showcombo()
            if round.over == "win" then
                sound.play("win")
                finish()
            end
        end
    end)
    if what == "miss" then
        showcombo()
        showmisses()
        shake(other, i)
    end
end

local function peek()
    if peeking or paused or not running or round.over then return end
    if not player.addcoins(-M.PEEK_COINS) then return end
    sound.play("coin")
    tdgatool.onpurchase("peek", 1, M.PEEK_COINS)
    peeking = true
    showpeek()
    local hidden = {}
    for i, card in ipairs(round.cards) do
        if not card.open and not card.matched then
            hidden[#hidden + 1] = i
            turn(i, true)
        end
    end
    ustrand.rundelay(screenid, nil, function()
        for _, i in ipairs(hidden) do
            if not round.cards[i].open then turn(i, false) end
        end
        peeking = false
        showpeek()
    end, M.PEEK_MS)
end

local function setpaused(on)
    if round.over or paused == on then return end
    paused = on
    ui.setactive(screen, "PauseLayer", on)
    if on then stopclock() else startclock() end
end

local function quit()
    stopclock()
    paused = false
    tdgatool.fightfailed("round", "quit")
    tdgatool.onevent("round_quit", { { "pairs", round.pairs }, { "score", round.score } })
    require("tidematch.mainscreen").show()
end

local function build()
    local layer = ui.node(screen, "Board")
    for i = 1, board.COLUMNS * board.ROWS do
        local card = ui.load(layer, screens.BUNDLE, "card")
        local id = harbor.GameNode.CheckId(card)
        znode.setname(id, nil, string.format("Card%02d", i))
        local x, y = cardpos(i)
        zrecttransform.setanchoredpos2d(id, nil, x, y)
        cards[i] = { id = id, faceid = ztransform.findchild_check(id, "Face"), creatureid = ztransform.findchild_check(id, "Face/Creature") }
        card:GetComponentByName("Button").OnClick:AddListener(function() tap(i) end)
    end
    ui.onclick(screen, "Peek", peek)
    ui.onclick(screen, "Pause", function() sound.play("button") setpaused(true) end)
    ui.onclick(screen, "PauseLayer/Resume", function() sound.play("button") setpaused(false) end)
    ui.onclick(screen, "PauseLayer/Quit", function() sound.play("button") quit() end)
end

-- "Go!" pops up over the grid as the round starts.
local function toast(text)
    local id = ui.id(screen, "Toast")
    settext("Toast", text)
    znode.setactive(id, nil, true)
    ztransform.setlocalscale(id, nil, 0.2, 0.2, 1)
    uglide.playone(id, 1):doscale(1, 1, 1, 0.3):setease(27):oncomplete(function()
        uglide.playone(id, 1):setdelay(0.3):doscale(1.4, 1.4, 1, 0.25):oncomplete(function() znode.setactive(id, nil, false) end)
    end)
end

--- Starts a new round on the game screen.
function M.start()
    local fresh
    screen, fresh = screens.show("gamescreen")
    screenid = harbor.GameNode.CheckId(screen)
    if fresh then build() end
    stopclock()
    round = board.new()
    paused, peeking, shownscore, warned = false, false, 0, -1
    ui.setactive(screen, "PauseLayer", false)
    for i, card in ipairs(cards) do
        uglide.stopall(card.id)
        ztransform.setlocalscale(card.id, nil, 1, 1, 1)
        zimage.setsyncsprite(card.creatureid, nil, screens.BUNDLE, round.cards[i].creature .. ".sprite")
        zimage.setcolor(card.faceid, nil, 255, 255, 255, 255)
        showface(i, false)
    end
    for k = 1, 2 do ui.setactive(screen, "Flyers/Fly" .. k, false) end
    settext("Hud/Score", "0")
    settext("Combo", "")
    showclock()
    showmisses()
    showpeek()
    toast("Go!")
    startclock()
    tdgatool.fightbegin("round")
    tdgatool.onevent("round_start", { { "coins", player.coins() }, { "best", player.best() } })
    zxlogger.lualoginfo("tidematch: round started")
end

--- Pauses a round being played (the game went to the background).
function M.suspend()
    if screen and screen.ActiveInHierarchy and round and not round.over then setpaused(true) end
end

--- Escape (Android's back) pauses a round and resumes it.
function M.escape()
    if screen and screen.ActiveInHierarchy and round and not round.over then setpaused(not paused) end
end

--- The round being played, or nil (tests read where the pairs lie from it).
function M.round() return round end

return M
