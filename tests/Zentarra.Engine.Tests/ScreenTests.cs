/*
 * Checks what a screen change destroys, what it keeps and when it takes effect, and also how nodes
 * are looked up and templates copied. Tests pass named builders to TestApp.Launch, which opens the
 * first, and hold nodes and counters in captured locals so they can be examined after their screen
 * is gone. A Service asks in Awake to be kept, which moves its node out of the screen's fate.
 * LoadScreen acts at once between frames, but waits for the frame's end when an Update calls it.
 */
namespace Zentarra.Engine.Tests;

using System.Collections;
using Zentarra.Engine.Ui;

public class ScreenTests
{
    /// <summary>An app-wide service that keeps itself across screens, once.</summary>
    private sealed class Service : Component
    {
        public bool Kept;
        /// <summary>
        /// The result is true for the instance that is kept, and false for a later one, which is
        /// then destroyed.
        /// </summary>
        protected override void Awake() => Kept = KeepSingleInstance();
    }

    [Fact]
    public void A_screen_change_stops_routines_and_destroys_nodes_but_keeps_kept_nodes()
    {
        int ticks = 0;
        Node? screenNode = null, keptNode = null;
        var calls = new List<string>();
        using var host = TestApp.Launch(null,
            ("A", (root, app) =>
            {
                screenNode = root.AddChild("ticker");
                screenNode.AddComponent<Recorder>(r => r.Calls = calls);
                // Started from Start and not at launch, so the first tick falls in the first frame
                // and three steps give exactly 3.
                screenNode.AddComponent<Probe>(p => p.OnStart = x => x.StartRoutine(Tick()));
                keptNode = root.AddChild("service");
                keptNode.AddComponent<Service>();
            }),
            ("B", (root, app) => root.AddChild("other")));
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }

        host.Step(3);
        Assert.Equal(3, ticks);
        host.App.LoadScreen("B");
        host.Step(3);

        // Three frames on the new screen must not move the counter, which shows that the routine
        // ended with its owner.
        Assert.Equal(3, ticks);
        Assert.True(screenNode!.IsDestroyed);
        Assert.Contains("r:OnDestroy", calls);
        Assert.Equal("B", host.App.CurrentScreen);
        Assert.False(keptNode!.IsDestroyed);
        // Assert.Single checks that there is one kept node and also returns it for the comparison.
        Assert.Same(keptNode, Assert.Single(host.App.KeptNodes));
        Assert.Same(keptNode, host.App.FindByPath("service"));
    }

    [Fact]
    public void A_second_instance_of_a_kept_service_destroys_itself()
    {
        var built = new List<Service>();
        using var host = TestApp.Launch(null,
            ("A", (root, app) => built.Add(root.AddChild("service").AddComponent<Service>())),
            ("B", (root, app) => built.Add(root.AddChild("service").AddComponent<Service>())));
        host.Step();
        host.App.LoadScreen("B");
        host.Step();
        host.App.LoadScreen("A");
        host.Step();

        // All three builders ran (A, B, then A again), so the second and third services were
        // really created before they gave way to the first.
        Assert.Equal(3, built.Count);
        Assert.True(built[0].Kept);
        Assert.False(built[0].IsDestroyed);
        Assert.All(built.Skip(1), s => { Assert.False(s.Kept); Assert.True(s.IsDestroyed); });
        Assert.Same(built[0], host.App.Single<Service>());
        Assert.Single(host.App.KeptNodes);
    }

    [Fact]
    public void A_screen_change_asked_for_mid_frame_happens_at_the_frame_end()
    {
        string? screenRightAfterRequest = null;
        int updatesOnA = 0, updatesOfLaterSibling = 0;
        using var host = TestApp.Launch(null,
            ("A", (root, app) =>
            {
                root.AddChild("leaver").AddComponent<Probe>(p => p.OnUpdate = x =>
                {
                    updatesOnA++;
                    x.App.LoadScreen("B");
                    // Read straight after the request, still inside the same Update, to show that
                    // the current screen has not changed yet.
                    screenRightAfterRequest = x.App.CurrentScreen;
                });
                root.AddChild("sibling").AddComponent<Probe>(p => p.OnUpdate = _ => updatesOfLaterSibling++);
            }),
            ("B", (root, app) => root.AddChild("arrived")));
        host.Step();
        Assert.Equal("A", screenRightAfterRequest);
        // The sibling was added after the node that leaves, and must still get its update in that
        // frame.
        Assert.Equal(1, updatesOfLaterSibling);
        Assert.Equal("B", host.App.CurrentScreen);
        host.Step(2);
        // Two more frames on B must not reach the old node's Update.
        Assert.Equal(1, updatesOnA);
    }

    [Fact]
    public void Loading_an_unknown_screen_names_it()
    {
        using var host = TestApp.Launch((root, app) => { });
        var ex = Assert.Throws<ArgumentException>(() => host.App.LoadScreen("Nowhere"));
        Assert.Contains("'Nowhere'", ex.Message);
        // The message must also mention the screen that is registered, not just the one asked for.
        Assert.Contains("Main", ex.Message);
    }

    [Fact]
    public void Nodes_are_found_by_tag_name_path_and_child_index_on_the_screen_and_among_kept_nodes()
    {
        using var host = TestApp.Launch((root, app) =>
        {
            var panel = root.AddChild("panel");
            panel.AddChild("first");
            panel.AddChild("second").Tag = "SpinController";
            var hidden = panel.AddChild("hidden");
            hidden.Tag = "SpinController";
            // This node shares its tag with "second", so finding a single match below proves that
            // the lookup skips inactive nodes.
            hidden.SetActive(false);
            var svc = root.AddChild("svc");
            svc.Tag = "AdManager";
            // Waking this component makes the node a kept one, so finding its tag below covers
            // kept nodes as well as the screen's.
            svc.AddComponent<Service>();
        });
        var app = host.App;
        Assert.Equal("second", app.FindWithTag("SpinController")!.Name);
        Assert.Single(app.FindAllWithTag("SpinController"));
        Assert.Equal("svc", app.FindWithTag("AdManager")!.Name);
        Assert.Equal("second", app.FindByPath("panel/second")!.Name);
        Assert.Equal("first", app.ScreenRoot!.Find("panel")!.GetChild(0).Name);
        Assert.Null(app.FindByName("hidden"));
        // The panel has three children, so index 7 is out of range, and the error has to name the
        // panel by its path.
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => app.ScreenRoot.Find("panel")!.GetChild(7));
        Assert.Contains("Main/panel", ex.Message);
    }

    [Fact]
    public void Template_copies_are_numbered_keep_their_inner_references_and_start_without_listeners()
    {
        Node? list = null, template = null;
        int templateClicks = 0;
        using var host = TestApp.Launch((root, app) =>
        {
            list = root.AddChild("list");
            template = root.AddChild("countryListItem");
            template.SetActive(false);
            var label = template.AddChild("name").AddComponent<Label>(l => l.Text = "Template");
            template.AddComponent<Button>().OnClick.AddListener(() => templateClicks++);
            // Title points at a label inside the template itself; this is the inner reference that
            // copying has to redirect.
            template.AddComponent<RowView>(v => v.Title = label);
        });

        // ToList is needed because Select is lazy: without it, each later pass over rows would
        // instantiate four more copies.
        var rows = Enumerable.Range(0, 4).Select(_ => Node.Instantiate(template!, list!)).ToList();

        Assert.Equal(new[] { "countryListItem[0]", "countryListItem[1]", "countryListItem[2]", "countryListItem[3]" }, rows.Select(r => r.Name));
        var view = rows[3].Require<RowView>();
        // The copy's field must point at the copy's own label. If it still held the template's,
        // the text change below would show up in the template.
        Assert.Same(rows[3].Find("name")!.Require<Label>(), view.Title);
        Assert.Equal(0, rows[3].Require<Button>().OnClick.ListenerCount);
        // The copies take over the template's inactive state, so a caller has to activate them to
        // show them.
        Assert.False(rows[3].ActiveSelf);

        view.Title!.Text = "Türkiye";
        Assert.Equal("Template", template!.Find("name")!.Require<Label>().Text);
        Assert.Equal(1, template.Require<Button>().OnClick.ListenerCount);
    }

    private sealed class RowView : Component
    {
        public Label? Title;
    }

    [Fact]
    public void A_first_screen_that_moves_on_while_waking_hands_over_cleanly()
    {
        var calls = new List<string>();
        using var host = TestApp.Launch(null,
            ("Consent", (root, app) =>
            {
                root.AddChild("gate").AddComponent<Recorder>(r => { r.Calls = calls; r.Id = "gate"; });
                // The request comes from Awake while the first screen is still coming up, before
                // any frame has run.
                root.AddComponent<Probe>(p => p.OnAwake = x => x.App.LoadScreen("Login"));
            }),
            ("Login", (root, app) => root.AddChild("form").AddComponent<Recorder>(r => { r.Calls = calls; r.Id = "form"; })));
        Assert.Equal("Login", host.App.CurrentScreen);
        host.Step();
        // The gate was already awake, so it is disabled and destroyed before the form wakes, and
        // it gets no Start or Update. Both recorders share one list, with ids to tell them apart.
        Assert.Equal(new[] { "gate:Awake", "gate:OnEnable", "gate:OnDisable", "gate:OnDestroy", "form:Awake", "form:OnEnable", "form:Start", "form:Update" }, calls);
    }
}
