-- The demo's settings screen: values kept with datatool (they survive a restart), a login and a payment
-- through the native SDK bridge, and a rewarded ad that pays coins. Analytics hear about all of it.
local M = {}

local ui = require("zstart.ui")

local BUNDLE = "ui/platformdemo"

-- Request types agreed with the SDK (the desktop SDK's answers are scripted in the settings file).
local SDK_LOGIN = 1
local SDK_PAY = 2

local NAMES = { "Harbor", "港口 玩家", "Fish & Chips" }

local screen        -- the screen's scene object, kept while hidden
local adready = false
local orders = 0

local function status(text)
    if screen then ui.settext(screen, "Status", text) end
end

local function refresh()
    ui.settext(screen, "Sound/Label", "Sound: " .. (datatool.getbool("demo.sound", true) and "on" or "off"))
    ui.settext(screen, "Volume/Label", "Volume: " .. datatool.getint("demo.volume", 70))
    ui.settext(screen, "Name/Label", "Name: " .. datatool.getstring("demo.name", NAMES[1]))
    local opened = datatool.getint("demo.opened", 0)
    local first = datatool.getlong("demo.firstopened", 0) // 1000
    ui.settext(screen, "Opened", string.format("Opened %d time%s, first on %s", opened, opened == 1 and "" or "s",
        os.date("%Y-%m-%d at %H:%M", first)))
    ui.settext(screen, "Coins", "Coins: " .. datatool.getint("demo.coins", 0))
end

-- The answers of the SDK: GameMethod tells which request a message answers.
local function onsdk(method, payload)
    if method == SDK_LOGIN then
        local uid = payload:match('"uid"%s*:%s*"([^"]*)"') or "?"
        local name = payload:match('"name"%s*:%s*"([^"]*)"') or uid
        datatool.setstring("demo.uid", uid)
        tdgatool.setprofileid(uid)
        tdgatool.setname(name)
        status("Logged in as " .. name .. " (" .. uid .. ")")
    elseif method == SDK_PAY then
        local order = payload:match('"orderid"%s*:%s*"([^"]*)"') or "?"
        tdgatool.onchargesuccess(order)
        status("Payment of order " .. order .. " done")
    else
        status("SDK message " .. method .. ": " .. payload)
    end
end

local function bind()
    ui.onclick(screen, "Sound", function()
        datatool.setbool("demo.sound", not datatool.getbool("demo.sound", true))
        refresh()
    end)
    ui.onclick(screen, "Volume", function()
        datatool.setint("demo.volume", (datatool.getint("demo.volume", 70) + 10) % 110)
        refresh()
    end)
    ui.onclick(screen, "Name", function()
        local current = datatool.getstring("demo.name", NAMES[1])
        local next = 1
        for i, name in ipairs(NAMES) do
            if name == current then next = i % #NAMES + 1 end
        end
        datatool.setstring("demo.name", NAMES[next])
        refresh()
    end)
    ui.onclick(screen, "Login", function()
        status("Logging in…")
        sdkmgr.callsdkdata(SDK_LOGIN, "{}")
    end)
    ui.onclick(screen, "Pay", function()
        orders = orders + 1
        local order = "demo-" .. nettool.timestamp .. "-" .. orders
        tdgatool.onchargerequest(order, "gems60", 6, "CNY", 60, "desktop")
        status("Paying order " .. order .. "…")
        sdkmgr.callsdkdata(SDK_PAY, string.format('{"orderid":"%s","price":6}', order))
    end)
    ui.onclick(screen, "Ad", function()
        status("Showing an ad (if none is loaded yet, one is requested: try again shortly)")
        advmgr.play(function()
            datatool.setint("demo.coins", datatool.getint("demo.coins", 0) + 10)
            tdgatool.onreward(10, "rewarded ad")
            status("Ad watched: +10 coins")
            refresh()
        end)
    end)
    ui.onclick(screen, "Back", M.hide)
end

function M.show(parent)
    if not screen then
        ui.loadbundles(BUNDLE)
        screen = harbor.GameCenter.mIns.m_ResMgr:LoadSyncMold(parent, BUNDLE, "platformsettings")
        bind()
    end
    screen:SetActive(true)

    datatool.setint("demo.opened", datatool.getint("demo.opened", 0) + 1)
    if datatool.getlong("demo.firstopened", 0) == 0 then datatool.setlong("demo.firstopened", nettool.timestamp) end
    sdkmgr.setsdkcallback(onsdk)
    if not adready then
        advmgr.initadv(1, datatool.getstring("demo.uid", "guest"))
        adready = true
    end
    tdgatool.onevent("settings_open", { { "opened", datatool.getint("demo.opened", 0) } })
    status("")
    refresh()
end

function M.hide()
    if screen then screen:SetActive(false) end
    sdkmgr.setsdkcallback(nil)
end

return M
