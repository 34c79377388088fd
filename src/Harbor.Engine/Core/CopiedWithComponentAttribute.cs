namespace Harbor.Engine.Core;

/// <summary>
/// Marks a settings class whose instances belong to the component that holds them: an instantiated copy of
/// the component gets its own copy, with its references into the copied objects, instead of sharing one.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class CopiedWithComponentAttribute : Attribute
{
}
