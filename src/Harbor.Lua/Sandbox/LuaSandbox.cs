/*
 * Confines a fresh Lua state by running one Lua chunk in it, then answers that chunk's calls back
 * into C#. Install compiles the chunk, passes it three native functions and the shell's traceback
 * handler, and stores the function it returns under a registry reference, which the watchdog's
 * hook later calls with its stop message. From then on the replaced file functions ask CheckPath,
 * coroutine.resume and coroutine.wrap go through Resume, and the xpcall wrapper asks Stopping. The
 * native functions hold no state of their own: each finds its environment from the Lua state it is
 * called on. The binding's prelude must have run first, because the chunk keeps the searcher it
 * put in slot 2.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Harbor.Engine.Diagnostics;
using Harbor.Lua.Binding;
using static Harbor.Lua.LuaNative;

namespace Harbor.Lua.Sandbox;

/// <summary>
/// What game scripts may not do, applied to every environment after the binding's prelude: run commands,
/// load native code or precompiled chunks, leave the process, touch files outside <see cref="LuaFileAccess"/>,
/// or reach the hooks and upvalues that would undo all that. Its <c>coroutine.resume</c> tells the watchdog
/// which coroutines run, and it returns the function that arms the watchdog (see <see cref="LuaWatchdog"/>).
/// </summary>
internal static unsafe class LuaSandbox
{
    /// <summary>
    /// Order matters inside the chunk: originals such as debug.sethook are captured in locals
    /// before the globals are cleared or replaced, and coroutine.wrap takes resume only after it is
    /// replaced, so wrapped coroutines are listed for the watchdog too. File wrappers pass the
    /// absolute path from checkpath on to the original. A mode counts as writing when it contains
    /// w, a or +, so "r+" needs the writable folder while "rb" does not.
    /// </summary>
    const string Source = """
        local checkpath, handler, trackedresume, stopping = ...
        local type, error, pcall, select, getinfo, sethook = type, error, pcall, select, debug.getinfo, debug.sethook
        local find, gsub = string.find, string.gsub
        local EACCES = 13

        -- No commands, native code or leaving the process.
        os.execute, os.exit, io.popen = nil, nil, nil
        package.loadlib, package.searchpath, package.cpath = nil, nil, ""
        -- require: preloaded modules and the content's own searcher (second, put there by the prelude) only.
        package.searchers = { package.searchers[1], package.searchers[2] }
        -- Hooks, locals and the registry would reach the unconfined functions kept here, or the watchdog's
        -- hook and arming function; upvalues are shielded below.
        debug.sethook, debug.gethook, debug.setlocal, debug.getregistry = nil, nil, nil, nil

        -- An original called through these wrappers raises again at the script's line, under the name the
        -- script called, as if the script had called it itself.
        local function reraise(name, ok, ...)
          if ok then return ... end
          local err = ...
          if type(err) == "string" then
            err = gsub(err, "^bad argument (#%d+) to '%?'", "bad argument %1 to '" .. name .. "'", 1)
          end
          error(err, 2)
        end

        -- Text chunks only, in every loader: a damaged precompiled chunk can crash the virtual machine.
        do
          local load = load
          function _G.load(chunk, chunkname, mode, ...)
            return reraise("load", pcall(load, chunk, chunkname, "t", ...))
          end
        end

        -- The allowed absolute path, or nil and the message; a bad argument is raised in the caller's caller.
        local function allowed(path, write, name)
          local full, err, bad = checkpath(path, write, name)
          if bad then error(err, 3) end
          return full, err
        end

        do
          local loadfile = loadfile
          function _G.loadfile(filename, mode, ...)
            if filename == nil then return nil, "loadfile: standard input is not available to scripts" end
            local full, err = allowed(filename, false, "loadfile")
            if not full then return nil, err end
            return reraise("loadfile", pcall(loadfile, full, "t", ...))
          end
        end

        function dofile(filename)
          local f, err = loadfile(filename)
          if not f then error(err, 0) end
          return f()
        end

        do
          local open, lines, input, output = io.open, io.lines, io.input, io.output

          function io.open(filename, mode)
            -- The script's own string.find must not decide whether a write is one.
            local full, err = allowed(filename, type(mode) == "string" and find(mode, "[wa+]") ~= nil, "open")
            if not full then return nil, err, EACCES end
            return reraise("open", pcall(open, full, mode))
          end

          function io.lines(filename, ...)
            if filename == nil then return reraise("lines", pcall(lines, nil, ...)) end
            local full, err = allowed(filename, false, "lines")
            if not full then error(err, 2) end
            return reraise("lines", pcall(lines, full, ...))
          end

          function io.input(file)
            if type(file) ~= "string" then return reraise("input", pcall(input, file)) end
            local full, err = allowed(file, false, "input")
            if not full then error(err, 2) end
            return reraise("input", pcall(input, full))
          end

          function io.output(file)
            if type(file) ~= "string" then return reraise("output", pcall(output, file)) end
            local full, err = allowed(file, true, "output")
            if not full then error(err, 2) end
            return reraise("output", pcall(output, full))
          end
        end

        do
          local remove, rename = os.remove, os.rename

          function os.remove(filename)
            local full, err = allowed(filename, true, "remove")
            if not full then return nil, err, EACCES end
            return remove(full)
          end

          function os.rename(oldname, newname)
            local from, err = allowed(oldname, true, "rename")
            if not from then return nil, err, EACCES end
            local to, err2 = allowed(newname, true, "rename")
            if not to then return nil, err2, EACCES end
            return rename(from, to)
          end
        end

        -- The watchdog must know which coroutines run, to stop a loop inside one.
        local create, close, status = coroutine.create, coroutine.close, coroutine.status
        do
          local resume = coroutine.resume
          function coroutine.resume(co, ...)
            if type(co) ~= "thread" then return reraise("resume", pcall(resume, co, ...)) end
            return trackedresume(co, ...)
          end
        end
        local resume = coroutine.resume

        local function passon(co, ok, ...)
          if ok then return ... end
          local err = ...
          if status(co) == "dead" then close(co) end
          error(err, 2)
        end

        function coroutine.wrap(f)
          local co = create(f)
          return function(...) return passon(co, resume(co, ...)) end
        end

        -- The functions of this chunk keep the unconfined originals as upvalues, and so does the content
        -- searcher (the original load): their upvalues stay out of reach, everybody else's work as usual.
        do
          local getupvalue, setupvalue, upvaluejoin = debug.getupvalue, debug.setupvalue, debug.upvaluejoin
          local searcher = package.searchers[2]
          local function shielded(f)
            return f == searcher or (type(f) == "function" and getinfo(f, "S").source == "=harbor sandbox")
          end
          function debug.getupvalue(f, up)
            if shielded(f) then return nil end
            return reraise("getupvalue", pcall(getupvalue, f, up))
          end
          function debug.setupvalue(f, up, value)
            if shielded(f) then return nil end
            return reraise("setupvalue", pcall(setupvalue, f, up, value))
          end
          function debug.upvaluejoin(f1, n1, f2, n2)
            if shielded(f1) or shielded(f2) then error("the shell's functions keep their upvalues", 2) end
            return reraise("upvaluejoin", pcall(upvaluejoin, f1, n1, f2, n2))
          end
        end

        -- The stop is raised from a hook, where Lua runs message handlers with hooks off: a script's handler
        -- must not run then, or a loop in it would never be stopped.
        do
          local xpcall = xpcall
          function _G.xpcall(...)
            local f, msgh = ...
            if type(msgh) ~= "function" then return reraise("xpcall", pcall(xpcall, ...)) end
            return xpcall(f, function(err)
              if stopping() then return err end
              return msgh(err)
            end, select(3, ...))
          end
        end

        -- Once armed on a thread, every instruction raises the stop, so a script's pcall cannot hold on to
        -- the call; the shell's traceback handler alone runs on.
        local stop
        local function raise()
          if getinfo(2, "f").func == handler then return end
          error(stop, 2)
        end
        return function(message)
          stop = message
          sethook(raise, "", 1)
        end
        """;

    /// <summary>Runs the sandbox on a fresh state; returns the registry reference of the arming function.</summary>
    public static int Install(IntPtr L, int handlerReference)
    {
        // Remembered so that the stack ends at the height the caller had, whatever the steps below
        // leave on it.
        int top = lua_gettop(L);
        // The chunk name must stay equal to the source string that shielded() compares in the Lua
        // text; if they differ, debug.getupvalue would hand out the originals these functions
        // keep.
        if (!LuaEnvironment.Load(L, Source, "=harbor sandbox", out string? error))
            throw new InvalidOperationException("The sandbox does not compile: " + error);
        // The four values pushed from here on become the chunk's "..." and must follow the order
        // of its first line: checkpath, handler, trackedresume, stopping.
        lua_pushcclosure(L, &CheckPath, 0);
        // The handler itself is passed because raise() recognises it by identity, to let the
        // traceback finish while every other function is stopped.
        lua_rawgeti(L, LUA_REGISTRYINDEX, handlerReference);
        lua_pushcclosure(L, &Resume, 0);
        lua_pushcclosure(L, &Stopping, 0);
        // Four arguments in, one result out: the closure that takes the stop message and sets the
        // raising hook on the thread it is called on.
        if (lua_pcallk(L, 4, 1, 0, 0, 0) != LUA_OK)
            throw new InvalidOperationException("The sandbox failed: " + LuaArgs.ToDisplayString(L, -1));
        // luaL_ref pops the closure and keeps it in the registry, so it and its upvalues stay
        // alive for as long as the reference is held.
        int arm = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
        return arm;
    }

    // checkpath(path, write, name) → full path | nil, message | nil, message, true (a bad argument).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int CheckPath(IntPtr L)
    {
        // No exception may leave a method called from native code, as that would end the process.
        // Failures go back as values, and the Lua side raises them where needed.
        try
        {
            string name = LuaArgs.ToText(L, 3) ?? "?";
            int type = lua_type(L, 1);
            // Numbers pass as Lua's own file functions let them: io.open(12) means the file named
            // "12".
            if (type != LUA_TSTRING && type != LUA_TNUMBER)
            {
                lua_pushnil(L);
                LuaPush.String(L, $"bad argument #1 to '{name}' (string expected, got {LuaArgs.TypeName(type)})");
                // The third value makes allowed() raise at level 3, past itself and the wrapper,
                // so the error points at the script's line. Without it the wrapper would treat the
                // message as a refused path.
                lua_pushboolean(L, 1);
                return 3;
            }
            string path = LuaArgs.ToText(L, 1)!;
            // Looked up on each call, so a changed FileAccess also governs wrappers installed
            // earlier.
            var access = LuaEnvironment.FromState(L).FileAccess;
            string? full = access.Check(path, lua_toboolean(L, 2) != 0, out string reason);
            if (full is not null)
            {
                LuaPush.String(L, full);
                return 1;
            }
            lua_pushnil(L);
            // Names the path as the script wrote it, not the absolute one, for example "../a.txt:
            // outside the game's data folder".
            LuaPush.String(L, $"{path}: {reason}");
            return 2;
        }
        catch (Exception e)
        {
            // An unexpected failure refuses the path: the details go to the log and the script
            // gets only a general message.
            EngineLog.Exception(e, "checking a Lua file path");
            lua_pushnil(L);
            LuaPush.String(L, "the path could not be checked");
            return 2;
        }
    }

    // coroutine.resume for a thread, as Lua's own does it, with the coroutine listed for the watchdog while
    // it runs. lua_resume reports every failure as a status, so nothing here is ever unwound.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Resume(IntPtr L)
    {
        // Slot 1 holds a thread here, since the Lua wrapper sends every other type to the original
        // resume.
        IntPtr co = lua_tothread(L, 1);
        // Everything above the coroutine is an argument: resume(co, 1, 2) has a top of 3 and a
        // count of 2.
        int count = lua_gettop(L) - 1;
        var watchdog = LuaEnvironment.TryFromState(L)?.Watchdog;
        // Nested resumes list and remove themselves between this call and Resumed, which keeps the
        // list innermost last.
        watchdog?.Resuming(co);
        int results;
        try
        {
            results = ResumeCoroutine(L, co, count);
        }
        finally
        {
            // Removes the entry on every way out; a coroutine left listed could be collected and
            // then hooked by the timer thread.
            watchdog?.Resumed(co);
        }
        lua_pushboolean(L, results < 0 ? 0 : 1);
        // Turns the flag under the values it belongs to. With two results a, b, true becomes true,
        // a, b and 3 values are returned; a failure turns message, false into false, message.
        lua_rotate(L, results < 0 ? -2 : -(results + 1), 1);
        return results < 0 ? 2 : results + 1;
    }

    // The results moved onto L, or -1 with the error message on top.
    static int ResumeCoroutine(IntPtr L, IntPtr co, int count)
    {
        // Checked before anything moves, as lua_xmove does not make room itself. A refusal leaves
        // the coroutine as it was. Failure is -1 because 0 is a valid number of results.
        if (lua_checkstack(co, count) == 0)
        {
            LuaPush.String(L, "too many arguments to resume");
            return -1;
        }
        lua_xmove(L, co, count);
        int results;
        int status = lua_resume(co, L, count, &results);
        // A finished and a paused coroutine both count as success; the script tells them apart
        // with coroutine.status.
        if (status is LUA_OK or LUA_YIELD)
        {
            // One slot more than the results, for the boolean that Resume pushes.
            if (lua_checkstack(L, results + 1) == 0)
            {
                // Drops the results from the coroutine's own stack: with 3 of them, settop(-4)
                // removes exactly those three.
                lua_settop(co, -results - 1);
                LuaPush.String(L, "too many results to resume");
                return -1;
            }
            lua_xmove(co, L, results);
            return results;
        }
        // On failure Lua leaves the error value on top of the coroutine's stack. It can be of any
        // type, and is also how resuming a dead coroutine is reported.
        lua_xmove(co, L, 1);
        return -1;
    }

    /// <summary>
    /// Asked by the xpcall wrapper before it runs a script's message handler: on true the error is
    /// returned untouched. A state without an environment answers false.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Stopping(IntPtr L)
    {
        lua_pushboolean(L, LuaEnvironment.TryFromState(L)?.Watchdog.IsStopping == true ? 1 : 0);
        return 1;
    }

    const int LUA_YIELD = 1;

    /// <summary>
    /// Runs script code that may call back into C# and take long, so it needs the normal GC
    /// transition that the two short calls below suppress.
    /// </summary>
    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    static extern int lua_resume(IntPtr L, IntPtr from, int nargs, int* nresults);

    /// <summary>
    /// Returns 0 instead of raising when the stack cannot grow, which lets the callers report it as
    /// an ordinary resume failure.
    /// </summary>
    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    static extern int lua_checkstack(IntPtr L, int n);

    /// <summary>
    /// Pops n values from one thread and pushes them onto another; both must belong to the same Lua
    /// state.
    /// </summary>
    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    static extern void lua_xmove(IntPtr from, IntPtr to, int n);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    static extern IntPtr lua_tothread(IntPtr L, int index);
}
