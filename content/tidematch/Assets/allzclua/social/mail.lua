-- The mailbox: a few letters with coin rewards. Opening one plays the envelope animation and shows the letter
-- and its reward; Claim pays it once. Claimed letters are kept in protected preferences, so a reward cannot be
-- claimed twice, across runs too. unread() counts the letters whose rewards are still waiting.
local M = {}

local kit = require("social.kit")
local ui = require("zstart.ui")

local ENVELOPE = "Stage/Holder/Envelope"
local LETTER = ENVELOPE .. "/Mask1/RootMail/MailView/Sheet/"

local function today()
    return os.date("!%Y%m%d")
end

-- The daily letter is a new letter every day (UTC), so its claim is kept per day.
local function letters()
    return {
        { key = "welcome", title = "Welcome to the reef!", from = "The Reef Council", coins = 100,
          greeting = "Dear %s,", body = "Welcome aboard! A few coins for your first dives.", sign = "- the Reef Council" },
        { key = "daily" .. today(), title = "Your daily pearl", from = "Tide Match", coins = 30,
          greeting = "Good morning %s!", body = "A new tide, a new pearl. Come back tomorrow!", sign = "- the tide keeper" },
        { key = "octo", title = "A note from Octo", from = "Octo the octopus", coins = 50,
          greeting = "Hi %s,", body = "Eight arms, eight cards at once. Good luck!", sign = "- Octo" },
        { key = "crab", title = "Crab's treasure", from = "Sir Crab", coins = 75,
          greeting = "Ahoy %s!", body = "I found this under a rock. It is yours.", sign = "- Sir Crab" },
    }
end

local host
local screen
local screenid = 0
local list = letters()
local current     -- the letter whose envelope is open, or nil
local moving = false

local function claimkey(letter)
    return "mail.claimed." .. letter.key
end

local function claimed(letter)
    return datatool.getbool(claimkey(letter), false)
end

function M.unread()
    local count = 0
    for _, letter in ipairs(letters()) do
        if not claimed(letter) then count = count + 1 end
    end
    return count
end

local function showcoins()
    ui.settext(screen, "Coins/Amount", tostring(host.player().coins))
end

local function showlist()
    for i, letter in ipairs(list) do
        local row = "Letters/Letter" .. i
        ui.settext(screen, row .. "/Title", letter.title)
        ui.settext(screen, row .. "/From", claimed(letter) and (letter.from .. "  ·  claimed") or letter.from)
        ui.settext(screen, row .. "/Reward/Amount", "+" .. letter.coins)
        ui.node(screen, row .. "/Unread"):SetActive(not claimed(letter))
        local tint = current == letter and 42 or 16
        zimage.setcolor(screenid, row, tint, 58 + tint, 96 + tint, 235)
    end
end

local function showclaim()
    local open = current ~= nil and not moving
    ui.node(screen, "Claim"):SetActive(open)
    ui.node(screen, "Close"):SetActive(open)
    ui.node(screen, "Stage/Rewards"):SetActive(open)
    if not open then return end
    local done = claimed(current)
    ui.settext(screen, "Claim/Label", done and "Claimed" or "Claim")
    ui.setinteractable(screen, "Claim", not done)
    ui.settext(screen, "Stage/Rewards/Amount", "× " .. current.coins)
end

local function hint(text)
    ui.settext(screen, "Stage/Hint", text)
end

local function openletter(letter)
    moving = true
    current = letter
    local name = kit.safename(host.player().name)
    ui.settext(screen, LETTER .. "UpMask/Up/Greeting", string.format(letter.greeting, name))
    ui.settext(screen, LETTER .. "Fold/Content", letter.body)
    ui.settext(screen, LETTER .. "DownMask/Down/Signature", letter.sign)
    hint(letter.title)
    showlist()
    showclaim()
    host.sound("flip")
    uenvelopeani.playopen(screenid, ENVELOPE, function()
        moving = false
        showclaim()
    end)
end

local function closeletter(after)
    if not current then
        if after then after() end
        return
    end
    moving = true
    showclaim()
    uenvelopeani.playclose(screenid, ENVELOPE, function()
        moving = false
        current = nil
        hint("Tap a letter to open it")
        showlist()
        showclaim()
        if after then after() end
    end)
end

local function pick(i)
    if moving then return end
    local letter = list[i]
    if current == letter then return end
    closeletter(function() openletter(letter) end)
end

--- Pays the open letter's reward once; false when there is none to pay.
function M.claim()
    if not current or moving then return false end
    local letter = current
    if claimed(letter) then
        hint("Already claimed")
        return false
    end
    -- The claim is saved before the coins are paid: a failed save pays nothing, so nothing is paid twice.
    local saved, err = pcall(datatool.setbool, claimkey(letter), true)
    if not saved or not claimed(letter) then
        zxlogger.lualogwarning("mail: the claim could not be saved: " .. tostring(err))
        hint("The claim could not be saved; try again")
        return false
    end
    host.addcoins(letter.coins, "mail:" .. letter.key)
    host.sound("coin")
    showcoins()
    uglide.playone(ztransform.findchild_check(screenid, "Coins/Icon"), 1):doscale(1.4, 1.4, 1, 0.15):setloops(2, 1)
    hint(string.format("+%d coins", letter.coins))
    showlist()
    showclaim()
    return true
end

function M.open(gamehost)
    host = gamehost
    list = letters()
    if not screen then
        screen, screenid = kit.loadscreen(host, "mail")
        for i = 1, #list do ui.onclick(screen, "Letters/Letter" .. i, function() pick(i) end) end
        ui.onclick(screen, "Claim", M.claim)
        ui.onclick(screen, "Close", function() closeletter() end)
        ui.onclick(screen, "Back", M.close)
    end
    screen:SetActive(true)
    tdgatool.onevent("screen_open", { { "screen", "mail" } })
    showcoins()
    showlist()
    showclaim()
end

-- An open letter stays open for the next visit.
function M.close()
    if moving then return end
    if screen then screen:SetActive(false) end
    host.sound("button")
    host.back()
end

return M
