/*
 * Checks how the gateway's SavePoints and BetPoints change a signed-in player's points, from the
 * total in memory to the stored record, the ledger, the log and the change event. The gateway
 * changes User.instance at once and commits afterwards, so tests hold, fail or release store calls
 * to look at the moments in between. Faults must be set before the routine starts, and they are
 * used up in the order of the calls. Since User.instance and the gateway are static, the class
 * sits in the game collection, whose tests xUnit does not run in parallel with each other.
 * CultureScope shows that amounts are read and written the same way in every culture tested.
 */
using System.Globalization;
using Zentarra.Account;
using Zentarra.Cloud.Ledger;
using Zentarra.TestSupport.Faults;

namespace Zentarra.Tests.Cloud;

[Collection(GameCollection.Name)]
public class PointsWriteTests
{
    /// <summary>
    /// German uses the comma as decimal mark, so a culture-bound reader would take " 1,000 " for 1;
    /// here it must be 1000. A trailing minus counts too: "300-" is −300 and leaves 700.
    /// </summary>
    [Theory]
    [InlineData("en-US", "1000", "250", "1250")]
    [InlineData("de-DE", "1000", "250", "1250")]
    [InlineData("tr-TR", "1000", "250", "1250")]
    [InlineData("tr-TR", "9999", "1", "10000")]
    [InlineData("de-DE", " 1,000 ", "250", "1250")]
    [InlineData("en-US", "1000", "-300", "700")]
    [InlineData("en-US", "1000", "300-", "700")]
    public void SavePoints_stores_the_new_total_as_plain_text_and_raises_the_event_once_after_the_write(
        string culture, string stored, string points, string expected)
    {
        // Declared before the game and so disposed after it: the game starts, runs and shuts down
        // under the test's culture.
        using var _ = new CultureScope(culture);
        using var game = new SignedInGame(stored);
        // Holding the commit opens the gap in which the new total already shows in memory but the
        // event has not been raised.
        var held = game.Game.Faults.HangNext(StoreOperation.Batch);

        game.Start(g => g.SavePoints(points, PointsSource.HourlyWheel));
        game.Settle();

        Assert.Equal(expected, User.instance!.TotalPoints);
        Assert.Equal(0, game.PointChanges);

        held.Release();
        game.Pump(() => game.PointChanges > 0, "onPointChange");
        // Further frames give a wrongly repeated event the chance to show up before the count is
        // checked.
        game.Settle();

        Assert.Equal(1, game.PointChanges);
        Assert.Equal(expected, game.Stored().Fields["totalPoints"]);
        Assert.True(game.Game.Host.Log.Contains("Update Done"));
        var entry = game.Ledger()[0];
        // The entry's amount is worked out from the totals, such as 1250 − 1000 = 250, so a row
        // needs no extra column for it.
        Assert.Equal((PointsSource.HourlyWheel, long.Parse(expected) - PointsText.Parse(stored)), (entry.Source, (double)entry.Amount));
        Assert.Equal(long.Parse(expected), entry.BalanceAfter);
    }

    /// <summary>
    /// 300 and −300 both take 300 away. The last row stakes the entire balance, which is allowed
    /// and leaves 0.
    /// </summary>
    [Theory]
    [InlineData("1000", "-300", "700")]
    [InlineData("1000", "300", "700")]
    [InlineData("1000", "300.0", "700")]
    [InlineData("1,000", "1,000", "0")]
    public void BetPoints_takes_the_stake_whatever_its_sign(string stored, string stake, string expected)
    {
        using var _ = new CultureScope("tr-TR");
        using var game = new SignedInGame(stored);

        game.Start(g => g.BetPoints(stake, "dice"));
        game.Pump(() => game.PointChanges > 0, "onPointChange");
        game.Settle();

        Assert.Equal(expected, game.Stored().Fields["totalPoints"]);
        Assert.Equal(expected, User.instance!.TotalPoints);
        Assert.Equal(1, game.PointChanges);
        // Unlike SavePoints, a successful bet does not log "Update Done".
        Assert.False(game.Game.Host.Log.Contains("Update Done"));
        var entry = game.Ledger()[0];
        Assert.Equal((PointsSource.BetStake, long.Parse(expected) - PointsText.Parse(stored), "dice"),
            (entry.Source, (double)entry.Amount, entry.Reference));
    }

    [Fact]
    public void A_stake_above_the_balance_is_refused_before_anything_is_written()
    {
        using var game = new SignedInGame("100");

        game.Start(g => g.BetPoints("250"));
        game.Settle();

        // BetPoints compares the stake with the balance itself, so the commit is never tried.
        // SavePoints, in the next test, is refused later and has to restore the total.
        Assert.Equal(0, game.Game.Faults.Calls(StoreOperation.Batch));
        Assert.Equal("100", User.instance!.TotalPoints);
        Assert.Equal(0, game.PointChanges);
        Assert.True(game.Game.Host.Log.Contains("Update Error"));
    }

    [Fact]
    public void Won_points_that_would_leave_less_than_nothing_are_refused_and_the_record_is_put_back()
    {
        using var game = new SignedInGame("100");

        game.Start(g => g.SavePoints("-250", PointsSource.Operator));
        // Waits for the log line rather than a fixed number of frames, because this refusal comes
        // back from the ledger's asynchronous work.
        game.Pump(() => game.Game.Host.Log.Contains("Update Error"), "Update Error");

        Assert.Equal("100", User.instance!.TotalPoints);
        Assert.Equal("100", game.Stored().Fields["totalPoints"]);
        Assert.Empty(game.Ledger());
        Assert.Contains(game.Game.Host.Log.Lines, line => line.Text.Contains("Not Enough Amount"));
    }

    /// <summary>
    /// Fractions, exponents and words are refused rather than rounded or cut: "0,5" is refused
    /// although it is a valid number in the German culture used here, and "1000.5" is refused as a
    /// stored total.
    /// </summary>
    public static TheoryData<string, string, bool> Unreadable => new()
    {
        // stored total, amount, true = BetPoints
        { "abc", "250", false },
        { "", "250", false },
        { "1000", "lots", false },
        { "1000", "0,5", false },
        { "1000", "1e3", false },
        { "1000", "0.5", false },
        { "1000", "12.5", true },
        { "1000.5", "100", true },
        { "1000", "99999999999", true },
        { "1000", "0,5", true },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_total_or_amount_that_is_not_a_number_ends_the_operation_before_any_write(string stored, string amount, bool bet)
    {
        using var _ = new CultureScope("de-DE");
        using var game = new SignedInGame(stored);
        // Kept to show that a refusal leaves the same user object in place, not an equal copy.
        var record = User.instance!;

        game.Start(g => bet ? g.BetPoints(amount) : g.SavePoints(amount, PointsSource.Survey));
        game.Settle();

        Assert.Equal(0, game.Game.Faults.Calls(StoreOperation.Batch));
        Assert.Same(record, User.instance);
        Assert.Equal(stored, record.TotalPoints);
        Assert.Equal(0, game.PointChanges);
        Assert.Equal(stored, game.Stored().Fields["totalPoints"]);
    }

    [Fact]
    public void Two_points_operations_started_in_one_frame_add_up_and_the_later_write_carries_both()
    {
        using var game = new SignedInGame("1000");

        // Both routines start in one frame, before either commit can be seen, so the total in
        // memory must already be 1000 + 250 − 100 = 1150.
        game.OnMain(() =>
        {
            game.Caller.StartRoutine(game.Gateway.SavePoints("250", PointsSource.BetWin));
            game.Caller.StartRoutine(game.Gateway.BetPoints("100"));
        });
        Assert.Equal("1150", User.instance!.TotalPoints);

        game.Pump(() => game.PointChanges == 2, "both points events");
        Assert.Equal("1150", game.Stored().Fields["totalPoints"]);
        Assert.Equal("1150", User.instance!.TotalPoints);
        // Either may commit first; the other runs again on the total the first left.
        var ledger = game.Ledger();
        // Amounts are sorted because the commit order is open. The newest entry still has 1150 as
        // its balance, whichever move came last.
        Assert.Equal(new[] { -100L, 250L, 1000L }, ledger.Select(e => e.Amount).Order());
        Assert.Equal(1150L, ledger[0].BalanceAfter);
        Assert.False(game.Balance().Drifted);
    }

    [Fact]
    public void A_failed_points_write_logs_Update_Error_raises_nothing_and_puts_the_stored_total_back()
    {
        using var game = new SignedInGame("1000");
        game.Game.Faults.FailNext(StoreOperation.Batch);

        game.Start(g => g.SavePoints("250", PointsSource.Daily));
        game.Pump(() => game.Game.Host.Log.Contains("Update Error"), "Update Error");
        // The balance is waited for separately, so the test does not depend on the log line and
        // the restored total coming in the same frame.
        game.Pump(() => User.instance!.TotalPoints == "1000", "the balance to be put back");
        game.Settle();

        Assert.Equal(0, game.PointChanges);
        Assert.False(game.Game.Host.Log.Contains("Update Done"));
        Assert.Equal("1000", game.Stored().Fields["totalPoints"]);
        Assert.Contains(game.Game.Host.Log.Errors, line => line.Contains("Injected Batch failure"));
        Assert.Empty(game.Ledger());
    }

    [Fact]
    public void A_failed_move_takes_back_only_its_own_amount_and_a_later_one_still_pays()
    {
        using var game = new SignedInGame("1000");
        // The first move's read passes and its commit fails; the second move's read waits for that.
        game.Game.Faults.CompleteNextAtOnce(StoreOperation.Get);
        var second = game.Game.Faults.HangNext(StoreOperation.Get);
        game.Game.Faults.FailNext(StoreOperation.Batch);

        game.OnMain(() =>
        {
            game.Caller.StartRoutine(game.Gateway.SavePoints("250", PointsSource.HourlyWheel));
            game.Caller.StartRoutine(game.Gateway.SavePoints("100", PointsSource.HugeWheel));
        });
        Assert.Equal("1350", User.instance!.TotalPoints);
        game.Pump(() => game.Game.Host.Log.Contains("Update Error"), "the first move's failure");
        // 1000 + 250 + 100 showed 1350, and the failure takes off just its own 250. Going back to
        // the old 1000 instead would lose the second move's 100 on screen while it is still under
        // way.
        Assert.Equal("1100", User.instance!.TotalPoints);
        second.Release();
        game.Pump(() => game.PointChanges == 1, "the second write's event");
        game.Settle(30);

        Assert.Equal("1100", game.Stored().Fields["totalPoints"]);
        Assert.Equal("1100", User.instance!.TotalPoints);
        Assert.Equal(1, game.PointChanges);
        Assert.Equal(PointsSource.HugeWheel, game.Ledger()[0].Source);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failure_that_answers_at_once_still_leaves_a_points_operation_of_the_same_frame_its_amount(bool fromRoutine)
    {
        using var game = new SignedInGame("1000");
        // The routine is waiting already and takes its next step in the frame of the failed move.
        if (fromRoutine) game.Start(_ => SavePointsNextFrame(game, "100"));
        // The move's read fails before the caller's next line runs.
        game.Game.Faults.FailNext(StoreOperation.Get);

        string? shownAfterFirst = null;
        game.OnMain(() =>
        {
            game.Caller.StartRoutine(game.Gateway.SavePoints("250", PointsSource.HourlyWheel));
            // Read inside the same action: the 250 has been added and taken back again before
            // StartRoutine returns, so the second move starts from 1000 and ends at 1100.
            shownAfterFirst = User.instance!.TotalPoints;
            if (!fromRoutine) game.Caller.StartRoutine(game.Gateway.SavePoints("100", PointsSource.HourlyWheel));
        });
        game.Pump(() => game.PointChanges == 1, "the second write's event");
        game.Settle(30);

        Assert.Equal("1000", shownAfterFirst);
        Assert.Equal("1100", game.Stored().Fields["totalPoints"]);
        Assert.Equal("1100", User.instance!.TotalPoints);
        Assert.Equal(1, game.PointChanges);
        Assert.False(game.Balance().Drifted);
    }

    /// <summary>
    /// Waits one frame and then starts the save as a routine of its own on the caller.
    /// </summary>
    private static System.Collections.IEnumerator SavePointsNextFrame(SignedInGame game, string points)
    {
        yield return null;
        game.Caller.StartRoutine(game.Gateway.SavePoints(points, PointsSource.HourlyWheel));
    }

    [Fact]
    public void A_routine_whose_screen_closes_mid_write_still_changes_the_document_but_logs_and_raises_nothing()
    {
        using var game = new SignedInGame("1000");
        var held = game.Game.Faults.HangNext(StoreOperation.Batch);

        game.Start(g => g.SavePoints("250", PointsSource.OfferWall));
        // Loading another screen removes the caller that runs the routine while the commit is
        // held. The write belongs to the store and still lands, but no routine is left to log or
        // raise the event.
        game.App.LoadScreen(SignedInGame.OtherScreen);
        game.Settle();
        held.Release();
        game.Pump(() => Equals(game.Stored().Fields["totalPoints"], "1250"), "the stored total");
        game.Settle(30);

        Assert.Same(game.Gateway, Zentarra.Cloud.FirebaseController.instance);
        Assert.False(game.Game.Host.Log.Contains("Update Done"));
        Assert.Equal(0, game.PointChanges);
    }

    [Fact]
    public void Points_given_as_numbers_are_written_as_plain_digits_on_any_culture()
    {
        using var _ = new CultureScope("de-DE");
        using var game = new SignedInGame("1000");

        // Uses the numeric argument instead of text. 1,000 + 1,250,000 must be stored as
        // "1251000", without the dots German grouping would add.
        game.OnMain(() => game.Caller.StartRoutine(game.Gateway.SavePoints(1_250_000L, PointsSource.Survey)));
        game.Pump(() => game.PointChanges == 1, "onPointChange");

        Assert.Equal("1251000", game.Stored().Fields["totalPoints"]);
    }
}

/// <summary>Sets the thread's culture for a test and puts it back.</summary>
public sealed class CultureScope : IDisposable
{
    private readonly CultureInfo _culture, _ui;

    public CultureScope(string name)
    {
        _culture = CultureInfo.CurrentCulture;
        _ui = CultureInfo.CurrentUICulture;
        // Tasks started inside the scope inherit this culture, so work the test hands to the
        // thread pool runs under it as well.
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(name);
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        CultureInfo.CurrentUICulture = _ui;
    }
}
