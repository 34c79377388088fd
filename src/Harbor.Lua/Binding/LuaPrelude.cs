namespace Harbor.Lua.Binding;

/// <summary>
/// The Lua side of the binding, run once per environment. It builds the metatable of the error objects
/// exported C functions fail with (a wrapper never raises a Lua error itself: Lua raises it for the wrapper
/// once it has returned), the class tables with property access, the script searcher and the memory-growth
/// walk.
/// </summary>
internal static class LuaPrelude
{
    public const string Source = """
        local loadscript, collecthandle, handletostring = ...
        local error, load, next, type, tostring, rawset, setmetatable, getmetatable, ipairs, sort =
              error, load, next, type, tostring, rawset, setmetatable, getmetatable, ipairs, table.sort

        -- What a failing export leaves on its stack, marked to be closed: Lua closes it once the C function
        -- has returned (no managed frame is left to unwind) and the close raises the message. Level 1 is this
        -- function and level 2 the export, so 3 is the script that called it; an accessor is one further away,
        -- behind the metamethod that called it.
        local raiser = { __name = "harbor.error", __close = function(failure) error(failure[1], failure[2]) end }

        local namespace = {}
        _G.harbor = namespace

        local function class(name, global)
          local members, getters, setters = {}, {}, {}
          setmetatable(members, {
            __name = name,
            __index = function(_, key)
              local get = getters[key]
              if get then return get() end
            end,
            __newindex = function(t, key, value)
              local set = setters[key]
              if set then return set(value) end
              if getters[key] then error("property '" .. name .. "." .. tostring(key) .. "' is read-only", 2) end
              rawset(t, key, value)
            end,
          })
          namespace[name] = members
          if global then _G[name] = members end
          return members, getters, setters
        end

        -- Handles: every metatable the binding gives a userdata is a key of `ours`.
        local ours = {}
        local plain = { __gc = collecthandle, __tostring = handletostring, __name = "harbor.object" }
        ours[plain] = true

        -- The surface of an exported type's handles: methods, then property getters; writes go to setters.
        local function handletype(name)
          local methods, getters, setters = {}, {}, {}
          local meta = {
            __gc = collecthandle, __tostring = handletostring, __name = name,
            __index = function(self, key)
              local method = methods[key]
              if method ~= nil then return method end
              local get = getters[key]
              if get then return get(self) end
            end,
            __newindex = function(self, key, value)
              local set = setters[key]
              if set then return set(self, value) end
              error("'" .. name .. "' has no writable member '" .. tostring(key) .. "'", 2)
            end,
          }
          ours[meta] = true
          return methods, getters, setters, meta
        end

        -- A type's member tables fall back to its nearest exported base type's.
        local function link(methods, getters, setters, basemethods, basegetters, basesetters)
          setmetatable(methods, { __index = basemethods })
          setmetatable(getters, { __index = basegetters })
          setmetatable(setters, { __index = basesetters })
        end

        -- Scripts come from the game's content only: the file searchers look nowhere.
        package.path = ""
        package.cpath = ""
        table.insert(package.searchers, 2, function(name)
          local bytes = loadscript(name)
          if bytes == nil then return "\n\tno script '" .. name .. "' in the game's content" end
          -- Text only: a malformed precompiled chunk can break the virtual machine.
          local chunk, err = load(bytes, "@" .. name, "t")
          if not chunk then error(err, 0) end
          return chunk, name
        end)

        -- Entry counts of the tables reachable from the globals, down to a depth. Breadth first, and a table
        -- reached by several paths counts under its shortest, then alphabetically first, path: the walk
        -- order of `next` changes when a table is rebuilt, and a growth check must not see that as growth.
        local function snapshot(depth)
          local seen, counts = { [_G] = true }, {}
          local level = { { "_G", _G } }
          for d = 1, depth do
            local candidates = {}
            for _, entry in ipairs(level) do
              local path, t, n = entry[1], entry[2], 0
              for key, value in next, t do
                n = n + 1
                local kt = type(key)
                if d < depth and type(value) == "table" and not seen[value] and (kt == "string" or kt == "number") then
                  candidates[#candidates + 1] = { path .. "." .. tostring(key), value }
                end
              end
              counts[path] = n
            end
            sort(candidates, function(a, b) return a[1] < b[1] end)
            level = {}
            for _, candidate in ipairs(candidates) do
              if not seen[candidate[2]] then
                seen[candidate[2]] = true
                level[#level + 1] = candidate
              end
            end
            if #level == 0 then break end
          end
          return counts
        end

        -- The message handler of every call from C#: any error value becomes text, then gets its traceback.
        local traceback = debug.traceback
        local function handler(err)
          if type(err) ~= "string" then
            local meta = getmetatable(err)
            if meta and meta.__tostring then
              err = tostring(err)
            else
              err = "(error object is a " .. type(err) .. " value)"
            end
          end
          return traceback(err, 2)
        end

        return raiser, class, handletype, link, plain, ours, snapshot, handler
        """;
}
