namespace Harbor.Lua;

/// <summary>Keeps a public static member of an exported class out of Lua.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field, Inherited = false)]
public sealed class LuaHiddenAttribute : Attribute
{
}
