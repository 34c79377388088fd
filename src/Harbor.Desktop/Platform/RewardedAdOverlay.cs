using System.Globalization;
using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Platform;
using Harbor.Engine.UI;

namespace Harbor.Desktop.Platform;

/// <summary>
/// A desktop ad being shown: a canvas over every other one that swallows the pointer, with the "video"
/// playing for its time on the real clock. Skipping ends it without a reward; watching to the end earns the
/// reward; either way the player closes it. Every step is reported to the ad's listener.
/// </summary>
internal sealed class RewardedAdOverlay : Behaviour
{
    public const string ObjectName = "RewardedAdOverlay";
    const int SortingOrder = 32000;

    static readonly Color s_dim = new(0f, 0f, 0f, 0.85f);
    static readonly Color s_panel = Color.FromBytes(34, 40, 52);
    static readonly Color s_track = Color.FromBytes(60, 68, 84);
    static readonly Color s_progress = Color.FromBytes(255, 196, 64);
    static readonly Color s_skip = Color.FromBytes(120, 128, 140);
    static readonly Color s_more = Color.FromBytes(64, 132, 220);
    static readonly Color s_close = Color.FromBytes(56, 170, 96);

    [NotCopied] IRewardedAdInteractionListener? _listener;
    [NotCopied] Text? _status;
    [NotCopied] Image? _progress;
    [NotCopied] SceneObject? _skipButton;
    [NotCopied] SceneObject? _closeButton;
    float _playSeconds;
    int _rewardAmount;
    string _rewardName = string.Empty;
    float _played;
    bool _finished;

    /// <summary>Builds the overlay and starts the ad; the listener hears that it is shown.</summary>
    public static RewardedAdOverlay Open(GameEngine engine, DesktopRewardedAds ads, IRewardedAdInteractionListener? listener)
    {
        var rootObject = SceneObject.Create<UIRect>(engine, ObjectName);
        engine.Scenes.MarkPersistent(rootObject);
        rootObject.AddComponent<Canvas>().SortingOrder = SortingOrder;
        // Sized for a phone screen and scaled to the window, portrait or landscape.
        var scaler = rootObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(720f, 1280f);
        scaler.MatchWidthOrHeight = 0.5f;
        var root = (UIRect)rootObject.Transform;
        Box(Stretch(root, "Dim"), s_dim);

        var panel = Centred(root, "Panel", new Vector2(0f, 0f), new Vector2(620f, 360f));
        Box(panel, s_panel).RaycastTarget = false;
        Label(Centred(panel, "Title", new Vector2(0f, 130f), new Vector2(580f, 50f)), "Rewarded video (desktop)", 30).FontStyle = FontStyle.Bold;
        var status = Label(Centred(panel, "Status", new Vector2(0f, 60f), new Vector2(580f, 40f)), "", 22);
        Box(Centred(panel, "Track", new Vector2(0f, 10f), new Vector2(540f, 18f)), s_track).RaycastTarget = false;
        var progress = Box(Centred(panel, "Progress", new Vector2(0f, 10f), new Vector2(540f, 18f)), s_progress);
        progress.RaycastTarget = false;
        progress.Type = ImageType.Filled;
        progress.FillMethod = FillMethod.Horizontal;
        progress.FillAmount = 0f;

        var overlay = rootObject.AddComponent<RewardedAdOverlay>();
        overlay._listener = listener;
        overlay._status = status;
        overlay._progress = progress;
        overlay._playSeconds = ads.PlaySeconds;
        overlay._rewardAmount = ads.RewardAmount;
        overlay._rewardName = ads.RewardName;
        overlay._skipButton = Button(panel, "Skip", new Vector2(-195f, -110f), "Skip (no reward)", s_skip, overlay.Skip);
        Button(panel, "LearnMore", new Vector2(0f, -110f), "Learn more", s_more, () => listener?.OnAdVideoBarClick());
        overlay._closeButton = Button(panel, "Close", new Vector2(195f, -110f), "Close", s_close, overlay.Close);
        overlay._closeButton.SetActive(false);
        overlay.ShowStatus();

        listener?.OnAdShow();
        return overlay;
    }

    protected override void Update()
    {
        if (_finished) return;
        _played += (float)Engine.Time.UnscaledDeltaTime;
        if (_played >= _playSeconds) Complete();
        ShowStatus();
    }

    void Complete()
    {
        Finish();
        _listener?.OnVideoComplete();
        _listener?.OnRewardVerify(true, _rewardAmount, _rewardName);
    }

    void Skip()
    {
        if (_finished) return;
        Finish();
        _listener?.OnSkippedVideo();
        Close();
    }

    void Finish()
    {
        _finished = true;
        _skipButton?.SetActive(false);
        _closeButton?.SetActive(true);
    }

    void Close()
    {
        if (!SceneObject.IsAlive) return;
        Engine.Destroy(SceneObject);
        _listener?.OnAdClose();
    }

    void ShowStatus()
    {
        float left = Math.Max(0f, _playSeconds - _played);
        _status!.Content = _finished
            ? (_played >= _playSeconds ? $"Reward earned: {_rewardAmount} {_rewardName}. Close the ad to collect it." : "Skipped: no reward.")
            : string.Create(CultureInfo.InvariantCulture, $"Playing… {Math.Ceiling(left):0} s left");
        _progress!.FillAmount = _playSeconds > 0f ? Math.Min(1f, _played / _playSeconds) : 1f;
    }

    static UIRect Stretch(UIRect parent, string name)
    {
        var rect = (UIRect)SceneObject.Create<UIRect>(parent.Engine, name, parent).Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = rect.OffsetMax = Vector2.Zero;
        return rect;
    }

    static UIRect Centred(UIRect parent, string name, Vector2 position, Vector2 size)
    {
        var rect = (UIRect)SceneObject.Create<UIRect>(parent.Engine, name, parent).Transform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    static Image Box(UIRect rect, Color color)
    {
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    static Text Label(UIRect rect, string content, int size)
    {
        var text = rect.SceneObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }

    static SceneObject Button(UIRect panel, string name, Vector2 position, string caption, Color color, Action clicked)
    {
        var rect = Centred(panel, name, position, new Vector2(170f, 56f));
        var button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = Box(rect, color);
        button.OnClick.AddListener(clicked);
        Label(Stretch(rect, "Label"), caption, 20);
        return rect.SceneObject;
    }
}
