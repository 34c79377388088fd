-- Helpers every screen of the game uses. A screen is the scene object its template was loaded as; paths are
-- below it, as Transform:Find takes them.
local M = {}

--- The scene object at `path` under `screen` (the screen itself for nil).
function M.node(screen, path)
    if path == nil then return screen end
    local found = screen.Transform:Find(path)
    if not found then error("no object \"" .. path .. "\" under " .. screen.Transform:GetPath(), 2) end
    return found.SceneObject
end

--- The node id of the object at `path` under `screen`, for the z*/u* wrappers.
function M.id(screen, path)
    return harbor.GameNode.CheckId(M.node(screen, path))
end

--- The component named `kind` ("Text", "Button", "Image", ...) of the object at `path` under `screen`.
function M.component(screen, path, kind)
    return M.node(screen, path):GetComponentByName(kind)
end

function M.settext(screen, path, text)
    M.component(screen, path, "Text").Content = text
end

function M.setactive(screen, path, active)
    M.node(screen, path):SetActive(active)
end

--- Calls `action` on every click of the Button at `path` under `screen`.
function M.onclick(screen, path, action)
    M.component(screen, path, "Button").OnClick:AddListener(action)
end

function M.setinteractable(screen, path, on)
    M.component(screen, path, "Button").Interactable = on
end

--- Loads each bundle named and every bundle it depends on (a bundle's list ends with itself), now.
function M.loadbundles(...)
    local needed = {}
    for _, bundle in ipairs({ ... }) do
        for _, name in ipairs(resmgr.checkdependencies(bundle, true)) do needed[#needed + 1] = name end
    end
    resmgr.loadsyncassetbundle(needed)
end

--- A new instance of the template `name` of `bundle` under `parent`.
function M.load(parent, bundle, name)
    return harbor.GameCenter.mIns.m_ResMgr:LoadSyncMold(parent, bundle, name)
end

--- `value` with thousands separated by commas: 12,345.
function M.thousands(value)
    local text = tostring(math.floor(value))
    local sign, digits = text:match("^(-?)(%d+)$")
    digits = digits:reverse():gsub("(%d%d%d)", "%1,"):reverse():gsub("^,", "")
    return sign .. digits
end

--- JSON text to a Lua table, or nil when it is not a JSON object or array.
function M.parsejson(text)
    local ok, value = pcall(function()
        return load(jsontool.toluastring(jsontool.newwithstring(text)), "=server answer", "t", {})()
    end)
    if ok and type(value) == "table" then return value end
    return nil
end

return M
