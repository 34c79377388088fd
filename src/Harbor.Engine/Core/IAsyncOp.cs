namespace Harbor.Engine.Core;

/// <summary>An operation that finishes later (web request, bundle or asset load); a routine can yield it.</summary>
public interface IAsyncOp
{
    bool IsDone { get; }

    /// <summary>0 to 1.</summary>
    float Progress { get; }
}
