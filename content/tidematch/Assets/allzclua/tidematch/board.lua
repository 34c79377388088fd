-- The rules of a round, apart from anything shown: a shuffled grid of pairs, two cards turned at a time, a
-- pair stays open and scores, a miss turns back. Win: every pair before the clock or the misses run out.
local M = {}

M.COLUMNS = 4
M.ROWS = 5
M.PAIRS = M.COLUMNS * M.ROWS // 2
M.SECONDS = 60
M.MISSES = 8            -- allowed; the next one ends the round
M.PAIR_POINTS = 100
M.COMBO_POINTS = 50     -- times the pairs found in a row before this one
M.SECOND_POINTS = 10    -- per second left at a win

M.CREATURES = { "crab", "fish", "octopus", "turtle", "starfish", "whale", "jelly", "puffer", "clam", "squid" }

local Board = {}
Board.__index = Board

--- A new round; `random(n)` gives a whole number from 1 to n (math.random by default).
function M.new(random)
    random = random or math.random
    local cards = {}
    for pair = 1, M.PAIRS do
        local creature = M.CREATURES[(pair - 1) % #M.CREATURES + 1]
        cards[#cards + 1] = { creature = creature, open = false, matched = false }
        cards[#cards + 1] = { creature = creature, open = false, matched = false }
    end
    for i = #cards, 2, -1 do
        local j = random(i)
        cards[i], cards[j] = cards[j], cards[i]
    end
    return setmetatable({
        cards = cards,
        first = nil,          -- the open card waiting for its partner
        turning = nil,        -- the two cards of a miss, until they are turned back
        score = 0,
        streak = 0,           -- pairs found in a row
        beststreak = 0,
        pairs = 0,
        misses = 0,
        msleft = M.SECONDS * 1000,
        bonus = 0,
        over = nil,           -- "win", "time" or "misses" once the round has ended
    }, Board)
end

--- Whole seconds on the clock, as it shows them.
function Board:secondsleft()
    return (self.msleft + 999) // 1000
end

--- Whether card `i` may be turned now.
function Board:canflip(i)
    local card = self.cards[i]
    return card ~= nil and not self.over and not self.turning and not card.open and not card.matched
end

--- Turns card `i`. Returns nil when it may not be turned, else what came of it: "first"; "pair", the other card
--- and the points; "miss" and the other card (both stay open until `turnback`).
function Board:flip(i)
    if not self:canflip(i) then return nil end
    local card = self.cards[i]
    card.open = true
    if not self.first then
        self.first = i
        return "first"
    end
    local other = self.first
    self.first = nil
    if self.cards[other].creature == card.creature then
        card.matched, self.cards[other].matched = true, true
        local points = M.PAIR_POINTS + M.COMBO_POINTS * self.streak
        self.streak = self.streak + 1
        self.beststreak = math.max(self.beststreak, self.streak)
        self.pairs = self.pairs + 1
        self.score = self.score + points
        if self.pairs == M.PAIRS then
            self.over = "win"
            self.bonus = M.SECOND_POINTS * self:secondsleft()
            self.score = self.score + self.bonus
        end
        return "pair", other, points
    end
    self.streak = 0
    self.misses = self.misses + 1
    self.turning = { other, i }
    if self.misses > M.MISSES then self.over = "misses" end
    return "miss", other
end

--- Closes the two cards of the last miss.
function Board:turnback()
    if not self.turning then return end
    for _, i in ipairs(self.turning) do self.cards[i].open = false end
    self.turning = nil
end

--- Runs the clock by `ms`; the round ends when it reaches 0.
function Board:tick(ms)
    if self.over then return end
    self.msleft = math.max(0, self.msleft - ms)
    if self.msleft == 0 then self.over = "time" end
end

--- The combo shown: pairs in a row, from the second on.
function Board:combo()
    return self.streak >= 2 and self.streak or 0
end

--- Coins a round earns.
function Board:coins()
    return self.score // 100
end

return M
