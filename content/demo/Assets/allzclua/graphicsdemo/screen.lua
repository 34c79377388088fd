-- The graphics screen: images switched between sprites synchronously and in the background, grey and
-- black display, a radar chart, a tutorial overlay with a hole over a button, and a 3D corner (a mesh, a
-- skinned mesh, a line, a trail, particles and a projector) seen through a camera view.
local M = {}

local BUNDLE = "ui/graphicsdemo"
local ICONS = "uiicons"
local STAR = "Assets/allres/ui/icons/star.sprite"
local COIN = "Assets/allres/ui/icons/coin.sprite"
local COIN_TEXTURE = "Assets/allres/ui/icons/coin.png"
local FACTORS = { 1, 0.5, 0.2 }
local WAVE_POINTS = 40

local screenid = 0      -- node id of the screen's root, 0 while hidden
local cornerid = 0      -- node id of the 3D corner's root
local clicks = {}       -- click events with our listeners, emptied on hide
local showing = STAR
local greyed = true
local factor = 1
local ghost = false
local frame = 0
local onback

local function component(path, kind)
    local obj = harbor.GameNode.GetChildFigure(screenid, path)
    return obj and obj:GetComponentByName(kind)
end

local function status(text)
    component("Status", "Text").Content = text
end

local function label(path, text)
    component(path .. "/Label", "Text").Content = text
end

local function onclick(path, action)
    local click = component(path, "Button").OnClick
    click:AddListener(action)
    clicks[#clicks + 1] = click
end

local function swapsync()
    showing = showing == STAR and COIN or STAR
    zimage.setsyncsprite(screenid, "Sprites/Swap", ICONS, showing)
    status("sync: the sprite is there at once")
end

-- In the background the other icon comes as a plain texture, which becomes a sprite over all of it.
local function swapasync()
    local asset = showing == STAR and COIN_TEXTURE or STAR
    showing = showing == STAR and COIN or STAR
    status("loading in the background ...")
    zimage.setasyncsprite(screenid, "Sprites/Swap", ICONS, asset, function()
        if screenid ~= 0 then status("async: the sprite arrived") end
    end)
end

local function togglegrey()
    greyed = not greyed
    zimage.setgrey(screenid, "Grey/Greyed", greyed)
    zimage.setchildrengrey(screenid, "Grey/Icons/GreyGroup", greyed)
    if greyed then zimage.setgreyval(screenid, "Grey/Greyed", factor) end
    label("Grey/Greyed", greyed and "Grey on" or "Grey off")
end

-- The grey material is shared, so the factor shows on everything grey.
local function nextfactor()
    for i, f in ipairs(FACTORS) do
        if f == factor then
            factor = FACTORS[i % #FACTORS + 1]
            break
        end
    end
    if not greyed then togglegrey() end
    zimage.setgreyval(screenid, "Grey/Greyed", factor)
    label("Grey/Factor", string.format("Factor %g", factor))
end

local function shuffleradar()
    local v = {}
    for i = 1, 5 do v[i] = 30 + math.random() * 70 end
    zimage.setradarmap(screenid, "Radar/Chart", v[1], v[2], v[3], v[4], v[5])
    status(string.format("radar: %.0f %.0f %.0f %.0f %.0f", v[1], v[2], v[3], v[4], v[5]))
end

local function showguide(on)
    znode.setactive(screenid, "Guide", on)
    if on then
        uhollowoutmask.settarget(screenid, "Guide", screenid, "Tutorial/Target", 1.15)
        uhollowoutmask.refresh(screenid, "Guide")
    end
end

local function toggleghost()
    ghost = not ghost
    if ghost then
        zskinnedmeshrenderer.setghostmat(cornerid, "Worm")
    else
        zskinnedmeshrenderer.setcommat(cornerid, "Worm", BUNDLE, "wormmat")
    end
    label("Corner/Ghost", ghost and "Solid" or "Ghost")
end

-- One step of the corner's motion: the cube turns, the worm bends, the wave runs, the star orbits.
local function animate()
    if cornerid == 0 or not znode.isvalid(cornerid) then return false end
    frame = frame + 1
    local t = frame / 60
    ztransform.setlocaleulerangles(cornerid, "Cube", 18, t * 45, 0)
    local bend = 28 * math.sin(t * 2)
    ztransform.setlocaleulerangles(cornerid, "Worm/Bone0/Bone1", 0, 0, bend)
    ztransform.setlocaleulerangles(cornerid, "Worm/Bone0/Bone1/Bone2", 0, 0, bend)
    for i = 0, WAVE_POINTS - 1 do
        local x = -2 + i * 4 / (WAVE_POINTS - 1)
        zlinerenderer.setposition(cornerid, "Wave", i, x, 0.18 * math.sin(x * 3 + t * 4), 0)
    end
    ztransform.setlocalposition(cornerid, "Orbiter", math.cos(t * 1.6) * 1.1, 1.3 + 0.25 * math.sin(t * 3.2), 0.9 + math.sin(t * 1.6) * 0.7)
    return true
end

--- Shows the screen under `parent` (a scene object); `back` is called when its "Back" button is tapped.
function M.show(parent, back)
    if screenid ~= 0 and znode.isvalid(screenid) then return end
    onback = back
    local needed = resmgr.checkdependencies(BUNDLE, true)
    for _, name in ipairs({ "uishaders", "baseshaders" }) do
        for _, dependency in ipairs(resmgr.checkdependencies(name, true)) do needed[#needed + 1] = dependency end
        needed[#needed + 1] = name
    end
    needed[#needed + 1] = BUNDLE
    resmgr.loadsyncassetbundle(needed)

    screenid = znode.addsync_check(harbor.GameNode.CheckId(parent), nil, BUNDLE, "graphicsscreen", false)
    cornerid = znode.addrootsync_check(BUNDLE, "graphicscorner", false)
    if screenid == 0 or cornerid == 0 then
        zxlogger.lualogerror("graphicsdemo: the screen's templates did not load")
        M.hide()
        return
    end
    showing, greyed, factor, ghost, frame = STAR, true, 1, false, 0

    zimage.setgrey(screenid, "Grey/Greyed", true)
    zimage.setchildrengrey(screenid, "Grey/Icons/GreyGroup", true)
    zimage.setblack(screenid, "Grey/Icons/Black", true)
    zimage.setradarmap(screenid, "Radar/Web", 100, 100, 100, 100, 100)
    zimage.setradarmap(screenid, "Radar/Chart", 90, 70, 85, 60, 75)
    zprojector.seteffectlayers(cornerid, "Lamp", 256)
    zlinerenderer.setvertexcount(cornerid, "Wave", WAVE_POINTS)
    zparticlesystem.doplay(cornerid, "Sparks")

    onclick("Sprites/Sync", swapsync)
    onclick("Sprites/Async", swapasync)
    onclick("Grey/Greyed", togglegrey)
    onclick("Grey/Factor", nextfactor)
    onclick("Radar/Shuffle", shuffleradar)
    onclick("Tutorial/Target", function()
        showguide(false)
        status("guide done: the tap went through the hole")
    end)
    onclick("Tutorial/Again", function() showguide(true) end)
    onclick("Corner/Ghost", toggleghost)
    onclick("Back", function()
        M.hide()
        if onback then onback() end
    end)

    animate()
    ustrand.runperframe(screenid, nil, animate)
    -- The hole is placed once the layout has put the target where it will stay.
    ustrand.runnextframe(screenid, nil, function() showguide(true) end)
    status("tap the highlighted button")
end

-- The screen goes at the end of the frame: "Back" hides it from inside its own button's click.
function M.hide()
    for _, click in ipairs(clicks) do click:RemoveAllListeners() end
    clicks = {}
    if screenid ~= 0 then znode.deldelay(screenid, nil, 0) end
    if cornerid ~= 0 then znode.deldelay(cornerid, nil, 0) end
    screenid, cornerid = 0, 0
end

return M
