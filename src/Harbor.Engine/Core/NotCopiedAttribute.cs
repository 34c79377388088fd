namespace Harbor.Engine.Core;

/// <summary>Marks a component field as run-time state: Instantiate leaves it at the new component's default.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute
{
}
