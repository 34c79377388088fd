-- The demo's text screen over utext: the nine common colours, the mesh effects, a line with an icon, an animated
-- emoji and a link, best fit in three shrinking boxes (each frozen a frame later, with the size it settled on),
-- and a long story in Latin and CJK split into pages that each fit the page box.
local M = {}

local ui = require("zstart.ui")

local BUNDLE = "ui/textdemo"
local ICONS = "uiicons"
local SMILE = "Assets/allres/ui/icons/smile0.sprite|Assets/allres/ui/icons/smile1.sprite|"
    .. "Assets/allres/ui/icons/smile2.sprite|Assets/allres/ui/icons/smile3.sprite"

local STORY_EN = "The harbour woke before the gulls. Lanterns swung over the quay while the night boats came in, "
    .. "heavy with fish and stories. Old Mara counted the crates, wrote each catch in her book and argued with "
    .. "the wind about the price of salt. "
local STORY_ZH = "港口在海鸥之前醒来。夜船归来时，码头上的灯笼随风摇晃，船上满载着鱼和故事。老玛拉清点着木箱，"
    .. "把每一次收获写进她的本子里，还和海风争论盐的价钱。"

local screen, screenid
local pages = {}
local page = 1

local function showpage()
    utext.settext(screenid, "Story/Page", pages[page] or "")
    ui.settext(screen, "PageNumber", string.format("%d / %d", page, #pages))
end

local function turn(delta)
    page = math.max(1, math.min(#pages, page + delta))
    showpage()
end

local function story()
    local parts = {}
    for i = 1, 12 do
        parts[#parts + 1] = string.format("%d. %s%s\n", i, STORY_EN, STORY_ZH)
    end
    return table.concat(parts)
end

local function fill()
    for i = 1, 9 do
        utext.setcommoncolor(screenid, "Colours/Colour" .. i, i)
    end
    utext.settext(screenid, "Rich", string.format(
        "Coins <t=1,%s,Assets/allres/ui/icons/coin.sprite>coin</t> stars <t=1,%s,Assets/allres/ui/icons/star.sprite>star</t> "
        .. "smile <t=2,%s,%s>smile</t> and a <t=3,4DA6FF,link>demo-link</t>", ICONS, ICONS, ICONS, SMILE))
    utext.setemojiclick(screenid, "Rich", function(event, id)
        ui.settext(screen, "RichStatus", string.format("tapped %s (node %d)", event, id))
    end)
    for i = 1, 3 do
        local path = "Fit/Box" .. i .. "/Text"
        utext.dofixtext(screenid, path, utext.gettext(screenid, path), function(lines)
            local _, breaks = lines:gsub("\n", "")
            ui.settext(screen, "Fit/Size" .. i, string.format("size %d\n%d lines", utext.getsize(screenid, path), breaks + 1))
        end)
    end
    pages = utext.getstrlist(screenid, "Story/Page", story())
    page = 1
    showpage()
end

function M.show(parent)
    if not screen then
        ui.loadbundles(BUNDLE)
        resmgr.loadsyncassetbundle({ ICONS })
        screen = harbor.GameCenter.mIns.m_ResMgr:LoadSyncMold(parent, BUNDLE, "textscreen")
        screenid = harbor.GameNode.CheckId(screen)
        ui.onclick(screen, "Previous", function() turn(-1) end)
        ui.onclick(screen, "Next", function() turn(1) end)
        ui.onclick(screen, "Back", M.hide)
    end
    screen:SetActive(true)
    fill()
end

function M.hide()
    if screen then screen:SetActive(false) end
end

return M
