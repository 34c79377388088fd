/*
 * Turns a parsed template into live scene objects, or checks it without making them. Build runs
 * CreateTree over the whole tree, which fills _built and _byId, and then ApplyFields, which sends
 * each object's JSON fields through ApplyMembers and ReadValue. Check collects the parsed objects
 * into _moldById and takes the same ApplyMembers path with a null target, while a set _checkAsset
 * makes ReadReference test references instead of resolving them. Faults travel up as
 * MoldException, each level adding where it happened, until Build or Check turns them into a
 * message. An instance holds the state of one template and one run.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Harbor.Engine.Core;
using Harbor.Engine.UI;

namespace Harbor.Engine.Content;

/// <summary>
/// Makes the template scene objects of a parsed template (main thread). Objects and components are
/// created first, then every field is set, so references may point anywhere in the tree. On any fault
/// the half-built tree is destroyed and the fault is thrown as a <see cref="MoldException"/>.
/// </summary>
internal sealed class TemplateBuilder
{
    /// <summary>
    /// The transform type is known only at run time, so CreateTree closes this generic method over
    /// it for each object. The lookup goes by name alone, so a second public overload would make it
    /// throw when the class is first used.
    /// </summary>
    private static readonly MethodInfo s_createTemplate = typeof(SceneObject).GetMethod(nameof(SceneObject.CreateTemplate))!;
    /// <summary>
    /// SettableMembers stops its walk up the base types at the first of these, which keeps their
    /// fields, private ones included, out of a template's reach.
    /// </summary>
    private static readonly HashSet<Type> s_engineBases = [typeof(EngineObject), typeof(Component), typeof(Behaviour), typeof(Transform)];

    private readonly GameEngine _engine;
    private readonly IReferenceScope _scope;
    /// <summary>
    /// Filled by CreateTree and read by ReadReference. It is complete only when the whole tree
    /// exists, which is why fields wait for the second pass.
    /// </summary>
    private readonly Dictionary<int, SceneObject> _byId = new();
    /// <summary>
    /// Parents come before their children, so the root is at index 0. Components runs parallel to
    /// Mold.Components, and ApplyFields pairs the two by index.
    /// </summary>
    private readonly List<(MoldDocument.MoldObject Mold, SceneObject Object, List<Component> Components)> _built = new();

    // Set when only checking: no object is made, references are checked against the parsed tree.
    private readonly Func<AssetReference, Type, string?>? _checkAsset;
    /// <summary>
    /// The checking counterpart of _byId, filled by Collect before any field is read.
    /// </summary>
    private readonly Dictionary<int, MoldDocument.MoldObject> _moldById = new();

    private TemplateBuilder(GameEngine engine, IReferenceScope scope)
    {
        _engine = engine;
        _scope = scope;
    }

    private TemplateBuilder(Func<AssetReference, Type, string?> checkAsset)
    {
        // Checking has no engine or scope. CreateTree, which uses the engine, is not called by
        // Check, and ReadReference returns before it touches the scope when _checkAsset is set;
        // new code on the shared path must keep to this.
        _engine = null!;
        _scope = null!;
        _checkAsset = checkAsset;
    }

    /// <summary>
    /// Checks every field of a parsed template as <see cref="Build"/> would read it (names, value kinds, colours,
    /// references inside the template) without making any object. Asset references go to
    /// <paramref name="checkAsset"/> with the field's type; it answers the problem or null. Built-in references
    /// are only checked for their form.
    /// </summary>
    public static string? Check(MoldDocument document, Func<AssetReference, Type, string?> checkAsset)
    {
        var checker = new TemplateBuilder(checkAsset);
        var all = new List<MoldDocument.MoldObject>();
        // Runs before the first field is read, because a "ref" may name an object that comes later
        // in the tree.
        Collect(document.Root);
        try
        {
            foreach (var mold in all)
            {
                // The null target marks the checking run: ApplyMembers reads and converts each
                // value but sets nothing. Plain classes and structs inside a field are still made
                // and filled by ReadObject, so their constructors and setters do run.
                if (mold.TransformFields is { } transformFields) checker.ApplyMembers(mold.TransformType, null, transformFields, $"object \"{mold.Path}\", field \"{mold.TransformType.Name}.", true);
                foreach (var component in mold.Components)
                {
                    if (component.Fields is { } fields) checker.ApplyMembers(component.Type, null, fields, $"object \"{mold.Path}\", field \"{component.Type.Name}.", true);
                }
            }
            return null;
        }
        catch (MoldException ex)
        {
            // The first fault ends the check, so one call reports one problem.
            return ex.Message;
        }
        catch (Exception ex)
        {
            // Constructors of plain field classes are not ours.
            return $"checking failed: {ex.GetType().Name}: {ex.Message}";
        }

        void Collect(MoldDocument.MoldObject mold)
        {
            all.Add(mold);
            // When an id occurs twice the later object wins. CreateTree visits the tree in the
            // same order and overwrites _byId the same way, so both runs resolve a duplicate
            // alike.
            if (mold.Id is { } id) checker._moldById[id] = mold;
            foreach (var child in mold.Children) Collect(child);
        }
    }

    /// <summary>The template's root, or null with the fault (naming the object and field).</summary>
    public static SceneObject? Build(GameEngine engine, MoldDocument document, IReferenceScope scope, out string? problem)
    {
        var builder = new TemplateBuilder(engine, scope);
        try
        {
            // Two passes: every object and component must exist before the first field is set, or
            // a reference to an object further down the tree would find nothing in _byId.
            builder.CreateTree(document.Root, null);
            foreach (var (mold, obj, components) in builder._built) builder.ApplyFields(mold, obj, components);
            problem = null;
            return builder._built[0].Object;
        }
        catch (MoldException ex)
        {
            problem = ex.Message;
        }
        catch (Exception ex)
        {
            // Constructors and setters of components are not ours; whatever they throw fails the template.
            problem = $"building failed: {ex.GetType().Name}: {ex.Message}";
        }
        // Nothing is recorded when the root itself could not be created, so there is nothing to
        // destroy then.
        if (builder._built.Count > 0) engine.DestroyImmediate(builder._built[0].Object);
        return null;
    }

    private void CreateTree(MoldDocument.MoldObject mold, SceneObject? parent)
    {
        SceneObject obj;
        try
        {
            // Reflection wraps whatever the called method throws in a TargetInvocationException,
            // so the useful message is in its InnerException.
            obj = (SceneObject)s_createTemplate.MakeGenericMethod(mold.TransformType).Invoke(null, [_engine, mold.Name])!;
        }
        catch (TargetInvocationException ex)
        {
            throw new MoldException($"object \"{mold.Path}\": the transform {mold.TransformType.Name} cannot be created: {ex.InnerException?.Message}");
        }
        // Attached to its parent before anything else can fail, so that destroying the root also
        // reaches this object.
        if (parent is not null) obj.Transform.SetParent(parent.Transform, false);
        // Recorded at once, so after a fault below the whole tree is destroyed through the root.
        var components = new List<Component>(mold.Components.Count);
        _built.Add((mold, obj, components));
        obj.Layer = mold.Layer;
        if (mold.Tag is not null) obj.Tag = mold.Tag;
        if (!mold.Active) obj.SetActive(false);
        // Registered before the children are made, so a later object with the same id replaces
        // this one.
        if (mold.Id is { } id) _byId[id] = obj;

        foreach (var c in mold.Components)
        {
            Component component;
            try
            {
                // Needs a public parameterless constructor. A type without one throws
                // MissingMethodException, which passes this catch and reaches the general one in
                // Build.
                component = (Component)Activator.CreateInstance(c.Type)!;
            }
            catch (TargetInvocationException ex)
            {
                throw new MoldException($"object \"{mold.Path}\", component \"{c.Type.Name}\" cannot be created: {ex.InnerException?.Message}");
            }
            obj.AddComponent(component);
            // The cast requires that "enabled" is given just for components derived from
            // Behaviour; on another type it throws and Build fails.
            if (c.Enabled is { } enabled) ((Behaviour)component).Enabled = enabled;
            // Added in the order of mold.Components, since ApplyFields matches the two lists by
            // position.
            components.Add(component);
        }
        foreach (var child in mold.Children) CreateTree(child, obj);
    }

    /// <summary>
    /// The second pass for one object. It takes the types from the live transform and components,
    /// where Check has to use the types named by the parsed tree.
    /// </summary>
    private void ApplyFields(MoldDocument.MoldObject mold, SceneObject obj, List<Component> components)
    {
        if (mold.TransformFields is { } transformFields) ApplyMembers(obj.Transform.GetType(), obj.Transform, transformFields, $"object \"{mold.Path}\", field \"{mold.TransformType.Name}.", true);
        for (var i = 0; i < components.Count; i++)
        {
            if (mold.Components[i].Fields is { } fields) ApplyMembers(components[i].GetType(), components[i], fields, $"object \"{mold.Path}\", field \"{mold.Components[i].Type.Name}.", true);
        }
    }

    /// <param name="target">The object whose members are set; null when only checking.</param>
    /// <param name="where">Start of the message, completed with the member name and a closing quote.</param>
    private void ApplyMembers(Type targetType, object? target, JsonElement fields, string where, bool engineObject)
    {
        // Members are set in the order of the JSON, so a setter sees the effects of the ones
        // before it, and a name given twice is applied twice.
        foreach (var property in fields.EnumerateObject())
        {
            // Completes the quote that the caller left open: where = object "Menu", field "Image.
            // and the property tint give object "Menu", field "Image.tint".
            var label = where + property.Name + "\"";
            var member = FindMember(targetType, property.Name, engineObject)
                ?? throw new MoldException($"{label}: {targetType.Name} has no field or settable property of that name{MissingMemberHint(targetType, property.Name, engineObject)}");
            var type = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
            object? value;
            try
            {
                // The current value is fetched only when there is a target. While checking it is
                // null, so ReadObject fills a new instance instead.
                value = ReadValue(type, property.Value, target is null ? null : CurrentValueForMerge(member, target, type, property.Value));
            }
            catch (MoldException ex)
            {
                // Puts the object and field in front of the inner message, which knows only the
                // value.
                throw new MoldException($"{label}: {ex.Message}");
            }
            // When checking, reading the value was the whole test.
            if (target is null) continue;
            try
            {
                // A setter runs component code, and what it throws arrives wrapped in a
                // TargetInvocationException; setting a field runs no such code.
                if (member is PropertyInfo setter) setter.SetValue(target, value);
                else ((FieldInfo)member).SetValue(target, value);
            }
            catch (TargetInvocationException ex)
            {
                throw new MoldException($"{label}: setting it failed: {ex.InnerException?.Message ?? ex.Message}");
            }
        }
    }

    /// <summary>
    /// The member's value when the JSON is an object that is merged into it (a plain class or struct);
    /// otherwise null, so getters are not run for nothing.
    /// </summary>
    private static object? CurrentValueForMerge(MemberInfo member, object target, Type type, JsonElement json)
    {
        // A class instance comes back as the live object, so the merge changes it in place; a
        // struct comes back as a boxed copy that must be set again afterwards. References are left
        // out because their JSON object names something to look up and is not merged.
        if (json.ValueKind != JsonValueKind.Object || typeof(EngineObject).IsAssignableFrom(type)) return null;
        return member switch
        {
            PropertyInfo { CanRead: true } property => property.GetValue(target),
            FieldInfo field => field.GetValue(target),
            _ => null,
        };
    }

    /// <summary>
    /// A public settable property or an instance field (any visibility), exact name first, then ignoring
    /// case. On engine objects, fields of the engine's own base classes are not offered.
    /// </summary>
    private static MemberInfo? FindMember(Type type, string name, bool engineObject)
    {
        var members = SettableMembers(type, engineObject);
        // The exact match is tried over all members before case is ignored. With a property Size
        // and a field size, "size" finds the field, while "SIZE" finds the property, since
        // properties come first in the list.
        return members.FirstOrDefault(m => string.Equals(m.Name, name, StringComparison.Ordinal))
            ?? members.FirstOrDefault(m => string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase));
    }

    private static string MissingMemberHint(Type type, string name, bool engineObject)
    {
        var suggestion = NameSuggestion.For(name, MemberNames(type, engineObject));
        // A close name wins. The UIRect hint is given when the object has the plain Transform
        // type, no name was close, and UIRect does have the member.
        if (suggestion.Length > 0 || type != typeof(Transform) || FindMember(typeof(Harbor.Engine.UI.UIRect), name, engineObject) is null) return suggestion;
        // Anchors and sizes on an object whose transform type was left out.
        return " (it is a UIRect field: give the object \"transform\": {\"type\": \"UIRect\"})";
    }

    /// <summary>The names worth suggesting: internal fields are accepted but never proposed.</summary>
    private static IEnumerable<string> MemberNames(Type type, bool engineObject) =>
        SettableMembers(type, engineObject).Where(m => m is PropertyInfo || ((FieldInfo)m).IsPublic).Select(m => m.Name);

    /// <summary>
    /// What a template may set on <paramref name="type"/>, in lookup order: public settable properties, then
    /// instance fields of any visibility from the type down its bases (not delegates, not read-only). On engine
    /// objects the engine's own base classes offer no fields, and <see cref="EngineObject"/> and
    /// <see cref="Component"/> no properties.
    /// </summary>
    public static IReadOnlyList<MemberInfo> SettableMembers(Type type, bool engineObject)
    {
        var members = new List<MemberInfo>();
        foreach (var property in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            // Indexers are left out because a JSON name carries no index. DeclaringType is where a
            // property is declared, so the inherited properties of EngineObject and Component are
            // dropped on derived types as well.
            if (property.SetMethod is { IsPublic: true } && property.GetIndexParameters().Length == 0
                && property.DeclaringType != typeof(EngineObject) && property.DeclaringType != typeof(Component))
                members.Add(property);
        }
        // GetFields does not return the private fields of base types, so each level is asked for
        // its own. For a plain class engineObject is false and the walk runs to the top of the
        // chain.
        for (var t = type; t is not null && !(engineObject && s_engineBases.Contains(t)); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!field.IsInitOnly && !typeof(Delegate).IsAssignableFrom(field.FieldType)) members.Add(field);
            }
        }
        return members;
    }

    /// <summary>
    /// Converts one JSON value to the given type, calling itself through ReadArray, ReadList and
    /// ReadObject for nested values. The result is boxed, ready for reflection; current is used by
    /// ReadObject alone.
    /// </summary>
    private object? ReadValue(Type type, JsonElement json, object? current)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        // Null is settled before the type is looked at: reference types and nullable values take
        // it, while an int or a Vector3 refuses it.
        if (json.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && nullable is null) throw new MoldException($"null is not a {type.Name}");
            return null;
        }
        // From here on the inner type counts; reflection accepts a boxed int for an int? member.
        if (nullable is not null) type = nullable;

        // Must come before the general object case at the end, which would otherwise try to
        // construct an engine object from its reference.
        if (typeof(EngineObject).IsAssignableFrom(type)) return ReadReference(type, json);
        if (type == typeof(string)) return json.ValueKind == JsonValueKind.String ? json.GetString() : throw Expected("a string", json);
        if (type == typeof(bool))
        {
            return json.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Expected("true or false", json),
            };
        }
        if (type.IsEnum) return ReadEnum(type, json);
        // A char is a primitive too and is therefore written as its code: 65 gives 'A'.
        if (type.IsPrimitive || type == typeof(decimal)) return ReadNumber(type, json);
        if (type == typeof(Vector2) && json.ValueKind == JsonValueKind.Array) { var v = Numbers(json, 2, 2); return new Vector2(v[0], v[1]); }
        // The array form replaces the whole vector. The object form falls through to ReadObject
        // and merges: {"Y": 2} on (1, 5, 3) gives (1, 2, 3).
        if (type == typeof(Vector3) && json.ValueKind == JsonValueKind.Array) { var v = Numbers(json, 3, 3); return new Vector3(v[0], v[1], v[2]); }
        if (type == typeof(Vector4) && json.ValueKind == JsonValueKind.Array) { var v = Numbers(json, 4, 4); return new Vector4(v[0], v[1], v[2], v[3]); }
        if (type == typeof(Quaternion) && json.ValueKind == JsonValueKind.Array) { var v = Numbers(json, 4, 4); return new Quaternion(v[0], v[1], v[2], v[3]); }
        if (type == typeof(RectF) && json.ValueKind == JsonValueKind.Array) { var v = Numbers(json, 4, 4); return new RectF(v[0], v[1], v[2], v[3]); }
        if (type == typeof(Color) && json.ValueKind == JsonValueKind.Array) return ReadColorArray(json);
        if (type == typeof(Color) && json.ValueKind == JsonValueKind.String) return ReadHexColor(json.GetString()!);
        // Byte colours are written like any colour: "#RRGGBBAA" or 0 to 1 channels.
        if (type == typeof(Color32) && json.ValueKind is JsonValueKind.String or JsonValueKind.Array) return Color32.FromColor((Color)ReadValue(typeof(Color), json, null)!);
        if (type.IsArray) return ReadArray(type.GetElementType()!, json);
        // Matches List<T> itself. A member typed as an interface such as IList<T> ends in the
        // error below, as there is no type to construct.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(type, json);
        if (json.ValueKind == JsonValueKind.Object && !type.IsAbstract && !type.IsInterface && !typeof(Delegate).IsAssignableFrom(type)) return ReadObject(type, json, current);
        throw new MoldException($"a {type.Name} cannot be read from {Describe(json)}");
    }

    private object? ReadReference(Type type, JsonElement json)
    {
        if (json.ValueKind != JsonValueKind.Object) throw Expected("a reference object ({\"ref\": id}, {\"asset\": …} or {\"builtin\": …})", json);
        EngineObject? found;
        // The first key found, in the order ref, asset, builtin, decides the kind, and
        // CheckReferenceKeys then refuses the others: {"ref": 1, "asset": "a"} fails with the
        // unknown key "asset".
        if (json.TryGetProperty("ref", out var refJson))
        {
            CheckReferenceKeys(json, "ref", "component");
            // TryGetInt32 also fails on a fraction such as 1.5 and on a number beyond the int
            // range.
            if (refJson.ValueKind != JsonValueKind.Number || !refJson.TryGetInt32(out var id)) throw new MoldException("\"ref\" is not an integer id");
            if (_checkAsset is not null)
            {
                if (!_moldById.TryGetValue(id, out var mold)) throw new MoldException($"no object of the template has the id {id}");
                CheckLocal(type, mold, id, json);
                // The reference has been checked and there is no object to hand back; null fits
                // the field, as engine objects are reference types.
                return null;
            }
            if (!_byId.TryGetValue(id, out var obj)) throw new MoldException($"no object of the template has the id {id}");
            found = ReadLocal(type, obj, id, json);
        }
        else if (json.TryGetProperty("asset", out var assetJson))
        {
            CheckReferenceKeys(json, "asset", "bundle");
            string? bundle = null;
            if (json.TryGetProperty("bundle", out var bundleJson))
            {
                if (bundleJson.ValueKind != JsonValueKind.String) throw new MoldException("\"bundle\" is not a string");
                bundle = bundleJson.GetString();
            }
            if (assetJson.ValueKind != JsonValueKind.String) throw new MoldException("\"asset\" is not a string");
            var reference = new AssetReference(assetJson.GetString()!, bundle);
            if (_checkAsset is not null)
            {
                // The field's type goes along because no object is loaded here, so the type test
                // at the end of this method is not reached.
                if (_checkAsset(reference, type) is { } assetProblem) throw new MoldException(assetProblem);
                return null;
            }
            found = _scope.ResolveAsset(reference, out var problem) ?? throw new MoldException($"the asset {reference} cannot be loaded: {problem}");
        }
        else if (json.TryGetProperty("builtin", out var builtinJson))
        {
            CheckReferenceKeys(json, "builtin");
            if (builtinJson.ValueKind != JsonValueKind.String) throw new MoldException("\"builtin\" is not a string");
            if (_checkAsset is not null) return null;
            var path = builtinJson.GetString()!;
            found = _scope.ResolveBuiltin(path, out var problem) ?? throw new MoldException($"the built-in resource \"{path}\" cannot be loaded: {problem}");
        }
        else
        {
            throw Expected("a reference object ({\"ref\": id}, {\"asset\": …} or {\"builtin\": …})", json);
        }
        // Catches references that resolve to the wrong kind, such as a "component" key on a field
        // that needs a SceneObject.
        if (!type.IsInstanceOfType(found)) throw new MoldException($"the reference gives a {found.GetType().Name}, the field needs a {type.Name}");
        return found;
    }

    private static EngineObject ReadLocal(Type type, SceneObject obj, int id, JsonElement json)
    {
        // A named component takes precedence over the field's type, which lets a field of a base
        // type pick one of several fitting components.
        if (json.TryGetProperty("component", out var componentJson))
        {
            if (componentJson.ValueKind != JsonValueKind.String) throw new MoldException("\"component\" is not a string");
            if (!ComponentTypeRegistry.TryResolve(componentJson.GetString()!, out var componentType, out var problem)) throw new MoldException(problem);
            return obj.GetComponent(componentType) ?? throw new MoldException($"object {id} (\"{obj.Name}\") has no {componentType.Name} component");
        }
        // True for SceneObject and its base types, so a field typed EngineObject receives the
        // object itself and not one of its components.
        if (type.IsAssignableFrom(typeof(SceneObject))) return obj;
        if (typeof(Component).IsAssignableFrom(type))
            return obj.GetComponent(type) ?? throw new MoldException($"object {id} (\"{obj.Name}\") has no {type.Name} component");
        // Neither an object nor a component field: the object is returned and the type test in
        // ReadReference decides.
        return obj;
    }

    /// <summary>The checking form of <see cref="ReadLocal"/>: the same rules over the parsed tree's types.</summary>
    private static void CheckLocal(Type type, MoldDocument.MoldObject mold, int id, JsonElement json)
    {
        // The transform is put first because it counts as a component here, so a field typed
        // Transform finds it.
        var types = mold.Components.Select(c => c.Type).Prepend(mold.TransformType).ToList();
        Type given;
        if (json.TryGetProperty("component", out var componentJson))
        {
            if (componentJson.ValueKind != JsonValueKind.String) throw new MoldException("\"component\" is not a string");
            if (!ComponentTypeRegistry.TryResolve(componentJson.GetString()!, out var componentType, out var problem)) throw new MoldException(problem);
            given = types.FirstOrDefault(componentType.IsAssignableFrom) ?? throw new MoldException($"object {id} (\"{mold.Name}\") has no {componentType.Name} component");
        }
        else if (type.IsAssignableFrom(typeof(SceneObject))) given = typeof(SceneObject);
        else if (typeof(Component).IsAssignableFrom(type))
            given = types.FirstOrDefault(type.IsAssignableFrom) ?? throw new MoldException($"object {id} (\"{mold.Name}\") has no {type.Name} component");
        else given = typeof(SceneObject);
        // The counterpart of the type test at the end of ReadReference, which the checking run
        // does not reach.
        if (!type.IsAssignableFrom(given)) throw new MoldException($"the reference gives a {given.Name}, the field needs a {type.Name}");
    }

    private static void CheckReferenceKeys(JsonElement json, params string[] allowed)
    {
        foreach (var property in json.EnumerateObject())
        {
            // Without this a misspelt optional key would pass unnoticed: {"asset": "a", "bundel":
            // "b"} would be looked up with no bundle. The comparison respects case.
            if (Array.IndexOf(allowed, property.Name) < 0) throw new MoldException($"unknown key \"{property.Name}\" in a reference");
        }
    }

    private static object ReadEnum(Type type, JsonElement json)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            var text = json.GetString()!;
            // The exact spelling goes first so that names differing only in case stay distinct.
            // Enum.TryParse also reads a comma-separated list of names and combines their values.
            if (Enum.TryParse(type, text, ignoreCase: false, out var exact) || Enum.TryParse(type, text, ignoreCase: true, out exact))
            {
                // Enum.TryParse accepts digits as well, so "3" or "-3" would parse. They are
                // turned away here; a numeric value has to be a JSON number, which is tested
                // against the enum below.
                if (!char.IsAsciiDigit(text.TrimStart('-').FirstOrDefault())) return exact!;
            }
            throw new MoldException($"\"{text}\" is not a {type.Name}{NameSuggestion.For(text, Enum.GetNames(type))} (one of {string.Join(", ", Enum.GetNames(type))})");
        }
        if (json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out var number))
        {
            var value = Enum.ToObject(type, number);
            // Combined flags need not be defined as one value, so a flags enum takes the number as
            // it is. An ordinary enum with the values 0 to 2 refuses 3.
            if (type.IsDefined(typeof(FlagsAttribute)) || Enum.IsDefined(type, value)) return value;
            throw new MoldException($"{number} is not a {type.Name} value");
        }
        throw Expected($"a {type.Name} name or number", json);
    }

    private static object ReadNumber(Type type, JsonElement json)
    {
        if (json.ValueKind != JsonValueKind.Number) throw Expected("a number", json);
        // Whole numbers are parsed from the text as written, which keeps every digit and tells 1
        // from 1.0.
        var raw = json.GetRawText();
        try
        {
            if (type == typeof(float)) return json.GetSingle();
            if (type == typeof(double)) return json.GetDouble();
            if (type == typeof(decimal)) return json.GetDecimal();
            // Just a sign and digits pass, so 1.0 and 1e3 are refused for an integer type.
            if (!long.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var whole))
            {
                // The upper half of the ulong range does not fit a long: 18446744073709551615 is
                // read here.
                if (type == typeof(ulong) && ulong.TryParse(raw, NumberStyles.None, CultureInfo.InvariantCulture, out var big)) return big;
                throw new MoldException($"{raw} is not a whole number of type {type.Name}");
            }
            // Narrows with a range check: 300 for a byte or -1 for a uint throws
            // OverflowException, which becomes the message below. The MoldException thrown above
            // is not in the filter and passes through unchanged.
            return Convert.ChangeType(whole, type, CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is OverflowException or InvalidCastException or FormatException)
        {
            throw new MoldException($"{raw} is out of range for {type.Name}");
        }
    }

    private static float[] Numbers(JsonElement json, int min, int max)
    {
        var count = json.GetArrayLength();
        // Both bounds are inclusive. Vectors pass the same number twice for an exact count,
        // colours pass 3 and 4.
        if (count < min || count > max) throw new MoldException(min == max ? $"expected {min} numbers, found {count}" : $"expected {min} to {max} numbers, found {count}");
        var values = new float[count];
        var i = 0;
        foreach (var item in json.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) throw new MoldException($"element {i} is not a number");
            values[i++] = item.GetSingle();
        }
        return values;
    }

    private static Color ReadColorArray(JsonElement json)
    {
        var v = Numbers(json, 3, 4);
        // Channels run from 0 to 1; 255 here is almost always a byte colour written in the wrong form.
        foreach (var channel in v)
        {
            if (channel is < 0 or > 1) throw new MoldException($"a colour's channels go from 0 to 1, found {channel.ToString(CultureInfo.InvariantCulture)} (write bytes as \"#RRGGBB\" or \"#RRGGBBAA\")");
        }
        // Three channels give an opaque colour.
        return new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
    }

    private static Color ReadHexColor(string text)
    {
        var hex = text.StartsWith('#') ? text[1..] : text;
        if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
        {
            // Six digits are shifted up to make room for a full alpha: "#FF8000" becomes
            // 0xFF8000FF, which splits into 255, 128, 0, 255.
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            return Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        }
        throw new MoldException($"\"{text}\" is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")");
    }

    private Array ReadArray(Type elementType, JsonElement json)
    {
        if (json.ValueKind != JsonValueKind.Array) throw Expected("an array", json);
        // A new array takes the place of the old one, so elements that the member held before are
        // not kept.
        var array = Array.CreateInstance(elementType, json.GetArrayLength());
        var i = 0;
        // Arguments are evaluated from left to right, so ReadElement and SetValue both get the
        // index before it is raised.
        foreach (var item in json.EnumerateArray()) array.SetValue(ReadElement(elementType, item, i), i++);
        return array;
    }

    private IList ReadList(Type listType, JsonElement json)
    {
        if (json.ValueKind != JsonValueKind.Array) throw Expected("an array", json);
        var elementType = listType.GetGenericArguments()[0];
        // The number is the list's capacity, not its count; the list starts empty and grows
        // through Add.
        var list = (IList)Activator.CreateInstance(listType, json.GetArrayLength())!;
        var i = 0;
        foreach (var item in json.EnumerateArray()) list.Add(ReadElement(elementType, item, i++));
        return list;
    }

    private object? ReadElement(Type elementType, JsonElement item, int index)
    {
        try
        {
            // Elements have no current value, so an object in an array starts from a new instance.
            return ReadValue(elementType, item, null);
        }
        catch (MoldException ex)
        {
            // Prefixes add up from the inside out: for a list of Vector2, the third item ["a", 2]
            // gives "element 2: element 0 is not a number".
            throw new MoldException($"element {index}: {ex.Message}");
        }
    }

    /// <summary>A plain class or struct, member by member; members not given keep the current value.</summary>
    private object ReadObject(Type type, JsonElement json, object? current)
    {
        object target;
        // An existing instance is kept so that members missing from the JSON retain their values.
        // Otherwise a struct starts from a new value, and a class needs a public parameterless
        // constructor.
        if (current is not null && type.IsInstanceOfType(current)) target = current;
        else if (type.IsValueType) target = Activator.CreateInstance(type)!;
        else target = (type.GetConstructor(Type.EmptyTypes) ?? throw new MoldException($"a {type.Name} cannot be created (no parameterless constructor)")).Invoke(null);

        foreach (var property in json.EnumerateObject())
        {
            var member = FindMember(type, property.Name, engineObject: false)
                ?? throw new MoldException($"{type.Name} has no field or settable property \"{property.Name}\"{NameSuggestion.For(property.Name, MemberNames(type, false))}");
            var memberType = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
            object? value;
            try
            {
                // Nested objects merge in the same way, one level down, into the value the member
                // holds now.
                value = ReadValue(memberType, property.Value, CurrentValueForMerge(member, target, memberType, property.Value));
            }
            catch (MoldException ex)
            {
                throw new MoldException($"\"{property.Name}\": {ex.Message}");
            }
            // Boxed structs are changed in place, so the copy handed back carries every member.
            if (member is PropertyInfo setter) setter.SetValue(target, value);
            else ((FieldInfo)member).SetValue(target, value);
        }
        // The caller has to store this again: for a struct it is a changed box, and the member
        // still holds the old value.
        return target;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw Expected(…) inside
    /// an expression.
    /// </summary>
    private static MoldException Expected(string what, JsonElement json) => new($"expected {what}, found {Describe(json)}");

    private static string Describe(JsonElement json) => json.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "null",
    };
}
