/*
 * Checks how UserRepository loads, updates and creates a player's document, and how those calls
 * keep the stored total in step with the points ledger. Each test gets a launched game, a seeded
 * account and a signed-in session from SignedIn, calls the repository or PointsLedger, then reads
 * the result back through Document and LedgerReader. Seeding and read-back use
 * game.Services.Store, beneath the fault wrapper, so an armed hang holds only calls the game makes
 * through its own Db. The race tests depend on order: arm the hang, start the work, wait for
 * Reached, then release.
 */
using Zentarra.Platform.Auth;
using Zentarra.Account;
using Zentarra.Cloud.Ledger;
using Zentarra.TestSupport.Faults;
using Zentarra.Platform.Database;
using Zentarra.Tests.Support;
using static Zentarra.Tests.Account.SignInKit;

namespace Zentarra.Tests.Account;

/// <summary>
/// A load publishes its record as the process-wide User.instance, so these tests must not overlap
/// others that run a game; tests within one collection run in sequence.
/// </summary>
[Collection(GameCollection.Name)]
public class UserRepositoryTests
{
    /// <summary>
    /// A null document leaves the account without one. Any other dictionary, even an empty one, is
    /// laid over SeedAccount's defaults, so a test names only the fields it cares about. The caller
    /// owns the returned game and has to dispose it.
    /// </summary>
    private static (GameHarness Game, UserRepository Repository, string Uid) SignedIn(IDictionary<string, object?>? document)
    {
        var game = new GameHarness().Launch();
        var uid = SeedAccount(game, "repo@example.com", document);
        // SeedAccount ends by signing out, so the session has to be opened again here.
        Run(() => game.Services.Auth.SignInWithEmailAndPasswordAsync("repo@example.com", Password));
        return (game, new UserRepository(game.Services.Game), uid);
    }

    [Fact]
    public void A_player_without_a_document_loads_as_none()
    {
        var (game, repository, _) = SignedIn(document: null);
        using var _ = game;

        Assert.Null(Run(repository.GetUserDocument));
    }

    /// <summary>
    /// SeedAccount's defaults already list this device and an advertising id, which leaves the load
    /// nothing to add. The stored number 1500 becomes the string "1500" on the record.
    /// </summary>
    [Fact]
    public void Loading_a_listed_device_with_an_advertising_id_becomes_the_shared_record_and_writes_nothing()
    {
        var (game, repository, uid) = SignedIn(new Dictionary<string, object?> { ["totalPoints"] = 1500L });
        using var _ = game;
        // This is the version of the player's document alone. The load also opens the ledger, and
        // that must not move this version.
        var version = Document(game, uid).Version;

        var user = Run(repository.GetUserDocument)!;

        Assert.Same(user, User.instance);
        Assert.Equal("1500", user.TotalPoints);
        Assert.False(repository.GetIds(user));
        Assert.Equal(version, Document(game, uid).Version);
    }

    /// <summary>
    /// The seeded list replaces the default one, so this device is unknown at first. The comparison
    /// covers order and count: the new id goes after "old-phone", once.
    /// </summary>
    [Fact]
    public void A_new_device_is_added_once_and_written_back()
    {
        var (game, repository, uid) = SignedIn(new Dictionary<string, object?> { ["deviceIds"] = new List<object?> { "old-phone" } });
        using var _ = game;

        Run(repository.GetUserDocument);

        Assert.Equal(new object?[] { "old-phone", game.Services.Game.Device.DeviceId }, Document(game, uid).GetArray("deviceIds"));
    }

    /// <summary>
    /// An empty advertising id and a null one differ: "" makes an update due and is filled in
    /// later, while null asks for nothing and stays null.
    /// </summary>
    [Theory]
    // device listed, advertising id, whether a full update is due
    [InlineData(true, "ad-1", false)]
    [InlineData(false, "ad-1", true)]
    [InlineData(true, "", true)]
    [InlineData(true, null, false)]
    public void GetIds_asks_for_a_full_update_when_the_device_or_the_advertising_id_is_missing(bool listed, string? adId, bool due)
    {
        var (game, repository, _) = SignedIn(new Dictionary<string, object?>());
        using var _ = game;
        var device = game.Services.Game.Device.DeviceId;
        var user = new User { advertisementId = adId, deviceIds = listed ? new List<string> { device } : new List<string> { "old-phone" } };

        Assert.Equal(due, repository.GetIds(user));

        // GetIds adds the missing device to the record's own list. This form of Single counts only
        // matches of the given value, so "old-phone" may stay beside it.
        Assert.Single(user.deviceIds, device);
        // The advertising id is set on the record after GetIds has returned, so the test polls for
        // it, for at most 20 seconds.
        if (adId == "") Assert.True(SpinWait.SpinUntil(() => user.advertisementId != "", TimeSpan.FromSeconds(20)));
        else Assert.Equal(adId, user.advertisementId);
    }

    /// <summary>
    /// The two extra fields would vanish if the update replaced the whole document instead of
    /// writing its own keys.
    /// </summary>
    [Fact]
    public void A_full_update_keeps_the_keys_it_does_not_write_and_never_creates_a_document()
    {
        var (game, repository, uid) = SignedIn(new Dictionary<string, object?> { ["FaucetpayEmail"] = "pay@example.com", ["toWin"] = 40L });
        using var _ = game;
        var user = Run(repository.GetUserDocument)!;
        user.country = "Chile";

        Run(() => repository.UpdateUser(user));

        var doc = Document(game, uid);
        Assert.Equal("Chile", doc.GetString("country"));
        Assert.Equal("pay@example.com", doc.GetString("FaucetpayEmail"));
        Assert.Equal(40L, doc.GetLong("toWin"));

        // The record in memory outlives its document; updating from it must fail rather than bring
        // the player back.
        Run(() => game.Services.Store.DeleteAsync(UserRepository.PathOf(uid)));
        Assert.Throws<DocumentNotFoundException>(() => Run(() => repository.UpdateUser(user)));
    }

    /// <summary>
    /// With a record total of 75 and a stored 1500, both end at 1500: the document wins and the
    /// record is corrected. A null record total is treated the same way.
    /// </summary>
    [Theory]
    // the record's total (another window moved points meanwhile, or not), the stored total
    [InlineData("75", "1500")]
    [InlineData("1500", "1500")]
    [InlineData(null, "1500")]
    public void A_full_update_never_changes_the_stored_total_and_the_record_takes_it(string? recordTotal, string stored)
    {
        var (game, repository, uid) = SignedIn(new Dictionary<string, object?> { ["totalPoints"] = stored });
        using var _ = game;
        var user = Run(repository.GetUserDocument)!;
        user.TotalPoints = recordTotal;

        Run(() => repository.UpdateUser(user));

        Assert.Equal(stored, Document(game, uid).GetString("totalPoints"));
        Assert.Equal(stored, user.TotalPoints);
        Assert.False(Run(() => LedgerReader.CheckAsync(game.Services.Store, uid)).Drifted);
    }

    [Fact]
    public void A_full_update_racing_a_points_move_keeps_the_move()
    {
        var (game, repository, uid) = SignedIn(new Dictionary<string, object?> { ["totalPoints"] = "100" });
        using var _ = game;
        // The load must finish before the hang is armed: it opens the ledger, and an opening
        // commit is a Batch call too, so it could take the hang and block here.
        var user = Run(repository.GetUserDocument)!;
        // The full update reads the total, then a move commits before the update's own commit.
        var read = game.Faults.HangNext(StoreOperation.Batch);
        var update = Task.Run(() => repository.UpdateUser(user));
        // Reached shows that the update is at its commit. Without this wait the move could land
        // before the update starts, and nothing would race.
        Assert.True(read.Reached.Wait(TimeSpan.FromSeconds(20)));
        // The move goes straight to the underlying store, so the hang does not hold it.
        Run(() => PointsLedger.MoveAsync(game.Services.Store, uid, new PointsMove(50, PointsSource.Operator)));
        read.Release();
        update.GetAwaiter().GetResult();

        // 100 + 50 = 150. An update that trusted its earlier read would leave 100 in the document
        // or on the record.
        Assert.Equal("150", Document(game, uid).GetString("totalPoints"));
        Assert.Equal("150", user.TotalPoints);
        Assert.False(Run(() => LedgerReader.CheckAsync(game.Services.Store, uid)).Drifted);
    }

    [Fact]
    public void The_daily_reward_moves_its_amount_through_the_ledger_with_the_claim_map_and_nothing_else()
    {
        var (game, repository, uid) = SignedIn(new Dictionary<string, object?> { ["totalPoints"] = "10" });
        using var _ = game;
        var user = Run(repository.GetUserDocument)!;
        user.DailyRewardTimeByGame["com.zentarra.earnbitcoin"] = "05.01.2026 10:00:00";
        // This change exists only on the record; the stored address must still be the seeded one
        // after the reward.
        user.Email = "changed@example.com";

        Run(() => repository.UpdateDailyReward(user, 120));

        var doc = Document(game, uid);
        Assert.Equal("130", doc.GetString("totalPoints"));
        Assert.Equal("130", user.TotalPoints);
        // The newest entry comes first, so index 0 is the reward: 10 + 120 gives a balance of 130,
        // above the opening entry.
        var entry = Run(() => LedgerReader.NewestAsync(game.Services.Store, uid, 1))[0];
        Assert.Equal((PointsSource.Daily, 120L, 130L), (entry.Source, entry.Amount, entry.BalanceAfter));
        Assert.Equal("05.01.2026 10:00:00", doc.GetMap("dailyRewardClaimTimeByGame")["com.zentarra.earnbitcoin"]);
        Assert.Equal("repo@example.com", doc.GetString("email"));
    }

    /// <summary>
    /// The "stale" key must go, yet the stored total of 999 outlives both the replacement and the
    /// record's 500. The address is stored in lower case.
    /// </summary>
    [Fact]
    public void Creating_a_player_replaces_the_document_with_the_sixteen_keys()
    {
        var (game, repository, uid) = SignedIn(new Dictionary<string, object?> { ["totalPoints"] = "999", ["stale"] = "x" });
        using var _ = game;
        var user = new User
        {
            UserId = uid, Email = "Mixed@Example.COM", TotalPoints = "500", RegisterDate = "05.01.2026 10:00:00",
            PhoneNumber = "", hourluSpinAdLength = 8, bonusSpinAdLenght = 5, lastCashOutTime = "", referenceMail = "",
            countPerInvite = 0, ip = "", advertisementId = "", deviceIds = new List<string> { "d1" },
        };

        Run(() => repository.CreatePlayer(user));

        var doc = Document(game, uid);
        // Keys are compared in order as well as by name, so moving or respelling one in the
        // written document fails here.
        Assert.Equal(new[]
        {
            "registerDate", "email", "userId", "isBlocked", "verifiedPhone", "fullname", "ip", "deviceIds",
            "advertisementId", "phoneNumber", "totalPoints", "hourluSpinAdLength", "bonusSpinAdLenght",
            "lastCashOutTime", "referenceMail", "countPerInvite",
        }, doc.Fields.Keys);
        Assert.False(doc.GetBool("isBlocked"));
        Assert.True(doc.GetBool("verifiedPhone"));
        Assert.Equal("", doc.GetString("fullname"));
        Assert.Equal("999", doc.GetString("totalPoints"));
        Assert.Equal("mixed@example.com", doc.GetString("email"));
        Assert.False(Run(() => LedgerReader.CheckAsync(game.Services.Store, uid)).Drifted);
    }

    /// <summary>
    /// The record's 500 is ignored when no document exists: the total starts at "0", and the ledger
    /// gets one opening entry of 0 with balance 0.
    /// </summary>
    [Fact]
    public void A_new_player_starts_at_zero_with_an_opening_entry()
    {
        var (game, repository, uid) = SignedIn(document: null);
        using var _ = game;

        Run(() => repository.CreatePlayer(new User { UserId = uid, Email = "new@example.com", TotalPoints = "500" }));

        Assert.Equal("0", Document(game, uid).GetString("totalPoints"));
        var opening = Assert.Single(Run(() => LedgerReader.NewestAsync(game.Services.Store, uid, 10)));
        Assert.Equal((PointsSource.Opening, 0L, 0L), (opening.Source, opening.Amount, opening.BalanceAfter));
    }

    [Fact]
    public void Signing_in_opens_a_missing_ledger_once_with_the_stored_total()
    {
        var (game, repository, uid) = SignedIn(new Dictionary<string, object?> { ["totalPoints"] = 1500L });
        using var _ = game;
        var store = game.Services.Store;
        // Seeding writes the document directly to the store, so the total exists before any ledger
        // does.
        Assert.True(Run(() => LedgerReader.CheckAsync(store, uid)).NotOpened);

        Run(repository.GetUserDocument);
        // The second load finds the ledger open and must not add another entry.
        Run(repository.GetUserDocument);

        var opening = Assert.Single(Run(() => LedgerReader.NewestAsync(store, uid, 10)));
        Assert.Equal((PointsSource.Opening, 1500L, 1500L), (opening.Source, opening.Amount, opening.BalanceAfter));
        Assert.NotNull(opening.Time);
        Assert.False(Run(() => LedgerReader.CheckAsync(store, uid)).Drifted);
    }

    [Fact]
    public void Two_windows_signing_in_at_once_write_one_opening()
    {
        // The repository is left unused because a load would open the ledger before the two
        // windows could compete for it.
        var (game, _, uid) = SignedIn(new Dictionary<string, object?> { ["totalPoints"] = "700" });
        using var __ = game;
        // Both commits wait until both windows have read the empty ledger.
        var first = game.Faults.HangNext(StoreOperation.Batch);
        // One hang holds one call, so two windows need two.
        var second = game.Faults.HangNext(StoreOperation.Batch);
        var windows = new[]
        {
            Task.Run(() => PointsLedger.EnsureOpeningAsync(game.Services.Game.Db, uid)),
            Task.Run(() => PointsLedger.EnsureOpeningAsync(game.Services.Game.Db, uid)),
        };
        Assert.True(Task.WaitAll([first.Reached, second.Reached], TimeSpan.FromSeconds(20)));
        first.Release();
        second.Release();

        // GetResult rethrows a failure, so the window that loses the race must finish normally and
        // report false.
        var opened = windows.Select(w => w.GetAwaiter().GetResult()).ToArray();

        Assert.Equal(1, opened.Count(o => o));
        Assert.Single(Run(() => LedgerReader.NewestAsync(game.Services.Store, uid, 10)));
    }

    /// <summary>Records what the game asked of its platform and when the step ran.</summary>
    private sealed class RecordingCredit : IReferralCredit
    {
        public readonly List<(string Path, string? Reference, string? Own)> Asked = new();
        public int Staged;

        /// <summary>
        /// The request is logged when the step is prepared, but Staged rises only when the returned
        /// step runs, so the two can be counted apart.
        /// </summary>
        public Task<ReferralStep> PrepareAsync(IDocumentStore db, string playerPath, string? referenceMail, string? ownEmail)
        {
            Asked.Add((playerPath, referenceMail, ownEmail));
            return Task.FromResult<ReferralStep>(async tx =>
            {
                // Reading through the transaction shows that the step runs before the player's
                // document exists.
                Assert.True((await tx.GetAsync(playerPath)).Exists is false);
                Interlocked.Increment(ref Staged);
            });
        }
    }

    [Fact]
    public void Creating_a_player_asks_the_platform_to_credit_the_friend_and_runs_its_step_only_for_a_new_document()
    {
        var (game, _, uid) = SignedIn(document: null);
        using var _ = game;
        var credit = new RecordingCredit();
        var repository = new UserRepository(Time.ServiceSwap.With(game.Services.Game, referrals: credit));
        var user = new User { UserId = uid, Email = "new@example.com", referenceMail = "friend@example.com" };

        Run(() => repository.CreatePlayer(user));
        // The first call created the document, so this one asks for the credit again but must not
        // run the step: two requests, one run.
        Run(() => repository.CreatePlayer(user));

        Assert.Equal(2, credit.Asked.Count);
        Assert.All(credit.Asked, a => Assert.Equal(($"users/{uid}", "friend@example.com", "new@example.com"), a));
        Assert.Equal(1, credit.Staged);
    }
}
