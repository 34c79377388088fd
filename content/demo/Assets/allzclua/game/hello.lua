-- A second Lua bundle (allzclua_game), loaded on demand by require.
local hello = {}

function hello.greeting()
    return "hello from the demo content"
end

return hello
