-- The leaderboard: every player on the demo server's board in a table view (thousands of rows, fetched a page
-- at a time, the first page shown at once), the player's own row highlighted, a button that scrolls to it, and
-- the loading and offline states. submit() posts a finished game's score.
local M = {}

local kit = require("social.kit")
local ui = require("zstart.ui")

--- The server's base address; nil takes the game's (host.server, from the version record).
M.server = nil

local PAGE = 1000
local TIMEOUT_MS = 8000
local MEDALS = { { 255, 210, 74 }, { 214, 226, 236 }, { 232, 150, 90 } }
local ROW_DARK, ROW_LIGHT, ROW_MINE = { 16, 58, 96 }, { 22, 72, 114 }, { 255, 111, 89 }
local WHITE, GOLD = zimage.NewColor(255, 255, 255, 255), zimage.NewColor(255, 226, 122, 255)

local host
local screen
local screenid = 0
local view = 0
local records = {}
local total = 0
local me             -- the player's row from the server, or nil
local loading = false
local generation = 0 -- a refresh makes earlier answers stale
local warned = false -- a server that is down is logged once per run
local parts = {}     -- per slot: its components, looked up once

-- The result screen submits scores before this screen was ever opened, so there may be no host yet.
local function server()
    return M.server or (host and host.server) or zxversion.apimaster
end

local function status(text)
    ui.settext(screen, "Status", text)
end

local function empty(text)
    ui.settext(screen, "Board/BoardView/BoardEmpty", text)
end

local function showme()
    local player = host.player()
    if me then
        ui.settext(screen, "MeBar/Text", string.format("%s  ·  rank #%d  ·  best %d", kit.safename(player.name), me.rank, me.score))
    else
        ui.settext(screen, "MeBar/Text", string.format("%s  ·  play a game to get on the board", kit.safename(player.name)))
    end
end

local function partsof(id)
    local found = parts[id]
    if not found then
        local transform = harbor.GameNode.GetFigure(id).Transform
        local function text(name) return transform:Find(name).SceneObject:GetComponentByName("Text") end
        found = { rank = text("Rank"), name = text("Name"), score = text("Score"), initial = text("Initial") }
        parts[id] = found
    end
    return found
end

local function renderrow(id, index, record)
    local p = partsof(id)
    p.rank.Content = tostring(record.rank)
    p.name.Content = record.name
    p.score.Content = tostring(record.score)
    p.initial.Content = record.name:sub(1, 1):upper()
    local medal = MEDALS[record.rank]
    znode.setactive(id, "Medal", medal ~= nil)
    if medal then zimage.setcolor(id, "Medal", medal[1], medal[2], medal[3], 255) end
    local c = kit.namecolour(record.name)
    zimage.setcolor(id, "Avatar", c[1], c[2], c[3], 255)
    znode.setactive(id, "You", record.mine == true)
    p.score.Color = record.mine and WHITE or GOLD
    local row = record.mine and ROW_MINE or (index % 2 == 0 and ROW_LIGHT or ROW_DARK)
    zimage.setcolor(id, nil, row[1], row[2], row[3], record.mine and 255 or 230)
end

local function offline(code)
    if not warned then
        warned = true
        zxlogger.lualogwarning(string.format("leaderboard: the server at %s does not answer (status %d)", kit.url(server(), ""), code))
    end
end

local function fetch(offset, mine)
    local query = string.format("offset=%d&count=%d&name=%s", offset, PAGE, nettool.doescapeurl(kit.safename(host.player().name)))
    httpmgr.senddata("GET", TIMEOUT_MS, kit.url(server(), "api/leaderboard"), query, function(code, text)
        if mine ~= generation or not screen then return end
        local answer = code == 200 and ui.parsejson(text) or nil
        if not answer or type(answer.entries) ~= "table" then
            loading = false
            offline(code)
            if #records == 0 then
                status("Offline")
                empty("The leaderboard is offline.\nTap Refresh to try again.")
            else
                status(string.format("%d of %d players loaded; the server stopped answering", #records, total))
            end
            return
        end
        total = answer.total or #records
        me = answer.me
        local myname = kit.safename(host.player().name):lower()
        for _, entry in ipairs(answer.entries) do
            records[#records + 1] = { rank = entry.rank, name = entry.name, score = entry.score, mine = entry.name:lower() == myname }
        end
        utableview.setitems(view, nil, records, offset == 0)
        showme()
        if #answer.entries > 0 and #records < total then
            status(string.format("%d players  ·  loading %d…", total, #records))
            fetch(#records, mine)
        else
            loading = false
            status(string.format("%d players", total))
            if total == 0 then empty("Nobody is on the board yet.") end
        end
    end)
end

function M.refresh()
    generation = generation + 1
    records = {}
    me = nil
    loading = true
    utableview.setitems(view, nil, records, true)
    empty("Loading the leaderboard…")
    status("Loading…")
    showme()
    fetch(0, generation)
end

--- The index of the player's own row among the loaded records, or nil.
function M.myindex()
    for i, record in ipairs(records) do
        if record.mine then return i end
    end
    return nil
end

local function findme()
    local index = M.myindex()
    if index then
        utableview.scrolltoindex(view, nil, index, 1, 0.5)
        status(string.format("You are #%d of %d", records[index].rank, total))
    elseif loading then
        status("Still loading…")
    else
        status("You are not on the board yet: finish a game")
    end
    host.sound("button")
end

function M.open(gamehost)
    host = gamehost
    if not screen then
        screen, screenid, view = kit.loadlistscreen(host, "leaderboard", "Board/BoardView/BoardContent", renderrow)
        ui.onclick(screen, "Back", M.close)
        ui.onclick(screen, "Top", function()
            utableview.scrolltoindex(view, nil, 1, 1, 0)
            host.sound("button")
        end)
        ui.onclick(screen, "FindMe", findme)
        ui.onclick(screen, "Refresh", function()
            host.sound("button")
            M.refresh()
        end)
    end
    screen:SetActive(true)
    tdgatool.onevent("screen_open", { { "screen", "leaderboard" } })
    M.refresh()
end

function M.close()
    generation = generation + 1
    if screen then screen:SetActive(false) end
    host.sound("button")
    host.back()
end

--- Posts a finished game's score; a server that is down changes nothing for the game.
function M.submit(name, score)
    local body = string.format("name=%s&score=%d", nettool.doescapeurl(kit.safename(name)), math.floor(score))
    httpmgr.senddata("POST", TIMEOUT_MS, kit.url(server(), "api/score"), body, function(code, text)
        if code == 200 then return end
        if code == 400 then
            zxlogger.lualogwarning("leaderboard: the server refused the score: " .. tostring(text))
        else
            offline(code)
        end
    end)
end

return M
