using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Kestrel.Platform.Content;
using Kestrel.Platform.UI;

namespace Kestrel.Desktop;

/// <summary>
/// Draws the UI module's draw list over the 3D view each frame: rounded rectangles, sliders and coloured text
/// in the shipped font (loaded at a few pixel sizes; each label uses the nearest larger one, scaled down).
/// Each label keeps its text split, measured and encoded until the text or size changes, and widths are kept
/// per (text piece, font size), so a steady frame measures nothing and allocates nothing; layouts and the
/// width cache are made ahead, so neither does a label first shown in play.
/// </summary>
internal sealed class UiDrawer : ITextMeasure, IDisposable
{
    public const string FontFile = "fonts/DejaVuSans-Bold.ttf";
    private static readonly int[] FontSizes = [20, 28, 40, 64];

    // Labels whose text changes all the time (counters, timers) would grow the width cache without end;
    // past this many entries it starts again. It is made that big at once, so measuring never grows it.
    private const int MaxCachedWidths = 4096;

    // Layouts made ahead for labels first drawn in play (a round's end screen); more are made if needed.
    private const int SpareLayouts = 64;

    // A label not drawn for this many frames gives its layout back (destroyed or hidden); looked at every SweepFrames.
    private const int StaleFrames = 120;
    private const int SweepFrames = 60;

    private readonly Func<UiModule> _ui;
    private readonly Font[] _fonts = new Font[FontSizes.Length];
    private readonly bool _ownFonts;
    private readonly Utf8Text _utf8 = new();
    private readonly Dictionary<(string Text, int Start, int Length, float Size), float> _widths = new(MaxCachedWidths);
    private readonly Dictionary<TextLabel, LaidOutText> _laidOut = new(4 * SpareLayouts, ReferenceEqualityComparer.Instance);
    private readonly Stack<LaidOutText> _spare = new(SpareLayouts);
    private long _frame;

    /// <param name="atlases">The font's atlases made beforehand (<see cref="BeginFontAtlases"/>); made here when null.</param>
    public UiDrawer(Func<UiModule> ui, string contentRoot, HostLog log, UiFontAtlases? atlases = null)
    {
        _ui = ui;
        for (int i = 0; i < SpareLayouts; i++) _spare.Push(new LaidOutText());
        atlases ??= UiFontAtlases.Make(Path.Combine(contentRoot, FontFile), FontSizes, Codepoints());
        _ownFonts = atlases.TakeFonts(_fonts, log);
    }

    /// <summary>Starts making the UI font's atlases on another thread, for a drawer made later on the window's thread.</summary>
    public static Task<UiFontAtlases> BeginFontAtlases(string contentRoot) =>
        UiFontAtlases.Begin(Path.Combine(contentRoot, FontFile), FontSizes, Codepoints());

    /// <summary>Text pieces measured so far (one entry per distinct piece and size).</summary>
    public int CachedWidths => _widths.Count;

    /// <summary>Labels that have a layout kept for them now.</summary>
    public int KeptLayouts => _laidOut.Count;

    /// <summary>Draws the UI for a window of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Draw(int width, int height)
    {
        _frame++;
        if (_frame % SweepFrames == 0) ReleaseStale();
        var items = _ui().BuildDrawList();
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            switch (item.Graphic)
            {
                case TextLabel label: DrawLabel(label, item, height); break;
                case UiSlider slider:
                    float sr = slider.CornerRadius * item.Scale;
                    FillRect(item.Rect, sr, item.Color, height);
                    FillRect(slider.FillRect(item.Rect), sr, item.FillColor, height);
                    break;
                case UiImage { SpriteKey: StarSprite }: FillStar(item.Rect, item.Color, height); break;
                case UiImage { SpriteKey: LockSprite }: FillLock(item.Rect, item.Color, height); break;
                case UiImage image: FillRect(item.Rect, image.CornerRadius * item.Scale, item.Color, height); break;
                default: FillRect(item.Rect, 0f, item.Color, height); break;
            }
        }
    }

    /// <summary>An image with this sprite key is drawn as a five-pointed star filling its rectangle.</summary>
    public const string StarSprite = "star";

    // Inner radius of the star's notches against its points.
    private const float StarInner = 0.45f;

    private static void FillStar(in PixelRect rect, Kestrel.Platform.Core.Color color, float height)
    {
        if (rect.Width <= 0f || rect.Height <= 0f || color.A <= 0f) return;
        var r = UiGeometry.ToWindow(rect, height);
        float outer = MathF.Min(r.Width, r.Height) * 0.5f;
        // The points' circle sits a little low so the star looks centred in its box.
        var centre = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f + outer * 0.1f);
        var c = color.ToRaylib();
        var previous = StarPoint(centre, outer, 0);
        for (int k = 1; k <= 10; k++)
        {
            var next = StarPoint(centre, outer, k);
            // Counter-clockwise on screen (y down), as the window library wants its triangles.
            DrawTriangle(centre, next, previous, c);
            previous = next;
        }
    }

    // Corner k of the star, clockwise from its top point; odd corners are the notches.
    private static Vector2 StarPoint(Vector2 centre, float outer, int k)
    {
        float radius = (k & 1) == 0 ? outer : outer * StarInner;
        float angle = k * MathF.PI / 5f;
        return new Vector2(centre.X + radius * MathF.Sin(angle), centre.Y - radius * MathF.Cos(angle));
    }

    /// <summary>An image with this sprite key is drawn as a padlock filling its rectangle.</summary>
    public const string LockSprite = "lock";

    private static void FillLock(in PixelRect rect, Kestrel.Platform.Core.Color color, float height)
    {
        if (rect.Width <= 0f || rect.Height <= 0f || color.A <= 0f) return;
        var r = UiGeometry.ToWindow(rect, height);
        float s = MathF.Min(r.Width, r.Height);
        float cx = r.X + r.Width * 0.5f;
        // Shackle over body, together 0.8 of the box, centred in it.
        float bodyTop = r.Y + r.Height * 0.5f - 0.1f * s;
        var c = color.ToRaylib();
        // The arc's ends sit just inside the body so no seam shows.
        DrawRing(new Vector2(cx, bodyTop + 1f), 0.17f * s, 0.29f * s, 180f, 360f, 24, c);
        var body = new Rectangle(cx - 0.36f * s, bodyTop, 0.72f * s, 0.5f * s);
        DrawRectangleRounded(body, 0.3f, 6, c);
        var hole = new Raylib_cs.Color(c.R / 2, c.G / 2, c.B / 2, c.A);
        DrawCircleV(new Vector2(cx, bodyTop + 0.2f * s), 0.07f * s, hole);
        DrawRectangleRec(new Rectangle(cx - 0.03f * s, bodyTop + 0.2f * s, 0.06f * s, 0.17f * s), hole);
    }

    private static void FillRect(in PixelRect rect, float radius, Kestrel.Platform.Core.Color color, float height)
    {
        if (rect.Width <= 0f || rect.Height <= 0f || color.A <= 0f) return;
        var r = UiGeometry.ToWindow(rect, height);
        float roundness = UiGeometry.Roundness(radius, rect.Width, rect.Height);
        if (roundness > 0f) DrawRectangleRounded(r, roundness, 0, color.ToRaylib());
        else DrawRectangleRec(r, color.ToRaylib());
    }

    private void DrawLabel(TextLabel label, in UiDrawItem item, float height)
    {
        float size = label.FontSize * item.Scale;
        if (size <= 0f) return;
        var runs = label.Runs;
        var laid = LayoutOf(label);
        laid.Update(runs, size, this);
        Font font = FontFor(size);
        float spacing = Spacing(size);
        for (int i = 0; i < laid.Count; i++)
        {
            var color = item.RunColor(runs[laid[i].Run]);
            if (color.A <= 0f) continue;
            var (x, y) = laid.Place(i, label.Alignment, item.Rect, height);
            // Whole pixels keep the glyphs sharp.
            Utf8Text.DrawEx(laid.Utf8, laid.Utf8Start(i), font, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, color.ToRaylib());
        }
    }

    private LaidOutText LayoutOf(TextLabel label)
    {
        if (!_laidOut.TryGetValue(label, out var laid))
        {
            laid = _spare.Count > 0 ? _spare.Pop() : new LaidOutText();
            _laidOut.Add(label, laid);
        }
        laid.LastDrawn = _frame;
        return laid;
    }

    // Removing while enumerating is allowed for this dictionary; the layouts go back to the spares.
    private void ReleaseStale()
    {
        foreach (var (label, laid) in _laidOut)
        {
            if (_frame - laid.LastDrawn < StaleFrames) continue;
            _laidOut.Remove(label);
            laid.Reset();
            _spare.Push(laid);
        }
    }

    public float Width(string text, int start, int length, float size)
    {
        // Widths grow linearly with the size for one atlas, so they are cached per atlas size: a label whose
        // size animates (a pulsing caption) measures once instead of once per frame.
        float atlas = FontSizes[UiGeometry.PickFont(FontSizes, size)];
        var key = (text, start, length, atlas);
        if (!_widths.TryGetValue(key, out float w))
        {
            int n = _utf8.Write(text.AsSpan(start, length));
            w = _utf8.MeasureEx(n, FontFor(atlas), atlas, Spacing(atlas));
            if (_widths.Count >= MaxCachedWidths) _widths.Clear();
            _widths[key] = w;
        }
        return w * (size / atlas);
    }

    private Font FontFor(float size) => _fonts[UiGeometry.PickFont(FontSizes, size)];

    // The built-in font is a tight bitmap and needs air between letters; the TTF has its own.
    private float Spacing(float size) => _ownFonts ? 0f : size / 10f;

    // Printable ASCII, Latin-1 and Latin Extended-A, and the few symbols the UI uses.
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2605, 0x2606, 0x2713, 0x2717, 0x25B6]);
        return [.. list];
    }

    public void Dispose()
    {
        if (!_ownFonts) return;
        for (int i = 0; i < _fonts.Length; i++) UnloadFont(_fonts[i]);
    }
}
