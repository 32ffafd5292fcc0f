/*
 * Plays claims on a ring of twelve cells over the real store, with a signed-in player who starts
 * at 1000 points. A test lights a cell with a label, raises the wheel's claim event or taps the
 * cell, and confirms the dialog. Payment finishes asynchronously, so the tests pump until the
 * ledger shows an entry before they read the stored total. The ledger helper leaves out the
 * opening entry, so a count of one means one payment. Totals are stored as text and compared that
 * way.
 */
using System.Globalization;
using Zentarra.Account;
using Zentarra.TestSupport.Faults;

namespace Zentarra.Tests.Timers;

[Collection(GameCollection.Name)]
public class ClaimCellTests
{
    [Fact]
    public void The_wheels_claim_event_opens_one_dialog_for_the_lit_cell_and_the_landing_pays_once()
    {
        using var game = new ClaimCellGame();
        game.Light(4, "250");

        game.RaiseClaim();
        Assert.True(game.ClaimDialogUp);
        Assert.Equal("250 PTS", game.Dialogs.claimPointsText.Text);
        // Cells 0 to 8 answer this event. One is lit, so the other eight each log a line.
        Assert.Equal(8, game.NotSelectedLines);
        // The first dialog of a visit warns that closing it gives the points up; a second one does not.
        Assert.True(game.Host.IsVisible("warningInfo"));
        game.Host.TapId("closeClaim");
        game.Host.Advance(TimeSpan.FromSeconds(0.5));
        game.Host.TapNode(game.Cell(4));
        game.Host.Advance(TimeSpan.FromSeconds(0.5));
        Assert.False(game.Host.IsVisible("warningInfo"));
        // The event opened the dialog once and the tap opened it again, which makes two. The
        // confirmed claim brings the value back to zero.
        Assert.Equal(2, game.Wheel.ClaimLength);

        game.Confirm();
        game.Signed.Pump(() => game.Ledger().Count == 1, "the claim's ledger entry");
        Assert.Equal(0, game.Wheel.ClaimLength);
        // The opening 1000 plus the 250 on the label.
        Assert.Equal("1250", game.Signed.Stored()["totalPoints"]);
        Assert.Equal(("hourlyWheel", 250L), (game.Ledger()[0]["source"], game.Ledger()[0]["amount"]));
        game.Signed.Settle();
        Assert.Equal("1250", User.instance!.TotalPoints);
        Assert.True(game.Host.IsVisible("animationPanel"));
        Assert.Contains(game.Host.Audio.Events, e => e.Clip == game.Wheel.GetComponent<Games.Sound.AudioManager>()!.claam);

        // Another lit cell, or the wheel's claim event again: the landing is taken.
        game.Light(7, "400");
        game.RaiseClaim();
        Assert.False(game.ClaimDialogUp);
        game.Host.Advance(TimeSpan.FromSeconds(3));
        game.Host.TapNode(game.Cell(7));
        game.Host.Advance(TimeSpan.FromSeconds(0.5));
        Assert.False(game.ClaimDialogUp);
        Assert.Single(game.Ledger());
    }

    /// <summary>
    /// The group separator follows the culture, so "1.250" in German and "1,250" in US English both
    /// pay 1250. "12.5" in US English is a fraction and the empty label has no number, so neither
    /// opens a dialog.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "1.250", 1250L)]
    [InlineData("en-US", "1,250", 1250L)]
    [InlineData("tr-TR", "12.345", 12345L)]
    [InlineData("en-US", "1250", 1250L)]
    [InlineData("en-US", "12.5", null)]
    [InlineData("en-US", "", null)]
    public void A_cell_pays_the_whole_amount_its_label_shows_in_the_players_culture(string culture, string label, long? paid)
    {
        var before = CultureInfo.CurrentCulture;
        // Set before the game is built and restored in the finally block, so that the culture does
        // not leak into tests that run later on this thread.
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            using var game = new ClaimCellGame();
            game.Light(2, label);
            game.RaiseClaim();
            if (paid == null)
            {
                Assert.False(game.ClaimDialogUp);
                // No label is usable, so all nine cells that answer the event log a line, the lit
                // one included.
                Assert.Equal(9, game.NotSelectedLines);
                return;
            }
            Assert.Equal($"{paid} PTS", game.Dialogs.claimPointsText.Text);
            game.Confirm();
            game.Signed.Pump(() => game.Ledger().Count == 1, "the payment");
            Assert.Equal((1000 + paid.Value).ToString(CultureInfo.InvariantCulture), game.Signed.Stored()["totalPoints"]);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void A_cell_tapped_while_its_wheel_spins_does_nothing()
    {
        using var game = new ClaimCellGame();
        game.Light(3, "90");
        game.Wheel.IsSpinning = true;
        game.Host.TapNode(game.Cell(3));
        game.Host.Advance(TimeSpan.FromSeconds(0.5));
        Assert.False(game.ClaimDialogUp);
        // A tap during a spin is not counted as an opening either.
        Assert.Equal(0, game.Wheel.ClaimLength);
    }

    [Fact]
    public void A_failed_payment_shows_the_reason_and_the_landing_can_be_claimed_again()
    {
        using var game = new ClaimCellGame();
        game.Light(1, "300");
        // Fails one batch write only, so the second attempt below goes through without removing
        // the fault.
        game.Signed.Game.Faults.FailNext(StoreOperation.Batch, exception: new InvalidOperationException("Disk full."));

        game.RaiseClaim();
        game.Confirm();
        game.Signed.Pump(() => game.Host.IsVisible("failMessage") && game.Dialogs.failMessage.Text == "Disk full.", "the failure");
        game.Host.Advance(TimeSpan.FromSeconds(0.5));
        // Both the stored total and the player in memory must still show 1000, so a failed payment
        // leaves no points behind in either place.
        Assert.Equal("1000", game.Signed.Stored()["totalPoints"]);
        Assert.Equal("1000", User.instance!.TotalPoints);
        Assert.False(game.Host.IsVisible("animationPanel"));

        // Closes the failure message first, so that the tap on the cell is not made with that
        // dialog still open.
        game.Host.TapId("failButton");
        game.Host.Advance(TimeSpan.FromSeconds(0.5));
        game.Host.TapNode(game.Cell(1));
        game.Host.Advance(TimeSpan.FromSeconds(0.5));
        game.Confirm();
        game.Signed.Pump(() => game.Ledger().Count == 1, "the second attempt's payment");
        Assert.Equal("1300", game.Signed.Stored()["totalPoints"]);
    }

    [Fact]
    public void The_last_ring_claims_by_itself_without_a_close_control()
    {
        using var game = new ClaimCellGame();
        // Cells 9 to 11 carry AutoClaimReward and answer the wheel's automatic claim event, so
        // index 10 is one of them.
        game.Light(10, "5000");
        game.RaiseClaim(auto: true);
        Assert.True(game.ClaimDialogUp);
        Assert.False(game.Host.IsVisible("closeClaim"));
        Assert.False(game.Host.IsVisible("warningInfo"));
        Assert.Equal("5000 PTS", game.Dialogs.claimPointsText.Text);
        game.Confirm();
        game.Signed.Pump(() => game.Ledger().Count == 1, "the payment");
        Assert.Equal("6000", game.Signed.Stored()["totalPoints"]);
    }
}
