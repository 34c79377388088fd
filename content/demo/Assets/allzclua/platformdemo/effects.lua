-- The demo's effects screen: post-processing on the stage's camera with the global volume switch, a
-- reminder notification that goes to the desktop when the window is minimised or closed, the vibration
-- kinds, and an in-app web page over the stage.
local M = {}

local ui = require("zstart.ui")

local BUNDLE = "ui/platformdemo"
local STAGE_CAMERA = "effectsstage/StageCamera"
local REMINDER_ID = "demo.reminder"
local REMINDER_SECONDS = 10
-- Reminder times are file times: 100-nanosecond steps since 1601, where Unix milliseconds count from 1970.
local FILETIME_PER_MS = 10000
local FILETIME_AT_UNIX_EPOCH = 116444736000000000
local WEB_PAGE = "https://example.org/"
local KINDS = { "Selection", "Success", "Warning", "Failure", "LightImpact", "MediumImpact", "HeavyImpact" }

local screen        -- the screen's scene object, kept while hidden
local screenid = 0
local stage         -- the stage's root, at the scene's root
local kind = 0      -- the next vibration kind (a HapticTypes value)
local webshown = false

local function status(text)
    ui.settext(screen, "Status", text)
end

local function showpost()
    ui.settext(screen, "Post/Label", "Post-processing: " .. (postprocessmgr.bopenpost and "on" or "off"))
end

local function togglepost()
    postprocessmgr.bopenpost = not postprocessmgr.bopenpost
    showpost()
    status(postprocessmgr.bopenpost and "Bloom and vignette on the stage" or "The stage as its camera sees it")
end

local function remind()
    local due = nettool.timestamp + REMINDER_SECONDS * 1000
    harbor.GameCenter.mIns.m_LocalNotification:UpdateNotificationdata(REMINDER_ID, "Harbor demo",
        "Your energy is full again.", due * FILETIME_PER_MS + FILETIME_AT_UNIX_EPOCH)
    status(string.format("Reminder for %s registered: minimise or close the window to hand it over",
        os.date("%H:%M:%S", due // 1000)))
end

local function vibrate()
    vibratetool.dovibrate(kind)
    status("Vibrated: " .. KINDS[kind + 1] .. " (the desktop logs the pattern)")
    kind = (kind + 1) % #KINDS
    ui.settext(screen, "Vibrate/Label", "Vibrate: " .. KINDS[kind + 1])
end

local function toggleweb()
    webshown = not webshown
    if webshown then
        uwebview.loadrect(screenid, "WebView", WEB_PAGE, harbor.GameNode.CheckId(ui.node(screen, "Stage")))
        status("Web page " .. WEB_PAGE .. " over the stage")
    else
        uwebview.deldelay(screenid, "WebView", 0)
        status("Web page closed")
    end
    ui.settext(screen, "Web/Label", webshown and "Web page: close" or "Web page: show")
end

local function bind()
    ui.onclick(screen, "Post", togglepost)
    ui.onclick(screen, "Remind", remind)
    ui.onclick(screen, "Vibrate", vibrate)
    ui.onclick(screen, "Web", toggleweb)
    ui.onclick(screen, "Back", M.hide)
end

function M.show(parent)
    if not screen then
        ui.loadbundles(BUNDLE)
        local resources = harbor.GameCenter.mIns.m_ResMgr
        stage = resources:LoadRootSyncMold(BUNDLE, "effectsstage")
        screen = resources:LoadSyncMold(parent, BUNDLE, "effects")
        screenid = harbor.GameNode.CheckId(screen)
        bind()
    end
    stage:SetActive(true)
    screen:SetActive(true)
    postprocessmgr.doshowone(znode.findabsolute_check(STAGE_CAMERA), nil)
    -- The stage's volume starts on; the switch keeps what the player chose last.
    postprocessmgr.bopenpost = postprocessmgr.bopenpost
    showpost()
    status("")
end

function M.hide()
    if not screen then return end
    if webshown then toggleweb() end
    screen:SetActive(false)
    stage:SetActive(false)
end

return M
