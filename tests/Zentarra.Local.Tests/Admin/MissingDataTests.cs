/*
 * Runs the commands that need a store against a folder that does not exist and against one that
 * holds no database, and checks that each run fails, names the folder and leaves nothing behind.
 * StoreCommands supplies the same argument lists to both theories, and In runs the tool inside the
 * test process on a folder the test picks. The last two tests cover outbox, which needs only the
 * folder, and seed, which creates both folder and database.
 */
namespace Zentarra.Local.Tests.Admin;

/// <summary>Only 'seed' makes a data folder or a database; every other command says none is there.</summary>
public class MissingDataTests : AdminTestBase
{
    /// <summary>
    /// The arguments are complete and well formed, so a run gets past the usage checks, which would
    /// end with code 2, and fails on the missing database. A new command that opens the store needs
    /// a row here.
    /// </summary>
    public static TheoryData<string[]> StoreCommands => new()
    {
        new[] { "settings", "get" },
        new[] { "settings", "set", "isActive", "false" },
        new[] { "doc", "get", "games/g1" },
        new[] { "doc", "set", "games/g1", """{"name": "a"}""" },
        new[] { "doc", "set", "--merge", "games/g1", """{"name": "a"}""" },
        new[] { "doc", "delete", "games/g1" },
        new[] { "doc", "list", "games" },
        new[] { "users", "list" },
        new[] { "users", "show", "ada@example.com" },
        new[] { "users", "block", "u1" },
        new[] { "cashouts", "list" },
        new[] { "cashouts", "show", "c1" },
        new[] { "cashouts", "mark-paid", "c1", "--tx", "abc" },
        new[] { "notify", "Hello", "World" },
        new[] { "activities", "tail" },
    };

    /// <summary>
    /// Passes the folder explicitly, ahead of the command words, and gives the tool an empty
    /// standard input.
    /// </summary>
    private async Task<AdminResult> In(string folder, string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await Zentarra.Admin.AdminApp.RunAsync(["--data-dir", folder, .. args], output, error, TextReader.Null, Environment);
        return new AdminResult(code, output.ToString(), error.ToString());
    }

    [Theory]
    [MemberData(nameof(StoreCommands))]
    public async Task A_command_on_a_missing_folder_fails_and_creates_nothing(string[] args)
    {
        var missing = Folder.Combine("not-there");

        var result = await In(missing, args);

        Assert.Equal(1, result.Code);
        // Code 1 also stands for a missing document, so the message is needed to prove the cause.
        Assert.Contains($"No Zentarra database in {missing}", result.Err);
        Assert.False(Directory.Exists(missing));
    }

    [Theory]
    [MemberData(nameof(StoreCommands))]
    public async Task A_command_on_a_folder_without_a_database_fails_and_leaves_it_empty(string[] args)
    {
        var result = await In(DataDir, args);

        Assert.Equal(1, result.Code);
        Assert.Contains($"No Zentarra database in {DataDir}", result.Err);
        // Looks for any entry at all, so a database file or a side file left by SQLite would fail
        // the test as well.
        Assert.Empty(Directory.EnumerateFileSystemEntries(DataDir));
    }

    [Fact]
    public async Task The_outbox_of_a_missing_folder_says_the_folder_is_missing_and_an_empty_one_says_empty()
    {
        var missing = Folder.Combine("not-there");

        var gone = await In(missing, ["outbox"]);
        // An existing folder without a database is a success here, unlike for the store commands.
        var empty = Ok(await In(DataDir, ["outbox"]));

        Assert.Equal(1, gone.Code);
        Assert.Contains($"No Zentarra data folder {missing}", gone.Err);
        Assert.DoesNotContain("empty", gone.Out + gone.Err);
        Assert.Contains("The outbox is empty.", empty.Out);
        Assert.False(Directory.Exists(missing));
    }

    [Fact]
    public async Task Seed_creates_the_folder_and_database_private_to_the_owner()
    {
        // Neither "new" nor "zentarra" exists yet, so the mode of a parent made on the way is
        // tested too.
        var fresh = Folder.Combine("new", "zentarra");

        Ok(await In(fresh, ["seed"]));

        // The expected modes are 0700 for both folders and 0600 for the files. Reading a Unix file
        // mode is not supported on Windows.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(fresh));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Folder.Combine("new")));
        Assert.All(Directory.GetFiles(fresh), f => Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f)));
        Assert.True(File.Exists(Path.Combine(fresh, "zentarra.db")));
    }
}
