/*
 * Tests font bytes in stages and returns the first fault found as a short phrase, or null when no
 * stage objects. The path overload reads the file and hands its bytes to the other, which checks
 * the table directory, the fixed fields of the required tables, the character map and, for fonts
 * that are not OTTO, the glyph outlines. The order matters: later stages slice and index by sizes
 * that earlier ones have bounded. Nothing is kept between calls.
 */
using System.Buffers.Binary;
using Kestrel.Platform.UI;

namespace Kestrel.Platform.Content;

/// <summary>
/// Reads a TrueType or OpenType font's header, table directory and the tables a rasteriser walks (head, maxp,
/// hhea, hmtx, cmap, loca and glyf, or CFF) and checks that every offset and count stays inside the file. The
/// native rasteriser trusts all of them and crashes the process on a broken one, so a font is checked here
/// first.
/// </summary>
public static class FontFileCheck
{
    private const uint TrueType = 0x00010000, AppleTrue = 0x74727565 /* true */, OpenTypeCff = 0x4F54544F /* OTTO */;
    private const uint HeadMagic = 0x5F0F3CF5;
    /// <summary>
    /// Limits compound glyphs inside compound glyphs. It also ends the recursion for a glyph that
    /// includes itself, which would otherwise not stop.
    /// </summary>
    private const int MaxCompoundDepth = 8;

    /// <summary>Null when the font file at <paramref name="path"/> is sound; else what is wrong, in a few words.</summary>
    public static string? Problem(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot read the file: " + e.Message;
        }
        return Problem(bytes);
    }

    /// <summary>Null when <paramref name="font"/> is a sound font file; else what is wrong.</summary>
    public static string? Problem(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) return "not a font: the file is shorter than a font header";
        uint version = U32(font, 0);
        if (version is not (TrueType or AppleTrue or OpenTypeCff)) return "not a TrueType or OpenType font (unknown header)";
        int tableCount = U16(font, 4);
        if (tableCount == 0 || 12 + 16 * tableCount > font.Length) return $"the table directory ({tableCount} tables) does not fit in the file";

        // One slot per entry in Tags, starting as an empty range, so an absent table later reads
        // as an empty span.
        Span<Range> tables = stackalloc Range[Tags.Length];
        tables.Fill(new Range(0, 0));
        for (int i = 0; i < tableCount; i++)
        {
            int record = 12 + 16 * i;
            uint tag = U32(font, record);
            // Held as long because two 32-bit values can add up past the uint range and wrap to a
            // small sum that would pass the check.
            long offset = U32(font, record + 8), length = U32(font, record + 12);
            if (offset + length > font.Length) return $"table '{TagText(tag)}' lies outside the file";
            int known = Array.IndexOf(Tags, tag);
            // The casts cannot lose bits, since the end is at most font.Length. When a tag is
            // repeated, the last record wins.
            if (known >= 0) tables[known] = new Range((int)offset, (int)(offset + length));
        }
        foreach (uint required in version == OpenTypeCff ? RequiredCff : RequiredGlyf)
            if (Table(font, tables, required).IsEmpty) return $"the font has no '{TagText(required)}' table";

        var head = Table(font, tables, Head);
        if (head.Length < 54 || U32(head, 12) != HeadMagic) return "the 'head' table is damaged";
        if (U16(head, 18) == 0) return "the 'head' table gives 0 units per em";
        var maxp = Table(font, tables, Maxp);
        if (maxp.Length < 6) return "the 'maxp' table is damaged";
        int glyphs = U16(maxp, 4);
        if (glyphs == 0) return "the font has no glyphs";
        var hhea = Table(font, tables, Hhea);
        if (hhea.Length < 36) return "the 'hhea' table is damaged";
        int metrics = U16(hhea, 34);
        if (metrics == 0 || metrics > glyphs) return "the 'hhea' table gives a wrong number of metrics";
        // The first glyphs, as many as metrics, take 4 bytes each and the rest 2: 100 glyphs with
        // 10 metrics need 40 + 180 = 220 bytes.
        if (Table(font, tables, Hmtx).Length < 4L * metrics + 2L * (glyphs - metrics)) return "the 'hmtx' table is too short";
        if (CmapProblem(Table(font, tables, Cmap)) is { } cmap) return cmap;
        if (version == OpenTypeCff) return null;
        return GlyphProblem(Table(font, tables, Loca), Table(font, tables, Glyf), glyphs, U16(head, 50));
    }

    private static string? CmapProblem(ReadOnlySpan<byte> cmap)
    {
        if (cmap.Length < 4) return "the 'cmap' table is damaged";
        int count = U16(cmap, 2);
        if (4 + 8 * count > cmap.Length) return "the 'cmap' table's directory does not fit";
        bool unicode = false;
        for (int i = 0; i < count; i++)
        {
            int platform = U16(cmap, 4 + 8 * i), encoding = U16(cmap, 6 + 8 * i);
            long offset = U32(cmap, 8 + 8 * i);
            // Eight bytes from the start cover the format and the length field in each layout read
            // below.
            if (offset + 8 > cmap.Length) return "a 'cmap' subtable lies outside its table";
            int format = U16(cmap, (int)offset);
            // The length field moves with the format: 32 bits at +4 for 8, 10, 12 and 13, 32 bits
            // at +2 for 14, and 16 bits at +2 otherwise.
            long length = format is 8 or 10 or 12 or 13 ? U32(cmap, (int)offset + 4) : format == 14 ? U32(cmap, (int)offset + 2) : U16(cmap, (int)offset + 2);
            if (offset + length > cmap.Length) return "a 'cmap' subtable is longer than its table";
            if (format == 4 && FormatFourProblem(cmap.Slice((int)offset, (int)length)) is { } four) return four;
            if (platform == 0 || platform == 3 && encoding is 1 or 10) unicode = true;
        }
        return unicode ? null : "the 'cmap' table has no Unicode mapping";
    }

    private static string? FormatFourProblem(ReadOnlySpan<byte> sub)
    {
        if (sub.Length < 14) return "a 'cmap' subtable is damaged";
        // The field holds twice the segment count. Two segments need 14 header bytes, a 2-byte pad
        // and 2 * 8 bytes of entries, 32 in all.
        int segments = U16(sub, 6) / 2;
        // End codes, a pad, start codes, deltas and range offsets: four arrays of one entry per segment.
        if (16 + 8L * segments > sub.Length) return "a 'cmap' subtable's segments do not fit";
        return null;
    }

    private static string? GlyphProblem(ReadOnlySpan<byte> loca, ReadOnlySpan<byte> glyf, int glyphs, int locaFormat)
    {
        if (locaFormat is not (0 or 1)) return "the 'head' table gives an unknown glyph index format";
        bool shortOffsets = locaFormat == 0;
        if (loca.Length < (glyphs + 1L) * (shortOffsets ? 2 : 4)) return "the 'loca' table is too short for the glyphs";
        long previous = 0;
        // All offsets are checked before any outline is read, since a compound glyph may name a
        // later glyph and OutlineProblem slices without testing.
        for (int g = 0; g <= glyphs; g++)
        {
            long at = GlyphOffset(loca, g, shortOffsets);
            if (at < previous || at > glyf.Length) return $"glyph {g} lies outside the 'glyf' table";
            previous = at;
        }
        for (int g = 0; g < glyphs; g++)
            if (OutlineProblem(loca, glyf, glyphs, shortOffsets, g, 0) is { } problem) return problem;
        return null;
    }

    /// <summary>
    /// Short entries store half the offset, so 50 means byte 100; long ones store it as is.
    /// </summary>
    private static long GlyphOffset(ReadOnlySpan<byte> loca, int glyph, bool shortOffsets) =>
        shortOffsets ? 2L * U16(loca, 2 * glyph) : U32(loca, 4 * glyph);

    private static string? OutlineProblem(ReadOnlySpan<byte> loca, ReadOnlySpan<byte> glyf, int glyphs, bool shortOffsets, int glyph, int depth)
    {
        long start = GlyphOffset(loca, glyph, shortOffsets), end = GlyphOffset(loca, glyph + 1, shortOffsets);
        if (end == start) return null; // an empty glyph, such as the space
        var g = glyf[(int)start..(int)end];
        if (g.Length < 10) return $"glyph {glyph} is damaged";
        // Read as signed: 0xFFFF becomes -1, and a negative count marks a glyph made of other
        // glyphs.
        short contours = (short)U16(g, 0);
        return contours >= 0 ? SimpleProblem(g, contours, glyph) : CompoundProblem(loca, glyf, glyphs, shortOffsets, g, glyph, depth);
    }

    private static string? SimpleProblem(ReadOnlySpan<byte> g, int contours, int glyph)
    {
        // The instruction length sits here, after a 10-byte header and 2 bytes per contour. With 2
        // contours that is byte 14, and the last end point, at 12, gives the point count: an end
        // of 7 means 8 points.
        int at = 10 + 2 * contours;
        if (at + 2 > g.Length) return $"glyph {glyph} is damaged";
        int points = contours == 0 ? 0 : U16(g, at - 2) + 1;
        // End points may not fall, otherwise the last would not be the highest and the point count
        // would be too small.
        for (int c = 1; c < contours; c++)
            if (U16(g, 10 + 2 * c) < U16(g, 8 + 2 * c)) return $"glyph {glyph} is damaged";
        at += 2 + U16(g, at); // instructions
        int xBytes = 0, yBytes = 0;
        // One flag can stand for several points, so p advances by the repeat count. The
        // coordinates follow the flags, and their size is known only once the flags are summed.
        for (int p = 0; p < points;)
        {
            if (at >= g.Length) return $"glyph {glyph} is damaged";
            byte flag = g[at++];
            int repeat = 1;
            if ((flag & 8) != 0)
            {
                if (at >= g.Length) return $"glyph {glyph} is damaged";
                repeat += g[at++];
            }
            // A coordinate takes 1 byte if its short bit is set, otherwise none if its second bit
            // is set, otherwise 2. Flag 10 with repeat byte 3 covers 4 points: 4 x bytes and 8 y
            // bytes.
            int x = (flag & 2) != 0 ? 1 : (flag & 16) != 0 ? 0 : 2;
            int y = (flag & 4) != 0 ? 1 : (flag & 32) != 0 ? 0 : 2;
            xBytes += x * repeat;
            yBytes += y * repeat;
            p += repeat;
        }
        return at + xBytes + yBytes > g.Length ? $"glyph {glyph} is damaged" : null;
    }

    private static string? CompoundProblem(ReadOnlySpan<byte> loca, ReadOnlySpan<byte> glyf, int glyphs, bool shortOffsets, ReadOnlySpan<byte> g, int glyph, int depth)
    {
        if (depth >= MaxCompoundDepth) return $"glyph {glyph} nests its parts too deep";
        int at = 10;
        while (true)
        {
            if (at + 4 > g.Length) return $"glyph {glyph} is damaged";
            int flags = U16(g, at), part = U16(g, at + 2);
            if (part >= glyphs) return $"glyph {glyph} is made of a glyph the font lacks";
            if (OutlineProblem(loca, glyf, glyphs, shortOffsets, part, depth + 1) is { } problem) return problem;
            // Steps over the flags and part number (4 bytes), the placement (4 or 2) and an
            // optional scale (2, 4 or 8). Flags 0x29 move it by 4 + 4 + 2 = 10, and 0x20 says
            // another part follows.
            at += 4 + ((flags & 1) != 0 ? 4 : 2);
            at += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
            if ((flags & 0x20) == 0) return at > g.Length ? $"glyph {glyph} is damaged" : null;
        }
    }

    /// <summary>
    /// These must stay above the arrays below: static initialisers run in textual order, and an
    /// array built first would hold zeros.
    /// </summary>
    private static readonly uint Head = Tag("head"), Maxp = Tag("maxp"), Hhea = Tag("hhea"), Hmtx = Tag("hmtx"),
        Cmap = Tag("cmap"), Loca = Tag("loca"), Glyf = Tag("glyf"), Cff = Tag("CFF ");
    private static readonly uint[] Tags = [Head, Maxp, Hhea, Hmtx, Cmap, Loca, Glyf, Cff];
    private static readonly uint[] RequiredGlyf = [Head, Maxp, Hhea, Hmtx, Cmap, Loca, Glyf];
    private static readonly uint[] RequiredCff = [Head, Maxp, Hhea, Hmtx, Cmap, Cff];

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> font, ReadOnlySpan<Range> tables, uint tag) => font[tables[Array.IndexOf(Tags, tag)]];

    /// <summary>
    /// Packs four characters with the first in the top byte, matching a big-endian read: "head"
    /// becomes 0x68656164. Shorter names need padding, as in "CFF ".
    /// </summary>
    private static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);

    private static string TagText(uint tag)
    {
        Span<char> c = [(char)(tag >> 24 & 0xFF), (char)(tag >> 16 & 0xFF), (char)(tag >> 8 & 0xFF), (char)(tag & 0xFF)];
        for (int i = 0; i < 4; i++) if (c[i] < ' ' || c[i] > '~') c[i] = '?';
        return new string(c);
    }

    /// <summary>
    /// Gives 0 outside the span instead of throwing, so a caller must test the length wherever 0
    /// would pass as a valid value.
    /// </summary>
    private static int U16(ReadOnlySpan<byte> b, int at) => at >= 0 && at + 2 <= b.Length ? BinaryPrimitives.ReadUInt16BigEndian(b[at..]) : 0;

    private static uint U32(ReadOnlySpan<byte> b, int at) => at >= 0 && at + 4 <= b.Length ? BinaryPrimitives.ReadUInt32BigEndian(b[at..]) : 0;
}
