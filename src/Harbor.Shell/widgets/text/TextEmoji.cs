using System.Numerics;
using System.Text;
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

    public float yimageOffset;
    public float imgscale = 1.5f;
    public int emojiFrame = 5;
    public int linkAddHeight = 8;
    public bool m_canclick;

    [NotCopied] Action<string, int>? _clickEvent;
    [NotCopied] readonly Dictionary<int, TagData> _tagDict = [];
    [NotCopied] readonly Dictionary<int, TagPool> _itemPool = [];
    [NotCopied] readonly Dictionary<SceneObject, TagData> _shownTags = [];
    [NotCopied] readonly Dictionary<SceneObject, (string Bundle, string Asset)> _shownAssets = [];
    [NotCopied] bool _dirty;
    [NotCopied] readonly UIVertex[] m_TempVerts = new UIVertex[4];

    // The last parse: the same markup at the same size is not parsed again.
    [NotCopied] List<TagData> _tags = [];
    [NotCopied] List<TagData> _previousTags = [];
    [NotCopied] readonly StringBuilder _output = new();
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
        var reuse = with == _parsedWith;
        (_tags, _previousTags) = (_previousTags, _tags);
        _tags.Clear();
        _tagDict.Clear();
        _output.Clear();
        var built = false;
        var position = 0;
        var from = 0;
        while (NextTag(source, from, out var match))
        {
            // An invalid tag is passed over whole, as a pattern search would: what it encloses stays text.
            from = match.End;
            var tag = reuse ? Reused(source, match) : null;
            tag ??= TagData.Create(source[match.ParametersStart..match.ParametersEnd], source[(match.ParametersEnd + 1)..match.InnerEnd],
                FontSize, yimageOffset, imgscale);
            if (tag is null)
                continue;
            built = true;
            _output.Append(source, position, match.Start - position);
            tag._textIndex = _output.Length + tag._populateOffset;
            _output.Append(tag.PopulateText);
            _tags.Add(tag);
            position = match.End;
        }
        if (built && position < source.Length)
            _output.Append(source, position, source.Length - position);
        _previousTags.Clear();
        _parsedSource = source;
        _parsedWith = with;
        _parsedText = built ? _output.ToString() : source;
        return _parsedText;
    }

    /// <summary>A tag of the last parse that was written the same way at the same place in the list, so a re-laid-out line allocates no tag again.</summary>
    TagData? Reused(string source, in TagMatch match)
    {
        var index = _tags.Count;
        if (index >= _previousTags.Count)
            return null;
        var tag = _previousTags[index];
        var parameters = source.AsSpan(match.ParametersStart, match.ParametersEnd - match.ParametersStart);
        var inner = source.AsSpan(match.ParametersEnd + 1, match.InnerEnd - match.ParametersEnd - 1);
        return parameters.SequenceEqual(tag._parameters) && inner.SequenceEqual(tag.eventName) ? tag : null;
    }

    /// <summary>
    /// The next match of the tag pattern "&lt;t=([^&gt;\n\s]+)&gt;(.*?)(&lt;/t&gt;)" (the dot also matching line breaks)
    /// at or after <paramref name="from"/>: the parameter field is one or more characters that are neither "&gt;" nor
    /// white space, the event text the shortest run up to the first "&lt;/t&gt;".
    /// </summary>
    static bool NextTag(string source, int from, out TagMatch match)
    {
        match = default;
        while (from < source.Length)
        {
            var start = source.IndexOf("<t=", from, StringComparison.Ordinal);
            if (start < 0)
                return false;
            var k = start + 3;
            while (k < source.Length && source[k] != '>' && !char.IsWhiteSpace(source[k]))
                k++;
            if (k == start + 3 || k >= source.Length || source[k] != '>')
            {
                from = start + 1;
                continue;
            }
            // Without a closing tag after this one there is none after any later opening either.
            var close = source.IndexOf("</t>", k + 1, StringComparison.Ordinal);
            if (close < 0)
                return false;
            match = new TagMatch(start, start + 3, k, close, close + 4);
            return true;
        }
        return false;
    }

    /// <summary>Where a tag's parts lie in the source: the opening "&lt;", the parameter field, the event text's end and the end of "&lt;/t&gt;".</summary>
    readonly record struct TagMatch(int Start, int ParametersStart, int ParametersEnd, int InnerEnd, int End);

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
            // A link without text covers no glyph: it would stay open over the rest of the text.
            var quad = richText && tag.tagLen > 0 ? generator.GetQuadIndex(tag._textIndex) : -1;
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
    /// <remarks>
    /// Pooled objects are handed out in pool order and only the ones left over are switched off, so a re-laid-out
    /// text keeps its objects active (no enable and disable churn, emoji keep running) and ends in the same state
    /// as switching everything off first would leave it.
    /// </remarks>
    public void CreateTag()
    {
        _shownTags.Clear();
        foreach (var pool in _itemPool.Values)
            pool.Claimed = 0;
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
        var transform = Transform;
        for (var i = transform.ChildCount - 1; i >= 0; i--)
        {
            var child = transform.GetChild(i).SceneObject;
            if (!_shownTags.ContainsKey(child))
                child.SetActive(false);
        }
        SetFrameRate(transform);
        var idle = 0;
        for (var i = transform.ChildCount - 1; i >= 0; i--)
        {
            var child = transform.GetChild(i).SceneObject;
            if (child.ActiveSelf)
                continue;
            if (++idle <= IdleKept)
                continue;
            _shownAssets.Remove(child);
            Engine.Destroy(child);
        }
    }

    void SetFrameRate(Transform parent)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (!child.SceneObject.ActiveSelf)
                continue;
            if (child.SceneObject.GetComponent<ImageAnimation>() is { IsActiveAndEnabled: true } animation)
                animation.Framerate = emojiFrame;
            SetFrameRate(child);
        }
    }

    void CreateIcon(TagData tag)
    {
        var obj = CreateCommon(tag, true);
        if (obj is null || ShowsAsset(obj, tag))
            return;
        if (obj.GetComponent<Image>() is { } image && zimage.SpriteOf(zxload.addsync(tag.abName, tag.assetName)) is { } sprite)
            image.Sprite = sprite;
    }

    void CreateEmoji(TagData tag)
    {
        var obj = CreateCommon(tag, true);
        if (obj is null || ShowsAsset(obj, tag) || obj.GetComponent<ImageAnimation>() is not { } animation)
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

    /// <summary>Whether the object already shows the tag's sprites (loaded for it before and still there); else remembers that it will.</summary>
    bool ShowsAsset(SceneObject obj, TagData tag)
    {
        if (_shownAssets.TryGetValue(obj, out var shown) && shown.Bundle == tag.abName && shown.Asset == tag.assetName && SpritesAlive(obj))
            return true;
        _shownAssets[obj] = (tag.abName, tag.assetName);
        return false;
    }

    static bool SpritesAlive(SceneObject obj)
    {
        if (obj.GetComponent<Image>() is { } image)
            return image.Sprite is { IsAlive: true };
        if (obj.GetComponent<ImageAnimation>() is not { sprites: { } sprites })
            return false;
        foreach (var sprite in sprites)
        {
            if (sprite is not { IsAlive: true })
                return false;
        }
        return true;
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
            button.Enabled = m_canclick;
        _shownTags[obj] = tag;
        return obj;
    }

    SceneObject? GetShowObject(TagData tag)
    {
        var type = (int)tag.mType;
        if (!_itemPool.TryGetValue(type, out var pool))
            _itemPool[type] = pool = new TagPool();
        var objects = pool.Objects;
        while (pool.Claimed < objects.Count)
        {
            var pooled = objects[pool.Claimed++];
            if (!pooled.IsAlive)
                continue;
            if (!pooled.ActiveSelf)
                pooled.SetActive(true);
            tag.nodeID = GameNode.CheckId(pooled);
            return pooled;
        }
        var obj = NewTagObject(tag);
        objects.Add(obj);
        pool.Claimed = objects.Count;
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
        // One listener for the object's life: a click reports whichever tag the object shows now.
        obj.AddComponent<Button>().OnClick.AddListener(() =>
        {
            if (_shownTags.TryGetValue(obj, out var shown))
                _clickEvent?.Invoke(shown.eventName, shown.nodeID);
        });
        return obj;
    }

    protected override void OnDestroy()
    {
        clickEvent = null;
        base.OnDestroy();
    }

    /// <summary>The objects made for one tag type, in the order they are handed out, and how many this placement took.</summary>
    sealed class TagPool
    {
        public readonly List<SceneObject> Objects = [];
        public int Claimed;
    }
}
