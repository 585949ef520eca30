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

    /// <summary>Writes <paramref name="text"/> (any string) into the buffer.</summary>
    public int Write(ReadOnlySpan<char> text)
    {
        Utf8.FromUtf16(text, Space, out _, out int written);
        return written;
    }
}
