namespace Harbor.Engine.UI;

/// <summary>What a batch does with the stencil buffer (cleared to 0 at the start of every draw list).</summary>
public enum UIStencilOperation
{
    /// <summary>No stencil test or write.</summary>
    None = 0,

    /// <summary>Draw only where the stencil equals the reference (inside the masks above).</summary>
    Test = 1,

    /// <summary>A mask graphic: where the stencil equals reference − 1, draw and set it to the reference.</summary>
    Push = 2,

    /// <summary>A mask graphic again after its children: where the stencil equals the reference, set it to reference − 1.</summary>
    Pop = 3,
}
