/*
 * Drives the settings screen of a running game: saving the e-mail and phone number, switching the
 * sound and deleting the account. Each test starts with OnSettings, which seeds an account, signs
 * in through the forms and walks to the screen; the test then owns the returned harness and
 * disposes it. Results are checked on the screen and behind it, in the document store, the sign-in
 * service and the preferences. The deletion tests first add records with SeedHistory, then call
 * QuitWatch before Delete, because the quit is seen only as an event.
 */
using Zentarra.Account;
using Zentarra.Cloud;
using Zentarra.Cloud.CashOut;
using Zentarra.Engine.Ui;
using Zentarra.Platform.Database;
using Zentarra.Tests.Support;
using Zentarra.TestSupport.Faults;
using static Zentarra.Tests.Account.SignInKit;

namespace Zentarra.Tests.Settings;

/// <summary>
/// These tests reach shared static state such as FirebaseController.instance, so they must not
/// overlap with other tests that launch the game.
/// </summary>
[Collection(GameCollection.Name)]
public class AccountSettingsTests
{
    private const string Email = "set.fox@example.com";

    private static (GameHarness Game, string Uid) OnSettings(IDictionary<string, object?>? fields = null)
    {
        var game = new GameHarness().Launch();
        var document = new Dictionary<string, object?> { ["totalPoints"] = "1000", ["phoneNumber"] = "+905550000000" };
        // Given fields are laid over the defaults: a repeated key replaces its value and a new
        // one, such as "email", is added. Null adds nothing.
        foreach (var (k, v) in fields ?? new Dictionary<string, object?>()) document[k] = v;
        var uid = SeedAccount(game, Email, document);
        ToForms(game);
        SignIn(game, Email);
        game.WaitForScreen("MainScene", 15);
        ToSettings(game);
        return (game, uid);
    }

    /// <summary>
    /// Must be called from the main screen. It taps the settings button only once the time text is
    /// visible and the loading overlay is down, so it serves both the first visit and a return.
    /// </summary>
    private static void ToSettings(GameHarness game)
    {
        game.WaitForVisible("trustedTimeText", 15);
        var dialogs = game.App.FindComponent<Zentarra.Games.Dialogs.DialogSystem>()!;
        WaitReal(game, () => IsDown(dialogs.loadingAnimator), "the hub's overlay to go");
        game.Host.TapId("OpenSettings");
        game.WaitForScreen(SettingsScreen.ScreenName);
        game.Host.Step(2);
    }

    private static SettingUIController Screen(GameHarness game) => game.App.FindComponent<SettingUIController>()!;

    private static void Fill(GameHarness game, string id, string text)
    {
        // The screen opens with the account's values filled in, so the field is emptied before
        // typing; an empty text leaves it that way.
        game.Host.Get<TextInput>(id).Text = "";
        if (text.Length > 0) game.Host.Type(id, text);
    }

    /// <summary>
    /// The first four rows are stopped by the form with its own texts: an empty field, an empty
    /// password, then an address with a hyphen in its domain. The last address passes the form, so
    /// the wrong password is reported in the service's words.
    /// </summary>
    [Theory]
    [InlineData("", "+905550000000", "pw", SettingUIController.EmptyText)]
    [InlineData("a@mail.com", "", "pw", SettingUIController.EmptyText)]
    [InlineData("a@mail.com", "+905550000000", "", SettingUIController.PasswordText)]
    [InlineData("name@my-mail.com", "+905550000000", "pw", SettingUIController.InvalidText)]
    [InlineData("name@mail.co.uk", "+905550000000", "wrong password", "The password is invalid or the user does not have a password.")]
    public void The_form_says_what_is_missing_and_the_service_says_what_failed(string mail, string phone, string password, string message)
    {
        var (game, uid) = OnSettings();
        // Disposes the game when the test ends, also when an assertion fails.
        using var _ = game;
        Assert.Equal(Email, game.Host.Get<TextInput>("mail").Text);
        Assert.Equal("+905550000000", game.Host.Get<TextInput>("phoneNumber").Text);

        Fill(game, "mail", mail);
        Fill(game, "phoneNumber", phone);
        Fill(game, "password", password);
        game.Host.TapId("SaveData");
        var dialogs = Screen(game).dialogSystem;
        // A message alone is not the end of the attempt; the loading overlay must be down as well.
        WaitReal(game, () => dialogs.failMessage.Text.Length > 0 && IsDown(dialogs.loadingAnimator), "the message");

        Assert.Equal(message, dialogs.failMessage.Text);
        // A refused save must leave both the document and the sign-in account as they were.
        Assert.Equal(Email, Document(game, uid)["email"]);
        Assert.Equal(Email, game.Services.Auth.CurrentUser!.Email);
    }

    [Fact]
    public void A_changed_e_mail_reaches_the_account_and_the_document_and_visits_do_not_pile_up_listeners()
    {
        // The record's e-mail is out of date: the password is checked against the account's own.
        var (game, uid) = OnSettings(new Dictionary<string, object?> { ["email"] = "stale.record@example.com" });
        using var _ = game;
        var gateway = FirebaseController.instance!;
        // Counted while the screen is open, then again after leaving and returning. A visit that
        // left its listener behind would make the second count one higher.
        var listeners = gateway.onMailUpdated.ListenerCount;
        game.Host.TapId("GoToMainScene");
        game.WaitForScreen("MainScene");
        ToSettings(game);
        Assert.Equal(listeners, gateway.onMailUpdated.ListenerCount);

        // Typed in mixed case on purpose: the document must hold the address in lower case, while
        // the account's copy is compared without regard to case.
        Fill(game, "mail", "New.Fox@Example.com");
        Fill(game, "phoneNumber", "+905551112233");
        Fill(game, "password", Password);
        game.Host.TapId("SaveData");
        var dialogs = Screen(game).dialogSystem;
        WaitReal(game, () => IsUp(dialogs.successMessageAnimator), "the success message");

        var stored = Document(game, uid);
        Assert.Equal("new.fox@example.com", stored["email"]);
        Assert.Equal("+905551112233", stored["phoneNumber"]);
        Assert.Equal("new.fox@example.com", game.Services.Auth.CurrentUser!.Email?.ToLowerInvariant());
        Assert.Equal(SettingsScreen.ScreenName, game.App.CurrentScreen);
    }

    [Fact]
    public void The_switches_start_from_and_write_the_preferences()
    {
        var (game, _) = OnSettings();
        using var __ = game;
        Assert.True(game.Host.Get<Toggle>("soundToggle").IsOn);
        game.Host.TapId("soundToggle");
        game.Host.Step(2);
        // The switch is stored as text, not as a boolean, and the case of that text does not
        // matter.
        Assert.Equal("False", game.Host.Preferences.GetString("sound"), StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Writes one pending cash-out twice, to the player's history and to the shared "cashouts"
    /// collection, plus a ledger entry of -100. With both copies present, a deletion test can tell
    /// the player's data, which goes, from the operators' copy, which stays.
    /// </summary>
    private static void SeedHistory(GameHarness game, string uid)
    {
        var request = new Dictionary<string, object?> { ["userId"] = uid, ["status"] = CashOutRequest.Pending, ["date"] = ServerTimestamp.Value };
        var batch = new WriteBatch();
        batch.Add(CashOutRequest.HistoryPath(uid), request);
        batch.Add("cashouts", request);
        batch.Add($"users/{uid}/ledger", new Dictionary<string, object?> { ["amount"] = -100L, ["source"] = "cashOut" });
        Run(() => game.Services.Store.CommitAsync(batch));
    }

    private static int Count(GameHarness game, string collection) => Run(() => game.Services.Store.GetCollectionAsync(collection)).Count;

    /// <summary>
    /// Call this before the action that quits, since an earlier quit would go unseen. The returned
    /// function reads the captured flag, which stays true once set.
    /// </summary>
    private static Func<bool> QuitWatch(GameHarness game)
    {
        var quit = false;
        game.Services.Device.QuitRequested += (_, _) => quit = true;
        return () => quit;
    }

    /// <summary>
    /// The first button leads to a second one that confirms, with two steps between them for it to
    /// appear. Returns without waiting for the deletion, so the caller waits for the quit or for
    /// the failure message.
    /// </summary>
    private static void Delete(GameHarness game)
    {
        game.Host.TapId("DeleteAccountBtn");
        game.Host.Step(2);
        game.Host.TapId("DeleteAccount");
    }

    [Fact]
    public void Deleting_the_account_removes_the_players_data_keeps_the_operators_copies_and_quits()
    {
        var (game, uid) = OnSettings();
        using var _ = game;
        SeedHistory(game, uid);
        // Shows that the consent key exists beforehand; without this, its absence after the
        // deletion would prove nothing.
        Assert.True(game.Host.Preferences.HasKey(UserConsentUIController.ConsentKey));
        var reminder = Zentarra.Cloud.Notifications.LocalNotController.SendNotification(game.App, Zentarra.Cloud.Notifications.Reminder.Hourly);

        var quit = QuitWatch(game);
        Delete(game);
        WaitReal(game, quit, "the game to quit");

        Assert.False(Document(game, uid).Exists);
        Assert.Equal(0, Count(game, CashOutRequest.HistoryPath(uid)));
        Assert.Equal(0, Count(game, $"users/{uid}/ledger"));
        Assert.Equal(1, Count(game, "cashouts"));
        Assert.Null(game.Services.Auth.CurrentUser);
        Assert.False(game.Host.Preferences.HasKey(UserConsentUIController.ConsentKey));
        Assert.NotEqual(Zentarra.Platform.Device.NotificationStatus.Scheduled, game.Services.Notifications.GetStatus(reminder));
        // Being signed out is not enough: signing in again with the right password must fail,
        // which shows that the account itself is gone.
        var signIn = Assert.ThrowsAny<Exception>(() => Run(() => game.Services.Auth.SignInWithEmailAndPasswordAsync(Email, Password)));
        Assert.NotNull(signIn);
    }

    [Fact]
    public void The_screen_removes_the_players_documents_as_the_platform_says_around_the_accounts_deletion()
    {
        var (game, uid) = OnSettings();
        using var _ = game;
        SeedHistory(game, uid);
        // The count is taken before the deletion and compared afterwards, so the test does not
        // depend on how many entries there are.
        var ledger = Count(game, $"users/{uid}/ledger");
        var removal = new RecordingRemoval(game.Services.Game.Auth);
        // Swapped in after sign-in and before the deletion, so the screen's calls go to the
        // recorder, which deletes nothing.
        Zentarra.Tests.Time.ServiceSwap.With(Zentarra.GameServices.Current, accountData: removal);

        var quit = QuitWatch(game);
        Delete(game);
        WaitReal(game, quit, "the game to quit");

        // Fixes the order: the first call comes while the player is still signed in, the second
        // once the account's session has ended.
        Assert.Equal([$"before {uid} signed in", $"after {uid} signed out"], removal.Steps);
        // The platform removed nothing here, and the game did not either.
        Assert.True(Document(game, uid).Exists);
        Assert.Equal(1, Count(game, CashOutRequest.HistoryPath(uid)));
        Assert.Equal(ledger, Count(game, $"users/{uid}/ledger"));
    }

    /// <summary>
    /// Notes each call with the user id and whether someone is signed in at that moment, read from
    /// the game's own sign-in service. Both calls complete at once and leave the store untouched.
    /// </summary>
    private sealed class RecordingRemoval(Zentarra.Platform.Auth.IAuthService auth) : Zentarra.Platform.Auth.IAccountDataRemoval
    {
        public List<string> Steps { get; } = new();

        public Task BeforeAccountAsync(IDocumentStore db, string userId) => Record("before", userId);

        public Task AfterAccountAsync(IDocumentStore db, string userId) => Record("after", userId);

        private Task Record(string step, string userId)
        {
            // The lock keeps the list whole if the calls arrive on different threads.
            lock (Steps) Steps.Add($"{step} {userId} {(auth.CurrentUser is null ? "signed out" : "signed in")}");
            return Task.CompletedTask;
        }
    }

    [Theory]
    [InlineData(StoreOperation.Batch)]
    [InlineData(StoreOperation.Delete)]
    public void A_failed_step_stays_with_the_message_and_the_next_tap_finishes_what_is_left(StoreOperation failing)
    {
        var (game, uid) = OnSettings();
        using var _ = game;
        SeedHistory(game, uid);
        // Set only after SeedHistory, which commits a batch itself and would otherwise use up the
        // failure meant for the deletion. Only the next operation of this kind fails, so the
        // second attempt can go through.
        game.Faults.FailNext(failing, exception: new DocumentStoreException("The database file is locked by another process", "users"));

        var quit = QuitWatch(game);
        Delete(game);
        var dialogs = Screen(game).dialogSystem;
        WaitReal(game, () => dialogs.failMessage.Text.Length > 0 && IsDown(dialogs.loadingAnimator), "the failure");

        Assert.Equal("The database file is locked by another process", dialogs.failMessage.Text);
        Assert.False(quit());
        Assert.Equal(SettingsScreen.ScreenName, game.App.CurrentScreen);
        // Whatever failed, an account that can still sign in has its document.
        Assert.True(Document(game, uid).Exists);
        // When the batch fails, the history and the session must be intact. When the later case, a
        // failed delete, is run, no claim is made about them, only that the document still exists.
        if (failing == StoreOperation.Batch)
        {
            Assert.Equal(1, Count(game, CashOutRequest.HistoryPath(uid)));
            Assert.NotNull(game.Services.Auth.CurrentUser);
        }

        // Closes the message and gives it half a second before trying again. The same quit watch
        // serves both attempts, as its flag is still false here.
        game.Host.TapId("failButton");
        game.Host.Advance(TimeSpan.FromSeconds(0.5));
        Delete(game);
        WaitReal(game, quit, "the game to quit");
        Assert.False(Document(game, uid).Exists);
        Assert.Equal(0, Count(game, CashOutRequest.HistoryPath(uid)));
        Assert.Equal(1, Count(game, "cashouts"));
    }
}
