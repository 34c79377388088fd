namespace Harbor.Lua.Binding;

/// <summary>
/// The Lua side of the binding, run once per environment. It builds the error-raising trampolines that
/// wrap every exported C function (a wrapper never raises a Lua error itself: it returns the error
/// marker and a message, and the trampoline raises it in the calling script), the class tables with
/// property access, the script searcher and the memory-growth walk.
/// </summary>
internal static class LuaPrelude
{
    public const string Source = """
        local marker, loadscript, collecthandle, handletostring = ...
        local error, load, next, type, tostring, rawset, setmetatable, concat =
              error, load, next, type, tostring, rawset, setmetatable, table.concat

        -- One factory per result count: function(f) return trampoline end. Level 2 is the script that
        -- called: property accessors are tail-called from their metamethods, so it holds for them too.
        local factories = {}
        local function factory(results)
          local made = factories[results]
          if made then return made end
          local names = {}
          for k = 1, math.max(results, 2) do names[k] = "r" .. k end
          local returned = {}
          for k = 1, results do returned[k] = "r" .. k end
          local source = "local f, E, error = ... return function(...) local " .. concat(names, ", ") ..
            " = f(...) if r1 == E then error(r2, 2) end return " .. concat(returned, ", ") .. " end"
          local chunk = load(source, "=harbor")
          made = function(f) return chunk(f, marker, error) end
          factories[results] = made
          return made
        end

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

        local function wrap(f, results)
          return factory(results)(f)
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

        -- Entry counts of the tables reachable from the globals, by path, down to a depth.
        local function snapshot(depth)
          local seen, counts = {}, {}
          local function walk(t, path, level)
            if seen[t] then return end
            seen[t] = true
            local n = 0
            for key, value in next, t do
              n = n + 1
              local kt = type(key)
              if type(value) == "table" and level < depth and (kt == "string" or kt == "number") then
                walk(value, path .. "." .. tostring(key), level + 1)
              end
            end
            counts[path] = n
          end
          walk(_G, "_G", 1)
          return counts
        end

        return wrap, class, handletype, link, plain, ours, snapshot, debug.traceback
        """;
}
