using System.Numerics;
using Harbor.Engine.Content;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Media;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;

/// <summary>
/// The built-in templates of the launch. "[launchobj]" is the launch view: the logo background, invisible
/// until the launch fades it in, and the launch video above it. "[uiroot]" is the root of the whole UI: a
/// screen canvas scaled to the adapted size, the event system, and the two adaptation areas the game's UI
/// hangs under ("uiignore" covers the adapted canvas, "uiadapt" the usable area clear of cut-outs). The
/// launch scene is a single object carrying <see cref="GameLaunch"/>.
/// </summary>
internal static class LaunchTemplates
{
    public const string LaunchObjectPath = "[launchobj]";
    public const string UiRootPath = "[uiroot]";

    /// <summary>The launch video: an optional Motion-JPEG AVI file in the package content folder.</summary>
    public const string LaunchVideoFile = "launchvideo.avi";

    /// <summary>Or, without that file, an optional folder of still frames there, played at <see cref="LaunchVideoFrameRate"/>.</summary>
    public const string LaunchVideoFolder = "launchvideo";
    public const float LaunchVideoFrameRate = 30f;

    static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static void Register(BuiltinResources builtins)
    {
        builtins.Register(LaunchObjectPath, BuildLaunchObject);
        builtins.Register(UiRootPath, BuildUiRoot);
    }

    public static SceneObject BuildLaunchScene(GameEngine engine)
    {
        var launch = SceneObject.CreateTemplate<UIRect>(engine, "launch");
        launch.AddComponent<GameLaunch>();
        return launch;
    }

    static SceneObject BuildLaunchObject(GameEngine engine)
    {
        var root = SceneObject.CreateTemplate<UIRect>(engine, "launchobj");

        var background = Child(engine, root, "bg").AddComponent<AdaptBG>();
        // Black shows when there is no logo; the alpha starts at 0 so the launch can fade it in.
        background.Texture = Solid(Color.Black, "launchbg");
        background.Color = Color.White with { A = 0f };
        background.RaycastTarget = false;

        var video = Child(engine, root, "video");
        video.AddComponent<AdaptIgnore>();
        var screen = video.AddComponent<RawImage>();
        screen.RaycastTarget = false;
        // Drawn only once a video plays; the player enables it.
        screen.Enabled = false;
        var player = video.AddComponent<VideoPlayer>();
        player.TargetImage = screen;
        player.Clip = LoadLaunchVideo();
        return root;
    }

    static SceneObject BuildUiRoot(GameEngine engine)
    {
        var root = SceneObject.CreateTemplate<UIRect>(engine, "uiroot");
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScalerEx>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.MatchWidthOrHeight = 0.5f;
        root.AddComponent<EventSystem>();
        Child(engine, root, "uiignore").AddComponent<AdaptIgnore>();
        Child(engine, root, "uiadapt").AddComponent<AdaptUI>();
        return root;
    }

    static SceneObject Child(GameEngine engine, SceneObject parent, string name)
    {
        var child = SceneObject.CreateTemplate<UIRect>(engine, name);
        child.Transform.SetParent(parent.Transform, false);
        var rect = (UIRect)child.Transform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Centre;
        return child;
    }

    // Most channels have no launch video; only a package that ships one gets it. A file that cannot be
    // read or played is one log line and no video, so the launch goes on.
    static VideoClip? LoadLaunchVideo()
    {
        string file = pathtool.combine(pathtool.loadabpackpath, LaunchVideoFile);
        if (File.Exists(file))
        {
            try
            {
                return VideoClip.FromAvi(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(LaunchVideoFile));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"The launch video \"{file}\" cannot be read: {ex.Message}");
                return null;
            }
        }
        string folder = pathtool.combine(pathtool.loadabpackpath, LaunchVideoFolder);
        return Directory.Exists(folder) ? VideoClip.FromFolder(folder, LaunchVideoFrameRate) : null;
    }

    static Texture2D Solid(Color color, string name)
    {
        var texture = new Texture2D(1, 1, TextureFormat.RGBA32, name);
        texture.SetPixel(0, 0, color);
        texture.Apply();
        return texture;
    }
}
