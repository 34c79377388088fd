using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Harbor.Lua.Generator;

/// <summary>A typed callback class for one delegate signature: a Lua function that C# calls with
/// arguments pushed directly, no boxing.</summary>
internal sealed class CallbackModel
{
    CallbackModel(string className, string source)
    {
        ClassName = className;
        Source = source;
    }

    public string ClassName { get; }

    public string Source { get; }

    public static CallbackModel For(IMethodSymbol invoke)
    {
        var parameters = invoke.Parameters.Select(p => LuaType.Of(p.Type)!).ToList();
        var result = invoke.ReturnsVoid ? null : LuaType.Of(invoke.ReturnType)!;
        string signature = (result?.Bare ?? "void") + "__" + string.Join("_", parameters.Select(p => p.Bare));
        string className = "LuaCallback_" + Mangle(signature);

        var text = new StringBuilder();
        text.AppendLine($"/// <summary>A Lua function called as ({string.Join(", ", parameters.Select(p => p.Display))}) → {result?.Display ?? "nothing"}.</summary>");
        text.AppendLine($"internal sealed class {className} : global::Harbor.Lua.LuaFunction");
        text.AppendLine("{");
        text.AppendLine($"    public {className}(int reference, global::Harbor.Lua.LuaEnvironment environment, string origin) : base(environment, reference, origin) {{ }}");
        text.AppendLine();
        string args = string.Join(", ", parameters.Select((p, k) => $"{p.Display} a{k + 1}"));
        text.AppendLine($"    public {result?.Display ?? "void"} Invoke({args})");
        text.AppendLine("    {");
        text.AppendLine("        var L = BeginCall(out int top);");
        text.AppendLine(result is null ? "        if (L == global::System.IntPtr.Zero) return;" : "        if (L == global::System.IntPtr.Zero) return default!;");
        for (int k = 0; k < parameters.Count; k++)
            text.AppendLine("        " + parameters[k].Push($"a{k + 1}"));
        if (result is null)
        {
            text.AppendLine($"        EndCall(L, top, {parameters.Count}, 0);");
            text.AppendLine("        ResetStack(L, top);");
        }
        else
        {
            text.AppendLine($"        {result.Display} result = default!;");
            text.AppendLine($"        if (EndCall(L, top, {parameters.Count}, 1))");
            text.AppendLine("        {");
            text.AppendLine($"            try {{ result = {result.Read("top + 2")}; }}");
            text.AppendLine("            catch (global::Harbor.Lua.Binding.LuaArgumentException) { }");
            text.AppendLine("        }");
            text.AppendLine("        ResetStack(L, top);");
            text.AppendLine("        return result;");
        }
        text.AppendLine("    }");
        text.AppendLine("}");
        return new CallbackModel(className, text.ToString());
    }

    static string Mangle(string text)
    {
        var name = new StringBuilder();
        foreach (char c in text.Replace("global::", ""))
            name.Append(char.IsLetterOrDigit(c) ? c : '_');
        return name.ToString();
    }
}
