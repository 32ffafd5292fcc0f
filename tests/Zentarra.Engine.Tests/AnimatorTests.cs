/*
 * Checks how the Animator picks its states from triggers and bools, and how its motions change the
 * node's visibility, alpha, scale and offset. Each test launches a small node tree on a headless
 * host, sets triggers or bools, then moves time on with Step or Advance before looking at the
 * result. FailDialog builds the dialog that four of the tests share; the other two build their own
 * animators.
 */
namespace Zentarra.Engine.Tests;

using Zentarra.Engine.Animation;
using Zentarra.Engine.Hosting;
using Zentarra.Engine.Ui;

public class AnimatorTests
{
    /// <summary>A fail dialog as a screen would build it: hidden, "showFail" shows it, "resetState" hides it.</summary>
    private static (HeadlessHost Host, Animator Dialog) FailDialog()
    {
        // Filled in by the build callback, which has to run during Launch for the return below to
        // hold an animator.
        Animator? anim = null;
        var host = TestApp.Launch((root, app) =>
        {
            var dialog = root.AddChild("failDialog");
            dialog.PlaceCentered(400, 300);
            dialog.AddComponent<Picture>();
            dialog.AddChild("failMessage").AddComponent<Label>(l => l.Text = "Network Connection Failed!");
            // The rules refer to states by name: Motion.Hide supplies "Hidden" and Motion.Show
            // supplies "Shown". Hide is added first, and the dialog starts in it.
            anim = dialog.AddComponent<Animator>(a => a
                .AddState(Motion.Hide())
                .AddState(Motion.Show(duration: 0.25f, scaleFrom: 0.8f))
                .OnTrigger("showFail", "Shown")
                .OnTrigger("resetState", "Hidden"));
        });
        return (host, anim!);
    }

    [Fact]
    public void A_dialog_starts_hidden_and_a_trigger_fades_and_scales_it_in()
    {
        var (host, dialog) = FailDialog();
        using var _ = host;
        Assert.Equal("Hidden", dialog.CurrentState);
        Assert.False(host.IsVisible("Network Connection Failed!"));

        dialog.SetTrigger("showFail");
        // One frame is enough to change state but not to finish the 0.25 s motion, so the
        // transition is still running here while the text already counts as visible.
        host.Step();
        Assert.Equal("Shown", dialog.CurrentState);
        Assert.True(dialog.IsInTransition);
        Assert.True(host.App.IsAnimating);
        Assert.True(host.IsVisible("Network Connection Failed!"));

        // 0.3 s outlasts the 0.25 s show, so alpha and scale must have reached their end values
        // and the app must be at rest.
        host.Advance(TimeSpan.FromSeconds(0.3));
        Assert.False(dialog.IsInTransition);
        Assert.Equal(1f, dialog.Node.Alpha);
        Assert.Equal(1f, dialog.Node.Scale, 3);
        Assert.False(host.App.IsAnimating);
    }

    [Fact]
    public void A_reset_set_just_before_a_show_in_the_same_frame_is_withdrawn_by_the_show()
    {
        var (host, dialog) = FailDialog();
        using var _ = host;
        // Both triggers are pending when the frame runs, and the one set last decides the state.
        dialog.SetTrigger("resetState");
        dialog.SetTrigger("showFail");
        host.Step();
        Assert.Equal("Shown", dialog.CurrentState);
        Assert.False(dialog.IsTriggerSet("resetState"));

        // A reset that was merely delayed would hide the dialog during this second, so the state
        // is checked again afterwards.
        host.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("Shown", dialog.CurrentState);
        Assert.True(host.IsVisible("failMessage"));
    }

    [Fact]
    public void A_reset_after_the_show_hides_the_dialog_once_its_motion_ends()
    {
        var (host, dialog) = FailDialog();
        using var _ = host;
        // The reverse order of the test above: the reset comes last and wins. The state name
        // changes within one frame, while the node's visibility is checked only after time for the
        // motion.
        dialog.SetTrigger("showFail");
        dialog.SetTrigger("resetState");
        host.Step();
        Assert.Equal("Hidden", dialog.CurrentState);
        host.Advance(TimeSpan.FromSeconds(0.5));
        Assert.False(dialog.Node.Visible);
        Assert.False(host.IsVisible("failMessage"));
    }

    [Fact]
    public void A_trigger_is_consumed_once()
    {
        var (host, dialog) = FailDialog();
        using var _ = host;
        // Setting a trigger twice before a frame counts as one request; a leftover copy could show
        // the dialog again after the reset below.
        dialog.SetTrigger("showFail");
        dialog.SetTrigger("showFail");
        host.Step();
        Assert.False(dialog.IsTriggerSet("showFail"));
        dialog.SetTrigger("resetState");
        host.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("Hidden", dialog.CurrentState);
        Assert.False(host.IsVisible("failMessage"));
    }

    [Fact]
    public void A_trigger_without_a_rule_from_the_current_state_stays_set_until_one_applies()
    {
        Animator? anim = null;
        // "ResultIsFox" has a rule only from Idle and "wake" only from Asleep, while "sleep" names
        // no source state and is used here from Idle.
        using var host = TestApp.Launch((root, app) =>
            anim = root.AddChild("fox").AddComponent<Animator>(a => a
                .AddState(new AnimState("Idle"))
                .AddState(Motion.Pop("Celebrate", next: "Idle"))
                .AddState(new AnimState("Asleep"))
                .OnTrigger("wake", "Idle", from: "Asleep")
                .OnTrigger("ResultIsFox", "Celebrate", from: "Idle")
                .OnTrigger("sleep", "Asleep")));
        var finished = new List<string>();
        anim!.StateFinished += finished.Add;

        anim.SetTrigger("sleep");
        host.Step();
        anim.SetTrigger("ResultIsFox");
        // Several frames pass to show that waiting alone does not drop the unmatched trigger.
        host.Step(3);
        Assert.Equal("Asleep", anim.CurrentState);
        Assert.True(anim.IsTriggerSet("ResultIsFox"));

        // Waking moves to Idle and also clears the pending "ResultIsFox" without starting
        // Celebrate, so the trigger has to be set again below.
        anim.SetTrigger("wake");
        host.Step();
        Assert.Equal("Idle", anim.CurrentState);
        Assert.False(anim.IsTriggerSet("ResultIsFox"));

        anim.SetTrigger("ResultIsFox");
        host.Step();
        Assert.Equal("Celebrate", anim.CurrentState);
        // Celebrate names Idle as its next state, so it returns there by itself once its motion
        // ends, and StateFinished reports it by name.
        host.Advance(TimeSpan.FromSeconds(0.5));
        Assert.Equal("Idle", anim.CurrentState);
        Assert.Contains("Celebrate", finished);
    }

    [Fact]
    public void Bools_hold_a_state_while_they_match()
    {
        Animator? anim = null;
        using var host = TestApp.Launch((root, app) =>
            anim = root.AddChild("imageWithContinue").AddComponent<Animator>(a => a
                .AddState(Motion.Hide())
                .AddState(Motion.Show(slideFrom: new Rendering.Vec2(0, 200)))
                .OnBool("showClaimOrContinue", true, "Shown")
                .OnBool("showClaimOrContinue", false, "Hidden")));
        host.Step();
        Assert.Equal("Hidden", anim!.CurrentState);
        anim.SetBool("showClaimOrContinue", true);
        host.Step();
        Assert.Equal("Shown", anim.CurrentState);
        // The slide starts 200 units away on Y, so after one frame part of that offset must
        // remain; it reaches 0 when the motion ends.
        Assert.True(anim.Node.Offset.Y > 0);
        host.Advance(TimeSpan.FromSeconds(0.5));
        Assert.Equal(0, anim.Node.Offset.Y, 3);
        anim.SetBool("showClaimOrContinue", false);
        host.Advance(TimeSpan.FromSeconds(0.5));
        Assert.Equal("Hidden", anim.CurrentState);
        Assert.False(anim.Node.Visible);
    }
}
