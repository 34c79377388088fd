using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using NetWork.UDP;

namespace NetWork.Http;

/// <summary>
/// One HTTP request of Lua's. It is sent at once on the platform's asynchronous machinery; the first of
/// response, failure or time-out fixes the result (code, text, elapsed milliseconds), which the HTTP
/// manager hands to the callback on the main thread. Codes are HTTP statuses or <see cref="NetStatus"/> codes.
/// </summary>
public sealed class HttpClient
{
    public const string FormContentType = "application/x-www-form-urlencoded";
    public const string NoNetworkText = "No network connection";
    public const string TimeOutText = "Time Out";

    static readonly System.Net.Http.HttpClient s_http = HttpTransport.Create(defaultCredentials: false);

    // Lua's answers are texts held whole in memory; a server must not be able to make one endless.
    const string SettingsSection = "http";
    const string MaxBodySetting = "maxBodyBytes";
    const long DefaultMaxBodyBytes = 32L << 20;
    const int ReadPiece = 16 * 1024;

    readonly object _sync = new();
    readonly long _maxBodyBytes = MaxBodyBytes();
    CancellationTokenSource? _cancel;

    public readonly string murl;
    public readonly string mmethod;
    public readonly string? postParam;
    public HttpRequestMessage? mWebRequest;
    public HttpResponseMessage? mWebResponse;
    public RequestState reqState;
    public readonly Stopwatch curCall = new();

    /// <summary>Time-out in milliseconds.</summary>
    public readonly int mtotaltime;

    public Action<int, string, int>? mRespCallback;
    public int mRespCode;
    public string mRespData = string.Empty;

    /// <summary>Milliseconds from sending to the result.</summary>
    public int mRespTime;

    /// <summary>Records the request and sends it, or finishes at once when there is no network.</summary>
    public HttpClient(string method, string url, string? body, int timeout, Action<int, string, int>? callback)
    {
        mmethod = method;
        murl = url;
        postParam = body;
        mtotaltime = timeout;
        mRespCallback = callback;
        if (nettool.isconnect) Send();
        else DoResponse(NetStatus.SNetError, NoNetworkText);
    }

    /// <summary>True once the result is fixed.</summary>
    public bool IsDone
    {
        get
        {
            lock (_sync) return reqState == RequestState.Done;
        }
    }

    /// <summary>Fixes the result with a time-out when the time is up; true when the result is fixed.</summary>
    public bool CheckDone()
    {
        lock (_sync)
        {
            if (reqState != RequestState.Done && curCall.ElapsedMilliseconds >= mtotaltime)
                DoResponse(NetStatus.WTimeout, TimeOutText);
            return reqState == RequestState.Done;
        }
    }

    /// <summary>Fixes the result; only the first call counts. Aborts the request and closes the response.</summary>
    public void DoResponse(int code, string data)
    {
        CancellationTokenSource? cancel;
        HttpRequestMessage? request;
        HttpResponseMessage? response;
        lock (_sync)
        {
            if (reqState == RequestState.Done) return;
            reqState = RequestState.Done;
            mRespCode = code;
            mRespData = data;
            mRespTime = (int)curCall.ElapsedMilliseconds;
            curCall.Stop();
            (cancel, request, response) = (_cancel, mWebRequest, mWebResponse);
            (_cancel, mWebRequest, mWebResponse) = (null, null, null);
        }
        // Outside the lock: cancelling may run the exchange's continuation on this thread. Cancelling also
        // releases the time-out's timer.
        cancel?.Cancel();
        response?.Dispose();
        request?.Dispose();
    }

    /// <summary>Abandons the request without a result for anyone (a launch drops requests in flight).</summary>
    public void Abort()
    {
        DoResponse(NetStatus.WRequestCanceled, string.Empty);
        mRespCallback = null;
    }

    /// <summary>The request as it goes out: a POST carries the form body, and over https speaks HTTP/1.0.</summary>
    internal static HttpRequestMessage BuildRequest(string method, string url, string? body)
    {
        var request = new HttpRequestMessage(new HttpMethod(method), url);
        if (method == "POST")
        {
            if (url.StartsWith("https", StringComparison.OrdinalIgnoreCase))
            {
                request.Version = HttpVersion.Version10;
                request.VersionPolicy = HttpVersionPolicy.RequestVersionExact;
            }
            request.Content = new ByteArrayContent(string.IsNullOrEmpty(body) ? [] : Encoding.UTF8.GetBytes(body));
            request.Content.Headers.ContentType = new MediaTypeHeaderValue(FormContentType);
        }
        return request;
    }

    void Send()
    {
        HttpRequestMessage request;
        CancellationTokenSource cancel;
        lock (_sync)
        {
            reqState = RequestState.Waiting;
            curCall.Start();
            try
            {
                request = BuildRequest(mmethod, murl, postParam);
            }
            catch (Exception failure)
            {
                Fail(failure);
                return;
            }
            mWebRequest = request;
            // The whole request, each read and write included, ends by the time-out.
            cancel = _cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(Math.Max(0, mtotaltime)));
        }
        _ = ExchangeAsync(request, cancel);
    }

    async Task ExchangeAsync(HttpRequestMessage request, CancellationTokenSource cancel)
    {
        try
        {
            var response = await s_http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            lock (_sync)
            {
                if (reqState == RequestState.Done)
                {
                    response.Dispose();
                    return;
                }
                mWebResponse = response;
            }
            int status = (int)response.StatusCode;
            // Error statuses are web failures (404 → 1004, others → 1107), as the scripts expect.
            if (status >= 400)
                throw new HttpRequestException($"The remote server returned an error: ({status}) {response.ReasonPhrase}.", null, response.StatusCode);
            if (status != NetStatus.OK)
            {
                DoResponse(status, response.ReasonPhrase ?? string.Empty);
                return;
            }
            lock (_sync)
            {
                if (reqState == RequestState.Done) return;
                reqState = RequestState.Reading;
            }
            if (response.Content.Headers.ContentLength > _maxBodyBytes)
            {
                DoResponse(NetStatus.WMessageLengthLimitExceeded, TooLarge());
                return;
            }
            using var stream = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
            var body = await ReadLimitedAsync(stream, cancel.Token).ConfigureAwait(false);
            if (body is null)
            {
                DoResponse(NetStatus.WMessageLengthLimitExceeded, TooLarge());
                return;
            }
            using var reader = new StreamReader(body, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            DoResponse(NetStatus.OK, await reader.ReadToEndAsync(cancel.Token).ConfigureAwait(false));
        }
        catch (Exception failure)
        {
            // Cancelled: either the result is fixed already, or the time is up and the manager's time-out
            // check fixes it, so the reported time is never short of the time-out.
            if (!cancel.IsCancellationRequested) Fail(failure);
        }
    }

    // The body, or null once it grows past the limit (the rest is not read).
    async Task<MemoryStream?> ReadLimitedAsync(Stream stream, CancellationToken cancel)
    {
        var body = new MemoryStream();
        var piece = new byte[ReadPiece];
        int read;
        while ((read = await stream.ReadAsync(piece, cancel).ConfigureAwait(false)) > 0)
        {
            if (body.Length + read > _maxBodyBytes) return null;
            body.Write(piece, 0, read);
        }
        body.Position = 0;
        return body;
    }

    string TooLarge() => $"The response body is larger than the limit of {_maxBodyBytes} bytes (setting {SettingsSection}.{MaxBodySetting}).";

    static long MaxBodyBytes()
    {
        Harbor.Shell.ShellEnvironment.Settings.TryGetSection(SettingsSection, out Harbor.Engine.Hosting.Settings http);
        return Math.Max(0, http.GetLong(MaxBodySetting, DefaultMaxBodyBytes));
    }

    // A failure after the result is fixed (the abort of a finished request) changes nothing. Web failures
    // (HTTP errors, and the transport's own failures, which arrive wrapped) have their codes; anything else,
    // a bare I/O failure under the body included, is 1208.
    void Fail(Exception failure)
    {
        int code = failure is HttpRequestException or OperationCanceledException
            ? NetException.CheckWebException(failure)
            : NetStatus.CSystemException;
        DoResponse(code, failure.ToString());
    }
}
