/*
 * Drives CheckTimeController against a loopback HTTP server whose answer each test picks, and
 * checks the time it keeps, the events it raises, its connection flag and the failure dialog. The
 * server comes first, because TimeCheckGame takes its URL as the time endpoint before opening a
 * screen that holds the service. RunCheck then starts a check, steps frames until the routine ends
 * and lets the dialogs settle. The controller instance and connectionIsActive are static, so
 * several tests set the flag to the opposite value before they act.
 */
using Zentarra.TestSupport.Http;
using Zentarra.Platform.Device;
using Zentarra.Rewards;

namespace Zentarra.Tests.Time;

/// <summary>
/// GameHarness throws when a second game starts while one is still running in the process. Tests in
/// one xUnit collection do not run in parallel, and each test here disposes its game.
/// </summary>
[Collection(GameCollection.Name)]
public class CheckTimeControllerTests
{
    /// <summary>
    /// Half an hour before midnight, so a zone to the east has to move the date as well: two hours
    /// east gives 01:30:15 on 6 January.
    /// </summary>
    private const string LateEvening = "Mon, 05 Jan 2026 23:30:15 GMT";

    [Fact]
    public async Task A_date_header_is_read_in_the_devices_zone_in_whole_seconds()
    {
        await using var server = new LoopbackHttpServer(LoopbackAnswer.WithDate(LateEvening));
        using var game = new TimeCheckGame(server.Url, zone: ServiceSwap.HoursEast(2));
        var ready = 0;
        game.Controller.onTimeReady.AddListener(() => ready++);
        // Cleared first, so the assertion below proves that this check turned the flag on.
        CheckTimeController.connectionIsActive = false;

        game.RunCheck();

        Assert.Equal(new DateTime(2026, 1, 6, 1, 30, 15), game.Controller.time);
        // DateTime equality compares ticks and ignores Kind, so the kind needs its own assertion.
        Assert.Equal(DateTimeKind.Unspecified, game.Controller.time.Kind);
        Assert.Equal(1, ready);
        Assert.True(CheckTimeController.connectionIsActive);
        Assert.False(game.Game.Host.IsVisible("loadingAnimator"));
        Assert.True(game.Game.Host.Log.Contains("CheckTimeController CheckTime Result : 06.01.2026 01:30:15"));
        // Single also proves that the check sent just one request.
        var head = Assert.Single(server.Heads);
        Assert.DoesNotContain("Expect:", head, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task Maintenance_wins_over_a_version_mismatch_and_leaves_no_way_on()
    {
        await using var server = new LoopbackHttpServer(LoopbackAnswer.WithDate(LateEvening));
        // The admin flag lifts the version rule, as the last row of the next theory shows, but
        // maintenance still stops an admin.
        using var game = new TimeCheckGame(server.Url, version: "1.2.0", isAdmin: true);
        game.SetSettings(new Dictionary<string, object?> { ["isActive"] = false, ["versionControl"] = true, ["version"] = "1.2" });
        var ready = 0;
        game.Controller.onTimeReady.AddListener(() => ready++);

        game.RunCheck();

        Assert.True(game.FailShown(CheckTimeController.MaintenanceText));
        Assert.False(game.Game.Host.IsVisible(CheckTimeController.UpdateText));
        Assert.False(game.Game.Host.IsVisible("failButton"));
        Assert.False(CheckTimeController.connectionIsActive);
        Assert.Equal(0, ready);
        // The stop comes before the request, so the server sees nothing and the time keeps its
        // default value.
        Assert.Equal(0, server.RequestCount);
        Assert.Equal(DateTime.MinValue, game.Controller.time);
    }

    /// <summary>
    /// "1.2" and "1.2.0" differ as text, so the first row demands an update although a numeric
    /// reading might call them equal. The third row shows that any required version passes while
    /// versionControl is off, and the fourth that an admin passes despite the mismatch.
    /// </summary>
    [Theory]
    [InlineData(true, "1.2", "1.2.0", false, true)]
    [InlineData(true, "1.2.0", "1.2.0", false, false)]
    [InlineData(false, "9.9", "1.2.0", false, false)]
    [InlineData(true, "1.2", "1.2.0", true, false)]
    public async Task The_required_version_is_compared_as_exact_text_unless_switched_off_or_admin(
        bool versionControl, string required, string own, bool isAdmin, bool updateRequired)
    {
        await using var server = new LoopbackHttpServer(LoopbackAnswer.WithDate(LateEvening));
        using var game = new TimeCheckGame(server.Url, version: own, isAdmin: isAdmin);
        game.SetSettings(new Dictionary<string, object?> { ["versionControl"] = versionControl, ["version"] = required });

        game.RunCheck();

        Assert.Equal(updateRequired, game.FailShown(CheckTimeController.UpdateText));
        Assert.Equal(!updateRequired, CheckTimeController.connectionIsActive);
        // A required update ends the check before it asks for the time; otherwise exactly one
        // request goes out.
        Assert.Equal(updateRequired ? 0 : 1, server.RequestCount);
    }

    [Fact]
    public async Task The_update_notice_opens_the_store_page_and_quits()
    {
        await using var server = new LoopbackHttpServer(LoopbackAnswer.WithDate(LateEvening));
        using var game = new TimeCheckGame(server.Url, version: "1.2.0");
        game.SetSettings(new Dictionary<string, object?> { ["versionControl"] = true, ["version"] = "1.3.0" });
        game.RunCheck();

        // The tap reaches the recording device of TimeCheckGame: its StartProcess adds the
        // arguments to Opened and its Quit only counts, so no browser opens and the test process
        // lives on.
        game.Game.Host.TapId("failButton");

        Assert.Equal([game.Game.Services.Game.Config.StorePageUrl], game.Opened);
        Assert.Equal(1, game.QuitCount);
        game.Settle();
        Assert.False(game.Game.Host.IsVisible("failMessage"));
    }

    /// <summary>
    /// Runs three checks: a good one sets a time to keep, a hanging one must still run after 29 app
    /// seconds and end within about two more, and the retry from the dialog must bring a new time.
    /// </summary>
    [Fact]
    public async Task A_silent_endpoint_times_out_after_thirty_app_seconds_and_retry_checks_again()
    {
        await using var server = new LoopbackHttpServer(LoopbackAnswer.WithDate(LateEvening));
        using var game = new TimeCheckGame(server.Url, zone: TimeZoneInfo.Utc);
        game.RunCheck();
        var before = game.Controller.time;
        // Current already holds the tracked client, the recording device and the UTC zone.
        // ServiceSwap.With carries over whatever it is not given, so both swaps below change the
        // HTTP client alone.
        var tracked = Zentarra.GameServices.Current.Http;
        // The game's own client: nothing waits for it, so the app clock runs while the server stays silent.
        ServiceSwap.With(Zentarra.GameServices.Current, http: game.Game.Services.Http);
        server.Answer(LoopbackAnswer.Hanging);

        var sent = server.RequestCount;
        // StartCheck is used because RunCheck gives up after 10 virtual seconds by default, long
        // before this time-out.
        var routine = game.Controller.StartCheck();
        // The silent request is at the server before app time runs, so it is counted before the retry.
        game.Game.Host.Step();
        // This waits in real time without stepping frames, so it uses up none of the 29 seconds
        // measured next.
        Assert.True(SpinWait.SpinUntil(() => server.RequestCount > sent, TimeSpan.FromSeconds(20)), "the silent request never reached the server");
        game.Game.Host.Advance(TimeSpan.FromSeconds(29));
        Assert.True(routine.IsRunning);
        Assert.True(game.Game.Host.IsVisible("loadingAnimator"));
        game.Game.WaitUntil(() => !routine.IsRunning, "the time-out", virtualSeconds: 2);
        game.Settle();

        Assert.True(game.FailShown(CheckTimeController.NetworkFailText));
        Assert.False(CheckTimeController.connectionIsActive);
        Assert.Equal(before, game.Controller.time);
        Assert.True(game.Game.Host.Log.Contains(CheckTimeController.NetworkFailText));

        server.Answer(LoopbackAnswer.WithDate("Tue, 06 Jan 2026 08:00:00 GMT"));
        // Taken after the hanging request was counted, so the retry has to add exactly one.
        var requests = server.RequestCount;
        // The retry is waited for in real time again: app seconds must not race past a request the server answers.
        ServiceSwap.With(Zentarra.GameServices.Current, http: tracked);
        game.Game.Host.TapId("failButton");
        game.Game.WaitUntil(() => game.Controller.time == new DateTime(2026, 1, 6, 8, 0, 0), "the retried check");
        game.Settle();

        Assert.Equal(requests + 1, server.RequestCount);
        Assert.True(CheckTimeController.connectionIsActive);
        Assert.False(game.Game.Host.IsVisible("failMessage"));
    }

    [Theory]
    [InlineData(500, "Internal Server Error")]
    [InlineData(404, "Not Found")]
    public async Task An_error_status_is_a_network_failure_that_keeps_the_last_time(int status, string reason)
    {
        await using var server = new LoopbackHttpServer(LoopbackAnswer.WithDate(LateEvening));
        using var game = new TimeCheckGame(server.Url, zone: TimeZoneInfo.Utc);
        game.RunCheck();
        // The error answer carries a readable, later date on purpose: if the status were ignored,
        // the time would move to 7 January instead of staying at 23:30:15 on the 5th.
        server.Answer(new LoopbackAnswer(status, reason, Headers: new Dictionary<string, string> { ["Date"] = "Wed, 07 Jan 2026 09:00:00 GMT" }));

        game.RunCheck();

        Assert.True(game.FailShown(CheckTimeController.NetworkFailText));
        Assert.False(CheckTimeController.connectionIsActive);
        Assert.Equal(new DateTime(2026, 1, 5, 23, 30, 15), game.Controller.time);
    }

    [Fact]
    public async Task A_refused_connection_is_a_network_failure()
    {
        // Started only to obtain a URL, then disposed before the game runs, so that nothing
        // listens at that address.
        var server = new LoopbackHttpServer(LoopbackAnswer.WithDate(LateEvening));
        var url = server.Url;
        await server.DisposeAsync();
        using var game = new TimeCheckGame(url);

        game.RunCheck();

        Assert.True(game.FailShown(CheckTimeController.NetworkFailText));
        Assert.False(CheckTimeController.connectionIsActive);
    }

    /// <summary>
    /// Covers text that is no date, a well-formed date with an impossible day, and an answer built
    /// without a date. For null the concatenation adds nothing, so the expected message has only
    /// the line break after "time: ".
    /// </summary>
    [Theory]
    [InlineData("yesterday at noon")]
    [InlineData("Mon, 32 Jan 2026 23:30:15 GMT")]
    [InlineData(null)]
    public async Task An_unreadable_date_raises_the_failure_text_and_keeps_the_last_time(string? date)
    {
        await using var server = new LoopbackHttpServer(LoopbackAnswer.WithDate(LateEvening));
        using var game = new TimeCheckGame(server.Url, zone: TimeZoneInfo.Utc);
        // A good check first, so there is a last time that the failed one could overwrite.
        game.RunCheck();
        server.Answer(date == null ? new LoopbackAnswer() : LoopbackAnswer.WithDate(date));
        var failures = new List<string>();
        game.Controller.onTimeFail += failures.Add;
        var ready = 0;
        game.Controller.onTimeReady.AddListener(() => ready++);
        CheckTimeController.connectionIsActive = false;

        game.RunCheck();

        Assert.Equal(["Invalid string time: " + date + "\n Please report it to support team"], failures);
        Assert.Equal(0, ready);
        // The server did answer, so the connection counts as active even though no time could be
        // read; only onTimeFail reports the problem.
        Assert.True(CheckTimeController.connectionIsActive);
        Assert.Equal(new DateTime(2026, 1, 5, 23, 30, 15), game.Controller.time);
        // The loading overlay is the failure handler's to clear.
        Assert.True(game.Game.Host.IsVisible("loadingAnimator"));
    }

    [Fact]
    public async Task Each_return_to_the_app_runs_exactly_one_check()
    {
        await using var server = new LoopbackHttpServer(LoopbackAnswer.WithDate(LateEvening));
        using var game = new TimeCheckGame(server.Url);
        var ready = 0;
        game.Controller.onTimeReady.AddListener(() => ready++);

        game.App.NotifyFocus(false);
        game.App.NotifyFocus(true);
        // A repeated focus gain with no loss in between must not start another check.
        game.App.NotifyFocus(true);
        game.Game.WaitUntil(() => ready == 1, "the check after returning");
        // The extra second gives an unwanted second check the chance to show up before the
        // requests are counted.
        game.Settle();
        // The count runs from the server's start, so 1 also shows that opening the screen sent no
        // request.
        Assert.Equal(1, server.RequestCount);
        Assert.False(game.Controller.isPaused);

        game.App.NotifyFocus(false);
        Assert.True(game.Controller.isPaused);
        game.App.NotifyFocus(true);
        game.Game.WaitUntil(() => ready == 2, "the check after the second return");
        game.Settle();

        Assert.Equal(2, server.RequestCount);
        Assert.Equal(2, ready);
        Assert.True(game.Game.Host.Log.Contains("CheckTimeController focus: False"));
    }

    [Fact]
    public async Task One_service_lives_across_screens_and_a_second_destroys_itself()
    {
        await using var server = new LoopbackHttpServer(LoopbackAnswer.WithDate(LateEvening));
        using var game = new TimeCheckGame(server.Url);
        var first = game.Controller;

        // OtherScreen adds a dialog layer but no service, so an instance found afterwards can only
        // have survived the screen change.
        game.App.LoadScreen(TimeCheckGame.OtherScreen);
        game.Game.Host.Step();
        Assert.Same(first, CheckTimeController.instance);
        Assert.False(first.IsDestroyed);

        // Added directly to the new screen, the duplicate has to give way within one frame and
        // leave the static instance untouched.
        var second = game.App.ScreenRoot!.AddChild("another").AddComponent<CheckTimeController>();
        game.Game.Host.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(first, CheckTimeController.instance);

        // The service finds the dialog layer of the screen that is open now.
        server.Answer(new LoopbackAnswer(503, "Service Unavailable"));
        // The failure text can only appear if the surviving service reaches the new screen's
        // dialog layer, since its first screen is gone.
        game.RunCheck();
        Assert.True(game.FailShown(CheckTimeController.NetworkFailText));
    }

    /// <summary>
    /// A mobile data connection counts as connected just like a local network; only NotReachable
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.NotReachable, false)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true)]
    public async Task The_network_probe_sets_the_connection_state(NetworkReachability reachability, bool expected)
    {
        await using var server = new LoopbackHttpServer(LoopbackAnswer.WithDate(LateEvening));
        using var game = new TimeCheckGame(server.Url);
        game.Reachability = reachability;
        // Starts from the opposite value, so the probe must write the flag as well as return the
        // result.
        CheckTimeController.connectionIsActive = !expected;

        Assert.Equal(expected, CheckTimeController.CheckNetworkStatus());
        Assert.Equal(expected, CheckTimeController.connectionIsActive);
    }
}
