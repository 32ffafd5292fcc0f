using Raylib_cs;
using Zentarra.Desktop.Rendering;

namespace Zentarra.Desktop.Text;

/// <summary>
/// Rasterises a face at one pixel size into a tightly packed atlas texture. The library's own
/// atlas rounds up to a power of two and stores grey plus alpha; on a software renderer texture
/// memory is ordinary memory, so this packs rows to the glyphs' real sizes and, where the
/// graphics context can read one channel as alpha, stores a single byte per pixel.
/// </summary>
internal static class GlyphAtlas
{
    /// <summary>Blank pixels around each glyph, as the library draws glyphs with (so filtering never bleeds).</summary>
    public const int Padding = 4;

    /// <summary>Places cells of the given sizes on shelves, tallest first, in an atlas about as wide as it is tall.</summary>
    /// <returns>The atlas size and each cell's top-left corner, in input order.</returns>
    public static (int Width, int Height, (int X, int Y)[] Positions) Pack(IReadOnlyList<(int W, int H)> cells)
    {
        ArgumentNullException.ThrowIfNull(cells);
        var positions = new (int X, int Y)[cells.Count];
        if (cells.Count == 0) return (0, 0, positions);
        long area = 0;
        int widest = 0;
        foreach (var (w, h) in cells)
        {
            if (w < 0 || h < 0) throw new ArgumentOutOfRangeException(nameof(cells), "cell sizes must not be negative");
            area += (long)w * h;
            widest = Math.Max(widest, w);
        }
        // A little over the square root leaves room for the ragged ends of shelves; rows of four bytes keep uploads aligned.
        int width = Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area) * 1.05));
        width = Math.Max(4, (width + 3) / 4 * 4);

        // Tallest first, then widest, ties in input order. (The array sort ships compiled; query
        // operators over these indexes would be compiled while the first frame waits.)
        var order = new int[cells.Count];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) =>
        {
            int taller = cells[b].H.CompareTo(cells[a].H);
            if (taller != 0) return taller;
            int wider = cells[b].W.CompareTo(cells[a].W);
            return wider != 0 ? wider : a.CompareTo(b);
        });
        int x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            var (w, h) = cells[i];
            if (x + w > width)
            {
                y += shelf;
                x = 0;
                shelf = 0;
            }
            positions[i] = (x, y);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        return (width, Math.Max(1, y + shelf), positions);
    }

    /// <summary>Builds the atlas font for <paramref name="file"/> at <paramref name="size"/> pixels, or null when the face cannot be rasterised.</summary>
    /// <remarks>Needs the window's graphics context. The font is unloaded with the library's UnloadFont.</remarks>
    public static unsafe Font? Build(byte[] file, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs is null) return null;

        int count = codepoints.Length;
        var cells = new (int W, int H)[count];
        for (int i = 0; i < count; i++)
        {
            var img = glyphs[i].Image;
            int w = img.Data is null ? 0 : Math.Max(0, img.Width), h = img.Data is null ? 0 : Math.Max(0, img.Height);
            cells[i] = (w + 2 * Padding, h + 2 * Padding);
        }
        var (width, height, positions) = Pack(cells);

        var recs = (Rectangle*)Raylib.MemAlloc((uint)(sizeof(Rectangle) * count));
        if (recs is null)
        {
            Raylib.UnloadFontData(glyphs, count);
            return null;
        }
        for (int i = 0; i < count; i++)
            recs[i] = new Rectangle(positions[i].X + Padding, positions[i].Y + Padding, cells[i].W - 2 * Padding, cells[i].H - 2 * Padding);

        Texture2D texture = UploadAtlas(glyphs, recs, count, width, height);
        if (texture.Id == 0)
        {
            Raylib.MemFree(recs);
            Raylib.UnloadFontData(glyphs, count);
            return null;
        }
        // Drawing needs only the atlas; the per-glyph bitmaps are dead weight from here on.
        for (int i = 0; i < count; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        return new Font
        {
            BaseSize = size,
            GlyphCount = count,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
    }

    /// <summary>An empty atlas texture of the given size, in the form real atlases take (for readying the graphics driver).</summary>
    public static unsafe Texture2D Blank(int width, int height) => UploadAtlas(null, null, 0, width, height);

    // One byte per pixel read as alpha where the context can, otherwise grey plus alpha.
    private static unsafe Texture2D UploadAtlas(GlyphInfo* glyphs, Rectangle* recs, int count, int width, int height)
    {
        Texture2D texture = default;
        if (TextureSwizzle.CanReadRedAsAlpha())
        {
            texture = Upload(glyphs, recs, count, width, height, alphaOnly: true);
            if (texture.Id != 0 && !TextureSwizzle.ReadRedAsAlpha(texture.Id))
            {
                Raylib.UnloadTexture(texture);
                texture = default;
            }
        }
        if (texture.Id == 0) texture = Upload(glyphs, recs, count, width, height, alphaOnly: false);
        return texture;
    }

    private static unsafe Texture2D Upload(GlyphInfo* glyphs, Rectangle* recs, int count, int width, int height, bool alphaOnly)
    {
        int bpp = alphaOnly ? 1 : 2;
        byte* pixels = (byte*)Raylib.MemAlloc((uint)(width * height * bpp));
        if (pixels is null) return default;
        // Grey stays white and only alpha carries the glyph, as in the library's own atlases.
        if (!alphaOnly)
            for (long p = 0, n = (long)width * height; p < n; p++) pixels[p * 2] = 255;
        for (int i = 0; i < count; i++)
        {
            byte* src = (byte*)glyphs[i].Image.Data;
            if (src is null) continue;
            int gx = (int)recs[i].X, gy = (int)recs[i].Y, w = (int)recs[i].Width, h = (int)recs[i].Height;
            for (int row = 0; row < h; row++)
            {
                byte* line = src + row * w;
                byte* dst = pixels + ((long)(gy + row) * width + gx) * bpp;
                if (alphaOnly) Buffer.MemoryCopy(line, dst, w, w);
                else for (int col = 0; col < w; col++) dst[col * 2 + 1] = line[col];
            }
        }
        var image = new Image
        {
            Data = pixels,
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = alphaOnly ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedGrayAlpha,
        };
        Texture2D texture = Raylib.LoadTextureFromImage(image);
        Raylib.MemFree(pixels);
        return texture;
    }
}
