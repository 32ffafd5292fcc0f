using Zentarra.Account;
using Zentarra.Platform.Database;
using Zentarra.Tests.Support;
using static Zentarra.Tests.Account.SignInKit;

namespace Zentarra.Tests.Account;

[Collection(GameCollection.Name)]
public class UserRepositoryTests
{
    private static (GameHarness Game, UserRepository Repository, string Uid) SignedIn(IDictionary<string, object?>? document)
    {
        var game = new GameHarness().Launch();
        var uid = SeedAccount(game, "repo@example.com", document);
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

    [Fact]
    public void Loading_a_listed_device_with_an_advertising_id_becomes_the_shared_record_and_writes_nothing()
    {
        var (game, repository, uid) = SignedIn(new Dictionary<string, object?> { ["totalPoints"] = 1500L });
        using var _ = game;
        var version = Document(game, uid).Version;

        var user = Run(repository.GetUserDocument)!;

        Assert.Same(user, User.instance);
        Assert.Equal("1500", user.TotalPoints);
        Assert.False(repository.GetIds(user));
        Assert.Equal(version, Document(game, uid).Version);
    }

    [Fact]
    public void A_new_device_is_added_once_and_written_back()
    {
        var (game, repository, uid) = SignedIn(new Dictionary<string, object?> { ["deviceIds"] = new List<object?> { "old-phone" } });
        using var _ = game;

        Run(repository.GetUserDocument);

        Assert.Equal(new object?[] { "old-phone", game.Services.Game.Device.DeviceId }, Document(game, uid).GetArray("deviceIds"));
    }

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

        Assert.Single(user.deviceIds, device);
        if (adId == "") Assert.True(SpinWait.SpinUntil(() => user.advertisementId != "", TimeSpan.FromSeconds(20)));
        else Assert.Equal(adId, user.advertisementId);
    }

    [Fact]
    public void A_full_update_keeps_the_keys_it_does_not_write_and_never_creates_a_document()
    {
        var (game, repository, uid) = SignedIn(new Dictionary<string, object?> { ["FaucetpayEmail"] = "pay@example.com", ["toWin"] = 40L });
        using var _ = game;
        var user = Run(repository.GetUserDocument)!;
        user.TotalPoints = "75";

        Run(() => repository.UpdateUser(user));

        var doc = Document(game, uid);
        Assert.Equal("75", doc.GetString("totalPoints"));
        Assert.Equal("pay@example.com", doc.GetString("FaucetpayEmail"));
        Assert.Equal(40L, doc.GetLong("toWin"));

        Run(() => game.Services.Store.DeleteAsync(UserRepository.PathOf(uid)));
        Assert.Throws<DocumentNotFoundException>(() => Run(() => repository.UpdateUser(user)));
    }

    [Fact]
    public void The_daily_reward_write_stores_the_claim_map_and_the_balance_only()
    {
        var (game, repository, uid) = SignedIn(new Dictionary<string, object?> { ["totalPoints"] = "10" });
        using var _ = game;
        var user = Run(repository.GetUserDocument)!;
        user.DailyRewardTimeByGame["com.zentarra.earnbitcoin"] = "05.01.2026 10:00:00";
        user.AddPoints(120);
        user.Email = "changed@example.com";

        Run(() => repository.UpdateDailyReward(user));

        var doc = Document(game, uid);
        Assert.Equal("130", doc.GetString("totalPoints"));
        Assert.Equal("05.01.2026 10:00:00", doc.GetMap("dailyRewardClaimTimeByGame")["com.zentarra.earnbitcoin"]);
        Assert.Equal("repo@example.com", doc.GetString("email"));
    }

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
        Assert.Equal(new[]
        {
            "registerDate", "email", "userId", "isBlocked", "verifiedPhone", "fullname", "ip", "deviceIds",
            "advertisementId", "phoneNumber", "totalPoints", "hourluSpinAdLength", "bonusSpinAdLenght",
            "lastCashOutTime", "referenceMail", "countPerInvite",
        }, doc.Fields.Keys);
        Assert.False(doc.GetBool("isBlocked"));
        Assert.True(doc.GetBool("verifiedPhone"));
        Assert.Equal("", doc.GetString("fullname"));
        Assert.Equal("0", doc.GetString("totalPoints"));
        Assert.Equal("mixed@example.com", doc.GetString("email"));
    }
}
