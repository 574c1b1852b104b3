using Quillmoor.Engine;
using Raylib_cs;

namespace Quillmoor.Desktop;

/// <summary>
/// The game's TTF font with the Spanish letters and the punctuation the texts use baked into its
/// atlas. Raylib only rasterises the codepoints it is given; anything else draws as '?'. The atlas is
/// baked at a few sizes so that both a 96-pixel title and an 18-pixel hint are drawn from a bake
/// near their size, sharp rather than blown up or shimmering.
/// </summary>
internal sealed class UiFont : IDisposable
{
    public const string FileName = "DejaVuSans.ttf";
    private static readonly int[] s_bakeSizes = [24, 48, 96];
    // The check mark and the cross mark an answer's outcome.
    private const string Extra = "áéíóúñÁÉÍÓÚÑüÜ¿¡—·…✔✘";

    private readonly HashSet<int> _baked;
    private readonly HashSet<int> _reportedMissing = [];
    private readonly bool _owned;
    private bool _disposed;

    private readonly Font[] _fonts;
    private readonly int[] _sizes;

    private UiFont(Font[] fonts, int[] sizes, HashSet<int> baked, bool owned)
    {
        _fonts = fonts;
        _sizes = sizes;
        _baked = baked;
        _owned = owned;
    }

    /// <summary>The bake to draw text of <paramref name="size"/> pixels with: the smallest one at least as big.</summary>
    public Font FontFor(float size)
    {
        for (var i = 0; i < _sizes.Length; i++)
        {
            if (_sizes[i] >= size)
                return _fonts[i];
        }
        return _fonts[^1];
    }

    /// <summary>The gap raylib adds between letters, in proportion to the size drawn.</summary>
    public static float Spacing(float size) => size / 24f;

    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
            list.Add(c);
        foreach (var character in Extra)
            list.Add(character);
        return [.. list];
    }

    /// <summary>Loads the font shipped beside the program, or raylib's built-in one if it is missing.</summary>
    public static UiFont Load()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Fonts", FileName);
        var codepoints = Codepoints();
        if (File.Exists(path))
        {
            var fonts = new List<Font>();
            foreach (var size in s_bakeSizes)
            {
                var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
                if (font.GlyphCount == 0 || font.Texture.Id == 0)
                    break;
                // Drawn at sizes between the bakes: bilinear keeps the letters smooth.
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                fonts.Add(font);
            }
            if (fonts.Count == s_bakeSizes.Length)
                return new UiFont([.. fonts], s_bakeSizes, [.. codepoints], owned: true);
            foreach (var font in fonts)
                Raylib.UnloadFont(font);
        }
        Log.Warning($"The font {path} could not be loaded; text uses raylib's built-in font and accented letters show as '?'.");
        var ascii = new HashSet<int>();
        for (var c = 32; c <= 126; c++)
            ascii.Add(c);
        return new UiFont([Raylib.GetFontDefault()], [int.MaxValue], ascii, owned: false);
    }

    /// <summary>Says once per letter when a text needs one the atlas lacks, so a missing glyph is noticed.</summary>
    public void ReportMissingGlyphs(string text)
    {
        foreach (var character in text)
        {
            if (character == '\n' || _baked.Contains(character) || !_reportedMissing.Add(character))
                continue;
            Log.Info($"The font has no letter U+{(int)character:X4} '{character}'; it shows as '?'.");
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (!_owned)
            return;
        foreach (var font in _fonts)
            Raylib.UnloadFont(font);
    }
}
