namespace Harbor.Lua.Binding;

/// <summary>One member an environment's exports registered: a class's function, constant or property, or a
/// method or property of its handles.</summary>
/// <param name="Class">The class's Lua name (its table, <c>harbor.&lt;Class&gt;</c>).</param>
/// <param name="Instance">True for a member of the class's handles.</param>
/// <param name="Property">True for a property or field, read and written through accessors.</param>
/// <param name="Writable">For a property or field: whether Lua may assign it.</param>
public sealed record LuaRegistration(string Class, string Member, bool Instance, bool Property, bool Writable);
