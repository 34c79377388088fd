using System.Globalization;
using System.Numerics;

/// <summary>One valid tag of a <see cref="TextEmoji"/>: what it shows, the markup it becomes and where it landed.</summary>
public sealed class TagData
{
    public TagType mType;
    public float yposOffset;
    public string abName = "";
    public string assetName = "";
    public string eventName = "";
    public string PopulateText = "";
    public Vector3 StartPosition;
    public float Width;
    public float Height;
    public int tagLen;
    public int mFontSize;
    public bool Valid;
    public float iconscale;
    public int _startIndex;
    public int nodeID;
    public List<Vector4>? _boundList;

    /// <summary>Where the first visible character of <see cref="PopulateText"/> stands in the parsed text.</summary>
    internal int _textIndex;

    /// <summary>Where that character stands in <see cref="PopulateText"/>.</summary>
    internal int _populateOffset;

    /// <summary>The parameter field as written.</summary>
    internal string _parameters = "";

    /// <summary>Reads a tag's parameter field; null when it is not a valid tag.</summary>
    public static TagData? Create(string parameters, string inner, int fontSize, float yimageOffset, float imgscale)
    {
        var pieces = parameters.Split(',');
        if (pieces.Length < 3 || !int.TryParse(pieces[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var type) || type < 1 || type > 3)
            return null;
        var tag = new TagData
        {
            mFontSize = fontSize,
            mType = (TagType)type,
            abName = pieces[1],
            assetName = pieces[2],
            eventName = inner,
            _parameters = parameters,
            yposOffset = yimageOffset,
            iconscale = imgscale,
        };
        if (tag.mType == TagType.hyperlink)
        {
            tag.PopulateText = $"<color=#{pieces[1]}>{pieces[2]}</color>";
            tag.tagLen = pieces[2].Length;
            tag._populateOffset = tag.PopulateText.IndexOf('>') + 1;
            return tag;
        }
        var scale = 1f;
        if (pieces.Length > 3 && float.TryParse(pieces[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) && float.IsFinite(parsed) && parsed > 0f)
            scale = parsed;
        tag.PopulateText = string.Format(CultureInfo.InvariantCulture, "<quad Size={0} Width={1}>", fontSize, (scale * imgscale).ToString("0.0###", CultureInfo.InvariantCulture));
        tag.tagLen = 1;
        tag.Width = scale * fontSize * imgscale;
        tag.Height = imgscale * fontSize;
        return tag;
    }

    public void SetStartIndex(int index) => _startIndex = index;

    public int GetEndIndex() => _startIndex + tagLen;

    public bool UseQuad() => mType != TagType.hyperlink;

    public void SetValid(bool valid) => Valid = valid;

    public void AddBound(Vector4 bound) => (_boundList ??= []).Add(bound);

    public void ClearBound() => _boundList?.Clear();

    public void SetStartPosition(Vector3 p) => StartPosition = new Vector3(p.X, p.Y + yposOffset, p.Z);
}
