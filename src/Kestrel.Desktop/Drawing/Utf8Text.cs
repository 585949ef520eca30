using System.Text.Unicode;
using Raylib_cs;

namespace Kestrel.Desktop;

/// <summary>Text drawn from a reused UTF-8 buffer, so per-frame labels allocate nothing.</summary>
internal sealed unsafe class Utf8Text
{
    private readonly byte[] _buffer = new byte[1024];

    /// <summary>Formats into the buffer; draw with <see cref="Draw"/>. Text too long for the buffer is cut.</summary>
    public Span<byte> Space => _buffer.AsSpan(0, _buffer.Length - 1);

    public void Draw(int length, int x, int y, int size, Color color)
    {
        _buffer[Math.Clamp(length, 0, _buffer.Length - 1)] = 0;
        fixed (byte* p = _buffer) Raylib.DrawText((sbyte*)p, x, y, size, color);
    }

    public int Measure(int length, int size)
    {
        _buffer[Math.Clamp(length, 0, _buffer.Length - 1)] = 0;
        fixed (byte* p = _buffer) return Raylib.MeasureText((sbyte*)p, size);
    }

    /// <summary>Draws the buffer's first <paramref name="length"/> bytes in <paramref name="font"/> at a pixel size.</summary>
    public void DrawEx(int length, Font font, System.Numerics.Vector2 position, float size, float spacing, Color color)
    {
        _buffer[Math.Clamp(length, 0, _buffer.Length - 1)] = 0;
        fixed (byte* p = _buffer) Raylib.DrawTextEx(font, (sbyte*)p, position, size, spacing, color);
    }

    /// <summary>Draws the zero-terminated UTF-8 text that starts at <paramref name="start"/> of <paramref name="utf8"/>.</summary>
    public static void DrawEx(byte[] utf8, int start, Font font, System.Numerics.Vector2 position, float size, float spacing, Color color)
    {
        fixed (byte* p = &utf8[start]) Raylib.DrawTextEx(font, (sbyte*)p, position, size, spacing, color);
    }

    public float MeasureEx(int length, Font font, float size, float spacing)
    {
        _buffer[Math.Clamp(length, 0, _buffer.Length - 1)] = 0;
        fixed (byte* p = _buffer) return Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing).X;
    }

    /// <summary>Writes <paramref name="text"/> (any string) into the buffer.</summary>
    public int Write(ReadOnlySpan<char> text)
    {
        Utf8.FromUtf16(text, Space, out _, out int written);
        return written;
    }
}
