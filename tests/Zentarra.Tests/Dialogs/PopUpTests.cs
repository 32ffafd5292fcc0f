/*
 * Drives the PopUp overlay on a headless host: its panels, their button callbacks and the delay
 * before the overlay goes off. The Bet screen carries a PopUp and the Other screen has none, so
 * loading them shows how the static PopUp.instance follows the screen. Tests reach the pop-up
 * through that shared reference, and the class belongs to the collection that does not run in
 * parallel. Wait advances the host's time, and a delay is checked by looking just before and just
 * after it.
 */
using Zentarra.Engine;
using Zentarra.Engine.Animation;
using Zentarra.Engine.Hosting;
using Zentarra.Engine.Ui;
using Zentarra.Games.Dialogs;

namespace Zentarra.Tests.Dialogs;

[Collection(GameCollection.Name)]
public sealed class PopUpTests : IDisposable
{
    private readonly HeadlessHost _host;

    public PopUpTests()
    {
        _host = new HeadlessHost(app =>
        {
            app.Screens.Register("Bet", (root, _) =>
            {
                root.AddChild("content").Stretch().AddComponent<Label>(l => l.Text = "Table");
                PopUp.AddTo(root);
            });
            app.Screens.Register("Other", (root, _) => root.AddChild("content").Stretch().AddComponent<Label>(l => l.Text = "Other"));
            app.LoadScreen("Bet");
        });
        _host.Launch();
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Read afresh on each use, because loading a screen replaces the instance; a kept copy would
    /// point at the old screen's pop-up.
    /// </summary>
    private static PopUp Pop => PopUp.instance ?? throw new InvalidOperationException("No pop-up.");
    /// <summary>
    /// The lookup also finds the overlay while it is switched off, which lets tests read ActiveSelf
    /// as false.
    /// </summary>
    private Node Overlay => _host.App.FindByPath("PopUp/popupCanvasObject")!;
    private Node Part(string path) => _host.App.FindByPath("PopUp/popupCanvasObject/" + path)!;
    private Animator Panel(string name) => Part(name).Require<Animator>();
    private void Wait(double seconds) => _host.Advance(TimeSpan.FromSeconds(seconds));

    [Fact]
    public void Each_pop_up_takes_the_shared_reference_and_gives_it_up_with_its_screen()
    {
        var first = Pop;
        // The same screen again makes a second pop-up. Removing the first must not clear the
        // reference that the second has taken.
        _host.App.LoadScreen("Bet");
        _host.Step();
        Assert.NotSame(first, PopUp.instance);
        Assert.NotNull(PopUp.instance);

        _host.App.LoadScreen("Other");
        _host.Step();
        Assert.Null(PopUp.instance);
    }

    [Fact]
    public void Arming_the_same_button_twice_keeps_only_the_latest_callbacks()
    {
        var calls = new List<string>();
        // Both calls arm one button before any tap; adding callbacks instead of replacing them
        // would give first and then second.
        Pop.ShowFail("You Loose!", () => calls.Add("first"), deactive: true);
        Pop.ShowFail("Not enough points", () => calls.Add("second"), deactive: true);
        Wait(0.5);

        Assert.True(_host.IsVisible("Not enough points"));
        _host.Tap("failButton");

        Assert.Equal(new[] { "second" }, calls);
    }

    [Fact]
    public void Claim_or_continue_shows_the_points_and_the_multiplier_caption()
    {
        var calls = new List<string>();
        Pop.ShowClaimOrContinue("400", "X3", () => calls.Add("claim"), () => calls.Add("continue"));
        Wait(0.5);

        Assert.True(_host.IsVisible("400"));
        Assert.True(_host.IsVisible("Continue(X3)"));
        _host.Tap("imageWithContinueButton");

        Assert.Equal(new[] { "continue" }, calls);
        // The tap also clears the flag that the show had set, so the panel's animator can close
        // it.
        Assert.False(Panel("imageWithContinue").GetBool(PopUp.ShowClaimOrContinueFlag));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Stopping_the_loading_while_the_overlay_is_off_does_nothing(bool withDeactivate)
    {
        // An unchanged count proves that no delayed hide was started, which could otherwise take
        // down a panel shown soon after.
        var routines = _host.App.RoutineCount;

        if (withDeactivate) Pop.StopLoading();
        else Pop.StopLoadingWithOutDeactivate();

        Assert.False(Overlay.ActiveSelf);
        Assert.Equal(routines, _host.App.RoutineCount);
    }

    [Fact]
    public void Loading_shows_the_fox_and_stopping_it_hides_the_overlay_after_the_short_delay()
    {
        Pop.StartLoading();
        Wait(0.5);
        Assert.True(_host.IsVisible("loadingFox"));

        Pop.StopLoading();
        // Still on at 0.25 s and off at 0.35 s, which places the delay around 0.3 s.
        Wait(0.25);
        Assert.True(Overlay.ActiveSelf);
        Wait(0.1);
        Assert.False(Overlay.ActiveSelf);
    }

    [Theory]
    // what to show, the button to tap, and the delay before the overlay goes
    [InlineData("success", "successButton", 0.3)]
    [InlineData("continue", "imageWithContinueButton", 0.3)]
    [InlineData("claimOrContinue", "imageWithclaimBtton", 2.0)]
    [InlineData("onlyClaim", "claimBUtton", 2.0)]
    public void A_tapped_panel_takes_the_overlay_down_after_its_delay(string show, string button, double delay)
    {
        switch (show)
        {
            case "success": Pop.ShowSuccess("Well done", null); break;
            case "onlyClaim": Pop.ShowOnlyClaim("900", null, 0, dismisable: false); break;
            // Serves both "continue" and "claimOrContinue": they show the same panel and differ in
            // the button tapped, and so in the delay.
            default: Pop.ShowClaimOrContinue("200", "X2", null, null); break;
        }
        Wait(0.5);

        _host.Tap(button);
        // Checks 0.05 s on either side of the delay: for 0.3 the overlay is on at 0.25 and off at
        // 0.35; for 2.0, on at 1.95 and off at 2.05.
        Wait(delay - 0.05);
        Assert.True(Overlay.ActiveSelf);
        Wait(0.1);
        Assert.False(Overlay.ActiveSelf);
    }

    [Fact]
    public void A_hide_routine_already_running_still_takes_down_a_panel_shown_meanwhile()
    {
        Pop.ShowSuccess("Well done", null);
        Wait(0.5);
        _host.Tap("successButton");
        Wait(0.1);

        // Showing a panel does not cancel the hide begun by the tap. That hide is due 0.3 s after
        // the tap: at 0.15 s the overlay is still on, at 0.35 s it is off.
        Pop.ShowFail("Try again", null, deactive: false);
        Wait(0.05);
        Assert.True(Overlay.ActiveSelf);
        Wait(0.2);

        Assert.False(Overlay.ActiveSelf);
        Assert.False(_host.IsVisible("Try again"));
    }

    [Fact]
    public void A_fail_that_keeps_the_overlay_closes_its_panel_and_waits_for_a_later_stop()
    {
        Pop.ShowFail("You Loose!", null, deactive: false);
        Wait(0.5);

        _host.Tap("failButton");
        // Longer than the 2 s claim delay, so an overlay that is still on was kept on purpose and
        // is not merely late.
        Wait(3);
        Assert.True(Overlay.ActiveSelf);
        Assert.False(_host.IsVisible("You Loose!"));

        // With deactive false the caller owns the overlay, and this later stop is what takes it
        // down.
        Pop.StopLoading();
        Wait(0.35);
        Assert.False(Overlay.ActiveSelf);
    }

    [Fact]
    public void Game_not_active_hides_the_fail_button_for_good()
    {
        Pop.ShowGameIsNotActive("The game is not active right now.", () => { }, deactive: true);
        Wait(0.5);
        Assert.True(_host.IsVisible("The game is not active right now."));
        Assert.False(_host.IsVisible("failButton"));

        // An ordinary fail on the same pop-up changes the message but does not bring the button
        // back.
        Pop.ShowFail("Another message", null, deactive: true);
        Wait(0.5);

        Assert.True(_host.IsVisible("Another message"));
        Assert.False(_host.IsVisible("failButton"));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Only_a_claim_length_above_one_hides_the_warning(int claimLength, bool warningStays)
    {
        // The warning is switched on first, so the lengths 0 and 1 show it being left alone and 2
        // shows it being hidden.
        Pop.ShowWarning();

        Pop.ShowOnlyClaim("900", null, claimLength, dismisable: true);
        Wait(0.5);

        Assert.Equal(warningStays, Part("warning").ActiveSelf);
        Assert.True(_host.IsVisible("closeOnlyClaim"));
    }

    [Fact]
    public void Close_takes_every_panel_down_so_none_returns_with_the_next_one()
    {
        Pop.ShowSuccess("Well done", null);
        Pop.ShowFail("Oops", null, deactive: true);
        Pop.ShowWarning();
        Wait(0.5);

        Pop.Close();
        Wait(0.35);
        Assert.False(Overlay.ActiveSelf);

        // An overlay that is off hides its panels whatever their state, so it is opened again: a
        // panel that Close had left shown would reappear now.
        Pop.StartLoading();
        Wait(0.5);
        Assert.False(_host.IsVisible("Well done"));
        Assert.False(_host.IsVisible("Oops"));
        Assert.False(Part("warning").ActiveSelf);
    }
}
