using Harbor.Lua.Generator;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Harbor.Lua.Tests;

/// <summary>The generator run over small exported classes, for what it refuses at compile time.</summary>
public sealed class GeneratorDiagnosticsTests
{
    static IReadOnlyList<Diagnostic> Generate(string source)
    {
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Append(typeof(LuaExportAttribute).Assembly.Location)
            .Select(path => MetadataReference.CreateFromFile(path));
        var compilation = CSharpCompilation.Create("exports", [CSharpSyntaxTree.ParseText(source)], references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true));
        CSharpGeneratorDriver.Create(new LuaExportGenerator())
            .RunGeneratorsAndUpdateCompilation(compilation, out var generated, out var diagnostics);
        return diagnostics.Concat(generated.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error)).ToList();
    }

    [Theory]
    [InlineData("public static void f(int a) {} public static void f(float a) {}", "'shapes.f' has the forms (int a) and (float a)")]
    [InlineData("public static void f(string a, int b) {} public static void f(string? c, long d) {}", "'shapes.f' has the forms (string a, int b) and (string? c, long d)")]
    [InlineData("public static void f(int[] a) {} public static void f(LuaTable t) {}", "'shapes.f' has the forms (int[] a) and (LuaTable t)")]
    public void Overloads_that_take_the_same_Lua_types_are_compile_errors(string members, string message)
    {
        var diagnostic = Assert.Single(Generate($"using Harbor.Lua; [LuaExport] public static class shapes {{ {members} }}"));
        Assert.Equal("HLUA002", diagnostic.Id);
        Assert.StartsWith(message, diagnostic.GetMessage());
    }

    [Fact]
    public void Overloads_Lua_can_tell_apart_compile()
    {
        const string source = """
            using Harbor.Lua;
            [LuaExport]
            public static class shapes
            {
                public static void f(long a) {}
                public static void f(long a, int b) {}
                public static void f(long[] a, int[] b, int c) {}
                public static string g(string a) => a;
                public static int g(int a) => a;
                public static void g(bool a, params object?[] rest) {}
            }
            """;
        Assert.Empty(Generate(source));
    }
}
