using System.Numerics;

namespace Harbor.Kcp;

/// <summary>
/// Segments addressed by sequence number within a window: slot = sequence number modulo a power-of-two
/// capacity, so lookups, insertions and removals by sequence number take constant time. The owner keeps every
/// held sequence number within one capacity of the window's start.
/// </summary>
internal sealed class SegmentWindow
{
    private Segment?[] _slots;

    public SegmentWindow(int window) => _slots = new Segment?[CapacityFor(window)];

    public int Count { get; private set; }

    public Segment? this[uint sequenceNumber]
    {
        get
        {
            var segment = _slots[sequenceNumber & (uint)(_slots.Length - 1)];
            return segment is not null && segment.SequenceNumber == sequenceNumber ? segment : null;
        }
    }

    public void Add(Segment segment)
    {
        _slots[segment.SequenceNumber & (uint)(_slots.Length - 1)] = segment;
        Count++;
    }

    public Segment? Remove(uint sequenceNumber)
    {
        ref var slot = ref _slots[sequenceNumber & (uint)(_slots.Length - 1)];
        var segment = slot;
        if (segment is null || segment.SequenceNumber != sequenceNumber) return null;
        slot = null;
        Count--;
        return segment;
    }

    /// <summary>Makes room for a larger window; held segments keep their sequence numbers.</summary>
    public void EnsureWindow(int window)
    {
        var capacity = CapacityFor(window);
        if (capacity <= _slots.Length) return;
        var slots = new Segment?[capacity];
        foreach (var segment in _slots)
        {
            if (segment is not null) slots[segment.SequenceNumber & (uint)(capacity - 1)] = segment;
        }
        _slots = slots;
    }

    private static int CapacityFor(int window) => (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(window, 16));
}
