namespace Harbor.Lua;

/// <summary>Exports a class's public static functions, properties, fields and constants to Lua as a
/// global table under the class name (and under the namespace table <c>harbor</c>). The wrappers are
/// generated at compile time.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LuaExportAttribute : Attribute
{
}
