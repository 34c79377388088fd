using System.Net;
using System.Net.Sockets;
using System.Text;
using NetWork.UDP;

namespace Harbor.Shell.Tests.Network;

public sealed class NetExceptionTests
{
    public static TheoryData<Exception?, int> WebFailures => new()
    {
        { null, NetStatus.SWebException },
        { new HttpRequestException("not found", null, HttpStatusCode.NotFound), NetStatus.SNotFind },
        { new HttpRequestException("server", null, HttpStatusCode.InternalServerError), NetStatus.WProtocolError },
        { new HttpRequestException(HttpRequestError.UserAuthenticationError), NetStatus.WProtocolError },
        { new HttpRequestException(HttpRequestError.NameResolutionError), NetStatus.WNameResolutionFailure },
        { new HttpRequestException(HttpRequestError.ConnectionError), NetStatus.WConnectFailure },
        { new HttpRequestException(HttpRequestError.ResponseEnded), NetStatus.WReceiveFailure },
        { new HttpRequestException(HttpRequestError.SecureConnectionError), NetStatus.WSecureChannelFailure },
        { new HttpRequestException(HttpRequestError.InvalidResponse), NetStatus.WServerProtocolViolation },
        { new HttpRequestException(HttpRequestError.ConfigurationLimitExceeded), NetStatus.WMessageLengthLimitExceeded },
        { new HttpRequestException(HttpRequestError.Unknown), NetStatus.WUnknownError },
        { new TaskCanceledException("timed out", new TimeoutException()), NetStatus.WTimeout },
        { new TimeoutException(), NetStatus.WTimeout },
        { new TaskCanceledException(), NetStatus.WRequestCanceled },
        { new OperationCanceledException(), NetStatus.WRequestCanceled },
        { new InvalidOperationException(), NetStatus.WUnknownError },
    };

    [Theory]
    [MemberData(nameof(WebFailures))]
    public void Web_failures_map_to_their_codes(Exception? failure, int expected) =>
        Assert.Equal(expected, NetException.CheckWebException(failure));

    [Theory]
    [InlineData(404, NetStatus.SNotFind)]
    [InlineData(500, NetStatus.WProtocolError)]
    [InlineData(403, NetStatus.WProtocolError)]
    public async Task An_http_error_status_from_a_real_server_maps_to_its_code(int status, int expected)
    {
        using var server = new TcpListener(IPAddress.Loopback, 0);
        server.Start();
        var answer = Task.Run(async () =>
        {
            using var peer = await server.AcceptTcpClientAsync();
            var stream = peer.GetStream();
            using var request = new StreamReader(stream, Encoding.ASCII, leaveOpen: true);
            while (!string.IsNullOrEmpty(await request.ReadLineAsync())) { }
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status} Status\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
        });
        using var client = new HttpClient();
        using var response = await client.GetAsync($"http://127.0.0.1:{((IPEndPoint)server.LocalEndpoint).Port}/f.dat");
        await answer;

        var failure = Assert.Throws<HttpRequestException>(() => response.EnsureSuccessStatusCode());
        Assert.Equal(expected, NetException.CheckWebException(failure));
    }

    [Fact]
    public async Task A_real_request_time_out_maps_to_the_time_out_code()
    {
        // Accepts the connection and never answers.
        using var server = new TcpListener(IPAddress.Loopback, 0);
        server.Start();
        using var client = new HttpClient { Timeout = TimeSpan.FromMilliseconds(200) };

        var failure = await Assert.ThrowsAnyAsync<Exception>(
            () => client.GetAsync($"http://127.0.0.1:{((IPEndPoint)server.LocalEndpoint).Port}/"));

        Assert.Equal(NetStatus.WTimeout, NetException.CheckWebException(failure));
    }

    [Fact]
    public async Task A_refused_connection_maps_to_the_connect_failure_code()
    {
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var client = new HttpClient();

        var failure = await Assert.ThrowsAnyAsync<Exception>(() => client.GetAsync($"http://127.0.0.1:{port}/"));

        Assert.Equal(NetStatus.WConnectFailure, NetException.CheckWebException(failure));
    }

    public static TheoryData<IOException?, int> IOFailures => new()
    {
        { null, NetStatus.CIOException },
        { new IOException("full", NetException.HR_ERROR_DISK_FULL), NetStatus.CDiskFull },
        { new IOException("full at end of file", NetException.HR_ERROR_HANDLE_DISK_FULL), NetStatus.CDiskFull },
        { new IOException("sharing violation", unchecked((int)0x80070020)), NetStatus.CIOException },
        { new FileNotFoundException("missing"), NetStatus.CIOException },
        { new DirectoryNotFoundException("missing"), NetStatus.CIOException },
    };

    [Theory]
    [MemberData(nameof(IOFailures))]
    public void IO_failures_map_to_their_codes(IOException? failure, int expected) =>
        Assert.Equal(expected, NetException.CheckIOException(failure));

    [Fact]
    public void A_missing_file_from_the_file_system_is_an_ordinary_io_failure()
    {
        var failure = Assert.ThrowsAny<IOException>(
            () => File.ReadAllBytes(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "none.dat")));

        Assert.Equal(NetStatus.CIOException, NetException.CheckIOException(failure));
    }

    [Fact]
    public void A_write_to_a_full_device_is_a_disk_full_failure()
    {
        // Outside Windows the runtime reports the POSIX error number; /dev/full always answers ENOSPC.
        if (!OperatingSystem.IsLinux()) return;

        var failure = Assert.ThrowsAny<IOException>(() => File.WriteAllBytes("/dev/full", new byte[16]));

        Assert.Equal(NetStatus.CDiskFull, NetException.CheckIOException(failure));
    }
}
