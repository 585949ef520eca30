/*
 * Keeps one message at a time: Show stores its text and a deadline on raylib's clock, and Draw,
 * called each frame, paints it until then; the window must be open from construction through
 * Dispose.
 */
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Kestrel.Desktop;

/// <summary>A short message near the bottom of the window for <see cref="Seconds"/>, fading out at the end; drawing allocates nothing.</summary>
internal sealed class Toast : IDisposable
{
    public const double Seconds = 1.5;
    private const double FadeSeconds = 0.3;
    private const int FontSize = 28;
    private const int PadX = 24;
    private const int PadY = 10;
    private const int BottomMargin = 24;

    private readonly Utf8Text _text = new();
    private readonly Font _font;
    private readonly bool _ownFont;
    private int _length;
    /// <summary>
    /// Leaves no time remaining, so Draw returns early until the first Show.
    /// </summary>
    private double _until = double.NegativeInfinity;

    /// <summary>Draws in the UI's font from <paramref name="contentRoot"/>, or the built-in one when it is missing.</summary>
    public Toast(string contentRoot)
    {
        string path = Path.Combine(contentRoot, UiDrawer.FontFile);
        if (File.Exists(path))
        {
            _font = LoadFontEx(path, FontSize, null, 0);
            // A file that loads as an invalid font also falls back to the built-in one.
            _ownFont = IsFontValid(_font);
        }
        if (!_ownFont) _font = GetFontDefault();
        else SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
    }

    public void Show(string message)
    {
        // Replaces any message still showing and restarts the full time.
        _length = _text.Write(message);
        _until = GetTime() + Seconds;
    }

    public void Draw(int width, int height)
    {
        double left = _until - GetTime();
        if (left <= 0) return;
        // Opaque until 0.3 s remain; at 0.15 s alpha is 0.5, halving the box's 210 to 105.
        float alpha = (float)Math.Clamp(left / FadeSeconds, 0, 1);
        float textWidth = _text.MeasureEx(_length, _font, FontSize, 1f);
        float w = textWidth + 2 * PadX, h = FontSize + 2 * PadY;
        // The box is 48 high, so in a 720-pixel window its top is at 648.
        var box = new Rectangle((width - w) * 0.5f, height - BottomMargin - h, w, h);
        DrawRectangleRounded(box, 0.5f, 8, new Color(20, 28, 40, (int)(210 * alpha)));
        _text.DrawEx(_length, _font, new System.Numerics.Vector2(box.X + PadX, box.Y + PadY), FontSize, 1f, new Color(255, 255, 255, (int)(255 * alpha)));
    }

    public void Dispose()
    {
        // The built-in font belongs to raylib and must stay loaded.
        if (_ownFont) UnloadFont(_font);
    }
}
