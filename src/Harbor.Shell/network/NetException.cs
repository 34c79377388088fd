using System.Net;

namespace NetWork.UDP;

/// <summary>Turns failures of web requests and of file input/output into <see cref="NetStatus"/> codes.</summary>
public static class NetException
{
    /// <summary>Result code of an I/O failure on a full disk.</summary>
    public const int HR_ERROR_DISK_FULL = unchecked((int)0x80070070);

    /// <summary>Result code of an I/O failure that reached the end of the file because the disk is full.</summary>
    public const int HR_ERROR_HANDLE_DISK_FULL = unchecked((int)0x80070027);

    // Outside Windows an IOException carries the POSIX error number; "no space left on device" is 28 on
    // Linux and macOS alike.
    const int ENOSPC = 28;

    // Failure kinds of a web request (the kind is the code minus 1100).
    const int KindNameResolutionFailure = 1;
    const int KindConnectFailure = 2;
    const int KindReceiveFailure = 3;
    const int KindRequestCanceled = 6;
    const int KindProtocolError = 7;
    const int KindSecureChannelFailure = 10;
    const int KindServerProtocolViolation = 11;
    const int KindTimeout = 14;
    const int KindUnknownError = 16;
    const int KindMessageLengthLimitExceeded = 17;
    const int KindRequestProhibitedByProxy = 20;

    /// <summary>
    /// Maps a failed web request: none → 1003; an HTTP error status (an <see cref="HttpRequestException"/>
    /// that carries a status code) → 1004 for 404, else 1107; any other failure → 1100 + its kind.
    /// A time-out is a <see cref="TimeoutException"/> or a cancellation caused by one.
    /// </summary>
    public static int CheckWebException(Exception? webEx)
    {
        if (webEx is null) return NetStatus.SWebException;
        int kind = KindOf(webEx, out HttpStatusCode? status);
        if (kind != KindProtocolError) return NetStatus.WSuccess + kind;
        return status == HttpStatusCode.NotFound ? NetStatus.SNotFind : NetStatus.WProtocolError;
    }

    /// <summary>Maps an I/O failure: a full disk → 1206; anything else (none included) → 1205.</summary>
    public static int CheckIOException(IOException? ioEx)
    {
        if (ioEx is null) return NetStatus.CIOException;
        int result = ioEx.HResult;
        bool diskFull = result == HR_ERROR_HANDLE_DISK_FULL || result == HR_ERROR_DISK_FULL
            || (!OperatingSystem.IsWindows() && result == ENOSPC);
        return diskFull ? NetStatus.CDiskFull : NetStatus.CIOException;
    }

    static int KindOf(Exception failure, out HttpStatusCode? status)
    {
        status = null;
        switch (failure)
        {
            case HttpRequestException { StatusCode: not null } http:
                status = http.StatusCode;
                return KindProtocolError;
            case HttpRequestException http:
                return KindOf(http.HttpRequestError);
            case TimeoutException:
                return KindTimeout;
            // The HTTP client reports its own time-out as a cancellation caused by a TimeoutException.
            case OperationCanceledException { InnerException: TimeoutException }:
                return KindTimeout;
            case OperationCanceledException:
                return KindRequestCanceled;
            default:
                return KindUnknownError;
        }
    }

    static int KindOf(HttpRequestError error) => error switch
    {
        HttpRequestError.NameResolutionError => KindNameResolutionFailure,
        HttpRequestError.ConnectionError => KindConnectFailure,
        HttpRequestError.SecureConnectionError => KindSecureChannelFailure,
        HttpRequestError.HttpProtocolError => KindServerProtocolViolation,
        HttpRequestError.ExtendedConnectNotSupported => KindServerProtocolViolation,
        HttpRequestError.VersionNegotiationError => KindServerProtocolViolation,
        HttpRequestError.InvalidResponse => KindServerProtocolViolation,
        // Authentication is answered by the server with an error status.
        HttpRequestError.UserAuthenticationError => KindProtocolError,
        HttpRequestError.ProxyTunnelError => KindRequestProhibitedByProxy,
        HttpRequestError.ResponseEnded => KindReceiveFailure,
        HttpRequestError.ConfigurationLimitExceeded => KindMessageLengthLimitExceeded,
        _ => KindUnknownError,
    };
}
