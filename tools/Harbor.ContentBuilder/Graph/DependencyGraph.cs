namespace Harbor.ContentBuilder.Graph;

/// <summary>Which bundle uses assets of which other bundle; direct dependencies are sorted by name.</summary>
public sealed class DependencyGraph
{
    // bundle → used bundle → the first source file (in path order) that makes the use.
    private readonly SortedDictionary<string, SortedDictionary<string, string>> _uses = new(StringComparer.Ordinal);

    public void AddBundle(string bundle)
    {
        if (!_uses.ContainsKey(bundle)) _uses[bundle] = new SortedDictionary<string, string>(StringComparer.Ordinal);
    }

    public void AddUse(string bundle, string usedBundle, string sourceFile)
    {
        if (bundle == usedBundle) return;
        AddBundle(bundle);
        AddBundle(usedBundle);
        _uses[bundle].TryAdd(usedBundle, sourceFile);
    }

    public IReadOnlyList<string> Direct(string bundle) => _uses.TryGetValue(bundle, out var used) ? used.Keys.ToList() : [];

    /// <summary>Fails naming the bundles of the first cycle found and the file behind its first use.</summary>
    public void CheckAcyclic()
    {
        var state = new Dictionary<string, bool>(StringComparer.Ordinal); // false: on the path, true: finished
        var path = new List<string>();
        foreach (string bundle in _uses.Keys) FindCycle(bundle, state, path);
    }

    private void FindCycle(string bundle, Dictionary<string, bool> state, List<string> path)
    {
        if (state.TryGetValue(bundle, out bool finished))
        {
            if (finished) return;
            var cycle = path.Skip(path.IndexOf(bundle)).Append(bundle).ToList();
            string file = _uses[cycle[0]][cycle[1]];
            var uses = cycle.Zip(cycle.Skip(1), (a, b) => $"{_uses[a][b]} in {ContentNames.BundleFullName(a)} uses {ContentNames.BundleFullName(b)}");
            throw new BuildException(file,
                $"bundles depend on each other in a cycle: {string.Join(" -> ", cycle.Select(ContentNames.BundleFullName))} ({string.Join("; ", uses)})");
        }
        state[bundle] = false;
        path.Add(bundle);
        foreach (string used in _uses[bundle].Keys) FindCycle(used, state, path);
        path.RemoveAt(path.Count - 1);
        state[bundle] = true;
    }
}
