namespace NetWork.DownLoad;

/// <summary>
/// The threads transfers run on. A finished transfer's thread waits for the next one instead of ending,
/// so a batch of many small files does not pay for a new thread (and its cold first operations) per
/// file; <see cref="Prepare"/> has one waiting before a batch starts. Threads are made only when every
/// one is busy (a cancelled transfer still finishing its attempt keeps its own), and they are background
/// threads, so a waiting one never holds the process.
/// </summary>
internal static class DownLoadWorkers
{
    static readonly Stack<Worker> s_idle = new();

    /// <summary>Makes sure a thread is waiting for the next transfer.</summary>
    public static void Prepare()
    {
        lock (s_idle)
        {
            if (s_idle.Count == 0) s_idle.Push(new Worker(null));
        }
    }

    /// <summary>Runs <paramref name="transfer"/> on a waiting thread, or on a new one when none waits.</summary>
    public static void Run(Action transfer)
    {
        lock (s_idle)
        {
            if (s_idle.TryPop(out var worker))
            {
                worker.Give(transfer);
                return;
            }
        }
        _ = new Worker(transfer);
    }

    sealed class Worker
    {
        readonly SemaphoreSlim _given = new(0);
        Action? _transfer;

        public Worker(Action? first)
        {
            _transfer = first;
            if (first is not null) _given.Release();
            new Thread(Loop) { IsBackground = true, Name = "DownLoadThread" }.Start();
        }

        public void Give(Action transfer)
        {
            _transfer = transfer;
            _given.Release();
        }

        void Loop()
        {
            while (true)
            {
                _given.Wait();
                var transfer = _transfer!;
                _transfer = null;
                // A transfer catches its own failures; one that escapes must not end the process either.
                try { transfer(); }
                catch (Exception failure) { zxlogger.lualogerror("Download thread failed: " + failure); }
                lock (s_idle) s_idle.Push(this);
            }
        }
    }
}
