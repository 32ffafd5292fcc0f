/*
 * Tests the flow language, in which YAML steps drive a headless game. FlowStepTests builds one
 * screen full of awkward targets, writes a flow to a temporary file, runs it through FlowRunner
 * and checks the exit code, the printed text and the state left in the host. FlowParserTests runs
 * no game: it parses short texts and checks the steps or the error messages that come back. Time
 * is virtual throughout, so waits and timeouts cost no real seconds.
 */
namespace Zentarra.Engine.Tests;

using Zentarra.Engine.Flows;
using Zentarra.Engine.Hosting;
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;

/// <summary>Flow steps and selectors run through the real runner on the headless host.</summary>
public sealed class FlowStepTests : IDisposable
{
    /// <summary>
    /// Holds the flow file and the preferences file. xUnit creates a new instance of the class for
    /// each test, so tests share neither.
    /// </summary>
    private readonly TempFolder _dir = new();
    /// <summary>
    /// Call log filled by the screen's start probe and its Recorder; it keeps growing over
    /// relaunches within one test.
    /// </summary>
    private readonly List<string> _calls = new();
    /// <summary>
    /// Counts how often the host ran its ClearState callback.
    /// </summary>
    private int _cleared;

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// A screen with: a button that fades in after a second; a button under a cover that never
    /// leaves; a button that a pop-over covers the moment it is pressed; two "claimButton"s; an
    /// input; the launch's first draw; and a link that records a web page and a share text.
    /// </summary>
    private HeadlessHost Game(int? seed = 1) => new(app =>
    {
        app.Screens.Register("Main", (root, a) =>
        {
            var status = root.AddLabel("status", "idle");
            status.Node.Place(0, 0, 540, 40);
            // Drawn while the screen is built, so the label's text shows which random sequence
            // this launch got.
            root.AddLabel("draw", a.Random.Range(0, 1_000_000).ToString()).Node.Place(0, 40, 540, 40);

            var late = root.AddButton("Late", "Late", () => status.Text = "late tapped");
            late.Node.Place(20, 100, 200, 60);
            // Hidden until the routine below has waited one virtual second, so a tap made right
            // after launch has to wait for it.
            late.Node.Visible = false;
            root.AddComponent<Probe>(p => p.OnStart = probe => probe.StartRoutine(ShowLate()));
            System.Collections.IEnumerator ShowLate()
            {
                yield return Wait.Seconds(1);
                late.Node.Visible = true;
            }

            root.AddButton("Hidden", "Hidden", () => status.Text = "hidden tapped").Node.Place(300, 100, 200, 60);
            // Added after Hidden, so it lies on top. It spans x 280 to 520 and y 90 to 170, which
            // encloses the button's 300 to 500 and 100 to 160.
            root.AddPicture("cover").Node.Place(280, 90, 240, 80);

            var jumpy = root.AddButton("Jumpy", "Jumpy", () => status.Text = "jumpy tapped");
            jumpy.Node.Place(20, 200, 200, 60);
            var popOver = root.AddPicture("popOver");
            popOver.Node.Place(0, 180, 540, 100);
            popOver.Node.Visible = false;
            // Runs on each frame. Once Jumpy is the pressed widget the pop-over appears over it,
            // so the press has landed but the release finds the button covered. Nothing hides the
            // pop-over again, so later attempts in the same launch find it covered from the start.
            root.AddComponent<Probe>(p => p.OnUpdate = _ =>
            {
                if (ReferenceEquals(a.PressedWidget, jumpy)) popOver.Node.Visible = true;
            });

            var daily = root.AddChild("daily").Place(0, 300, 540, 80);
            // Shares its name and caption with the button in claimDialog; only the ancestors tell
            // the two apart, and each writes its own status text.
            daily.AddButton("claimButton", "Claim", () => status.Text = "daily claimed").Node.Place(20, 10, 200, 60);
            var dialogs = root.AddChild("dialogSystem").Place(0, 400, 540, 80);
            dialogs.AddChild("claimDialog").Stretch().AddButton("claimButton", "Claim", () => status.Text = "dialog claimed").Node.Place(20, 10, 200, 60);

            root.AddTextInput("name", "Your name").Node.Place(20, 500, 500, 60);

            root.AddButton("Share", "Share", () =>
            {
                // Opened is optional, hence the null-conditional calls. The https text goes in as
                // a web page and the sentence as a share text, which lets assertOpened tell the
                // kinds apart.
                a.Services.Opened?.Record(OpenedKind.Web, "https://zentarra.example/privacy?lang=en");
                a.Services.Opened?.Record(OpenedKind.Share, "Join me on Zentarra! https://zentarra.example/r/fox");
            }).Node.Place(20, 600, 200, 60);

            root.AddComponent<Probe>(p => p.OnStart = _ => _calls.Add("start"));
            // Writes its entries under the id "game", for example "game:Pause:True".
            root.AddComponent<Recorder>(r => { r.Calls = _calls; r.Id = "game"; });
        });
        app.LoadScreen("Main");
    }, new HeadlessOptions { Seed = seed, PreferencesFile = _dir.Combine("prefs.json"), ClearState = () => _cleared++ });

    /// <summary>
    /// Writes the YAML to flow.yaml, runs it and returns the exit code with everything printed.
    /// Pass a host when the test has to inspect it afterwards.
    /// </summary>
    private (int Code, string Output) Run(string yaml, HeadlessHost? host = null)
    {
        var path = _dir.Combine("flow.yaml");
        File.WriteAllText(path, yaml);
        // Only a host made here is disposed here; one passed in stays alive and belongs to the
        // caller.
        using var own = host is null ? Game() : null;
        var output = new StringWriter();
        int code = FlowRunner.RunFile(path, host ?? own!, output);
        return (code, output.ToString());
    }

    /// <summary>
    /// Late shows up one virtual second after the start, so the flow passes only if tapOn keeps
    /// advancing frames until its target is there.
    /// </summary>
    [Fact]
    public void A_tap_waits_for_its_target_to_appear_and_then_lands()
    {
        var (code, output) = Run("""
            - launch
            - tapOn: {id: Late}
            - assertVisible: {text: "late tapped"}
            """);
        Assert.True(code == FlowRunner.Passed, output);
    }

    /// <summary>
    /// Covers four reasons for failing: a target covered from the start, one covered only after the
    /// press, an id that matches two nodes, and a node of the wrong kind. The third column is an
    /// extra text to look for, or null where only the reason is checked.
    /// </summary>
    [Theory]
    [InlineData("- tapOn: {id: Hidden, timeout: 2}", "'{id: Hidden}' is covered by 'cover'", "waited 2 virtual seconds")]
    [InlineData("- tapOn: {id: Jumpy, timeout: 1}", "'{id: Jumpy}' is covered by 'popOver'", "waited 1 virtual seconds")]
    [InlineData("- tapOn: {id: claimButton, timeout: 1}", "2 visible nodes match id 'claimButton': daily/claimButton, dialogSystem/claimDialog/claimButton", null)]
    [InlineData("- inputText: {id: status, text: x, timeout: 0.5}", "'status' is not a text input", null)]
    public void A_tap_that_cannot_land_on_its_target_fails_naming_why(string step, string message, string? more)
    {
        var (code, output) = Run("- launch\n" + step + "\n");
        Assert.True(code == FlowRunner.StepFailed, output);
        Assert.Contains(message, output);
        if (more != null) Assert.Contains(more, output);
        // The failure output lists the visible texts; "idle" among them proves that no button's
        // handler ran.
        Assert.Contains("\"idle\" (id: status)", output);
    }

    [Fact]
    public void A_tap_that_something_covers_before_its_release_lands_nowhere_and_says_what_came_over()
    {
        using var host = Game();
        host.Launch();
        // Calls the host directly, without the retries of a flow step, so the interrupted tap
        // itself surfaces as an exception.
        var e = Assert.Throws<TapInterruptedException>(() => host.TapId("Jumpy"));
        Assert.Equal("The tap on 'Jumpy' did not land: between press and release it was covered by 'popOver'.", e.Message);
        Assert.Equal("idle", host.Get<Label>("status").Text);
        // The release still ends the press, so no widget is left held down for the next tap.
        Assert.Null(host.App.PressedWidget);
    }

    /// <summary>
    /// Shows the ways to tell the two claimButtons apart: childOf as a mapping or as a bare id, a
    /// full path, an id that contains a partial path, and nested childOf. The second column is the
    /// status text that only the right button writes.
    /// </summary>
    [Theory]
    [InlineData("{id: claimButton, childOf: {id: dialogSystem}}", "dialog claimed")]
    [InlineData("{id: claimButton, childOf: daily}", "daily claimed")]
    [InlineData("{path: dialogSystem/claimDialog/claimButton}", "dialog claimed")]
    [InlineData("{id: daily/claimButton}", "daily claimed")]
    [InlineData("{text: Claim, childOf: {id: claimDialog, childOf: dialogSystem}}", "dialog claimed")]
    public void Selectors_pick_one_of_two_nodes_of_one_name(string selector, string result)
    {
        // The selector brings its own braces, so the second line becomes, for example, "- tapOn:
        // {id: claimButton, childOf: daily}". The last step uses the same selector again to check
        // that assertVisible resolves it as tapOn does.
        var (code, output) = Run($"""
            - launch
            - tapOn: {selector}
            - assertVisible: {result}
            - assertVisible: {selector}
            """);
        Assert.True(code == FlowRunner.Passed, output);
    }

    [Fact]
    public void Typing_replaces_and_erases_through_the_keyboard()
    {
        using var host = Game();
        // The field goes "fox", then "foxes", as input is appended by default. Erasing one
        // character leaves "foxe", replace: true gives "badger", and eraseText without a count
        // empties the field, which brings the placeholder "Your name" back.
        var (code, output) = Run("""
            - launch
            - inputText: {id: name, text: "fox"}
            - inputText: {id: name, text: "es"}
            - eraseText: {id: name, characters: 1}
            - assertVisible: {text: "foxe"}
            - inputText: {id: name, text: "badger", replace: true}
            - assertVisible: badger
            - eraseText: name
            - assertVisible: {text: "Your name"}
            """, host);
        Assert.True(code == FlowRunner.Passed, output);
    }

    [Fact]
    public void One_seed_repeats_the_draws_and_another_changes_them()
    {
        // Runs a single launch on a fresh host and returns the number it drew, so two calls share
        // nothing but their seeds.
        string Draw(string launch, int? hostSeed = 1)
        {
            using var host = Game(hostSeed);
            var (code, output) = Run($"- {launch}\n- assertVisible: idle\n", host);
            Assert.True(code == FlowRunner.Passed, output);
            return host.Get<Label>("draw").Text;
        }

        // The hosts here have seed 1, so the differing draws for 5 and 6 show that a seed given in
        // the launch step wins over the host's.
        Assert.Equal(Draw("launch: {seed: 5}"), Draw("launch: {seed: 5}"));
        Assert.NotEqual(Draw("launch: {seed: 5}"), Draw("launch: {seed: 6}"));
        // A plain launch falls back to the host's seed: 77 given either way draws the same number.
        Assert.Equal(Draw("launch", hostSeed: 77), Draw("launch: {seed: 77}"));

        // Without a seed one is drawn and printed first, so the run can be repeated.
        using var drawn = Game(seed: null);
        var (_, first) = Run("- launch\n", drawn);
        // Read after the run, because the host was created without a seed; the value must match
        // the one printed in the header and on the launch line.
        var seed = drawn.Stepper.RunSeed;
        Assert.StartsWith($"Flow {_dir.Combine("flow.yaml")}, seed {seed} (give --seed {seed}", first);
        Assert.Contains($"launch ... ok (seed {seed})", first);
    }

    [Fact]
    public void A_relaunch_draws_anew_and_a_clear_start_forgets_the_preferences()
    {
        using var host = Game();
        host.Launch();
        var firstDraw = host.Get<Label>("draw").Text;
        host.Preferences.SetString("consent", "yes");
        // Written out before the relaunch, so the value is there for the next launch to read.
        host.Preferences.Save();
        host.Launch();
        // The host's seed is the same for both launches, yet the second one must not replay the
        // first one's draws.
        Assert.NotEqual(firstDraw, host.Get<Label>("draw").Text);
        Assert.Equal("yes", host.Preferences.GetString("consent"));

        var (code, output) = Run("- launch: {clearState: true}\n- assertVisible: idle\n", host);
        Assert.True(code == FlowRunner.Passed, output);
        // Exactly one call: the two plain launches above left the state alone, and only
        // clearState: true ran the callback.
        Assert.Equal(1, _cleared);
        Assert.False(host.Preferences.HasKey("consent"));
    }

    [Fact]
    public void Background_pauses_for_its_time_and_comes_back()
    {
        using var host = Game();
        var (code, output) = Run("- launch\n- background: 90\n", host);
        Assert.True(code == FlowRunner.Passed, output);
        // The log also holds "start" and possibly other Recorder entries, so only focus and pause
        // changes are kept, in their order.
        var focusAndPause = _calls.Where(c => c.Contains(":Focus:") || c.Contains(":Pause:")).ToList();
        // The order is nested: focus goes before the pause begins and returns after the pause has
        // ended.
        Assert.Equal(new[] { "game:Focus:False", "game:Pause:True", "game:Pause:False", "game:Focus:True" }, focusAndPause);
        // The 90 seconds pass on the virtual clock; the extra tenth leaves room for the frames
        // around them.
        Assert.InRange(host.Clock.Time, 90, 90.1);
    }

    [Fact]
    public void Opened_pages_and_share_texts_are_printed_and_asserted()
    {
        // YAML turns the doubled backslash into one, so the pattern is zentarra\.example/privacy
        // with a literal dot. The last step is meant to fail: "Join me" was opened as a share
        // text, and url: looks at web pages only.
        var (code, output) = Run("""
            - launch
            - tapOn: Share
            - assertOpened: {url: "zentarra\\.example/privacy"}
            - assertOpened: {text: "^Join me"}
            - assertOpened: "r/fox$"
            - assertOpened: {url: "Join me"}
            """);
        Assert.True(code == FlowRunner.StepFailed, output);
        Assert.Contains("  opened web page: https://zentarra.example/privacy?lang=en", output);
        Assert.Contains("  opened share text: Join me on Zentarra! https://zentarra.example/r/fox", output);
        // A bare pattern is not tied to web pages: r/fox$ matches the end of the share text.
        Assert.Contains("[5/6] assertOpened: r/fox$ ... ok", output);
        Assert.Contains("no web page matching /Join me/ was opened; opened were: web page: https://zentarra.example/privacy?lang=en; share text: Join me", output);
    }

    [Fact]
    public void A_long_advance_fires_every_timer_at_its_own_time()
    {
        var ticks = 0;
        var fired = new List<double>();
        using var host = new HeadlessHost(app =>
        {
            app.Screens.Register("Main", (root, a) =>
            {
                root.AddComponent<Probe>(p => p.OnStart = probe => probe.StartRoutine(Tick()));
                // Discarded rather than awaited, so building the screen goes on while the
                // reminders wait on virtual time.
                _ = Remind(a);
            });
            app.LoadScreen("Main");
        });
        host.Launch();
        host.Advance(TimeSpan.FromHours(2));
        // Started in the first frame (1/60 s in), a one-second ticker fits 7199 ticks in two hours.
        Assert.Equal(7199, ticks);
        // Each delay starts when the previous one ends, so a late wake-up would add up over the
        // three. Rounding to a tenth hides an offset of about one frame.
        Assert.Equal(new[] { 1800.0, 3600, 5400 }, fired.Select(t => Math.Round(t, 1)));
        Assert.InRange(host.Clock.Time, 7200 - 1e-6, 7200 + 1e-6);

        System.Collections.IEnumerator Tick()
        {
            // Has no end of its own; the count is bounded by how far the test advances the clock.
            while (true) { yield return Wait.Seconds(1); ticks++; }
        }

        async Task Remind(App a)
        {
            for (int i = 0; i < 3; i++) { await a.Delay(1800); fired.Add(a.Clock.Time); }
        }
    }
}

/// <summary>How flow files are read: every step of the table, spelling hints, and a clear place for each mistake.</summary>
public sealed class FlowParserTests
{
    /// <summary>
    /// One sample per step: the name expected from the parser, and the YAML that follows the "- "
    /// of a list item. Samples set options where they can, so that the round trip below covers
    /// them.
    /// </summary>
    public static TheoryData<string, string> Samples => new()
    {
        { "launch", "launch: {clock: \"2026-01-05T10:00:00Z\", seed: 4, clearState: true}" },
        { "tapOn", "tapOn: {id: claimButton, childOf: {id: dialogSystem}}" },
        { "inputText", "inputText: {id: registerEmail, text: fox@example.com, replace: true}" },
        { "eraseText", "eraseText: {id: registerEmail, characters: 3}" },
        { "assertVisible", "assertVisible: {text: Welcome}" },
        { "assertNotVisible", "assertNotVisible: {path: Main/failDialog}" },
        { "waitFor", "waitFor: {id: emailText, timeout: 15}" },
        { "advanceClock", "advanceClock: 1d" },
        { "background", "background: 30m" },
        { "assertOpened", "assertOpened: {url: privacy}" },
        { "screenshot", "screenshot: main.png" },
    };

    [Fact]
    public void Every_step_of_the_table_has_a_sample_here()
    {
        // Compares sorted names, so a step added to the table without a sample, or a sample whose
        // step is gone, fails here.
        Assert.Equal(FlowStepTable.Names.Order(), Samples.Select(s => (string)s[0]).Order());
    }

    [Theory]
    [MemberData(nameof(Samples))]
    public void Each_step_reads_and_its_description_reads_back_the_same(string name, string yaml)
    {
        var step = Assert.Single(FlowParser.Parse("- " + yaml + "\n", "f.yaml").Steps);
        Assert.Equal(name, step.Name);
        // Describe must give valid flow syntax: its text is parsed again and has to yield the same
        // type and the same description.
        var again = Assert.Single(FlowParser.Parse("- " + step.Describe() + "\n", "g.yaml").Steps);
        Assert.Equal(step.GetType(), again.GetType());
        Assert.Equal(step.Describe(), again.Describe());
        // Compares the steps by value as well, except for assertOpened, which is checked by type
        // and description alone.
        if (step is not AssertOpenedStep) Assert.Equal(step, again);
        Assert.Contains(FlowStepTable.Find(name)!.Syntax, FlowStepTable.Help());
    }

    /// <summary>
    /// A near miss in a step or option name gets a suggestion, while a name close to nothing, such
    /// as jumpAround, gets the list of steps. The other rows are values that parse as YAML but
    /// break a step's own rules.
    /// </summary>
    [Theory]
    [InlineData("- tapon: Login\n", "unknown step 'tapon'; did you mean 'tapOn'?")]
    [InlineData("- asertVisible: Login\n", "did you mean 'assertVisible'?")]
    [InlineData("- advanceClok: 3\n", "did you mean 'advanceClock'?")]
    [InlineData("- jumpAround: 3\n", "unknown step 'jumpAround'. Steps: launch, tapOn")]
    [InlineData("- tapOn: {id: Login, timout: 3}\n", "'tapOn' has no option 'timout'; did you mean 'timeout'?")]
    [InlineData("- launch: {sed: 3}\n", "did you mean 'seed'?")]
    [InlineData("- tapOn: {id: a, text: b}\n", "give one of id, text, path, not several")]
    [InlineData("- assertOpened: {url: \"(\"}\n", "is not a regular expression")]
    [InlineData("- tapOn: {id: a, childOf: {idd: b}}\n", "childOf has no option 'idd'")]
    [InlineData("- eraseText: {id: a, characters: 0}\n", "not a whole number of at least 1")]
    public void A_mistake_is_named_with_a_hint(string yaml, string message)
    {
        var ex = Assert.Throws<FlowFormatException>(() => FlowParser.Parse(yaml, "f.yaml"));
        Assert.Contains(message, ex.Message);
        Assert.StartsWith("f.yaml:1:", ex.Message);
    }
}
