using System.Buffers.Binary;
using System.Diagnostics;
using Harbor.Kcp;

namespace Harbor.Bench;

/// <summary>
/// The protocol's classic loss test on a virtual clock: a link with 10 % loss and a round trip of 60 to 125 ms
/// (each way: 5 % loss, 30 to 62 ms, first in first out, at most 1,000 datagrams in flight), an 8-byte message
/// (its number and send time) every 20 ms from one side, echoed by the other, until 1,000 echoes are back.
/// Both sessions update every millisecond.
/// Run with: dotnet run -c Release --project bench/Harbor.Bench -- kcp-loss
/// </summary>
public static class KcpLossSimulation
{
    public readonly record struct Result(double AverageRtt, int MaxRtt);

    /// <summary>One way of the link.</summary>
    private sealed class DelayLine(Random random)
    {
        private readonly Queue<(uint DeliverAt, byte[] Bytes)> _inFlight = new();

        public void Write(ReadOnlySpan<byte> datagram, uint now)
        {
            if (random.Next(100) < 5 || _inFlight.Count >= 1000) return;
            _inFlight.Enqueue((now + 30 + (uint)random.Next(32), datagram.ToArray()));
        }

        public void Deliver(uint now, KcpSession target)
        {
            while (_inFlight.Count > 0 && (int)(now - _inFlight.Peek().DeliverAt) >= 0) target.Input(_inFlight.Dequeue().Bytes);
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

    public static Result Run(Action<KcpSession> configure, int seed, int echoes = 1000)
    {
        var random = new Random(seed);
        var toB = new DelayLine(random);
        var toA = new DelayLine(random);
        uint now = 0;
        using var a = new KcpSession(0x11223344, d => toB.Write(d, now));
        using var b = new KcpSession(0x11223344, d => toA.Write(d, now));
        configure(a);
        configure(b);
        Span<byte> buffer = stackalloc byte[64];
        uint nextSend = 0;
        uint sentCount = 0;
        var received = 0;
        long sum = 0;
        var max = 0;
        while (received < echoes)
        {
            now++;
            if (now > 3_600_000) throw new InvalidOperationException("the loss test did not finish within an hour of virtual time");
            a.Update(now);
            b.Update(now);
            for (; (int)(now - nextSend) >= 0; nextSend += 20)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(buffer, sentCount++);
                BinaryPrimitives.WriteUInt32LittleEndian(buffer[4..], now);
                a.Send(buffer[..8]);
            }
            toB.Deliver(now, b);
            toA.Deliver(now, a);
            int size;
            while ((size = b.Receive(buffer)) > 0) b.Send(buffer[..size]);
            while (a.Receive(buffer) > 0)
            {
                if (BinaryPrimitives.ReadUInt32LittleEndian(buffer) != received) throw new InvalidOperationException("an echo came back out of order");
                var rtt = (int)(now - BinaryPrimitives.ReadUInt32LittleEndian(buffer[4..]));
                sum += rtt;
                max = Math.Max(max, rtt);
                received++;
            }
        }
        return new Result((double)sum / echoes, max);
    }

    /// <summary>Prints the figures of several seeds per setting and their medians against the published ones.</summary>
    public static void Report(int seeds = 9)
    {
        var settings = new (string Name, Action<KcpSession> Configure, double Avg, double Max)[]
        {
            ("no-delay, 10 ms, resend 2, no congestion window", ShellSettings, 138, 392),
            ("defaults (10 ms updates, windows 128)", DefaultSettings, 740, 1507),
            ("untouched defaults (100 ms, windows 32/128)", _ => { }, double.NaN, double.NaN),
        };
        Console.WriteLine($"KCP loss test, {seeds} seeds, {Environment.ProcessorCount} cpus, .NET {Environment.Version}");
        foreach (var (name, configure, referenceAvg, referenceMax) in settings)
        {
            var clock = Stopwatch.StartNew();
            var results = Enumerable.Range(1, seeds).Select(seed => Run(configure, seed)).ToList();
            var cpuMs = clock.Elapsed.TotalMilliseconds / seeds;
            var avg = Median(results.Select(r => r.AverageRtt));
            var max = Median(results.Select(r => (double)r.MaxRtt));
            Console.WriteLine($"{name}: median avg {avg:F0} ms, median max {max:F0} ms (avg {results.Min(r => r.AverageRtt):F0}-{results.Max(r => r.AverageRtt):F0}, max {results.Min(r => r.MaxRtt)}-{results.Max(r => r.MaxRtt)}), {cpuMs:F0} ms CPU per run");
            if (!double.IsNaN(referenceAvg))
            {
                Console.WriteLine($"  ratio to published {referenceAvg}/{referenceMax}: avg {avg / referenceAvg:F2}x, max {max / referenceMax:F2}x (goal <= 1.10x)");
            }
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
