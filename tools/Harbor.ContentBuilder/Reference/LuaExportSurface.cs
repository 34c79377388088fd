using System.Reflection;
using Harbor.Lua;
using Harbor.Lua.Binding;

namespace Harbor.ContentBuilder.Reference;

/// <summary>
/// What Lua sees of one exported class: its C# members whose names the exports registered in a real Lua
/// environment (so the binding's own rules decide: members Lua cannot carry, hidden ones, forms left out).
/// Of an overloaded name, the forms whose types all cross are listed, one by one.
/// </summary>
/// <param name="Global">True for [LuaExport] classes: a global table as well as <c>harbor.&lt;Name&gt;</c>.</param>
public sealed record LuaExportSurface(Type Type, bool Global, IReadOnlyList<MemberInfo> Statics, IReadOnlyList<MemberInfo> Instance, IReadOnlySet<MemberInfo> Writable)
{
    public string Name => Type.Name;

    /// <summary>Every class <paramref name="assembly"/> exports, by Lua name, as <paramref name="registered"/> shows it.</summary>
    public static IReadOnlyList<LuaExportSurface> Of(Assembly assembly, IReadOnlyList<LuaRegistration> registered)
    {
        var types = assembly.GetTypes().Where(t => t.GetCustomAttribute<LuaExportAttribute>() is not null).Select(t => (Type: t, Global: true))
            .Concat(assembly.GetCustomAttributes<LuaExportTypeAttribute>().Select(a => (a.Type, Global: false)));
        var byMember = registered.ToLookup(r => (r.Class, r.Instance, r.Member));
        var exports = new List<LuaExportSurface>();
        foreach (var (type, global) in types)
        {
            var writable = new HashSet<MemberInfo>();
            var statics = Members(type, BindingFlags.Static, byMember, writable);
            var instance = Members(type, BindingFlags.Instance, byMember, writable);
            exports.Add(new LuaExportSurface(type, global, statics, instance, writable));
        }
        return exports.OrderBy(e => e.Name, StringComparer.Ordinal).ToList();
    }

    private static List<MemberInfo> Members(Type type, BindingFlags kind, ILookup<(string, bool, string), LuaRegistration> registered, HashSet<MemberInfo> writable)
    {
        var instance = kind == BindingFlags.Instance;
        LuaRegistration? Registration(string name) => registered[(type.Name, instance, name)].FirstOrDefault();
        var flags = BindingFlags.Public | BindingFlags.DeclaredOnly | kind;
        var members = new List<MemberInfo>();
        foreach (var group in type.GetMethods(flags).Where(m => !m.IsSpecialName && !m.IsGenericMethodDefinition).GroupBy(m => m.Name))
        {
            if (Registration(group.Key) is null) continue;
            var forms = group.Count() == 1 ? group.ToList() : group.Where(Crosses).ToList();
            members.AddRange(forms.OrderBy(m => m.GetParameters().Length).ThenBy(m => m.MetadataToken));
        }
        foreach (var member in type.GetProperties(flags).Cast<MemberInfo>().Concat(type.GetFields(flags)))
        {
            if (Registration(member.Name) is not { } registration) continue;
            members.Add(member);
            if (registration.Writable) writable.Add(member);
        }
        return members;
    }

    private static bool Crosses(MethodInfo method)
    {
        if (method.GetCustomAttribute<LuaHiddenAttribute>() is not null || method.GetCustomAttribute<ObsoleteAttribute>() is not null) return false;
        foreach (var p in method.GetParameters())
        {
            var type = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            var isParams = p.GetCustomAttribute<ParamArrayAttribute>() is not null;
            if (LuaTypes.Name(type, isParams) is null) return false;
            if (p.ParameterType.IsByRef && (LuaTypes.IsCallback(type) || isParams)) return false;
        }
        return method.ReturnType == typeof(void) || (!method.ReturnType.IsByRef && LuaTypes.Name(method.ReturnType) is not null);
    }
}
