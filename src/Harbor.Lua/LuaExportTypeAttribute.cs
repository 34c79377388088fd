namespace Harbor.Lua;

/// <summary>Exports a type this assembly does not declare (the engine's scene objects, UI components) with
/// its public surface: static members under <c>harbor.&lt;Name&gt;</c>, instance members on its handles.
/// Members Lua cannot carry, and overloaded names, are left out.</summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaExportTypeAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
}
