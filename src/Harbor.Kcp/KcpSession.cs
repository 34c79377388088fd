using System.Buffers.Binary;

namespace Harbor.Kcp;

/// <summary>
/// One KCP session: reliable, ordered messages over an unreliable datagram link, in message mode (every
/// <see cref="Send"/> arrives as one whole message).
/// Threads: <see cref="Send"/> and <see cref="Update"/> may run on one thread while <see cref="Input"/>,
/// <see cref="PeekSize"/> and <see cref="Receive"/> run on another. One lock guards the protocol state; the
/// output callback runs on the updating thread after that lock is released, so the receiving side never waits
/// for a datagram write.
/// Once warm the session allocates nothing per segment: segments and buffers are pooled and reused.
/// </summary>
public sealed class KcpSession : IDisposable
{
    private const int HeaderSize = 24;
    private const int MaxFragments = 128;
    private const int MinMtu = 50;
    private const int MaxMtu = 65507;
    private const int MaxWindow = ushort.MaxValue;
    private const int MinReceiveWindow = MaxFragments; // so the largest message always fits the receive queue
    private const uint NoDelayMinRto = 30;
    private const uint NormalMinRto = 100;
    private const uint InitialRto = 200;
    private const uint MaxRto = 60000;
    private const uint ProbeInitialWait = 7000;
    private const uint ProbeMaxWait = 120000;
    private const uint DeadLinkTransmissions = 20;
    private const uint FastResendMaxTransmissions = 5;
    private const uint MinSlowStartThreshold = 2;
    private const byte AskSend = 1;
    private const byte AskTell = 2;

    private readonly Lock _state = new();
    private readonly Lock _flushing = new();
    private readonly KcpOutput _output;

    private int _mtu = 1400;
    private int _mss = 1400 - HeaderSize;
    private uint _interval = 100;
    private bool _noDelay;
    private uint _minRto = NormalMinRto;
    private uint _fastResend;
    private bool _noCongestionWindow;
    private int _sendWindow = 32;
    private int _receiveWindow = 128;

    private uint _sendUna;
    private uint _sendNext;
    private uint _remoteWindow = 128;
    private uint _congestionWindow;
    private uint _slowStartThreshold = 2;
    private uint _increment;
    private readonly SegmentQueue _sendQueue = new();
    private readonly SegmentWindow _sendBuffer;

    private uint _receiveNext;
    private readonly SegmentWindow _receiveBuffer;
    private readonly SegmentQueue _receiveQueue = new();
    private uint[] _acks = new uint[256]; // sequence number, timestamp pairs
    private int _ackCount;

    private uint _current;
    private bool _updated;
    private uint _flushAt;
    private int _smoothedRtt;
    private int _rttVariation;
    private uint _rto = InitialRto;
    private byte _probe;
    private uint _probeAt;
    private uint _probeWait;
    private bool _linkDead;
    private volatile bool _disposed;

    private readonly Stack<Segment> _pool = new();

    // Datagrams of one flush, written under the state lock and handed to the output after it; touched only
    // by the thread that holds _flushing.
    private byte[] _staging = new byte[4096];
    private int _stagedBytes;
    private int _datagramStart;
    private int[] _datagramEnds = new int[64];
    private int _datagramCount;

    public KcpSession(uint conversation, KcpOutput output)
    {
        Conversation = conversation;
        _output = output;
        _sendBuffer = new SegmentWindow(_sendWindow);
        _receiveBuffer = new SegmentWindow(_receiveWindow);
    }

    public uint Conversation { get; }

    /// <summary>Segments queued or in flight that the remote side has not acknowledged yet.</summary>
    public int WaitingToSend
    {
        get
        {
            lock (_state) return _sendQueue.Count + _sendBuffer.Count;
        }
    }

    /// <summary>True once a segment went out as many times as the protocol allows without an acknowledgement.</summary>
    public bool IsLinkDead
    {
        get
        {
            lock (_state) return _linkDead;
        }
    }

    /// <summary>
    /// No-delay mode lowers the minimum retransmission time-out to 30 ms (else 100 ms) and grows it by half
    /// instead of doubling; the interval (10 to 5000 ms) is the flush period; fast resend (0 = off) resends a
    /// segment once that many later ones were acknowledged; without congestion control only the send and
    /// remote windows limit what is in flight.
    /// </summary>
    public void SetNoDelay(bool noDelay, int intervalMs, int fastResend, bool noCongestionControl)
    {
        lock (_state)
        {
            _noDelay = noDelay;
            _minRto = noDelay ? NoDelayMinRto : NormalMinRto;
            _interval = (uint)Math.Clamp(intervalMs, 10, 5000);
            _fastResend = (uint)Math.Max(fastResend, 0);
            _noCongestionWindow = noCongestionControl;
        }
    }

    /// <summary>Window sizes in segments; a value of 0 or less keeps the current one. The receive window is at least 128.</summary>
    public void SetWindowSize(int send, int receive)
    {
        lock (_state)
        {
            if (send > 0)
            {
                _sendWindow = Math.Min(send, MaxWindow);
                _sendBuffer.EnsureWindow(_sendWindow);
            }
            if (receive > 0)
            {
                _receiveWindow = Math.Clamp(receive, MinReceiveWindow, MaxWindow);
                _receiveBuffer.EnsureWindow(_receiveWindow);
            }
        }
    }

    /// <summary>The largest datagram, header included (50 to 65507 bytes); false leaves it unchanged.</summary>
    public bool SetMtu(int mtu)
    {
        if (mtu < MinMtu || mtu > MaxMtu) return false;
        lock (_state)
        {
            _mtu = mtu;
            _mss = mtu - HeaderSize;
        }
        return true;
    }

    /// <summary>
    /// Queues one message. Returns 0, or -1 once disposed, -2 when it needs more than 128 segments, -3 for an
    /// empty message (it would carry nothing and could not be told apart from none).
    /// </summary>
    public int Send(ReadOnlySpan<byte> message)
    {
        lock (_state)
        {
            if (_disposed) return -1;
            if (message.IsEmpty) return -3;
            var count = (message.Length - 1) / _mss + 1;
            if (count > MaxFragments) return -2;
            for (var i = 0; i < count; i++)
            {
                var offset = i * _mss;
                var segment = Rent(Math.Min(_mss, message.Length - offset));
                message.Slice(offset, segment.Length).CopyTo(segment.Data);
                segment.Fragment = (byte)(count - i - 1);
                _sendQueue.Enqueue(segment);
            }
        }
        return 0;
    }

    /// <summary>
    /// Advances the session's clock (milliseconds, wrapping) and, when a flush is due, writes acknowledgements,
    /// window probes, new segments and retransmissions through the output callback on the calling thread.
    /// </summary>
    public void Update(uint currentMs)
    {
        lock (_flushing)
        {
            lock (_state)
            {
                if (_disposed) return;
                _current = currentMs;
                if (!_updated)
                {
                    _updated = true;
                    _flushAt = currentMs;
                }
                var sinceDue = (int)(currentMs - _flushAt);
                if (sinceDue >= 10000 || sinceDue < -10000)
                {
                    // The clock jumped: start the flush schedule again from now.
                    _flushAt = currentMs;
                    sinceDue = 0;
                }
                if (sinceDue < 0) return;
                _flushAt += _interval;
                if ((int)(currentMs - _flushAt) >= 0) _flushAt = currentMs + _interval;
                Flush();
            }
            EmitStaged();
        }
    }

    /// <summary>When <see cref="Update"/> next has work to do: <paramref name="currentMs"/> when it is due now.</summary>
    public uint Check(uint currentMs)
    {
        lock (_state)
        {
            if (_disposed || !_updated) return currentMs;
            var flushAt = _flushAt;
            var sinceDue = (int)(currentMs - flushAt);
            if (sinceDue >= 10000 || sinceDue < -10000) flushAt = currentMs;
            if ((int)(currentMs - flushAt) >= 0) return currentMs;
            var wait = (int)(flushAt - currentMs);
            for (var sn = _sendUna; sn != _sendNext; sn++)
            {
                var segment = _sendBuffer[sn];
                if (segment is null) continue;
                var untilResend = (int)(segment.ResendAt - currentMs);
                if (untilResend <= 0) return currentMs;
                wait = Math.Min(wait, untilResend);
            }
            return currentMs + (uint)Math.Min(wait, (int)_interval);
        }
    }

    /// <summary>
    /// Feeds one received datagram. Returns 0, or -1 once disposed, -2 for a malformed datagram, -3 for one of
    /// another conversation; a rejected datagram changes nothing.
    /// </summary>
    public int Input(ReadOnlySpan<byte> datagram)
    {
        lock (_state)
        {
            if (_disposed) return -1;
            var check = Validate(datagram);
            if (check != 0) return check;

            var previousUna = _sendUna;
            var ackSeen = false;
            uint latestAck = 0;
            for (var offset = 0; offset < datagram.Length;)
            {
                var header = datagram.Slice(offset, HeaderSize);
                var command = header[4];
                var fragment = header[5];
                var window = BinaryPrimitives.ReadUInt16LittleEndian(header[6..]);
                var timestamp = BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
                var sn = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
                var una = BinaryPrimitives.ReadUInt32LittleEndian(header[16..]);
                var length = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[20..]);
                var payload = datagram.Slice(offset + HeaderSize, length);
                offset += HeaderSize + length;

                _remoteWindow = window;
                AcknowledgeBelow(una);
                switch (command)
                {
                    case KcpCommand.Ack:
                        var rtt = (int)(_current - timestamp);
                        if (rtt >= 0) UpdateRto(rtt);
                        AcknowledgeOne(sn);
                        if (!ackSeen || (int)(sn - latestAck) > 0) latestAck = sn;
                        ackSeen = true;
                        break;
                    case KcpCommand.Push:
                        if ((int)(sn - (_receiveNext + (uint)_receiveWindow)) < 0)
                        {
                            // Duplicates below the window are acknowledged again, so the sender stops resending.
                            QueueAck(sn, timestamp);
                            if ((int)(sn - _receiveNext) >= 0) Accept(sn, fragment, payload);
                        }
                        break;
                    case KcpCommand.WindowProbe:
                        _probe |= AskTell;
                        break;
                }
            }
            if (ackSeen) CountFastAcks(latestAck);
            if ((int)(_sendUna - previousUna) > 0) GrowCongestionWindow();
        }
        return 0;
    }

    /// <summary>Size of the next whole message, or -1 when none is complete.</summary>
    public int PeekSize()
    {
        lock (_state) return _disposed ? -1 : NextMessageSize();
    }

    /// <summary>
    /// Copies the next whole message into <paramref name="buffer"/> and returns its size; -1 when none is
    /// complete (or once disposed), -2 when the buffer is too small (the message stays queued).
    /// </summary>
    public int Receive(Span<byte> buffer)
    {
        lock (_state)
        {
            if (_disposed) return -1;
            var size = NextMessageSize();
            if (size < 0) return -1;
            if (size > buffer.Length) return -2;
            return TakeMessage(buffer);
        }
    }

    /// <summary>Stops the session: no more output, and every later call fails.</summary>
    public void Dispose()
    {
        lock (_state) _disposed = true;
    }

    /// <summary>Checks every segment before any is applied, so a bad datagram has no effect at all.</summary>
    private int Validate(ReadOnlySpan<byte> datagram)
    {
        if (datagram.IsEmpty) return -2;
        for (var offset = 0; offset < datagram.Length;)
        {
            var remaining = datagram.Length - offset;
            if (remaining < HeaderSize) return -2;
            var header = datagram.Slice(offset, HeaderSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header) != Conversation) return -3;
            var command = header[4];
            if (command < KcpCommand.Push || command > KcpCommand.WindowTell) return -2;
            if (command == KcpCommand.Push && header[5] >= MaxFragments) return -2;
            var length = BinaryPrimitives.ReadUInt32LittleEndian(header[20..]);
            if (length > (uint)(remaining - HeaderSize)) return -2;
            offset += HeaderSize + (int)length;
        }
        return 0;
    }

    private void UpdateRto(int rtt)
    {
        // Smoothed round trip and its variation, as TCP keeps them (RFC 6298 gains 1/8 and 1/4).
        rtt = Math.Min(rtt, (int)MaxRto);
        if (_smoothedRtt == 0)
        {
            _smoothedRtt = rtt;
            _rttVariation = rtt / 2;
        }
        else
        {
            var delta = Math.Abs(rtt - _smoothedRtt);
            _rttVariation = (3 * _rttVariation + delta) / 4;
            _smoothedRtt = Math.Max((7 * _smoothedRtt + rtt) / 8, 1);
        }
        var rto = _smoothedRtt + Math.Max((int)_interval, 4 * _rttVariation);
        _rto = Math.Clamp((uint)rto, _minRto, MaxRto);
    }

    /// <summary>Drops every sent segment below <paramref name="una"/>.</summary>
    private void AcknowledgeBelow(uint una)
    {
        for (; _sendUna != _sendNext && (int)(_sendUna - una) < 0; _sendUna++)
        {
            var segment = _sendBuffer.Remove(_sendUna);
            if (segment is not null) Recycle(segment);
        }
        SkipAcknowledged();
    }

    private void AcknowledgeOne(uint sn)
    {
        if ((int)(sn - _sendUna) < 0 || (int)(sn - _sendNext) >= 0) return;
        var segment = _sendBuffer.Remove(sn);
        if (segment is null) return;
        Recycle(segment);
        SkipAcknowledged();
    }

    private void SkipAcknowledged()
    {
        while (_sendUna != _sendNext && _sendBuffer[_sendUna] is null) _sendUna++;
    }

    private void CountFastAcks(uint latestAck)
    {
        if ((int)(latestAck - _sendUna) < 0 || (int)(latestAck - _sendNext) >= 0) return;
        for (var sn = _sendUna; sn != latestAck; sn++)
        {
            var segment = _sendBuffer[sn];
            if (segment is not null) segment.FastAcks++;
        }
    }

    /// <summary>
    /// Opens the congestion window once for a datagram that moved <c>una</c>, however many segments it
    /// acknowledged, as the published protocol does: one segment in slow start, then about one per window's worth.
    /// </summary>
    private void GrowCongestionWindow()
    {
        var mss = (uint)_mss;
        if (_congestionWindow >= _remoteWindow) return;
        if (_congestionWindow < _slowStartThreshold)
        {
            _congestionWindow++;
            _increment += mss;
        }
        else
        {
            if (_increment < mss) _increment = mss;
            _increment += mss * mss / _increment + mss / 16;
            if ((_congestionWindow + 1) * mss <= _increment) _congestionWindow = (_increment + mss - 1) / mss;
        }
        if (_congestionWindow > _remoteWindow)
        {
            _congestionWindow = _remoteWindow;
            _increment = _remoteWindow * mss;
        }
    }

    private void QueueAck(uint sn, uint timestamp)
    {
        if (_ackCount * 2 == _acks.Length) Array.Resize(ref _acks, _acks.Length * 2);
        _acks[_ackCount * 2] = sn;
        _acks[_ackCount * 2 + 1] = timestamp;
        _ackCount++;
    }

    private void Accept(uint sn, byte fragment, ReadOnlySpan<byte> payload)
    {
        if (_receiveBuffer[sn] is not null) return;
        var segment = Rent(payload.Length);
        payload.CopyTo(segment.Data);
        segment.SequenceNumber = sn;
        segment.Fragment = fragment;
        _receiveBuffer.Add(segment);
        MoveReceived();
    }

    /// <summary>Moves the segments that continue the received sequence into the receive queue, while it has room.</summary>
    private void MoveReceived()
    {
        while (_receiveQueue.Count < _receiveWindow)
        {
            var segment = _receiveBuffer.Remove(_receiveNext);
            if (segment is null) break;
            _receiveQueue.Enqueue(segment);
            _receiveNext++;
        }
    }

    private int NextMessageSize()
    {
        while (_receiveQueue.Count > 0)
        {
            var first = _receiveQueue[0];
            if (_receiveQueue.Count < first.Fragment + 1) return -1;
            var size = -1;
            var total = 0;
            for (var i = 0; i < _receiveQueue.Count; i++)
            {
                var segment = _receiveQueue[i];
                total += segment.Length;
                if (segment.Fragment == 0)
                {
                    size = total;
                    break;
                }
            }
            if (size != 0) return size;
            // An empty message carries nothing; dropping it keeps it from blocking the ones behind it.
            TakeMessage(Span<byte>.Empty);
        }
        return -1;
    }

    private int TakeMessage(Span<byte> destination)
    {
        var queueWasFull = _receiveQueue.Count >= _receiveWindow;
        var copied = 0;
        while (true)
        {
            var segment = _receiveQueue.Dequeue();
            segment.Payload.CopyTo(destination[copied..]);
            copied += segment.Length;
            var last = segment.Fragment == 0;
            Recycle(segment);
            if (last) break;
        }
        MoveReceived();
        // The remote side may have seen a closed window: tell it at once that there is room again.
        if (queueWasFull && _receiveQueue.Count < _receiveWindow) _probe |= AskTell;
        return copied;
    }

    private ushort UnusedReceiveWindow() =>
        (ushort)(_receiveQueue.Count < _receiveWindow ? _receiveWindow - _receiveQueue.Count : 0);

    private void Flush()
    {
        var current = _current;
        var window = UnusedReceiveWindow();
        _stagedBytes = 0;
        _datagramStart = 0;
        _datagramCount = 0;

        for (var i = 0; i < _ackCount; i++)
        {
            StageHeader(KcpCommand.Ack, 0, window, _acks[i * 2 + 1], _acks[i * 2], 0);
        }
        _ackCount = 0;

        if (_remoteWindow == 0)
        {
            // The remote window is closed: ask for its size after 7 s, then ever more rarely (up to 120 s).
            if (_probeWait == 0)
            {
                _probeWait = ProbeInitialWait;
                _probeAt = current + _probeWait;
            }
            else if ((int)(current - _probeAt) >= 0)
            {
                _probeWait = Math.Min(Math.Max(_probeWait, ProbeInitialWait) * 3 / 2, ProbeMaxWait);
                _probeAt = current + _probeWait;
                _probe |= AskSend;
            }
        }
        else
        {
            _probeAt = 0;
            _probeWait = 0;
        }
        if ((_probe & AskSend) != 0) StageHeader(KcpCommand.WindowProbe, 0, window, 0, 0, 0);
        if ((_probe & AskTell) != 0) StageHeader(KcpCommand.WindowTell, 0, window, 0, 0, 0);
        _probe = 0;

        var limit = Math.Min((uint)_sendWindow, _remoteWindow);
        if (!_noCongestionWindow) limit = Math.Min(_congestionWindow, limit);
        while (_sendQueue.Count > 0 && (int)(_sendNext - (_sendUna + limit)) < 0)
        {
            var segment = _sendQueue.Dequeue();
            segment.SequenceNumber = _sendNext++;
            _sendBuffer.Add(segment);
        }

        var fastResendAfter = _fastResend > 0 ? _fastResend : uint.MaxValue;
        var firstRtoExtra = _noDelay ? 0 : _rto >> 3;
        var fastResent = false;
        var timedOut = false;
        for (var sn = _sendUna; sn != _sendNext; sn++)
        {
            var segment = _sendBuffer[sn];
            if (segment is null) continue;
            if (segment.Transmissions == 0)
            {
                segment.Rto = _rto;
                segment.ResendAt = current + segment.Rto + firstRtoExtra;
            }
            else if ((int)(current - segment.ResendAt) >= 0)
            {
                segment.Rto = Math.Min(segment.Rto + (_noDelay ? segment.Rto / 2 : Math.Max(segment.Rto, _rto)), MaxRto);
                segment.ResendAt = current + segment.Rto;
                timedOut = true;
            }
            else if (segment.FastAcks >= fastResendAfter && segment.Transmissions <= FastResendMaxTransmissions)
            {
                segment.FastAcks = 0;
                segment.ResendAt = current + segment.Rto;
                fastResent = true;
            }
            else
            {
                continue;
            }
            segment.Transmissions++;
            segment.Timestamp = current;
            StageSegment(segment, window);
            if (segment.Transmissions >= DeadLinkTransmissions) _linkDead = true;
        }
        CloseDatagram();

        var mss = (uint)_mss;
        if (fastResent)
        {
            _slowStartThreshold = Math.Max((_sendNext - _sendUna) / 2, MinSlowStartThreshold);
            _congestionWindow = _slowStartThreshold + fastResendAfter;
            _increment = _congestionWindow * mss;
        }
        if (timedOut)
        {
            _slowStartThreshold = Math.Max(_congestionWindow / 2, MinSlowStartThreshold);
            _congestionWindow = 1;
            _increment = mss;
        }
        if (_congestionWindow < 1)
        {
            _congestionWindow = 1;
            _increment = mss;
        }
    }

    private void StageHeader(byte command, byte fragment, ushort window, uint timestamp, uint sn, int length)
    {
        var size = HeaderSize + length;
        if (_stagedBytes - _datagramStart + size > _mtu) CloseDatagram();
        if (_staging.Length < _stagedBytes + size)
        {
            Array.Resize(ref _staging, Math.Max(_staging.Length * 2, _stagedBytes + size));
        }
        var header = _staging.AsSpan(_stagedBytes, HeaderSize);
        BinaryPrimitives.WriteUInt32LittleEndian(header, Conversation);
        header[4] = command;
        header[5] = fragment;
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], window);
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], timestamp);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], sn);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], _receiveNext);
        BinaryPrimitives.WriteUInt32LittleEndian(header[20..], (uint)length);
        _stagedBytes += HeaderSize;
    }

    private void StageSegment(Segment segment, ushort window)
    {
        StageHeader(KcpCommand.Push, segment.Fragment, window, segment.Timestamp, segment.SequenceNumber, segment.Length);
        segment.Payload.CopyTo(_staging.AsSpan(_stagedBytes));
        _stagedBytes += segment.Length;
    }

    private void CloseDatagram()
    {
        if (_stagedBytes == _datagramStart) return;
        if (_datagramCount == _datagramEnds.Length) Array.Resize(ref _datagramEnds, _datagramEnds.Length * 2);
        _datagramEnds[_datagramCount++] = _stagedBytes;
        _datagramStart = _stagedBytes;
    }

    private void EmitStaged()
    {
        var start = 0;
        try
        {
            for (var i = 0; i < _datagramCount && !_disposed; i++)
            {
                var end = _datagramEnds[i];
                _output(_staging.AsSpan(start, end - start));
                start = end;
            }
        }
        finally
        {
            _datagramCount = 0;
        }
    }

    private Segment Rent(int length)
    {
        var segment = _pool.Count > 0 ? _pool.Pop() : new Segment(Math.Max(length, _mss));
        segment.Prepare(length);
        return segment;
    }

    private void Recycle(Segment segment) => _pool.Push(segment);
}
