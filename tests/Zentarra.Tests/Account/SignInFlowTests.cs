/*
 * Plays whole sign-in and registration flows on a headless game, from the consent panel to the
 * main screen, and checks the dialogs, the stored documents and the current account. A typical
 * test seeds an account, calls ToForms to reach the forms, fills them in with SignIn or Register,
 * and then waits for a dialog or a screen. Game time moves only as the host is stepped or waited
 * on, so results are waited for, and extra steps are added where something must not happen later.
 * Failures of the store are injected through game.Faults, and launching the same harness again
 * plays a restart with accounts and preferences kept.
 */
using Zentarra.Account;
using Zentarra.Cloud;
using Zentarra.Engine.Hosting;
using Zentarra.TestSupport.Faults;
using Zentarra.Platform.Database;
using Zentarra.Tests.Support;
using static Zentarra.Tests.Account.SignInKit;

namespace Zentarra.Tests.Account;

[Collection(GameCollection.Name)]
public class SignInFlowTests
{
    /// <summary>
    /// Matched word for word, because the dialog is expected to pass on the service's message
    /// unchanged.
    /// </summary>
    private const string WrongPasswordText = "The password is invalid or the user does not have a password.";

    [Fact]
    public void A_new_player_registers_lands_on_the_main_screen_and_a_restart_goes_straight_back()
    {
        using var game = new GameHarness().Launch();
        ToForms(game);

        // Typed in mixed case on purpose: the document must hold the address in lower case.
        Register(game, "New.Fox@Example.com", reference: "friend@example.com");
        game.WaitForScreen("MainScene", 15);

        var uid = game.Services.Auth.CurrentUser!.Uid;
        var doc = Document(game, uid);
        Assert.Equal("new.fox@example.com", doc.GetString("email"));
        Assert.Equal("0", doc.GetString("totalPoints"));
        Assert.Equal("friend@example.com", doc.GetString("referenceMail"));
        Assert.Equal(8L, doc.GetLong("hourluSpinAdLength"));
        Assert.Equal(5L, doc.GetLong("bonusSpinAdLenght"));
        Assert.True(doc.GetBool("verifiedPhone"));
        Assert.False(doc.GetBool("isBlocked"));
        Assert.Equal(new object?[] { game.Services.Game.Device.DeviceId }, doc.GetArray("deviceIds"));
        var appKey = game.Services.Game.Device.AppKey;
        // These maps are written after the main screen has opened, so the document is read again
        // until they appear. Checking straight away would depend on timing.
        game.WaitUntil(() => Document(game, uid).Contains("lastFriendsClaimByGame"), "the migrated maps to be written");
        Assert.Equal(0L, Document(game, uid).GetMap("countHourlyByGame")[appKey]);
        game.WaitUntil(() => game.Host.IsVisible("new.fox@example.com") && game.Host.IsVisible("0 PTS"), "the signed-in e-mail and points");

        // The restart keeps both the consent and the session, so the main screen must come back
        // with no tap and no typing.
        game.Launch();
        game.WaitForScreen("MainScene", 15);
        Assert.False(game.Host.IsVisible("consentPanel"));
        game.WaitUntil(() => game.Host.IsVisible("new.fox@example.com"), "the restored account's e-mail");
    }

    [Fact]
    public void The_main_screen_follows_point_changes_of_the_signed_in_document()
    {
        using var game = new GameHarness().Launch();
        // Points are stored as text here and as a number in the update below; the screen has to
        // show both kinds.
        var uid = SeedAccount(game, "rich@example.com", new Dictionary<string, object?> { ["totalPoints"] = "1200" });
        ToForms(game);
        SignIn(game, "rich@example.com");
        game.WaitForScreen("MainScene", 15);
        game.WaitForVisible("1200 PTS");

        // Written straight to the store, past the game's own code, so the new value can reach the
        // screen only through the listener on the document.
        Run(() => game.Services.Store.UpdateAsync(UserRepository.PathOf(uid), new Dictionary<string, object?> { ["totalPoints"] = 1500L }));

        game.WaitForVisible("1500 PTS");
    }

    [Fact]
    public void The_main_screen_opens_one_second_after_the_document_listener_starts()
    {
        using var game = new GameHarness().Launch();
        var uid = SeedAccount(game, "timed@example.com", new Dictionary<string, object?>());
        ToForms(game);
        SignIn(game, "timed@example.com");

        double? listeningAt = null;
        game.WaitUntil(() =>
        {
            // Notes the game time of the first check that finds the listener on this account. It
            // comes before the screen test, so the start is recorded even if both are true in the
            // same check. A pause of one second then has to lie between the two times.
            if (listeningAt == null && FirebaseController.instance?.ListeningUserId == uid) listeningAt = game.App.Clock.Time;
            return game.App.CurrentScreen == "MainScene";
        }, "the main screen", 15);

        Assert.NotNull(listeningAt);
        // Frame times add up in floating point; the scheduler counts a wait due within a microsecond.
        Assert.InRange(game.App.Clock.Time - listeningAt!.Value, LoginUIController.MainScreenDelaySeconds - 1e-6,
            LoginUIController.MainScreenDelaySeconds + 3 * HeadlessHost.FrameSeconds);
    }

    [Fact]
    public void A_wrong_password_shows_the_services_own_words_and_the_form_stays()
    {
        using var game = new GameHarness().Launch();
        SeedAccount(game, "fox@example.com", new Dictionary<string, object?>());
        var controller = ToForms(game);

        SignIn(game, "fox@example.com", "not-the-password");

        game.WaitUntil(() => IsUp(controller.dialogSystem.failAnimator), "the fail dialog");
        Assert.Equal(WrongPasswordText, FailText(game));
        // Thirty more frames give a late screen change or a returning loading dialog time to show
        // up.
        game.Host.Step(30);
        Assert.True(IsDown(controller.dialogSystem.loadingAnimator));
        Assert.Equal("Login", game.App.CurrentScreen);

        // The form still works: the right password goes through.
        game.Host.Tap("failButton");
        game.WaitUntil(() => IsDown(controller.dialogSystem.failAnimator), "the fail dialog to close");
        // Emptied first, so that nothing of the rejected password is left in front of the right
        // one.
        game.Host.Find("loginPassword").Require<Zentarra.Engine.Ui.TextInput>().Text = "";
        game.Host.Type("loginPassword", Password);
        game.Host.Tap("Login");
        game.WaitForScreen("MainScene", 15);
    }

    [Theory]
    [InlineData("fox@example.com", "")]
    [InlineData("", SignInKit.Password)]
    [InlineData("", "")]
    public void Signing_in_with_an_empty_field_says_so_and_asks_nothing_of_the_service(string email, string password)
    {
        using var game = new GameHarness().Launch();
        // The account exists, so the refusal can come only from the empty field and not from an
        // unknown user.
        SeedAccount(game, "fox@example.com", new Dictionary<string, object?>());
        var controller = ToForms(game);

        if (email.Length > 0) game.Host.Type("loginEmail", email);
        if (password.Length > 0) game.Host.Type("loginPassword", password);
        game.Host.Tap("Login");

        game.WaitUntil(() => IsUp(controller.dialogSystem.failAnimator), "the fail dialog");
        Assert.Equal(LoginUIController.EmptyRegistration, FailText(game));
        Assert.True(IsDown(controller.dialogSystem.loadingAnimator));
        // An unwanted sign-in would finish some frames later, so time passes before the current
        // user is checked.
        game.Host.Step(30);
        Assert.Null(game.Services.Auth.CurrentUser);
        Assert.Equal("Login", game.App.CurrentScreen);
    }

    [Theory]
    [InlineData("a@@example.com")]
    [InlineData("a b@example.com")]
    [InlineData("fox@exam ple.com")]
    public void A_mistyped_e_mail_is_kept_as_typed_and_refused_instead_of_becoming_another_account(string typed)
    {
        const string BadlyFormatted = "The email address is badly formatted.";
        using var game = new GameHarness().Launch();
        var controller = ToForms(game);

        Register(game, typed);

        game.WaitUntil(() => IsUp(controller.dialogSystem.failAnimator), "the fail dialog");
        Assert.Equal(typed, controller.registerEmail.Text);
        Assert.Equal(BadlyFormatted, FailText(game));
        Assert.Null(game.Services.Auth.CurrentUser);
        // Looks in the accounts file itself, so an account created under the cut address is found
        // even though nobody is signed in.
        Assert.Null(new Zentarra.Local.Auth.LocalAuthDirectory(game.DataDir).FindByEmail(typed.Replace(" ", "").Replace("@@", "@")));

        // Signing in with it is refused the same way, not sent to the account it would have been cut to.
        SeedAccount(game, typed.Replace(" ", "").Replace("@@", "@"), new Dictionary<string, object?>());
        game.Host.Tap("failButton");
        game.WaitUntil(() => IsDown(controller.dialogSystem.failAnimator), "the fail dialog to close");
        game.Host.Tap("OpenloginPanel");
        SignIn(game, typed);
        game.WaitUntil(() => IsUp(controller.dialogSystem.failAnimator), "the fail dialog");
        // The refusal must hold although the cut address now belongs to a real account with the
        // same password; reaching it would sign the player in as someone else.
        Assert.Equal(typed, controller.loginEmail.Text);
        Assert.Equal(BadlyFormatted, FailText(game));
        Assert.Null(game.Services.Auth.CurrentUser);
    }

    [Fact]
    public void Registering_an_e_mail_in_use_shows_the_advice_and_the_screen_listens_again()
    {
        using var game = new GameHarness().Launch();
        SeedAccount(game, "taken@example.com", new Dictionary<string, object?>());
        var controller = ToForms(game);

        // A password other than the seeded one, so the sign-in at the end also shows that the
        // failed registration left the account's own password alone.
        Register(game, "taken@example.com", "another-pass");

        game.WaitUntil(() => IsUp(controller.dialogSystem.failAnimator), "the fail dialog");
        // It stays up although the screen hears "Signed Out" again right after the failure.
        game.Host.Step(60);
        Assert.True(IsUp(controller.dialogSystem.failAnimator));
        Assert.Equal(LoginUIController.EmailInUseAdvice, FailText(game));
        Assert.True(IsDown(controller.dialogSystem.loadingAnimator));

        game.Host.Tap("failButton");
        game.Host.Step(30);
        game.Host.Tap("OpenloginPanel");
        // Reaching the main screen proves that the screen still reacts to sign-in after the
        // failure.
        SignIn(game, "taken@example.com");
        game.WaitForScreen("MainScene", 15);
    }

    /// <summary>
    /// The first two cases accept the policy, so the empty field alone is to blame; the third fills
    /// both fields and leaves only the policy open.
    /// </summary>
    [Theory]
    [InlineData("", SignInKit.Password, true, LoginUIController.EmptyRegistration)]
    [InlineData("fox@example.com", "", true, LoginUIController.EmptyRegistration)]
    [InlineData("fox@example.com", SignInKit.Password, false, LoginUIController.PolicyNotAccepted)]
    public void Registration_checks_the_form_before_asking_the_service(string email, string password, bool accept, string message)
    {
        using var game = new GameHarness().Launch();
        var controller = ToForms(game);

        Register(game, email, password, acceptPolicy: accept);

        game.WaitUntil(() => IsUp(controller.dialogSystem.failAnimator), "the fail dialog");
        Assert.Equal(message, FailText(game));
        Assert.Null(game.Services.Auth.CurrentUser);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_missing_or_blocked_document_shows_user_cannot_found_at_every_start(bool blocked)
    {
        using var game = new GameHarness().Launch();
        // Passing null seeds an account without any document. The empty dictionary used in other
        // tests does create one, and such an account can sign in.
        var document = blocked ? new Dictionary<string, object?> { ["isBlocked"] = true } : null;
        SeedAccount(game, "ghost@example.com", document);
        var controller = ToForms(game);
        SignIn(game, "ghost@example.com");
        game.WaitUntil(() => IsUp(controller.dialogSystem.failAnimator), "the fail dialog", 15);
        Assert.Equal(LoginUIController.UserNotFound, FailText(game));

        game.Launch();
        controller = ToForms(game);
        // No credentials are typed here: the session is kept over the restart, so the same check
        // has to run and fail by itself.
        game.WaitUntil(() => IsUp(controller.dialogSystem.failAnimator), "the fail dialog after a restart", 15);
        Assert.Equal(LoginUIController.UserNotFound, FailText(game));
        // Three seconds is well past the one-second delay before the main screen, so a screen
        // change scheduled by mistake would have happened by now.
        game.Host.Advance(TimeSpan.FromSeconds(3));
        Assert.Equal("Login", game.App.CurrentScreen);
        // The refusal does not sign the account out, which is why the dialog returns at the next
        // start and why the sign-in below brings no state change.
        Assert.NotNull(game.Services.Auth.CurrentUser);

        // Signing in again as the same account (no state change to hear) still answers.
        game.Host.Tap("failButton");
        game.Host.Step(30);
        SignIn(game, "ghost@example.com");
        game.WaitUntil(() => IsUp(controller.dialogSystem.failAnimator), "the fail dialog after signing in again", 15);
        Assert.Equal(LoginUIController.UserNotFound, FailText(game));
        Assert.True(IsLeaving(controller.dialogSystem.loadingAnimator));
    }

    [Fact]
    public void A_failed_document_read_shows_the_error_and_OK_starts_over()
    {
        using var game = new GameHarness().Launch();
        SeedAccount(game, "flaky@example.com", new Dictionary<string, object?>());
        var controller = ToForms(game);
        // Armed only once the forms are up, so the single failure hits the read that follows the
        // sign-in and not one made during start-up. The next read works again.
        game.Faults.FailNext(StoreOperation.Get, 1, new DocumentStoreException("The store is not reachable."));

        SignIn(game, "flaky@example.com");

        game.WaitUntil(() => IsUp(controller.dialogSystem.failAnimator), "the fail dialog", 15);
        Assert.Equal("The store is not reachable.", FailText(game));
        Assert.True(IsLeaving(controller.dialogSystem.loadingAnimator));

        // OK alone is enough to reach the main screen, because the account is already signed in
        // and only the document has to be read again.
        game.Host.Tap("failButton");
        game.WaitForScreen("MainScene", 15);
    }

    [Fact]
    public void A_failed_write_of_a_new_players_document_is_tried_again_from_the_fail_dialog()
    {
        using var game = new GameHarness().Launch();
        var controller = ToForms(game);
        // A new player's document is written as a batch, so failing one batch leaves an account
        // that exists without its document.
        game.Faults.FailNext(StoreOperation.Batch, 1, new DocumentStoreException("The disk is full."));

        Register(game, "unlucky@example.com");

        game.WaitUntil(() => IsUp(controller.dialogSystem.failAnimator), "the fail dialog", 15);
        Assert.Equal("The disk is full.", FailText(game));
        // The account was created before the write failed, so the retry must use this uid and not
        // register the address a second time.
        var uid = game.Services.Auth.CurrentUser!.Uid;
        Assert.False(Document(game, uid).Exists);

        game.Host.Tap("failButton");

        game.WaitForScreen("MainScene", 15);
        // The address was typed only once, so the retry must still know it when it writes the
        // document.
        Assert.Equal("unlucky@example.com", Document(game, uid).GetString("email"));
    }

    [Fact]
    public void An_unavailable_sign_in_service_says_why_and_OK_starts_the_screen_over()
    {
        using var game = new GameHarness().Launch();
        // The panel has to be up before the file is damaged, so that the damage meets the
        // dependency check of the login screen and not the launch.
        game.WaitForVisible("AcceptPolicy");
        // A damaged accounts file: the service's dependency check cannot open it.
        File.WriteAllText(Path.Combine(game.DataDir, "auth.db"), "this is not a database");
        game.Host.Tap("AcceptPolicy");
        game.WaitForScreen("Login");
        // Kept to compare with later: the screen is called Login before and after the restart, so
        // a changed controller instance is the sign that it started over.
        var controller = Controller(game);

        game.WaitUntil(() => IsUp(controller.dialogSystem.failAnimator), "the fail dialog", 15);
        Assert.StartsWith("Sign-in is not available right now. ", FailText(game));
        // The reason given has to name the damaged file, not just say that sign-in is unavailable.
        Assert.Contains("auth.db", FailText(game));
        Assert.True(IsLeaving(controller.dialogSystem.loadingAnimator));

        game.Host.Tap("failButton");
        game.WaitUntil(() => !ReferenceEquals(controller, game.App.FindComponent<LoginUIController>()), "the screen to start over");
        Assert.Equal("Login", game.App.CurrentScreen);
    }

    [Fact]
    public void After_signing_out_the_shared_record_follows_only_the_next_account()
    {
        using var game = new GameHarness().Launch();
        var first = SeedAccount(game, "first@example.com", new Dictionary<string, object?> { ["totalPoints"] = "100" });
        SeedAccount(game, "second@example.com", new Dictionary<string, object?> { ["totalPoints"] = "200" });
        ToForms(game);
        SignIn(game, "first@example.com");
        game.WaitForScreen("MainScene", 15);
        game.WaitForVisible("100 PTS");
        game.WaitForVisible("trustedTimeText");
        game.Host.Advance(TimeSpan.FromSeconds(1));

        game.Host.Tap("SignOut");
        // Signing out leads back to the forms within the same run, so state left over from the
        // first account would still be in memory.
        ToForms(game);
        SignIn(game, "second@example.com");
        game.WaitForScreen("MainScene", 15);
        game.WaitForVisible("200 PTS");

        // Changes the first account's document while the second is signed in. A listener left
        // running from before would copy 999 into the shared record.
        Run(() => game.Services.Store.UpdateAsync(UserRepository.PathOf(first), new Dictionary<string, object?> { ["totalPoints"] = "999" }));
        // Two seconds give such a stray change time to arrive; without the wait the checks could
        // pass too early.
        game.Host.Advance(TimeSpan.FromSeconds(2));

        Assert.Equal("second@example.com", User.instance!.Email);
        Assert.True(game.Host.IsVisible("200 PTS"));
    }
}
