/*
 * Takes a launched game through account seeding, sign-in and the main screen, then compares the
 * stored user document with what was seeded. Seeding comes before ToForms, because SeedAccount
 * creates the account while the consent screen still waits and signs it out again. Tests with a
 * location service run it on a loopback server and wait with WaitReal, since the virtual clock
 * does not wait for a web request. The store is read afresh at each Document call, so the
 * assertions see saved data and not the in-memory record.
 */
using Zentarra.TestSupport.Http;
using Zentarra.Account;
using Zentarra.Local.Auth;
using Zentarra.Platform.Config;
using Zentarra.Platform.Database;
using Zentarra.Tests.Support;
using Zentarra.Tests.Time;
using static Zentarra.Tests.Account.SignInKit;

namespace Zentarra.Tests.Account;

/// <summary>What signing in does to the stored record: the counter migration, the location, a phone confirmation.</summary>
[Collection(GameCollection.Name)]
public class StartPathTests
{
    /// <summary>
    /// Marker in the inline JSON, replaced by the device's AppKey at run time because attribute
    /// arguments must be constants. The replacement is plain text, so a row must not contain these
    /// letters for any other purpose.
    /// </summary>
    private const string App = "APP";

    /// <summary>
    /// An entry this app already has wins, even a null one: legacy 8 leaves 3 or null untouched.
    /// Otherwise the legacy value is copied and a null becomes 0. countHuge differs: its legacy 50
    /// is not carried over and the entry starts at 0, while the other app's 9 stays.
    /// </summary>
    [Theory]
    // document key, legacy key, stored map ("absent" = no key; APP = this app's key), legacy value, expected map
    [InlineData("countBonusByGame", "countBonus", "absent", 7L, """{"APP":7}""")]
    [InlineData("countHourlyByGame", "countHourly", "{}", 4L, """{"APP":4}""")]
    [InlineData("countHugeByGame", "countHuge", """{"com.other":9}""", 50L, """{"com.other":9,"APP":0}""")]
    [InlineData("inviteCountDic", "countPerInvite", "absent", null, """{"APP":0}""")]
    [InlineData("isRatedByGame", "rated", "absent", 1L, """{"APP":1}""")]
    [InlineData("lastBonusClaimByGame", "lastBonusClaim", """{"APP":3}""", 8L, """{"APP":3}""")]
    [InlineData("lastHourlyClaimByGame", "lastHourlyClaim", """{"APP":null}""", 8L, """{"APP":null}""")]
    [InlineData("lastHugeClaimByGame", "lastHugeClaim", "{}", null, """{"APP":0}""")]
    [InlineData("lastFriendsClaimByGame", "lastFriensClaim", "absent", 5L, """{"APP":5}""")]
    public void Signing_in_gives_each_counter_map_an_entry_for_this_app(string key, string legacyKey, string stored, long? legacy, string expected)
    {
        using var game = new GameHarness().Launch();
        var appKey = game.Services.Game.Device.AppKey;
        // The legacy key is written in every row, so a null here is a stored null and not a
        // missing key.
        var document = new Dictionary<string, object?> { [legacyKey] = legacy };
        if (stored != "absent") document[key] = DocumentJson.FromJson(stored.Replace(App, appKey));
        var uid = SeedAccount(game, "counter@example.com", document);
        ToForms(game);

        SignIn(game, "counter@example.com");
        game.WaitForScreen("MainScene", 15);

        // Parsing and rewriting the expected text gives it the same formatting as the stored map,
        // so the comparison depends on content and not on spacing.
        var want = DocumentJson.ToJson(DocumentJson.FromJson(expected.Replace(App, appKey)));
        // The migrated map may be saved after the main screen appears, hence the polling. Contains
        // comes first so that GetMap is not asked for a key that is still absent.
        game.WaitUntil(() => Document(game, uid).Contains(key) && DocumentJson.ToJson(Document(game, uid).GetMap(key)) == want,
            $"{key} to become {want} (now {(Document(game, uid).Contains(key) ? DocumentJson.ToJson(Document(game, uid).GetMap(key)) : "absent")})");
    }

    /// <summary>
    /// Compares document versions around a restart, which also catches a write that stores
    /// identical values.
    /// </summary>
    [Fact]
    public void A_second_start_after_the_migration_writes_nothing()
    {
        using var game = new GameHarness().Launch();
        var uid = SeedAccount(game, "settled@example.com", new Dictionary<string, object?> { ["countHourly"] = 12L });
        ToForms(game);
        SignIn(game, "settled@example.com");
        game.WaitForScreen("MainScene", 15);
        // The appearance of this map signals that the migration has been saved; the extra second
        // lets any trailing write land before the version is noted.
        game.WaitUntil(() => Document(game, uid).Contains("lastFriendsClaimByGame"), "the migrated maps");
        game.Host.Advance(TimeSpan.FromSeconds(1));
        var before = Document(game, uid);

        // The account stays signed in across the relaunch, so the main screen comes up without the
        // forms.
        game.Launch();
        game.WaitForScreen("MainScene", 15);
        game.Host.Advance(TimeSpan.FromSeconds(2));

        var after = Document(game, uid);
        Assert.Equal(before.Version, after.Version);
        Assert.Equal(12L, after.GetMap("countHourlyByGame")[game.Services.Game.Device.AppKey]);
    }

    /// <summary>
    /// The two fields treat null differently: a stored null ip counts as present and prevents the
    /// lookup, while an absent ip loads as empty text and triggers it. An absent country loads as
    /// null and does trigger it.
    /// </summary>
    [Theory]
    // ip and country as stored ("absent" = no key, "null" = stored null), and whether the lookup runs
    [InlineData("", "Turkey", true)]
    [InlineData("absent", "Turkey", true)]
    [InlineData("null", "Turkey", false)]
    [InlineData("10.0.0.1", "absent", true)]
    [InlineData("10.0.0.1", "", true)]
    [InlineData("10.0.0.1", "Turkey", false)]
    public async Task The_location_is_looked_up_only_while_ip_or_country_is_empty(string ip, string country, bool looksUp)
    {
        await using var service = new LoopbackHttpServer(LoopbackAnswer.Json(
            """{"ip":"203.0.113.7","country_name":"Netherlands","country_code":"NL","callingCode":"31"}"""));
        using var game = new GameHarness(new GameHarnessOptions
        {
            Config = new AppConfig { IpLocationUrl = service.Url, IpLocationApiKey = "00000000-0000-0000-0000-000000000000" },
        }).Launch();
        var uid = SeedAccount(game, "where@example.com", new Dictionary<string, object?>());
        // Holds just the keys this row wants stored; "absent" adds nothing, whereas "null" adds
        // the key with a null value.
        var fields = new Dictionary<string, object?>();
        if (ip != "absent") fields["ip"] = ip == "null" ? null : ip;
        if (country != "absent") fields["country"] = country;
        // Replace the kit's defaults: absent keys must really be absent.
        var stored = new Dictionary<string, object?>(Document(game, uid).Fields);
        stored.Remove("ip");
        stored.Remove("country");
        foreach (var (k, v) in fields) stored[k] = v;
        // This must be saved before the sign-in, which reads the document and decides on the
        // lookup.
        Run(() => game.Services.Store.SetAsync(UserRepository.PathOf(uid), stored));
        ToForms(game);

        SignIn(game, "where@example.com");
        WaitReal(game, () => game.App.CurrentScreen == "MainScene", "the main screen");

        var doc = Document(game, uid);
        // The exact count also fails a lookup that is sent twice.
        Assert.Equal(looksUp ? 1 : 0, service.RequestCount);
        if (looksUp)
        {
            Assert.Equal("203.0.113.7", doc.GetString("ip"));
            Assert.Equal("Netherlands", doc.GetString("country"));
        }
        else Assert.Equal(stored["ip"], doc["ip"]);
    }

    [Fact]
    public async Task Without_a_location_answer_the_player_still_gets_in_and_is_looked_up_at_the_next_start()
    {
        // Every request gets a 500, so the lookup runs but yields no address.
        await using var service = new LoopbackHttpServer(new LoopbackAnswer(500, "Internal Server Error"));
        using var game = new GameHarness(new GameHarnessOptions
        {
            Config = new AppConfig { IpLocationUrl = service.Url, IpLocationApiKey = "00000000-0000-0000-0000-000000000000" },
        }).Launch();
        // The empty ip overrides the kit's default address; with that default the lookup would not
        // run at all.
        var uid = SeedAccount(game, "nowhere@example.com", new Dictionary<string, object?> { ["ip"] = "" });
        ToForms(game);

        SignIn(game, "nowhere@example.com");
        WaitReal(game, () => game.App.CurrentScreen == "MainScene", "the main screen");
        // The failed lookup must leave ip empty, because that is what makes it due again at the
        // next start.
        Assert.Equal("", Document(game, uid).GetString("ip"));

        game.Launch();
        WaitReal(game, () => game.App.CurrentScreen == "MainScene", "the main screen after a restart");
        // One request per start gives 2; a retry within a start would raise the count.
        Assert.Equal(2, service.RequestCount);
    }

    [Fact]
    public void Confirming_a_phone_code_for_an_account_with_a_document_keeps_the_stored_record()
    {
        using var game = new GameHarness().Launch();
        var uid = SeedAccount(game, "phone@example.com", new Dictionary<string, object?>
        {
            ["totalPoints"] = "1500",
            ["referenceMail"] = "keep@example.com",
            ["registerDate"] = "01.01.2025 09:00:00",
        });
        var controller = ToForms(game);
        var repository = controller.authRepository;
        // As during registration, the sign-in itself is not followed here; the confirmation carries the flow.
        repository.authStateChangedEvent.RemoveAllListeners();
        // Signing in through the auth service must follow the removal of the listeners, or the
        // normal sign-in flow would reach the main screen without the phone confirmation.
        Run(() => game.Services.Auth.SignInWithEmailAndPasswordAsync("phone@example.com", Password));

        // Post hands the call to the running game, and the wait below steps the frames until a
        // verification id arrives.
        game.App.Post(() => repository.VerifyPhoneNumber("+905551234567"));
        game.WaitUntil(() => repository.phoneAuthVerificationId.Length > 0, "the code to be sent");
        var sms = game.Services.Auth.Outbox.Read(OutboxChannel.Sms).Last();
        // The message body starts with the six-character code.
        var code = sms.Body[..6];
        // The task is discarded because the result is observed through the screen change.
        game.App.Post(() => _ = repository.VerifyReceivedPhoneCode(code, ""));

        game.WaitForScreen("MainScene", 15);
        var doc = Document(game, uid);
        Assert.Equal("1500", doc.GetString("totalPoints"));
        Assert.Equal("keep@example.com", doc.GetString("referenceMail"));
        Assert.Equal("01.01.2025 09:00:00", doc.GetString("registerDate"));
        // The in-memory record can lag behind the screen change, so it is polled, unlike the
        // stored fields above.
        game.WaitUntil(() => User.instance?.TotalPoints == "1500", "the shared record to follow the stored document");
    }
}
