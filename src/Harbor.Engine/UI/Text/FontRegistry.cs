using System.Runtime.CompilerServices;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Rendering;

namespace Harbor.Engine.UI;

/// <summary>
/// The fonts text is drawn with: one atlas per font, the default fonts (shipped with the content) and the
/// system's fonts as fallbacks for glyphs a text's font lacks. System font files are read lazily, in
/// path order, only while a glyph is still missing, and only up to a memory budget.
/// </summary>
public sealed class FontRegistry
{
    /// <summary>The default face for Latin, Greek and Cyrillic text.</summary>
    public const string LatinFontFile = "DejaVuSans.ttf";

    /// <summary>The default face for Chinese, Japanese and Korean text.</summary>
    public const string CjkFontFile = "DroidSansFallbackFull.ttf";

    private const long SystemFontBudget = 64L << 20;

    private readonly Lock _gate = new();
    private readonly ConditionalWeakTable<Font, FontAtlas> _atlases = new();
    private readonly List<Font> _defaultFonts = new();
    private readonly Dictionary<int, (FontFace? Face, int Glyph)> _fallbacks = new();
    private readonly List<FontFace> _systemFaces = new();
    private readonly IReadOnlyList<string> _systemFolders;
    private List<string>? _systemFiles;
    private int _nextSystemFile;
    private long _systemBytes;

    /// <param name="systemFontFolders">Folders searched (with their subfolders) for fallback fonts.</param>
    public FontRegistry(IEnumerable<string> systemFontFolders)
    {
        _systemFolders = [.. systemFontFolders];
    }

    /// <summary>The registry texts use unless given another: the standard system font folders as fallback.</summary>
    public static FontRegistry Shared { get; } = new(StandardSystemFontFolders());

    /// <summary>The font of texts that name none; null until default fonts are set.</summary>
    public Font? DefaultFont
    {
        get
        {
            lock (_gate) return _defaultFonts.Count > 0 ? _defaultFonts[0] : null;
        }
    }

    /// <summary>Sets the default font and the fonts searched, in order, for glyphs a text's font lacks.</summary>
    public void SetDefaultFonts(Font defaultFont, params Font[] fallbacks)
    {
        lock (_gate)
        {
            _defaultFonts.Clear();
            _defaultFonts.Add(defaultFont);
            _defaultFonts.AddRange(fallbacks);
            _fallbacks.Clear();
        }
    }

    /// <summary>
    /// Loads <see cref="LatinFontFile"/> (the default font) and <see cref="CjkFontFile"/> (its fallback) from
    /// a folder; false, with one log line per missing file, when neither can be loaded.
    /// </summary>
    public bool LoadDefaultFonts(string folder)
    {
        var fonts = new List<Font>(2);
        foreach (var file in (ReadOnlySpan<string>)[LatinFontFile, CjkFontFile])
        {
            var path = Path.Combine(folder, file);
            byte[] data;
            try
            {
                data = File.ReadAllBytes(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"Default font \"{path}\" could not be read: {ex.Message}");
                continue;
            }
            var font = Font.FromTrueType(data, Path.GetFileNameWithoutExtension(file));
            if (font is not null) fonts.Add(font);
        }
        if (fonts.Count == 0) return false;
        SetDefaultFonts(fonts[0], [.. fonts.Skip(1)]);
        return true;
    }

    /// <summary>The glyph atlas of a font, created at first use.</summary>
    public FontAtlas GetAtlas(Font font)
    {
        if (_atlases.TryGetValue(font, out var atlas)) return atlas;
        lock (_gate) return GetAtlasLocked(font);
    }

    /// <summary>Font folders of Windows, macOS and the free desktops that exist on this machine.</summary>
    public static IReadOnlyList<string> StandardSystemFontFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var windows = Environment.GetFolderPath(Environment.SpecialFolder.Windows);
        var localData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        string[] candidates =
        [
            Path.Combine(windows, "Fonts"),
            Path.Combine(localData, "Microsoft", "Windows", "Fonts"),
            "/System/Library/Fonts",
            "/Library/Fonts",
            Path.Combine(home, "Library", "Fonts"),
            "/usr/share/fonts",
            "/usr/local/share/fonts",
            Path.Combine(home, ".fonts"),
            Path.Combine(home, ".local", "share", "fonts"),
        ];
        return [.. candidates.Where(f => Path.IsPathRooted(f) && Directory.Exists(f)).Distinct()];
    }

    internal FontFace? FirstDefaultFace()
    {
        lock (_gate)
        {
            foreach (var font in _defaultFonts)
                if (GetAtlasLocked(font).Face is { } face) return face;
            return null;
        }
    }

    /// <summary>The first default or system face that draws the code point; (null, 0) when none does.</summary>
    internal (FontFace? Face, int Glyph) FindFallback(int codepoint)
    {
        lock (_gate)
        {
            if (_fallbacks.TryGetValue(codepoint, out var found)) return found;
            found = Search(codepoint);
            _fallbacks[codepoint] = found;
            return found;
        }
    }

    private FontAtlas GetAtlasLocked(Font font)
    {
        if (_atlases.TryGetValue(font, out var atlas)) return atlas;
        var face = FontFace.Load(font.Data);
        if (face is null) EngineLog.Error($"Font \"{font.Name}\" could not be read; its text is drawn with the fallback fonts.");
        atlas = new FontAtlas(font, face, this);
        _atlases.Add(font, atlas);
        return atlas;
    }

    private (FontFace? Face, int Glyph) Search(int codepoint)
    {
        foreach (var font in _defaultFonts)
        {
            var face = GetAtlasLocked(font).Face;
            if (Draws(face, codepoint, out var glyph)) return (face, glyph);
        }
        foreach (var face in _systemFaces)
            if (Draws(face, codepoint, out var glyph)) return (face, glyph);
        while (LoadNextSystemFace() is { } face)
            if (Draws(face, codepoint, out var glyph)) return (face, glyph);
        return (null, 0);
    }

    private static bool Draws(FontFace? face, int codepoint, out int glyph)
    {
        glyph = face?.FindGlyph(codepoint) ?? 0;
        // A fallback that maps the character to an empty glyph (a colour-bitmap emoji font, say) would
        // draw nothing; the box tells more.
        return glyph != 0 && face!.HasOutline(glyph);
    }

    private FontFace? LoadNextSystemFace()
    {
        _systemFiles ??= ListSystemFontFiles();
        while (_nextSystemFile < _systemFiles.Count)
        {
            var path = _systemFiles[_nextSystemFile++];
            try
            {
                var length = new FileInfo(path).Length;
                if (_systemBytes + length > SystemFontBudget) continue;
                var face = FontFace.Load(File.ReadAllBytes(path));
                if (face is null) continue;
                _systemBytes += length;
                _systemFaces.Add(face);
                return face;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // An unreadable system font is no worse than an absent one.
            }
        }
        return null;
    }

    private List<string> ListSystemFontFiles()
    {
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true };
        var files = new List<string>();
        foreach (var folder in _systemFolders)
        {
            if (!Directory.Exists(folder)) continue;
            var found = Directory.EnumerateFiles(folder, "*", options)
                .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase)
                    || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)
                    || f.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase))
                .Order(StringComparer.Ordinal);
            files.AddRange(found);
        }
        return files;
    }
}
