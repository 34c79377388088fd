-- The player's lasting state: name, best score and coins, kept as protected preferences (checked writes, so a
-- value edited outside the game reads as its default).
local M = {}

local NAME = "tidematch.name"
local BEST = "tidematch.best"
local COINS = "tidematch.coins"

-- What a new player starts with: enough for a couple of peeks.
M.STARTCOINS = 40
M.MAXNAME = 16

function M.name() return datatool.getstring(NAME, "") end

function M.hasname() return M.name() ~= "" end

--- The name as it will be stored, or nil and why it cannot be.
function M.cleanname(text)
    local name = (text or ""):gsub("%c", ""):match("^%s*(.-)%s*$")
    if name == "" then return nil, "Please enter a name." end
    if utf8.len(name) == nil then return nil, "That name cannot be read." end
    if utf8.len(name) > M.MAXNAME then return nil, "At most " .. M.MAXNAME .. " letters, please." end
    return name
end

--- Stores the name; a first name also opens the wallet with the starting coins.
function M.setname(name)
    local first = not M.hasname()
    datatool.setstring(NAME, name)
    if first then datatool.setint(COINS, M.STARTCOINS) end
end

function M.best() return datatool.getint(BEST, 0) end

--- Keeps `score` when it beats the best; true when it did.
function M.offerbest(score)
    if score <= M.best() then return false end
    datatool.setint(BEST, score)
    return true
end

function M.coins() return datatool.getint(COINS, 0) end

--- Adds `n` coins (negative to spend); false, and nothing spent, when the wallet does not hold them.
function M.addcoins(n)
    local coins = M.coins() + n
    if coins < 0 then return false end
    datatool.setint(COINS, coins)
    return true
end

return M
