-- The screens of the game, each a template of the "ui/tidematch" bundle loaded once under the screen layer and
-- shown one at a time. Other screens (the social ones) open under the same layer.
local ui = require("zstart.ui")

local M = {}

M.BUNDLE = "ui/tidematch"

local layer           -- the scene object screens open under
local loaded = {}     -- template name -> screen object

function M.init(parent)
    layer = parent
    loaded = {}
end

function M.layer() return layer end

--- Hides every screen under the layer, ours and the others'.
function M.hideall()
    local transform = layer.Transform
    for i = 0, transform.ChildCount - 1 do transform:GetChild(i).SceneObject:SetActive(false) end
end

--- The screen of template `name`, loaded on first use (the second result is true then); not shown.
function M.get(name)
    local screen = loaded[name]
    if screen then return screen, false end
    screen = ui.load(layer, M.BUNDLE, name)
    screen:SetActive(false)
    loaded[name] = screen
    return screen, true
end

--- Shows the screen of template `name` alone; returns it and whether it was just loaded.
function M.show(name)
    local screen, fresh = M.get(name)
    M.hideall()
    screen:SetActive(true)
    return screen, fresh
end

return M
