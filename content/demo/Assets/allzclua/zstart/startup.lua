-- Entry module of the demo game: the shell requires "zstart.startup" and calls startup.lauchgame().
startup = {}

local hello = require("game.hello")
local ui = require("zstart.ui")

local screen          -- the main screen's scene object
local screenid        -- its node id, for ustrand
local taps = 0
local seconds = 0     -- of game time since the screen came up

local function showtaps()
    ui.settext(screen, "Taps", "taps: " .. taps)
end

function startup.lauchgame()
    local center = harbor.GameCenter.mIns
    local resources = center.m_ResMgr
    ui.loadbundles("ui/demo")
    -- The frame-rate display sits on the main camera.
    resources:LoadRootSyncMold("ui/demo", "democamera")
    local usable = center.m_RootUI.Transform:Find("uiadapt").SceneObject
    screen = resources:LoadSyncMold(usable, "ui/demo", "mainscreen")
    screenid = harbor.GameNode.CheckId(screen)
    -- The launch logo stays up until the game's first screen is there.
    local launch = center.m_RootUI.Transform:Find("launch")
    if launch then launch.SceneObject:SetActive(false) end

    ui.settext(screen, "Version", string.format("content %d  package %d  launch %d",
        zxversion.resversion, zxversion.packageversion, zxlogic.logincount))

    -- Taps: a touch that begins on the button counts once.
    luamgr.setonefingerevent(function(ms, state)
        if state == 11 and touchtool.checkonefingertargetui("TapButton") then
            taps = taps + 1
            showtaps()
        end
    end)

    -- Every second of game time, on the screen's own scheduler: it stops when the screen goes away.
    ustrand.runpertime(screenid, nil, function()
        ui.settext(screen, "Clock", string.format("running %d s", seconds))
        seconds = seconds + 1
        return true
    end, 0, 1000)

    luamgr.setescapeevent(function()
        error("raised on purpose by the demo (Esc)")
    end)

    -- The other demo screens open over this one; each has its own way back.
    local screens = {
        Scenes = { "scenedemo.menu", function() end },
        Settings = { "platformdemo.settings" },
        Effects = { "platformdemo.effects" },
        Chat = { "netdemo.chat" },
        Update = { "updatedemo.update" },
        Motion = { "motiondemo.motion" },
        Lists = { "listsdemo.lists" },
        Pages = { "pagesdemo.pages" },
        Text = { "textdemo.text" },
        Widgets = { "widgetsdemo.widgets" },
        World = { "worlddemo.world" },
    }
    for name, entry in pairs(screens) do
        local button = screen.Transform:Find("Menu/" .. name).SceneObject:GetComponentByName("Button")
        button.OnClick:AddListener(function()
            local ok, err = pcall(function() require(entry[1]).show(usable, entry[2]) end)
            if not ok then
                zxlogger.lualogwarning("demo: the " .. name .. " screen cannot open: " .. tostring(err))
            end
        end)
    end

    rendertool.setshowfps(true)
    zxlogger.lualoginfo("demo: started, " .. hello.greeting())
end

return startup
