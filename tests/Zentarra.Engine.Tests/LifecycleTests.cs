/*
 * Runs a headless app frame by frame and checks which lifecycle callbacks components get, and in
 * what order. Tests that need the whole sequence give a Recorder a list they hold themselves and
 * compare it after each move, so an extra call fails as surely as a missing one. The others hang
 * delegates on a Probe. Launching builds the first screen and Step runs frames, so the calls made
 * before the first frame can be checked apart from those made in it.
 */
namespace Zentarra.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Calls_come_in_order_over_a_life_and_end_with_the_screen()
    {
        var calls = new List<string>();
        using var host = TestApp.Launch(null,
            ("Main", (root, app) => root.AddChild("thing").AddComponent<Recorder>(r => r.Calls = calls)),
            ("Other", (root, app) => { }));

        // Launch alone brings Awake and OnEnable; Start must wait for the first Step.
        Assert.Equal(new[] { "r:Awake", "r:OnEnable" }, calls);
        host.Step();
        host.Step();
        Assert.Equal(new[] { "r:Awake", "r:OnEnable", "r:Start", "r:Update", "r:Update" }, calls);

        host.App.LoadScreen("Other");
        // Skip(5) drops the five calls checked above. No Step follows LoadScreen, so a change
        // asked for between frames has to act at once.
        Assert.Equal(new[] { "r:OnDisable", "r:OnDestroy" }, calls.Skip(5));
    }

    [Fact]
    public void A_node_created_inactive_wakes_when_activated_and_starts_before_its_first_update()
    {
        var calls = new List<string>();
        Node? child = null;
        using var host = TestApp.Launch((root, app) =>
        {
            child = root.AddChild("late");
            // Switched off before the component exists, so nothing has had a chance to wake it
            // when the frames below run.
            child.SetActive(false);
            child.AddComponent<Recorder>(r => r.Calls = calls);
        });
        host.Step(3);
        Assert.Empty(calls);

        child!.SetActive(true);
        Assert.Equal(new[] { "r:Awake", "r:OnEnable" }, calls);
        host.Step();
        Assert.Equal(new[] { "r:Awake", "r:OnEnable", "r:Start", "r:Update" }, calls);

        // The frame run between the two switches must add no Update, so the whole round adds just
        // OnDisable, OnEnable and one Update.
        child.SetActive(false);
        host.Step();
        child.SetActive(true);
        host.Step();
        // Awake and Start happen once; enable and disable follow the active flag.
        Assert.Equal(new[] { "r:Awake", "r:OnEnable", "r:Start", "r:Update", "r:OnDisable", "r:OnEnable", "r:Update" }, calls);
    }

    [Fact]
    public void An_inactive_parent_keeps_its_subtree_asleep_and_a_disabled_component_skips_updates()
    {
        var calls = new List<string>();
        Node? panel = null;
        Recorder? rec = null;
        using var host = TestApp.Launch((root, app) =>
        {
            panel = root.AddChild("panel");
            panel.SetActive(false);
            rec = panel.AddChild("inner").AddComponent<Recorder>(r => r.Calls = calls);
        });
        host.Step();
        Assert.Empty(calls);
        // The inner node was never switched off itself, so its own flag stays true while the state
        // inherited from the panel is false.
        Assert.False(panel!.GetChild(0).ActiveInHierarchy);
        Assert.True(panel.GetChild(0).ActiveSelf);

        panel.SetActive(true);
        host.Step();
        // This disables the component and leaves its node active; two more frames may then add
        // OnDisable but no Update.
        rec!.Enabled = false;
        host.Step(2);
        Assert.Equal(new[] { "r:Awake", "r:OnEnable", "r:Start", "r:Update", "r:OnDisable" }, calls);
    }

    [Fact]
    public void Setup_passed_to_AddComponent_is_in_place_before_Awake()
    {
        string? seen = null;
        using var host = TestApp.Launch((root, app) =>
        {
            // If the setup ran after Awake, OnAwake would still be null when Awake invokes it, and
            // seen would stay null. The root node carries the screen's name, hence "Main".
            root.AddComponent<Probe>(p => { p.OnAwake = x => seen = x.Node.Name + " awake"; });
        });
        Assert.Equal("Main awake", seen);
    }

    [Fact]
    public void Components_added_at_run_time_wake_at_once_and_focus_and_pause_reach_active_ones()
    {
        var calls = new List<string>();
        using var host = TestApp.Launch((root, app) => { });
        var node = host.App.ScreenRoot!.AddChild("added");
        node.AddComponent<Recorder>(r => r.Calls = calls);
        Assert.Equal(new[] { "r:Awake", "r:OnEnable" }, calls);

        host.App.NotifyFocus(false);
        host.App.NotifyPause(true);
        // Start is absent because no frame has run since the component was added.
        Assert.Equal(new[] { "r:Focus:False", "r:Pause:True" }, calls.Skip(2));
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_frame_goes_on()
    {
        int updates = 0;
        using var host = TestApp.Launch((root, app) =>
        {
            root.AddChild("bad").AddComponent<Probe>(p => p.OnUpdate = _ => throw new InvalidOperationException("boom"));
            root.AddChild("good").AddComponent<Probe>(p => p.OnUpdate = _ => updates++);
        });
        host.Step(2);
        // The good node must count one update in each of the two frames although its sibling
        // throws. The log entry has to carry both the exception's message and the node's path.
        Assert.Equal(2, updates);
        Assert.Contains(host.Log.Errors, e => e.Contains("boom") && e.Contains("Main/bad"));
    }
}
