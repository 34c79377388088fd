using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace NetWork.UDP;

/// <summary>
/// One thread's deflate compressor, tuned for messages of a few kilobytes: a greedy LZ77 matcher over short
/// hash chains, and blocks written with their own Huffman codes, the fixed codes or stored, whichever is
/// smallest. Its tables are reused from call to call; positions are kept relative to a base that moves past
/// every input, so entries of earlier inputs never match and nothing needs clearing.
/// </summary>
internal sealed unsafe class DeflateState
{
    const int WindowSize = 32768;
    const int WindowMask = WindowSize - 1;
    const int HashBits = 12;
    const uint HashMultiplier = 2654435761u;
    const int MinMatch = 4;
    const int MaxMatch = 258;
    const int MaxChain = 4;
    const int NiceLength = 64;
    const int BlockSymbols = 16384;
    const int MaxStoredLength = 65535;
    const int InitialOutputLength = 4096;
    // A thread that once compressed something big does not keep that much memory for good.
    const int RetainedOutputLength = 1 << 20;
    // Bytes a symbol can add to the output at most (15 + 5 bits of length, 15 + 13 of distance), rounded up.
    const int MaxSymbolBytes = 7;

    const int LiteralLengthSymbols = 286;
    const int DistanceSymbols = 30;
    const int CodeLengthSymbols = 19;
    const int EndOfBlock = 256;

    static readonly byte[] s_codeLengthOrder = [16, 17, 18, 0, 8, 7, 9, 6, 10, 5, 11, 4, 12, 3, 13, 2, 14, 1, 15];

    // Length symbol less 257 for each match length less 3, with the extra bits and base of every symbol.
    static readonly byte[] s_lengthSymbol = new byte[256];
    static readonly byte[] s_lengthExtraBits = [0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4, 4, 4, 5, 5, 5, 5, 0];
    static readonly short[] s_lengthBase = new short[29];
    static readonly int[] s_distanceBase = new int[DistanceSymbols];

    static readonly byte[] s_fixedLiteralLengths = new byte[288];
    static readonly ushort[] s_fixedLiteralCodes = new ushort[288];
    static readonly byte[] s_fixedDistanceLengths = new byte[DistanceSymbols];
    static readonly ushort[] s_fixedDistanceCodes = new ushort[DistanceSymbols];

    readonly int[] _head = new int[1 << HashBits];
    readonly int[] _prev = new int[WindowSize];
    int _base = 1;

    // The current block: a literal is its byte value, a match (distance << 8) | (length - 3).
    readonly uint[] _symbols = new uint[BlockSymbols];
    int _symbolCount;
    readonly int[] _literalFrequencies = new int[LiteralLengthSymbols];
    readonly int[] _distanceFrequencies = new int[DistanceSymbols];

    readonly HuffmanCode _literalCode = new(LiteralLengthSymbols, 15);
    readonly HuffmanCode _distanceCode = new(DistanceSymbols, 15);
    readonly HuffmanCode _codeLengthCode = new(CodeLengthSymbols, 7);
    readonly int[] _codeLengthFrequencies = new int[CodeLengthSymbols];
    readonly byte[] _allLengths = new byte[LiteralLengthSymbols + DistanceSymbols];
    readonly byte[] _runSymbols = new byte[LiteralLengthSymbols + DistanceSymbols];
    readonly byte[] _runExtras = new byte[LiteralLengthSymbols + DistanceSymbols];
    int _runCount;

    byte[] _output = new byte[InitialOutputLength];
    int _outputLength;
    ulong _bitBuffer;
    int _bitCount;

    static DeflateState()
    {
        for (int symbol = 0, length = 0; symbol < 28; symbol++)
        {
            s_lengthBase[symbol] = (short)length;
            for (int k = 0; k < 1 << s_lengthExtraBits[symbol]; k++) s_lengthSymbol[length++] = (byte)symbol;
        }
        // 258 has a symbol of its own, without extra bits.
        s_lengthSymbol[255] = 28;
        s_lengthBase[28] = 255;
        for (int symbol = 0, distance = 0; symbol < DistanceSymbols; symbol++)
        {
            s_distanceBase[symbol] = distance;
            distance += 1 << DistanceExtraBits(symbol);
        }

        for (int s = 0; s < 288; s++)
        {
            int length = s < 144 ? 8 : s < 256 ? 9 : s < 280 ? 7 : 8;
            int code = s < 144 ? 0x30 + s : s < 256 ? 0x190 + s - 144 : s < 280 ? s - 256 : 0xC0 + s - 280;
            s_fixedLiteralLengths[s] = (byte)length;
            s_fixedLiteralCodes[s] = HuffmanCode.Reverse(code, length);
        }
        for (int s = 0; s < DistanceSymbols; s++)
        {
            s_fixedDistanceLengths[s] = 5;
            s_fixedDistanceCodes[s] = HuffmanCode.Reverse(s, 5);
        }
    }

    public byte[] Compress(ReadOnlySpan<byte> data)
    {
        int n = data.Length;
        if (_base > int.MaxValue - n - 1)
        {
            Array.Clear(_head);
            _base = 1;
        }
        _outputLength = 0;
        _bitBuffer = 0;
        _bitCount = 0;

        // Member header: deflate, no flags, no time stamp, no extra flags, unknown system.
        WriteBytes([0x1F, 0x8B, 8, 0, 0, 0, 0, 0, 0, 0xFF]);
        Deflate(data);
        AlignToByte();
        Span<byte> trailer = stackalloc byte[8];
        BinaryPrimitives.WriteUInt32LittleEndian(trailer, System.IO.Hashing.Crc32.HashToUInt32(data));
        BinaryPrimitives.WriteUInt32LittleEndian(trailer[4..], (uint)n);
        WriteBytes(trailer);

        _base += n + 1;
        byte[] member = _output.AsSpan(0, _outputLength).ToArray();
        if (_output.Length > RetainedOutputLength) _output = new byte[InitialOutputLength];
        return member;
    }

    void Deflate(ReadOnlySpan<byte> data)
    {
        int n = data.Length;
        int lastHashed = n - MinMatch;
        int blockStart = 0;
        int i = 0;
        int baseOffset = _base;
        StartBlock();
        fixed (byte* src = data)
        fixed (int* head = _head)
        fixed (int* prev = _prev)
        fixed (uint* symbols = _symbols)
        fixed (int* literalFrequencies = _literalFrequencies)
        fixed (int* distanceFrequencies = _distanceFrequencies)
        {
            while (i < n)
            {
                int count = _symbolCount;
                if (i > lastHashed)
                {
                    byte literal = src[i++];
                    symbols[count] = literal;
                    literalFrequencies[literal]++;
                }
                else
                {
                    uint word = *(uint*)(src + i);
                    uint hash = (word * HashMultiplier) >> (32 - HashBits);
                    int candidate = head[hash];
                    head[hash] = baseOffset + i;
                    prev[i & WindowMask] = candidate;

                    int bestLength = 0, bestDistance = 0;
                    int floor = baseOffset + Math.Max(0, i - WindowSize);
                    int limit = Math.Min(MaxMatch, n - i);
                    for (int chain = MaxChain; candidate >= floor; )
                    {
                        int earlier = candidate - baseOffset;
                        if (*(uint*)(src + earlier) == word)
                        {
                            int length = MinMatch + MatchLength(src + earlier + MinMatch, src + i + MinMatch, limit - MinMatch);
                            if (length > bestLength)
                            {
                                bestLength = length;
                                bestDistance = i - earlier;
                                if (length >= NiceLength) break;
                            }
                        }
                        if (--chain == 0) break;
                        candidate = prev[earlier & WindowMask];
                    }

                    if (bestLength >= MinMatch)
                    {
                        symbols[count] = ((uint)bestDistance << 8) | (uint)(bestLength - 3);
                        literalFrequencies[257 + s_lengthSymbol[bestLength - 3]]++;
                        distanceFrequencies[DistanceSymbol(bestDistance - 1)]++;
                        int end = Math.Min(i + bestLength, lastHashed + 1);
                        for (int p = i + 1; p < end; p++)
                        {
                            uint h = (*(uint*)(src + p) * HashMultiplier) >> (32 - HashBits);
                            prev[p & WindowMask] = head[h];
                            head[h] = baseOffset + p;
                        }
                        i += bestLength;
                    }
                    else
                    {
                        byte literal = src[i++];
                        symbols[count] = literal;
                        literalFrequencies[literal]++;
                    }
                }
                _symbolCount = count + 1;
                if (_symbolCount == BlockSymbols && i < n)
                {
                    WriteBlock(data[blockStart..i], final: false);
                    blockStart = i;
                    StartBlock();
                }
            }
        }
        WriteBlock(data[blockStart..], final: true);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int MatchLength(byte* a, byte* b, int limit)
    {
        int i = 0;
        while (i + 8 <= limit)
        {
            ulong difference = *(ulong*)(a + i) ^ *(ulong*)(b + i);
            if (difference != 0) return i + BitOperations.TrailingZeroCount(difference) / 8;
            i += 8;
        }
        while (i < limit && a[i] == b[i]) i++;
        return i;
    }

    void StartBlock()
    {
        _symbolCount = 0;
        Array.Clear(_literalFrequencies);
        Array.Clear(_distanceFrequencies);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int DistanceSymbol(int distanceLess1)
    {
        if (distanceLess1 < 4) return distanceLess1;
        int log = BitOperations.Log2((uint)distanceLess1);
        return 2 * log + ((distanceLess1 >> (log - 1)) & 1);
    }

    static int DistanceExtraBits(int symbol) => symbol < 4 ? 0 : (symbol >> 1) - 1;

    void WriteBlock(ReadOnlySpan<byte> raw, bool final)
    {
        _literalFrequencies[EndOfBlock] = 1;
        _literalCode.Build(_literalFrequencies);
        _distanceCode.Build(_distanceFrequencies);
        int literalCount = TrimmedCount(_literalCode.Lengths, 257);
        int distanceCount = TrimmedCount(_distanceCode.Lengths, 1);
        BuildCodeLengthRuns(literalCount, distanceCount);
        _codeLengthCode.Build(_codeLengthFrequencies);
        int codeLengthCount = CodeLengthSymbols;
        while (codeLengthCount > 4 && _codeLengthCode.Lengths[s_codeLengthOrder[codeLengthCount - 1]] == 0) codeLengthCount--;

        long extraBits = 0;
        for (int s = 0; s < 29; s++) extraBits += (long)_literalFrequencies[257 + s] * s_lengthExtraBits[s];
        for (int s = 0; s < DistanceSymbols; s++) extraBits += (long)_distanceFrequencies[s] * DistanceExtraBits(s);

        long dynamicBits = 3 + 14 + 3 * codeLengthCount + extraBits;
        for (int r = 0; r < _runCount; r++) dynamicBits += _codeLengthCode.Lengths[_runSymbols[r]] + RunExtraBits(_runSymbols[r]);
        long fixedBits = 3 + extraBits;
        foreach (int s in _literalCode.UsedSymbols)
        {
            int frequency = _literalFrequencies[s];
            dynamicBits += frequency * _literalCode.Lengths[s];
            fixedBits += frequency * s_fixedLiteralLengths[s];
        }
        foreach (int s in _distanceCode.UsedSymbols)
        {
            int frequency = _distanceFrequencies[s];
            dynamicBits += frequency * _distanceCode.Lengths[s];
            fixedBits += frequency * 5;
        }
        long storedChunks = Math.Max(1, (raw.Length + MaxStoredLength - 1) / MaxStoredLength);
        long storedBits = storedChunks * (3 + 7 + 32) + 8L * raw.Length;

        if (storedBits < dynamicBits && storedBits < fixedBits)
        {
            WriteStored(raw, final);
        }
        else if (fixedBits <= dynamicBits)
        {
            WriteBits(final ? 1u : 0u, 1);
            WriteBits(1, 2);
            WriteSymbols(s_fixedLiteralCodes, s_fixedLiteralLengths, s_fixedDistanceCodes, s_fixedDistanceLengths);
        }
        else
        {
            WriteBits(final ? 1u : 0u, 1);
            WriteBits(2, 2);
            WriteBits((uint)(literalCount - 257), 5);
            WriteBits((uint)(distanceCount - 1), 5);
            WriteBits((uint)(codeLengthCount - 4), 4);
            for (int k = 0; k < codeLengthCount; k++) WriteBits(_codeLengthCode.Lengths[s_codeLengthOrder[k]], 3);
            for (int r = 0; r < _runCount; r++)
            {
                int symbol = _runSymbols[r];
                WriteBits(_codeLengthCode.Codes[symbol], _codeLengthCode.Lengths[symbol]);
                int extra = RunExtraBits(symbol);
                if (extra > 0) WriteBits(_runExtras[r], extra);
            }
            WriteSymbols(_literalCode.Codes, _literalCode.Lengths, _distanceCode.Codes, _distanceCode.Lengths);
        }
    }

    static int RunExtraBits(int symbol) => symbol switch { 16 => 2, 17 => 3, 18 => 7, _ => 0 };

    static int TrimmedCount(byte[] lengths, int minimum)
    {
        int count = lengths.Length;
        while (count > minimum && lengths[count - 1] == 0) count--;
        return count;
    }

    // The code lengths of both codes as one sequence, with runs written as repeat symbols 16, 17 and 18.
    void BuildCodeLengthRuns(int literalCount, int distanceCount)
    {
        int total = literalCount + distanceCount;
        _literalCode.Lengths.AsSpan(0, literalCount).CopyTo(_allLengths);
        _distanceCode.Lengths.AsSpan(0, distanceCount).CopyTo(_allLengths.AsSpan(literalCount));
        Array.Clear(_codeLengthFrequencies);
        _runCount = 0;
        int i = 0;
        while (i < total)
        {
            byte value = _allLengths[i];
            int run = 1;
            while (i + run < total && _allLengths[i + run] == value) run++;
            i += run;
            if (value == 0)
            {
                while (run >= 11)
                {
                    int take = Math.Min(run, 138);
                    AddRun(18, take - 11);
                    run -= take;
                }
                if (run >= 3)
                {
                    AddRun(17, run - 3);
                    run = 0;
                }
            }
            else
            {
                AddRun(value, 0);
                run--;
                while (run >= 3)
                {
                    int take = Math.Min(run, 6);
                    AddRun(16, take - 3);
                    run -= take;
                }
            }
            for (; run > 0; run--) AddRun(value, 0);
        }
    }

    void AddRun(int symbol, int extra)
    {
        _runSymbols[_runCount] = (byte)symbol;
        _runExtras[_runCount++] = (byte)extra;
        _codeLengthFrequencies[symbol]++;
    }

    void WriteSymbols(ushort[] literalCodes, byte[] literalLengths, ushort[] distanceCodes, byte[] distanceLengths)
    {
        EnsureCapacity(_outputLength + _symbolCount * MaxSymbolBytes + 16);
        ulong bits = _bitBuffer;
        int count = _bitCount;
        fixed (byte* output = _output)
        fixed (uint* symbols = _symbols)
        fixed (ushort* codes = literalCodes)
        fixed (byte* lengths = literalLengths)
        fixed (ushort* dCodes = distanceCodes)
        fixed (byte* dLengths = distanceLengths)
        fixed (byte* lengthSymbols = s_lengthSymbol)
        fixed (byte* lengthExtraBits = s_lengthExtraBits)
        fixed (short* lengthBase = s_lengthBase)
        fixed (int* distanceBase = s_distanceBase)
        {
            byte* o = output + _outputLength;
            *(ulong*)o = bits;
            o += count >> 3;
            bits >>= count & ~7;
            count &= 7;
            uint* end = symbols + _symbolCount;
            for (uint* next = symbols; next < end; next++)
            {
                uint symbol = *next;
                if (symbol < 256)
                {
                    bits |= (ulong)codes[symbol] << count;
                    count += lengths[symbol];
                }
                else
                {
                    uint value = symbol & 0xFF;
                    int lengthSymbol = lengthSymbols[value];
                    int codeLength = lengths[257 + lengthSymbol];
                    bits |= ((ulong)codes[257 + lengthSymbol] | ((ulong)(value - (uint)lengthBase[lengthSymbol]) << codeLength)) << count;
                    count += codeLength + lengthExtraBits[lengthSymbol];
                    int distanceLess1 = (int)(symbol >> 8) - 1;
                    int distanceSymbol = DistanceSymbol(distanceLess1);
                    int distanceLength = dLengths[distanceSymbol];
                    bits |= ((ulong)dCodes[distanceSymbol] | ((ulong)(distanceLess1 - distanceBase[distanceSymbol]) << distanceLength)) << count;
                    count += distanceLength + DistanceExtraBits(distanceSymbol);
                }
                // Whole bytes go out at once; fewer than 8 bits stay behind, leaving room for the next symbol.
                *(ulong*)o = bits;
                o += count >> 3;
                bits >>= count & ~7;
                count &= 7;
            }
            _outputLength = (int)(o - output);
        }
        _bitBuffer = bits;
        _bitCount = count;
        WriteBits(literalCodes[EndOfBlock], literalLengths[EndOfBlock]);
    }

    void WriteStored(ReadOnlySpan<byte> raw, bool final)
    {
        Span<byte> header = stackalloc byte[4];
        do
        {
            int take = Math.Min(raw.Length, MaxStoredLength);
            bool last = final && take == raw.Length;
            WriteBits(last ? 1u : 0u, 1);
            WriteBits(0, 2);
            AlignToByte();
            BinaryPrimitives.WriteUInt16LittleEndian(header, (ushort)take);
            BinaryPrimitives.WriteUInt16LittleEndian(header[2..], (ushort)~take);
            WriteBytes(header);
            WriteBytes(raw[..take]);
            raw = raw[take..];
        }
        while (raw.Length > 0);
    }

    void WriteBits(uint value, int count)
    {
        _bitBuffer |= (ulong)value << _bitCount;
        _bitCount += count;
        if (_bitCount >= 32)
        {
            EnsureCapacity(_outputLength + 4);
            BinaryPrimitives.WriteUInt32LittleEndian(_output.AsSpan(_outputLength), (uint)_bitBuffer);
            _outputLength += 4;
            _bitBuffer >>= 32;
            _bitCount -= 32;
        }
    }

    void AlignToByte()
    {
        int bytes = (_bitCount + 7) / 8;
        EnsureCapacity(_outputLength + bytes);
        for (int k = 0; k < bytes; k++)
        {
            _output[_outputLength++] = (byte)_bitBuffer;
            _bitBuffer >>= 8;
        }
        _bitBuffer = 0;
        _bitCount = 0;
    }

    void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        EnsureCapacity(_outputLength + bytes.Length);
        bytes.CopyTo(_output.AsSpan(_outputLength));
        _outputLength += bytes.Length;
    }

    void EnsureCapacity(int length)
    {
        if (length <= _output.Length) return;
        Array.Resize(ref _output, Math.Max(length, _output.Length * 2));
    }
}
