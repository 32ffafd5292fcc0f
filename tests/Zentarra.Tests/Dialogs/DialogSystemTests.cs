/*
 * Drives a DialogSystem on a headless host and checks which dialogs are up, what their texts say
 * and what a tap runs. The constructor registers one screen, captures the DialogSystem while that
 * screen is built, and launches it. A test then shows dialogs, lets Settle run the animations, and
 * reads Up or the host's visibility queries. xUnit makes a new instance for each test, so no
 * dialog state carries over.
 */
using Zentarra.Engine;
using Zentarra.Engine.Animation;
using Zentarra.Engine.Hosting;
using Zentarra.Engine.Ui;
using Zentarra.Games.Dialogs;

namespace Zentarra.Tests.Dialogs;

public sealed class DialogSystemTests : IDisposable
{
    private readonly HeadlessHost _host;
    /// <summary>
    /// Set by the screen builder, not by the constructor itself, so it is usable only after the
    /// screen has been loaded.
    /// </summary>
    private DialogSystem _dialogs = null!;

    public DialogSystemTests() : this(withWarning: true) { }

    /// <summary>
    /// Private because xUnit accepts one public constructor on a test class; the test without a
    /// warning calls this one directly.
    /// </summary>
    private DialogSystemTests(bool withWarning)
    {
        _host = new HeadlessHost(app =>
        {
            app.Screens.Register("Dialogs", (root, _) =>
            {
                root.AddChild("content").Stretch().AddComponent<Label>(l => l.Text = "Behind");
                _dialogs = DialogSystem.AddTo(root, withWarning);
            });
            app.LoadScreen("Dialogs");
        });
        _host.Launch();
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The order here is the order of names in Up. Add a new dialog's animator here, or Up will not
    /// notice it.
    /// </summary>
    private Animator[] All => new[]
    {
        _dialogs.loadingAnimator, _dialogs.failAnimator, _dialogs.successAnimator, _dialogs.successMessageAnimator, _dialogs.claimAnimator,
    };

    /// <summary>
    /// Long enough for a show or hide to reach its final state; Up ignores an animator that is
    /// still between states.
    /// </summary>
    private void Settle() => _host.Advance(TimeSpan.FromSeconds(0.5));

    /// <summary>
    /// The names are node names, so comparing the whole array proves both that the expected dialog
    /// is up and that the others are down.
    /// </summary>
    private string[] Up() => All.Where(a => a.CurrentState == "Shown").Select(a => a.Node.Name).ToArray();

    [Theory]
    [InlineData("loading", "loadingAnimator")]
    [InlineData("fail", "failAnimator")]
    [InlineData("success", "successAnimator")]
    [InlineData("successMessage", "successMessageAnimator")]
    [InlineData("claim", "claimAnimator")]
    public void A_reset_just_before_a_show_is_withdrawn_so_exactly_that_dialog_is_up(string show, string expected)
    {
        // Two dialogs are already up, so a reset that did nothing would be caught: the "fail" case
        // would then give loading, fail and success.
        _dialogs.ShowLoading();
        _dialogs.ShowSuccess();
        Settle();

        // No step runs between the reset and the show, so both fall in the same frame. The show
        // must cancel the reset for its own dialog only.
        _dialogs.ResetAnimationStates();
        switch (show)
        {
            case "loading": _dialogs.ShowLoading(); break;
            case "fail": _dialogs.ShowFail("No network"); break;
            case "success": _dialogs.ShowSuccess(); break;
            case "successMessage": _dialogs.ShowSuccessMessage(); break;
            default: _dialogs.ShowClaim("120 PTS", () => { }, dismisable: false); break;
        }
        Settle();

        Assert.Equal(new[] { expected }, Up());
    }

    [Fact]
    public void The_fail_dialog_shows_its_message_over_the_screen_and_takes_the_taps()
    {
        _dialogs.ShowFail("Login Failed!");
        Settle();

        Assert.True(_host.IsVisible("Login Failed!"));
        // The label is still on the screen, but the dialog covers it, so the tap is refused with
        // an exception.
        Assert.Throws<InteractionException>(() => _host.TapText("Behind"));
    }

    [Fact]
    public void A_tap_runs_the_callers_own_listeners_and_then_closes_the_dialog()
    {
        var taps = 0;
        _dialogs.ResetAnimationStates();
        _dialogs.ShowFail("Cash out failed.");
        Settle();
        // Clearing the listeners must not take the closing away with them: the dialog still goes
        // down after the tap.
        _dialogs.failButton.OnClick.RemoveAllListeners();
        _dialogs.failButton.OnClick.AddListener(() => taps++);
        _host.Step();

        _host.Tap("failButton");
        Settle();

        Assert.Equal(1, taps);
        Assert.Empty(Up());
        Assert.False(_host.IsVisible("Cash out failed."));
    }

    [Fact]
    public void A_listener_that_shows_the_dialog_again_keeps_it_up_with_the_new_message()
    {
        // The listener runs before the dialog closes, so its new show has to win over the closing
        // that the same tap causes.
        _dialogs.failButton.OnClick.AddListener(() =>
        {
            _dialogs.ResetAnimationStates();
            _dialogs.ShowFail("Still no network");
        });
        _dialogs.ShowFail("No network");
        Settle();

        _host.Tap("failButton");
        Settle();

        Assert.Equal(new[] { "failAnimator" }, Up());
        Assert.True(_host.IsVisible("Still no network"));
    }

    [Fact]
    public void Shown_twice_the_claim_button_runs_only_the_latest_action()
    {
        var claimed = new List<string>();
        _dialogs.ShowClaim("50 PTS", () => claimed.Add("first"), dismisable: true);
        _dialogs.ShowClaim("80 PTS", () => claimed.Add("second"), dismisable: false);
        Settle();

        Assert.True(_host.IsVisible("80 PTS"));
        // The latest call also decides the close control: the first allowed dismissal, the second
        // did not.
        Assert.False(_host.IsVisible("closeClaim"));
        _host.Tap("claimButton");

        Assert.Equal(new[] { "second" }, claimed);
    }

    [Fact]
    public void Arming_the_claim_button_drops_earlier_actions_and_a_disabled_button_is_tappable_again()
    {
        var claimed = new List<string>();
        _dialogs.AddListennerToClaimButton(() => claimed.Add("first"));
        _dialogs.AddListennerToClaimButton(() => claimed.Add("second"));
        // ShowClaim has to switch the button back on, or the tap below could not reach the action.
        _dialogs.claimButton.Interactable = false;
        _dialogs.claimPointsText.Text = "Daliy Reward 120 PTS";

        // This overload takes no points text or action, so the text and listener set above must
        // survive it.
        _dialogs.ShowClaim(dismisable: true);
        Settle();

        Assert.True(_host.IsVisible("closeClaim"));
        Assert.True(_host.IsVisible("Daliy Reward 120 PTS"));
        _host.Tap("claimButton");
        Assert.Equal(new[] { "second" }, claimed);
    }

    [Fact]
    public void The_close_control_dismisses_the_claim_dialog()
    {
        var claimed = 0;
        _dialogs.ShowClaim("50 PTS", () => claimed++, dismisable: true);
        Settle();

        _host.Tap("closeClaim");
        Settle();

        Assert.Empty(Up());
        Assert.Equal(0, claimed);
    }

    [Fact]
    public void The_warning_beside_the_claim_dialog_follows_ShowWarning()
    {
        _dialogs.ShowClaim("50 PTS", () => { }, dismisable: true);
        _dialogs.ShowWarning(true);
        Settle();
        Assert.True(_host.IsVisible("warningInfo"));

        _dialogs.ShowWarning(false);
        // One step is enough here, because hiding the warning needs no animation time.
        _host.Step();
        Assert.False(_host.IsVisible("warningInfo"));
    }

    [Fact]
    public void ShowWarning_on_a_screen_without_a_warning_does_nothing()
    {
        // A second instance with its own host, disposed here; xUnit disposes the outer one.
        using var bare = new DialogSystemTests(withWarning: false);

        bare._dialogs.ShowWarning(true);
        bare._dialogs.ShowClaim("50 PTS", () => { }, dismisable: false);
        bare.Settle();

        Assert.Null(bare._dialogs.warningInfo);
        Assert.Equal(new[] { "claimAnimator" }, bare.Up());
    }
}
