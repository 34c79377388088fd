-- The demo's pages screen: a pager of 50 cards (upageview), a 20-page picture book turned with the page curl
-- (ubookview: swipes, previous and next, a jump of five spreads) and a carousel of 12 heroes on an arc
-- (uarcview).
local M = {}

local ui = require("zstart.ui")

local BUNDLE = "ui/pagesdemo"
local CARDS, PAGES, HEROES = 50, 20, 12
local JUMP = 5   -- spreads

-- Colours as bytes, picked by record so a page looks the same whenever it is shown again.
local TINTS = {
    { 94, 129, 172 }, { 163, 190, 140 }, { 235, 203, 139 }, { 208, 135, 112 },
    { 180, 142, 173 }, { 136, 192, 208 }, { 191, 97, 106 }, { 129, 161, 193 },
}

local screen      -- the screen's scene object, kept while hidden
local screenid = 0
local bookspread = 1

local function records(count, prefix)
    local list = {}
    for i = 1, count do
        local tint = TINTS[(i - 1) % #TINTS + 1]
        list[i] = { title = prefix .. " " .. i, tint = tint, star = i % 2 == 1 }
    end
    return list
end

-- The item's own scene object: the widgets hand out node ids.
local function item(itemid)
    return harbor.GameNode.GetFigure(itemid)
end

local function fillcard(itemid, index, record)
    local card = item(itemid)
    ui.settext(card, "Label", record.title)
    ui.settext(card, "Hint", index == 1 and "swipe to the left" or "card " .. index .. " of " .. CARDS)
    zimage.setcolor(itemid, nil, record.tint[1], record.tint[2], record.tint[3], 255)
end

-- Paper in a pale shade of the page's colour, so facing pages and the page beneath a turn differ.
local function pale(c)
    return 255 - (255 - c) // 3
end

local function fillpage(itemid, index, record)
    local page = item(itemid)
    zimage.setcolor(itemid, nil, pale(record.tint[1]), pale(record.tint[2]), pale(record.tint[3]), 255)
    ui.settext(page, "Label", record.title)
    ui.node(page, "Star"):SetActive(record.star)
    ui.node(page, "Coin"):SetActive(not record.star)
    zimage.setcolor(itemid, "Picture", record.tint[1], record.tint[2], record.tint[3], 255)
end

local function showspread(index)
    bookspread = index
    local last = math.min(index + 1, PAGES)
    ui.settext(screen, "BookIndex", string.format("pages %d-%d of %d", index, last, PAGES))
end

local function fillhero(itemid, index, record)
    local hero = item(itemid)
    ui.settext(hero, "Name", record.title)
    ui.node(hero, "Star"):SetActive(record.star)
    ui.node(hero, "Coin"):SetActive(not record.star)
    zimage.setcolor(itemid, nil, record.tint[1], record.tint[2], record.tint[3], 255)
end

local function jump()
    -- Forward five spreads, or back to the start from the last ones.
    local target = bookspread + 2 * JUMP
    if target > PAGES then target = 1 end
    ubookview.setselectitem(screenid, "Book", target)
end

local function build()
    upageview.setitemrender(screenid, "Pager", fillcard)
    upageview.setselectfunc(screenid, "Pager", function(itemid, selected, index)
        if selected then ui.settext(screen, "PagerIndex", index .. " / " .. CARDS) end
    end)
    upageview.setitems(screenid, "Pager", records(CARDS, "Card"), true)

    ubookview.setitemrender(screenid, "Book", fillpage)
    ubookview.setchangelistener(screenid, "Book", showspread)
    ubookview.setitems(screenid, "Book", records(PAGES, "Page"), true)
    showspread(1)
    ui.onclick(screen, "Prev", function() ubookview.lastpage(screenid, "Book") end)
    ui.onclick(screen, "Next", function() ubookview.nextpage(screenid, "Book") end)
    ui.onclick(screen, "Jump", jump)

    uarcview.setitemrender(screenid, "Carousel", fillhero)
    uarcview.setselectfunc(screenid, "Carousel", function(itemid, selected, index, record)
        if selected then ui.settext(screen, "HeroName", record.title .. " selected") end
    end)
    uarcview.setitems(screenid, "Carousel", records(HEROES, "Hero"), true)
    uarcview.setselectitem(screenid, "Carousel", 3, true)
end

function M.show(parent)
    if not screen then
        ui.loadbundles(BUNDLE)
        screen = harbor.GameCenter.mIns.m_ResMgr:LoadSyncMold(parent, BUNDLE, "pages")
        screenid = harbor.GameNode.CheckId(screen)
        ui.onclick(screen, "Back", M.hide)
        build()
    end
    screen:SetActive(true)
end

function M.hide()
    if screen then screen:SetActive(false) end
end

return M
