/*
 * Drives the app-wide ad manager against the demo ad network and checks what each kind of ad
 * grants, when it is refused and how loading recovers from failures. AdGame supplies the screen
 * with a wheel that counts granted spins, and its Watch method plays one video from request to
 * close; tests that interfere halfway do those steps themselves. Remaining ads are tracked in
 * User.instance and in the store. The stored copy follows later, so it is awaited rather than read
 * at once.
 */
using Zentarra.Account;
using Zentarra.Local.Ads;
using Zentarra.Platform.Config;
using Zentarra.Rewards.Ads;
using Zentarra.Tests.Cloud;

namespace Zentarra.Tests.Ads;

[Collection(GameCollection.Name)]
public class AdManagerTests
{
    /// <summary>
    /// Gives null when the field, the entry for this app or a long value is missing. Null equals no
    /// number, so a Pump on the result simply keeps waiting.
    /// </summary>
    private static long? StoredCount(AdGame game, string field)
    {
        var stored = game.Signed.Stored();
        return stored[field] is IReadOnlyDictionary<string, object?> map && map.TryGetValue(game.Signed.AppKey, out var v) ? v as long? : null;
    }

    [Fact]
    public void Eight_hourly_ads_grant_the_table_and_the_ninth_asks_for_the_claim_without_the_network()
    {
        using var game = new AdGame();
        game.Signed.OnMain(() => game.Ads.ResetHourlyGame());
        // The full count is awaited first so that this write cannot be mistaken for a later one.
        game.Signed.Pump(() => StoredCount(game, "hourlyAdLengthByGame") == 8, "the full hourly count");

        var granted = new List<int>();
        for (var ad = 0; ad < 8; ad++)
        {
            var before = game.Wheel.SpinCount;
            game.Watch(() => game.Ads.ShowHourlSpin());
            granted.Add(game.Wheel.SpinCount - before);
        }
        // The entries add up to 13 spins, and each ad starts the wheel once however many spins it
        // grants.
        Assert.Equal([3, 2, 2, 2, 1, 1, 1, 1], granted);
        Assert.Equal(8, game.Wheel.SpinStarts);
        Assert.Equal(8, game.Ads.hourlySpinCurrentIndex);
        game.Signed.Pump(() => StoredCount(game, "hourlyAdLengthByGame") == 0, "the hourly count to reach 0");

        // With an ad loaded, the refusal can only come from the used-up table and not from a
        // missing ad.
        game.WaitForAd();
        game.Signed.OnMain(() => game.Ads.ShowHourlSpin());
        game.Game.Host.Step(20);
        Assert.False(game.Network!.IsShowing);
        Assert.True(game.Game.Host.IsVisible(AdManager.ClaimRewardText));

        // Opening the wheel again starts at the first entry and stores the full count.
        game.Signed.OnMain(() => game.Ads.ResetHourlyGame());
        game.Watch(() => game.Ads.ShowHourlSpin());
        // 13 spins from the first round plus 3 from the first entry of the new one.
        Assert.Equal(3 + 13, game.Wheel.SpinCount);
        game.Signed.Pump(() => StoredCount(game, "hourlyAdLengthByGame") == 7, "8 written, then one lowered");
    }

    [Fact]
    public void Huge_ads_grant_one_spin_each_for_ten_ads()
    {
        using var game = new AdGame();
        game.Signed.OnMain(() => game.Ads.ResetHougeGame());
        // Ten ads of one spin each bring the huge count from 10 to 0, after which the claim text
        // replaces the video.
        for (var ad = 0; ad < 10; ad++) game.Watch(() => game.Ads.ShowHugeSpin());

        Assert.Equal(10, game.Wheel.SpinCount);
        game.Signed.Pump(() => StoredCount(game, "hugeAdLengthByGame") == 0, "the huge count at 0");
        game.Signed.OnMain(() => game.Ads.ShowHugeSpin());
        game.Game.Host.Step(20);
        Assert.True(game.Game.Host.IsVisible(AdManager.ClaimRewardText));
    }

    [Fact]
    public void A_bonus_ad_without_a_stored_count_plays_and_leaves_four_and_a_count_of_zero_says_no_more()
    {
        using var game = new AdGame();
        game.Watch(() => game.Ads.ShowBonusSpin());
        Assert.Equal(1, game.Wheel.SpinCount);
        // A missing count is treated as five ads, and the one just watched leaves four.
        Assert.Equal(4, User.instance!.BonusAdLengthByGame[game.Signed.AppKey]);
        game.Signed.Pump(() => StoredCount(game, "bonusAdLengthByGame") == 4, "4 stored");

        // Only the record in memory is changed here, which shows that the manager decides from it
        // and not from the store.
        User.instance!.BonusAdLengthByGame[game.Signed.AppKey] = 0;
        game.WaitForAd();
        game.Signed.OnMain(() => game.Ads.ShowBonusSpin());
        game.Game.Host.Step(20);
        Assert.False(game.Network!.IsShowing);
        Assert.True(game.Game.Host.IsVisible(AdManager.NoMoreAdsText));
    }

    [Fact]
    public void A_count_at_zero_stays_zero_after_another_reward()
    {
        using var game = new AdGame();
        game.Signed.OnMain(() => game.Ads.ResetHougeGame());
        // The reset makes the huge grants available again, and a count of zero does not block
        // them. The video therefore plays, and the count must stop at 0 instead of falling to -1.
        User.instance!.HugeAdLengthByGame[game.Signed.AppKey] = 0;
        game.Watch(() => game.Ads.ShowHugeSpin());
        Assert.Equal(1, game.Wheel.SpinCount);
        Assert.Equal(0, User.instance!.HugeAdLengthByGame[game.Signed.AppKey]);
    }

    [Fact]
    public void Closing_the_video_early_grants_nothing_and_loads_the_next_ad()
    {
        using var game = new AdGame();
        game.Signed.OnMain(() => game.Ads.ResetHourlyGame());
        game.WaitForAd();
        // Taken before the video so that closing it can be shown to cause exactly one more load.
        var loads = game.Network!.LoadRequests;
        game.Signed.OnMain(() => game.Ads.ShowHourlSpin());
        game.Game.WaitForVisible(nameof(DemoAdPlayer.CloseAd), 2);
        Assert.True(game.Game.Host.IsVisible("adCountdownText"));
        game.Game.Host.Advance(TimeSpan.FromSeconds(2));

        game.Game.Host.TapId(nameof(DemoAdPlayer.CloseAd));
        game.Game.Host.Step(5);

        Assert.False(game.Network.IsShowing);
        Assert.Equal(0, game.Wheel.SpinCount);
        Assert.Equal(0, game.Ads.hourlySpinCurrentIndex);
        Assert.Equal(loads + 1, game.Network.LoadRequests);
        // Ten seconds is as long as Watch allows for a whole video, so a reward still pending from
        // the closed one would have arrived by now.
        game.Game.Host.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(0, game.Wheel.SpinCount);
    }

    [Fact]
    public void A_second_request_while_the_video_plays_neither_shows_another_nor_says_there_is_none()
    {
        using var game = new AdGame();
        game.Signed.OnMain(() => game.Ads.ResetHourlyGame());
        game.WaitForAd();
        game.Signed.OnMain(() => game.Ads.ShowHourlSpin());
        game.Game.WaitUntil(() => game.Network!.IsShowing, "the video card", 2);
        game.Signed.OnMain(() => game.Ads.ShowHourlSpin());
        game.Game.WaitUntil(() => !game.Network!.IsShowing, "the video to end", 10);
        game.Game.Host.Step(5);

        // 3 is the first hourly entry granted once; a second grant would have made it 3 + 2 = 5.
        Assert.Equal(3, game.Wheel.SpinCount);
        Assert.False(game.Game.Host.IsVisible(AdManager.NoAdsText));
    }

    [Fact]
    public void Showing_the_video_takes_the_focus_and_closing_it_gives_it_back()
    {
        using var game = new AdGame();
        game.Watch(() => game.Ads.ShowHugeSpin());
        // Exactly one loss and one return are expected, in that order.
        Assert.Equal([false, true], game.Wheel.FocusChanges);
    }

    [Fact]
    public void A_reward_arriving_after_the_wheel_screen_closed_grants_nothing_and_is_logged()
    {
        using var game = new AdGame();
        game.Signed.OnMain(() => game.Ads.ResetHourlyGame());
        game.WaitForAd();
        game.Signed.OnMain(() => game.Ads.ShowHourlSpin());
        game.Game.Host.Step(2);
        // The empty screen has no node with the wheel's tag, so the manager outlives the wheel and
        // finds nobody to receive the spins.
        game.Open(AdGame.EmptyScreen);
        game.Game.WaitUntil(() => !game.Network!.IsShowing, "the video to end", 10);

        Assert.Equal(0, game.Ads.hourlySpinCurrentIndex);
        // An ad that granted nothing must not be used up: the table position stays at 0 and the
        // count at 8.
        Assert.Equal(8, User.instance!.HourlyAdLengthByGame[game.Signed.AppKey]);
        Assert.True(game.Game.Host.Log.Contains("nothing granted"));
    }

    [Fact]
    public void Without_a_loaded_ad_the_player_is_told_to_try_later()
    {
        using var game = new AdGame(new AppConfig { DemoAdFillRate = 0 });
        game.Game.Host.Advance(TimeSpan.FromSeconds(2));
        game.Signed.OnMain(() => game.Ads.ShowHourlSpin());
        game.Game.Host.Step(3);
        Assert.True(game.Game.Host.IsVisible(AdManager.NoAdsText));
        Assert.False(game.Network!.IsShowing);
    }

    [Fact]
    public void Failed_loads_back_off_from_2_to_64_seconds_on_the_app_clock_and_a_success_starts_over()
    {
        using var game = new AdGame(new AppConfig { DemoAdFillRate = 0, DemoAdLoadSeconds = 1 });
        var network = game.Network!;
        game.Game.WaitUntil(() => network.LoadRequests == 1, "the first load", 2);
        var seen = 1;
        var loadTimes = new List<double> { game.App.Clock.Time };
        // Eight load times give seven gaps to compare.
        while (loadTimes.Count < 8)
        {
            // The limit has to exceed the longest gap, which is 64 seconds of waiting plus 1
            // second of loading.
            game.Game.WaitUntil(() => network.LoadRequests > seen, "the next load", 70);
            seen = network.LoadRequests;
            loadTimes.Add(game.App.Clock.Time);
        }
        // Each gap is the second the load takes plus the wait after its failure.
        var waits = loadTimes.Zip(loadTimes.Skip(1), (a, b) => Math.Round(b - a - 1, 1));
        // The wait doubles with each failure and stops growing at 64, while retryAttempt keeps
        // counting: seven failures, but the last two waits are equal.
        Assert.Equal([2.0, 4, 8, 16, 32, 64, 64], waits);
        Assert.Equal(7, game.Ads.retryAttempt);

        // The eighth load is still running, so the new rate decides its outcome and the ad arrives
        // within WaitForAd's five seconds.
        network.FillRate = 1;
        game.WaitForAd();
        Assert.Equal(0, game.Ads.retryAttempt);
        // The ad already loaded can still be shown, but the load that follows it will fail, which
        // makes it the first failure after a success.
        network.FillRate = 0;
        game.Signed.OnMain(() => game.Ads.ShowHugeSpin());
        game.Game.WaitUntil(() => !network.IsShowing && network.LoadRequests > seen, "the video and the next load", 10);
        // The load has only just been requested and takes one second, so its failure lies one
        // second ahead. A retry 2 seconds after that shows the delay has started over.
        var failedAt = game.App.Clock.Time + 1;
        seen = network.LoadRequests;
        game.Game.WaitUntil(() => network.LoadRequests > seen, "the retry", 10);
        Assert.Equal(2.0, Math.Round(game.App.Clock.Time - failedAt, 1));
    }

    [Fact]
    public void The_network_hears_the_player_of_every_sign_in_and_the_privacy_flags()
    {
        using var game = new AdGame();
        var network = game.Network!;
        Assert.Equal(game.Signed.UserId, network.UserId);
        Assert.False(network.IsAgeRestrictedUser);
        Assert.True(network.DoNotSell);
        Assert.True(network.HasUserConsent);

        var auth = game.Game.Services.Auth;
        game.Signed.OnMain(() => auth.SignOut());
        // Signing out must clear the player's id before the next account supplies its own.
        game.Game.WaitUntil(() => network.UserId == null, "the sign-out to reach the network", 2);
        var other = SignedInGame.Run(() => auth.CreateUserWithEmailAndPasswordAsync("second@zentarra.test", "another pass 77")).Uid;
        game.Game.WaitUntil(() => network.UserId == other, "the second player's id", 2);
    }

    [Fact]
    public void A_configured_sdk_key_without_an_sdk_logs_the_set_up_error_and_offers_no_ads()
    {
        using var game = new AdGame(new AppConfig { AdSdkKey = new string('k', 86) });
        // With a key configured the game does not use the demo network, so there is none to find
        // here.
        Assert.Null(game.Network);
        Assert.True(game.Game.Host.Log.Contains(AdManager.SetupErrorLine));
        // The set-up error may be logged, but the key itself must not appear in the log.
        Assert.False(game.Game.Host.Log.Contains(new string('k', 86)));
        game.Signed.OnMain(() => game.Ads.ShowBonusSpin());
        game.Game.Host.Step(3);
        Assert.True(game.Game.Host.IsVisible(AdManager.NoAdsText));
    }
}
