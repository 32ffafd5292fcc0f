using Zentarra.Engine.Rendering;
using System.Numerics;
using Raylib_cs;
using Zentarra.Engine;

namespace Zentarra.Desktop.Text;

/// <summary>
/// The window's type: one face (and its bold, used for large headings) rasterised at the pixel
/// sizes the current window scale needs. Sizes are taken from a ladder a few percent apart, so a
/// label that pulses or a window being dragged larger reuses atlases instead of making one per
/// frame; the least recently used atlases are unloaded. Each size has an atlas of the common
/// characters and, made only once a text needs one, an atlas of the accented letters. Widths
/// always come from one large reference rasterisation, so layout in canvas units does not depend
/// on the window size.
/// </summary>
public sealed class FontSet : IDisposable
{
    /// <summary>Canvas font sizes from this up are set in the bold face.</summary>
    public const float BoldFromSize = 34;
    private const int ReferenceSize = 64;
    private const int MaxAtlases = 14;
    private const int MinPixelSize = 8;
    private const int MaxPixelSize = 256;

    private readonly Face _regular;
    private readonly Face? _bold;
    private readonly ILog _log;
    private long _useCounter;

    public FontSet(FontChoice choice, ILog log) : this(Read(choice, log), log)
    {
    }

    /// <summary>The type from font files already read; falls back to the built-in font, which needs the window.</summary>
    public FontSet(Files files, ILog log)
    {
        ArgumentNullException.ThrowIfNull(files);
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _regular = files.Regular ?? Face.BuiltIn();
        _bold = _regular.IsBuiltIn ? null : files.Bold;
        Description = _regular.IsBuiltIn ? "built-in font" : Path.GetFileName(files.Choice.Regular!) + (_bold is null ? "" : " + bold");
    }

    /// <summary>
    /// Reads the chosen faces and their widths. It needs no window, so the window program does
    /// it on a worker thread while the window opens.
    /// </summary>
    public static Files Read(FontChoice choice, ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var regular = Face.Load(choice.Regular, log);
        var bold = regular is not null && choice.Bold is not null ? Face.Load(choice.Bold, log) : null;
        return new Files(choice, regular, bold);
    }

    /// <summary>Font faces read from their files, waiting for the window.</summary>
    public sealed class Files
    {
        internal Files(FontChoice choice, Face? regular, Face? bold)
        {
            Choice = choice;
            Regular = regular;
            Bold = bold;
        }

        public FontChoice Choice { get; }
        /// <summary>No face could be read: the type is the library's built-in font, which needs the window.</summary>
        public bool NeedsWindow => Regular is null;
        internal Face? Regular { get; }
        internal Face? Bold { get; }
    }

    public string Description { get; }

    /// <summary>The characters of a size's first atlas: ASCII and the symbols the game shows.</summary>
    public static int[] CommonCodepoints { get; } = BuildCommonCodepoints();

    private static readonly HashSet<int> Common = new(CommonCodepoints);

    /// <summary>The characters of a size's second atlas: the rest of Latin-1 and Latin Extended-A.</summary>
    public static int[] AccentedCodepoints { get; } = Enumerable.Range(160, 383 - 160 + 1).Where(IsAccented).ToArray();

    /// <summary>Every character the type draws (anything else is drawn as a question mark).</summary>
    public static int[] Codepoints { get; } = [.. CommonCodepoints, .. AccentedCodepoints];

    /// <summary>Whether a character is drawn from the accented atlas of its size rather than the common one.</summary>
    public static bool IsAccented(int codepoint) => codepoint is >= 160 and <= 383 && !Common.Contains(codepoint);

    private static int[] BuildCommonCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        // Bullet, check mark, arrows, bitcoin and euro signs, dashes, quotes, ellipsis, star, cross.
        list.AddRange(new[] { 0x2022, 0x2713, 0x2714, 0x2190, 0x2192, 0x2191, 0x2193, 0x20BF, 0x20AC, 0x2013, 0x2014,
            0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x2605, 0x2715, 0x00D7, 0x2122 });
        return list.Distinct().ToArray();
    }

    public IGlyphMetrics MetricsFor(float fontSize) => FaceFor(fontSize).Metrics;

    /// <summary>Draws one glyph with its line box's top-left corner at <paramref name="position"/>.</summary>
    /// <param name="drawSize">Font size in window units.</param>
    /// <param name="pixelSize">The same size in device pixels, which picks the atlas.</param>
    public void DrawGlyph(int codepoint, Vector2 position, float drawSize, float pixelSize, Raylib_cs.Color color, float canvasFontSize)
    {
        var face = FaceFor(canvasFontSize);
        var atlas = face.AtlasFor(LadderSize(pixelSize), IsAccented(codepoint), ++_useCounter, _log);
        Raylib.DrawTextCodepoint(atlas, codepoint, position, drawSize, color);
    }

    /// <summary>Unloads atlases that other sizes have pushed out of use.</summary>
    public void Trim()
    {
        _regular.Trim(MaxAtlases);
        _bold?.Trim(MaxAtlases);
    }

    public void Dispose()
    {
        _regular.Dispose();
        _bold?.Dispose();
    }

    private Face FaceFor(float canvasFontSize) => canvasFontSize >= BoldFromSize && _bold is not null ? _bold : _regular;

    /// <summary>The atlas size used for a wanted pixel size: the next rung up a ladder about 6% apart.</summary>
    public static int LadderSize(float pixelSize)
    {
        if (float.IsNaN(pixelSize) || pixelSize <= MinPixelSize) return MinPixelSize;
        if (pixelSize >= MaxPixelSize) return MaxPixelSize;
        if (pixelSize <= 24) return (int)MathF.Ceiling(pixelSize);
        // Above 24 px the rungs grow geometrically; drawing a few percent under size stays sharp.
        double rung = Math.Ceiling(Math.Log(pixelSize / 24.0) / Math.Log(1.06));
        return Math.Min(MaxPixelSize, (int)Math.Ceiling(24 * Math.Pow(1.06, rung)));
    }

    internal sealed class Face : IDisposable
    {
        // The file is read again for each new atlas rather than kept: atlases are made rarely,
        // and a face's file would otherwise sit in memory for the whole session.
        private readonly string? _path;
        // Keyed by size and part (see Key). Entries are objects, so the map runs on the runtime's
        // shipped code for reference values rather than code compiled while the first frame waits.
        private readonly Dictionary<int, Atlas> _atlases = new();
        private readonly Font _builtIn;
        // Atlases that could not be made: drawn with the built-in font without trying again every glyph.
        private readonly HashSet<int> _failed = new();

        private Face(string? path, IGlyphMetrics metrics, Font builtIn = default)
        {
            _path = path;
            _builtIn = builtIn;
            Metrics = metrics;
        }

        public bool IsBuiltIn => _path is null;
        public IGlyphMetrics Metrics { get; }

        public static Face? Load(string? path, ILog log)
        {
            if (path is null) return null;
            byte[] bytes;
            try { bytes = File.ReadAllBytes(path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Warn($"The font '{path}' could not be read: {ex.Message}");
                return null;
            }
            var metrics = FontMetrics.FromFile(bytes);
            if (metrics is null)
            {
                log.Warn($"The font '{path}' could not be read; falling back.");
                return null;
            }
            return new Face(path, metrics);
        }

        public static Face BuiltIn()
        {
            var font = Raylib.GetFontDefault();
            return new Face(null, FontMetrics.FromFont(font), font);
        }

        private static int Key(int size, bool accented) => size * 2 + (accented ? 1 : 0);

        public Font AtlasFor(int size, bool accented, long use, ILog log)
        {
            if (_path is null) return _builtIn;
            int key = Key(size, accented);
            if (_atlases.TryGetValue(key, out var entry))
            {
                entry.LastUse = use;
                return entry.Font;
            }
            if (_failed.Contains(key)) return Raylib.GetFontDefault();
            byte[] file;
            try { file = File.ReadAllBytes(_path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The file went away while the game ran.
                _failed.Add(key);
                log.Warn($"The font '{_path}' could not be read again ({ex.Message}); {size}px text uses the built-in font.");
                return Raylib.GetFontDefault();
            }
            if (GlyphAtlas.Build(file, size, accented ? AccentedCodepoints : CommonCodepoints) is not Font font || !Raylib.IsFontValid(font))
            {
                _failed.Add(key);
                log.Warn($"A {size}px font atlas could not be made; using the built-in font.");
                return Raylib.GetFontDefault();
            }
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            _atlases[key] = new Atlas(font) { LastUse = use };
            return font;
        }

        public void Trim(int keep)
        {
            if (_atlases.Count <= keep) return;
            foreach (var (key, entry) in _atlases.OrderBy(kv => kv.Value.LastUse).Take(_atlases.Count - keep).ToArray())
            {
                Raylib.UnloadFont(entry.Font);
                _atlases.Remove(key);
            }
        }

        public void Dispose()
        {
            foreach (var entry in _atlases.Values) Raylib.UnloadFont(entry.Font);
            _atlases.Clear();
        }

        private sealed class Atlas(Font font)
        {
            public Font Font { get; } = font;
            public long LastUse { get; set; }
        }
    }

    /// <summary>Advances as fractions of the font size, read once from a large rasterisation that is then thrown away.</summary>
    private sealed class FontMetrics : IGlyphMetrics
    {
        private readonly Dictionary<int, float> _advance = new();
        private readonly float _fallback;

        private FontMetrics(Dictionary<int, float> advance)
        {
            _advance = advance;
            _fallback = _advance.TryGetValue('?', out float q) ? q : 0.5f;
        }

        public float Advance(int codepoint) => _advance.TryGetValue(codepoint, out float a) ? a : _fallback;

        public static unsafe FontMetrics? FromFile(byte[] file)
        {
            GlyphInfo* glyphs;
            fixed (byte* data = file)
            fixed (int* cps = Codepoints)
                glyphs = Raylib.LoadFontData(data, file.Length, ReferenceSize, cps, Codepoints.Length, FontType.Default);
            if (glyphs is null) return null;
            var advance = new Dictionary<int, float>(Codepoints.Length);
            for (int i = 0; i < Codepoints.Length; i++)
                advance[glyphs[i].Value] = glyphs[i].AdvanceX / (float)ReferenceSize;
            Raylib.UnloadFontData(glyphs, Codepoints.Length);
            return new FontMetrics(advance);
        }

        public static unsafe FontMetrics FromFont(Font font)
        {
            float size = font.BaseSize > 0 ? font.BaseSize : 10;
            var advance = new Dictionary<int, float>(font.GlyphCount);
            for (int i = 0; i < font.GlyphCount; i++)
            {
                GlyphInfo g = font.Glyphs[i];
                // The built-in font is drawn with a pixel between glyphs that its advances leave out.
                float adv = (g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width) + 1;
                advance[g.Value] = adv / size;
            }
            return new FontMetrics(advance);
        }
    }
}
