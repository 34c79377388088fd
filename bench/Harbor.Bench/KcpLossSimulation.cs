using System.Buffers.Binary;
using System.Diagnostics;
using Harbor.Kcp;

namespace Harbor.Bench;

/// <summary>
/// The protocol's classic loss test on a virtual clock: a link with 10 % loss and a round trip of 60 to 125 ms
/// (each way: 5 % loss, 30 to 62 ms, first in first out, at most 1,000 datagrams in flight), an 8-byte message
/// (its number and send time) every 20 ms from one side, echoed by the other, until 1,000 echoes are back.
/// Both sessions update every millisecond.
/// Run with: dotnet run -c Release --project bench/Harbor.Bench -- kcp-loss [variants | trace [seed]]
/// </summary>
public static class KcpLossSimulation
{
    /// <summary>
    /// The figures of one run. The window, queue and time-outs are the sender's, read off the wire: the window is the
    /// span from the last unacknowledged number the echo side reported to the highest segment sent, the queue the
    /// messages behind it, a time-out a flush that resends.
    /// </summary>
    public readonly record struct Result(double AverageRtt, int MaxRtt, double MeanWindow, double MeanQueue, double TimeoutsPerSecond, double Seconds);

    /// <summary>How a run differs from the classic set-up; the defaults are the classic set-up.</summary>
    public sealed record SetUp(
        int LossPercent = 5,
        int MaxDelay = 62,
        bool ShuffledLoss = false,
        bool Reordering = false,
        int MinStep = 1,
        int MaxStep = 1,
        uint SendEvery = 20,
        bool EchoOnlyAfterFlush = false,
        bool InputBeforeUpdate = false);

    private const int MinDelay = 30;

    /// <summary>One way of the link.</summary>
    private sealed class DelayLine(Random random, SetUp setUp)
    {
        private readonly List<(uint DeliverAt, byte[] Bytes)> _inFlight = [];
        private readonly bool[] _lossBag = new bool[100];
        private int _bagPosition = 100;

        public void Write(ReadOnlySpan<byte> datagram, uint now)
        {
            if (IsLost() || _inFlight.Count >= 1000) return;
            _inFlight.Add((now + MinDelay + (uint)random.Next(setUp.MaxDelay - MinDelay), datagram.ToArray()));
        }

        public void Deliver(uint now, KcpSession target, WindowTap? tap)
        {
            while (true)
            {
                var next = NextDue(now);
                if (next < 0) return;
                var bytes = _inFlight[next].Bytes;
                _inFlight.RemoveAt(next);
                tap?.Delivered(bytes);
                target.Input(bytes);
            }
        }

        /// <summary>First in first out: the oldest once it is due; else the earliest due of all.</summary>
        private int NextDue(uint now)
        {
            if (!setUp.Reordering) return _inFlight.Count > 0 && (int)(now - _inFlight[0].DeliverAt) >= 0 ? 0 : -1;
            var best = -1;
            for (var i = 0; i < _inFlight.Count; i++)
            {
                if ((int)(now - _inFlight[i].DeliverAt) < 0) continue;
                if (best < 0 || (int)(_inFlight[i].DeliverAt - _inFlight[best].DeliverAt) < 0) best = i;
            }
            return best;
        }

        /// <summary>Independent draws, or exactly so many in every hundred datagrams in shuffled order.</summary>
        private bool IsLost()
        {
            if (!setUp.ShuffledLoss) return random.Next(100) < setUp.LossPercent;
            if (_bagPosition == _lossBag.Length)
            {
                for (var i = 0; i < _lossBag.Length; i++) _lossBag[i] = i < setUp.LossPercent;
                random.Shuffle(_lossBag);
                _bagPosition = 0;
            }
            return _lossBag[_bagPosition++];
        }
    }

    /// <summary>Watches the sender's datagrams and the ones delivered to it.</summary>
    private sealed class WindowTap
    {
        private const byte Push = 81;
        private uint _highestSent;
        private bool _anySent;
        private uint _una;
        private uint _lastResendAt;
        private bool _resentYet;

        public int Timeouts { get; private set; }

        public int Window => _anySent ? (int)(_highestSent + 1 - _una) : 0;

        public int Queue(uint messagesSent) => (int)(messagesSent - (_anySent ? _highestSent + 1 : 0));

        public void Sent(ReadOnlySpan<byte> datagram, uint now)
        {
            for (var offset = 0; offset < datagram.Length; offset += 24 + (int)BinaryPrimitives.ReadUInt32LittleEndian(datagram[(offset + 20)..]))
            {
                if (datagram[offset + 4] != Push) continue;
                var sn = BinaryPrimitives.ReadUInt32LittleEndian(datagram[(offset + 12)..]);
                if (!_anySent || (int)(sn - _highestSent) > 0)
                {
                    _highestSent = sn;
                    _anySent = true;
                }
                else if (!_resentYet || now != _lastResendAt)
                {
                    // Without fast resend every resend is a time-out; one flush resending several counts once.
                    _lastResendAt = now;
                    _resentYet = true;
                    Timeouts++;
                }
            }
        }

        public void Delivered(ReadOnlySpan<byte> datagram)
        {
            for (var offset = 0; offset < datagram.Length; offset += 24 + (int)BinaryPrimitives.ReadUInt32LittleEndian(datagram[(offset + 20)..]))
            {
                var una = BinaryPrimitives.ReadUInt32LittleEndian(datagram[(offset + 16)..]);
                if ((int)(una - _una) > 0) _una = una;
            }
        }
    }

    /// <summary>The shell's settings: no-delay, 10 ms, fast resend 2, no congestion window, windows 512, MTU 470.</summary>
    public static void ShellSettings(KcpSession session)
    {
        session.SetNoDelay(true, 10, 2, true);
        session.SetWindowSize(512, 512);
        session.SetMtu(470);
    }

    /// <summary>The protocol's default behaviour as the classic test runs it: 10 ms updates, windows 128.</summary>
    public static void DefaultSettings(KcpSession session)
    {
        session.SetNoDelay(false, 10, 0, false);
        session.SetWindowSize(128, 128);
    }

    /// <summary>The classic test's normal mode: the defaults with the congestion window off.</summary>
    public static void NormalSettings(KcpSession session)
    {
        session.SetNoDelay(false, 10, 0, true);
        session.SetWindowSize(128, 128);
    }

    public static Result Run(Action<KcpSession> configure, int seed, int echoes = 1000, SetUp? setUp = null, bool trace = false)
    {
        setUp ??= new SetUp();
        var random = new Random(seed);
        var steps = new Random(seed + 1000);
        var toB = new DelayLine(random, setUp);
        var toA = new DelayLine(random, setUp);
        var tap = new WindowTap();
        uint now = 0;
        using var a = new KcpSession(0x11223344, d =>
        {
            tap.Sent(d, now);
            toB.Write(d, now);
        });
        using var b = new KcpSession(0x11223344, d => toA.Write(d, now));
        configure(a);
        configure(b);
        Span<byte> buffer = stackalloc byte[64];
        uint nextSend = 0;
        uint sentCount = 0;
        var received = 0;
        long sum = 0;
        var max = 0;
        long windowSum = 0;
        long queueSum = 0;
        var second = new TraceSecond();
        while (received < echoes)
        {
            var step = setUp.MaxStep > setUp.MinStep ? (uint)steps.Next(setUp.MinStep, setUp.MaxStep + 1) : (uint)setUp.MinStep;
            windowSum += step * tap.Window;
            queueSum += step * tap.Queue(sentCount);
            if (trace && (now + step) / 1000 != now / 1000) second = second.Print(now + step, tap, sentCount, received, sum);
            now += step;
            if (now > 3_600_000) throw new InvalidOperationException("the loss test did not finish within an hour of virtual time");
            if (setUp.InputBeforeUpdate) Deliver();
            var echoDue = b.Check(now) == now;
            a.Update(now);
            b.Update(now);
            for (; (int)(now - nextSend) >= 0; nextSend += setUp.SendEvery)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(buffer, sentCount++);
                BinaryPrimitives.WriteUInt32LittleEndian(buffer[4..], now);
                a.Send(buffer[..8]);
            }
            if (!setUp.InputBeforeUpdate) Deliver();
            int size;
            if (echoDue || !setUp.EchoOnlyAfterFlush)
            {
                while ((size = b.Receive(buffer)) > 0) b.Send(buffer[..size]);
            }
            while (a.Receive(buffer) > 0)
            {
                if (BinaryPrimitives.ReadUInt32LittleEndian(buffer) != received) throw new InvalidOperationException("an echo came back out of order");
                var rtt = (int)(now - BinaryPrimitives.ReadUInt32LittleEndian(buffer[4..]));
                sum += rtt;
                max = Math.Max(max, rtt);
                received++;
            }
        }
        return new Result((double)sum / echoes, max, (double)windowSum / now, (double)queueSum / now, tap.Timeouts * 1000.0 / now, now / 1000.0);

        void Deliver()
        {
            toB.Deliver(now, b, null);
            toA.Deliver(now, a, tap);
        }
    }

    /// <summary>One line a second of the sender's window, its queue and time-outs, and the echoes of that second.</summary>
    private readonly record struct TraceSecond(int Timeouts, int Received, long RttSum)
    {
        public TraceSecond Print(uint now, WindowTap tap, uint sentCount, int received, long rttSum)
        {
            var echoes = received - Received;
            var meanRtt = echoes > 0 ? (rttSum - RttSum) / echoes : 0;
            Console.WriteLine($"{now / 1000,3} s: in flight {tap.Window,3}, queue {tap.Queue(sentCount),4}, time-outs {tap.Timeouts - Timeouts}, echoes {echoes,3}, their mean RTT {meanRtt,5} ms");
            return new TraceSecond(tap.Timeouts, received, rttSum);
        }
    }

    /// <summary>Prints the figures of several seeds per setting and their medians against the published ones.</summary>
    public static void Report(string[] args)
    {
        const int seeds = 9;
        Console.WriteLine($"KCP loss test, {seeds} seeds, {Environment.ProcessorCount} cpus, .NET {Environment.Version}");
        if (args.Length > 0 && args[0] == "trace")
        {
            var seed = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1;
            Console.WriteLine($"defaults (10 ms updates, windows 128), seed {seed}, the sender each second:");
            Print("defaults", [Run(DefaultSettings, seed, trace: true)], double.NaN, double.NaN, 0);
            return;
        }
        if (args.Length > 0 && args[0] == "variants")
        {
            var variants = new (string Name, SetUp SetUp)[]
            {
                ("classic set-up", new SetUp()),
                ("exactly 5 in every 100 datagrams lost (shuffled)", new SetUp(ShuffledLoss: true)),
                ("no first in first out (each datagram its own delay)", new SetUp(Reordering: true)),
                ("steps of 1 or 2 ms (a late sleep)", new SetUp(MinStep: 1, MaxStep: 2)),
                ("steps of 15 or 16 ms (a coarse timer)", new SetUp(MinStep: 15, MaxStep: 16)),
                ("echo read only after the echo side's flush", new SetUp(EchoOnlyAfterFlush: true)),
                ("datagrams fed before the updates", new SetUp(InputBeforeUpdate: true)),
                ("2 % loss each way", new SetUp(LossPercent: 2)),
                ("3 % loss each way", new SetUp(LossPercent: 3)),
                ("4 % loss each way", new SetUp(LossPercent: 4)),
                ("30 to 50 ms each way", new SetUp(MaxDelay: 50)),
                ("30 to 56 ms each way", new SetUp(MaxDelay: 56)),
                ("one message per 25 ms", new SetUp(SendEvery: 25)),
            };
            foreach (var (name, setUp) in variants)
            {
                Measure($"defaults, {name}", DefaultSettings, double.NaN, double.NaN, setUp);
            }
            Measure("normal mode, 2 % loss each way", NormalSettings, 156, 571, new SetUp(LossPercent: 2));
            Measure("normal mode, 3 % loss each way", NormalSettings, 156, 571, new SetUp(LossPercent: 3));
            Measure("normal mode, 4 % loss each way", NormalSettings, 156, 571, new SetUp(LossPercent: 4));
            return;
        }
        Measure("no-delay, 10 ms, resend 2, no congestion window", ShellSettings, 138, 392);
        Measure("normal mode (defaults without the congestion window)", NormalSettings, 156, 571);
        Measure("defaults (10 ms updates, windows 128)", DefaultSettings, 740, 1507);
        Measure("untouched defaults (100 ms, windows 32/128)", _ => { }, double.NaN, double.NaN);

        void Measure(string name, Action<KcpSession> configure, double referenceAvg, double referenceMax, SetUp? setUp = null)
        {
            var clock = Stopwatch.StartNew();
            var results = Enumerable.Range(1, seeds).Select(seed => Run(configure, seed, setUp: setUp)).ToList();
            Print(name, results, referenceAvg, referenceMax, clock.Elapsed.TotalMilliseconds / seeds);
        }
    }

    private static void Print(string name, List<Result> results, double referenceAvg, double referenceMax, double cpuMs)
    {
        var avg = Median(results.Select(r => r.AverageRtt));
        var max = Median(results.Select(r => (double)r.MaxRtt));
        Console.WriteLine($"{name}: median avg {avg:F0} ms, median max {max:F0} ms (avg {results.Min(r => r.AverageRtt):F0}-{results.Max(r => r.AverageRtt):F0}, max {results.Min(r => r.MaxRtt)}-{results.Max(r => r.MaxRtt)}), {cpuMs:F0} ms CPU per run");
        Console.WriteLine($"  sender: mean window {Median(results.Select(r => r.MeanWindow)):F2}, mean queue {Median(results.Select(r => r.MeanQueue)):F1}, resending flushes {Median(results.Select(r => r.TimeoutsPerSecond)):F2}/s, run {Median(results.Select(r => r.Seconds)):F1} s (medians)");
        if (!double.IsNaN(referenceAvg))
        {
            Console.WriteLine($"  ratio to published {referenceAvg}/{referenceMax}: avg {avg / referenceAvg:F2}x, max {max / referenceMax:F2}x");
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
