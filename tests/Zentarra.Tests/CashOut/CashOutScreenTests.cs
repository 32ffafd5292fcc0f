/*
 * Drives the cash-out screen of the whole game through successful requests, refusals and injected
 * faults. Each test opens it with a CashOutScreenKit, acts through taps and typing, and then
 * compares the screen's texts with the documents in the store. Faults come from the harness, which
 * can fail or hold the next store operation, from a swapped HTTP client, or from direct store
 * updates that stand for another window or an operator. Store changes reach the screen
 * asynchronously, so a test waits for the visible effect before it goes on. A request counts as
 * whole only when its history, queue and ledger documents all exist.
 */
using Zentarra.Account;
using Zentarra.Cloud.CashOut;
using Zentarra.Engine.Hosting;
using Zentarra.Platform.Database;
using Zentarra.Platform.Http;
using Zentarra.Tests.Time;
using Zentarra.TestSupport.Faults;
using static Zentarra.Tests.Account.SignInKit;

namespace Zentarra.Tests.CashOut;

[Collection(GameCollection.Name)]
public class CashOutScreenTests
{
    [Fact]
    public void A_FaucetPay_cash_out_from_saving_the_address_to_a_paid_row_in_the_history()
    {
        using var kit = new CashOutScreenKit("250000");
        var game = kit.Game;
        Assert.Equal("250000", kit.Screen.playerPointText.Text);
        // 250000 points show as 0.00025000 BTC, so one point is worth 0.000000001 BTC and the
        // minimum of 0.00010000 equals 100000 points.
        Assert.Equal("0.00025000 BTC", kit.Screen.bitcoinCurrencyText.Text);
        Assert.Equal("Min. Claim Amount  0.00010000 Btc", kit.Screen.minFaucetAmountText.Text);
        WaitReal(game, () => game.Host.IsVisible("No cash-outs yet. Your requests and their payments show here."), "the empty history");

        // No method yet: the hint, gone after a second.
        kit.Tap("CashOut");
        Assert.True(game.Host.IsVisible("WalletChoicePopup"));
        // Game time is advanced by hand, just past the one second for which the hint stays up.
        game.Host.Advance(TimeSpan.FromSeconds(1.1));
        Assert.False(game.Host.IsVisible("WalletChoicePopup"));

        // FaucetPay without a saved e-mail asks for one; a bad one is refused with the reason.
        kit.Tap("ChooseFaucetBtn");
        kit.Tap("CashOut");
        Assert.True(game.Host.IsVisible("FaucetPanel"));
        game.Host.Type("FaucetMail", "@faucet.example");
        kit.Tap("SaveFaucetMail");
        game.Host.Step(2);
        Assert.Equal(PayoutAddress.EmailInvalidText, game.Host.Get<Zentarra.Engine.Ui.Label>("FaucetPanelError").Text);
        // The refused address must not have reached the user document.
        Assert.Null(kit.User()["FaucetpayEmail"]);
        game.Host.Get<Zentarra.Engine.Ui.TextInput>("FaucetMail").Text = "";
        // The surrounding spaces are typed on purpose: the stored address and the screen's field
        // must both come out trimmed.
        game.Host.Type("FaucetMail", " " + CashOutScreenKit.Faucet + " ");
        kit.Tap("SaveFaucetMail");
        WaitReal(game, () => !game.Host.IsVisible("FaucetPanel"), "the panel to close after saving");
        Assert.Equal(CashOutScreenKit.Faucet, kit.User()["FaucetpayEmail"]);
        Assert.Equal(CashOutScreenKit.Faucet, kit.Screen.emailInputField.Text);

        // The request; a second tap while it runs sends nothing more.
        kit.Tap("CashOut");
        // The button must already be off right after the tap, with no frame stepped in between,
        // because that is what blocks a second request.
        Assert.False(kit.Screen.claimButton.Interactable);
        // The host may refuse to tap a disabled button by throwing. Either outcome is accepted
        // here, as the single queue entry below proves that nothing more was sent.
        try { kit.Tap("CashOut"); } catch (InteractionException) { }
        kit.WaitUntilSettled();
        Assert.True(kit.SuccessShown);
        Assert.True(kit.AllOrNothing(out var written) && written);
        var request = Assert.Single(kit.Queue());
        // The request stores thirteen decimals, while the history row further down shows seven of
        // them, 0.0002500.
        Assert.Equal("0.0002500000000", request["bitcoinAmount"]);
        // The whole balance is spent. The request holds what is left as the number 0, whereas the
        // user document keeps its total as the text "0".
        Assert.Equal(0L, request["totalPoints"]);
        Assert.Equal("0", kit.User()["totalPoints"]);
        WaitReal(game, () => kit.Screen.playerPointText.Text == "0", "the balance to follow the commit");
        Assert.Contains(game.Host.Audio.Plays, p => p.Contains("cashout", StringComparison.OrdinalIgnoreCase));

        var history = game.App.FindComponent<CashOutActivities>()!;
        WaitReal(game, () => history.Rows.Count == 1, "the new request in the history");
        Assert.Equal("Pending", history.Rows[0].Status);
        Assert.StartsWith("0.0002500 BTC - ", history.Rows[0].Title);
        Assert.True(game.Host.IsVisible("cashoutListItem[0]"));

        // The operators pay it (as their tool does): the row follows without leaving the screen.
        var copy = Assert.Single(kit.History());
        var paid = new Dictionary<string, object?> { ["status"] = CashOutRequest.Paid, ["txId"] = "f00dbabe", ["paidDate"] = ServerTimestamp.Value };
        // A request lives in two places, the player's history and the shared queue, so both copies
        // are marked paid in one batch.
        Run(() => game.Services.Store.CommitAsync(new WriteBatch().Update(copy.Path, paid).Update(request.Path, paid)));
        WaitReal(game, () => history.Rows.Count == 1 && history.Rows[0].Status == "Paid", "the paid row");
        Assert.Contains("Transaction f00dbabe", history.Rows[0].Detail);

        // The button stays off for this visit; on the next one, within seven days, the request is
        // refused with the date it becomes possible.
        kit.Tap("successButton");
        game.Host.Advance(TimeSpan.FromSeconds(0.5));
        Assert.False(kit.Screen.claimButton.Interactable);
        // The new balance is well above the minimum, so the refusal on the next visit can only
        // come from the waiting time.
        Run(() => game.Services.Store.UpdateAsync("users/" + kit.UserId, new Dictionary<string, object?> { ["totalPoints"] = "400000" }));
        kit.Tap("GoToMainScene");
        game.WaitForScreen("MainScene");
        kit.ToHubIdle();
        kit.Tap("OpenCashOut");
        game.WaitForScreen(CashOutScreen.ScreenName);
        game.Host.Step(3);
        kit.Tap("ChooseFaucetBtn");
        kit.CashOutAndWait();
        Assert.StartsWith("You cannot cash out now!\nYou can cashout at ", kit.FailText);
        // Still the one request of the first visit: the refused attempt added nothing.
        Assert.Single(kit.Queue());
    }

    [Fact]
    public void A_wallet_address_is_checked_before_it_is_saved_and_a_failed_save_keeps_the_panel_open()
    {
        using var kit = new CashOutScreenKit("600000");
        var game = kit.Game;
        kit.Tap("ChooseWalletBtn");
        kit.Tap("CashOut");
        Assert.True(game.Host.IsVisible("WalletPanel"));

        // Eighteen digits have a plausible length but form no address, so the refusal must come
        // from the content.
        game.Host.Type("WalletAddress", "123456789012345678");
        kit.Tap("SaveWalletAddressl");
        game.Host.Step(2);
        Assert.Equal(PayoutAddress.WalletInvalidText, game.Host.Get<Zentarra.Engine.Ui.Label>("WalletPanelError").Text);

        game.Host.Get<Zentarra.Engine.Ui.TextInput>("WalletAddress").Text = "";
        game.Host.Type("WalletAddress", CashOutScreenKit.Wallet);
        // Only the next update fails. The second save below therefore succeeds without any change
        // to the faults.
        game.Faults.FailNext(StoreOperation.Update, exception: new DocumentStoreException("The disk is full", "users"));
        kit.Tap("SaveWalletAddressl");
        WaitReal(game, () => game.Host.Get<Zentarra.Engine.Ui.Label>("WalletPanelError").Text.Length > 0, "the save's failure");
        Assert.Equal("The disk is full", game.Host.Get<Zentarra.Engine.Ui.Label>("WalletPanelError").Text);
        Assert.True(game.Host.IsVisible("WalletPanel"));
        // Neither the screen nor the player record in memory may take over an address that the
        // store did not accept.
        Assert.Equal("", kit.Screen.btcWalletText.Text);
        Assert.Null(User.instance!.BtcWallet);

        // The panel kept the typed address, so tapping save again is enough to retry.
        kit.Tap("SaveWalletAddressl");
        WaitReal(game, () => !game.Host.IsVisible("WalletPanel"), "the panel to close");
        Assert.Equal(CashOutScreenKit.Wallet, kit.User()["BtcWallet"]);
    }

    /// <summary>
    /// Each method is tried exactly at its minimum and one point below it. 100000 is accepted for
    /// FaucetPay and 99999 is refused; for the wallet the limit lies at 500000.
    /// </summary>
    [Theory]
    [InlineData("FaucetPay", "100000", null)]
    [InlineData("FaucetPay", "99999", "Mininum Cash out amount: 100000\n Claim your points when you reach 100000 Points")]
    [InlineData("Wallet", "500000", null)]
    [InlineData("Wallet", "499999", "Mininum Cash out amount: 500000\n Claim your points when you reach 500000 Points")]
    public void Each_method_has_its_minimum(string method, string points, string? refusal)
    {
        // Both addresses are saved beforehand, so no address panel gets in the way and the points
        // alone decide the result.
        using var kit = new CashOutScreenKit(points, new Dictionary<string, object?>
        {
            ["FaucetpayEmail"] = CashOutScreenKit.Faucet,
            ["BtcWallet"] = CashOutScreenKit.Wallet,
        });
        kit.Tap(method == "FaucetPay" ? "ChooseFaucetBtn" : "ChooseWalletBtn");

        kit.CashOutAndWait();

        Assert.True(kit.AllOrNothing(out var written));
        Assert.Equal(refusal == null, written);
        if (refusal != null)
        {
            Assert.Equal(refusal, kit.FailText);
            // A refusal must leave the button usable, unlike a success, which keeps it off for the
            // visit.
            Assert.True(kit.Screen.claimButton.Interactable);
        }
        else
            Assert.Equal(method, Assert.Single(kit.Queue())["CashoutType"] as string == "Wallet" ? "Wallet" : "FaucetPay");
    }

    [Fact]
    public void A_balance_lowered_after_the_screen_opened_is_insufficient()
    {
        using var kit = new CashOutScreenKit("300000", new Dictionary<string, object?> { ["FaucetpayEmail"] = CashOutScreenKit.Faucet });
        Run(() => kit.Game.Services.Store.UpdateAsync("users/" + kit.UserId, new Dictionary<string, object?> { ["totalPoints"] = "200000" }));
        // Waits until the screen shows the lowered balance, so the attempt starts after the change
        // has arrived. 200000 still exceeds the 100000 minimum, which rules that refusal out.
        WaitReal(kit.Game, () => kit.Screen.playerPointText.Text == "200000", "the lowered balance");

        kit.Tap("ChooseFaucetBtn");
        kit.CashOutAndWait();

        Assert.Equal("Insufficient Balance", kit.FailText);
        Assert.True(kit.AllOrNothing(out var written) && !written);
        // The chosen method survives the refusal.
        Assert.Equal(1, kit.Screen.choiceFaucet);
    }

    [Theory]
    [InlineData("settings", CashoutUIController.SettingsMissingText)]
    [InlineData("total", CashoutUIController.BalanceUnreadableText)]
    public void Missing_settings_or_an_unreadable_balance_refuse_with_a_message_and_leave_the_button_usable(string broken, string message)
    {
        var fields = new Dictionary<string, object?> { ["FaucetpayEmail"] = CashOutScreenKit.Faucet };
        if (broken == "total") fields["totalPoints"] = "120000.5";
        using var kit = new CashOutScreenKit(broken == "total" ? "120000.5" : "250000", fields, beforeOpening: game =>
        {
            if (broken != "settings") return;
            var path = "settings/" + Zentarra.GameServices.Current.Config.SettingsDocumentId;
            // Copies the settings without pointCurrency and writes them back as the whole
            // document, so the rate is really gone and not merely left unchanged.
            var settings = Run(() => game.Services.Store.GetAsync(path)).Fields.Where(f => f.Key != "pointCurrency")
                .ToDictionary(f => f.Key, f => f.Value);
            Run(() => game.Services.Store.SetAsync(path, settings));
            // The screen opens right after this callback, so the game must have received the
            // reduced settings by then.
            WaitReal(game, () => SettingController.settings?.ContainsKey("pointCurrency") == false, "the settings without the rate");
        });
        // Without the rate the screen already complains on opening. That dialog is closed first,
        // so that it does not cover the buttons needed below.
        if (broken == "settings")
        {
            Assert.True(kit.FailShown);
            Assert.Equal(message, kit.FailText);
            kit.Tap("failButton");
            kit.Game.Host.Advance(TimeSpan.FromSeconds(0.5));
        }
        kit.Tap("ChooseFaucetBtn");

        kit.CashOutAndWait();

        Assert.Equal(message, kit.FailText);
        Assert.True(kit.Screen.claimButton.Interactable);
        Assert.True(IsLeaving(kit.Screen.dialogSystem.loadingAnimator));
        Assert.True(kit.AllOrNothing(out var written) && !written);
    }

    /// <summary>
    /// Names the ways an attempt can be disturbed. The first three concern the commit of the batch,
    /// the others stop the attempt before anything is written.
    /// </summary>
    public enum Fault { CommitFails, CommitHangsWhilePlayerLeaves, SecondWindowFirst, TimeCheckFails, Maintenance, UnreadableLastTime }

    [Theory]
    [InlineData(Fault.CommitFails, false)]
    [InlineData(Fault.CommitHangsWhilePlayerLeaves, true)]
    [InlineData(Fault.SecondWindowFirst, false)]
    [InlineData(Fault.TimeCheckFails, false)]
    [InlineData(Fault.Maintenance, false)]
    [InlineData(Fault.UnreadableLastTime, false)]
    public void Every_fault_ends_with_all_documents_or_none_and_no_overlay_left(Fault fault, bool requestStored)
    {
        var fields = new Dictionary<string, object?> { ["FaucetpayEmail"] = CashOutScreenKit.Faucet };
        // This text lacks the form the game reads, so the time of the last cash-out is unknown and
        // the request must be refused rather than let through.
        if (fault == Fault.UnreadableLastTime) fields["lastCashOutTime"] = "2026-01-01T10:00";
        using var kit = new CashOutScreenKit("250000", fields);
        var game = kit.Game;
        kit.Tap("ChooseFaucetBtn");
        // Set only for the two faults that hold the commit; it decides below which way the attempt
        // is waited for.
        HangHandle? held = null;
        switch (fault)
        {
            case Fault.CommitFails:
                game.Faults.FailNext(StoreOperation.Batch);
                break;
            case Fault.CommitHangsWhilePlayerLeaves:
            case Fault.SecondWindowFirst:
                held = game.Faults.HangNext(StoreOperation.Batch);
                break;
            case Fault.TimeCheckFails:
                // Replaced after the kit has signed in and passed the hub's time check, so only
                // the cash-out's own check meets the missing network.
                ServiceSwap.With(Zentarra.GameServices.Current, http: new NoNetwork());
                break;
            case Fault.Maintenance:
                Run(() => game.Services.Store.UpdateAsync("settings/" + Zentarra.GameServices.Current.Config.SettingsDocumentId,
                    new Dictionary<string, object?> { ["isActive"] = false }));
                WaitReal(game, () => !SettingController.IsActive, "the maintenance switch to arrive");
                break;
        }

        kit.Tap("CashOut");
        if (held != null)
        {
            // Reached completes once the commit has arrived at the hold. What the test does next
            // therefore happens after the screen has prepared its request but before that request
            // is stored.
            WaitReal(game, () => held.Reached.IsCompleted, "the held commit");
            if (fault == Fault.SecondWindowFirst)
            {
                // The same player cashes out in another window meanwhile.
                var last = CashOutWait.Format(DateTime.Now);
                // Changes only the user document and creates no request, so the count of documents
                // stays at zero if the held commit is correctly refused.
                Run(() => game.Services.Store.UpdateAsync("users/" + kit.UserId, new Dictionary<string, object?>
                {
                    ["totalPoints"] = "0",
                    ["lastCashOutTime"] = last,
                }));
                held.Release();
                kit.WaitUntilSettled();
                Assert.StartsWith("You cannot cash out now!", kit.FailText);
            }
            else
            {
                // The overlay keeps the player's own taps off; the screen closes under the request anyway
                // (another part of the game switching screens), and the request must still land whole.
                game.App.Post(() => game.App.LoadScreen("MainScene"));
                game.WaitForScreen("MainScene");
                held.Release();
                // The cash-out screen is gone, so WaitUntilSettled would throw here; the queue in
                // the store shows the landing instead.
                WaitReal(game, () => kit.Queue().Count == 1, "the commit to land after leaving");
                // The hub shows the loading overlay for its own time check, which must be over
                // before the check for a leftover overlay.
                kit.ToHubIdle();
            }
        }
        else
            kit.WaitUntilSettled();

        Assert.True(kit.AllOrNothing(out var written), "some documents of the request are missing");
        Assert.Equal(requestStored, written);
        // Taken from the app and not from the kit's Screen, because one fault ends on the hub.
        var dialogs = game.App.FindComponent<Zentarra.Games.Dialogs.DialogSystem>()!;
        Assert.True(IsLeaving(dialogs.loadingAnimator), "the loading overlay stayed");
        switch (fault)
        {
            case Fault.CommitFails:
                Assert.Equal(CashoutUIController.FailedText, kit.FailText);
                Assert.Equal("250000", kit.User()["totalPoints"]);
                break;
            case Fault.TimeCheckFails:
                Assert.Equal(Zentarra.Rewards.CheckTimeController.NetworkFailText, kit.FailText);
                break;
            case Fault.Maintenance:
                Assert.Equal(Zentarra.Rewards.CheckTimeController.MaintenanceText, kit.FailText);
                break;
            case Fault.UnreadableLastTime:
                Assert.Equal(CashOutWait.UnreadableText, kit.FailText);
                break;
        }
        // A request that was not stored must cost no points. The second window is left out because
        // it set the balance to 0 itself.
        if (!requestStored && fault != Fault.SecondWindowFirst)
            Assert.Equal("250000", kit.User()["totalPoints"]);
    }

    [Fact]
    public void Leaving_removes_only_the_screens_own_points_listener()
    {
        using var kit = new CashOutScreenKit("150000");
        var heard = 0;
        var record = User.instance!;
        // A listener of the test's own on the same event as the screen's; clearing the whole event
        // on leaving would silence it.
        record.OnPointsChange += _ => heard++;

        kit.Tap("GoToMainScene");
        kit.Game.WaitForScreen("MainScene");
        record.AddPoints(5);

        // One call for the one AddPoints after leaving; zero would mean that the test's listener
        // was removed along with the screen's.
        Assert.Equal(1, heard);
    }

    /// <summary>
    /// Answers at once as if offline. The failure is reported through the Outcome of the response
    /// and not as an exception, so it takes the caller's ordinary error path.
    /// </summary>
    private sealed class NoNetwork : IHttpClient
    {
        public Task<HttpResponse> GetAsync(string url, TimeSpan timeout, IReadOnlyDictionary<string, string>? headers = null,
            CancellationToken cancellationToken = default) =>
            Task.FromResult(new HttpResponse { Outcome = HttpOutcome.ConnectionError, Error = "No route to host" });

        public Task<byte[]?> DownloadPictureAsync(string url, TimeSpan timeout, CancellationToken cancellationToken = default) =>
            Task.FromResult<byte[]?>(null);
    }
}
