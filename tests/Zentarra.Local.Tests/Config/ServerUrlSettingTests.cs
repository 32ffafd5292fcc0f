using Zentarra.Local.Config;
using Zentarra.Local.Tests.Auth;
using Zentarra.Platform.Config;

namespace Zentarra.Local.Tests.Config;

/// <summary>The shared server's address: empty by default (embedded services), checked in every layer it comes from.</summary>
public sealed class ServerUrlSettingTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("http://127.0.0.1:8080")]
    [InlineData("http://127.0.0.1:8080/")]
    [InlineData("https://zentarra.example")]
    [InlineData("https://[::1]:8443")]
    [InlineData("http://localhost:8080")]
    [InlineData("http://[::1]:8080")]
    [InlineData("")]
    public void An_http_or_https_address_loads_from_file_environment_and_option(string url)
    {
        File.WriteAllText(Path.Combine(_dir.Path, AppConfigLoader.FileName), $$"""{ "serverUrl": "{{url}}" }""");
        Assert.Equal(url, AppConfigLoader.Load(_dir.Path, new Dictionary<string, string?>(), []).ServerUrl);
        Assert.Equal(url, AppConfigLoader.Load(_dir.Path, new Dictionary<string, string?> { ["ZENTARRA_SERVER_URL"] = url }, []).ServerUrl);
        Assert.Equal(url, AppConfigLoader.Load(_dir.Path, new Dictionary<string, string?>(), ["--server-url", url]).ServerUrl);
    }

    [Fact]
    public void By_default_there_is_no_server()
    {
        var config = AppConfigLoader.Load(_dir.Path, new Dictionary<string, string?>(), []);

        Assert.Equal("", config.ServerUrl);
        Assert.Null(ServerAddress.Parse(config.ServerUrl));
    }

    [Theory]
    [InlineData("localhost:8080", "absolute http or https address")]
    [InlineData("127.0.0.1", "absolute http or https address")]
    [InlineData("ftp://zentarra.example", "absolute http or https address")]
    [InlineData("/var/run/zentarra", "absolute http or https address")]
    [InlineData("http://", "absolute http or https address")]
    [InlineData("http://zentarra.example/v1", "such as http://zentarra.example)")]
    [InlineData("http://zentarra.example:8080/?x=1", "such as http://zentarra.example:8080)")]
    [InlineData("https://player:secret@zentarra.example", "such as https://zentarra.example)")]
    [InlineData("http://zentarra.example:8080", "must be https for a server that is not this machine")]
    [InlineData("http://192.168.1.20", "https://192.168.1.20, not")]
    public void Anything_else_is_refused_naming_the_option_and_what_is_wrong(string url, string expected)
    {
        var error = Assert.Throws<AppConfigException>(() =>
            AppConfigLoader.Load(_dir.Path, new Dictionary<string, string?>(), ["--server-url", url]));

        Assert.Contains("option --server-url", error.Message);
        Assert.Contains(expected, error.Message);
        Assert.Throws<FormatException>(() => ServerAddress.Parse(url));
    }

    [Fact]
    public void A_bad_address_in_the_file_or_environment_names_where_it_came_from()
    {
        File.WriteAllText(Path.Combine(_dir.Path, AppConfigLoader.FileName), """{ "serverUrl": "zentarra.example" }""");
        var fromFile = Assert.Throws<AppConfigException>(() => AppConfigLoader.Load(_dir.Path, new Dictionary<string, string?>(), []));
        Assert.Contains("\"serverUrl\" in", fromFile.Message);

        File.Delete(Path.Combine(_dir.Path, AppConfigLoader.FileName));
        var fromEnvironment = Assert.Throws<AppConfigException>(() =>
            AppConfigLoader.Load(_dir.Path, new Dictionary<string, string?> { ["ZENTARRA_SERVER_URL"] = "tcp://x" }, []));
        Assert.Contains("ZENTARRA_SERVER_URL", fromEnvironment.Message);
    }

    [Fact]
    public void A_good_address_parses_to_the_server_root()
    {
        Assert.Equal(new Uri("http://127.0.0.1:8080/"), ServerAddress.Parse(" http://127.0.0.1:8080 "));
    }
}
