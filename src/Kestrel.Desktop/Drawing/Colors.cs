/*
 * Turns float colours into raylib's byte colours through one shared channel helper, and parses hex
 * text for the game's own type.
 */
using RColor = Raylib_cs.Color;
using Kestrel.Platform.Core;

namespace Kestrel.Desktop;

/// <summary>Conversions between the game's float colours and raylib's bytes.</summary>
internal static class Colors
{
    public static RColor ToRaylib(this Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static RColor ToRaylib(this Color c, float alphaFactor) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A * alphaFactor));

    public static Color Hex(string hex) =>
        Color.TryParseHex(hex, out var c) ? c : throw new ArgumentException($"\"{hex}\" is not a #RRGGBB colour.", nameof(hex));

    public static Vec3 Rgb(this Color c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Rounds before clamping: 0.5 becomes 127.5, then 128, while 1.2 becomes 306 and is held at
    /// 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
