using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;
using Harbor.Lua;

/// <summary>
/// A <see cref="TextEx"/> with inline tags "&lt;t=type,bundle,name[,scale]&gt;event&lt;/t&gt;": icons (1) and
/// animated emoji (2) become quad placeholders with an image object over each, links (3) become coloured
/// text with a hit area over each line. The tags' objects are pooled children placed the frame after a mesh
/// fill; a click on one calls <see cref="clickEvent"/> with the tag's event name and the object's node id.
/// </summary>
public class TextEmoji : TextEx
{
    const int IdleKept = 5;

    static readonly Regex _regex = new("<t=([^>\\n\\s]+)>(.*?)(</t>)", RegexOptions.Singleline | RegexOptions.CultureInvariant);

    public float yimageOffset;
    public float imgscale = 1.5f;
    public int emojiFrame = 5;
    public int linkAddHeight = 8;
    public bool m_canclick;

    [NotCopied] Action<string, int>? _clickEvent;
    [NotCopied] readonly Dictionary<int, TagData> _tagDict = [];
    [NotCopied] readonly Dictionary<int, List<SceneObject>> _itemPool = [];
    [NotCopied] bool _dirty;
    [NotCopied] readonly UIVertex[] m_TempVerts = new UIVertex[4];

    // The last parse: the same markup at the same size is not parsed again.
    [NotCopied] readonly List<TagData> _tags = [];
    [NotCopied] string? _parsedSource;
    [NotCopied] string _parsedText = "";
    [NotCopied] (int FontSize, float Offset, float Scale) _parsedWith;

    /// <summary>Called with (event name, node id) when a tag object is clicked; a replaced Lua callback is released.</summary>
    public Action<string, int>? clickEvent
    {
        get => _clickEvent;
        set
        {
            if (_clickEvent == value)
                return;
            LuaFunction.ReleaseCallback(_clickEvent);
            _clickEvent = value;
        }
    }

    /// <summary>The tags of the latest layout by the visible index of their first glyph.</summary>
    public IReadOnlyDictionary<int, TagData> Tags => _tagDict;

    public void RefreshClick(bool bcanclick)
    {
        m_canclick = bcanclick;
        var transform = Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            if (transform.GetChild(i).SceneObject.GetComponent<Button>() is { } button)
                button.Enabled = bcanclick;
        }
    }

    /// <summary>The text with every valid tag replaced by its markup; the source itself when no tag is valid.</summary>
    public string ParseText(string source)
    {
        var with = (FontSize, yimageOffset, imgscale);
        if (string.Equals(source, _parsedSource, StringComparison.Ordinal) && with == _parsedWith)
            return _parsedText;
        _tags.Clear();
        _tagDict.Clear();
        StringBuilder? output = null;
        var position = 0;
        for (var match = _regex.Match(source); match.Success; match = match.NextMatch())
        {
            var tag = TagData.Create(match.Groups[1].Value, match.Groups[2].Value, FontSize, yimageOffset, imgscale);
            if (tag is null)
                continue;
            output ??= new StringBuilder(source.Length);
            output.Append(source, position, match.Index - position);
            tag._textIndex += output.Length;
            output.Append(tag.PopulateText);
            _tags.Add(tag);
            position = match.Index + match.Length;
        }
        if (output is not null && position < source.Length)
            output.Append(source, position, source.Length - position);
        _parsedSource = source;
        _parsedWith = with;
        _parsedText = output?.ToString() ?? source;
        return _parsedText;
    }

    public override float PreferredWidth =>
        CachedTextGeneratorForLayout.GetPreferredWidth(MeasuredText, GetGenerationSettings(Vector2.Zero)) / PixelsPerUnit;

    public override float PreferredHeight =>
        CachedTextGeneratorForLayout.GetPreferredHeight(MeasuredText, GetGenerationSettings(new Vector2(GetPixelAdjustedRect().Width, 0f))) / PixelsPerUnit;

    string MeasuredText => SupportRichText ? ParseText(Content) : Content;

    protected override void OnPopulateMesh(VertexHelper vertices)
    {
        vertices.Clear();
        if (Font is null)
            return;
        var text = SupportRichText ? ParseText(Content) : Content;
        _UseFitSettings(text);
        var generator = CachedTextGenerator;
        VisibleLines = generator.LineCount;
        IndexTags(generator, SupportRichText);
        var verts = generator.Verts;
        if (verts.Count > 0)
            FillWithTags(vertices, verts);
        _dirty = true;
    }

    /// <summary>Keys each tag by the quad its first visible character became in this layout.</summary>
    void IndexTags(TextGenerator generator, bool richText)
    {
        _tagDict.Clear();
        foreach (var tag in _tags)
        {
            tag.SetValid(false);
            var quad = richText ? generator.GetQuadIndex(tag._textIndex) : -1;
            if (quad < 0)
                continue;
            tag.SetStartIndex(quad);
            _tagDict[quad] = tag;
        }
    }

    void FillWithTags(VertexHelper vertices, IReadOnlyList<UIVertex> verts)
    {
        var unitsPerPixel = 1f / PixelsPerUnit;
        var first = new Vector2(verts[0].Position.X, verts[0].Position.Y) * unitsPerPixel;
        var offset = PixelSnap(first) - first;
        var rect = GetPixelAdjustedRect();
        var corner = new Vector2(-rect.X, -rect.Y);
        TagData? link = null;
        var started = false;
        var bounds = Vector4.Zero;
        var lastBottom = float.MaxValue;
        for (var i = 0; i < verts.Count; i++)
        {
            var v = verts[i];
            v.Position *= unitsPerPixel;
            if (offset != Vector2.Zero)
                v.Position += new Vector3(offset, 0f);
            m_TempVerts[i & 3] = v;
            if ((i & 3) != 3)
                continue;
            var q = i >> 2;
            if (_tagDict.TryGetValue(q, out var tag))
            {
                tag.SetValid(true);
                if (tag.UseQuad())
                {
                    var (minX, minY, _, maxY) = QuadBounds();
                    for (var k = 0; k < 4; k++)
                        m_TempVerts[k].Uv0 = Vector2.Zero;
                    tag.SetStartPosition(new Vector3(minX + corner.X, (minY + maxY) / 2 + corner.Y, 0f));
                }
                else
                {
                    tag.ClearBound();
                    link = tag;
                    started = false;
                    lastBottom = float.MaxValue;
                }
            }
            if (link is not null)
            {
                if (HasExtent())
                {
                    var quadBounds = QuadBounds();
                    if (!started)
                    {
                        bounds = new Vector4(quadBounds.MinX, quadBounds.MinY, quadBounds.MaxX, quadBounds.MaxY);
                        started = true;
                    }
                    else if (quadBounds.MaxY < lastBottom)
                    {
                        // Wholly under the previous glyph: the link went on to a new line.
                        link.AddBound(Shifted(bounds, corner));
                        bounds = new Vector4(quadBounds.MinX, quadBounds.MinY, quadBounds.MaxX, quadBounds.MaxY);
                    }
                    else
                    {
                        bounds = new Vector4(MathF.Min(bounds.X, quadBounds.MinX), MathF.Min(bounds.Y, quadBounds.MinY),
                            MathF.Max(bounds.Z, quadBounds.MaxX), MathF.Max(bounds.W, quadBounds.MaxY));
                    }
                    lastBottom = quadBounds.MinY;
                }
                if (q == link._startIndex + link.tagLen - 1)
                {
                    if (started)
                        link.AddBound(Shifted(bounds, corner));
                    started = false;
                    link = null;
                }
            }
            vertices.AddUIVertexQuad(m_TempVerts);
        }
    }

    static Vector4 Shifted(Vector4 bounds, Vector2 by) => new(bounds.X + by.X, bounds.Y + by.Y, bounds.Z + by.X, bounds.W + by.Y);

    bool HasExtent() => m_TempVerts[0].Position.X != m_TempVerts[1].Position.X || m_TempVerts[0].Position.Y != m_TempVerts[1].Position.Y;

    (float MinX, float MinY, float MaxX, float MaxY) QuadBounds()
    {
        var (minX, minY, maxX, maxY) = (float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        foreach (var v in m_TempVerts)
        {
            minX = MathF.Min(minX, v.Position.X);
            minY = MathF.Min(minY, v.Position.Y);
            maxX = MathF.Max(maxX, v.Position.X);
            maxY = MathF.Max(maxY, v.Position.Y);
        }
        return (minX, minY, maxX, maxY);
    }

    protected override void Update()
    {
        if (Font is null || !_dirty)
            return;
        _dirty = false;
        CreateTag();
    }

    /// <summary>Places one object per valid tag of the latest layout and lets go of idle ones beyond five.</summary>
    public void CreateTag()
    {
        var transform = Transform;
        for (var i = transform.ChildCount - 1; i >= 0; i--)
            transform.GetChild(i).SceneObject.SetActive(false);
        foreach (var tag in _tags)
        {
            if (!tag.Valid)
                continue;
            switch (tag.mType)
            {
                case TagType.hyperlink: CreateHyperlink(tag); break;
                case TagType.emoji: CreateEmoji(tag); break;
                case TagType.icon: CreateIcon(tag); break;
            }
        }
        foreach (var animation in SceneObject.GetComponentsInChildren<ImageAnimation>())
            animation.Framerate = emojiFrame;
        var idle = 0;
        for (var i = transform.ChildCount - 1; i >= 0; i--)
        {
            var child = transform.GetChild(i).SceneObject;
            if (child.ActiveSelf)
                continue;
            if (++idle > IdleKept)
                Engine.Destroy(child);
        }
    }

    void CreateIcon(TagData tag)
    {
        var obj = CreateCommon(tag, true);
        if (obj?.GetComponent<Image>() is { } image && zimage.SpriteOf(zxload.addsync(tag.abName, tag.assetName)) is { } sprite)
            image.Sprite = sprite;
    }

    void CreateEmoji(TagData tag)
    {
        var obj = CreateCommon(tag, true);
        if (obj?.GetComponent<ImageAnimation>() is not { } animation)
            return;
        var frames = new List<Sprite>();
        foreach (var name in tag.assetName.Split('|'))
        {
            if (zimage.SpriteOf(zxload.addsync(tag.abName, name)) is { } sprite)
                frames.Add(sprite);
        }
        animation.Sprites = [.. frames];
        animation.mSprite = frames.Count > 0 ? frames[0] : null;
    }

    void CreateHyperlink(TagData tag)
    {
        if (tag._boundList is null)
            return;
        foreach (var bound in tag._boundList)
        {
            var obj = CreateCommon(tag, false);
            if (obj?.Transform is not UIRect rect)
                continue;
            rect.SizeDelta = new Vector2(bound.Z - bound.X, bound.W - bound.Y + linkAddHeight);
            rect.AnchoredPosition = new Vector2(bound.X, bound.Y - linkAddHeight / 2f);
        }
    }

    SceneObject? CreateCommon(TagData tag, bool bsetrect)
    {
        var obj = GetShowObject(tag);
        if (obj is null)
            return null;
        if (bsetrect && obj.Transform is UIRect rect)
        {
            rect.SizeDelta = new Vector2(tag.Width, tag.Height);
            rect.AnchoredPosition = new Vector2(tag.StartPosition.X, tag.StartPosition.Y);
        }
        if (obj.GetComponent<Button>() is { } button)
        {
            button.Enabled = m_canclick;
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => _clickEvent?.Invoke(tag.eventName, tag.nodeID));
        }
        return obj;
    }

    SceneObject? GetShowObject(TagData tag)
    {
        var type = (int)tag.mType;
        if (!_itemPool.TryGetValue(type, out var pool))
            _itemPool[type] = pool = [];
        foreach (var pooled in pool)
        {
            if (!pooled.IsAlive || pooled.ActiveSelf)
                continue;
            pooled.SetActive(true);
            tag.nodeID = GameNode.CheckId(pooled);
            return pooled;
        }
        var obj = NewTagObject(tag);
        pool.Add(obj);
        obj.SetActive(true);
        return obj;
    }

    SceneObject NewTagObject(TagData tag)
    {
        var obj = SceneObject.Create<UIRect>(Engine, "mix_" + tag.mType, Transform);
        obj.SetActive(false);
        tag.nodeID = GameNode.CheckId(obj);
        var rect = (UIRect)obj.Transform;
        rect.LocalScale = Vector3.One;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = tag.mType == TagType.hyperlink ? Vector2.Zero : new Vector2(0f, 0.5f);
        switch (tag.mType)
        {
            case TagType.icon: obj.AddComponent<Image>(); break;
            case TagType.emoji: obj.AddComponent<ImageAnimation>(); break;
            default: obj.AddComponent<EmptyBlock>(); break;
        }
        obj.AddComponent<Button>();
        return obj;
    }

    protected override void OnDestroy()
    {
        clickEvent = null;
        base.OnDestroy();
    }
}
