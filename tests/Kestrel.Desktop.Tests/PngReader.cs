/*
 * Decodes a PNG file into a flat byte array, row by row from the top, without a graphics library.
 * Read walks the chunks, takes size and format from IHDR, joins the IDAT data and inflates it;
 * Unfilter then undoes the per-row prediction. Formats outside 8-bit, non-interlaced RGB or RGBA
 * raise InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Kestrel.Desktop.Tests;

/// <summary>Reads 8-bit RGB or RGBA PNG files (what the window writes), enough to inspect screenshots.</summary>
internal static class PngReader
{
    public sealed record Picture(int Width, int Height, int Channels, byte[] Pixels)
    {
        /// <summary>
        /// Packs a pixel as 0xRRGGBB and ignores alpha, so pure red is 0xFF0000 with either channel
        /// count.
        /// </summary>
        public int Rgb(int x, int y)
        {
            int o = (y * Width + x) * Channels;
            return Pixels[o] << 16 | Pixels[o + 1] << 8 | Pixels[o + 2];
        }
    }

    public static Picture Read(string path)
    {
        byte[] file = File.ReadAllBytes(path);
        if (file.Length < 8 || file[1] != 'P' || file[2] != 'N' || file[3] != 'G') throw new InvalidDataException($"{path} is not a PNG file.");
        int width = 0, height = 0, channels = 0;
        // The IDAT chunks are pieces of a single zlib stream, so they are joined before inflating;
        // one piece alone may not decompress.
        using var idat = new MemoryStream();
        for (int pos = 8; pos + 8 <= file.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = file.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0) throw new InvalidDataException($"{path}: only 8-bit non-interlaced PNG is read here.");
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"{path}: colour type {data[9]} is not RGB or RGBA.") };
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // Length, type and checksum take 4 bytes each around the data. The checksum is
            // skipped, not verified.
            pos += 12 + length;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        return new Picture(width, height, channels, Unfilter(raw.ToArray(), width, height, channels));
    }

    private static byte[] Unfilter(byte[] raw, int width, int height, int bpp)
    {
        int stride = width * bpp;
        var output = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            // Each row starts with a filter byte: at 2 RGB pixels the stride is 6, so rows begin
            // at 0, 7 and 14 in raw but at 0, 6 and 12 in output.
            byte filter = raw[y * (stride + 1)];
            int src = y * (stride + 1) + 1, dst = y * stride;
            for (int x = 0; x < stride; x++)
            {
                // a is the byte one pixel left, b the one above, c above left. They come from
                // output because filters predict from restored bytes; neighbours outside the
                // picture count as 0.
                int a = x >= bpp ? output[dst + x - bpp] : 0;
                int b = y > 0 ? output[dst + x - stride] : 0;
                int c = x >= bpp && y > 0 ? output[dst + x - stride - bpp] : 0;
                int v = raw[src + x];
                // The cast keeps the low eight bits, as PNG's modulo 256 arithmetic needs: 250 +
                // 10 gives 4.
                output[dst + x] = (byte)(filter switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + (a + b) / 2,
                    4 => v + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"unknown PNG filter {filter}"),
                });
            }
        }
        return output;
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Picks the neighbour closest to a + b - c, ties going to a, then b. For a = 10, b = 20, c
        // = 12 the estimate is 18, the distances are 8, 2 and 6, and b wins.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
