using System.Reflection;
using Harbor.Lua;

namespace Harbor.ContentBuilder.Reference;

/// <summary>
/// What Lua sees of one exported class, by the rules of the binding's generator: public members that are not
/// hidden or obsolete; on a class marked [LuaExport] every one of them crosses (the generator refuses the
/// build otherwise), on a type listed with [assembly: LuaExportType] the members Lua cannot carry and
/// overloaded names are left out.
/// </summary>
/// <param name="Global">True for [LuaExport] classes: a global table as well as <c>harbor.&lt;Name&gt;</c>.</param>
public sealed record LuaExportSurface(Type Type, bool Global, IReadOnlyList<MemberInfo> Statics, IReadOnlyList<MemberInfo> Instance)
{
    public string Name => Type.Name;

    /// <summary>Every class the assembly exports, by Lua name.</summary>
    public static IReadOnlyList<LuaExportSurface> Of(Assembly assembly)
    {
        var exports = new List<LuaExportSurface>();
        foreach (var type in assembly.GetTypes().Where(t => t.GetCustomAttribute<LuaExportAttribute>() is not null))
            exports.Add(Build(type, global: true));
        foreach (var listed in assembly.GetCustomAttributes<LuaExportTypeAttribute>())
            exports.Add(Build(listed.Type, global: false));
        return exports.OrderBy(e => e.Name, StringComparer.Ordinal).ToList();
    }

    private static LuaExportSurface Build(Type type, bool global)
    {
        var statics = Members(type, BindingFlags.Static, lenient: !global);
        var hasInstances = type.IsClass && !(type.IsAbstract && type.IsSealed);
        var instance = hasInstances ? Members(type, BindingFlags.Instance, lenient: !global) : [];
        return new LuaExportSurface(type, global, statics, instance);
    }

    private static List<MemberInfo> Members(Type type, BindingFlags kind, bool lenient)
    {
        var flags = BindingFlags.Public | BindingFlags.DeclaredOnly | kind;
        var members = new List<MemberInfo>();
        var methods = type.GetMethods(flags).Where(m => !m.IsSpecialName && !m.IsGenericMethodDefinition && Visible(m)).ToList();
        foreach (var group in methods.GroupBy(m => m.Name))
        {
            // The generator skips overloaded names of listed types; in [LuaExport] classes each form is listed.
            if (lenient && group.Count() > 1) continue;
            members.AddRange(group.Where(m => !lenient || Crosses(m)).OrderBy(m => m.GetParameters().Length).ThenBy(m => m.MetadataToken));
        }
        foreach (var property in type.GetProperties(flags))
        {
            if (property.GetIndexParameters().Length == 0 && property.GetMethod is { IsPublic: true } && Visible(property) && (!lenient || LuaTypes.Name(property.PropertyType) is not null))
                members.Add(property);
        }
        foreach (var field in type.GetFields(flags))
        {
            if (Visible(field) && !field.IsSpecialName && (!lenient || LuaTypes.Name(field.FieldType) is not null)) members.Add(field);
        }
        return members;
    }

    private static bool Visible(MemberInfo member) =>
        member.GetCustomAttribute<LuaHiddenAttribute>() is null && member.GetCustomAttribute<ObsoleteAttribute>() is null
        && member.GetCustomAttribute<System.Runtime.CompilerServices.CompilerGeneratedAttribute>() is null;

    private static bool Crosses(MethodInfo method)
    {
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
