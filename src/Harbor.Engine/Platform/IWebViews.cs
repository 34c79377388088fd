using Harbor.Engine.Core;

namespace Harbor.Engine.Platform;

/// <summary>
/// The platform's in-app web views: a page drawn by the system over an area of the screen, above the game.
/// Each <see cref="WebView"/> component is one page; it tells the platform what to show and where. Frames are
/// screen pixels with the origin at the bottom left.
/// </summary>
public interface IWebViews
{
    /// <summary>Loads <paramref name="url"/> into the view's page; a view not shown yet stays hidden.</summary>
    void Load(WebView view, string url);

    /// <summary>Shows the view's page over <paramref name="frame"/>, or moves it there when it is shown.</summary>
    void Show(WebView view, RectF frame);

    void Hide(WebView view);

    /// <summary>The view is gone: the page and what the platform holds for it are freed.</summary>
    void Close(WebView view);
}
