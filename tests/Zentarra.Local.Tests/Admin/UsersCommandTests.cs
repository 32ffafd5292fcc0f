/*
 * Checks the admin tool's users commands against the two halves of a player: an account in the
 * local sign-in service and a document under users/ in the store, joined by the account's uid.
 * Tests create each half separately, through CreateAccount and direct store writes, so a user can
 * have both or just one. Commands then run against the same data folder, and results are read from
 * their output or from the store.
 */
using Zentarra.Engine.Timing;
using Zentarra.Local.Auth;

namespace Zentarra.Local.Tests.Admin;

public class UsersCommandTests : AdminTestBase
{
    /// <summary>
    /// Creates an account in the commands' data folder and returns its uid, which the tests use as
    /// document id. The dependency check must run before an account can be made. The service is
    /// disposed on return, so it is not running beside the command under test, and the low
    /// iteration count keeps hashing quick.
    /// </summary>
    private async Task<string> CreateAccount(string email)
    {
        await using var auth = new LocalAuthService(DataDir, new VirtualClock(new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero)),
            new LocalAuthOptions { PasswordHashIterations = 1_000 });
        await auth.CheckAndFixDependenciesAsync();
        var account = await auth.CreateUserWithEmailAndPasswordAsync(email, "correct horse battery");
        return account.Uid;
    }

    [Fact]
    public async Task List_joins_user_documents_with_accounts()
    {
        var uid = await CreateAccount("Player@Example.com");
        // Together the three users cover each case of the join: both halves, a document without an
        // account, and an account without a document.
        await Store().SetAsync("users/" + uid, Fields(("email", "player@example.com"), ("totalPoints", "1500"), ("isBlocked", false)));
        await Store().SetAsync("users/legacy", Fields(("email", "old@example.com"), ("totalPoints", "7"), ("isBlocked", true)));
        var onlyAccount = await CreateAccount("new@example.com");

        var text = Ok(await Admin("users", "list"));
        var json = Ok(await Admin("--json", "users", "list"));

        Assert.Contains("1500", text.Out);
        Assert.Contains("(no user document)", text.Out);
        // ToDictionary throws on a repeated id, so this also proves that a user with both halves
        // gives one row and not two.
        var rows = json.Json.AsArray().ToDictionary(r => (string)r!["id"]!);
        Assert.Equal(new[] { uid, "legacy", onlyAccount }.Order(), rows.Keys.Order());
        Assert.True((bool)rows["legacy"]!["isBlocked"]!);
        Assert.Equal("new@example.com", (string)rows[onlyAccount]!["account"]!["email"]!);
        Assert.Null(rows[onlyAccount]!["document"]);
    }

    [Fact]
    public async Task Block_and_unblock_by_id_or_email_set_the_flag_the_game_checks()
    {
        var uid = await CreateAccount("player@example.com");
        await Store().SetAsync("users/" + uid, Fields(("email", "player@example.com"), ("totalPoints", "10"), ("isBlocked", false)));

        // Blocks by email in other capitals and later unblocks by uid, so both ways of naming a
        // user are covered.
        var blocked = Ok(await Admin("users", "block", "PLAYER@example.com"));
        Assert.True((await Store().GetAsync("users/" + uid)).GetBool("isBlocked"));
        Assert.Contains("User cannot found", blocked.Out);

        Ok(await Admin("users", "unblock", uid));
        var doc = await Store().GetAsync("users/" + uid);
        Assert.False(doc.GetBool("isBlocked"));
        // The flag must be merged into the document; a write that replaced it would lose the
        // points.
        Assert.Equal("10", doc.GetString("totalPoints"));
    }

    [Fact]
    public async Task Show_gives_the_account_and_the_document()
    {
        var uid = await CreateAccount("player@example.com");
        await Store().SetAsync("users/" + uid, Fields(("email", "player@example.com"), ("totalPoints", "99")));

        var text = Ok(await Admin("users", "show", "player@example.com"));
        var json = Ok(await Admin("--json", "users", "show", uid));

        Assert.Contains("account " + uid, text.Out);
        Assert.Contains("totalPoints", text.Out);
        Assert.Equal("99", (string)json.Json["document"]!["totalPoints"]!);
        Assert.DoesNotContain("password", json.Out, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// One name is looked up as an id and one as an email; both must fail with the given name in
    /// the error.
    /// </summary>
    [Theory]
    [InlineData("show", "nobody")]
    [InlineData("block", "nobody@example.com")]
    [InlineData("unblock", "nobody")]
    public async Task An_unknown_user_fails_with_its_name(string sub, string who)
    {
        Ok(await Admin("seed"));

        var result = await Admin("users", sub, who);

        Assert.Equal(1, result.Code);
        Assert.Contains(who, result.Err);
    }

    [Fact]
    public async Task Blocking_an_account_without_a_user_document_fails_and_creates_none()
    {
        var uid = await CreateAccount("fresh@example.com");
        Ok(await Admin("seed"));

        var result = await Admin("users", "block", uid);

        Assert.Equal(1, result.Code);
        Assert.Contains("users/" + uid, result.Err);
        // A write that creates missing documents would leave one holding nothing but the flag, so
        // its absence is checked as well as the error.
        Assert.False((await Store().GetAsync("users/" + uid)).Exists);
    }
}
