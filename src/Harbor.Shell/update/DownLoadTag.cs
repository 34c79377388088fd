namespace NetWork.DownLoad;

/// <summary>The state of a download batch.</summary>
public enum DownLoadTag
{
    /// <summary>Destroyed.</summary>
    None = 0,
    /// <summary>Created and accepting files.</summary>
    Waitting = 1,
    /// <summary>Running.</summary>
    Downloing = 2,
    /// <summary>Finished, about to be removed.</summary>
    Done = 3,
}
