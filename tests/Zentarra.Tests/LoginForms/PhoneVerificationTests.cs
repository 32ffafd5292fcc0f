/*
 * Runs phone verification through the real login screens: open the phone card, choose a country,
 * send the code, read it from the SMS outbox and type it in. The tests check what a confirmed code
 * does to the account and its stored document, how numbers are put together, how refusals are
 * shown and where the back buttons lead. Most start from SignedInOnForms, because the phone card
 * is offered only to a signed-in player. Waits poll the game until a card or message appears, so a
 * step must not be checked before its wait.
 */
using Zentarra.Account;
using Zentarra.TestSupport.Faults;
using Zentarra.Platform.Auth;
using Zentarra.Tests.Support;
using static Zentarra.Tests.Account.SignInKit;
using static Zentarra.Tests.LoginForms.FormsKit;

namespace Zentarra.Tests.LoginForms;

[Collection(GameCollection.Name)]
public class PhoneVerificationTests
{
    private const string WrongCodeText = "Phone verification failed: The SMS verification code used to create the phone auth credential is invalid. Please resend the verification code SMS and be sure to use the verification code provided by the user.";

    [Fact]
    public void A_sign_up_whose_document_was_never_written_completes_by_confirming_the_phone_code()
    {
        using var game = new GameHarness().Launch();
        var controller = ToForms(game);
        // The new player's document cannot be written, and the game is closed before a retry.
        game.Faults.FailNext(StoreOperation.Batch);
        // The write fault has to be armed before this call, since it is the sign-up's own document
        // write that must fail.
        Register(game, "late.fox@example.com", reference: "friend@example.com");
        game.WaitUntil(() => IsUp(controller.dialogSystem.failAnimator), "the failed write");
        // The account exists and is signed in although its document does not; this half-finished
        // state is what the phone code must complete later.
        var uid = game.Services.Auth.CurrentUser!.Uid;
        Assert.False(Document(game, uid).Exists);

        // Launching again acts as a restart with the account still signed in. The screens are new,
        // so the controller must be fetched again.
        game.Launch();
        controller = ToForms(game);
        // Both the message being up and its text are awaited, so another failure message cannot be
        // mistaken for this one.
        game.WaitUntil(() => IsUp(controller.dialogSystem.failAnimator) && FailText(game) == LoginUIController.UserNotFound, "the missing-player message");
        game.Host.Tap("failButton");
        game.WaitUntil(() => IsDown(controller.dialogSystem.failAnimator), "the message to close");
        OpenPhonePanel(game);
        ChooseCountry(game, controller, "90");
        SendCode(game, controller, "555 123 45 67");

        // The spaces are removed and the chosen code goes in front: 90 and "555 123 45 67" become
        // +905551234567.
        Assert.Equal("+905551234567", Sms(game)[0].To);
        game.Host.Type("confirmCode", LatestCode(game));
        game.Host.Tap("EnterCode");

        game.WaitForScreen("MainScene", 15);
        var doc = Document(game, uid);
        Assert.True(doc.Exists);
        Assert.Equal("late.fox@example.com", doc.GetString("email"));
        // Points are stored as text, so a new document holds "0" and not a number.
        Assert.Equal("0", doc.GetString("totalPoints"));
        Assert.Equal("+905551234567", game.Services.Auth.CurrentUser!.PhoneNumber);
    }

    /// <summary>
    /// The seeded values differ from those of a new player ("1500" points instead of "0"), so
    /// writing a fresh document over this one would show. The account is blocked, which ends the
    /// flow at a message instead of the main screen.
    /// </summary>
    [Fact]
    public void Confirming_the_phone_of_an_account_with_a_document_keeps_the_stored_record()
    {
        using var game = new GameHarness().Launch();
        var (uid, controller) = SignedInOnForms(game, "held@example.com", new Dictionary<string, object?>
        {
            ["isBlocked"] = true,
            ["totalPoints"] = "1500",
            ["referenceMail"] = "keep@example.com",
        });
        OpenPhonePanel(game);
        ChooseCountry(game, controller, "44");
        SendCode(game, controller, "7700900123");
        game.Host.Type("confirmCode", LatestCode(game));

        game.Host.Tap("EnterCode");

        // The screen reports a blocked account with the same text as a missing player.
        // SignedInOnForms already closed an earlier copy, so this wait sees a new one.
        game.WaitUntil(() => IsUp(controller.dialogSystem.failAnimator) && FailText(game) == LoginUIController.UserNotFound,
            "the blocked account's message");
        var doc = Document(game, uid);
        Assert.Equal("1500", doc.GetString("totalPoints"));
        Assert.Equal("keep@example.com", doc.GetString("referenceMail"));
        Assert.True(doc.GetBool("isBlocked"));
        // The number is linked to the account even though the block keeps the player on the login
        // screen.
        Assert.Equal("+447700900123", game.Services.Auth.CurrentUser!.PhoneNumber);
        Assert.Equal("Login", game.App.CurrentScreen);
    }

    /// <summary>
    /// With no country chosen, the typed number must carry its own plus and code. In the last case
    /// brackets, space and dash are dropped, so 1 and "(212) 555-0199" give +12125550199.
    /// </summary>
    [Theory]
    // chosen calling code (none: nothing chosen), number as typed, number the SMS goes to
    [InlineData(null, "+447700900123", "+447700900123")]
    [InlineData("90", "5551234567", "+905551234567")]
    [InlineData("1", "(212) 555-0199", "+12125550199")]
    public void The_code_goes_to_the_chosen_calling_code_joined_with_the_typed_number(string? calling, string typed, string sentTo)
    {
        using var game = new GameHarness().Launch();
        var (_, controller) = SignedInOnForms(game, "digits@example.com");
        OpenPhonePanel(game);
        if (calling != null) ChooseCountry(game, controller, calling);

        SendCode(game, controller, typed);

        Assert.Equal(sentTo, Sms(game)[0].To);
    }

    [Fact]
    public void A_number_without_a_calling_code_is_refused_in_the_services_words()
    {
        using var game = new GameHarness().Launch();
        var (_, controller) = SignedInOnForms(game, "bare@example.com");
        OpenPhonePanel(game);

        game.Host.Type("phoneNumber", "5551234567");
        game.Host.Tap("VerifyPhoneNumber");

        game.WaitUntil(() => IsUp(controller.dialogSystem.failAnimator), "the refusal");
        Assert.StartsWith("The format of the phone number provided is incorrect.", FailText(game));
        // The empty outbox shows that the refusal came before anything was sent, and the phone
        // card stays open for a correction.
        Assert.Empty(Sms(game));
        Assert.True(controller.phoneNumberPanel.ActiveInHierarchy);
    }

    /// <summary>
    /// Six wrong digits bring the service's detailed message, while five digits bring only the
    /// short one.
    /// </summary>
    [Theory]
    [InlineData(true, WrongCodeText)]
    [InlineData(false, "Phone verification failed")]
    public void A_wrong_code_says_so_and_the_code_card_stays(bool sixDigits, string message)
    {
        using var game = new GameHarness().Launch();
        var (uid, controller) = SignedInOnForms(game, "typo@example.com");
        OpenPhonePanel(game);
        ChooseCountry(game, controller, "90");
        SendCode(game, controller, "5550000001");
        var sent = LatestCode(game);
        // Six digits that differ from the sent code, or too few digits to be a code at all.
        var typed = sixDigits ? (sent[0] == '9' ? "0" : "9") + sent[1..] : sent[..5];

        game.Host.Type("confirmCode", typed);
        game.Host.Tap("EnterCode");

        game.WaitUntil(() => IsUp(controller.dialogSystem.failAnimator), "the code error");
        Assert.Equal(message, FailText(game));
        Assert.True(IsLeaving(controller.dialogSystem.loadingAnimator));
        Assert.True(controller.codeDigitPanel.ActiveInHierarchy);
        // A refused code must leave no trace: no document is created and no number is linked.
        Assert.False(Document(game, uid).Exists);
        Assert.Null(game.Services.Auth.CurrentUser!.PhoneNumber);
    }

    [Fact]
    public void A_player_who_is_not_signed_in_is_not_offered_the_phone_card()
    {
        using var game = new GameHarness().Launch();
        ToForms(game);

        Assert.True(game.Host.IsVisible("loginPanel"));
        Assert.False(game.Host.IsVisible("ShowphonePanel"));
    }

    /// <summary>
    /// Each card has its own back button: backToVerify leaves the code card and backToRegister
    /// leaves the phone card. The top bar is judged by the visibility of "back", which must return
    /// with the phone card and go with the registration card.
    /// </summary>
    [Fact]
    public void Back_walks_from_the_code_card_to_the_phone_card_with_the_top_bar_and_on_to_the_registration_card_without_it()
    {
        using var game = new GameHarness().Launch();
        var (_, controller) = SignedInOnForms(game, "back@example.com");
        OpenPhonePanel(game);
        Assert.True(game.Host.IsVisible("back"));
        ChooseCountry(game, controller, "90");
        SendCode(game, controller, "5550000002");
        Assert.True(game.Host.IsVisible("backToVerify"));

        game.Host.Tap("backToVerify");
        game.Host.Step();
        Assert.True(game.Host.IsVisible("phoneNumberPanel"));
        Assert.False(game.Host.IsVisible("codeDigitPanel"));
        Assert.True(game.Host.IsVisible("back"));

        game.Host.Tap("backToRegister");
        game.Host.Step();
        Assert.True(game.Host.IsVisible("registerPanel"));
        Assert.False(game.Host.IsVisible("phoneNumberPanel"));
        Assert.False(game.Host.IsVisible("back"));
    }
}
