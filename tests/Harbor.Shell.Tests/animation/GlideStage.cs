using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;

namespace Harbor.Shell.Tests.Animation;

/// <summary>
/// One object per kind of target the builder animates, each with its node id in a Lua global of the same
/// name: "node" (a child at local zero of a parent at x = 100), "ui" (100 × 100 image at the centre),
/// "raw" (raw image with its own material, "_Glow" 0), "text", "sprite", "mesh" (shared material, white
/// "_Color", "_Glow" 0), "slider" (0 to 1 at 0), "scroll" (vertical view at the top of content 1000 high)
/// and "group" (a UI object without a canvas group).
/// </summary>
public sealed class GlideStage
{
    internal GlideStage(GlideShell shell)
    {
        Shell = shell;
        var parent = new SceneObject(shell.Engine, "parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        Node = shell.Node("node");
        Node.Transform.SetParent(parent.Transform, false);

        Image = shell.Node("ui", shell.Ui("ui")).AddComponent<Image>();
        Raw = shell.Node("raw", shell.Ui("raw")).AddComponent<RawImage>();
        Raw.Material = new Material("glow", "UI/Default");
        Raw.Material.SetFloat("_Glow", 0);
        Text = shell.Node("text", shell.Ui("text")).AddComponent<Text>();
        Sprite = shell.Node("sprite").AddComponent<SpriteRenderer>();
        Shared = new Material("shared", "UI/Default");
        Shared.SetColor("_Color", Color.White);
        Shared.SetFloat("_Glow", 0);
        Mesh = shell.Node("mesh").AddComponent<MeshRenderer>();
        Mesh.SharedMaterial = Shared;
        Slider = shell.Node("slider", shell.Ui("slider")).AddComponent<Slider>();
        Group = shell.Node("group", shell.Ui("group"));

        var view = shell.Node("scroll", shell.Ui("scroll"));
        ((UIRect)view.Transform).SizeDelta = new Vector2(200, 200);
        var content = (UIRect)SceneObject.Create<UIRect>(shell.Engine, "content", view.Transform).Transform;
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 1000);
        Scroll = view.AddComponent<ScrollRect>();
        Scroll.Content = content;
        Scroll.Horizontal = false;
        shell.Step(1, 0);
    }

    internal GlideShell Shell { get; }

    public SceneObject Node { get; }

    public Image Image { get; }

    public RawImage Raw { get; }

    public Text Text { get; }

    public SpriteRenderer Sprite { get; }

    public Material Shared { get; }

    public MeshRenderer Mesh { get; }

    public Slider Slider { get; }

    public SceneObject Group { get; }

    public ScrollRect Scroll { get; }

    public UIRect Rect => (UIRect)Image.Transform;
}
