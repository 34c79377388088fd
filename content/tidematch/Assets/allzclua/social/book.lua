-- The creature book: one page per sea creature of the game, turned with the page curl by a drag or the buttons.
-- A creature the player has matched shows in colour with how often; the others wait as dark shapes.
local M = {}

local kit = require("social.kit")
local ui = require("zstart.ui")

-- The game's creatures in its own order: key (also its picture in the game's bundle) and name.
M.creatures = {
    { key = "crab", name = "Crab" }, { key = "fish", name = "Clownfish" }, { key = "octopus", name = "Octopus" },
    { key = "turtle", name = "Turtle" }, { key = "starfish", name = "Starfish" }, { key = "whale", name = "Whale" },
    { key = "jelly", name = "Jellyfish" }, { key = "puffer", name = "Pufferfish" }, { key = "clam", name = "Clam" },
    { key = "squid", name = "Squid" },
}
local PICTURES = "ui/tidematch"

local function countkey(key)
    return "book.matched." .. key
end

--- How many pairs of the creature the player has matched, from protected prefs.
function M.matched(key)
    return datatool.getint(countkey(key), 0)
end

--- Counts a matched pair of the creature `key`; the round calls it for every pair it finds.
function M.recordmatch(key)
    datatool.setint(countkey(key), M.matched(key) + 1)
end

local host
local screen
local screenid = 0
local pages = {}

local function fillpage(itemid, index, record)
    local page = harbor.GameNode.GetFigure(itemid)
    zimage.setsyncsprite(itemid, "Picture", PICTURES, record.sprite)
    if record.count > 0 then
        zimage.setcolor(itemid, "Picture", 255, 255, 255, 255)
        ui.settext(page, "Name", record.name)
        ui.settext(page, "Note", string.format("Matched %d time%s", record.count, record.count == 1 and "" or "s"))
    else
        zimage.setcolor(itemid, "Picture", 20, 48, 74, 255)
        ui.settext(page, "Name", "???")
        ui.settext(page, "Note", "Match a pair to find it")
    end
    ui.settext(page, "Number", string.format("%d / %d", index, #pages))
end

local function showspread(index)
    local last = math.min(index + 1, #pages)
    ui.settext(screen, "Index", string.format("pages %d-%d of %d", index, last, #pages))
end

local function build()
    pages = {}
    local found = 0
    for i, creature in ipairs(M.creatures) do
        local count = M.matched(creature.key)
        if count > 0 then found = found + 1 end
        pages[i] = { name = creature.name, count = count, sprite = "Assets/allres/ui/tidematch/creatures/" .. creature.key .. ".sprite" }
    end
    ui.settext(screen, "Found", string.format("%d of %d creatures found", found, #pages))
    ubookview.setitems(screenid, "Book", pages, true)
    showspread(1)
end

function M.open(gamehost)
    host = gamehost
    if not screen then
        screen, screenid = kit.loadscreen(host, "book")
        ubookview.setitemrender(screenid, "Book", fillpage)
        ubookview.setchangelistener(screenid, "Book", showspread)
        ui.onclick(screen, "Prev", function()
            ubookview.lastpage(screenid, "Book")
            host.sound("flip")
        end)
        ui.onclick(screen, "Next", function()
            ubookview.nextpage(screenid, "Book")
            host.sound("flip")
        end)
        ui.onclick(screen, "Back", M.close)
    end
    screen:SetActive(true)
    tdgatool.onevent("screen_open", { { "screen", "book" } })
    build()
end

function M.close()
    if screen then screen:SetActive(false) end
    host.sound("button")
    host.back()
end

return M
