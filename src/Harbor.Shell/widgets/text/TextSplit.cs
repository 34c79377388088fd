using Harbor.Engine.Core;
using Harbor.Engine.UI;

/// <summary>Flows one long text across an ordered list of text boxes: each takes what it shows, the rest moves on; what the last box cannot show is dropped.</summary>
public class TextSplit : Behaviour
{
    public List<Text> textList = [];

    public string content = "";

    [NotCopied] TextGenerator? _generator;

    public void SetText(string? val)
    {
        content = val ?? "";
        _generator ??= new TextGenerator(FontRegistry.Shared);
        var start = 0;
        var probe = 0;
        foreach (var box in textList)
        {
            if (box is not { IsAlive: true })
                continue;
            if (start >= content.Length)
            {
                box.Content = "";
                continue;
            }
            var settings = box.GetGenerationSettings(box.GetPixelAdjustedRect().Size);
            var n = TextFit.Fit(_generator, content, start, settings, ref probe);
            box.Content = content.Substring(start, n);
            start += n;
        }
    }
}
