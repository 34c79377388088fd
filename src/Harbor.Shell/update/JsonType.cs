/// <summary>What a <see cref="JsonData"/> holds.</summary>
public enum JsonType
{
    /// <summary>Nothing yet: becomes an object or an array when first written to; printed as null.</summary>
    None,
    Object,
    Array,
    String,
    Int,
    Long,
    Double,
    Boolean,
}
