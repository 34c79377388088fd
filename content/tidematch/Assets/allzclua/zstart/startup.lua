-- Entry module of Tide Match: the shell requires "zstart.startup" and calls startup.lauchgame().
startup = {}

local ui = require("zstart.ui")
local screens = require("tidematch.screens")
local host = require("tidematch.host")
local sound = require("tidematch.sound")
local player = require("tidematch.player")

-- The ad network of the desktop stand-in (any selected network plays the shell's own ad there).
local AD_NETWORK = 1

function startup.lauchgame()
    local center = harbor.GameCenter.mIns
    ui.loadbundles("uicommon", screens.BUNDLE, "audio")
    local usable = center.m_RootUI.Transform:Find("uiadapt").SceneObject
    local root = ui.load(usable, screens.BUNDLE, "gameroot")
    local layer = ui.node(root, "Screens")
    screens.init(layer)
    host.init(layer)
    sound.init(harbor.GameNode.CheckId(root))
    -- The launch logo stays up until the game's first screen is there.
    local launch = center.m_RootUI.Transform:Find("launch")
    if launch then launch.SceneObject:SetActive(false) end

    tdgatool.onstart(zxversion.tdgakey, zxconfig.channelstr)
    if player.hasname() then tdgatool.setprofileid(player.name()) end
    advmgr.initadv(AD_NETWORK, player.hasname() and player.name() or "guest")

    luamgr.setescapeevent(function() require("tidematch.game").escape() end)
    -- A round stops its clock while the game is in the background.
    luamgr.setpauseevent(function(paused) if paused then require("tidematch.game").suspend() end end)
    luamgr.setquitevent(function() tdgatool.onend() end)

    require("tidematch.title").show(function()
        if player.hasname() then
            require("tidematch.mainscreen").show(false)
        else
            require("tidematch.login").show()
        end
    end)
    zxlogger.lualoginfo(string.format("tidematch: started, content %d, launch %d", zxversion.resversion, zxlogic.logincount))
end

return startup
