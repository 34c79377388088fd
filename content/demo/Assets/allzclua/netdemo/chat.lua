-- The demo's chat screen over udpmgr: one realtime connection to the demo server, the connection's quality
-- as udpmgr reports it (normal, slow with the silence so far, lost), and the room's lines. The server echoes
-- every line to its sender and relays it to everyone else; heartbeats ("ping …") come back as "pong …".
local M = {}

local ui = require("zstart.ui")

-- The demo server's realtime endpoint (dotnet run --project servers/Harbor.DemoServer).
M.host = "127.0.0.1"
M.port = 5090

local BUNDLE = "ui/netdemo"
local MAX_LINES = 18
local HEARTBEAT = 1
local SLOW_MS = 3000
local LOST_MS = 8000

local STATES = {
    "<color=#7CFC7C>normal</color>",
    "<color=#FFD24D>slow</color>",
    "<color=#FF6B6B>lost</color>",
}

local WAITING = "Connection: <color=#B0C4DE>waiting for the server…</color>"

-- Our own words for the failures the connection reports; the report's text is the platform's and stays in the log.
local FAILURES = {
    [1208] = "a message from the server could not be read (it was not a gzip text); the connection goes on",
}

local screen        -- the screen's scene object, kept while hidden
local screenid
local lines = {}
local name = "player"
local answered = false  -- whether anything came back on this connection
local webshown = false

-- Lines are shown through rich-text tags: ":)" is an animated emoji, ":coin:" and ":star:" are icons, and a web
-- address is a link that opens the in-app web view over the screen's header (a second tap closes it).
local ICONS = "uiicons"
local SMILE = "<t=2," .. ICONS .. ",Assets/allres/ui/icons/smile0.sprite|Assets/allres/ui/icons/smile1.sprite|"
    .. "Assets/allres/ui/icons/smile2.sprite|Assets/allres/ui/icons/smile3.sprite>smile</t>"
local SHORTCODES = {
    [":coin:"] = "<t=1," .. ICONS .. ",Assets/allres/ui/icons/coin.sprite>coin</t>",
    [":star:"] = "<t=1," .. ICONS .. ",Assets/allres/ui/icons/star.sprite>star</t>",
}

-- What other players send is theirs to word but not to mark up: their "<" cannot open a tag.
local function render(text)
    text = text:gsub("<", "‹")
    text = text:gsub(":%)", SMILE)
    text = text:gsub(":%a+:", SHORTCODES)
    return (text:gsub("(https?://[%w%.%-_/:%%?=&#]+)", function(url)
        return string.format("<t=3,4DA6FF,%s>%s</t>", url:gsub("^https?://", ""):gsub("[,%s>]", ""), url)
    end))
end

local function openlink(url)
    if webshown then
        uwebview.deldelay(screenid, "WebView", 0)
        webshown = false
    else
        uwebview.loadrect(screenid, "WebView", url, harbor.GameNode.CheckId(screen.Transform:Find("WebArea").SceneObject))
        webshown = true
    end
end

local function addline(text, local_markup)
    lines[#lines + 1] = local_markup and text or render(text)
    if #lines > MAX_LINES then table.remove(lines, 1) end
    ui.settext(screen, "LogPanel/Log", table.concat(lines, "\n"))
end

local function onquality(state, silence)
    -- Normal means the server answers; until it has, the connection only waits.
    if state == 1 and not answered then
        ui.settext(screen, "Quality", WAITING)
        return
    end
    local text = "Connection: " .. STATES[state]
    if state == 2 then
        text = text .. string.format(" (no answer for %.1f s)", silence / 1000)
    elseif state == 3 then
        text = text .. " - tap Reconnect"
    end
    ui.settext(screen, "Quality", text)
end

local function onerror(code, text)
    zxlogger.lualogwarning(string.format("chat: failure %d: %s", code, tostring(text)))
    addline(string.format("<color=#FF6B6B>%s (status %d)</color>", FAILURES[code] or "the connection reported a failure", code), true)
end

local function onreceive(text)
    if not answered then
        answered = true
        onquality(1, 0)
    end
    -- Answers to the heartbeat keep the connection normal; they are not part of the chat.
    if text:sub(1, 4) ~= "pong" then addline(text) end
end

local function connect()
    udpmgr.over()
    local conversation = math.random(1, 0x7FFFFFFF)
    name = "player" .. conversation % 1000
    local ok, err = pcall(udpmgr.start, M.host, M.port, conversation, onquality, onerror, onreceive)
    if not ok then
        ui.settext(screen, "Quality", "Connection: <color=#FF6B6B>cannot start</color>")
        addline("cannot connect: " .. tostring(err))
        return
    end
    udpmgr.setconnectslowtime(SLOW_MS)
    udpmgr.setmaxdisconnecttime(LOST_MS)
    udpmgr.doregisterheart(HEARTBEAT, "ping " .. name)
    ui.settext(screen, "Server", string.format("udp://%s:%d  conversation %d", M.host, M.port, conversation))
    answered = false
    onquality(1, 0)
    udpmgr.senddata(name .. " joined")
end

-- The room shows a line once the server echoes it; before the server has answered at all, the line is
-- shown as sent, so a tap never does nothing visible.
local function say(text)
    local line = name .. ": " .. text
    udpmgr.senddata(line)
    if not answered then addline("<color=#8A97A8>" .. render(line) .. " (sent; no answer from the server yet)</color>", true) end
end

local function bind()
    ui.onclick(screen, "Hello", function() say("Hello!") end)
    ui.onclick(screen, "GoodGame", function() say("Good game :star: :coin:") end)
    ui.onclick(screen, "Greeting", function() say("你好 :)") end)
    -- The server sends the rest back without gzip: the connection reports it as failure 1208 and goes on.
    ui.onclick(screen, "BadMessage", function() udpmgr.senddata("plain " .. name .. " asked for a bad message") end)
    ui.onclick(screen, "Reconnect", connect)
    ui.onclick(screen, "Back", M.hide)
end

function M.show(parent)
    if not screen then
        ui.loadbundles(BUNDLE)
        resmgr.loadsyncassetbundle({ ICONS })
        screen = harbor.GameCenter.mIns.m_ResMgr:LoadSyncMold(parent, BUNDLE, "chatscreen")
        screenid = harbor.GameNode.CheckId(screen)
        utext.setemojiclick(screenid, "LogPanel/Log", function(event)
            if event:match("^https?://") then openlink(event) end
        end)
        bind()
    end
    screen:SetActive(true)
    addline("Welcome :) the house rules are at https://example.org/")
    connect()
end

function M.hide()
    udpmgr.over()
    if webshown then openlink() end
    if screen then screen:SetActive(false) end
end

return M
