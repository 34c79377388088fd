using Harbor.Engine.Net;

namespace Harbor.Engine.Tests.Net;

public class WebUrlTests
{
    [Theory]
    [InlineData("file:///home/a/b.txt", "/home/a/b.txt")]
    [InlineData("file:////home/a/b.txt", "/home/a/b.txt")]
    [InlineData("file:///home/a%20b/c%25.txt", "/home/a b/c%.txt")]
    [InlineData("file://localhost/home/a.txt", "/home/a.txt")]
    public void FileUrlsGiveAbsolutePaths(string url, string path)
    {
        Assert.True(WebUrl.TryGetFilePath(url, out var found));
        Assert.Equal(path, found);
    }

    [Theory]
    [InlineData("http://127.0.0.1/x")]
    [InlineData("/home/a.txt")]
    [InlineData("file://relative.txt")]
    public void OtherFormsAreNotFilePaths(string url) => Assert.False(WebUrl.TryGetFilePath(url, out _));
}
