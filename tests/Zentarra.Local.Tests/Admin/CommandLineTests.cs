/*
 * Tests the admin tool's handling of arguments, data folder and errors, apart from what its
 * commands do. Most tests look at the exit code, 0 for success, 2 for wrong usage and 1 for a
 * failure while running, and at the text written to the error output. Some call the entry point
 * directly, because the base class helper would add a data folder option.
 */
using System.Text.Json.Nodes;
using Zentarra.Admin;

namespace Zentarra.Local.Tests.Admin;

public class CommandLineTests : AdminTestBase
{
    [Theory]
    [InlineData(0, "--help")]
    [InlineData(0, "help")]
    [InlineData(2)]
    [InlineData(2, "frobnicate")]
    [InlineData(2, "settings")]
    [InlineData(2, "settings", "remove", "x")]
    [InlineData(2, "doc", "get")]
    [InlineData(2, "users", "list", "extra")]
    [InlineData(2, "cashouts", "list", "--limit", "many")]
    public async Task Usage_and_exit_codes(int code, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();

        // The arguments go in unchanged, so the case without any really is an empty command line.
        var result = await AdminApp.RunAsync(args, output, error, null, Environment);

        Assert.Equal(code, result);
        if (code == 0)
            Assert.Contains("Usage:", output.ToString());
        else
            Assert.StartsWith("error: ", error.ToString());
    }

    [Theory]
    [InlineData("users", "list")]
    [InlineData("settings", "get")]
    [InlineData("doc", "get", "users/u1")]
    [InlineData("cashouts", "list")]
    [InlineData("activities", "tail")]
    public async Task Reading_commands_do_not_create_a_database_in_an_empty_folder(params string[] args)
    {
        var result = await Admin(args);

        Assert.Equal(1, result.Code);
        Assert.Contains(DataDir, result.Err);
        // A read must fail without leaving an empty database behind, which would make a wrong
        // folder look like a valid one.
        Assert.False(File.Exists(Path.Combine(DataDir, "zentarra.db")));
    }

    [Fact]
    public async Task Errors_come_as_json_with_json_output()
    {
        var result = await Admin("--json", "doc", "get", "users/none");

        // The folder has no database, so this fails as in the test above, but the error text must
        // parse as JSON.
        Assert.Equal(1, result.Code);
        Assert.NotNull(JsonNode.Parse(result.Err)!["error"]);
    }

    [Fact]
    public async Task The_data_folder_comes_from_the_environment_without_the_option()
    {
        // Environment builds a new dictionary on each read, so it is kept in a variable before the
        // setting is added.
        var env = Environment;
        env["ZENTARRA_DATA_DIR"] = Folder.Combine("from-env");

        var code = await AdminApp.RunAsync(["seed"], new StringWriter(), new StringWriter(), null, env);

        Assert.Equal(0, code);
        Assert.True(File.Exists(Folder.Combine("from-env", "zentarra.db")));
    }

    [Fact]
    public async Task A_data_folder_that_cannot_be_made_fails_naming_it()
    {
        // A plain file takes the place of the parent folder, so the data folder below it cannot be
        // created.
        var blocker = Folder.Combine("blocker");
        await File.WriteAllTextAsync(blocker, "in the way");
        var error = new StringWriter();

        var code = await AdminApp.RunAsync(["--data-dir", Path.Combine(blocker, "data"), "seed"], new StringWriter(), error, null, Environment);

        Assert.Equal(1, code);
        Assert.Contains(Path.Combine(blocker, "data"), error.ToString());
    }

    [Fact]
    public async Task A_corrupt_database_fails_naming_the_file()
    {
        // The file exists but has no SQLite header, so the tool gets past the check for a missing
        // database and fails on its content.
        await File.WriteAllTextAsync(Path.Combine(DataDir, "zentarra.db"), new string('x', 4096));

        var result = await Admin("users", "list");

        Assert.Equal(1, result.Code);
        Assert.Contains(Path.Combine(DataDir, "zentarra.db"), result.Err);
        Assert.Contains("corrupt", result.Err);
    }
}
