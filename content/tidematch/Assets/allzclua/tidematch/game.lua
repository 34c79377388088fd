-- The round: not here yet.
local M = {}

function M.start()
    zxlogger.lualoginfo("tidematch: the round is not built yet")
end

function M.escape() end

return M
