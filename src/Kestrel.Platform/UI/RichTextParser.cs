/*
 * Turns tagged text into coloured runs plus the plain visible text in one left-to-right pass.
 * Parse offers each '<' to TryReadTag; an accepted tag is skipped and may change the stack of open
 * colours, while any other character goes through Append, which starts a new run when the colour
 * in force changes. TryParseColor turns names and hex digits into colours and decides whether an
 * opening colour tag counts as a tag at all.
 */
using System.Globalization;
using System.Text;
using Kestrel.Platform.Core;

namespace Kestrel.Platform.UI;

/// <summary>
/// Splits text with colour tags into coloured runs. Understood: <c>&lt;color=name&gt;</c>,
/// <c>&lt;color=#RGB&gt;</c>, <c>#RGBA</c>, <c>#RRGGBB</c>, <c>#RRGGBBAA</c> (optionally quoted) closed by
/// <c>&lt;/color&gt;</c>, nested; <c>b</c>, <c>i</c>, <c>u</c> and <c>size</c> tags are removed (drawn plain).
/// Anything else, a colour that does not parse and a closing tag with nothing open stay in the text as typed;
/// an unclosed colour runs to the end.
/// </summary>
internal static class RichTextParser
{
    /// <summary>
    /// Counts the characters between the angle brackets: a body of 32 is still read, one of 33
    /// stays as text.
    /// </summary>
    private const int MaxTagLength = 32;

    /// <summary>Fills <paramref name="runs"/> (cleared first) and returns the visible text.</summary>
    public static string Parse(string text, List<TextRun> runs)
    {
        runs.Clear();
        if (text.Length == 0) return text;
        // Without a '<' there can be no tag, so the input string itself serves as both the single
        // run and the result, with no builders allocated.
        if (text.IndexOf('<', StringComparison.Ordinal) < 0)
        {
            runs.Add(new TextRun(text, false, default));
            return text;
        }

        // Used as a stack: the last colour is the one in force, and closing it brings back the one
        // around it.
        var open = new List<Color>();
        var piece = new StringBuilder();
        var plain = new StringBuilder(text.Length);
        bool pieceHasColor = false;
        Color pieceColor = default;

        void Flush()
        {
            if (piece.Length == 0) return;
            runs.Add(new TextRun(piece.ToString(), pieceHasColor, pieceColor));
            piece.Clear();
        }

        // Compares colours only when a visible character arrives, so an empty colour pair yields
        // no run and neighbouring pieces of equal colour merge. For "a<color=red>b</color>c" the
        // runs are a, b and c, and the plain text is "abc".
        void Append(char c)
        {
            bool hasColor = open.Count > 0;
            Color color = hasColor ? open[^1] : default;
            if (piece.Length > 0 && (hasColor != pieceHasColor || color != pieceColor)) Flush();
            pieceHasColor = hasColor;
            pieceColor = color;
            piece.Append(c);
            plain.Append(c);
        }

        int i = 0;
        while (i < text.Length)
        {
            // When the tag is refused, only the '<' is appended and scanning goes on at the next
            // character, so a valid tag further along is still found.
            if (text[i] == '<' && TryReadTag(text, i, open.Count, out int end, out var tag, out var color))
            {
                // Removing the last colour cannot fail here, because a closing tag is accepted
                // only while openCount is above zero. Style tags change nothing and are just
                // skipped.
                if (tag == Tag.Open) open.Add(color);
                else if (tag == Tag.Close) open.RemoveAt(open.Count - 1);
                i = end;
                continue;
            }
            Append(text[i]);
            i++;
        }
        // The last piece has no later colour change to push it out.
        Flush();
        return plain.ToString();
    }

    private enum Tag { Open, Close, Style }

    /// <summary>
    /// The out values count only when the result is true; end is already set when a colour or style
    /// check still refuses the tag.
    /// </summary>
    private static bool TryReadTag(string text, int start, int openCount, out int end, out Tag tag, out Color color)
    {
        end = 0;
        tag = Tag.Style;
        color = default;
        int close = text.IndexOf('>', start + 1);
        if (close < 0 || close - start - 1 > MaxTagLength) return false;
        var body = text.AsSpan(start + 1, close - start - 1);
        // In "a < b <b>c" the first '<' pairs with the only '>', giving a body that holds another
        // '<'. Refusing it keeps the first '<' as text and lets the second be read as a tag.
        if (body.Contains('<')) return false;
        end = close + 1;

        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            tag = Tag.Close;
            return openCount > 0;
        }
        if (body.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            tag = Tag.Open;
            var value = body[6..].Trim().Trim('"').Trim('\'');
            return TryParseColor(value, out color);
        }
        return IsStyleTag(body);
    }

    private static bool IsStyleTag(ReadOnlySpan<char> body)
    {
        // Needs at least one character after the '='; the size value itself is not checked.
        if (body.StartsWith("size=", StringComparison.OrdinalIgnoreCase)) return body.Length > 5;
        return body.Equals("b", StringComparison.OrdinalIgnoreCase) || body.Equals("/b", StringComparison.OrdinalIgnoreCase)
            || body.Equals("i", StringComparison.OrdinalIgnoreCase) || body.Equals("/i", StringComparison.OrdinalIgnoreCase)
            || body.Equals("u", StringComparison.OrdinalIgnoreCase) || body.Equals("/u", StringComparison.OrdinalIgnoreCase)
            || body.Equals("/size", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>A colour name or a hex colour of 3, 4, 6 or 8 digits after '#'.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            // Refuses an empty value, signs, spaces and anything beyond 32 bits. The digit count
            // is checked separately below, since leading zeros let longer input parse.
            if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
            switch (hex.Length)
            {
                // Each case brings v to the RRGGBBAA layout, with alpha FF when none is given:
                // #F80 becomes 0xFF8800FF.
                case 3: v = (Expand(v >> 8) << 24) | (Expand(v >> 4) << 16) | (Expand(v) << 8) | 0xFF; break;
                case 4: v = (Expand(v >> 12) << 24) | (Expand(v >> 8) << 16) | (Expand(v >> 4) << 8) | Expand(v); break;
                case 6: v = (v << 8) | 0xFF; break;
                case 8: break;
                default: return false;
            }
            color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
            return true;
        }
        uint rgb;
        // Longer input is refused before lowercasing, which needs a destination at least as long
        // as its source. A new name of more than 16 letters would need a larger buffer.
        Span<char> lower = stackalloc char[16];
        if (value.Length > lower.Length) return false;
        value.ToLowerInvariant(lower);
        switch (lower[..value.Length])
        {
            case "black": rgb = 0x000000; break;
            case "white": rgb = 0xFFFFFF; break;
            case "red": rgb = 0xFF0000; break;
            case "green": rgb = 0x008000; break;
            case "lime": rgb = 0x00FF00; break;
            case "blue": rgb = 0x0000FF; break;
            case "yellow": rgb = 0xFFFF00; break;
            case "cyan": case "aqua": rgb = 0x00FFFF; break;
            case "magenta": case "fuchsia": rgb = 0xFF00FF; break;
            case "orange": rgb = 0xFFA500; break;
            case "purple": rgb = 0x800080; break;
            case "brown": rgb = 0xA52A2A; break;
            case "grey": case "gray": rgb = 0x808080; break;
            case "silver": rgb = 0xC0C0C0; break;
            case "maroon": rgb = 0x800000; break;
            case "navy": rgb = 0x000080; break;
            case "olive": rgb = 0x808000; break;
            case "teal": rgb = 0x008080; break;
            case "darkblue": rgb = 0x0000A0; break;
            case "lightblue": rgb = 0xADD8E6; break;
            default: return false;
        }
        color = new Color(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);
        return true;
    }

    /// <summary>
    /// The mask drops the higher digits left by the caller's shift, and multiplying by 0x11 repeats
    /// the digit: 0x8 gives 0x88.
    /// </summary>
    private static uint Expand(uint nibble) => (nibble & 0xF) * 0x11;
}
