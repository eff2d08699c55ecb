using FontStashSharp;

namespace Ludo.Desktop.Ui;

/// <summary>
/// Text at its real pixel size, never scaled: glyphs are rasterised per whole-pixel size on demand,
/// so labels stay crisp at any window size. The font is the one Myra ships.
/// </summary>
public sealed class FontCache : IDisposable
{
    const string FontResource = "Myra.Resources.Inter-Regular.ttf";
    public const int MinPixels = 4;
    public const int MaxPixels = 300;

    readonly FontSystem _fonts = new(new FontSystemSettings { TextureWidth = 512, TextureHeight = 512 });
    readonly SpriteFontBase?[] _byLineHeight = new SpriteFontBase?[MaxPixels + 1];
    readonly float _lineHeightPerSize;

    public FontCache()
    {
        using var stream = typeof(Myra.MyraEnvironment).Assembly.GetManifestResourceStream(FontResource)
            ?? throw new InvalidOperationException($"The UI font {FontResource} is missing from Myra.");
        _fonts.AddFont(stream);
        // The engine sizes text by line height; the font system by em size, which is a little smaller.
        _lineHeightPerSize = _fonts.GetFont(100).LineHeight / 100f;
    }

    /// <summary>A font whose line height is the given pixels, rounded to whole pixels.</summary>
    public SpriteFontBase ForLineHeight(float pixels)
    {
        int height = Math.Clamp((int)MathF.Round(float.IsFinite(pixels) ? pixels : MinPixels), MinPixels, MaxPixels);
        return _byLineHeight[height] ??= _fonts.GetFont(height / _lineHeightPerSize);
    }

    /// <summary>
    /// Every size a resize passes through leaves its glyphs in the atlases; past a few atlases they are dropped
    /// and the sizes in use are drawn again, so a long session of resizing does not grow without end.
    /// </summary>
    public void TrimAtlases()
    {
        if (_fonts.Atlases.Count <= MaxAtlases) return;
        _fonts.Reset();
        Array.Clear(_byLineHeight);
    }

    const int MaxAtlases = 4;

    public void Dispose() => _fonts.Dispose();
}
