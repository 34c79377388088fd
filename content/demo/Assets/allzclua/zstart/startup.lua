-- Entry module of the demo game: the shell requires "zstart.startup" and calls startup.lauchgame().
startup = {}

function startup.lauchgame()
    local game = require("game.hello")
    print("demo: " .. game.greeting())
end

return startup
