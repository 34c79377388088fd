using Harbor.Engine.Core;
using Harbor.Engine.Platform;

namespace Harbor.Shell.Tests.Platform;

/// <summary>Web views that write each call down as text: "load url", "show x,y,w,h", "hide", "close".</summary>
internal sealed class WebViewRecorder : IWebViews
{
    public List<string> Calls { get; } = [];

    public void Load(WebView view, string url) => Calls.Add($"load {url}");

    public void Show(WebView view, RectF frame) => Calls.Add($"show {frame.X:0},{frame.Y:0},{frame.Width:0},{frame.Height:0}");

    public void Hide(WebView view) => Calls.Add("hide");

    public void Close(WebView view) => Calls.Add("close");
}
