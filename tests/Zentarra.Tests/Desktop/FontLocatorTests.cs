/*
 * Checks how FontLocator chooses a regular and a bold font file. Locate reaches the system only
 * through IFontSystem, so FakeFonts can stand in with a fixed set of existing files and canned
 * fontconfig answers, and the outcome does not depend on the machine's fonts. The tests follow the
 * order of choice: fontconfig first, then known paths, then null for the built-in font.
 */
using Zentarra.Desktop.Text;

namespace Zentarra.Tests.Desktop;

public class FontLocatorTests
{
    /// <summary>
    /// With no fcMatch dictionary each query returns null, which plays a system without fontconfig.
    /// </summary>
    private sealed class FakeFonts(IEnumerable<string> files, Dictionary<string, string?>? fcMatch = null) : IFontSystem
    {
        private readonly HashSet<string> _files = new(files);
        public List<string> Asked { get; } = new();
        public bool FileExists(string path) => _files.Contains(path);
        public string? FontConfigMatch(string pattern)
        {
            // Queries are recorded in order, so a test can check both which patterns were asked
            // and that regular came before bold.
            Asked.Add(pattern);
            return fcMatch is not null && fcMatch.TryGetValue(pattern, out var f) ? f : null;
        }
    }

    private const string Noto = "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf";
    private const string NotoBold = "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf";
    private const string Dejavu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string Liberation = "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf";

    [Fact]
    public void Fontconfig_is_asked_first()
    {
        // The regular answer ends in a line break, as a command's output does, and must be trimmed
        // before the path is looked up.
        var fs = new FakeFonts(new[] { Noto, NotoBold, Dejavu },
            new() { ["sans-serif"] = Noto + "\n", ["sans-serif:bold"] = NotoBold });
        var choice = FontLocator.Locate(fs);
        Assert.Equal(new FontChoice(Noto, NotoBold), choice);
        Assert.Equal(new[] { "sans-serif", "sans-serif:bold" }, fs.Asked);
    }

    [Fact]
    public void Without_fontconfig_the_usual_places_are_tried_in_order()
    {
        // The files go into a set, so the order written here has no effect. Liberation wins
        // because the locator tries its path before Noto's.
        var fs = new FakeFonts(new[] { Liberation, Noto });
        Assert.Equal(Liberation, FontLocator.Locate(fs).Regular);
    }

    [Theory]
    [InlineData("/usr/share/fonts/X11/misc/6x13.pcf.gz")]   // a bitmap font the loader cannot read
    [InlineData("/gone/Missing.ttf")]                      // fontconfig's cache is stale
    [InlineData("")]
    public void An_unusable_fontconfig_answer_falls_back_to_the_usual_places(string answer)
    {
        // The bitmap font is listed as existing, so that case is refused for its type and not
        // because the file is missing.
        var fs = new FakeFonts(new[] { Dejavu, "/usr/share/fonts/X11/misc/6x13.pcf.gz" }, new() { ["sans-serif"] = answer });
        Assert.Equal(Dejavu, FontLocator.Locate(fs).Regular);
    }

    [Fact]
    public void A_bold_answer_that_is_the_regular_face_means_there_is_no_bold()
    {
        // Fontconfig answers with its nearest match when no bold exists, so an identical path is
        // reported as null, not as a bold face.
        var fs = new FakeFonts(new[] { Noto }, new() { ["sans-serif"] = Noto, ["sans-serif:bold"] = Noto });
        Assert.Equal(new FontChoice(Noto, null), FontLocator.Locate(fs));
    }

    [Fact]
    public void With_no_font_anywhere_the_built_in_font_is_used()
    {
        Assert.Equal(new FontChoice(null, null), FontLocator.Locate(new FakeFonts(Array.Empty<string>())));
    }

    /// <summary>
    /// The extension decides, without regard to case. Collections (.ttc) and Type 1 fonts (.pfb)
    /// are turned down.
    /// </summary>
    [Theory]
    [InlineData("a.ttf", true)]
    [InlineData("A.OTF", true)]
    [InlineData("a.ttc", false)]
    [InlineData("a.pfb", false)]
    public void Only_truetype_and_opentype_files_qualify(string path, bool loadable)
    {
        Assert.Equal(loadable, FontLocator.IsLoadable(path));
    }
}
