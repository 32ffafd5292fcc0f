/*
 * Tests how pointer input finds its widget and what the widget does with it: buttons, toggles,
 * sliders, scroll lists and dialogs. Most tests launch a headless app with a few placed nodes,
 * tap, drag or scroll through the host, and compare a list that the listeners filled. The host's
 * tap helpers throw InteractionException with a reason when the target cannot be reached, whereas
 * App.HitTest and raw frames just hit whatever is there. Coordinates in the tests follow from the
 * rectangles given to Place.
 */
namespace Zentarra.Engine.Tests;

using Zentarra.Engine.Hosting;
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;

public class InputTests
{
    /// <summary>
    /// Builds a 200 by 80 button with its caption in a child label. A click records the node's
    /// name, not the caption, so tests can tell which button was hit however it was addressed.
    /// </summary>
    private static Button AddButton(Node parent, string name, string text, float x, float y, List<string> clicks)
    {
        var node = parent.AddChild(name).Place(x, y, 200, 80);
        var b = node.AddComponent<Button>();
        b.OnClick.AddListener(() => clicks.Add(name));
        node.AddChild("label").AddComponent<Label>(l => l.Text = text);
        return b;
    }

    [Fact]
    public void Taps_by_id_and_by_text_reach_the_button_through_hit_testing()
    {
        var clicks = new List<string>();
        using var host = TestApp.Launch((root, app) =>
        {
            AddButton(root, "Login", "Sign in", 20, 20, clicks);
            AddButton(root, "OpenregisterPanel", "Register", 20, 120, clicks);
        });
        host.Tap("Login");
        host.TapText("Register");
        // Tap takes a caption as well as a name: "Login" above and "Sign in" here reach the same
        // button, which is therefore recorded twice.
        host.Tap("Sign in");
        Assert.Equal(new[] { "Login", "OpenregisterPanel", "Login" }, clicks);
    }

    [Fact]
    public void Hit_testing_skips_hidden_inactive_and_non_interactable_nodes_and_takes_the_top_most()
    {
        var clicks = new List<string>();
        Button? under = null, over = null, disabled = null;
        Node? hiddenParent = null;
        using var host = TestApp.Launch((root, app) =>
        {
            under = AddButton(root, "under", "Under", 20, 20, clicks);
            // Same rectangle as "under", but added later and so on top of it.
            over = AddButton(root, "over", "Over", 20, 20, clicks);
            hiddenParent = root.AddChild("hiddenPanel");
            AddButton(hiddenParent, "ghost", "Ghost", 20, 20, clicks);
            // The ghost button lies in the same spot and comes later still, so it would win the
            // hit test if its parent were not inactive.
            hiddenParent.SetActive(false);
            disabled = AddButton(root, "disabled", "Disabled", 20, 300, clicks);
            disabled.Interactable = false;
            // Index 0 moves it behind its siblings, so the disabled button with the same rectangle
            // lies in front.
            AddButton(root, "behindDisabled", "Behind", 20, 300, clicks).Node.SiblingIndex = 0;
        });
        var app = host.App;
        // The hit tests below run without a frame in between, so layout is brought up to date by
        // hand here and after each change.
        app.UpdateLayout();
        // The middle of the shared rectangle: 20 + 200/2 and 20 + 80/2.
        var center = new Vec2(120, 60);
        Assert.Same(over, app.HitTest(center));

        over!.Node.Visible = false;
        app.UpdateLayout();
        Assert.Same(under, app.HitTest(center));

        // Now the parent is active but invisible, which must hide its children from the hit test
        // just as well.
        hiddenParent!.SetActive(true);
        hiddenParent.Visible = false;
        app.UpdateLayout();
        Assert.Same(under, app.HitTest(center));

        // A disabled button does not stop the hit test; the point falls through to the button
        // behind it.
        Assert.Equal("behindDisabled", app.HitTest(new Vec2(120, 340))!.Node.Name);

        // The host does not fall through: a tap asked for by name fails with the reason rather
        // than clicking another button.
        var ex = Assert.Throws<InteractionException>(() => host.Tap("disabled"));
        Assert.Contains("not interactable", ex.Message);
        ex = Assert.Throws<InteractionException>(() => host.Tap("ghost"));
        Assert.Contains("not visible", ex.Message);
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_covering_panel_blocks_the_tap_and_the_failure_names_it()
    {
        var clicks = new List<string>();
        using var host = TestApp.Launch((root, app) =>
        {
            AddButton(root, "Spin", "Spin", 100, 400, clicks);
            // Stretched over the whole root and added last. It is translucent and has no click
            // handler, yet it still blocks what lies beneath.
            root.AddChild("dimmer").Stretch().AddComponent<Picture>(p => p.Color = new Color(0, 0, 0, 160));
        });
        var ex = Assert.Throws<InteractionException>(() => host.Tap("Spin"));
        Assert.Contains("covered by 'dimmer'", ex.Message);

        // A raw press and release there lands on the panel, not on the button.
        host.App.Frame(1 / 60.0, new Input.InputFrame { Pointer = new Vec2(200, 440), PointerPressed = true, PointerDown = true });
        // The release comes in a frame of its own, at the same point as the press: (200, 440), the
        // middle of the Spin button.
        host.App.Frame(1 / 60.0, new Input.InputFrame { Pointer = new Vec2(200, 440), PointerReleased = true });
        Assert.Empty(clicks);
    }

    [Fact]
    public void Release_away_from_the_button_is_no_click_and_listeners_can_be_removed()
    {
        var clicks = new List<string>();
        Button? b = null;
        using var host = TestApp.Launch((root, app) => b = AddButton(root, "Claim", "Claim", 20, 20, clicks));
        // The press is inside the button and the release far outside it, so the pair must not
        // count as a click.
        host.Drag(new Vec2(100, 60), new Vec2(400, 600));
        Assert.Empty(clicks);

        void Extra() => clicks.Add("extra");
        b!.OnClick.AddListener(Extra);
        host.Tap("Claim");
        // Extra is a named local function so that it can be passed again: delegates for the same
        // method and target compare equal.
        b.OnClick.RemoveListener(Extra);
        host.Tap("Claim");
        b.OnClick.RemoveAllListeners();
        host.Tap("Claim");
        // The first tap runs both listeners, the second only the original one, and the third none.
        Assert.Equal(new[] { "Claim", "extra", "Claim" }, clicks);
    }

    [Fact]
    public void A_toggle_flips_on_tap_and_reports_the_new_value()
    {
        var values = new List<bool>();
        using var host = TestApp.Launch((root, app) =>
            root.AddChild("sound").Place(20, 20, 300, 64).AddComponent<Toggle>(t =>
            {
                // Sets the starting value before the listener is attached, so the list holds only
                // what the taps report: on to off, then back on.
                t.SetIsOnWithoutNotify(true);
                t.OnValueChanged.AddListener(values.Add);
            }));
        host.Tap("sound");
        host.Tap("sound");
        Assert.Equal(new[] { false, true }, values);
    }

    /// <summary>
    /// The rows cover rounding down and up (3.4 to 3, 3.6 to 4), clamping at both ends (12 to 10,
    /// -3 to 1), and a fractional value that is kept when whole numbers are off.
    /// </summary>
    [Theory]
    [InlineData(0, 10, true, 3.4f, 3f)]
    [InlineData(0, 10, true, 3.6f, 4f)]
    [InlineData(0, 10, true, 12f, 10f)]
    [InlineData(1, 5, true, -3f, 1f)]
    [InlineData(0, 1, false, 0.25f, 0.25f)]
    public void A_slider_clamps_and_snaps_to_whole_numbers(float min, float max, bool whole, float set, float expected)
    {
        // A slider clamps and rounds by itself, without a node or a running app.
        var s = new Slider { MinValue = min, MaxValue = max, WholeNumbers = whole };
        s.Value = set;
        Assert.Equal(expected, s.Value);
    }

    [Fact]
    public void Dragging_a_whole_number_slider_lands_on_whole_values()
    {
        var seen = new List<float>();
        Slider? slider = null;
        using var host = TestApp.Launch((root, app) =>
            slider = root.AddChild("betSlider").Place(20, 100, 500, 40).AddComponent<Slider>(s =>
            {
                s.MinValue = 0;
                s.MaxValue = 5;
                s.WholeNumbers = true;
                s.OnValueChanged.AddListener(seen.Add);
            }));
        host.Drag(new Vec2(40, 120), new Vec2(300, 120));
        // The slider spans x 20 to 520, so by plain proportion 300 stands for (300 - 20) / 500 * 5
        // = 2.8; either neighbouring whole number is accepted.
        Assert.InRange(slider!.Value, 2, 3);
        // The listener must see whole values during the drag too, not only at its end.
        Assert.All(seen, v => Assert.Equal(MathF.Round(v), v));
        // Ends well beyond the right edge at 520, so the value stops at the maximum.
        host.Drag(new Vec2(300, 120), new Vec2(900, 120));
        Assert.Equal(5, slider.Value);
    }

    [Fact]
    public void A_scroll_list_clips_its_rows_and_moves_with_wheel_and_drag_without_tapping()
    {
        var clicks = new List<string>();
        ScrollList? list = null;
        using var host = TestApp.Launch((root, app) =>
        {
            list = root.AddChild("countries").Place(20, 100, 500, 400).AddComponent<ScrollList>();
            // The template is never added to the screen; it only serves as the pattern for the
            // rows copied into the list's content.
            var rowTemplate = new Node("countryListItem").Place(0, 0, 0, 80);
            rowTemplate.AddComponent<Button>(b => b.Style = ButtonStyle.Secondary);
            rowTemplate.AddChild("label").AddComponent<Label>();
            for (int i = 0; i < 10; i++)
            {
                var row = Node.Instantiate(rowTemplate, list.Content);
                row.Find("label")!.Require<Label>().Text = "Country " + i;
                // A for loop has one variable for all its rounds, so without this copy each
                // listener would record "Country 10".
                int n = i;
                row.Require<Button>().OnClick.AddListener(() => clicks.Add("Country " + n));
            }
        });
        Assert.True(host.IsVisible("Country 0"));
        // Ten rows of 80 do not fit into a height of 400, so the later ones start out clipped, and
        // a clipped row can be neither seen nor tapped.
        Assert.False(host.IsVisible("Country 8"));
        Assert.Throws<InteractionException>(() => host.TapText("Country 8"));

        // Far more than the content is long, so the offset has to stop at MaxScroll.
        host.Scroll(new Vec2(200, 300), 10_000);
        Assert.Equal(list!.MaxScroll, list.ScrollY);
        Assert.True(host.IsVisible("Country 9"));
        Assert.False(host.IsVisible("Country 0"));

        // Dragging down by 250 pulls the content back by the same amount. The press starts on a
        // row, but the movement makes it a scroll, so no click may follow.
        host.Drag(new Vec2(200, 200), new Vec2(200, 450));
        Assert.Equal(list.MaxScroll - 250, list.ScrollY, 1);
        Assert.Empty(clicks);

        host.TapText("Country 5");
        Assert.Equal(new[] { "Country 5" }, clicks);
        // The copies share one name, so the host adds an index to tell them apart in ids and
        // paths.
        Assert.Equal("countries/Content/countryListItem[5]", host.Visible().First(v => v.Id == "countryListItem[5]").Path);
    }

    [Fact]
    public void Ids_must_be_unique_among_visible_nodes_or_given_as_a_path()
    {
        var clicks = new List<string>();
        using var host = TestApp.Launch((root, app) =>
        {
            AddButton(root.AddChild("top"), "ok", "OK", 20, 20, clicks);
            AddButton(root.AddChild("bottom"), "ok", "OK", 20, 300, clicks);
        });
        // Both buttons are visible and named "ok", so the bare id is refused rather than settled
        // by picking one.
        var ex = Assert.Throws<InteractionException>(() => host.TapId("ok"));
        Assert.Contains("use a path", ex.Message);
        host.TapId("bottom/ok");
        // The refused tap clicked nothing; only the one addressed by path is recorded.
        Assert.Single(clicks);
        Assert.Contains("No node named 'missing'", Assert.Throws<InteractionException>(() => host.TapId("missing")).Message);
    }

    [Fact]
    public void Widgets_made_by_the_builders_take_taps_through_their_captions()
    {
        Toggle? toggle = null;
        Animation.Animator? dialog = null;
        using var host = TestApp.Launch((root, app) =>
        {
            toggle = root.AddToggle("soundToggle", "Sound", isOn: true);
            toggle.Node.Place(20, 20, 500, 64);
            var panel = root.AddPanel("successDialog", app.Skin);
            // Covers y 0 to 400 and so the toggle at 20 to 84, but only while the dialog is shown.
            panel.Node.Place(0, 0, 540, 400);
            dialog = panel.Node.AddComponent<Animation.Animator>(a => a.AsDialog("showPopUp"));
            panel.Node.AddButton("successButton", "OK", () => dialog!.SetTrigger("resetState")).Node.StretchBottom(20, 64, 40, 40);
        });
        host.TapText("Sound");
        // The hidden dialog does not block the tap, which lands on the caption and switches the
        // toggle off.
        Assert.False(toggle!.IsOn);
        Assert.False(host.IsVisible("OK"));

        dialog!.SetTrigger("showPopUp");
        // Waits for the opening animation to finish as well, so the taps below meet a dialog that
        // is fully in place.
        Assert.True(host.RunUntil(() => dialog.CurrentState == "Shown" && !dialog.IsInTransition, TimeSpan.FromSeconds(1)));
        Assert.Throws<InteractionException>(() => host.TapText("Sound"));
        host.TapText("OK");
        // OK fires resetState, which takes time to play out; the toggle is tapped again only once
        // the dialog is gone.
        Assert.True(host.RunUntil(() => !host.IsVisible("OK"), TimeSpan.FromSeconds(1)));
        host.TapText("Sound");
        Assert.True(toggle.IsOn);
    }
}
