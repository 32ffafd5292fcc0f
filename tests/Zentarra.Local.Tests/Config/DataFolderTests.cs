/*
 * Checks how the data folder is chosen, made absolute and created. Command-line words go through
 * the programs' own option parser to the resolver, along with a dictionary standing in for the
 * environment, so the real environment variables are not consulted by these calls. The paths the
 * tests create or expect lie under a temporary folder, apart from one relative path that is
 * resolved but not created.
 */
using Zentarra.Local.Config;
using Zentarra.Local.Tests.Auth;

namespace Zentarra.Local.Tests.Config;

public sealed class DataFolderTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private string P(string name) => Path.Combine(_dir.Path, name);

    // The folder named on a command line, read by the programs' option model.
    private static string? Given(params string[] args) => ConfigOptions.ValuesFrom(args).GetValueOrDefault("--data-dir");

    [Theory]
    [InlineData(true, true, true, true, "arg")]
    [InlineData(false, true, true, true, "env")]
    [InlineData(false, false, true, true, "configured")]
    [InlineData(false, false, false, true, "xdg/zentarra")]
    [InlineData(false, false, false, false, "home/.local/share/zentarra")]
    public void Resolution_order(bool arg, bool env, bool configured, bool xdg, string expected)
    {
        // The rows switch sources off from the top down, so each expects the next source to win.
        // With arg and env off but configured and xdg on, the result is "configured", which shows
        // that a configured folder beats XDG_DATA_HOME.
        var environment = new Dictionary<string, string?> { ["HOME"] = P("home") };
        if (env) environment["ZENTARRA_DATA_DIR"] = P("env");
        if (xdg) environment["XDG_DATA_HOME"] = P("xdg");
        var args = arg ? new[] { "--headless", "--data-dir", P("arg") } : [];

        var folder = DataFolder.Resolve(Given(args), environment, configured ? P("configured") : null);

        Assert.Equal(Path.GetFullPath(P(expected)), folder);
    }

    [Fact]
    public void The_equals_form_of_the_option_works_and_a_relative_path_becomes_absolute()
    {
        // A relative folder is taken from the current directory, as Path.GetFullPath does.
        var folder = DataFolder.Resolve(Given("--data-dir=rel/dir"), new Dictionary<string, string?>());
        Assert.Equal(Path.GetFullPath("rel/dir"), folder);
    }

    [Fact]
    public void A_missing_folder_is_created()
    {
        var wanted = P("a/b/c");
        var folder = DataFolder.ResolveAndCreate(Given("--data-dir", wanted), new Dictionary<string, string?>());

        Assert.True(Directory.Exists(folder));
    }

    [Fact]
    public void A_folder_that_cannot_be_created_fails_naming_it()
    {
        // A regular file as the parent makes creation fail whatever rights the test user has.
        File.WriteAllText(P("blocker"), "a file where a folder should go");
        var wanted = P("blocker/inside");

        var e = Assert.Throws<DataFolderException>(() => DataFolder.ResolveAndCreate(Given("--data-dir", wanted), new Dictionary<string, string?>()));

        Assert.Contains(wanted, e.Message);
        Assert.Equal(wanted, e.Folder);
    }

    [Fact]
    public void The_option_without_a_folder_is_an_error()
    {
        // Parsing happens inside the lambda, so the exception may come from the parser or from the
        // resolver.
        var e = Assert.Throws<AppConfigException>(() => DataFolder.Resolve(Given("--data-dir"), new Dictionary<string, string?>()));
        Assert.Contains("--data-dir", e.Message);
    }
}
