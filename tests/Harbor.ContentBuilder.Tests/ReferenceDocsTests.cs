using System.Reflection;
using Harbor.ContentBuilder.Pipeline;
using Harbor.ContentBuilder.Reference;
using Harbor.ContentBuilder.Tests.Fixtures;
using Harbor.Lua;
using Harbor.Lua.Binding;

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
    public void What_the_registrar_records_is_what_each_lua_table_holds()
    {
        var shell = ShellComponents.Load();
        using var lua = new LuaEnvironment();
        shell.GetType("Harbor.Lua.Generated.LuaExports")!.GetMethod("RegisterAll", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, [lua]);

        var classes = lua.Registrar.Registered.GroupBy(r => r.Class).ToList();
        Assert.Contains(classes, c => c.Key == "ztransform");
        foreach (var recorded in classes)
        {
            // Functions and constants are the class table's own keys; properties sit behind its metatable.
            Assert.True(lua.DoString($$"""
                local keys, getters = {}, select(2, debug.getupvalue(getmetatable(harbor["{{recorded.Key}}"]).__index, 1))
                for k in next, harbor["{{recorded.Key}}"] do keys[#keys + 1] = k end
                for k in next, getters do keys[#keys + 1] = "." .. k end
                table.sort(keys)
                referencecheck = table.concat(keys, " ")
                """, "check"));
            var expected = recorded.Where(r => !r.Instance).Select(r => r.Property ? "." + r.Member : r.Member).Distinct().Order(StringComparer.Ordinal);
            Assert.Equal(string.Join(" ", expected), lua.GetGlobal("referencecheck") as string);
        }
    }

    [Fact]
    public void Functions_show_their_parameters_and_every_result_in_order_and_hidden_members_stay_out()
    {
        using var folders = new SourceFolders();
        var page = LuaApiPage.Render(typeof(exportedforreference).Assembly, new XmlDocs(), folders);

        Assert.Contains("- `exportedforreference.readpoint(id: integer, path: string?, ref x: number, out name: string, depth: integer = 2) → boolean, x: number, name: string` — Reads a point.", page);
        Assert.Contains("- `exportedforreference.call(done: (function(integer, string))?)`", page);
        Assert.Contains("- `exportedforreference.limit = 3` constant", page);
        Assert.Contains("- `exportedforreference.counter: integer` property, read and write", page);
        Assert.Contains("- `exportedforreference.fixedname: string` field, read-only", page);
        Assert.DoesNotContain("secret", page);
        // What the binding cannot carry is not registered, so not listed.
        Assert.Contains("- `ListedForReference:Move(x: number, y: number)`", page);
        Assert.Contains("- `ListedForReference.Label: string` property, read and write", page);
        Assert.DoesNotContain("Turn", page);
        Assert.DoesNotContain("Where", page);
    }

    [Fact]
    public void Each_form_of_a_registered_overloaded_name_is_listed_when_its_types_cross()
    {
        var registered = new LuaRegistration[] { new("ListedForReference", "Same", Instance: true, Property: false, Writable: false) };

        var listed = Assert.Single(LuaExportSurface.Of(typeof(exportedforreference).Assembly, registered), e => e.Type == typeof(ListedForReference));

        Assert.Equal(["Same(Int32)", "Same(String)"], listed.Instance.Cast<MethodInfo>().Select(m => $"{m.Name}({m.GetParameters()[0].ParameterType.Name})").Order());
        Assert.Empty(listed.Statics);
    }
}
