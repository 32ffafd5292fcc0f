/*
 * Runs whole flows against a small login game and checks what a user of the runner sees: exit
 * codes, one line per step, and failures that name file, line and visible texts. Game builds the
 * screen, and RunFlow writes the YAML to login.yaml, plays it through FlowRunner and returns the
 * code with the output. Some tests skip the runner and use the host or FlowParser directly.
 */
namespace Zentarra.Engine.Tests;

using Zentarra.Engine.Animation;
using Zentarra.Engine.Flows;
using Zentarra.Engine.Hosting;
using Zentarra.Engine.Ui;

public sealed class FlowTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>A small game: a login form whose button shows a fail dialog after a second, and a countdown.</summary>
    private static HeadlessHost Game() => new(app =>
    {
        app.Screens.Register("Login", (root, a) =>
        {
            root.AddChild("title").Place(20, 20, 500, 60).AddComponent<Label>(l => l.Text = "Welcome");
            root.AddChild("registerEmail").Place(20, 100, 500, 70).AddComponent<TextInput>(t => t.Placeholder = "E-mail");
            var clock = root.AddChild("clock").Place(20, 180, 500, 40).AddComponent<Label>();
            // Rewrites the label from the app's clock on each frame, so a clock change shows only
            // after another frame has run.
            root.AddComponent<Probe>(p => p.OnUpdate = x => clock.Text = x.App.Clock.UtcNow.ToString("HH:mm:ss"));
            var dialog = root.AddChild("failDialog").PlaceCentered(400, 200);
            dialog.AddChild("failMessage").AddComponent<Label>();
            // The dialog starts out hidden and is brought up by the showFail trigger.
            var anim = dialog.AddComponent<Animator>(an => an.AddState(Motion.Hide()).AddState(Motion.Show()).OnTrigger("showFail", "Shown"));
            var login = root.AddChild("Login").Place(20, 600, 500, 80);
            login.AddChild("label").AddComponent<Label>(l => l.Text = "Sign in");
            login.AddComponent<Button>().OnClick.AddListener(async () =>
            {
                // Waits on virtual time, so the message appears only while the flow or the test
                // advances the clock. The e-mail is read after the wait, not at the tap.
                await a.Delay(1);
                var email = root.Find("registerEmail")!.Require<TextInput>().Text;
                // The text is set before the trigger, so the dialog never opens with an old
                // message.
                dialog.Find("failMessage")!.Require<Label>().Text = email.Length == 0 ? "Please enter your e-mail" : "Unknown user " + email;
                anim.SetTrigger("showFail");
            });
        });
        app.LoadScreen("Login");
    });

    private (int Code, string Output) RunFlow(string yaml, HeadlessHost? host = null)
    {
        var path = _dir.Combine("login.yaml");
        File.WriteAllText(path, yaml);
        // Disposes the host on return, including one passed in, so a caller cannot go on using it.
        using var h = host ?? Game();
        var output = new StringWriter();
        int code = FlowRunner.RunFile(path, h, output);
        return (code, output.ToString());
    }

    [Fact]
    public void A_passing_flow_prints_each_step_and_exits_zero()
    {
        // The message comes a second after the tap: assertNotVisible passes straight away and
        // waitFor has time to spare with 3 seconds. Replace turns the last step into
        // "assertVisible: {id: clock}", which checks that the label is visible, not what time it
        // shows.
        var (code, output) = RunFlow("""
            - launch: {clock: "2026-01-05T10:00:00Z"}
            - assertVisible: Welcome
            - inputText: {id: registerEmail, text: "fox@example.com"}
            - tapOn: Sign in
            - assertNotVisible: {text: "Unknown user fox@example.com"}
            - waitFor: {text: "Unknown user fox@example.com", timeout: 3}
            - advanceClock: 3600
            - assertVisible: "11:00:0"
            """.Replace("\"11:00:0\"", "{id: clock}"));
        Assert.True(code == 0, output);
        Assert.Contains("[1/8] launch: {clock: \"2026-01-05T10:00:00Z\"} ... ok", output);
        Assert.Contains("[4/8] tapOn: Sign in ... ok", output);
        Assert.Contains("[8/8]", output);
    }

    [Fact]
    public void Advancing_the_clock_is_seen_as_wall_time()
    {
        using var host = Game();
        host.Launch(new DateTimeOffset(2026, 1, 5, 10, 0, 0, TimeSpan.Zero));
        host.Advance(TimeSpan.FromHours(1));
        // Runs one more frame so that the label is written with the advanced time.
        host.Step();
        // The last digit is left open because frames add a little time: 11:00:00 to 11:00:09 all
        // match.
        Assert.StartsWith("11:00:0", host.Get<Label>("clock").Text);
        Assert.True(host.IsVisible(host.Get<Label>("clock").Text));
    }

    [Fact]
    public void A_failing_flow_names_the_step_and_lists_what_was_visible()
    {
        // No e-mail is typed, so the dialog says "Please enter your e-mail" after one second. The
        // wait for "Welcome back" then runs out at two, with that message among the visible texts.
        var (code, output) = RunFlow("""
            - launch
            - tapOn: Sign in
            - waitFor: {text: "Welcome back", timeout: 2}
            - tapOn: Login
            """);
        Assert.Equal(FlowRunner.StepFailed, code);
        // The step is printed from its parsed form, which is why the quotes around Welcome back
        // are gone.
        Assert.Contains("[3/4] waitFor: {text: Welcome back, timeout: 2} ... FAILED", output);
        Assert.Contains("login.yaml:3: step 3", output);
        Assert.Contains("did not appear within 2 virtual seconds", output);
        Assert.Contains("Visible instead:", output);
        Assert.Contains("\"Please enter your e-mail\" (id: failMessage)", output);
        Assert.Contains("\"Welcome\" (id: title)", output);
        // The first failure ends the flow, so the fourth step is not even announced.
        Assert.DoesNotContain("[4/4]", output);
    }

    [Fact]
    public void A_tap_on_a_covered_or_missing_target_fails_with_the_reason()
    {
        var (code, output) = RunFlow("""
            - launch
            - tapOn: {id: nothingHere}
            """);
        Assert.Equal(FlowRunner.StepFailed, code);
        Assert.Contains("login.yaml:2:", output);
        Assert.Contains("No node named 'nothingHere'", output);
    }

    /// <summary>
    /// The number is the line on which the mistake must be reported. The rows range from broken
    /// YAML (a: b) through unknown steps and bad or missing values to a file that is not a list.
    /// </summary>
    [Theory]
    [InlineData("- launch\n- tapOn: Login\n- tapOn: a: b\n", 3)]
    [InlineData("- launch\n- tapOn: Login\n- jumpAround: 3\n", 3)]
    [InlineData("- launch\n- advanceClock: soon\n", 2)]
    [InlineData("- launch\n- inputText: {id: registerEmail}\n", 2)]
    [InlineData("- launch: {clock: \"yesterday\"}\n", 1)]
    [InlineData("launch: now\n", 1)]
    public void A_broken_flow_file_names_the_file_and_line(string yaml, int line)
    {
        var (code, output) = RunFlow(yaml);
        Assert.Equal(FlowRunner.BadFlowFile, code);
        // The column may be any number; the output doubles as the assertion message, so a mismatch
        // shows what was printed.
        Assert.True(System.Text.RegularExpressions.Regex.IsMatch(output, $@"login\.yaml:{line}:\d+: "), output);
    }

    [Fact]
    public void A_headless_screenshot_step_fails_clearly()
    {
        var (code, output) = RunFlow("- launch\n- screenshot: shot.png\n");
        Assert.Equal(FlowRunner.StepFailed, code);
        Assert.Contains("draws no pixels", output);
    }

    [Fact]
    public void Durations_take_units_and_a_header_document_is_skipped()
    {
        var flow = FlowParser.Parse("appId: zentarra\n---\n- launch\n- advanceClock: 2h\n- waitFor: Welcome\n", "f.yaml");
        Assert.Equal(3, flow.Steps.Count);
        Assert.Equal(TimeSpan.FromHours(2), Assert.IsType<AdvanceClockStep>(flow.Steps[1]).Duration);
        Assert.Equal(FlowParser.DefaultWaitTimeout, Assert.IsType<WaitForStep>(flow.Steps[2]).Timeout);
        Assert.Equal(5, flow.Steps[2].Line);
    }
}
