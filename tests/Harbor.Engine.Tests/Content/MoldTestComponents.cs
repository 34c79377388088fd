using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;

namespace Harbor.Engine.Tests.Content;

// Templates set these fields through reflection.
#pragma warning disable CS0649

internal enum MoldTestMode
{
    Off,
    Simple,
    Sliced,
}

[Flags]
internal enum MoldTestFlags
{
    None = 0,
    Left = 1,
    Right = 2,
}

internal struct MoldTestBlock
{
    public float Normal;
    public float Pressed;
    public Color Tint;
}

/// <summary>A component with one field of every kind a template can set.</summary>
internal sealed class MoldTestView : Behaviour
{
    public readonly int CreatedOnThread = Environment.CurrentManagedThreadId;

    public Sprite? sprite;
    public Material? Material { get; set; }
    public int count;
    public long big;
    public float scale = 1;
    public double precise;
    public bool flag;
    public string label = "";
    public MoldTestMode mode;
    public MoldTestFlags sides;
    public Vector2 size;
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public Color tint = Color.White;
    public Harbor.Engine.UI.Color32 byteTint;
    public Harbor.Engine.UI.Color32 byteShade;
    public RectF area;
    public MoldTestBlock block = new() { Normal = 1, Pressed = 0.5f, Tint = Color.White };
    public int[] numbers = [];
    public List<string> names = new();
    public SceneObject? target;
    public Transform? targetTransform;
    public MoldTestView? peer;
    public List<MoldTestView> peers = new();
    private int _hidden = -1;
    public int Hidden => _hidden;
    public int awakes;

    protected override void Awake() => awakes++;
}

/// <summary>Used by the template fault cases only (one test class, so its list is not shared between parallel tests).</summary>
internal sealed class MoldTestWitness : Component
{
    public static readonly List<MoldTestWitness> Created = new();

    public MoldTestWitness() => Created.Add(this);

    public int count;
    public MoldTestMode mode;
    public int[] numbers = [];
    public MoldTestWitness? other;
    public MoldTestView? view;
    public Texture2D? texture;
}

internal sealed class MoldTestTextureHolder : Component
{
    public Texture2D? texture;
}

/// <summary>A transform subclass, as UI rectangles are.</summary>
internal sealed class MoldTestRect : Transform
{
    public Vector2 sizeDelta;
}
