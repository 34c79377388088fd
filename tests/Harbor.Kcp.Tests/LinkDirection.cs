namespace Harbor.Kcp.Tests;

/// <summary>
/// One direction of a simulated datagram link on a virtual clock: each datagram may be lost, delayed by a random
/// time in a range (so datagrams overtake one another) and duplicated.
/// </summary>
internal sealed class LinkDirection
{
    private readonly List<(uint DeliverAt, long Order, byte[] Bytes)> _inFlight = [];
    private readonly Random _random;
    private long _order;

    public LinkDirection(Random random) => _random = random;

    public double Loss { get; set; }
    public int MinDelayMs { get; set; }
    public int MaxDelayMs { get; set; }
    public double Duplication { get; set; }

    /// <summary>Drops a datagram when it answers true, before loss is applied.</summary>
    public Func<byte[], bool>? Drop { get; set; }

    /// <summary>Sees every datagram written to the link, dropped or not.</summary>
    public Action<byte[]>? Written { get; set; }

    public uint Now { get; set; }

    public void Write(ReadOnlySpan<byte> datagram)
    {
        var bytes = datagram.ToArray();
        Written?.Invoke(bytes);
        if (Drop?.Invoke(bytes) == true || _random.NextDouble() < Loss) return;
        Schedule(bytes);
        if (_random.NextDouble() < Duplication) Schedule(bytes);
    }

    public void DeliverDue(uint now, Action<byte[]> deliver)
    {
        Now = now;
        var due = _inFlight.Where(d => (int)(now - d.DeliverAt) >= 0).OrderBy(d => d.DeliverAt).ThenBy(d => d.Order).ToList();
        if (due.Count == 0) return;
        _inFlight.RemoveAll(d => (int)(now - d.DeliverAt) >= 0);
        foreach (var datagram in due) deliver(datagram.Bytes);
    }

    private void Schedule(byte[] bytes) =>
        _inFlight.Add((Now + (uint)_random.Next(MinDelayMs, MaxDelayMs + 1), _order++, bytes));
}
