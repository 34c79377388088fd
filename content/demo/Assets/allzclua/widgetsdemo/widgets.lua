-- The demo's widgets screen: a button with a long press and one with a click interval, a slider that
-- reports when its drag ends, a name field limited to 12 display units, a dropdown, toggles in a group,
-- a list whose cards can be dragged out, an animated character, a sound, a camera ray pick on 3D boxes and a
-- short video.
local M = {}

local BUNDLE = "ui/widgetsdemo"
local BOXES = 1 << 10          -- the layer of the pickable boxes
local LIMIT = 12
local COLOURS = { "Red", "Green", "Blue", "Gold" }
local SIZES = { "Small", "Medium", "Large" }
local CARDS = 8

local screenid, cornerid = 0, 0
local picked = 0
local taps, accepted = 0, 0
local boxcolours = {}   -- node id of each box -> its own colour
local onback

local ui = require("zstart.ui")

local function status(path, text)
    ui.settext(harbor.GameNode.GetFigure(screenid), path, text)
end

local function wirebuttons()
    ubutton.dopress(screenid, "Hold", function() status("ButtonStatus", "holding...") end)
    ubutton.dolongpress(screenid, "Hold", function() status("ButtonStatus", "long press") end)
    ubutton.unpress(screenid, "Hold", function() end)
    ubutton.doclick(screenid, "Hold", function() status("ButtonStatus", "short tap: hold a second for a long press") end)
    -- The engine button's own click comes first and counts every tap; the interval lets one through per 300 ms.
    local function showtaps()
        status("ButtonStatus", string.format("%d of %d taps accepted (one per 300 ms)", accepted, taps))
    end
    ubutton.getcomponent(screenid, "Fast").OnClick:AddListener(function()
        taps = taps + 1
        showtaps()
    end)
    ubutton.doclick(screenid, "Fast", function()
        accepted = accepted + 1
        showtaps()
    end)
end

local function wireinputs()
    zslider.onexdragend(screenid, "Slider", function(value)
        status("SliderStatus", string.format("drag ended at %d", math.floor(value + 0.5)))
    end)

    zinputfield.settip(screenid, "Name", "your name")
    zinputfield.dochangeclick(screenid, "Name", function(text)
        status("NameStatus", string.format("%s: %d of %d units", text, zinputfield.getlength(screenid, "Name"), LIMIT))
    end)
    zinputfield.setinputoverlength(screenid, "Name", function()
        status("NameStatus", string.format("too long: %d units at most", LIMIT))
    end)

    zdropdown.clearitem(screenid, "Dropdown")
    for _, colour in ipairs(COLOURS) do zdropdown.additem(screenid, "Dropdown", colour) end
    local function showpick()
        local size = "none"
        for _, name in ipairs(SIZES) do
            if ztoggle.getstate(screenid, "Sizes/" .. name) then size = name end
        end
        status("PickStatus", string.format("colour %d: %s, size %s", zdropdown.getselectindex(screenid, "Dropdown"),
            zdropdown.getselectstr(screenid, "Dropdown"), size))
    end
    zdropdown.dochangeclick(screenid, "Dropdown", function() showpick() end)
    for _, name in ipairs(SIZES) do
        ztoggle.dochangeclick(screenid, "Sizes/" .. name, function(on) if on then showpick() end end)
    end
end

-- A card dragged to the right leaves the list's scrolling and is its own gesture until the finger lifts.
local function wirelist()
    for i = 1, CARDS do
        local path = "List/Content/Item" .. i
        udragoperate.onstart(screenid, path, function()
            zimage.setcolor(screenid, path, 74, 144, 226, 255)
            status("ListStatus", "taking card " .. i .. " out")
        end)
        udragoperate.onend(screenid, path, function()
            zimage.setcolor(screenid, path, 51, 64, 90, 255)
            status("ListStatus", "card " .. i .. " dropped")
        end)
    end
end

-- The camera draws into the view: a point of the view (fractions of its width and height from its lower left)
-- becomes a world ray from the camera through that point.
function M.pickat(u, v)
    u, v = u * 2 - 1, v * 2 - 1
    local camid = ztransform.findchild_check(cornerid, "CornerCamera")
    local half = math.tan(math.rad(zcamera.getfieldofview(camid, nil)) / 2)
    -- The camera draws into a texture of the view's own shape.
    local _, _, rw, rh = zrecttransform.getrect(screenid, "View", 0, 0, 1, 1)
    local aspect = rw / rh
    local ox, oy, oz = ztransform.getposition(camid, nil, 0, 0, 0)
    local fx, fy, fz = ztransform.getforward(camid, nil, 0, 0, 1)
    local sx, sy, sz = ztransform.getright(camid, nil, 1, 0, 0)
    local ux, uy, uz = ztransform.getup(camid, nil, 0, 1, 0)
    local a, b = u * half * aspect, v * half
    local hit, x, y, z = zcamera.shootray_check2(ox, oy, oz,
        ox + fx + sx * a + ux * b, oy + fy + sy * a + uy * b, oz + fz + sz * a + uz * b, BOXES, 0, 0, 0)
    if picked ~= 0 then
        local r, g, b = table.unpack(boxcolours[picked])
        zmeshrenderer.setmatcolor(picked, nil, "_Color", r, g, b, 255)
    end
    if hit == -1 then
        picked = 0
        status("ViewStatus", "no box there")
        return
    end
    picked = hit
    zmeshrenderer.setmatcolor(hit, nil, "_Color", 255, 255, 255, 255)
    status("ViewStatus", string.format("picked %s at %.1f, %.1f", znode.getname(hit, nil), x, z))
end

local function pick()
    local viewid = ztransform.findchild_check(screenid, "View")
    local tx, ty = touchtool.onefingerxy(0, 0)
    local lx, ly = zrecttransform.screenPointToLocalPoint(viewid, 0, tx, ty, 0, 0)
    local rx, ry, rw, rh = zrecttransform.getrect(viewid, nil, 0, 0, 0, 0)
    M.pickat((lx - rx) / rw, (ly - ry) / rh)
end

local function onclick(path, action)
    ui.onclick(harbor.GameNode.GetFigure(screenid), path, action)
end

local function wirecorner()
    zanimator.setcontroller(cornerid, "Hero", BUNDLE, "hero")
    onclick("Wave", function() zanimator.playanimation(cornerid, "Hero", "wave", 1) end)
    onclick("Jump", function() zanimator.playanimation(cornerid, "Hero", "jump", 1) end)
    onclick("Sound", function() zaudiosource.playoneshot(screenid, nil, "audio", "click", 1) end)
    onclick("View", pick)
    -- The clip plays over and over while the screen is up.
    zvideoplayer.setvideo(screenid, "Video", BUNDLE, "clip")
    ustrand.runpertime(screenid, nil, function()
        if not zvideoplayer.isplaying(screenid, "Video") then zvideoplayer.doplay(screenid, "Video") end
        return true
    end, 0, 250)
    boxcolours = {}
    for name, colour in pairs({ BoxA = { 217, 115, 89 }, BoxB = { 102, 191, 115 }, BoxC = { 115, 140, 230 } }) do
        boxcolours[ztransform.findchild_check(cornerid, name)] = colour
    end
end


--- Shows the screen under `parent` (a scene object); `back` is called when its "Back" button is tapped.
function M.show(parent, back)
    if screenid ~= 0 and znode.isvalid(screenid) then return end
    onback = back
    ui.loadbundles(BUNDLE, "audio")
    screenid = znode.addsync_check(harbor.GameNode.CheckId(parent), nil, BUNDLE, "widgets", false)
    cornerid = znode.addrootsync_check(BUNDLE, "widgetscorner", false)
    if screenid == 0 or cornerid == 0 then
        zxlogger.lualogerror("widgetsdemo: the screen's templates did not load")
        M.hide()
        return
    end
    taps, accepted, picked = 0, 0, 0
    wirebuttons()
    wireinputs()
    wirelist()
    wirecorner()
    onclick("Back", M.hide)
end

function M.hide()
    -- At the end of the frame: "Back" hides the screen from inside its own click.
    if screenid ~= 0 then znode.deldelay(screenid, nil, 0) end
    if cornerid ~= 0 then znode.deldelay(cornerid, nil, 0) end
    screenid, cornerid, picked = 0, 0, 0
    if onback then onback() end
end

return M
