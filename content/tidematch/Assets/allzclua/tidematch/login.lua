-- The login: the first run asks for a name; "Change name" on the main screen comes back here.
local ui = require("zstart.ui")
local screens = require("tidematch.screens")
local player = require("tidematch.player")
local sound = require("tidematch.sound")

local M = {}

local screen

local function submit()
    local text = zinputfield.gettext(ui.id(screen, "Panel/Name"), nil)
    local name, why = player.cleanname(text)
    if not name then
        ui.settext(screen, "Panel/Error", why)
        sound.play("miss")
        return
    end
    local first = not player.hasname()
    player.setname(name)
    sound.play("button")
    tdgatool.setprofileid(name)
    tdgatool.setname(name)
    tdgatool.onevent(first and "player_joined" or "player_renamed", { { "length", utf8.len(name) } })
    zxlogger.lualoginfo("tidematch: playing as " .. name)
    require("tidematch.mainscreen").show(first)
end

function M.show()
    local fresh
    screen, fresh = screens.show("loginscreen")
    if fresh then
        ui.onclick(screen, "Panel/Start", submit)
        ui.onclick(screen, "Back", function()
            sound.play("button")
            require("tidematch.mainscreen").show()
        end)
        zinputfield.setcharactlimit(ui.id(screen, "Panel/Name"), nil, player.MAXNAME)
    end
    local first = not player.hasname()
    ui.settext(screen, "Panel/Heading", first and "Welcome, diver!" or "A new name?")
    ui.setactive(screen, "Back", not first)
    ui.settext(screen, "Panel/Error", "")
    zinputfield.settext(ui.id(screen, "Panel/Name"), nil, player.name())
end

return M
