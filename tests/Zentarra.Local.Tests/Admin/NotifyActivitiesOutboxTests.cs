/*
 * Covers the commands that post a notification, list recent activities and show outgoing messages.
 * Where older data is needed, a test writes it with the local store or the auth service under a
 * clock it controls, disposes that object, and only then runs the tool on the same folder. The
 * results are judged by order, count and exit code.
 */
using Zentarra.Engine.Timing;
using Zentarra.Local.Auth;
using Zentarra.Local.Store;
using Zentarra.Local.Tests.Store;
using Zentarra.Platform.Database;

namespace Zentarra.Local.Tests.Admin;

public class NotifyActivitiesOutboxTests : AdminTestBase
{
    [Fact]
    public async Task Notify_posts_a_dated_notification_the_game_lists_newest_first()
    {
        Ok(await Admin("seed"));

        var posted = Ok(await Admin("--json", "notify", "Double points", "All wheels pay double today."));

        var id = (string)posted.Json["id"]!;
        Assert.Matches("^[A-Za-z0-9]{20}$", id);
        // Seed has already written one dated notification, so the new one is first only if it
        // sorts as the later of the two.
        var newest = (await Store().GetCollectionAsync("notifications", "date", descending: true))[0];
        Assert.Equal(id, newest.Id);
        Assert.Equal("All wheels pay double today.", newest.GetString("body"));
        Assert.IsType<DateTimeOffset>(newest["date"]);
    }

    /// <summary>
    /// In turn: no words, a title alone, two blank words, and one word too many. There is no
    /// database here, so code 2 and not 1 also shows that the words are checked first.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 2)]
    [InlineData(new[] { "only title" }, 2)]
    [InlineData(new[] { "", " " }, 2)]
    [InlineData(new[] { "a", "b", "c" }, 2)]
    public async Task Notify_needs_a_title_and_a_body(string[] words, int code)
    {
        var result = await Admin(["notify", .. words]);

        Assert.Equal(code, result.Code);
    }

    [Fact]
    public async Task Activities_tail_shows_the_latest_entries_oldest_first()
    {
        var clock = new FixedTime(new DateTimeOffset(2026, 3, 1, 8, 0, 0, TimeSpan.Zero));
        // The store resolves ServerTimestamp from this clock, which makes the dates predictable.
        await using (var store = new SqliteDocumentStore(DataDir, new SqliteStoreOptions { Time = clock }))
        {
            for (var i = 1; i <= 5; i++)
            {
                await store.AddAsync("activities", Fields(("date", ServerTimestamp.Value), ("description", $"com.zentarra.earnbitcoin step {i}"),
                    ("type", "StartGame"), ("userId", "u1")));
                // Moving on a minute each time gives the entries distinct dates, 08:00 to 08:04,
                // so their order is certain.
                clock.Now = clock.Now.AddMinutes(1);
            }
        }

        var tail = Ok(await Admin("activities", "tail", "-n", "3"));
        var json = Ok(await Admin("--json", "activities", "tail"));

        var lines = tail.Out.Trim().Split('\n');
        // A heading and three entries make four lines; steps 3, 4 and 5 are the latest, printed in
        // rising order from lines[1].
        Assert.Equal(4, lines.Length);
        Assert.Contains("step 3", lines[1]);
        Assert.Contains("step 5", lines[3]);
        Assert.Equal(5, json.Json.AsArray().Count);
        Assert.Equal(2, (await Admin("activities", "tail", "-n", "0")).Code);
        Assert.Equal(2, (await Admin("activities", "head")).Code);
    }

    [Fact]
    public async Task Outbox_shows_mail_and_sms_newest_first()
    {
        var clock = new VirtualClock(new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero));
        // The low iteration count keeps password hashing quick in the test.
        await using (var auth = new LocalAuthService(DataDir, clock, new LocalAuthOptions { PasswordHashIterations = 1_000 }))
        {
            await auth.CheckAndFixDependenciesAsync();
            await auth.CreateUserWithEmailAndPasswordAsync("player@example.com", "correct horse battery");
            await auth.SendPasswordResetEmailAsync("player@example.com");
        }

        var all = Ok(await Admin("outbox"));
        // The limit of 1 lets Assert.Single hold however many mails the calls above produced.
        var json = Ok(await Admin("--json", "outbox", "--mail", "-n", "1"));
        var sms = Ok(await Admin("outbox", "--sms"));

        Assert.Contains("to player@example.com", all.Out);
        Assert.Equal("mail", (string)Assert.Single(json.Json.AsArray())!["channel"]!);
        Assert.Contains("empty", sms.Out);
        // The two filters exclude each other, so giving both is a usage error.
        Assert.Equal(2, (await Admin("outbox", "--mail", "--sms")).Code);
    }
}
