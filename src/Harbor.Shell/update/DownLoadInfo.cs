namespace NetWork.DownLoad;

/// <summary>One requested file of a batch; its path is also its identity in the batch.</summary>
public sealed class DownLoadInfo
{
    public DownLoadInfo(string filePath, string md5, long fileSize, string[] vUrl)
    {
        FilePath = filePath;
        Md5 = md5;
        FileSize = fileSize;
        VUrl = [.. vUrl];
    }

    /// <summary>The local path to write.</summary>
    public string FilePath { get; }

    /// <summary>The expected MD5 as 32 lower-case hex digits; empty means no digest test.</summary>
    public string Md5 { get; }

    /// <summary>The size Lua announced; kept only, since a transfer checks the server's declared length.</summary>
    public long FileSize { get; }

    /// <summary>Mirror URLs, tried in order.</summary>
    public IReadOnlyList<string> VUrl { get; }
}
