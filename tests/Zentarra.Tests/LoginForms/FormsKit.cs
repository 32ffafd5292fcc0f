using Zentarra.Account;
using Zentarra.Engine.Ui;
using Zentarra.Local.Auth;
using Zentarra.Tests.Support;
using static Zentarra.Tests.Account.SignInKit;

namespace Zentarra.Tests.LoginForms;

/// <summary>Steps the form tests share: a signed-in account on the forms, the phone cards, the outbox.</summary>
internal static class FormsKit
{
    /// <summary>
    /// Creates an account and leaves it signed in, as an unfinished sign-up does (with the given
    /// document, or none), then reaches the forms past the "User cannot found" message.
    /// </summary>
    public static (string Uid, LoginUIController Controller) SignedInOnForms(GameHarness game, string email,
        IDictionary<string, object?>? document = null)
    {
        var uid = SeedAccount(game, email, document);
        Run(() => game.Services.Auth.SignInWithEmailAndPasswordAsync(email, Password));
        var controller = ToForms(game);
        game.WaitUntil(() => IsUp(controller.dialogSystem.failAnimator), "the missing-player message");
        Assert.Equal(LoginUIController.UserNotFound, FailText(game));
        game.Host.Tap("failButton");
        game.WaitUntil(() => IsDown(controller.dialogSystem.failAnimator), "the message to close");
        return (uid, controller);
    }

    public static void OpenPhonePanel(GameHarness game)
    {
        game.Host.Tap("ShowphonePanel");
        game.WaitForVisible("phoneNumberPanel");
    }

    /// <summary>Opens the country list and taps the row of <paramref name="code"/>.</summary>
    public static void ChooseCountry(GameHarness game, LoginUIController controller, string code)
    {
        game.Host.Tap("OpencodePanel");
        game.WaitForVisible("codePanel");
        var row = controller.listParent.Children.First(r => r.Require<OnCountryTap>().code == code);
        controller.countryScroll!.ScrollIntoView(row);
        game.Host.Tap(row.Name);
        game.Host.Step();
    }

    /// <summary>Types the number and sends the code; returns once the code card is up.</summary>
    public static void SendCode(GameHarness game, LoginUIController controller, string number)
    {
        game.Host.Type("phoneNumber", number);
        game.Host.Tap("VerifyPhoneNumber");
        game.WaitUntil(() => controller.codeDigitPanel.ActiveInHierarchy && IsDown(controller.dialogSystem.loadingAnimator),
            "the code card");
    }

    public static IReadOnlyList<OutboxMessage> Sms(GameHarness game) => game.Services.Auth.Outbox.Read(OutboxChannel.Sms);

    /// <summary>The code of the newest SMS: its body starts with the six digits.</summary>
    public static string LatestCode(GameHarness game) => Sms(game)[0].Body[..6];

    public static bool Interactable(GameHarness game, string id) => game.Host.Get<Button>(id).Interactable;
}
