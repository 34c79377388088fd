using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;
using static Harbor.Desktop.Gallery.GalleryKit;
using L = Harbor.Desktop.Gallery.GalleryLayout;

namespace Harbor.Desktop.Gallery;

/// <summary>
/// The built-in scene that shows every widget: images (sliced, filled, gradients), masks, the UI
/// shaders, Latin and Chinese text, best fit, input, buttons, toggles, a slider, a dropdown, a scroll
/// view and a camera drawing into a render texture. Built in code at 1280x720 reference pixels.
/// </summary>
internal static class GalleryScene
{
    public const string Name = "gallery";

    private const int Rows = 100;

    public static void Build(GameEngine engine)
    {
        new SceneObject(engine, "EventSystem").AddComponent<EventSystem>();
        var sprites = new GallerySprites();
        var widgets = new GalleryWidgets(sprites);

        var canvasObj = SceneObject.Create<UIRect>(engine, "Gallery Canvas");
        canvasObj.AddComponent<Canvas>();
        var scaler = canvasObj.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(L.Width, L.Height);
        scaler.MatchWidthOrHeight = 0.5f;

        // A screen-sized stage centred in the canvas, so the layout keeps its place when the aspect changes.
        var canvasRect = (UIRect)canvasObj.Transform;
        var stageObj = SceneObject.Create<UIRect>(engine, "Stage", canvasRect);
        var stage = (UIRect)stageObj.Transform;
        stage.SizeDelta = new Vector2(L.Width, L.Height);

        var background = Fill(canvasRect, "Background");
        background.SetAsFirstSibling();
        background.SceneObject.AddComponent<RawImage>().Texture = GalleryTextures.Gradient(L.Background, L.Background * new Color(0.6f, 0.6f, 0.7f), vertical: true);

        var title = Label(stage, L.Title, "Harbor widget gallery", 30, L.TextColor);
        title.FontStyle = FontStyle.Bold;
        Label(stage, L.Subtitle, "Every UI widget of the engine, drawn by the desktop renderer. Move, click, drag, scroll and type.", 15, L.Muted);

        BuildImages(Panel(stage, sprites, "Images", L.ImagesPanel), sprites);
        BuildText(Panel(stage, sprites, "Text and input", L.TextPanel), sprites, widgets, engine);
        BuildControls(Panel(stage, sprites, "Controls", L.ControlsPanel), widgets);
    }

    private static UIRect Panel(UIRect stage, GallerySprites sprites, string heading, RectF rect)
    {
        var panel = Node(stage, heading, rect);
        Image(panel, sprites.Panel, L.Panel, ImageType.Sliced).RaycastTarget = false;
        Label(panel, new RectF(16f, 10f, rect.Width - 32f, 28f), heading, 20, L.TextColor).FontStyle = FontStyle.Bold;
        return panel;
    }

    private static void Caption(UIRect panel, float x, float y, string text, float width = 170f) =>
        Label(panel, new RectF(x, y, width, 20f), text, 14, L.Muted);

    private static void BuildImages(UIRect panel, GallerySprites sprites)
    {
        Caption(panel, 16f, 48f, "Sliced rounded panel");
        Caption(panel, 206f, 48f, "Nine-slice frame");
        Image(Node(panel, "Sliced", new RectF(16f, 70f, 170f, 70f)), sprites.Panel, L.Accent, ImageType.Sliced);
        var frame = Node(panel, "Frame", new RectF(206f, 70f, 170f, 70f));
        Image(frame, sprites.Frame, Color.White, ImageType.Sliced);
        Label(Fill(frame, "Label"), "Framed", 18, Color.FromBytes(226, 182, 92), TextAnchor.MiddleCenter);

        Caption(panel, 16f, 152f, "Gradient (raw image)", 360f);
        Node(panel, "Gradient", new RectF(16f, 174f, 360f, 30f)).SceneObject.AddComponent<RawImage>().Texture =
            GalleryTextures.Gradient(Color.FromBytes(32, 201, 151), Color.FromBytes(132, 94, 247), vertical: false);

        Caption(panel, 16f, 222f, "Filled, horizontal 50%");
        Caption(panel, 206f, 222f, "Filled, radial 70%");
        Image(Node(panel, "Fill Track", L.HorizontalFill), null, L.Inset);
        var fill = Image(Node(panel, "Horizontal Fill", L.HorizontalFill), null, L.Orange, ImageType.Filled);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0.5f;
        var radial = Image(Node(panel, "Radial Fill", new RectF(206f, 240f, 48f, 48f)), sprites.Circle, L.Green, ImageType.Filled);
        radial.FillMethod = FillMethod.Radial360;
        radial.FillAmount = 0.7f;
        Label(panel, new RectF(264f, 240f, 110f, 48f), "70%", 18, L.TextColor);

        Caption(panel, 16f, 302f, "Rect mask (scissor)");
        Caption(panel, 206f, 302f, "Stencil mask (circle)");
        var stripes = GalleryTextures.Stripes(Color.FromBytes(255, 107, 139), Color.FromBytes(255, 204, 68));
        var rectMask = Node(panel, "Rect Mask", new RectF(16f, 324f, 170f, 110f));
        rectMask.SceneObject.AddComponent<RectMask2D>();
        Node(rectMask, "Stripes", new RectF(-40f, -30f, 250f, 170f)).SceneObject.AddComponent<RawImage>().Texture = stripes;
        Label(rectMask, new RectF(10f, 40f, 260f, 30f), "Clipped at the edge of the box", 16, Color.Black);

        var stencil = Node(panel, "Stencil Mask", new RectF(226f, 319f, 120f, 120f));
        Image(stencil, sprites.Circle, Color.White);
        stencil.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        Node(stencil, "Stripes", new RectF(-30f, -30f, 180f, 180f)).SceneObject.AddComponent<RawImage>().Texture = stripes;
        Label(stencil, new RectF(-20f, 45f, 160f, 30f), "Round", 22, Color.Black, TextAnchor.MiddleCenter).FontStyle = FontStyle.Bold;

        Caption(panel, 16f, 456f, "Shaders: default, grey 0.5, grey 1, black silhouette", 360f);
        string[] names = ["UI/Default", "UI/Grey 0.5", "UI/Grey 1", "UI/Black"];
        for (var i = 0; i < names.Length; i++)
        {
            var x = 16f + i * 90f;
            var badge = Image(Node(panel, names[i], new RectF(x + 5f, 480f, 72f, 72f)), sprites.Badge, Color.White);
            badge.Material = i switch
            {
                0 => Graphic.DefaultUIMaterial,
                1 => Grey(0.5f),
                2 => Grey(1f),
                _ => new Material("silhouette", ShaderRegistry.BlackName),
            };
            Label(panel, new RectF(x - 4f, 556f, 90f, 20f), names[i], 13, L.Muted, TextAnchor.MiddleCenter);
        }
    }

    private static Material Grey(float factor)
    {
        var material = new Material("grey", ShaderRegistry.GreyName);
        material.SetFloat(ShaderRegistry.GreyFactorProperty, factor);
        return material;
    }

    private static void BuildText(UIRect panel, GallerySprites sprites, GalleryWidgets widgets, GameEngine engine)
    {
        var rich = Label(panel, new RectF(16f, 46f, 360f, 76f),
            "Rich text: <color=#ffcc44>gold</color>, <color=#5ad1ff>sky</color> and <color=#ff6b8b>rose</color> words, " +
            "<b>bold</b>, <i>italic</i> and <size=22>bigger</size> type, wrapped inside its box.", 16, L.TextColor, TextAnchor.UpperLeft);
        rich.LineSpacing = 1.1f;
        Label(panel, L.ChineseLine, "中文：你好，世界！欢迎来到<color=#ffcc44>港口</color>。", 22, L.TextColor);

        Caption(panel, 16f, 168f, "Best fit: 10 to 28 px", 360f);
        var box = Node(panel, "Best Fit Box", new RectF(16f, 190f, 360f, 48f));
        Image(box, sprites.Frame, Color.White, ImageType.Sliced);
        var bestFit = Label(Fill(box, "Text", new Vector4(14f, 6f, 14f, 6f)),
            "This sentence shrinks until the whole of it fits inside its framed box.", 28, L.TextColor, TextAnchor.MiddleCenter);
        bestFit.ResizeTextForBestFit = true;
        bestFit.ResizeTextMinSize = 10;
        bestFit.ResizeTextMaxSize = 28;

        Caption(panel, 16f, 252f, "Input field", 360f);
        var input = widgets.InputField(panel, "Input Field", new RectF(16f, 274f, 360f, 36f), "Type here…");
        var echo = Label(panel, new RectF(16f, 312f, 360f, 20f), "", 13, L.Muted);
        input.OnValueChanged.AddListener(value => echo.Content = value.Length == 0 ? "" : $"{value.Length} characters");

        Caption(panel, 16f, 338f, "Dropdown", 360f);
        var rtCaption = Label(panel, new RectF(16f, 410f, 360f, 20f), "Render texture drawn by a camera", 14, L.Muted);
        var texture = new RenderTexture(360, 140, "gallery camera");
        Node(panel, "Render Texture", new RectF(16f, 432f, 360f, 140f)).SceneObject.AddComponent<RawImage>().Texture = texture;
        BuildCameraStage(engine, texture, sprites);

        // Built last so its list opens over the panel below it.
        var dropdown = widgets.Dropdown(panel, "Dropdown", new RectF(16f, 360f, 360f, 36f), ["Harbor", "Lighthouse", "Pier", "Dock", "Buoy"]);
        dropdown.OnValueChanged.AddListener(i => rtCaption.Content = $"Render texture drawn by a camera ({dropdown.Options[i].Text} chosen)");
    }

    /// <summary>A camera with a target texture and a camera canvas in front of it, with a turning card.</summary>
    private static void BuildCameraStage(GameEngine engine, RenderTexture texture, GallerySprites sprites)
    {
        var cameraObj = new SceneObject(engine, "Gallery Camera");
        var camera = cameraObj.AddComponent<Camera>();
        camera.TargetTexture = texture;
        camera.BackgroundColor = Color.FromBytes(16, 44, 52);

        var canvasObj = SceneObject.Create<UIRect>(engine, "Camera Canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = 10f;
        var root = (UIRect)canvasObj.Transform;
        var card = SceneObject.Create<UIRect>(engine, "Card", root);
        var cardRect = (UIRect)card.Transform;
        cardRect.AnchorMin = cardRect.AnchorMax = new Vector2(0.2f, 0.5f);
        cardRect.SizeDelta = new Vector2(80f, 80f);
        Image(cardRect, sprites.Badge, Color.White);
        card.AddComponent<Spinner>();
        Label(Node(root, "Label", new RectF(150f, 0f, 200f, texture.Height)), "Drawn by a camera\ninto a texture", 20, L.TextColor);
    }

    private static void BuildControls(UIRect panel, GalleryWidgets widgets)
    {
        var counts = Label(panel, new RectF(16f, 96f, 360f, 20f), "", 14, L.Muted);
        var primary = 0;
        var secondary = 0;
        void ShowCounts() => counts.Content = $"Primary clicked {primary} times, secondary {secondary} times";
        ShowCounts();
        widgets.Button(panel, "Primary Button", L.PrimaryButton, "Primary", L.Accent).OnClick.AddListener(() => { primary++; ShowCounts(); });
        widgets.Button(panel, "Secondary Button", new RectF(206f, 48f, 170f, 40f), "Secondary", L.Green).OnClick.AddListener(() => { secondary++; ShowCounts(); });

        Caption(panel, 16f, 128f, "Toggle group: one of three", 360f);
        var groupNode = Node(panel, "Sizes", new RectF(16f, 150f, 360f, 28f));
        var group = groupNode.SceneObject.AddComponent<ToggleGroup>();
        string[] sizes = ["Small", "Medium", "Large"];
        for (var i = 0; i < sizes.Length; i++) widgets.Toggle(groupNode, sizes[i], new RectF(i * 120f, 0f, 110f, 28f), sizes[i], i == 1, group);
        widgets.Toggle(panel, "Sound", new RectF(16f, 186f, 200f, 28f), "Sound on (no group)", true, null);

        Caption(panel, 16f, 228f, "Slider", 360f);
        var sliderValue = Label(panel, new RectF(316f, 250f, 60f, 28f), "", 16, L.TextColor, TextAnchor.MiddleRight);
        var slider = widgets.Slider(panel, "Slider", new RectF(16f, 252f, 290f, 24f), 35f);
        sliderValue.Content = slider.Value.ToString("0");
        slider.OnValueChanged.AddListener(v => sliderValue.Content = v.ToString("0"));

        Caption(panel, 16f, 296f, $"Scroll view: {Rows} rows (drag, wheel or scrollbar)", 360f);
        const float rowHeight = 28f;
        var (_, content) = widgets.ScrollView(panel, "Scroll View", new RectF(16f, 318f, 360f, 274f), Rows * rowHeight);
        var width = content.SizeDelta.X;
        for (var i = 0; i < Rows; i++)
        {
            var row = Node(content, $"Row {i + 1}", new RectF(0f, i * rowHeight, width, rowHeight));
            Image(row, null, i % 2 == 0 ? L.Panel : L.Inset);
            Label(row, new RectF(10f, 0f, width - 20f, rowHeight), $"Row {i + 1}  ·  第 {i + 1} 行", 15, L.TextColor);
        }
    }
}
