using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.UI;

/// <summary>
/// Draws a simple image in one half (or quarter) of its rectangle and fills the rest with mirrored
/// copies, so a symmetric picture needs only that part in the atlas. Its preferred size is the image's,
/// doubled along each mirrored axis.
/// </summary>
public class ImageMirror : BaseMeshEffect, ILayoutElement
{
    public enum MirrorModeType
    {
        Horizontal = 0,
        Vertical = 1,
        Quad = 2,
    }

    public MirrorModeType mirrorMode = MirrorModeType.Horizontal;
    public Image? image;
    public Vector2 xy;

    [NotCopied] readonly List<UIVertex> _stream = new();

    public MirrorModeType MirrorMode
    {
        get => mirrorMode;
        set
        {
            if (mirrorMode == value)
                return;
            mirrorMode = value;
            Graphic?.SetVerticesDirty();
        }
    }

    /// <summary>The image on the same object, looked up once.</summary>
    public Image? GetImage()
    {
        if (image is null || !image.IsAlive)
            image = GetComponent<Image>();
        return image;
    }

    protected override void OnEnable()
    {
        if (RectTransform is { } rect)
            xy = rect.SizeDelta;
        base.OnEnable();
    }

    public override void ModifyMesh(VertexHelper vertices)
    {
        if (!IsActiveAndEnabled || vertices.CurrentVertCount == 0)
            return;
        Modify(vertices);
    }

    public void Modify(VertexHelper vertices)
    {
        var rect = RectTransform;
        if (rect is null)
            return;
        xy = rect.Rect.Size;
        vertices.GetUIVertexStream(_stream);
        if (GetImage() is { Type: ImageType.Simple })
            ModifySimple(_stream);
        vertices.Clear();
        vertices.AddUIVertexTriangleStream(_stream);
    }

    public void ModifySimple(List<UIVertex> output)
    {
        int n = output.Count;
        float w = xy.X;
        float h = xy.Y;
        switch (mirrorMode)
        {
            case MirrorModeType.Horizontal:
                ApplyMirrorDouble(output, 0, n, 0, 0, -w / 2, 0);
                ApplyMirrorDouble(output, n, n * 2, w, 0, -w / 2, 0, true);
                break;
            case MirrorModeType.Vertical:
                ApplyMirrorDouble(output, 0, n, 0, 0, 0, h / 2);
                ApplyMirrorDouble(output, n, n * 2, 0, -h, 0, h / 2, true);
                break;
            case MirrorModeType.Quad:
                if (output.Capacity < n * 4)
                    output.Capacity = n * 4;
                ApplyMirrorDouble(output, 0, n, 0, 0, -w / 2, h / 2);
                ApplyMirrorDouble(output, n, n * 2, w, 0, -w / 2, h / 2);
                ApplyMirrorDouble(output, n * 2, n * 3, 0, -h, -w / 2, h / 2);
                ApplyMirrorDouble(output, n * 3, n * 4, w, -h, -w / 2, h / 2, true);
                break;
        }
    }

    /// <summary>
    /// Moves the corners of the quads in [start, end): right corners by x2, left ones by x1, top corners
    /// by y1, bottom ones by y2. Unless <paramref name="self"/>, an unchanged copy of each vertex is
    /// appended first, for the next step to turn into the next mirrored part.
    /// </summary>
    public void ApplyMirrorDouble(List<UIVertex> vertices, int start, int end, float x1, float y1, float x2, float y2, bool self = false)
    {
        if (vertices.Capacity < vertices.Count * 2)
            vertices.Capacity = vertices.Count * 2;
        for (int i = start; i < end; i++)
        {
            var vertex = vertices[i];
            if (!self)
                vertices.Add(vertex);
            // Corners of a quad's two triangles: bottom-left, top-left, top-right, top-right, bottom-right, bottom-left.
            int k = i % 6;
            var position = vertex.Position;
            position.X += k is 2 or 3 or 4 ? x2 : x1;
            position.Y += k is 1 or 2 or 3 ? y1 : y2;
            vertex.Position = position;
            vertices[i] = vertex;
        }
    }

    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    public float MinWidth => 0f;

    public float PreferredWidth
    {
        get
        {
            var found = GetImage();
            if (found is null)
                return 0f;
            return mirrorMode is MirrorModeType.Horizontal or MirrorModeType.Quad ? found.PreferredWidth * 2 : found.PreferredWidth;
        }
    }

    public float FlexibleWidth => -1f;

    public float MinHeight => 0f;

    public float PreferredHeight
    {
        get
        {
            var found = GetImage();
            if (found is null)
                return 0f;
            return mirrorMode is MirrorModeType.Vertical or MirrorModeType.Quad ? found.PreferredHeight * 2 : found.PreferredHeight;
        }
    }

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;
}
