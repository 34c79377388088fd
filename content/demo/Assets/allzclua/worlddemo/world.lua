-- The demo's World screen: a runner on a road that bends away around it, its planar shadow, fog and a
-- light-mapped road; a dolly camera glides along a path until "Follow" blends to the camera behind the
-- runner; a crowd of instanced animated figures dissolves on a tap.
local M = {}

local BUNDLE = "ui/worlddemo"
M.CROWD = 500
local COLUMNS = 20          -- figures a row, ten on each side of the runner's lane
local DISSOLVE = 1.5        -- seconds

local screenid, sceneid = 0, 0
local following, dissolved = false, false
local onback

local ui = require("zstart.ui")

local function status(text)
    ui.settext(harbor.GameNode.GetFigure(screenid), "Status", text)
end

-- Two blocks of figures beside the road, rows running away from the camera.
local function fillcrowd()
    uanimins.initmgr(sceneid, nil)
    local crowdid = ztransform.findchild_check(sceneid, "Crowd")
    for i = 0, M.CROWD - 1 do
        local id = znode.addsync_check(crowdid, nil, BUNDLE, "crowdfigure", false)
        if id == 0 then
            zxlogger.lualogerror("worlddemo: the figure template did not load")
            return
        end
        local side = (i % 2 == 0) and -1 or 1
        local k = i // 2
        local column, row = k % (COLUMNS // 2), k // (COLUMNS // 2)
        ztransform.setlocalposition(id, nil, side * (1.6 + column * 0.7), 0, 4.5 + row * 1.1)
        ztransform.setlocalscale(id, nil, 0.35, 0.35, 0.35)
        -- Not all in step: each figure sways at its own pace.
        uanimins.setspeed(id, nil, 0.7 + (i % 7) * 0.1)
    end
end

--- Blends from the dolly to the follow camera (or back) by raising or lowering the dolly's priority.
function M.togglefollow()
    following = not following
    local dolly = ztransform.findchild_check(sceneid, "DollyCamera")
    ucamrigcamera.setpriority(dolly, nil, following and 5 or 20)
    status(following and "follow camera" or "dolly camera")
end

--- Dissolves every figure of the crowd, once.
function M.dissolve()
    if dissolved then return end
    dissolved = true
    local crowd = harbor.GameNode.GetFigure(ztransform.findchild_check(sceneid, "Crowd")).Transform
    for i = 0, crowd.ChildCount - 1 do
        uanimins.setdissolve(harbor.GameNode.CheckId(crowd:GetChild(i).SceneObject), nil, DISSOLVE)
    end
    status("the crowd dissolves")
end

--- Shows the screen under `parent` (a scene object); `back` is called when its "Back" button is tapped.
function M.show(parent, back)
    if screenid ~= 0 and znode.isvalid(screenid) then return end
    onback = back
    -- The runner's shadow switches to a shader of the base shaders; the water's shader is registered
    -- when its asset loads, before the scene's water material draws with it.
    ui.loadbundles(BUNDLE, "baseshaders")
    zxload.addsync("baseshaders", "Scene Water")
    screenid = znode.addsync_check(harbor.GameNode.CheckId(parent), nil, BUNDLE, "world", false)
    sceneid = znode.addrootsync_check(BUNDLE, "worldscene", false)
    if screenid == 0 or sceneid == 0 then
        zxlogger.lualogerror("worlddemo: the screen's templates did not load")
        M.hide()
        return
    end
    following, dissolved = false, false
    local runner = ztransform.findchild_check(sceneid, "Runner")
    uplayershadow.addshadow(runner, nil, ztransform.findchild_check(sceneid, "Sun"))
    uplayershadow.refreshshadow(runner, nil)
    fillcrowd()
    local function onclick(path, action) ui.onclick(harbor.GameNode.GetFigure(screenid), path, action) end
    onclick("Follow", M.togglefollow)
    onclick("View", M.dissolve)
    onclick("Back", M.hide)
end

function M.hide()
    -- At the end of the frame: "Back" hides the screen from inside its own click.
    if screenid ~= 0 then znode.deldelay(screenid, nil, 0) end
    if sceneid ~= 0 then znode.deldelay(sceneid, nil, 0) end
    screenid, sceneid = 0, 0
    if onback then onback() end
end

return M
