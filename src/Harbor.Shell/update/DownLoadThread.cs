using System.Net.Http.Headers;
using System.Security.Cryptography;
using NetWork.Http;
using NetWork.UDP;

namespace NetWork.DownLoad;

/// <summary>
/// One file transfer on a transfer thread of its own while it runs (<see cref="DownLoadWorkers"/>): attempts over the mirror URLs with pauses between them, each
/// attempt reading the whole body into memory and writing the file only when its length and MD5 are right.
/// Files are for the downloaded content folder and are written to its staged copy (<see cref="UpdateFolders"/>),
/// through a temporary file, so neither a broken download nor a broken update replaces what is in use.
/// The batch hears of the end through <see cref="completeCallback"/>; clearing it and <see cref="threadFlag"/>
/// cancels the transfer, which then finishes its current attempt without writing and reports nothing.
/// </summary>
public sealed class DownLoadThread : IDestroy
{
    /// <summary>Attempts per URL.</summary>
    public const int MAX_TRYCOUNT = 3;

    /// <summary>Bytes per read.</summary>
    public const int BUFFER_SIZE = 2048;

    // Bytes asked of the connection at a time, under the small pieces.
    const int SocketReadSize = 64 * 1024;

    static readonly System.Net.Http.HttpClient s_http = HttpTransport.Create(defaultCredentials: true);

    readonly DownLoadSettings _settings;
    // Where the file is written: its place in the staged copy of the content folder; null when refused.
    readonly string? _target;
    CancellationTokenSource? _deadline;
    // Set when an attempt settles the outcome for every mirror (a body over the size limit).
    bool _final;
    long _maxLength = 1;
    long _curLength;

    /// <summary>True while the transfer may go on.</summary>
    public volatile bool threadFlag = true;

    /// <summary>The batch's completion report; cleared on cancel.</summary>
    public volatile Action<DownLoadThread>? completeCallback;

    public readonly List<string> listUrl;

    /// <summary>Bytes returned by the last read.</summary>
    public int readstream;

    public readonly byte[] bytebuffer = new byte[BUFFER_SIZE];

    public readonly string FilePath;

    public readonly string Md5;

    /// <summary>True once an attempt has begun.</summary>
    public volatile bool HasStarted;

    /// <summary>True once the current attempt has ended.</summary>
    public volatile bool Complete;

    /// <summary>Status of the latest attempt; 200 before any.</summary>
    public volatile int DownStatus = NetStatus.OK;

    /// <summary>Starts the transfer at once, on a waiting transfer thread or a new one.</summary>
    public DownLoadThread(DownLoadInfo info, Action<DownLoadThread> completeCallback)
    {
        FilePath = info.FilePath;
        Md5 = info.Md5;
        listUrl = [.. info.VUrl];
        this.completeCallback = completeCallback;
        _settings = DownLoadSettings.Current();
        _target = UpdateFolders.StagedPathOf(FilePath);
        DownLoadWorkers.Run(Run);
    }

    /// <summary>Declared length of the current attempt's body (-1 when the server declared none); 1 before any response.</summary>
    public long MaxLength
    {
        get => Interlocked.Read(ref _maxLength);
        private set => Interlocked.Exchange(ref _maxLength, value);
    }

    /// <summary>Bytes received in the current attempt; read by the main thread for the progress.</summary>
    public long CurLength
    {
        get => Interlocked.Read(ref _curLength);
        private set => Interlocked.Exchange(ref _curLength, value);
    }

    public void DestroySelf()
    {
        completeCallback = null;
        threadFlag = false;
    }

    static bool IsRetryable(int status) => status is NetStatus.CSizeLEqual or NetStatus.CSizeREqual
        or NetStatus.CCheckError or NetStatus.CIOException or NetStatus.CSystemException;

    void Run()
    {
        try
        {
            if (listUrl.Count == 0)
            {
                DownStatus = NetStatus.SEmptyUrl;
            }
            else if (_target is null)
            {
                // Servers choose the names in an update; nothing is written outside the content folder, and a
                // retry cannot help.
                zxlogger.lualogerror($"Download refused: '{FilePath}' is not a file inside the downloaded content folder '{UpdateFolders.Live}'.");
                DownStatus = NetStatus.CSystemException;
            }
            else
            {
                using (_deadline = new CancellationTokenSource(_settings.DeadlineMilliseconds))
                    AttemptAll();
            }
            completeCallback?.Invoke(this);
        }
        catch (Exception failure)
        {
            // An exception leaving a thread would end the process.
            zxlogger.lualogerror("Download thread failed: " + failure);
        }
        completeCallback = null;
        threadFlag = false;
    }

    // With n URLs, up to 3n attempts; attempt i (from 1) uses URL (i div 3) mod n.
    void AttemptAll()
    {
        int attempt = 1;
        Attempt(listUrl[0]);
        while (IsRetryable(DownStatus) && !_final && attempt < MAX_TRYCOUNT * listUrl.Count)
        {
            if (!threadFlag) return;
            Thread.Sleep(_settings.RetryPauseMilliseconds);
            if (_deadline!.IsCancellationRequested)
            {
                DownStatus = DeadlinePassed(url: listUrl[attempt / MAX_TRYCOUNT % listUrl.Count]);
                return;
            }
            attempt++;
            string url = listUrl[attempt / MAX_TRYCOUNT % listUrl.Count];
            zxlogger.logformat("下载失败{0}->第{1}次下载{2}", DownStatus, attempt, url);
            DownStatus = NetStatus.OK;
            HasStarted = false;
            Complete = false;
            if (!threadFlag) return;
            Attempt(url);
        }
    }

    void Attempt(string url)
    {
        CurLength = 0;
        // Covers the request up to the response headers; each body read re-arms it. The transfer's deadline
        // cancels it too.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_deadline!.Token);
        timeout.CancelAfter(_settings.TimeoutMilliseconds);
        HttpResponseMessage? response = null;
        try
        {
            pathtool.checkfiledirectory(_target!);
            HasStarted = true;
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true, NoStore = true };
            request.Headers.Pragma.Add(new NameValueHeaderValue("no-cache"));
            response = s_http.Send(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            int status = (int)response.StatusCode;
            if (status != NetStatus.OK)
            {
                // Error statuses are web failures (404 → 1004); other answers end the attempt with their status.
                DownStatus = status >= 400
                    ? NetException.CheckWebException(new HttpRequestException(response.ReasonPhrase, null, response.StatusCode))
                    : status;
                return;
            }
            MaxLength = response.Content.Headers.ContentLength ?? -1;
            if (MaxLength > _settings.MaxBytes)
            {
                // No mirror can make the file smaller than it is: refused once, not retried.
                zxlogger.lualogerror($"Download refused: {url} declares {MaxLength} bytes, more than the limit of {_settings.MaxBytes} (setting download.maxBytes).");
                DownStatus = NetStatus.CSystemException;
                _final = true;
                return;
            }
            using var digest = Md5.Length > 0 ? IncrementalHash.CreateHash(HashAlgorithmName.MD5) : null;
            byte[]? body = ReadBody(response, timeout, digest, out IOException? broken);
            DownStatus = timeout.IsCancellationRequested ? TimedOut(url)
                : broken is not null ? NetException.CheckIOException(broken)
                : Check(body, digest);
        }
        catch (Exception failure)
        {
            DownStatus = timeout.IsCancellationRequested ? TimedOut(url) : StatusOf(failure, url);
        }
        finally
        {
            Complete = true;
            response?.Dispose();
        }
    }

    // The body of a declared length goes straight into an array of that length and, when a digest is
    // expected, into the hash as it arrives; a body without a declared length always fails its length
    // test, so it is only counted. A body the server ended early is short; a connection broken under it
    // is an I/O failure, handed back in broken.
    byte[]? ReadBody(HttpResponseMessage response, CancellationTokenSource timeout, IncrementalHash? digest, out IOException? broken)
    {
        broken = null;
        long max = MaxLength;
        // Not zeroed first: a body is only used once every byte of it has arrived.
        byte[]? body = max >= 0 ? GC.AllocateUninitializedArray<byte>((int)max) : null;
        long received = 0;
        // A read that stalls past the time-out aborts the response, which ends the blocked read.
        using var abort = timeout.Token.Register(response.Dispose);
        try
        {
            // The pieces stay small; the buffer below them keeps the socket reads large.
            using var stream = new BufferedStream(response.Content.ReadAsStream(timeout.Token), SocketReadSize);
            while (true)
            {
                timeout.CancelAfter(_settings.TimeoutMilliseconds);
                bool inBody = body is not null && received < max;
                int n = inBody
                    ? stream.Read(body!, (int)received, (int)Math.Min(BUFFER_SIZE, max - received))
                    : stream.Read(bytebuffer, 0, BUFFER_SIZE);
                readstream = n;
                if (n == 0) break;
                if (inBody) digest?.AppendData(body!, (int)received, n);
                received += n;
                CurLength = received;
                // Past the declared length (or the limit, without one) the outcome is settled.
                if (received > (body is null ? _settings.MaxBytes : max)) break;
            }
        }
        catch (HttpIOException ended) when (ended.HttpRequestError == HttpRequestError.ResponseEnded)
        {
        }
        catch (IOException failure)
        {
            if (!timeout.IsCancellationRequested) broken = failure;
        }
        catch (Exception failure) when (failure is ObjectDisposedException or OperationCanceledException)
        {
        }
        return body;
    }

    int Check(byte[]? body, IncrementalHash? digest)
    {
        long received = CurLength, declared = MaxLength;
        if (received < declared) return NetStatus.CSizeLEqual;
        if (received > declared || body is null) return NetStatus.CSizeREqual;
        // Cancelled: the file is not written and nobody is told.
        if (!threadFlag) return NetStatus.OK;
        if (digest is not null && !string.Equals(Convert.ToHexStringLower(digest.GetHashAndReset()), Md5, StringComparison.Ordinal))
            return NetStatus.CCheckError;
        return filetool.WriteReplacing(_target!, body);
    }

    // A time-out of the request or of a read, or the transfer's deadline, which ends every attempt.
    int TimedOut(string url) => _deadline!.IsCancellationRequested ? DeadlinePassed(url) : NetStatus.WTimeout;

    int DeadlinePassed(string url)
    {
        _final = true;
        zxlogger.lualogerror($"Download of {url} stopped: the transfer took longer than its deadline of {_settings.DeadlineMilliseconds} ms (setting download.deadlineMs).");
        return NetStatus.WTimeout;
    }

    static int StatusOf(Exception failure, string url)
    {
        switch (failure)
        {
            case HttpRequestException or OperationCanceledException:
                return NetException.CheckWebException(failure);
            case IOException io:
                return NetException.CheckIOException(io);
            case ThreadInterruptedException:
                return NetStatus.CThreadAbort;
            default:
                zxlogger.logwarning($"Download of {url} failed: {failure.Message}");
                return NetStatus.CSystemException;
        }
    }
}
