using Zentarra.Admin;

namespace Zentarra.Local.Tests.Admin;

/// <summary>--server and its token on the command line: refused before anything is opened or sent when they cannot be used.</summary>
public class ServerOptionTests : AdminTestBase
{
    private async Task<AdminResult> Run(Dictionary<string, string?> environment, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await AdminApp.RunAsync(args, output, error, null, environment);
        return new AdminResult(code, output.ToString(), error.ToString());
    }

    public static TheoryData<string[], string> Refused => new()
    {
        { ["--server", "http://127.0.0.1:9", "--data-dir", "/tmp/somewhere", "users", "list"], "not both" },
        { ["--data-dir", "/tmp/somewhere", "users", "list", "--server", "http://127.0.0.1:9"], "not both" },
        { ["--token-file", "/tmp/token", "users", "list"], "--token-file goes with --server" },
        { ["--server", "ftp://127.0.0.1:9", "users", "list"], "absolute http or https address" },
        { ["--server", "127.0.0.1:9", "users", "list"], "absolute http or https address" },
        { ["--server", "http://zentarra.example:8080", "users", "list"], "in clear" },
        { ["--server", "http://10.1.2.3", "users", "list"], "in clear" },
        { ["--server", "https://op:secret@zentarra.example", "users", "list"], "address alone" },
        { ["--server", "https://zentarra.example/v1", "users", "list"], "address alone" },
        { ["--server", "https://zentarra.example/?token=abc", "users", "list"], "address alone" },
        { ["--server", "--json", "users", "list"], "needs a value" },
        { ["--server", "", "users", "list"], "is empty" },
        { ["--server-url", "http://127.0.0.1:9", "--data-dir", "/tmp/somewhere", "users", "list"], "not both" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Unusable_server_options_are_a_usage_error(string[] args, string said)
    {
        var env = Environment;
        env["ZENTARRA_OPERATOR_TOKEN"] = "0123456789abcdef";

        var result = await Run(env, args);

        Assert.Equal(2, result.Code);
        Assert.Contains(said, result.Err);
        Assert.DoesNotContain("0123456789abcdef", result.Err);
        Assert.DoesNotContain("secret", result.Err);
    }

    [Fact]
    public async Task A_server_without_a_token_says_where_the_token_goes()
    {
        var result = await Run(Environment, "--server", "http://127.0.0.1:9", "users", "list");

        Assert.Equal(2, result.Code);
        Assert.Contains("ZENTARRA_OPERATOR_TOKEN", result.Err);
        Assert.Contains("--token-file", result.Err);
    }

    [Fact]
    public async Task Without_server_the_data_folder_is_used_even_with_a_token_in_the_environment()
    {
        Ok(await Admin("seed"));
        var env = Environment;
        env["ZENTARRA_OPERATOR_TOKEN"] = "0123456789abcdef";

        var result = Ok(await Run(env, "--data-dir", DataDir, "settings", "get", "isActive"));

        Assert.Equal("true", result.Out.Trim());
    }

    [Fact]
    public async Task Help_names_the_server_form()
    {
        var result = Ok(await Run(Environment, "--help"));

        Assert.Contains("--server", result.Out);
        Assert.Contains("--token-file", result.Out);
        Assert.Contains("ZENTARRA_OPERATOR_TOKEN", result.Out);
    }
}
