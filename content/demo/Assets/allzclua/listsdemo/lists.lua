-- The demo's lists screen over utableview: a leaderboard of 10,000 players whose rows have their own heights
-- (the podium and players with a note are taller), a grid of items in four columns, a chat list that grows
-- upward from the bottom, buttons that scroll to a record, empty states, and a list inside a horizontal pager
-- (each drag goes to the view that matches its first step).
local M = {}

local ui = require("zstart.ui")

local BUNDLE = "ui/listsdemo"
local PLAYERS = 10000
local ITEMS = 240
local TABS = { "Board", "Grid", "Chat", "Pager" }
local NAMES = {
    { "Alice", "爱丽丝" }, { "Bruno", "布鲁诺" }, { "Chen", "陈伟" }, { "Daiki", "大輝" }, { "Emma", "艾玛" },
    { "Farid", "法里德" }, { "Grace", "格蕾丝" }, { "Haruto", "陽翔" }, { "Ines", "伊内丝" }, { "Jun", "俊" },
}
local GREETINGS = {
    "Hi all!", "Good game 你好", "Anyone up for a rematch? I think the last map was a bit unfair to the blue team.",
    "gg", "再来一局吧！", "Nice save at the end, how did you see that coming?",
}

local screen        -- the screen's scene object, kept while hidden
local screenid = 0
local views = {}    -- node ids of the four table views' contents, by tab
local filled = {}   -- tabs whose records have been set
local players, items, messages, lines
local boardempty = false
local parts = {}    -- per slot: the components the render functions write

local function status(text)
    ui.settext(screen, "Status", text)
end

-- The components of a slot, looked up when the slot is new and kept for its later renders.
local function partsof(id, names)
    local found = parts[id]
    if not found then
        found = {}
        local transform = harbor.GameNode.GetFigure(id).Transform
        for _, name in ipairs(names) do
            found[name] = transform:Find(name).SceneObject:GetComponentByName("Text")
        end
        parts[id] = found
    end
    return found
end

local function colour(n)
    local r = 90 + (n * 53) % 150
    local g = 90 + (n * 97) % 150
    local b = 90 + (n * 31) % 150
    return r, g, b
end

-- Leaderboard rows: the podium is 150 high, players with a note 120, the rest 90 (the row is sized to match).
local function makeplayers()
    players = {}
    for i = 1, PLAYERS do
        local name = NAMES[(i - 1) % #NAMES + 1]
        local record = { rank = i, name = string.format("%s %s %d", name[1], name[2], i), score = 1000000 - i * 97 }
        if i <= 3 then
            record.itemdistance = 150
            record.note = "Season champion"
        elseif i % 7 == 0 then
            record.itemdistance = 120
            record.note = "Climbed " .. (i % 50 + 1) .. " places this week"
        end
        players[i] = record
    end
end

local function renderrow(id, index, record, created)
    local p = partsof(id, { "Rank", "Name", "Note", "Score" })
    local height = record.itemdistance or 90
    zrecttransform.setsizedelta(id, nil, 660, height)
    p.Rank.Content = "#" .. record.rank
    p.Name.Content = record.name
    p.Note.Content = record.note or ""
    p.Score.Content = tostring(record.score)
    local r, g, b = colour(record.rank)
    zimage.setcolor(id, "Avatar", r, g, b, 255)
    znode.setactive(id, "Crown", record.rank <= 3)
end

local function renderitem(id, index, record, created)
    local p = partsof(id, { "Label" })
    p.Label.Content = record.label
    local r, g, b = colour(index * 3)
    zimage.setcolor(id, "Icon", r, g, b, 255)
end

-- Chat: record 1 is the newest and sits at the bottom; older lines grow upward. Own lines lean right.
local function renderline(id, index, record, created)
    local p = partsof(id, { "Line" })
    zrecttransform.setsizedelta(id, nil, 520, record.itemdistance)
    p.Line.Content = record.text
    local x, y, z = ztransform.getlocalposition(id, nil)
    ztransform.setlocalposition(id, nil, x + (record.mine and 140 or 0), y, z)
    if record.mine then zimage.setcolor(id, nil, 42, 86, 140, 255) else zimage.setcolor(id, nil, 42, 58, 85, 255) end
end

local function renderinner(id, index, record, created)
    partsof(id, { "Label" }).Label.Content = record.text
end

local function addmessage(text, mine)
    -- About 30 characters a line in the bubble.
    local rows = math.max(1, math.ceil(utf8.len(text) / 30))
    table.insert(messages, 1, { text = text, mine = mine, itemdistance = 30 + rows * 32 })
    utableview.setitems(views.Chat, nil, messages, false)
end

local fill = {
    Board = function()
        makeplayers()
        utableview.setitems(views.Board, nil, players, true)
    end,
    Grid = function()
        items = {}
        for i = 1, ITEMS do items[i] = { label = "Item " .. i } end
        utableview.setitems(views.Grid, nil, items, true)
    end,
    Chat = function()
        messages = {}
        for i = 1, 40 do addmessage(GREETINGS[(i - 1) % #GREETINGS + 1], i % 3 == 0) end
    end,
    Pager = function()
        lines = {}
        for i = 1, 200 do lines[i] = { text = "Line " .. i .. " of the inner list" } end
        utableview.setitems(views.Pager, nil, lines, true)
    end,
}

function M.open(tab)
    for _, name in ipairs(TABS) do znode.setactive(screenid, name, name == tab) end
    if not filled[tab] then
        filled[tab] = true
        fill[tab]()
    end
    status(tab)
end

--- Scrolls the leaderboard so that player `index` is in the middle of the view.
function M.scrollboard(index)
    if boardempty then return end
    utableview.scrolltoindex(views.Board, nil, index, 1, 0.5)
    status(string.format("scrolled to player %d of %d", index, #players))
end

local function bind()
    for _, name in ipairs(TABS) do ui.onclick(screen, name .. "Tab", function() M.open(name) end) end
    ui.onclick(screen, "Board/Top", function() M.scrollboard(1) end)
    ui.onclick(screen, "Board/ToRecord", function() M.scrollboard(5000) end)
    ui.onclick(screen, "Board/Last", function() M.scrollboard(PLAYERS) end)
    ui.onclick(screen, "Board/EmptyFill", function()
        boardempty = not boardempty
        utableview.setitems(views.Board, nil, boardempty and {} or players, true)
        ui.settext(screen, "Board/EmptyFill/Label", boardempty and "Fill" or "Empty")
        status(boardempty and "no players" or PLAYERS .. " players")
    end)
    ui.onclick(screen, "Grid/GridTop", function() utableview.scrolltoindex(views.Grid, nil, 1, 1, 0) end)
    ui.onclick(screen, "Grid/GridItem", function() utableview.scrolltoindex(views.Grid, nil, 200, 1, 0.5) end)
    ui.onclick(screen, "Chat/SayHi", function() addmessage("Hi from me! 你好", true) end)
    ui.onclick(screen, "Chat/Newest", function() utableview.scrolltoindex(views.Chat, nil, 1, 1, 0) end)
    ui.onclick(screen, "Chat/Oldest", function() utableview.scrolltoindex(views.Chat, nil, #messages, 1, 1) end)
    ui.onclick(screen, "Chat/ClearChat", function()
        messages = {}
        utableview.setitems(views.Chat, nil, messages, true)
    end)
    ui.onclick(screen, "Back", M.hide)
end

function M.show(parent)
    if not screen then
        ui.loadbundles(BUNDLE)
        screen = harbor.GameCenter.mIns.m_ResMgr:LoadSyncMold(parent, BUNDLE, "lists")
        screenid = harbor.GameNode.CheckId(screen)
        views.Board = ztransform.findchild_check(screenid, "Board/BoardView/BoardContent")
        views.Grid = ztransform.findchild_check(screenid, "Grid/GridView/GridContent")
        views.Chat = ztransform.findchild_check(screenid, "Chat/ChatView/ChatContent")
        views.Pager = ztransform.findchild_check(screenid, "Pager/PagerView/Pages/PageA/InnerList/InnerContent")
        utableview.setitemrender(views.Board, nil, renderrow)
        utableview.setitemrender(views.Grid, nil, renderitem)
        utableview.setitemrender(views.Chat, nil, renderline)
        utableview.setitemrender(views.Pager, nil, renderinner)
        bind()
    end
    screen:SetActive(true)
    M.open("Board")
end

function M.hide()
    if screen then screen:SetActive(false) end
end

return M
