namespace NetWork.UDP;

/// <summary>
/// Length-limited canonical Huffman codes for deflate blocks. The code lengths come from the in-place
/// minimum-redundancy method of Moffat and Katajainen; lengths over the limit are folded back by moving
/// leaves up the tree, which keeps the code complete.
/// </summary>
internal sealed class HuffmanCode
{
    const int SymbolBits = 9; // symbols below 512 share a sort key with their frequency

    readonly int[] _keys;
    readonly int[] _used;
    readonly int[] _depths;
    readonly int[] _lengthCounts;
    readonly int[] _codeCounts = new int[16];
    readonly int[] _nextCodes = new int[16];

    public HuffmanCode(int symbols, int maxLength)
    {
        Symbols = symbols;
        MaxLength = maxLength;
        Lengths = new byte[symbols];
        Codes = new ushort[symbols];
        _keys = new int[symbols];
        _used = new int[symbols];
        _depths = new int[symbols];
        _lengthCounts = new int[symbols + 1];
    }

    public int Symbols { get; }

    public int MaxLength { get; }

    /// <summary>The symbols that have a code, in ascending order: the first <see cref="UsedCount"/> entries.</summary>
    public ReadOnlySpan<int> UsedSymbols => _used.AsSpan(0, UsedCount);

    public int UsedCount { get; private set; }

    /// <summary>Code length of each symbol; 0 for a symbol that does not occur.</summary>
    public byte[] Lengths { get; }

    /// <summary>Code of each symbol, bit-reversed so that it can be written least significant bit first.</summary>
    public ushort[] Codes { get; }

    /// <summary>Builds the code for the frequencies; a code always has at least two symbols, as decoders expect.</summary>
    public void Build(ReadOnlySpan<int> frequencies)
    {
        Array.Clear(Lengths);
        int used = 0;
        for (int s = 0; s < Symbols; s++)
        {
            int frequency = frequencies[s];
            if (frequency == 0) continue;
            _used[used] = s;
            _keys[used++] = (frequency << SymbolBits) | s;
        }
        if (used < 2)
        {
            int only = used == 1 ? _used[0] : 0;
            int other = only == 0 ? 1 : 0;
            Lengths[only] = Lengths[other] = 1;
            _used[0] = Math.Min(only, other);
            _used[1] = Math.Max(only, other);
            UsedCount = 2;
            AssignCodes();
            return;
        }
        UsedCount = used;

        Array.Sort(_keys, 0, used);
        for (int i = 0; i < used; i++) _depths[i] = _keys[i] >> SymbolBits;
        MinimumRedundancy(_depths.AsSpan(0, used));

        // The least frequent symbol is first and has the greatest depth.
        int deepest = _depths[0];
        Array.Clear(_lengthCounts);
        for (int i = 0; i < used; i++) _lengthCounts[_depths[i]]++;
        if (deepest > MaxLength)
        {
            LimitLengths(deepest);
            deepest = MaxLength;
        }

        int next = 0;
        for (int length = deepest; length >= 1; length--)
        {
            for (int k = 0; k < _lengthCounts[length]; k++)
                Lengths[_keys[next++] & ((1 << SymbolBits) - 1)] = (byte)length;
        }
        AssignCodes();
    }

    // Weights sorted ascending in, code lengths out (Moffat and Katajainen, 1995).
    static void MinimumRedundancy(Span<int> a)
    {
        int n = a.Length;
        a[0] += a[1];
        int root = 0, leaf = 2;
        for (int next = 1; next < n - 1; next++)
        {
            if (leaf >= n || a[root] < a[leaf])
            {
                a[next] = a[root];
                a[root++] = next;
            }
            else
            {
                a[next] = a[leaf++];
            }
            if (leaf >= n || (root < next && a[root] < a[leaf]))
            {
                a[next] += a[root];
                a[root++] = next;
            }
            else
            {
                a[next] += a[leaf++];
            }
        }

        a[n - 2] = 0;
        for (int next = n - 3; next >= 0; next--) a[next] = a[a[next]] + 1;

        int available = 1, usedAtDepth = 0, depth = 0;
        int internalNode = n - 2, slot = n - 1;
        while (available > 0)
        {
            while (internalNode >= 0 && a[internalNode] == depth)
            {
                usedAtDepth++;
                internalNode--;
            }
            while (available > usedAtDepth)
            {
                a[slot--] = depth;
                available--;
            }
            available = 2 * usedAtDepth;
            depth++;
            usedAtDepth = 0;
        }
    }

    // Two sibling leaves below the limit go up one level, and a shallower leaf makes room for them by
    // becoming a parent of two: the number of leaves and the completeness of the code stay.
    void LimitLengths(int deepest)
    {
        for (int length = deepest; length > MaxLength; length--)
        {
            while (_lengthCounts[length] > 0)
            {
                int shallower = length - 2;
                while (_lengthCounts[shallower] == 0) shallower--;
                _lengthCounts[length] -= 2;
                _lengthCounts[length - 1]++;
                _lengthCounts[shallower + 1] += 2;
                _lengthCounts[shallower]--;
            }
        }
    }

    void AssignCodes()
    {
        Span<int> counts = _codeCounts;
        Span<int> nextCode = _nextCodes;
        ReadOnlySpan<int> used = UsedSymbols;
        counts.Clear();
        foreach (int symbol in used) counts[Lengths[symbol]]++;
        int code = 0;
        for (int length = 1; length < counts.Length; length++)
        {
            code = (code + counts[length - 1]) << 1;
            nextCode[length] = code;
        }
        foreach (int symbol in used)
        {
            int length = Lengths[symbol];
            Codes[symbol] = Reverse(nextCode[length]++, length);
        }
    }

    public static ushort Reverse(int code, int length)
    {
        uint x = (uint)code;
        x = ((x & 0x5555) << 1) | ((x >> 1) & 0x5555);
        x = ((x & 0x3333) << 2) | ((x >> 2) & 0x3333);
        x = ((x & 0x0F0F) << 4) | ((x >> 4) & 0x0F0F);
        x = ((x & 0x00FF) << 8) | ((x >> 8) & 0x00FF);
        return (ushort)(x >> (16 - length));
    }
}
