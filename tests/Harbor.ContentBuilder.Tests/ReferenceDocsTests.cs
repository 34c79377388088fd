using System.Reflection;
using Harbor.ContentBuilder.Pipeline;
using Harbor.ContentBuilder.Reference;
using Harbor.Lua;

namespace Harbor.ContentBuilder.Tests;

/// <summary>The generated references in docs/ follow the code, and list what Lua really sees.</summary>
public sealed class ReferenceDocsTests
{
    private static string DocsDir => typeof(ReferenceDocsTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "DocsDir").Value!;

    [Fact]
    public void The_checked_in_references_are_what_the_code_gives_now()
    {
        foreach (var (name, expected) in ReferenceDocs.Render())
        {
            var path = Path.Combine(DocsDir, name);
            var actual = File.Exists(path) ? File.ReadAllText(path) : null;
            Assert.True(actual == expected.ReplaceLineEndings("\n"),
                $"docs/{name} is {(actual is null ? "missing" : "stale")}; regenerate both references from the repository root with: {ReferenceDocs.Command}");
        }
    }

    [Fact]
    public void Every_class_lists_exactly_the_functions_and_constants_its_lua_table_holds()
    {
        var shell = ShellComponents.Load();
        using var lua = new LuaEnvironment();
        shell.GetType("Harbor.Lua.Generated.LuaExports")!.GetMethod("RegisterAll", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, [lua]);

        var exports = LuaExportSurface.Of(shell);
        Assert.Contains(exports, e => e.Name == "ztransform" && e.Global);
        foreach (var export in exports)
        {
            // Properties sit behind the table's metatable; functions and constants are its own keys.
            var expected = export.Statics.Where(m => m is MethodInfo || m is FieldInfo { IsLiteral: true }).Select(m => m.Name).Distinct().Order(StringComparer.Ordinal);
            Assert.True(lua.DoString($$"""
                local keys = {}
                for k in next, harbor["{{export.Name}}"] do keys[#keys + 1] = k end
                table.sort(keys)
                referencecheck = table.concat(keys, " ")
                """, "check"));
            Assert.Equal(string.Join(" ", expected), lua.GetGlobal("referencecheck") as string);
            if (export.Global) Assert.True(lua.DoString($"referencecheck = rawequal(_G[\"{export.Name}\"], harbor[\"{export.Name}\"])", "check") && lua.GetGlobal("referencecheck") is true);
        }
    }
}
