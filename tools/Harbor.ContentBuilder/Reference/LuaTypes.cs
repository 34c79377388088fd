using System.Reflection;
using Harbor.Lua;

namespace Harbor.ContentBuilder.Reference;

/// <summary>
/// How a C# type appears to Lua, by the binding's conversion rules: the name a reader sees ("integer",
/// "{string}", "SceneObject"), or null when the binding cannot carry the type (such members are not exported
/// on listed types).
/// </summary>
public static class LuaTypes
{
    public static string? Name(Type type, bool isParams = false)
    {
        if (type == typeof(bool)) return "boolean";
        if (type == typeof(int) || type == typeof(long) || type == typeof(uint) || type == typeof(short) || type == typeof(byte)) return "integer";
        if (type == typeof(float) || type == typeof(double)) return "number";
        if (type == typeof(string)) return "string";
        if (type == typeof(object)) return "any";
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            if (isParams) return element == typeof(object) ? "any..." : element == typeof(string) ? "string..." : null;
            if (type.GetArrayRank() != 1) return null;
            if (element == typeof(byte)) return "string (bytes)";
            if (element == typeof(string)) return "{string}";
            if (element == typeof(int) || element == typeof(long)) return "{integer}";
            if (element == typeof(float) || element == typeof(double)) return "{number}";
            return null;
        }
        if (type.IsEnum) return $"integer ({type.Name})";
        if (type == typeof(Harbor.Engine.Core.Color)) return "{r, g, b, a}";
        if (type == typeof(LuaTable) || type == typeof(LuaSequence)) return "table";
        if (type == typeof(LuaFunction)) return "function";
        if (typeof(Delegate).IsAssignableFrom(type)) return Callback(type);
        if ((type.IsClass || type.IsInterface) && !type.IsValueType && !type.IsByRef && !type.IsPointer) return type.Name;
        return null;
    }

    /// <summary>"function(integer, string): boolean", or null when a parameter or the result cannot cross.</summary>
    private static string? Callback(Type type)
    {
        var invoke = type.GetMethod("Invoke");
        if (invoke is null) return null;
        // Action's and Func's parameter names ("arg1") say nothing; a delegate of our own names its parameters.
        var named = type.Namespace != "System";
        var parameters = new List<string>();
        foreach (var p in invoke.GetParameters())
        {
            if (p.ParameterType.IsByRef || Name(p.ParameterType) is not { } name || IsCallback(p.ParameterType)) return null;
            parameters.Add(named && p.Name is { Length: > 0 } n ? $"{n}: {name}" : name);
        }
        var result = "";
        if (invoke.ReturnType != typeof(void))
        {
            if (Name(invoke.ReturnType) is not { } r || IsCallback(invoke.ReturnType)) return null;
            result = ": " + r;
        }
        return $"function({string.Join(", ", parameters)}){result}";
    }

    public static bool IsCallback(Type type) => typeof(Delegate).IsAssignableFrom(type);
}
