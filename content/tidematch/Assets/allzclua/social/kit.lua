-- What the social screens share besides the game's own helpers (zstart.ui): their bundle, loading a screen
-- under the host's root, the colours names get, and the rich-text markup of the game's emoji.
local M = {}

local ui = require("zstart.ui")

M.BUNDLE = "ui/social"

local ICON = "Assets/allres/ui/social/%s.sprite"

--- Loads the bundle (and what it depends on) once, then the screen's template under host.root.
function M.loadscreen(host, template)
    ui.loadbundles(M.BUNDLE)
    local screen = ui.load(host.root, M.BUNDLE, template)
    return screen, harbor.GameNode.CheckId(screen)
end

--- loadscreen for a screen built around a table view: also the view at `content`, its rows drawn by `render`.
function M.loadlistscreen(host, template, content, render)
    local screen, screenid = M.loadscreen(host, template)
    local view = ztransform.findchild_check(screenid, content)
    utableview.setitemrender(view, nil, render)
    return screen, screenid, view
end

--- The player's name as the server takes it and a rich text shows it: the game allows any readable name, the
--- server none with "<", ">" (markup) or ":" (it ends the name in a chat line), so those become look-alikes.
function M.safename(name)
    return (name:gsub("<", "‹"):gsub(">", "›"):gsub(":", "꞉"))
end

-- A bright colour per name, the same at every run; the player's own name is gold.
local PALETTE = {
    { 111, 224, 236 }, { 255, 154, 138 }, { 167, 232, 140 }, { 255, 140, 190 },
    { 196, 168, 255 }, { 122, 200, 255 }, { 255, 180, 220 }, { 140, 240, 200 },
}

function M.namecolour(name)
    local hash = 7
    for i = 1, #name do hash = (hash * 31 + name:byte(i)) % 65521 end
    return PALETTE[hash % #PALETTE + 1]
end

function M.hex(rgb)
    return string.format("#%02X%02X%02X", rgb[1], rgb[2], rgb[3])
end

local function icon(name)
    return string.format("<t=1,%s," .. ICON .. ">%s</t>", M.BUNDLE, name, name)
end

-- ":)" is the animated smile; the shortcodes are icons.
local SMILE = "<t=2," .. M.BUNDLE .. "," .. ICON:format("smile0") .. "|" .. ICON:format("smile1") .. "|"
    .. ICON:format("smile2") .. "|" .. ICON:format("smile3") .. ">smile</t>"
M.SHORTCODES = {
    [":shell:"] = icon("shell"), [":fish:"] = icon("fish"), [":heart:"] = icon("heart"),
    [":star:"] = icon("star"), [":coin:"] = icon("coin"),
}

--- Text from the room as rich text: other players' "<" cannot open a tag, emoji become pictures and web
--- addresses links.
function M.richtext(text)
    text = text:gsub("<", "‹")
    text = text:gsub(":%)", SMILE)
    text = text:gsub(":%a+:", M.SHORTCODES)
    return (text:gsub("(https?://[%w%.%-_/:%%?=&#]+)", function(url)
        return string.format("<t=3,6FE0EC,%s>%s</t>", url:gsub("^https?://", ""):gsub("[,%s>]", ""), url)
    end))
end

--- About how many characters the text takes on a line: an emoji is as wide as two.
function M.visiblelength(text)
    local emoji = 0
    text = text:gsub(":%)", function() emoji = emoji + 1 return "" end)
    text = text:gsub(":%a+:", function(code)
        if M.SHORTCODES[code] then
            emoji = emoji + 1
            return ""
        end
    end)
    return (utf8.len(text) or #text) + 2 * emoji
end

--- The address of `path` on the server at `base`.
function M.url(base, path)
    if base:sub(-1) ~= "/" then base = base .. "/" end
    return base .. path
end

return M
