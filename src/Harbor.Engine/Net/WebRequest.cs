using System.Text;
using Harbor.Engine.Content;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;

namespace Harbor.Engine.Net;

/// <summary>
/// A GET of a "file://" URL (three or four slashes, percent-encoded; "file:///home/a b" and
/// "file:////home/a%20b" name the same file) or an http(s) URL. The transfer starts at once and runs off the
/// main thread, except a file read for bytes or text, which is complete when the request is made; the
/// results are read on the main thread once <see cref="IsDone"/> is true. Nothing
/// throws: every failure becomes <see cref="Error"/>. Routines yield it; dispose it (in a finally block)
/// to abort a transfer and release the body.
/// </summary>
public sealed class WebRequest : IAsyncOp, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(60);

    private readonly CancellationTokenSource _cancel = new();
    private readonly bool _decodeImage;
    private volatile bool _done;
    private long _received;
    private long _expected = -1;
    private byte[]? _bytes;
    private string? _error;
    private long _responseCode;
    private ImageDecoding.Decoded? _image;
    private string? _text;
    private Texture2D? _texture;
    private volatile bool _disposed;

    private WebRequest(string url, bool decodeImage, TimeSpan timeout)
    {
        Url = url;
        _decodeImage = decodeImage;
        // A local file is read here: a routine that yields the request then goes on in the same frame
        // instead of waiting for a pool thread, which at start-up cost frames per script bundle.
        if (!decodeImage && WebUrl.TryGetFilePath(url, out var path))
        {
            try { ReadFile(path); }
            catch (Exception ex) { _error = $"{ex.GetType().Name}: {ex.Message}"; }
            _done = true;
        }
        else
            _ = Task.Run(() => RunAsync(timeout));
    }

    /// <summary>Starts a GET whose body is read as bytes or text.</summary>
    public static WebRequest Get(string url, TimeSpan? timeout = null) => new(url ?? string.Empty, false, timeout ?? DefaultTimeout);

    /// <summary>Starts a GET whose body is a PNG or JPEG image, decoded off the main thread; see <see cref="Texture"/>.</summary>
    public static WebRequest GetTexture(string url, TimeSpan? timeout = null) => new(url ?? string.Empty, true, timeout ?? DefaultTimeout);

    public string Url { get; }

    public bool IsDone => _done;

    /// <summary>Share of the body received (0 while its length is unknown), 1 when done.</summary>
    public float Progress
    {
        get
        {
            if (_done) return 1f;
            var expected = Interlocked.Read(ref _expected);
            return expected > 0 ? Math.Clamp((float)Interlocked.Read(ref _received) / expected, 0f, 1f) : 0f;
        }
    }

    /// <summary>
    /// Null on success. For an HTTP status outside 200–299 the status line, such as
    /// "HTTP/1.1 404 Not Found" (the body is still available); otherwise the reason of the failure.
    /// </summary>
    public string? Error => _done ? _error : null;

    /// <summary>The HTTP status code; 0 before a response arrived and for file URLs.</summary>
    public long ResponseCode => _done ? _responseCode : 0;

    /// <summary>The body; null until done, after a failure without a response, or after <see cref="Dispose"/>.</summary>
    public byte[]? Bytes => _done ? _bytes : null;

    /// <summary>The body as UTF-8 text (byte-order mark removed).</summary>
    public string? Text
    {
        get
        {
            if (_text is not null) return _text;
            var bytes = Bytes;
            if (bytes is null) return null;
            var span = bytes.AsSpan();
            if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
            return _text = Encoding.UTF8.GetString(span);
        }
    }

    /// <summary>
    /// For <see cref="GetTexture"/> requests that succeeded: the decoded image as a texture, made on the
    /// main thread on first read (the same object afterwards); otherwise null.
    /// </summary>
    public Texture2D? Texture
    {
        get
        {
            if (!_done || _image is null || _disposed) return _texture;
            return _texture ??= ImageDecoding.CreateTexture(_image, Path.GetFileNameWithoutExtension(Url));
        }
    }

    /// <summary>Aborts a running transfer and releases the body; a texture already read stays the caller's.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _cancel.Cancel();
        _bytes = null;
        _image = null;
    }

    private async Task RunAsync(TimeSpan timeout)
    {
        try
        {
            if (WebUrl.TryGetFilePath(Url, out var path)) ReadFile(path);
            else if (WebUrl.IsHttp(Url, out var uri)) await GetHttpAsync(uri, timeout);
            else _error = $"Unsupported URL \"{Url}\"";

            if (_error is null && _decodeImage && _bytes is not null)
            {
                if (ImageDecoding.TryDecode(_bytes, out var image, out var problem)) _image = image;
                else _error = "Cannot decode the image: " + problem;
            }
        }
        catch (OperationCanceledException)
        {
            _error = _disposed ? "Request aborted" : "Request timeout";
        }
        catch (Exception ex)
        {
            // Whatever the transfer throws ends it as a failure; the waiting routine must not see it.
            _error = $"{ex.GetType().Name}: {ex.Message}";
        }
        finally
        {
            if (_disposed) _bytes = null;
            _done = true;
        }
    }

    private void ReadFile(string path)
    {
        if (!File.Exists(path))
        {
            _error = $"Cannot read file \"{path}\": it does not exist";
            return;
        }
        try
        {
            _bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _error = $"Cannot read file \"{path}\": {ex.Message}";
        }
    }

    private async Task GetHttpAsync(Uri uri, TimeSpan timeout)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
        deadline.CancelAfter(timeout);
        try
        {
            using var response = await WebHttpClient.Shared.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, deadline.Token);
            _responseCode = (long)response.StatusCode;
            if (response.Content.Headers.ContentLength is { } length) Interlocked.Exchange(ref _expected, length);

            await using var body = await response.Content.ReadAsStreamAsync(deadline.Token);
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int read;
            while ((read = await body.ReadAsync(chunk, deadline.Token)) > 0)
            {
                buffer.Write(chunk, 0, read);
                Interlocked.Add(ref _received, read);
            }
            _bytes = buffer.ToArray();
            if (!response.IsSuccessStatusCode)
                _error = $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase ?? response.StatusCode.ToString()}";
        }
        catch (HttpRequestException ex)
        {
            _error = $"{Describe(ex.HttpRequestError)} ({ex.Message})";
        }
        catch (IOException ex)
        {
            _error = "Receiving data failed: " + ex.Message;
        }
    }

    private static string Describe(HttpRequestError error) => error switch
    {
        HttpRequestError.NameResolutionError => "Cannot resolve destination host",
        HttpRequestError.ConnectionError => "Cannot connect to destination host",
        HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
        HttpRequestError.ResponseEnded => "Connection closed before the response was complete",
        HttpRequestError.InvalidResponse => "Invalid response from the server",
        HttpRequestError.ProxyTunnelError => "Proxy tunnel failed",
        _ => "Request failed",
    };
}
