-- The title screen after the shell's launch: it stays while the game looks for a content update, at least
-- a moment, then the game goes on (or relaunches into the update).
local ui = require("zstart.ui")
local screens = require("tidematch.screens")
local update = require("tidematch.update")
local version = require("tidematch.version")

local M = {}

-- How long the title shows at least, in milliseconds of game time.
M.MINIMUM_MS = 1200

function M.show(goon)
    local screen = screens.show("titlescreen")
    local id = harbor.GameNode.CheckId(screen)
    ui.settext(screen, "Version", string.format("%s  ·  content %d", version.label, zxversion.resversion))
    ui.settext(screen, "Status", "")
    -- The logo breathes while it waits.
    uglide.playone(ui.id(screen, "Logo"), 1):doscale(1.04, 1.04, 1, 0.9):setloops(-1, 1):setease(7)

    local waited, checked, gone = false, false, false
    local function maybe()
        if waited and checked and not gone then
            gone = true
            uglide.stopall(ui.id(screen, "Logo"))
            goon()
        end
    end
    ustrand.rundelay(id, nil, function() waited = true maybe() end, M.MINIMUM_MS)
    update.check(function(text) ui.settext(screen, "Status", text) end, function()
        checked = true
        maybe()
    end)
end

return M
