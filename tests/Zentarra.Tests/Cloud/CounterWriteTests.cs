/*
 * Checks the gateway's writes of counters, play times, ad lengths, the amount to win and free-form
 * user data, down to the fields in the player's document. A test starts the gateway routine, pumps
 * until the stored document or the log shows that it has ended, and then reads the document again.
 * Failures come from the fault injector, from an unknown game, or from a collection that lacks the
 * player's document. Faults must be armed before the call they are meant for, because they hit the
 * next operation of that kind.
 */
using Zentarra.Account;
using Zentarra.Cloud;
using Zentarra.TestSupport.Faults;

namespace Zentarra.Tests.Cloud;

[Collection(GameCollection.Name)]
public class CounterWriteTests
{
    [Fact]
    public void A_count_map_stores_an_entry_without_a_value_as_null_and_keeps_the_other_fields()
    {
        using var game = new SignedInGame("1000");
        var counts = new Dictionary<string, int?> { [game.AppKey] = 3, ["com.other.app"] = null };

        game.Start(g => g.UpdateCountField("countHourlyByGame", counts));
        // Waits for the other app's key, because the signed-in record already has a
        // countHourlyByGame map with an entry for this app. Waiting for the map or for this app's
        // key would end before the write.
        game.Pump(() => game.Stored().GetMap("countHourlyByGame").ContainsKey("com.other.app"), "the count map");

        var stored = game.Stored();
        var map = stored.GetMap("countHourlyByGame");
        Assert.Equal(3L, map[game.AppKey]);
        Assert.True(map.ContainsKey("com.other.app"));
        Assert.Null(map["com.other.app"]);
        Assert.Equal("1000", stored.Fields["totalPoints"]);
        Assert.Equal(SignedInGame.Email, stored.Fields["email"]);
        // UpdateCountField logs no success line, unlike SetGamePlayTime and UpdateUserData, so its
        // tests have to watch the document instead of the log.
        Assert.False(game.Game.Host.Log.Contains("Update Done"));
    }

    [Theory]
    [InlineData(5, 5L)]
    [InlineData(null, null)]
    public void A_single_value_is_stored_unchanged(int? value, long? expected)
    {
        using var game = new SignedInGame("1000");

        game.Start(g => g.UpdateCountField("lastFriensClaim", value));
        // Contains must be true for a field stored as null too, otherwise the null case would
        // never finish waiting.
        game.Pump(() => game.Stored().Contains("lastFriensClaim"), "lastFriensClaim");

        // The cast unboxes the stored object: null becomes an empty long?, a boxed long keeps its
        // value, and a boxed int would throw. The test therefore also pins the type in which
        // numbers are read back.
        Assert.Equal(expected, (long?)game.Stored().Fields["lastFriensClaim"]);
    }

    /// <summary>
    /// The last row casts a bare number to the enum and expects an empty key instead of an
    /// exception. SetGamePlayTime meets the same kind of value further down and must then write
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(GameType.Houlry, "hourlyPlayTimeByGame")]
    [InlineData(GameType.Bonus, "bonusPlayTimeByGame")]
    [InlineData(GameType.Reward, "dailyRewardClaimTimeByGame")]
    [InlineData(GameType.Huge, "hugePlayTimeByGame")]
    [InlineData((GameType)7, "")]
    public void Each_game_names_its_play_time_key(GameType type, string key) =>
        Assert.Equal(key, new GameStats(type).FieldName);

    [Fact]
    public void SetGamePlayTime_writes_the_games_play_time_map_and_logs_the_outcome()
    {
        using var game = new SignedInGame("1000");
        var times = new Dictionary<string, string?> { [game.AppKey] = "05.01.2026 10:00:00" };

        game.Start(g => g.SetGamePlayTime(new GameStats(GameType.Reward, "05.01.2026 10:00:00"), times));
        game.Pump(() => game.Game.Host.Log.Contains("Update Done"), "Update Done");

        Assert.Equal("05.01.2026 10:00:00", game.Stored().GetMap("dailyRewardClaimTimeByGame")[game.AppKey]);
    }

    [Fact]
    public void SetGamePlayTime_for_an_unknown_game_writes_nothing_and_logs_Update_Error()
    {
        using var game = new SignedInGame("1000");

        game.Start(g => g.SetGamePlayTime(new GameStats((GameType)9), new Dictionary<string, string?> { [game.AppKey] = "x" }));
        // No document change can be awaited here, so the game is settled before the checks.
        game.Settle();

        Assert.True(game.Game.Host.Log.Contains("Update Error"));
        // Counting the store calls proves that the update was refused before it reached the store,
        // which a look at the unchanged document could not tell apart from a failed write.
        Assert.Equal(0, game.Game.Faults.Calls(StoreOperation.Update));
    }

    [Fact]
    public void A_failed_play_time_write_logs_Update_Error()
    {
        using var game = new SignedInGame("1000");
        game.Game.Faults.FailNext(StoreOperation.Update);

        game.Start(g => g.SetGamePlayTime(new GameStats(GameType.Huge), new Dictionary<string, string?> { [game.AppKey] = "t" }));
        game.Pump(() => game.Game.Host.Log.Contains("Update Error"), "Update Error");

        Assert.False(game.Game.Host.Log.Contains("Update Done"));
        // The signed-in record starts without this field, so its absence shows that the failed
        // write left nothing behind.
        Assert.False(game.Stored().Contains("hugePlayTimeByGame"));
    }

    [Theory]
    [InlineData("hourly", "hourlyAdLengthByGame")]
    [InlineData("huge", "hugeAdLengthByGame")]
    [InlineData("bonus", "bonusAdLengthByGame")]
    public void Each_ad_length_write_stores_its_own_map(string which, string key)
    {
        using var game = new SignedInGame("1000");
        var user = User.instance!;
        // The discard arm stands for "bonus" here and in the switch below. A new row with another
        // name would silently test the bonus map unless both switches are extended.
        var map = which switch { "hourly" => user.HourlyAdLengthByGame, "huge" => user.HugeAdLengthByGame, _ => user.BonusAdLengthByGame };
        // The entry goes into the shared record's own map, and the gateway method gets the whole
        // record. The method thus has to pick the right map out of it.
        map[game.AppKey] = 4;

        game.Start(g => which switch
        {
            "hourly" => g.UpdateHourlyAdLength(user),
            "huge" => g.UpdateHugeAdLength(user),
            _ => g.UpdateBonusAdLength(user),
        });
        game.Pump(() => game.Stored().Contains(key), key);

        var stored = game.Stored();
        Assert.Equal(4L, stored.GetMap(key)[game.AppKey]);
        // Assert.Single takes stored.Contains as its filter, so exactly one of the three keys may
        // be present. A method that saved all three maps at once would fail here.
        Assert.Single(new[] { "hourlyAdLengthByGame", "hugeAdLengthByGame", "bonusAdLengthByGame" }, stored.Contains);
    }

    [Fact]
    public void The_amount_to_win_is_stored_as_a_whole_number_and_read_back_afresh()
    {
        using var game = new SignedInGame("1000");

        game.Start(g => g.UpdateToWin(750));
        game.Pump(() => game.Stored().Contains("toWin"), "toWin");
        Assert.Equal(750L, game.Stored().Fields["toWin"]);

        // A second device changed it meanwhile: the read goes to the store, not to the record.
        SignedInGame.Run(() => game.Store.UpdateAsync(game.UserPath, new Dictionary<string, object?> { ["toWin"] = 900L }));
        // GetToWin returns a task, not a routine, so it is started on the main thread and kept in
        // a local that the pump can poll. The null is replaced before the first poll.
        Task<object?> read = null!;
        game.OnMain(() => read = game.Gateway.GetToWin());
        game.Pump(() => read.IsCompleted, "GetToWin");

        Assert.Equal(900L, read.Result);
    }

    [Fact]
    public void Reading_the_amount_to_win_fails_when_none_is_stored_or_the_read_fails()
    {
        using var game = new SignedInGame("1000");

        Task<object?> missing = null!;
        game.OnMain(() => missing = game.Gateway.GetToWin());
        game.Pump(() => missing.IsCompleted, "GetToWin");
        // A task wraps its failure in an AggregateException, so the real one is the inner
        // exception. IsType demands this exact class, not one derived from it.
        Assert.IsType<KeyNotFoundException>(missing.Exception!.InnerException);

        // Armed only after the first read has ended, since that read would otherwise use up the
        // fault.
        game.Game.Faults.FailNext(StoreOperation.Get);
        Task<object?> failed = null!;
        game.OnMain(() => failed = game.Gateway.GetToWin());
        game.Pump(() => failed.IsCompleted, "GetToWin");
        Assert.True(failed.IsFaulted);
    }

    [Fact]
    public void UpdateUserData_touches_only_the_given_keys_and_logs_the_outcome()
    {
        using var game = new SignedInGame("1000");

        game.Start(g => g.UpdateUserData(new Dictionary<string, object?> { ["FaucetpayEmail"] = "pay@x.test" }, "users"));
        game.Pump(() => game.Game.Host.Log.Contains("Update Done"), "Update Done");

        var stored = game.Stored();
        Assert.Equal("pay@x.test", stored.Fields["FaucetpayEmail"]);
        Assert.Equal("1000", stored.Fields["totalPoints"]);
        // The 2 is what the signed-in record starts with. Its survival shows that the write merges
        // keys into the document and does not replace it.
        Assert.Equal(2L, stored.GetMap("countHourlyByGame")[game.AppKey]);
    }

    [Fact]
    public void UpdateUserData_on_a_collection_without_the_players_document_logs_Update_Error()
    {
        using var game = new SignedInGame("1000");

        // The second argument picks the collection. There is no document for this player under
        // "wallets", and an update does not create one, so the write fails and the "users"
        // document stays as it was.
        game.Start(g => g.UpdateUserData(new Dictionary<string, object?> { ["BtcWallet"] = "bc1q" }, "wallets"));
        game.Pump(() => game.Game.Host.Log.Contains("Update Error"), "Update Error");

        Assert.False(game.Stored().Contains("BtcWallet"));
    }
}
