using Raylib_cs;
using static Raylib_cs.Raylib;
using Kestrel.Platform.Content;

namespace Kestrel.Desktop;

/// <summary>
/// The CPU half of loading the UI font: its glyphs rasterised and packed into one atlas image per pixel size.
/// It needs no GL context, so the window can have it made on another thread while it opens; <see cref="TakeFonts"/>
/// then makes the textures on the window's thread. What the window library's own font loading does, split in two.
/// </summary>
internal sealed unsafe class UiFontAtlases
{
    // The window library's padding around each glyph of a TTF font's atlas.
    private const int GlyphPadding = 4;

    private readonly Font[] _fonts;
    private readonly Image[] _atlases;
    private readonly string? _problem;
    private bool _taken;

    private UiFontAtlases(string path, int[] sizes, int[] codepoints)
    {
        _fonts = new Font[sizes.Length];
        _atlases = new Image[sizes.Length];
        if (!File.Exists(path))
        {
            _problem = $"UI font {path} is missing; drawing text in the built-in font.";
            return;
        }
        // The native loader trusts the file's tables and takes the process down with a broken one.
        string? broken = FontFileCheck.Problem(path);
        if (broken is null)
        {
            try
            {
                Rasterise(File.ReadAllBytes(path), sizes, codepoints);
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                broken = e.Message;
            }
        }
        _problem = $"UI font {UiDrawer.FontFile} cannot be used ({broken}); drawing text in the built-in font.";
    }

    /// <summary>Makes the atlases of the font file at <paramref name="path"/> on a pool thread.</summary>
    public static Task<UiFontAtlases> Begin(string path, int[] sizes, int[] codepoints) =>
        Task.Run(() => new UiFontAtlases(path, sizes, codepoints));

    /// <summary>Makes the atlases on the calling thread.</summary>
    public static UiFontAtlases Make(string path, int[] sizes, int[] codepoints) => new(path, sizes, codepoints);

    /// <summary>
    /// On the window's thread: fills <paramref name="fonts"/> (one per size) with the font's textures and returns
    /// true; or, when the font cannot be used, logs why, fills them with the built-in font and returns false.
    /// The fonts then belong to the caller. Once only.
    /// </summary>
    public bool TakeFonts(Font[] fonts, HostLog log)
    {
        if (_taken) throw new InvalidOperationException("The UI font's atlases were taken already.");
        _taken = true;
        if (_problem is not null)
        {
            log.Warning(_problem);
            for (int i = 0; i < fonts.Length; i++) fonts[i] = GetFontDefault();
            return false;
        }
        for (int i = 0; i < fonts.Length; i++)
        {
            _fonts[i].Texture = LoadTextureFromImage(_atlases[i]);
            UnloadImage(_atlases[i]);
            SetTextureFilter(_fonts[i].Texture, TextureFilter.Bilinear);
            fonts[i] = _fonts[i];
        }
        return true;
    }

    private void Rasterise(byte[] file, int[] sizes, int[] codepoints)
    {
        fixed (byte* data = file)
        fixed (int* points = codepoints)
        {
            for (int i = 0; i < sizes.Length; i++)
            {
                GlyphInfo* glyphs = LoadFontData(data, file.Length, sizes[i], points, codepoints.Length, FontType.Default);
                if (glyphs == null) throw new IOException($"no glyphs at {sizes[i]} px");
                Rectangle* recs = null;
                _atlases[i] = GenImageFontAtlas(glyphs, &recs, codepoints.Length, sizes[i], GlyphPadding, 0);
                _fonts[i] = new Font { BaseSize = sizes[i], GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding, Glyphs = glyphs, Recs = recs };
            }
        }
    }
}
