using System.Text.RegularExpressions;
using Harbor.Lua;
using Managers;

/// <summary>
/// Runs the start module and the entry function of the Lua game, and turns every way that can fail into
/// one <see cref="LuaStartFailure"/> that names the module and line and says what to do. The start module
/// may define the global table <c>startup</c> or, in the usual module style, return its table.
/// </summary>
internal static partial class LuaGameStart
{
    public const string StartModule = "zstart.startup";
    public const string EntryTable = "startup";
    public const string EntryName = "lauchgame";

    const string Fix = "fix it and build the content again";

    // Finds the entry without raising: "notable", or "noentry" and the module's functions with where each
    // is defined (for "did you mean"); calls the entry when it is there.
    const string EntryChunk = """
        local m = rawget(_G, 'startup')
        if type(m) ~= 'table' then m = package.loaded['zstart.startup'] end
        if type(m) ~= 'table' then return 'notable' end
        local f = m.lauchgame
        if type(f) ~= 'function' then
          local found = {}
          for k, v in pairs(m) do
            if type(k) == 'string' and type(v) == 'function' then
              local info = debug.getinfo(v, 'S')
              found[#found + 1] = k .. '\t' .. info.short_src .. ':' .. info.linedefined
            end
          end
          return 'noentry\n' .. table.concat(found, '\n')
        end
        f()
        """;

    /// <summary>Runs "require 'zstart.startup'" with the chunk name "LuaManager".</summary>
    public static LuaStartFailure? Require(LuaEnvironment env)
    {
        if (env.TryRun($"require '{StartModule}'", "LuaManager", out _, out string? error))
            return null;
        var (message, traceback) = Split(error!);
        if (MissingModule().Match(message) is { Success: true } missing)
            return new LuaStartFailure(ExplainMissing(missing.Groups[1].Value, traceback), traceback);
        var (where, text) = Located(message);
        if (IsSyntaxError(text))
            return new LuaStartFailure($"{ModuleAt(where)} has a syntax error at {where}: {text}. {Capital(Fix)}.", traceback);
        return new LuaStartFailure($"The start module {StartModule} failed while it loaded at {where}: {text}. {Capital(Fix)}.", traceback);
    }

    /// <summary>Finds <c>startup.lauchgame</c> (or the returned table's) and calls it.</summary>
    public static LuaStartFailure? Enter(LuaEnvironment env)
    {
        if (!env.TryRun(EntryChunk, "=LuaManager", out string? result, out string? error))
        {
            var (message, traceback) = Split(error!);
            if (MissingModule().Match(message) is { Success: true } missing)
                return new LuaStartFailure(ExplainMissing(missing.Groups[1].Value, traceback), traceback);
            var (where, text) = Located(message);
            if (IsSyntaxError(text))
                return new LuaStartFailure($"{ModuleAt(where)} has a syntax error at {where}: {text}. {Capital(Fix)}.", traceback);
            return new LuaStartFailure($"{EntryTable}.{EntryName}() failed at {where}: {text}. {Capital(Fix)}.", traceback);
        }
        if (result is null)
            return null;
        if (result == "notable")
            return new LuaStartFailure(
                $"The start module {StartModule} defines no global table '{EntryTable}' and returns no table. Define {EntryTable} = {{}} with " +
                $"function {EntryTable}.{EntryName}(), or end the module with 'return M' where M holds {EntryName}.", null);

        var functions = result.Split('\n')[1..]
            .Where(line => line.Length > 0)
            .Select(line => line.Split('\t'))
            .ToList();
        var guess = functions
            .Select(f => (Name: f[0], Where: f[1], Distance: Distance(f[0].ToLowerInvariant(), EntryName)))
            .Where(f => f.Distance <= 3)
            .OrderBy(f => f.Distance)
            .FirstOrDefault();
        string hint = guess.Name is null ? "" : $" (did you mean {guess.Name}, defined at {guess.Where}?)";
        return new LuaStartFailure(
            $"The start module {StartModule} has no function {EntryName}{hint}. The shell starts the game by calling " +
            $"{EntryTable}.{EntryName}(), spelt exactly so: define it and build the content again.", null);
    }

    static string ExplainMissing(string module, string? traceback)
    {
        var (folder, asset, bundle) = LuaManager.LocateScript(module);
        if (module == StartModule)
            return $"The content has no start module {StartModule}: the shell runs {asset} from {bundle}.dat. " +
                   $"Add Assets/allzclua/{folder}.lua to the content source and build it again.";
        string where = traceback is not null && ScriptFrame().Match(traceback) is { Success: true } frame ? frame.Groups[1].Value : StartModule;
        string place = bundle is null
            ? "a module outside any folder cannot be loaded: scripts live in folders under Assets/allzclua"
            : $"the shell looked for {asset} in {bundle}.dat";
        return $"The module '{module}' required at {where} is not in the game's content ({place}). " +
               $"Add Assets/allzclua/{folder}.lua to the content source and build again, or correct the name.";
    }

    static (string Message, string? Traceback) Split(string error)
    {
        int at = error.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        return at < 0 ? (error.Trim(), null) : (error[..at].Trim(), error[(at + 1)..].TrimEnd());
    }

    // "chunk:line: text" → ("chunk:line", "text"); other messages have no place.
    static (string Where, string Text) Located(string message)
    {
        var match = Position().Match(message);
        return match.Success ? (match.Groups[1].Value, match.Groups[2].Value) : ("an unknown line", message);
    }

    // Lua's compile errors end with where the parser stopped ("near 'x'", "near <eof>").
    static bool IsSyntaxError(string text) => text.Contains(" near ", StringComparison.Ordinal);

    // "zstart.startup:3" → "The start module zstart.startup"; another chunk → "The module game.util".
    static string ModuleAt(string where)
    {
        int colon = where.LastIndexOf(':');
        string module = colon > 0 ? where[..colon] : where;
        return module == StartModule ? $"The start module {StartModule}" : $"The module {module}";
    }

    static string Capital(string text) => char.ToUpperInvariant(text[0]) + text[1..];

    static int Distance(string a, string b)
    {
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++)
            previous[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (int j = 1; j <= b.Length; j++)
                current[j] = Math.Min(Math.Min(current[j - 1], previous[j]) + 1, previous[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (previous, current) = (current, previous);
        }
        return previous[b.Length];
    }

    [GeneratedRegex(@"module '([^']+)' not found")]
    private static partial Regex MissingModule();

    [GeneratedRegex(@"^([^\s:]+:\d+): (.*)$", RegexOptions.Singleline)]
    private static partial Regex Position();

    // The first frame of the game's own scripts, past the loader's C and binding frames.
    [GeneratedRegex(@"\n\t(?!\[C\]|harbor:|LuaManager:)([^\s:]+:\d+): in ")]
    private static partial Regex ScriptFrame();
}
