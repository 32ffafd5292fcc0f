/*
 * Checks the player's points history screen by playing the whole game on a headless host.
 * OnMainScreen seeds an account, signs in and waits for the main screen. Each test then sets up
 * its ledger or its fault, and after that opens the history, because the screen reads when it
 * opens. Shown reads the text the player would see, while Controller gives the row count behind
 * it, so tests compare both with what the store holds.
 */
using Zentarra.Cloud.Ledger;
using Zentarra.Engine.Rendering;
using Zentarra.TestSupport.Faults;
using Zentarra.Tests.Support;
using static Zentarra.Tests.Account.SignInKit;

namespace Zentarra.Tests.Cloud;

[Collection(GameCollection.Name)]
public class PointsHistoryTests
{
    private static (GameHarness Game, string Uid) OnMainScreen(string total = "1000")
    {
        var game = new GameHarness().Launch();
        var uid = SeedAccount(game, "history@example.com", new Dictionary<string, object?> { ["totalPoints"] = total });
        ToForms(game);
        SignIn(game, "history@example.com");
        game.WaitForScreen("MainScene", 15);
        // The hub's time check has answered and its loading overlay is down.
        game.WaitForVisible("trustedTimeText");
        game.Host.Advance(TimeSpan.FromSeconds(1));
        return (game, uid);
    }

    /// <summary>
    /// Finds a row's text by the end of its path, such as "historyItem[0]/amountText". Single
    /// throws unless exactly one visible element matches, so a row scrolled out of view fails the
    /// test rather than giving an empty text.
    /// </summary>
    private static string Shown(GameHarness game, string row, string part) =>
        game.Host.Visible().Single(v => v.Path.EndsWith($"{row}/{part}", StringComparison.Ordinal)).Text ?? "";

    private static PointsHistoryController Controller(GameHarness game) => game.App.FindComponent<PointsHistoryController>()!;

    [Fact]
    public void The_history_lists_the_newest_movements_first_in_plain_words_and_reads_older_pages_on_scroll()
    {
        var (game, uid) = OnMainScreen();
        using var _ = game;
        var sources = new[] { PointsSource.HourlyWheel, PointsSource.BetStake, PointsSource.BetWin, PointsSource.Daily, PointsSource.CashOut };
        // With the opening entry these 44 moves make 45 rows. The last has i = 43, and 43 % 5 = 3
        // picks Daily; the two before it are BetWin and BetStake, which gives the top three rows
        // checked below.
        for (var i = 0; i < 44; i++)
        {
            var source = sources[i % sources.Length];
            var amount = source is PointsSource.BetStake or PointsSource.CashOut ? -10 : 25;
            Run(() => PointsLedger.MoveAsync(game.Services.Store, uid, new PointsMove(amount, source)));
        }

        game.Host.Tap("OpenPointsHistory");
        game.WaitForScreen(PointsHistoryScreen.ScreenName);
        game.WaitUntil(() => Controller(game).RowCount > 0, "the first page");

        Assert.Equal(PointsHistoryController.PageSize, Controller(game).RowCount);
        // The newest is the 44th move: the fourth of the cycle, the daily reward.
        Assert.Equal("Daily reward", Shown(game, "historyItem[0]", "sourceText"));
        Assert.Equal("+25 PTS", Shown(game, "historyItem[0]", "amountText"));
        Assert.Equal("Bet won", Shown(game, "historyItem[1]", "sourceText"));
        Assert.Equal("Bet placed", Shown(game, "historyItem[2]", "sourceText"));
        // The expected text has a real minus sign (U+2212), not the hyphen on the keyboard.
        Assert.Equal("−10 PTS", Shown(game, "historyItem[2]", "amountText"));
        var newestTime = Run(() => LedgerReader.NewestAsync(game.Services.Store, uid, 1))[0].Time!.Value;
        var local = TimeZoneInfo.ConvertTime(newestTime, game.Services.Game.LocalZone).DateTime;
        Assert.Equal(local.ToString("g", System.Globalization.CultureInfo.CurrentCulture), Shown(game, "historyItem[0]", "dateText"));

        // The 40 scrolls are a bound, so a list that stops loading fails in the wait below instead
        // of looping forever.
        for (var i = 0; i < 40 && Controller(game).RowCount < 45; i++)
            game.Host.Scroll(new Vec2(270, 600), 400);
        game.WaitUntil(() => Controller(game).RowCount == 45, "every page");
        // One more long scroll at the end shows that reaching the bottom again adds no duplicate
        // rows.
        game.Host.Scroll(new Vec2(270, 600), 4000);
        game.Host.Step(5);

        Assert.Equal(45, Controller(game).RowCount);
        Assert.Equal("Starting balance", Shown(game, "historyItem[44]", "sourceText"));
        Assert.Equal("+1,000 PTS", Shown(game, "historyItem[44]", "amountText"));

        game.Host.Tap("GoToMainScene");
        game.WaitForScreen("MainScene");
    }

    [Fact]
    public void A_history_that_cannot_be_read_says_so_instead_of_looking_empty()
    {
        var (game, _) = OnMainScreen();
        using var __ = game;
        // Set after sign-in and before the tap, so the failure hits the history's query and not an
        // earlier one.
        game.Faults.FailNext(StoreOperation.Query);

        game.Host.Tap("OpenPointsHistory");
        game.WaitForScreen(PointsHistoryScreen.ScreenName);
        game.WaitForVisible("emptyText");

        Assert.StartsWith("Your points history could not be loaded.", game.Host.Visible().Single(v => v.Id == "emptyText").Text);
        Assert.Equal(0, Controller(game).RowCount);
    }
}
