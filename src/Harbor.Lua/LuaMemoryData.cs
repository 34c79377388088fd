using System.Text;

namespace Harbor.Lua;

/// <summary>
/// A result of the memory-growth checker: the state's size and the entry count of every table reachable
/// from the globals by path, plus, for a growth check, the baseline it is compared against.
/// </summary>
public sealed class LuaMemoryData
{
    /// <summary>How deep below the globals the checker walks.</summary>
    public const int MaxDepth = 10;

    internal LuaMemoryData(long bytes, IReadOnlyDictionary<string, int> tableCounts, LuaMemoryData? baseline)
    {
        Bytes = bytes;
        TableCounts = tableCounts;
        Baseline = baseline;
    }

    public long Bytes { get; }

    public IReadOnlyDictionary<string, int> TableCounts { get; }

    public LuaMemoryData? Baseline { get; }

    /// <summary>This result as a baseline for the next check: its own baseline is dropped, so repeated
    /// checks do not keep a chain of old results alive.</summary>
    internal LuaMemoryData AsBaseline() => Baseline is null ? this : new LuaMemoryData(Bytes, TableCounts, null);

    /// <summary>Tables that gained entries since the baseline (new tables count from 0), largest gain first.</summary>
    public IReadOnlyList<(string Path, int Before, int After)> Growth()
    {
        if (Baseline is null)
            return [];
        var grown = new List<(string, int, int)>();
        foreach (var (path, count) in TableCounts)
        {
            int before = Baseline.TableCounts.GetValueOrDefault(path);
            if (count > before)
                grown.Add((path, before, count));
        }
        grown.Sort((a, b) => (b.Item3 - b.Item2).CompareTo(a.Item3 - a.Item2) is var c and not 0 ? c : string.CompareOrdinal(a.Item1, b.Item1));
        return grown;
    }

    /// <summary>The report text: sizes, then each grown table whose path is at most
    /// <paramref name="depthLimit"/> levels below the globals.</summary>
    public string Report(int depthLimit)
    {
        var text = new StringBuilder();
        if (Baseline is null)
        {
            text.Append($"Lua memory: {Bytes / 1024.0:0.0} KB, {TableCounts.Count} tables (baseline, no growth check yet)");
            return text.ToString();
        }
        text.Append($"Lua memory: {Baseline.Bytes / 1024.0:0.0} KB -> {Bytes / 1024.0:0.0} KB ({(Bytes - Baseline.Bytes) / 1024.0:+0.0;-0.0;0.0} KB)");
        var growth = Growth();
        int shown = 0;
        foreach (var (path, before, after) in growth)
        {
            if (Depth(path) > depthLimit)
                continue;
            text.Append($"\n  {path}: {before} -> {after} entries (+{after - before})");
            shown++;
        }
        if (shown == 0)
            text.Append("\n  no table grew");
        return text.ToString();
    }

    static int Depth(string path)
    {
        int depth = 0;
        foreach (char c in path)
            if (c == '.')
                depth++;
        return depth;
    }
}
