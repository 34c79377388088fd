using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Input;
using Harbor.Engine.UI;

namespace Harbor.Engine.Platform;

/// <summary>
/// An in-app web page on a scene object, drawn by the platform's web views over the screen area of
/// <see cref="ReferenceRect"/> (the whole screen without one). Loading and showing are separate steps; the
/// page appears at once, without a transition. While the component is disabled the page is hidden. With
/// <see cref="BackButtonEnabled"/>, the back key (Escape on a keyboard) closes the page by destroying the component.
/// </summary>
public sealed class WebView : Behaviour
{
    [NotCopied] private bool _presented;

    /// <summary>The UI rectangle whose screen area the page covers, followed as it moves.</summary>
    public UIRect? ReferenceRect { get; set; }

    public bool BackButtonEnabled { get; set; } = true;

    /// <summary>The address last loaded, or null.</summary>
    public string? Url { get; private set; }

    /// <summary>Whether the page is meant to be seen (it is only while the component is also active and enabled).</summary>
    public bool IsShown { get; private set; }

    /// <summary>The screen area last given to the platform.</summary>
    public RectF Frame { get; private set; }

    private IWebViews? Platform => PlatformServices.For(Engine).WebViews;

    public void Load(string? url)
    {
        Url = url ?? string.Empty;
        Platform?.Load(this, Url);
    }

    public void Show()
    {
        IsShown = true;
        if (IsActiveAndEnabled) Present();
    }

    public void Hide()
    {
        IsShown = false;
        Withdraw();
    }

    /// <summary>The screen area of <see cref="ReferenceRect"/> now: the box around its corners in screen pixels.</summary>
    public RectF ScreenFrame()
    {
        if (ReferenceRect is not { IsAlive: true } rect)
        {
            var screen = Engine.Host.Screen;
            return new RectF(0f, 0f, screen.Width, screen.Height);
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var camera = Canvas.FindCanvas(rect)?.RenderCamera;
        var min = UIGeometry.WorldToScreenPoint(corners[0], camera);
        var max = min;
        for (var i = 1; i < 4; i++)
        {
            var point = UIGeometry.WorldToScreenPoint(corners[i], camera);
            min = Vector2.Min(min, point);
            max = Vector2.Max(max, point);
        }
        return RectF.FromMinMax(min, max);
    }

    protected override void OnEnable()
    {
        if (IsShown) Present();
    }

    protected override void OnDisable() => Withdraw();

    protected override void LateUpdate()
    {
        if (BackButtonEnabled && Engine.Host.Input.GetKeyDown(KeyCode.Escape))
        {
            Engine.Destroy(this);
            return;
        }
        if (!_presented) return;
        var frame = ScreenFrame();
        if (frame == Frame) return;
        Frame = frame;
        Platform?.Show(this, frame);
    }

    protected override void OnDestroy()
    {
        _presented = false;
        Platform?.Close(this);
    }

    private void Present()
    {
        _presented = true;
        Frame = ScreenFrame();
        Platform?.Show(this, Frame);
    }

    private void Withdraw()
    {
        if (!_presented) return;
        _presented = false;
        Platform?.Hide(this);
    }
}
