-- The content update at launch: asks the game server for the newest version of this game's content, downloads
-- it and relaunches into it. The shell moves a downloaded version into use only when its signed record and
-- every file verify, so a refused download leaves the content in use; the version tried is remembered so a
-- refused one is not fetched again at every launch. Without a server the game goes on offline.
local ui = require("zstart.ui")

local M = {}

-- The server's base address; the version record's main server unless set.
M.server = nil
-- Which of the server's update sets is this game's.
M.VARIANT = "tidematch"

local TIMEOUT_MS = 3000
local RELAUNCH_DELAY_MS = 300
local TRIED = "tidematch.update.tried"

local function base()
    local url = M.server or zxversion.apimaster or ""
    if url ~= "" and url:sub(-1) ~= "/" then url = url .. "/" end
    return url
end

local function download(answer, status, done)
    local entries, total = {}, 0
    for i, file in ipairs(answer.files or {}) do
        total = total + file.size
        entries[i] = { pathtool.combine(pathtool.loadabrespath, file.name), file.md5, file.size, file.url }
    end
    if #entries == 0 then
        zxlogger.lualogwarning("tidematch: the server lists no files for version " .. answer.ver)
        done()
        return
    end
    status(string.format("Downloading version %d…", answer.ver))
    downloadmgr.downfiles(function(_, bytes)
        status(string.format("Downloading version %d… %d%%", answer.ver, total > 0 and bytes * 100 // total or 0))
    end, nil, function(code, file)
        if code ~= 200 then
            zxlogger.lualogwarning(string.format("tidematch: the update to version %d failed with status %d at %s; "
                .. "playing version %d", answer.ver, code, tostring(file), zxversion.resversion))
            done()
            return
        end
        datatool.setint(TRIED, answer.ver)
        zxlogger.lualoginfo("tidematch: version " .. answer.ver .. " downloaded, relaunching")
        status("Version " .. answer.ver .. " is here. Relaunching…")
        ustrand.rundelay(harbor.GameNode.CheckId(require("tidematch.screens").layer()), nil, function()
            zxlogic.reloadgame(false)
        end, RELAUNCH_DELAY_MS)
    end, entries)
end

--- Looks for an update; `status(text)` hears what happens, `done()` is called when the game should go on with
--- the content in use (not when it relaunches into an update).
function M.check(status, done)
    local url = base()
    if not zxversion.hotupdate or url == "" then
        done()
        return
    end
    status("Looking for new tides…")
    httpmgr.senddata("GET", TIMEOUT_MS, url .. "api/version", "variant=" .. M.VARIANT, function(code, text)
        local answer = code == 200 and ui.parsejson(text) or nil
        if not answer or type(answer.ver) ~= "number" then
            zxlogger.lualoginfo(string.format("tidematch: no update from %s (status %d), playing version %d offline",
                url, code, zxversion.resversion))
            status("")
            done()
        elseif answer.ver <= zxversion.resversion then
            status("")
            done()
        elseif datatool.getint(TRIED, 0) >= answer.ver then
            zxlogger.lualogwarning(string.format("tidematch: version %d was downloaded before and not taken "
                .. "(the log of that launch says why); playing version %d", answer.ver, zxversion.resversion))
            status("")
            done()
        else
            download(answer, status, done)
        end
    end)
end

return M
