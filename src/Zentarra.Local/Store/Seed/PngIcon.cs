/*
 * Builds icons entirely in memory, with no imaging library. Paint computes colour and alpha for
 * one pixel at a time into an RGBA buffer, asking TileCoverage for the tile's outline and
 * GlyphCoverage for the symbol, and Encode then wraps the buffer as a PNG. Encode compresses the
 * rows and passes the pieces to WriteChunk, which adds the length and checksum. The shared state
 * is the checksum table, built once and only read afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Zentarra.Local.Store.Seed;

/// <summary>Paints the small offline game icons (a glyph on a rounded gradient tile) as PNG files.</summary>
public static class PngIcon
{
    public enum Glyph
    {
        Star,
        Moon,
        Diamond,
    }

    public readonly record struct Rgb(byte R, byte G, byte B);

    /// <summary>A square RGBA PNG of <paramref name="size"/> pixels.</summary>
    public static byte[] Paint(int size, Rgb top, Rgb bottom, Rgb glyphColor, Glyph glyph)
    {
        var pixels = new byte[size * size * 4];
        var radius = size * 0.22;
        for (var y = 0; y < size; y++)
        {
            var t = y / (double)(size - 1);
            for (var x = 0; x < size; x++)
            {
                // Sampling at the pixel centre (+0.5) keeps the left and right edges, and the top
                // and bottom, symmetrical.
                var alpha = TileCoverage(x + 0.5, y + 0.5, size, radius);
                var r = Mix(top.R, bottom.R, t);
                var g = Mix(top.G, bottom.G, t);
                var b = Mix(top.B, bottom.B, t);
                var cover = GlyphCoverage(glyph, (x + 0.5) / size - 0.5, (y + 0.5) / size - 0.5);
                r = Mix(r, glyphColor.R, cover);
                g = Mix(g, glyphColor.G, cover);
                b = Mix(b, glyphColor.B, cover);
                // Rows are stored top first, four bytes per pixel: at size 64, x = 3 and y = 2
                // give (2 * 64 + 3) * 4 = 524.
                var i = (y * size + x) * 4;
                pixels[i] = r;
                pixels[i + 1] = g;
                pixels[i + 2] = b;
                // Rounded corners live in alpha alone; the colour bytes are not multiplied by it.
                pixels[i + 3] = (byte)Math.Round(alpha * 255);
            }
        }
        return Encode(size, size, pixels);
    }

    public static string ToDataUri(byte[] png) => "data:image/png;base64," + Convert.ToBase64String(png);

    /// <summary>
    /// Blends from a (t = 0) to b (t = 1). Math.Round takes halves to the even number, so Mix(10,
    /// 20, 0.25) is 12.5 and gives 12.
    /// </summary>
    private static byte Mix(byte a, byte b, double t) => (byte)Math.Round(a + (b - a) * Math.Clamp(t, 0, 1));

    private static double TileCoverage(double x, double y, int size, double radius)
    {
        // dx and dy are zero except within radius of an edge, so the distance bends only in the
        // corners. With size 100 and radius 22, the point (0.5, 0.5) has dx = dy = 21.5, lies
        // about 8.4 outside the arc and gets 0; (0.5, 50) has outside = -0.5 and gets 1.
        var dx = Math.Max(Math.Max(radius - x, x - (size - radius)), 0);
        var dy = Math.Max(Math.Max(radius - y, y - (size - radius)), 0);
        var outside = Math.Sqrt(dx * dx + dy * dy) - radius;
        return Math.Clamp(0.5 - outside, 0, 1);
    }

    // Coordinates run from -0.5 to 0.5 across the tile.
    private static double GlyphCoverage(Glyph glyph, double x, double y)
    {
        switch (glyph)
        {
            // A disc minus a smaller disc shifted right and up (y grows downwards), which leaves a
            // crescent that is thickest at the lower left.
            case Glyph.Moon:
                var full = Math.Sqrt(x * x + y * y) < 0.3;
                var bite = Math.Sqrt((x - 0.13) * (x - 0.13) + (y + 0.08) * (y + 0.08)) < 0.25;
                return full && !bite ? 1 : 0;
            case Glyph.Diamond:
                return Math.Abs(x) / 0.26 + Math.Abs(y) / 0.34 <= 1 ? 1 : 0;
            default:
                // The quarter turn makes the angle 0 straight up, so one point of the star faces
                // the top.
                var angle = Math.Atan2(y, x) + Math.PI / 2;
                var distance = Math.Sqrt(x * x + y * y);
                // |cos(2.5 * angle)| peaks every 72 degrees, giving five points; the outline
                // swings between radius 0.14 and 0.34.
                var spike = Math.Abs(Math.Cos(2.5 * angle));
                return distance < 0.14 + 0.2 * spike * spike ? 1 : 0;
        }
    }

    private static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero: standard compression, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        WriteChunk(output, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            // This stream must be closed before raw.ToArray() is called, because closing it writes
            // the last compressed data and the zlib checksum.
            using (var zlib = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                for (var y = 0; y < height; y++)
                {
                    zlib.WriteByte(0); // no filter
                    zlib.Write(rgba, y * width * 4, width * 4);
                }
            }
            WriteChunk(output, "IDAT", raw.ToArray());
        }
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data. An empty chunk
    /// such as IEND therefore takes 12 bytes.
    /// </summary>
    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        output.Write(number);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32(typeBytes, data));
        output.Write(number);
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        // Holds the checksum effect of each byte value, worked out bit by bit. Entry 128 shifts
        // down to 1 in seven steps, and the eighth yields 0xEDB88320.
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static uint Crc32(byte[] type, byte[] data)
    {
        // Type and data run through one continuing value, as if joined in a single array.
        var crc = 0xFFFFFFFFu;
        foreach (var b in type) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }
}
