using System.Reflection;
using Harbor.ContentBuilder.Pipeline;
using Harbor.ContentBuilder.Reference;
using Harbor.ContentBuilder.Tests.Fixtures;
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

    [Fact]
    public void Functions_show_their_parameters_and_every_result_in_order_and_hidden_members_stay_out()
    {
        using var folders = new SourceFolders();
        var page = LuaApiPage.Render(typeof(exportedforreference).Assembly, new XmlDocs(), folders);

        Assert.Contains("- `exportedforreference.readpoint(id: integer, path: string?, ref x: number, out name: string, depth: integer = 2) → boolean, x: number, name: string`", page);
        Assert.Contains("- `exportedforreference.call(done: (function(integer, string))?)`", page);
        Assert.Contains("- `exportedforreference.pick(a: integer) → integer`", page);
        Assert.Contains("- `exportedforreference.pick(a: integer, b: integer) → integer`", page);
        Assert.Contains("- `exportedforreference.limit = 3` constant", page);
        Assert.Contains("- `exportedforreference.counter: integer` property, read and write", page);
        Assert.Contains("- `exportedforreference.fixedname: string` field, read-only", page);
        Assert.DoesNotContain("secret", page);
    }

    [Fact]
    public void A_listed_type_leaves_out_what_lua_cannot_carry_and_overloaded_names()
    {
        var listed = Assert.Single(LuaExportSurface.Of(typeof(exportedforreference).Assembly), e => e.Type == typeof(ListedForReference));

        Assert.False(listed.Global);
        Assert.Equal(["Make"], listed.Statics.Select(m => m.Name));
        Assert.Equal(["Move", "Label"], listed.Instance.Select(m => m.Name));
    }
}
