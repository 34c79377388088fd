-- The scene-object menu: a screen built from one template through znode and ztransform. Its entries
-- are copies of a hidden entry template, laid out by moving them; the right-hand side shows a token
-- re-parented between two trays, lamps switched on and off, and chips added and deleted.
local M = {}

local ui = require("zstart.ui")

local BUNDLE = "ui/scenedemo"
local ENTRY_HEIGHT = 105

local menuid = 0        -- node id of the menu's root, 0 while hidden
local events = {}       -- click events with our listeners, emptied on hide
local chips = 0         -- chips added so far, for their places

local function component(id, path, kind)
    local obj = harbor.GameNode.GetFigure(ztransform.findchild_check(id, path))
    return obj and obj:GetComponentByName(kind)
end

local function status(text)
    component(menuid, "Status", "Text").Content = text
end

-- Entries sit in a column from the top of their container, in sibling order.
local function layout()
    local entries = ztransform.findchild_check(menuid, "Entries")
    for i, id in ipairs(ztransform.getlistchild(entries, nil)) do
        ztransform.setlocalposition(id, nil, 0, 330 - (i - 1) * ENTRY_HEIGHT, 0)
    end
end

local function addentry(label, action)
    local entries = ztransform.findchild_check(menuid, "Entries")
    local template = ztransform.findchild_check(menuid, "EntryTemplate")
    local id = znode.addmold_check(entries, nil, template, false)
    znode.setname(id, nil, label)
    znode.setactive(id, nil, true)
    component(id, "Label", "Text").Content = label
    local click = component(id, nil, "Button").OnClick
    click:AddListener(action)
    events[#events + 1] = click
    return id
end

-- The menu steps aside while the graphics screen is up (it is wider than the screen) and comes back with it.
local function showgraphics(parentid)
    local ok, err = pcall(function()
        require("graphicsdemo.screen").show(harbor.GameNode.GetFigure(parentid), function()
            if znode.isvalid(menuid) then znode.setactive(menuid, nil, true) end
        end)
    end)
    if ok then znode.setactive(menuid, nil, false) end
    status(ok and "graphics screen opened" or "graphics screen not available")
    if not ok then zxlogger.lualoginfo("scenedemo: " .. tostring(err)) end
end

-- The entries in reverse order: sibling indices count from 1.
local function shuffle()
    local entries = ztransform.findchild_check(menuid, "Entries")
    local count = ztransform.getcountoflistchild(entries, nil)
    for i = 1, count - 1 do
        ztransform.setsiblingindex(ztransform.getonechild_check(entries, nil, count), nil, i)
    end
    layout()
    status("first entry now: " .. znode.getname(ztransform.getonechild_check(entries, nil, 1), nil))
end

-- The token keeps its local place when it changes trays, so it lands on the same spot in the other one.
local function movetoken()
    local token = ztransform.findchild_check(menuid, ztransform.getrecursionpath(menuid, nil, "Token"))
    local intray = znode.getname(ztransform.getparent_check(token, nil), nil)
    local other = intray == "TrayA" and "TrayB" or "TrayA"
    ztransform.setparent(token, nil, ztransform.findchild_check(menuid, other))
    local x, y = ztransform.getposition(token, nil)
    status(string.format("token moved to %s, world position %.0f, %.0f", other, x, y))
end

-- Every other lamp goes off, then they all come back.
local function togglelamps()
    local lamps = ztransform.findchild_check(menuid, "Lamps")
    if znode.activeself(lamps, "Lamp2") then
        for i = 2, ztransform.getcountoflistchild(lamps, nil), 2 do
            znode.setactive(ztransform.getonechild_check(lamps, nil, i), nil, false)
        end
        status("lamps 2 and 4 off")
    else
        znode.setlistchildactive(lamps, nil, true)
        status("all lamps on")
    end
end

local function addchip()
    local box = ztransform.findchild_check(menuid, "Chips")
    local id = znode.addmold_check(box, nil, ztransform.findchild_check(menuid, "ChipTemplate"), false)
    znode.setname(id, nil, "Chip" .. (chips + 1))
    znode.setactive(id, nil, true)
    ztransform.setlocalposition(id, nil, -110 + (chips % 6) * 44, 70 - math.floor(chips / 6) % 4 * 46, 0)
    ztransform.setlocaleulerangles(id, nil, 0, 0, chips * 15)
    chips = chips + 1
    status(ztransform.getcountoflistchild(box, nil) .. " chips")
end

-- The newest chip goes at once, the rest after half a second.
local function clearchips()
    local box = ztransform.findchild_check(menuid, "Chips")
    local count = ztransform.getcountoflistchild(box, nil)
    if count == 0 then
        status("no chips to delete")
        return
    end
    znode.delimmediate(ztransform.getonechild_check(box, nil, count), nil)
    znode.delchildrendelay(box, nil, 0.5)
    chips = 0
    status("chips deleted")
end

--- Shows the menu under `parent` (a scene object); `onback` is called by the "Back" entry.
function M.show(parent, onback)
    if menuid ~= 0 and znode.isvalid(menuid) then return end
    ui.loadbundles(BUNDLE)
    local parentid = harbor.GameNode.CheckId(parent)
    menuid = znode.addsync_check(parentid, nil, BUNDLE, "scenemenu", false)
    if menuid == 0 then
        zxlogger.lualogerror("scenedemo: the menu template did not load")
        return
    end
    chips = 0
    addentry("Graphics", function() showgraphics(parentid) end)
    addentry("Shuffle", shuffle)
    addentry("Move token", movetoken)
    addentry("Lamps", togglelamps)
    addentry("Add chip", addchip)
    addentry("Delete chips", clearchips)
    addentry("Back", function()
        M.hide()
        if onback then onback() end
    end)
    layout()
    status("tap an entry")
end

-- The menu goes at the end of the frame: "Back" hides it from inside its own button's click.
function M.hide()
    for _, click in ipairs(events) do click:RemoveAllListeners() end
    events = {}
    if menuid ~= 0 then znode.deldelay(menuid, nil, 0) end
    menuid = 0
end

return M
