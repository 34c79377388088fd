-- Helpers the demo's screens share. A screen is the scene object a screen's template was loaded as; paths
-- are below it, as Transform:Find takes them.
local M = {}

--- The scene object at `path` under `screen`.
function M.node(screen, path)
    return screen.Transform:Find(path).SceneObject
end

--- The component named `kind` (e.g. "Text", "Button", "Image") of the object at `path` under `screen`.
function M.component(screen, path, kind)
    return M.node(screen, path):GetComponentByName(kind)
end

--- Sets the text of the Text at `path` under `screen`.
function M.settext(screen, path, text)
    M.component(screen, path, "Text").Content = text
end

--- Calls `action` when the Button at `path` under `screen` is clicked.
function M.onclick(screen, path, action)
    M.component(screen, path, "Button").OnClick:AddListener(action)
end

--- Loads each bundle named and every bundle it depends on (a bundle's list ends with itself), now.
function M.loadbundles(...)
    local needed = {}
    for _, bundle in ipairs({ ... }) do
        for _, name in ipairs(resmgr.checkdependencies(bundle, true)) do needed[#needed + 1] = name end
    end
    resmgr.loadsyncassetbundle(needed)
end

return M
