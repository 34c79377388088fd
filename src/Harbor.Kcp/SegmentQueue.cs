namespace Harbor.Kcp;

/// <summary>First-in-first-out ring of segments with indexed access; grows, never shrinks.</summary>
internal sealed class SegmentQueue
{
    private Segment[] _items = new Segment[64];
    private int _head;

    public int Count { get; private set; }

    public Segment this[int index] => _items[(_head + index) & (_items.Length - 1)];

    public void Enqueue(Segment segment)
    {
        if (Count == _items.Length) Grow();
        _items[(_head + Count) & (_items.Length - 1)] = segment;
        Count++;
    }

    public Segment Dequeue()
    {
        var segment = _items[_head];
        _items[_head] = null!;
        _head = (_head + 1) & (_items.Length - 1);
        Count--;
        return segment;
    }

    private void Grow()
    {
        var items = new Segment[_items.Length * 2];
        for (var i = 0; i < Count; i++) items[i] = this[i];
        _items = items;
        _head = 0;
    }
}
