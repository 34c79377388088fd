using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Harbor.Engine.Core;

/// <summary>
/// Deep copy of a scene-object tree. Fields of components are copied; references to objects and
/// components inside the copied tree are remapped to their copies, everything else (objects outside
/// the tree, assets, plain data) is kept. Lists and arrays are copied element by element; delegates
/// and fields marked [NotCopied] keep the new component's defaults.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();
    private static readonly ConcurrentDictionary<Type, bool> s_holdsReferences = new();
    private static readonly HashSet<Type> s_engineBases = [typeof(EngineObject), typeof(Component), typeof(Behaviour), typeof(Transform)];

    /// <summary>Builds the copy as a detached template tree; the caller puts it into place.</summary>
    public static SceneObject CopyTree(SceneObject original, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = CreateShell(original, map);
        CopyFields(map);
        return copy;
    }

    private static SceneObject CreateShell(SceneObject original, Dictionary<EngineObject, EngineObject> map)
    {
        var transform = (Transform)Activator.CreateInstance(original.Transform.GetType())!;
        var copy = new SceneObject(original.Engine, original.Name, transform, SceneObjectPlacement.Template)
        {
            Layer = original.Layer,
            Tag = original.Tag,
        };
        copy.ReplaceActiveSelf(original.ActiveSelf);
        transform.CopyPlacementFrom(original.Transform);
        map[original] = copy;
        map[original.Transform] = transform;

        var components = original.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var source = components[i];
            if (source is Transform || !source.IsAlive) continue;
            var clone = (Component)Activator.CreateInstance(source.GetType())!;
            clone.Attach(copy);
            copy.AddClonedComponent(clone);
            if (source is Behaviour sb && clone is Behaviour cb) cb.Enabled = sb.Enabled;
            map[source] = clone;
        }

        var children = original.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            if (!children[i].IsAlive) continue;
            var childCopy = CreateShell(children[i].SceneObject, map);
            childCopy.Transform.LinkParent(transform, -1);
        }
        return copy;
    }

    private static void CopyFields(Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var (source, target) in map)
        {
            if (source is not Component from || target is not Component to) continue;
            foreach (var field in FieldsOf(from.GetType())) field.SetValue(to, Remap(field.GetValue(from), map));
        }
        foreach (var (source, target) in map)
        {
            if (source is Component from && target is Component to) to.OnCloned(from);
        }
    }

    private static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject engineObject:
                return map.TryGetValue(engineObject, out var mapped) ? mapped : engineObject;
            case Array array when !array.GetType().GetElementType()!.IsPrimitive:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++) copy.SetValue(Remap(array.GetValue(i), map), i);
                return copy;
            }
            case Array primitives:
                return primitives.Clone();
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(Remap(item, map));
                return copy;
            }
            case ValueType when value.GetType() is { IsPrimitive: false, IsEnum: false } type && HoldsReferences(type):
                return CopyPlain(value, type, map);
            case not Delegate when IsOwnSettings(value.GetType()):
                return CopyPlain(Activator.CreateInstance(value.GetType())!, value, map);
            default:
                return value;
        }
    }

    // A struct, or a class marked CopiedWithComponent, is part of the component that holds it: the copy gets its
    // own, with references into the copied objects, as a template's settings object needs.
    private static object CopyPlain(object value, Type type, Dictionary<EngineObject, EngineObject> map)
    {
        var boxed = value;
        foreach (var field in PlainFieldsOf(type)) field.SetValue(boxed, Remap(field.GetValue(value), map));
        return boxed;
    }

    private static object CopyPlain(object target, object source, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var field in PlainFieldsOf(source.GetType())) field.SetValue(target, Remap(field.GetValue(source), map));
        return target;
    }

    private static bool IsOwnSettings(Type type) =>
        type.IsDefined(typeof(CopiedWithComponentAttribute), false) && type.GetConstructor(Type.EmptyTypes) is not null;

    private static FieldInfo[] PlainFieldsOf(Type type) =>
        type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);

    private static bool HoldsReferences(Type type) => s_holdsReferences.GetOrAdd(type, static t =>
        PlainFieldsOf(t).Any(f => !f.FieldType.IsPrimitive && !f.FieldType.IsEnum && f.FieldType != typeof(string)
            && (!f.FieldType.IsValueType || f.FieldType != t && HoldsReferences(f.FieldType))));

    private static FieldInfo[] FieldsOf(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var result = new List<FieldInfo>();
        for (var current = t; current is not null && !s_engineBases.Contains(current); current = current.BaseType)
        {
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsDefined(typeof(NotCopiedAttribute), inherit: false)) continue;
                if (typeof(Delegate).IsAssignableFrom(field.FieldType)) continue;
                result.Add(field);
            }
        }
        return result.ToArray();
    });
}
