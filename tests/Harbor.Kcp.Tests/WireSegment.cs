using System.Buffers.Binary;

namespace Harbor.Kcp.Tests;

/// <summary>A segment as it travels: the 24-byte little-endian header and its payload.</summary>
internal readonly record struct WireSegment(uint Conversation, byte Command, byte Fragment, ushort Window, uint Timestamp,
    uint SequenceNumber, uint Unacknowledged, byte[] Payload)
{
    public const byte Push = 81;
    public const byte Ack = 82;
    public const byte WindowProbe = 83;
    public const byte WindowTell = 84;

    public byte[] ToBytes()
    {
        var bytes = new byte[24 + Payload.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, Conversation);
        bytes[4] = Command;
        bytes[5] = Fragment;
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(6), Window);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(8), Timestamp);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(12), SequenceNumber);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(16), Unacknowledged);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(20), (uint)Payload.Length);
        Payload.CopyTo(bytes, 24);
        return bytes;
    }

    /// <summary>Splits a well-formed datagram into its segments.</summary>
    public static List<WireSegment> Parse(byte[] datagram)
    {
        var segments = new List<WireSegment>();
        for (var offset = 0; offset < datagram.Length;)
        {
            var span = datagram.AsSpan(offset);
            var length = (int)BinaryPrimitives.ReadUInt32LittleEndian(span[20..]);
            segments.Add(new WireSegment(
                BinaryPrimitives.ReadUInt32LittleEndian(span),
                span[4],
                span[5],
                BinaryPrimitives.ReadUInt16LittleEndian(span[6..]),
                BinaryPrimitives.ReadUInt32LittleEndian(span[8..]),
                BinaryPrimitives.ReadUInt32LittleEndian(span[12..]),
                BinaryPrimitives.ReadUInt32LittleEndian(span[16..]),
                span.Slice(24, length).ToArray()));
            offset += 24 + length;
        }
        return segments;
    }
}
