-- The host: what the game offers the screens that open over it (leaderboard, chat, mail, book). Each such
-- screen is a module with open(host); the main screen hides itself before calling it.
--
--   host.root             the scene object to load the screen's template under (shown one screen at a time)
--   host.rootid           its node id, for the z*/u* wrappers and ustrand
--   host.back()           hides every screen under host.root and shows the main screen, refreshed
--   host.player()         { name = ..., best = ..., coins = ... } as stored now
--   host.addcoins(n, why) adds n coins (n > 0), saves them, updates the main screen and tells analytics
--   host.sound(name)      plays "button", "flip", "pair", "miss", "win", "loss" or "coin"
--   host.server           the game server's base address, ending in "/" (HTTP: leaderboard, updates)
--   host.chat             the realtime endpoint, { host = "127.0.0.1", port = 5090 } from the version record
local player = require("tidematch.player")
local sound = require("tidematch.sound")

local host = {}

-- "http://127.0.0.1:5090/" -> "127.0.0.1", 5090
local function endpoint(url, defaultport)
    local address, port = (url or ""):match("^%a+://([^/:]+):?(%d*)")
    return address or "127.0.0.1", tonumber(port) or defaultport
end

local function withslash(url)
    if url == "" or url:sub(-1) == "/" then return url end
    return url .. "/"
end

function host.init(layer)
    host.root = layer
    host.rootid = harbor.GameNode.CheckId(layer)
    host.server = withslash(zxversion.apimaster)
    local address, port = endpoint(zxversion.apichat, 5090)
    host.chat = { host = address, port = port }
end

function host.back()
    require("tidematch.mainscreen").show()
end

function host.player()
    return { name = player.name(), best = player.best(), coins = player.coins() }
end

function host.addcoins(n, reason)
    n = math.floor(tonumber(n) or 0)
    if n <= 0 then return end
    reason = tostring(reason or "gift")
    player.addcoins(n)
    tdgatool.onreward(n, reason)
    tdgatool.onevent("coins_added", { { "amount", n }, { "reason", reason } })
    zxlogger.lualoginfo(string.format("tidematch: +%d coins (%s), %d in the wallet", n, reason, player.coins()))
    require("tidematch.mainscreen").refresh()
end

function host.sound(name)
    sound.play(name)
end

return host
