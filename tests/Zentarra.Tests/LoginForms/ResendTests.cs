/*
 * Tests the resend button on the code card, which stays disabled while a countdown runs and sends
 * a new SMS once it ends. Each test reaches the card through ToCodeCard, then moves the app clock
 * instead of waiting in real time. A code-sent notice brings a resend token, binds it to the
 * button and starts the countdown, so the tests follow the button, its text, its listener count
 * and the outbox together.
 */
using Zentarra.Account;
using Zentarra.Platform.Auth;
using Zentarra.Tests.Support;
using static Zentarra.Tests.Account.SignInKit;
using static Zentarra.Tests.LoginForms.FormsKit;

namespace Zentarra.Tests.LoginForms;

[Collection(GameCollection.Name)]
public class ResendTests
{
    private static void Seconds(GameHarness game, double seconds) => game.Host.Advance(TimeSpan.FromSeconds(seconds));

    // Each one-second wait ends on the first frame after it, so sixty of them take a little longer.
    private static void WaitForResend(GameHarness game) =>
        game.WaitUntil(() => Interactable(game, "reSendButton"), "the resend button to come back", 62);

    /// <summary>
    /// The first SMS has been sent and its countdown has begun when this returns, so callers find
    /// the button disabled.
    /// </summary>
    private static LoginUIController ToCodeCard(GameHarness game, string email, string number)
    {
        var (_, controller) = SignedInOnForms(game, email);
        OpenPhonePanel(game);
        ChooseCountry(game, controller, "90");
        SendCode(game, controller, number);
        return controller;
    }

    [Fact]
    public void The_countdown_runs_59_to_1_on_the_app_clock_and_then_the_button_is_usable()
    {
        using var game = new GameHarness().Launch();
        var controller = ToCodeCard(game, "count@example.com", "5551110001");
        Assert.False(Interactable(game, "reSendButton"));

        game.WaitUntil(() => controller.resendText.Text == "59", "the first tick", 1.5);
        var seen = new List<string>();
        // The wait condition also records each change of the text as it polls. A skipped or
        // repeated number would make the list differ from 59 down to 1.
        game.WaitUntil(() =>
        {
            if (seen.Count == 0 || seen[^1] != controller.resendText.Text) seen.Add(controller.resendText.Text);
            return controller.resendText.Text == "1";
        }, "the last tick", 60);
        Assert.Equal(Enumerable.Range(1, 59).Reverse().Select(n => n.ToString()), seen);
        Assert.False(Interactable(game, "reSendButton"));

        // After "1" the last second still has to pass, so the button may take up to 2 seconds to
        // return, with its text cleared.
        game.WaitUntil(() => Interactable(game, "reSendButton"), "the end of the countdown", 2);
        Assert.Equal("", controller.resendText.Text);
    }

    [Fact]
    public void Two_code_sent_notices_leave_one_resend_binding_that_carries_the_newest_token()
    {
        using var game = new GameHarness().Launch();
        var controller = ToCodeCard(game, "twice@example.com", "5551110002");
        var first = LatestCode(game);

        // A second request right away keeps the same code but hands out a new resend token, which
        // alone the service accepts from now on.
        game.Host.Tap("backToVerify");
        game.Host.Tap("VerifyPhoneNumber");
        game.WaitUntil(() => controller.codeDigitPanel.ActiveInHierarchy && IsDown(controller.dialogSystem.loadingAnimator), "the second notice");
        // The outbox still holds one message, since the repeated request sent no second SMS.
        Assert.Single(Sms(game));
        // With two listeners, one tap would resend twice, once with the outdated token that the
        // service now refuses.
        Assert.Equal(1, controller.reSendButton.OnClick.ListenerCount);

        WaitForResend(game);
        game.Host.Tap("reSendButton");

        game.WaitUntil(() => Sms(game).Count == 2, "the re-sent code");
        // Extra frames give a late refusal time to appear before the test states that there is
        // none.
        game.Host.Step(5);
        Assert.False(IsUp(controller.dialogSystem.failAnimator), FailText(game));
        Assert.NotEqual(first, LatestCode(game));
        Assert.Equal(1, controller.reSendButton.OnClick.ListenerCount);
    }

    [Fact]
    public void After_a_resend_the_button_waits_for_the_next_countdown_and_without_a_new_code_it_stays_disabled()
    {
        using var game = new GameHarness().Launch();
        var controller = ToCodeCard(game, "again@example.com", "5551110003");
        WaitForResend(game);

        game.Host.Tap("reSendButton");
        // The button goes off at the tap itself, before the new code arrives, which prevents a
        // second tap in between.
        Assert.False(Interactable(game, "reSendButton"));
        Assert.Equal("", controller.resendText.Text);
        game.WaitUntil(() => controller.resendText.Text == "59", "the countdown of the re-sent code");
        // The text already reads 59 here, so 58 seconds later the countdown is still short of its
        // end.
        Seconds(game, 58);
        Assert.False(Interactable(game, "reSendButton"));
        WaitForResend(game);

        // A notice whose token the service never issued: the resend it binds is refused, so no
        // code-sent notice follows and the button stays off.
        game.App.Post(() => controller.authRepository.onTokenGenerated.Invoke(new ResendToken("never-issued")));
        Seconds(game, 58);
        Assert.False(Interactable(game, "reSendButton"));
        WaitForResend(game);
        game.Host.Tap("reSendButton");
        game.WaitUntil(() => IsUp(controller.dialogSystem.failAnimator), "the refused resend");
        Assert.Contains("resend token is not valid", FailText(game));
        // Twice the length of a countdown passes, which shows that the refused resend started no
        // new one.
        Seconds(game, 120);
        Assert.False(Interactable(game, "reSendButton"));
        Assert.Equal("", controller.resendText.Text);
    }
}
