using System.Reflection;
using Harbor.Lua;
using Harbor.Lua.Binding;

namespace Harbor.ContentBuilder.Reference;

/// <summary>What an assembly's generated exports register in a fresh Lua environment, member by member.</summary>
public static class RegisteredExports
{
    public static IReadOnlyList<LuaRegistration> Of(Assembly assembly)
    {
        var registerAll = assembly.GetType("Harbor.Lua.Generated.LuaExports")?.GetMethod("RegisterAll", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static);
        if (registerAll is null) return [];
        using var lua = new LuaEnvironment();
        registerAll.Invoke(null, [lua]);
        return lua.Registrar.Registered.ToList();
    }
}
