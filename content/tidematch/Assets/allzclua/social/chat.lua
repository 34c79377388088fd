-- The reef chat: the demo server's chat room over udpmgr (KCP, every message a gzip text), shown as rich text
-- in a table view that grows upward: names in colour, emoji as pictures, links. The server stamps every line
-- with its sender's name ("name: text"), reports the room's news as "* …" and refusals as "! …"; its two bot
-- players greet and answer.
local M = {}

local kit = require("social.kit")
local ui = require("zstart.ui")

-- The demo server's realtime endpoint (dotnet run --project servers/Harbor.DemoServer); nil takes the game's
-- (host.chat, from the version record).
M.host = nil
M.port = nil
M.room = "reef"

local MAX_LINES = 120
local CHARS_PER_ROW = 34
local ROW_HEIGHT, ROW_PADDING = 34, 30
local HEARTBEAT = 1
-- Long enough for the send thread to pass "/leave" on before the connection closes.
local LEAVE_MS = 300
local WELCOME = "Be kind in the reef :) house rules at https://example.org/reef"
-- How often and how long to ask again for a name the room still holds (the server drops a silent session
-- after half a minute).
local REJOIN_MS, MAX_REJOINS = 2000, 20
local SLOW_MS, LOST_MS = 3000, 8000
local EMOJI = { ":)", ":shell:", ":fish:", ":heart:", ":star:" }
local BUBBLE_MINE, BUBBLE_OTHER, BUBBLE_NEWS = { 42, 134, 194 }, { 14, 58, 94 }, { 0, 0, 0 }

local host
local screen
local screenid = 0
local view = 0
local lines = {}       -- newest first: record 1 sits at the bottom
local answered = false -- whether the server has said anything on this connection
local lost = false
local myname = ""
local webshown = false
local connection = 0   -- counts connections, so a late close never ends a newer one
local joined = false
local rejoins = 0

local function status(text)
    ui.settext(screen, "Status", text)
end

-- A link opens the in-app web view over the room; a second tap on one closes it.
local function openlink(event)
    if not event:match("^https?://") then return end
    if webshown then
        uwebview.deldelay(screenid, "WebView", 0)
    else
        uwebview.loadrect(screenid, "WebView", event, ztransform.findchild_check(screenid, "Room"))
    end
    webshown = not webshown
end

local function renderline(id, index, record, created)
    if created then utext.setemojiclick(id, "Text", openlink) end
    zrecttransform.setsizedelta(id, nil, 660, record.itemdistance)
    local c = record.bubble
    zimage.setcolor(id, "Bubble", c[1], c[2], c[3], record.bubble == BUBBLE_NEWS and 0 or 235)
    utext.settext(id, "Text", record.markup)
end

local function add(markup, plainlength, bubble)
    local rows = math.max(1, math.ceil(plainlength / CHARS_PER_ROW))
    -- News of the room has no bubble around it, so it needs less room.
    local padding = bubble == BUBBLE_NEWS and ROW_PADDING // 2 or ROW_PADDING
    table.insert(lines, 1, { markup = markup, bubble = bubble, itemdistance = padding + rows * ROW_HEIGHT })
    if #lines > MAX_LINES then table.remove(lines) end
    utableview.setitems(view, nil, lines, true)
end

--- Shows one line of the room as the server sent it.
local function show(text)
    local kind = text:sub(1, 2)
    if kind == "* " then
        add("<color=#9FC3DC>" .. kit.richtext(text:sub(3)) .. "</color>", kit.visiblelength(text), BUBBLE_NEWS)
    elseif kind == "! " then
        add("<color=#FF9A8A>" .. kit.richtext(text:sub(3)) .. "</color>", kit.visiblelength(text), BUBBLE_NEWS)
    else
        local name, words = text:match("^([^:]+): (.*)$")
        if not name then
            add(kit.richtext(text), kit.visiblelength(text), BUBBLE_OTHER)
            return
        end
        local mine = name:lower() == myname:lower()
        local colour = mine and "#FFE27A" or kit.hex(kit.namecolour(name))
        add(string.format("<color=%s><b>%s</b></color>  %s", colour, kit.richtext(name), kit.richtext(words)),
            kit.visiblelength(text), mine and BUBBLE_MINE or BUBBLE_OTHER)
    end
end

local function onquality(state, silence)
    if state == 1 then
        lost = false
        status(answered and string.format("<color=#A7E88C>●</color> In the room “%s” as %s", M.room, myname)
            or "Waiting for the server…")
    elseif state == 2 then
        status(string.format("<color=#FFE27A>●</color> Slow: no answer for %.1f s", silence / 1000))
    else
        lost = true
        status("<color=#FF9A8A>●</color> Connection lost: Send connects again")
    end
end

local function onerror(code, text)
    zxlogger.lualogwarning(string.format("chat: failure %d: %s", code, tostring(text)))
end

local function join()
    udpmgr.senddata(string.format("/join %s %s", M.room, myname))
end

-- Our name can still be held by the session of a visit a moment ago that had no time to leave.
local function heldname(text)
    if joined or rejoins >= MAX_REJOINS or text ~= string.format("! the name %s is taken in this room", myname) then
        return false
    end
    rejoins = rejoins + 1
    if rejoins == 1 then show("* Your name is still in the room from your last visit; joining again in a moment…") end
    ustrand.rundelay(screenid, nil, function()
        if not joined then join() end
    end, REJOIN_MS)
    return true
end

local function onreceive(text)
    if text:sub(1, 4) == "pong" then
        if not answered then
            answered = true
            onquality(1, 0)
        end
        return
    end
    if not answered then
        answered = true
        onquality(1, 0)
    end
    if heldname(text) then return end
    if text:sub(1, 15) == "* In the room: " then joined = true end
    show(text)
end

local function connect()
    udpmgr.over()
    connection = connection + 1
    answered, lost, joined, rejoins = false, false, false, 0
    myname = kit.safename(host.player().name)
    local ok, err = pcall(udpmgr.start, M.host or host.chat.host, M.port or host.chat.port, math.random(1, 0x7FFFFFFF), onquality, onerror, onreceive)
    if not ok then
        status("<color=#FF9A8A>●</color> Cannot connect")
        zxlogger.lualogwarning("chat: cannot connect: " .. tostring(err))
        return
    end
    udpmgr.setconnectslowtime(SLOW_MS)
    udpmgr.setmaxdisconnecttime(LOST_MS)
    udpmgr.doregisterheart(HEARTBEAT, "ping")
    join()
    onquality(1, 0)
end

--- Sends what the input line holds (the room shows it once the server relays it).
function M.send()
    local text = zinputfield.gettext(screenid, "Input"):gsub("^%s+", ""):gsub("%s+$", "")
    if text == "" then return end
    if lost then connect() end
    udpmgr.senddata(text)
    zinputfield.settext(screenid, "Input", "")
    host.sound("button")
end

function M.open(gamehost)
    host = gamehost
    if not screen then
        screen, screenid, view = kit.loadlistscreen(host, "chat", "Room/ChatView/ChatContent", renderline)
        for i, code in ipairs(EMOJI) do
            ui.onclick(screen, "Emoji/E" .. i, function()
                local typed = zinputfield.gettext(screenid, "Input")
                if typed ~= "" and not typed:match("%s$") then typed = typed .. " " end
                zinputfield.settext(screenid, "Input", typed .. code .. " ")
            end)
        end
        ui.onclick(screen, "Send", M.send)
        ui.onclick(screen, "Back", M.close)
    end
    lines = {}
    utableview.setitems(view, nil, lines, true)
    show("* " .. WELCOME)
    screen:SetActive(true)
    tdgatool.onevent("screen_open", { { "screen", "chat" } })
    connect()
end

-- The room hears that we left (else the name stays taken there until the server drops the silent session).
function M.close()
    udpmgr.senddata("/leave")
    -- Wall-clock time: the send thread runs in real time whatever the game's speed.
    local closing, since = connection, nettool.timestamp
    ustrand.runpertime(host.rootid, nil, function()
        if closing ~= connection then return false end
        if nettool.timestamp - since < LEAVE_MS then return true end
        udpmgr.over()
        return false
    end, 0, 0)
    if webshown then openlink("https://") end
    if screen then screen:SetActive(false) end
    host.sound("button")
    host.back()
end

return M
