-- The demo's motion screen: tweens chained on UI elements through uglide (each loop type), typed text and a
-- count-up score, the chart of every ease code, the envelope and its letter opening and closing, a
-- progress line, a ripple and a spinner.
local M = {}

local ui = require("zstart.ui")

local BUNDLE = "ui/motiondemo"
local KEY = 1
-- Codes of the tween API.
local RESTART, YOYO, INCREMENTAL = 0, 1, 2
local ADD_LOCAL = 3
local FOREVER = -1
local IN_OUT_SINE, IN_OUT_QUAD, OUT_BACK = 4, 7, 27
local TYPED = "Tweens type text out, <color=#FFD24A>rich tags</color> and all."
local SCORE = 12500

local screen      -- the screen's scene object, kept while hidden
local screenid = 0
local letteropen = false

local function id(path)
    return ztransform.findchild_check(screenid, path)
end

local function glide(path)
    return uglide.playone(id(path), KEY)
end

-- Endless loops: they pause with the screen when it is hidden and go on when it is shown again.
local function startloops()
    glide("Tweens/Move/Box"):dolocalmovex(60, 0.8, false):setease(IN_OUT_SINE):setloops(FOREVER, YOYO)
    glide("Tweens/Fade/Box"):doimagefade(40, 0.7):setloops(FOREVER, YOYO)
    glide("Tweens/Scale/Box"):doscale(1.5, 1.5, 1, 0.6):setease(OUT_BACK):setloops(FOREVER, RESTART)
    glide("Tweens/Rotate/Box"):dolocalrotate(0, 0, -90, 0.5, ADD_LOCAL):setease(IN_OUT_QUAD):setloops(FOREVER, INCREMENTAL)
    glide("Tweens/Jump/Box"):dolocaljump(60, 8, 0, 0.9, false, 20, 2):setloops(FOREVER, YOYO)
    glide("Tweens/Shake/Box"):doshake(0.6, 8):setloops(FOREVER, RESTART)
    -- One sequence, four tweens one after another, played there and back.
    glide("Tweens/Chain/Box")
        :dolocalmovex(60, 0.5, false)
        :doscale(1.4, 1.4, 1, 0.3)
        :dolocalrotate(0, 0, 180, 0.4, 0)
        :doimagefade(60, 0.3)
        :setloops(FOREVER, YOYO)
end

-- Typed text, the score and the progress line play once; Replay plays them again.
local function replay()
    ui.settext(screen, "Tweens/Typed", "")
    glide("Tweens/Typed"):dotextchange(TYPED, 2.5)
    glide("Score"):playrisenum(0, SCORE, 2.5, function(value)
        ui.settext(screen, "Score", "Score " .. value)
    end)
    ulineanimator.playanimator(screenid, "Progress/Bar")
end

local function toggleletter()
    local caption = "Letter/Label"
    if letteropen then
        uenvelopeani.playclose(screenid, "Envelope", function()
            letteropen = false
            ui.settext(screen, caption, "Open the letter")
        end)
    else
        uenvelopeani.playopen(screenid, "Envelope", function()
            letteropen = true
            ui.settext(screen, caption, "Close the letter")
        end)
    end
end

function M.show(parent)
    if not screen then
        ui.loadbundles(BUNDLE)
        screen = harbor.GameCenter.mIns.m_ResMgr:LoadSyncMold(parent, BUNDLE, "motion")
        screenid = harbor.GameNode.CheckId(screen)
        ui.onclick(screen, "Letter", toggleletter)
        ui.onclick(screen, "Replay", replay)
        ui.onclick(screen, "Back", M.hide)
        startloops()
        replay()
    end
    screen:SetActive(true)
end

function M.hide()
    if screen then screen:SetActive(false) end
end

return M
