using Harbor.Engine.UI;

/// <summary>How much of a text fits one box: the cut behind page splitting and the flow across boxes.</summary>
internal static class TextFit
{
    const int FirstProbe = 1024;

    /// <summary>
    /// The number of characters of <paramref name="text"/> from <paramref name="start"/> that the box of
    /// <paramref name="settings"/> shows; the rest of the text when all of it fits, and never 0 for a
    /// non-empty rest (a box too small for one character takes one, so a split always ends).
    /// </summary>
    /// <remarks>
    /// Without best fit only a growing prefix is laid out: once a prefix does not fit, the lines shown are
    /// the ones the whole rest would show, because every break among them is decided by characters inside
    /// it. So splitting a long text costs a small multiple of one layout of it, not one layout per page.
    /// </remarks>
    public static int Fit(TextGenerator generator, string text, int start, TextGenerationSettings settings, ref int probe)
    {
        var rest = text.Length - start;
        if (rest <= 0)
            return 0;
        if (probe <= 0)
            probe = FirstProbe;
        while (true)
        {
            var length = settings.ResizeTextForBestFit ? rest : Math.Min(rest, probe);
            generator.Populate(text.Substring(start, length), settings);
            var shown = generator.CharacterCount;
            if (shown >= length && length < rest)
            {
                probe *= 2;
                continue;
            }
            var n = Math.Min(shown, length);
            if (n <= 0)
                n = Math.Min(rest, char.IsHighSurrogate(text[start]) ? 2 : 1);
            else if (n < rest && char.IsHighSurrogate(text[start + n - 1]) && n > 1)
                n--;
            probe = Math.Max(FirstProbe, n * 2);
            return n;
        }
    }
}
