using System.Collections;
using Harbor.Engine.Core;
using Harbor.Engine.Net;
using Harbor.Engine.Tests.Content;
using Harbor.Engine.Tests.Core;

namespace Harbor.Engine.Tests.Net;

public class WebRequestTests : IClassFixture<LoopbackServer>, IDisposable
{
    private readonly LoopbackServer _server;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "harbor-web-" + Guid.NewGuid().ToString("N"), "with space");

    public WebRequestTests(LoopbackServer server)
    {
        _server = server;
        Directory.CreateDirectory(_folder);
    }

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(_folder)!, recursive: true);

    private static WebRequest Finish(WebRequest request)
    {
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(20)), "the request did not finish");
        return request;
    }

    [Theory]
    [InlineData("file://")]
    [InlineData("file:///")]
    [InlineData("FILE://")]
    public void FileUrlsWithThreeOrFourSlashesAndPercentEncodingReadTheFile(string prefix)
    {
        var path = Path.Combine(_folder, "channel cfg.txt");
        File.WriteAllText(path, "voramove");
        // path is absolute ("/tmp/..."), so the prefixes give three and four slashes.
        using var plain = Finish(WebRequest.Get(prefix + path));
        using var encoded = Finish(WebRequest.Get(prefix + path.Replace(" ", "%20")));

        foreach (var request in new[] { plain, encoded })
        {
            Assert.Null(request.Error);
            Assert.Equal("voramove", request.Text);
            Assert.Equal(1f, request.Progress);
        }
    }

    [Fact]
    public void AMissingFileIsAnErrorNotAThrow()
    {
        using var request = Finish(WebRequest.Get("file://" + Path.Combine(_folder, "bg_logo.png")));
        Assert.Contains("does not exist", request.Error);
        Assert.Null(request.Bytes);
        Assert.Null(request.Texture);
    }

    [Theory]
    [InlineData("")]
    [InlineData("ftp://example.org/x")]
    [InlineData("file://relative/path")]
    public void UnsupportedUrlsAreErrors(string url)
    {
        using var request = Finish(WebRequest.Get(url));
        Assert.StartsWith("Unsupported URL", request.Error);
    }

    [Fact]
    public void HttpGetGivesTheBodyAsBytesAndText()
    {
        using var request = Finish(WebRequest.Get(_server.BaseUrl + "/hello"));
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("héllo wörld", request.Text);
        Assert.Equal("héllo wörld"u8.ToArray(), request.Bytes);
    }

    [Fact]
    public void HttpErrorStatusGivesTheStatusLineTheCodeAndTheBody()
    {
        using var request = Finish(WebRequest.Get(_server.BaseUrl + "/missing"));
        Assert.Equal("HTTP/1.1 404 Not Found", request.Error);
        Assert.Equal(404, request.ResponseCode);
        Assert.Equal("no such thing", request.Text);
    }

    [Fact]
    public void TextureRequestsDecodeTheImage()
    {
        using var request = Finish(WebRequest.GetTexture(_server.BaseUrl + "/image.png"));
        Assert.Null(request.Error);
        var texture = request.Texture!;
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(Color.FromBytes(200, 0, 0), texture.GetPixel(2, 0));
        Assert.Same(texture, request.Texture);
    }

    [Fact]
    public void ATextureRequestOfSomethingElseIsAnError()
    {
        using var request = Finish(WebRequest.GetTexture(_server.BaseUrl + "/hello"));
        Assert.StartsWith("Cannot decode the image", request.Error);
        Assert.Null(request.Texture);
    }

    [Fact]
    public void ConnectionFailuresAndTimeoutsAreErrors()
    {
        using var refused = Finish(WebRequest.Get("http://127.0.0.1:1/"));
        Assert.StartsWith("Cannot connect to destination host", refused.Error);
        Assert.Equal(0, refused.ResponseCode);

        using var slow = Finish(WebRequest.Get(_server.BaseUrl + "/slow", TimeSpan.FromMilliseconds(200)));
        Assert.Equal("Request timeout", slow.Error);
    }

    [Fact]
    public void DisposingARunningRequestAbortsIt()
    {
        var request = WebRequest.Get(_server.BaseUrl + "/slow");
        request.Dispose();
        Finish(request);
        Assert.Equal("Request aborted", request.Error);
        Assert.Null(request.Bytes);
    }

    private sealed class Loader : Behaviour;

    [Fact]
    public void ARoutineYieldsRequestsAndReadsTheResultsOnTheMainThread()
    {
        var f = new EngineFixture();
        var loader = f.Create("loader").AddComponent<Loader>();
        var logo = Path.Combine(_folder, "bg_logo.png");
        File.WriteAllBytes(logo, LoopbackServer.Png);
        string? channel = null;
        Harbor.Engine.Rendering.Texture2D? texture = null;

        IEnumerator Launch()
        {
            using (var request = WebRequest.GetTexture("file:///" + logo))
            {
                yield return request;
                texture = request.Texture;
            }
            using (var request = WebRequest.Get(_server.BaseUrl + "/hello"))
            {
                yield return request;
                channel = request.Error is null ? request.Text : "";
            }
        }

        var routine = loader.StartRoutine(Launch());
        for (var i = 0; i < 2000 && !routine.IsDone; i++)
        {
            f.Step();
            Thread.Sleep(1);
        }
        Assert.True(routine.IsDone);
        Assert.Equal(3, texture!.Width);
        Assert.Equal("héllo wörld", channel);
    }

    [Fact]
    public void LocalFilesReadForBytesAreCompleteWhenRequestedSoARoutineGoesOnInTheSameStep()
    {
        var f = new EngineFixture();
        var loader = f.Create("loader").AddComponent<Loader>();
        var paths = Enumerable.Range(0, 3).Select(i => Path.Combine(_folder, $"part{i}.dat")).ToArray();
        for (var i = 0; i < paths.Length; i++) File.WriteAllText(paths[i], "part" + i);
        var read = new List<string?>();

        IEnumerator ReadAll()
        {
            foreach (var path in paths.Append(Path.Combine(_folder, "missing.dat")))
            {
                using var request = WebRequest.Get("file://" + path);
                yield return request;
                read.Add(request.Error is null ? request.Text : "error");
            }
        }

        var routine = loader.StartRoutine(ReadAll());

        Assert.True(routine.IsDone);
        Assert.Equal(["part0", "part1", "part2", "error"], read);
    }
}
