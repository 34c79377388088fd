using Microsoft.CodeAnalysis;

namespace Harbor.Lua.Generator;

/// <summary>How one C# type crosses to Lua: the expression that reads it from the stack and the
/// statement that pushes it.</summary>
internal sealed class LuaType
{
    static readonly SymbolDisplayFormat s_format = SymbolDisplayFormat.FullyQualifiedFormat
        .WithMiscellaneousOptions(SymbolDisplayFormat.FullyQualifiedFormat.MiscellaneousOptions
            | SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier);

    LuaType(string kind, string display)
    {
        Kind = kind;
        Display = display;
    }

    /// <summary>Bool, Int, Long, UInt, Short, Byte, Float, Double, String, Bytes, StringArray, IntArray,
    /// LongArray, FloatArray, DoubleArray, Enum, Color, Object, Table, Sequence (a parameter only), Function, Callback, Handle, Rest,
    /// RestStrings (the last two for params arrays).</summary>
    public string Kind { get; }

    /// <summary>The fully qualified C# type, nullable annotations kept.</summary>
    public string Display { get; }

    /// <summary>The type without a nullable annotation (for generic arguments and casts).</summary>
    public string Bare => Display.EndsWith("?") ? Display.Substring(0, Display.Length - 1) : Display;

    public INamedTypeSymbol? Delegate { get; private set; }

    /// <summary>For an enum: how its underlying integer type is read, so a value that does not fit is refused.</summary>
    LuaType? Underlying { get; set; }

    const string ColorType = "Harbor.Engine.Core.Color";

    public static string Show(ITypeSymbol type) => type.ToDisplayString(s_format);

    /// <summary>The mapping of <paramref name="type"/>, or null when Lua cannot carry it.</summary>
    public static LuaType? Of(ITypeSymbol type, bool isParams = false)
    {
        string display = Show(type);
        switch (type.SpecialType)
        {
            case SpecialType.System_Boolean: return new LuaType("Bool", display);
            case SpecialType.System_Int32: return new LuaType("Int", display);
            case SpecialType.System_Int64: return new LuaType("Long", display);
            case SpecialType.System_UInt32: return new LuaType("UInt", display);
            case SpecialType.System_Int16: return new LuaType("Short", display);
            case SpecialType.System_Byte: return new LuaType("Byte", display);
            case SpecialType.System_Single: return new LuaType("Float", display);
            case SpecialType.System_Double: return new LuaType("Double", display);
            case SpecialType.System_String: return new LuaType("String", display);
            case SpecialType.System_Object: return new LuaType("Object", display);
        }
        if (type is IArrayTypeSymbol array)
        {
            if (isParams)
                return array.ElementType.SpecialType switch
                {
                    SpecialType.System_Object => new LuaType("Rest", display),
                    SpecialType.System_String => new LuaType("RestStrings", display),
                    _ => null,
                };
            switch (array.ElementType.SpecialType)
            {
                case SpecialType.System_Byte: return new LuaType("Bytes", display);
                case SpecialType.System_String: return new LuaType("StringArray", display);
                case SpecialType.System_Int32: return new LuaType("IntArray", display);
                case SpecialType.System_Int64: return new LuaType("LongArray", display);
                case SpecialType.System_Single: return new LuaType("FloatArray", display);
                case SpecialType.System_Double: return new LuaType("DoubleArray", display);
            }
            return null;
        }
        if (type.TypeKind == TypeKind.Enum && type is INamedTypeSymbol { EnumUnderlyingType: { } underlying })
            return new LuaType("Enum", display) { Underlying = Of(underlying) };
        string name = type.OriginalDefinition.ToDisplayString();
        if (name == ColorType)
            return new LuaType("Color", display);
        if (name == "Harbor.Lua.LuaTable")
            return new LuaType("Table", display);
        if (name == "Harbor.Lua.LuaSequence")
            return new LuaType("Sequence", display);
        if (name == "Harbor.Lua.LuaFunction")
            return new LuaType("Function", display);
        if (type.TypeKind == TypeKind.Delegate && type is INamedTypeSymbol d && d.DelegateInvokeMethod is { } invoke)
        {
            foreach (var p in invoke.Parameters)
                if (p.RefKind != RefKind.None || Of(p.Type) is not { Kind: not ("Callback" or "Rest" or "RestStrings" or "Sequence") })
                    return null;
            if (!invoke.ReturnsVoid && Of(invoke.ReturnType) is not { Kind: not ("Callback" or "Rest" or "RestStrings" or "Sequence") })
                return null;
            return new LuaType("Callback", display) { Delegate = d };
        }
        if (type.TypeKind is TypeKind.Class or TypeKind.Interface && !type.IsValueType)
            return new LuaType("Handle", display);
        return null;
    }

    // Masks over lua_type codes, for choosing between overloads: nil 0, boolean 1, number 3, string 4,
    // table 5, function 6, userdata 7.
    public const int NilMask = 1 << 0;
    public const int AnyLuaType = 0x1FF;
    const int Boolean = 1 << 1, Number = 1 << 3, String = 1 << 4, Table = 1 << 5, Function = 1 << 6, Userdata = 1 << 7;

    /// <summary>The Lua types an argument for this type may have: as they are (exact) and converted or nil
    /// (loose), as the readers below take them.</summary>
    public (int Exact, int Loose) Fits => Kind switch
    {
        "Bool" => (Boolean, NilMask),
        "Int" or "Long" or "UInt" or "Short" or "Byte" or "Float" or "Double" or "Enum" => (Number, 0),
        "String" => (String, Number | NilMask),
        "Bytes" => (String, NilMask),
        "StringArray" or "IntArray" or "LongArray" or "FloatArray" or "DoubleArray" or "Table" => (Table, NilMask),
        "Color" or "Sequence" => (Table, 0),
        "Function" or "Callback" => (Function, NilMask),
        "Handle" => (Userdata, NilMask),
        "RestStrings" => (String, Number | Table | NilMask),
        _ => (0, AnyLuaType),
    };

    /// <summary>Reads argument <paramref name="index"/> (an expression over the variable L).</summary>
    public string Read(string index) => Kind switch
    {
        "Bool" => $"global::Harbor.Lua.Binding.LuaArgs.ToBool(L, {index})",
        "Int" => $"global::Harbor.Lua.Binding.LuaArgs.ToInt(L, {index})",
        "Long" => $"global::Harbor.Lua.Binding.LuaArgs.ToLong(L, {index})",
        "UInt" => $"global::Harbor.Lua.Binding.LuaArgs.ToUInt(L, {index})",
        "Short" => $"global::Harbor.Lua.Binding.LuaArgs.ToShort(L, {index})",
        "Byte" => $"global::Harbor.Lua.Binding.LuaArgs.ToByte(L, {index})",
        "Float" => $"global::Harbor.Lua.Binding.LuaArgs.ToFloat(L, {index})",
        "Double" => $"global::Harbor.Lua.Binding.LuaArgs.ToDouble(L, {index})",
        "String" => $"global::Harbor.Lua.Binding.LuaArgs.ToText(L, {index})",
        "Bytes" => $"global::Harbor.Lua.Binding.LuaArgs.ToBytes(L, {index})",
        "StringArray" => $"global::Harbor.Lua.Binding.LuaArgs.ToStringArray(L, {index})",
        "IntArray" => $"global::Harbor.Lua.Binding.LuaArgs.ToIntArray(L, {index})",
        "LongArray" => $"global::Harbor.Lua.Binding.LuaArgs.ToLongArray(L, {index})",
        "FloatArray" => $"global::Harbor.Lua.Binding.LuaArgs.ToFloatArray(L, {index})",
        "DoubleArray" => $"global::Harbor.Lua.Binding.LuaArgs.ToDoubleArray(L, {index})",
        "Enum" => $"({Bare}){(Underlying is { Kind: "Int" or "UInt" or "Short" or "Byte" } u ? u.Read(index) : $"global::Harbor.Lua.Binding.LuaArgs.ToLong(L, {index})")}",
        "Color" => $"global::Harbor.Lua.Binding.LuaArgs.ToColor(L, {index})",
        "Object" => $"global::Harbor.Lua.Binding.LuaArgs.ToObject(L, {index})",
        "Table" => $"global::Harbor.Lua.Binding.LuaArgs.ToTable(L, {index})",
        "Sequence" => $"global::Harbor.Lua.Binding.LuaArgs.ToSequence(L, {index})",
        "Function" => $"global::Harbor.Lua.Binding.LuaArgs.ToFunction(L, {index})",
        "Handle" => $"global::Harbor.Lua.Binding.LuaArgs.ToHandle<{Bare}>(L, {index})",
        "Rest" => $"global::Harbor.Lua.Binding.LuaArgs.ToRest(L, {index})",
        "RestStrings" => $"global::Harbor.Lua.Binding.LuaArgs.ToRestText(L, {index})",
        _ => throw new System.InvalidOperationException(Kind),
    };

    /// <summary>Reads a by-reference input, which the caller may leave out (nil reads as the default).</summary>
    public string ReadOptional(string index) => Kind switch
    {
        "Int" => $"global::Harbor.Lua.Binding.LuaArgs.OptInt(L, {index})",
        "Long" => $"global::Harbor.Lua.Binding.LuaArgs.OptLong(L, {index})",
        "Float" => $"global::Harbor.Lua.Binding.LuaArgs.OptFloat(L, {index})",
        "Double" => $"global::Harbor.Lua.Binding.LuaArgs.OptDouble(L, {index})",
        "UInt" or "Short" or "Byte" or "Enum" => $"(global::Harbor.Lua.Binding.LuaArgs.IsNil(L, {index}) ? default({Bare}) : {Read(index)})",
        _ => Read(index),
    };

    /// <summary>Pushes the value of <paramref name="value"/>.</summary>
    public string Push(string value) => Kind switch
    {
        "Bool" => $"global::Harbor.Lua.Binding.LuaPush.Bool(L, {value});",
        "Int" or "Long" or "UInt" or "Short" or "Byte" => $"global::Harbor.Lua.Binding.LuaPush.Integer(L, {value});",
        "Enum" => $"global::Harbor.Lua.Binding.LuaPush.Integer(L, (long){value});",
        "Float" or "Double" => $"global::Harbor.Lua.Binding.LuaPush.Number(L, {value});",
        "String" => $"global::Harbor.Lua.Binding.LuaPush.String(L, {value});",
        "Bytes" => $"global::Harbor.Lua.Binding.LuaPush.Bytes(L, {value});",
        "StringArray" or "IntArray" or "LongArray" or "FloatArray" or "DoubleArray" => $"global::Harbor.Lua.Binding.LuaPush.Sequence(L, {value});",
        "Table" or "Function" => $"global::Harbor.Lua.Binding.LuaPush.Reference(L, {value});",
        "Handle" => $"global::Harbor.Lua.Binding.LuaPush.Handle(L, {value});",
        "Color" => $"global::Harbor.Lua.Binding.LuaPush.Color(L, {value});",
        _ => $"global::Harbor.Lua.Binding.LuaPush.Object(L, {value});",
    };
}
