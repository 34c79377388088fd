-- The game's short sounds, one-shots over the root's audio source: "button", "flip", "pair", "miss", "win",
-- "loss", "coin" (the WAVs of the "audio" bundle).
local M = {}

local sourceid = 0

function M.init(rootid) sourceid = rootid end

function M.play(name, volume)
    zaudiosource.playoneshot(sourceid, nil, "audio", name, volume or 1)
end

return M
