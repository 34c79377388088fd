-- The demo's content update screen: it asks the demo server for its content version, downloads the update
-- through downloadmgr with a progress bar and relaunches into it. After the relaunch it tells whether the
-- update was taken: the shell stages downloaded content and moves it into use only when its signed version
-- record and every file verify, so a tampered update is refused whole (the content in use stays) and the
-- screen says so.
local M = {}

local BUNDLE = "ui/updatedemo"
local TIMEOUT_MS = 5000
local RELAUNCH_DELAY_MS = 800

-- Kept across the relaunch: the version that was downloaded and whether it was the tampered copy.
local EXPECTED_KEY = "updatedemo.expected"
local VARIANT_KEY = "updatedemo.variant"

-- The server's base address; the version record's main server unless set (tests point it elsewhere).
M.server = nil

local ui = require("zstart.ui")
local codeversion = require("updatedemo.codeversion")

local screen        -- the screen's scene object, kept while hidden
local screenid      -- its node id, for ustrand
local busy = false

local function status(text)
    if screen then ui.settext(screen, "Status", text) end
end

-- The badge is a template of the content in use. After a refusal in part it comes from the download while
-- the code does not, so it is hidden then: a refusal never sits under a badge that says "verified".
local function result(good, text, hidebadge)
    ui.settext(screen, "ResultGood", good and text or "")
    ui.settext(screen, "ResultBad", good and "" or text)
    ui.node(screen, "Badge"):SetActive(not hidebadge)
end

local function progress(fraction, text)
    ui.component(screen, "Progress/Fill", "Image").FillAmount = fraction
    ui.settext(screen, "ProgressText", text)
end

local function url(path)
    local base = M.server or zxversion.apimaster
    if base:sub(-1) ~= "/" then base = base .. "/" end
    return base .. path
end

-- JSON text to a Lua table, or nil when it is not JSON.
local function parse(text)
    local ok, value = pcall(function()
        return load(jsontool.toluastring(jsontool.newwithstring(text)), "=server answer", "t", {})()
    end)
    if ok and type(value) == "table" then return value end
    return nil
end

local function kilobytes(bytes)
    return string.format("%.1f KB", bytes / 1024)
end

local function showrunning()
    ui.settext(screen, "Running", string.format("Content %d (package %d), launch %d, code of version %d",
        zxversion.resversion, zxversion.packageversion, zxlogic.logincount, codeversion.version))
end

-- What the last update came to, judged after the relaunch that followed it.
local function showoutcome()
    local expected = datatool.getint(EXPECTED_KEY, 0)
    if expected == 0 then
        result(true, "")
        return
    end
    local tampered = datatool.getstring(VARIANT_KEY, "") == "tampered"
    local running = zxversion.resversion
    if running < expected then
        result(false, string.format("Update refused: the downloaded update of version %d did not verify "
            .. "(the log says why). Content %d stays in use; the download was dropped.%s", expected, running,
            tampered and " This was the tampered update." or ""))
    elseif codeversion.version ~= running then
        result(false, string.format("Update refused in part: the downloaded code did not match the signed record of "
            .. "version %d, so this screen runs the package's code.%s", running,
            tampered and " This was the tampered update." or ""), true)
    else
        result(true, "Updated to version " .. running .. ". " .. codeversion.note)
    end
end

local function relaunch()
    status("Relaunching into the new content…")
    ustrand.rundelay(screenid, nil, function() zxlogic.reloadgame(false) end, RELAUNCH_DELAY_MS)
end

local function download(variant, answer)
    local files = answer.files or {}
    local total = 0
    local entries = {}
    for i, file in ipairs(files) do
        total = total + file.size
        entries[i] = { pathtool.combine(pathtool.loadabrespath, file.name), file.md5, file.size, file.url }
    end
    if #entries == 0 then
        busy = false
        status("The server lists no files for version " .. answer.ver .. ".")
        return
    end
    status(string.format("Downloading version %d: %d files…", answer.ver, #entries))
    progress(0, "")
    downloadmgr.downfiles(function(done, bytes)
        if not screen then return end
        progress(total > 0 and bytes / total or 0,
            string.format("%d of %d files, %s of %s", done, #entries, kilobytes(bytes), kilobytes(total)))
    end, nil, function(code, file)
        busy = false
        if code ~= 200 then
            local name = file:match("[^/\\]+$")
            status(string.format("Download failed with status %d%s", code, name and (" at " .. name) or ""))
            return
        end
        datatool.setint(EXPECTED_KEY, answer.ver)
        datatool.setstring(VARIANT_KEY, variant)
        relaunch()
    end, entries)
end

-- Asks the server for its version; with a variant, downloads that copy of the update when it is newer.
local function check(variant)
    if busy then return end
    busy = true
    status("Asking " .. url("api/version") .. " …")
    local query = variant and ("variant=" .. variant) or ""
    httpmgr.senddata("GET", TIMEOUT_MS, url("api/version"), query, function(code, text)
        if not screen then busy = false return end
        local answer = code == 200 and parse(text) or nil
        if not answer or type(answer.ver) ~= "number" then
            busy = false
            status(string.format("The server did not answer (status %d). Start it with: dotnet run --project servers/Harbor.DemoServer", code))
            return
        end
        if answer.ver <= zxversion.resversion then
            busy = false
            status(string.format("Up to date: the server has version %d, this game runs %d.", answer.ver, zxversion.resversion))
        elseif not variant then
            busy = false
            status(string.format("Version %d is available (this game runs %d).", answer.ver, zxversion.resversion))
        else
            download(variant, answer)
        end
    end)
end

local function reset()
    datatool.cleardata(EXPECTED_KEY)
    datatool.cleardata(VARIANT_KEY)
    hotupdatemgr.bClearUpRes = true
    status("Dropping the downloaded content…")
    ustrand.rundelay(screenid, nil, function() zxlogic.reloadgame(false) end, RELAUNCH_DELAY_MS)
end

local function bind()
    ui.onclick(screen, "Check", function() check(nil) end)
    ui.onclick(screen, "Update", function() check("good") end)
    ui.onclick(screen, "Tampered", function() check("tampered") end)
    ui.onclick(screen, "Reset", reset)
    ui.onclick(screen, "Back", M.hide)
end

function M.show(parent)
    if not screen then
        ui.loadbundles(BUNDLE)
        local resources = harbor.GameCenter.mIns.m_ResMgr
        screen = resources:LoadSyncMold(parent, BUNDLE, "updatescreen")
        resources:LoadSyncMold(ui.node(screen, "Badge"), BUNDLE, "updatebadge")
        screenid = harbor.GameNode.CheckId(screen)
        bind()
    end
    screen:SetActive(true)
    busy = false
    progress(0, "")
    status("")
    showrunning()
    showoutcome()
end

-- Opens the screen only when an update was downloaded before this launch, to show what came of it.
function M.showoutcome(parent)
    if datatool.getint(EXPECTED_KEY, 0) ~= 0 then M.show(parent) end
end

function M.hide()
    if screen then screen:SetActive(false) end
end

return M
