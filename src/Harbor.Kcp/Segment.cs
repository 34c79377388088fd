namespace Harbor.Kcp;

/// <summary>One protocol segment with its retransmission bookkeeping; pooled by its session.</summary>
internal sealed class Segment
{
    public byte Fragment;
    public uint Timestamp;
    public uint SequenceNumber;
    public int Length;

    /// <summary>When the segment is due for retransmission.</summary>
    public uint ResendAt;
    public uint Rto;
    /// <summary>How many acknowledgements of later segments skipped this one.</summary>
    public uint FastAcks;
    /// <summary>How many times it was transmitted.</summary>
    public uint Transmissions;

    public byte[] Data;

    public Segment(int capacity) => Data = new byte[capacity];

    public Span<byte> Payload => Data.AsSpan(0, Length);

    /// <summary>Makes room for a payload of the given length, reusing the buffer when it is large enough.</summary>
    public void Prepare(int length)
    {
        if (Data.Length < length) Data = new byte[length];
        Length = length;
        Fragment = 0;
        FastAcks = 0;
        Transmissions = 0;
    }
}
