-- The main screen: the player, Play, the four social screens, and the sea life that keeps it moving.
local ui = require("zstart.ui")
local screens = require("tidematch.screens")
local player = require("tidematch.player")
local sound = require("tidematch.sound")
local version = require("tidematch.version")
local host = require("tidematch.host")

local M = {}

local screen
local greeting = "Welcome back, %s!"

local BUBBLES = 9

local function unreadmail()
    local ok, count = pcall(function() return require("social.mail").unread() end)
    if ok and type(count) == "number" then return count end
    return 0
end

local function opensocial(name)
    sound.play("button")
    screens.hideall()
    local ok, err = pcall(function() require("social." .. name).open(host) end)
    if not ok then
        zxlogger.lualogwarning("tidematch: the " .. name .. " screen cannot open: " .. tostring(err))
        M.show()
    end
end

-- A fish crosses the screen (its tail beats in the flip-book image) while it bobs up and down.
local function swim()
    local fish = ui.id(screen, "Fish")
    zrecttransform.setanchoredpos2d(fish, nil, 440, -430)
    uglide.playone(fish, 1):doanchorposx(-440, 11, false):setloops(-1, 0)
    uglide.playone(fish, 2):doanchorposy(-400, 1.6, false):setease(7):setloops(-1, 1)
end

-- Bubbles rise from the sand, each at its own pace.
local function bubbles()
    local layer = ui.node(screen, "Bubbles")
    for i = 1, BUBBLES do
        local bubble = ui.load(layer, screens.BUNDLE, "risingbubble")
        local id = harbor.GameNode.CheckId(bubble)
        local size = 18 + (i * 7) % 22
        zrecttransform.setsizedelta(id, nil, size, size)
        zrecttransform.setanchoredpos2d(id, nil, -330 + (i * 263) % 660, -660)
        uglide.playone(id, 1):doanchorposy(680, 6 + (i * 5) % 5, false):setdelay((i * 0.7) % 5):setloops(-1, 0)
    end
end

local function festival()
    if not version.festival then return end
    local slot = ui.node(screen, "Festival")
    if slot.Transform.ChildCount == 0 then ui.load(slot, screens.BUNDLE, "festival") end
end

local function bind()
    ui.onclick(screen, "Play", function()
        sound.play("button")
        require("tidematch.game").start()
    end)
    ui.onclick(screen, "Player/ChangeName", function()
        sound.play("button")
        require("tidematch.login").show()
    end)
    for _, name in ipairs({ "Leaderboard", "Chat", "Mail", "Book" }) do
        local module = name:lower()
        ui.onclick(screen, "Social/" .. name, function() opensocial(module) end)
    end
end

--- Updates what the screen shows of the player and the mail, if the screen is there.
function M.refresh()
    if not screen then return end
    ui.settext(screen, "Greeting", string.format(greeting, player.name()))
    ui.settext(screen, "Player/Best", "Best " .. ui.thousands(player.best()))
    local coins = player.coins()
    ui.settext(screen, "Player/Coins", ui.thousands(coins) .. (coins == 1 and " coin" or " coins"))
    local unread = unreadmail()
    ui.setactive(screen, "Social/Mail/Badge", unread > 0)
    ui.settext(screen, "Social/Mail/Badge/Count", unread > 99 and "99+" or tostring(unread))
end

--- Shows the main screen alone; `joined` greets a player who just chose their name.
function M.show(joined)
    local fresh
    screen, fresh = screens.show("mainscreen")
    if fresh then
        bind()
        swim()
        bubbles()
        festival()
        ui.settext(screen, "Version", string.format("%s  ·  content %d", version.label, zxversion.resversion))
    end
    if joined ~= nil then greeting = joined and "Hello, %s! Ready to dive?" or "Welcome back, %s!" end
    M.refresh()
end

return M
