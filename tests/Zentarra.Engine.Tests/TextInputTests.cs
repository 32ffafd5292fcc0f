/*
 * Checks text entry as a user meets it: caret and selection, clipboard, masking, filtering,
 * read-only fields and focus. Field launches a screen with an e-mail input, which a test can
 * adjust, and a password input, and the host finds both by node name. Key presses go to the input
 * that has focus, so the tests type into or tap a field before they press keys. The last test
 * feeds pointer frames to the app directly, because it needs exact positions.
 */
namespace Zentarra.Engine.Tests;

using Zentarra.Engine.Hosting;
using Zentarra.Engine.Input;
using Zentarra.Engine.Ui;

public class TextInputTests
{
    private static (HeadlessHost Host, TextInput Input) Field(Action<TextInput>? setup = null)
    {
        TextInput? input = null;
        var host = TestApp.Launch((root, app) =>
        {
            input = root.AddChild("registerEmail").Place(20, 100, 500, 70).AddComponent<TextInput>(t =>
            {
                t.Placeholder = "E-mail";
                // Runs after the defaults and before the component wakes, so a test's settings are
                // in place from the start.
                setup?.Invoke(t);
            });
            root.AddChild("registerPassword").Place(20, 200, 500, 70).AddComponent<TextInput>(t => t.ContentType = ContentType.Password);
        });
        return (host, input!);
    }

    [Fact]
    public void Typing_moves_the_caret_and_shift_arrows_select_for_deleting()
    {
        var (host, input) = Field();
        using var _ = host;
        var changes = new List<string>();
        input.OnValueChanged.AddListener(changes.Add);
        Assert.True(host.IsVisible("E-mail"));

        host.Type("registerEmail", "hello world");
        Assert.True(input.IsFocused);
        Assert.Equal("hello world", input.Text);
        // The caret stands after the eleventh character, at the end of the typed text.
        Assert.Equal(11, input.CaretPosition);

        // The first flag holds Ctrl and the second Shift. Five shifted steps left take the caret
        // from 11 to 6 and select "world".
        host.PressKeys(false, true, Key.Left, Key.Left, Key.Left, Key.Left, Key.Left);
        Assert.Equal("world", input.SelectedText);
        host.PressKeys(false, false, Key.Backspace);
        Assert.Equal("hello ", input.Text);
        // Home puts the caret at 0, so Delete removes the "h" after it.
        host.PressKeys(false, false, Key.Home, Key.Delete);
        Assert.Equal("ello ", input.Text);
        host.PressKeys(false, false, Key.Right, Key.Right);
        Assert.Equal(2, input.CaretPosition);
        // Each Type call reports one change and not one per character; moving the caret or
        // selecting reports none.
        Assert.Equal(new[] { "hello world", "hello ", "ello " }, changes);
    }

    [Fact]
    public void Select_all_copy_cut_and_paste_go_through_the_clipboard()
    {
        var (host, input) = Field();
        using var _ = host;
        host.Type("registerEmail", "player@example.com");
        host.PressKeys(true, false, Key.A, Key.C);
        Assert.Equal("player@example.com", host.Clipboard.Text);

        host.PressKeys(true, false, Key.X);
        Assert.Equal("", input.Text);

        // The trailing line break must be dropped on pasting.
        host.Clipboard.Text = "pasted@example.com\n";
        host.PressKeys(true, false, Key.V);
        Assert.Equal("pasted@example.com", input.Text);
        // After a paste the caret is at the end, so Shift+Home selects the whole text and the next
        // paste replaces it instead of doubling it.
        host.PressKeys(false, true, Key.Home);
        host.PressKeys(true, false, Key.V);
        Assert.Equal("pasted@example.com", input.Text);
    }

    [Fact]
    public void A_password_is_masked_and_never_copied()
    {
        var (host, _) = Field();
        using var h = host;
        host.Type("registerPassword", "s3cret!");
        var pw = host.Get<TextInput>("registerPassword");
        Assert.Equal("s3cret!", pw.Text);
        // One dot for each of the seven characters, while Text keeps the real value.
        Assert.Equal("•••••••", pw.DisplayText);
        Assert.DoesNotContain(host.Visible(), v => v.Text == "s3cret!");

        // A known text in the clipboard shows whether copy or cut wrote to it.
        host.Clipboard.Text = "before";
        host.PressKeys(true, false, Key.A, Key.C);
        host.PressKeys(true, false, Key.X);
        Assert.Equal("before", host.Clipboard.Text);
        // Cut must be refused as a whole: it neither fills the clipboard nor removes the text.
        Assert.Equal("s3cret!", pw.Text);
    }

    /// <summary>
    /// A limit of 0 means none. The integer row keeps a minus only at the front, and the decimal
    /// row keeps only the first point. In the Pin row letters are dropped before counting:
    /// "12a3456" with limit 4 gives "1234", where counting the "a" would give "123". E-mail text
    /// passes unfiltered and is only cut to its limit.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, 5, "abcdefgh", "abcde")]
    [InlineData(ContentType.IntegerNumber, 0, "-12a3-4", "-1234")]
    [InlineData(ContentType.DecimalNumber, 0, "1.2.3", "1.23")]
    [InlineData(ContentType.Pin, 4, "12a3456", "1234")]
    [InlineData(ContentType.EmailAddress, 0, "a b@c@d.e", "a b@c@d.e")]
    [InlineData(ContentType.EmailAddress, 0, "a@@example.com", "a@@example.com")]
    [InlineData(ContentType.EmailAddress, 0, "ä(ö)<x>@ex ample,com", "ä(ö)<x>@ex ample,com")]
    [InlineData(ContentType.EmailAddress, 6, "a b@example.com", "a b@ex")]
    public void Content_type_and_character_limit_filter_typing_and_pasting(ContentType type, int limit, string typed, string expected)
    {
        var (host, input) = Field(t => { t.ContentType = type; t.CharacterLimit = limit; });
        using var _ = host;
        host.Type("registerEmail", typed);
        Assert.Equal(expected, input.Text);

        // Emptying the field first makes the paste start from nothing, so the same expected text
        // holds for both ways in.
        host.PressKeys(true, false, Key.A, Key.Delete);
        host.Clipboard.Text = typed;
        host.PressKeys(true, false, Key.V);
        Assert.Equal(expected, input.Text);
    }

    [Fact]
    public void A_read_only_input_refuses_typing_but_allows_copying()
    {
        var (host, input) = Field(t => { t.Text = "fixed"; t.ReadOnly = true; });
        using var _ = host;
        // Typing through the host is refused with an exception; the tap below then gives the field
        // focus, so that the keys reach it.
        Assert.Throws<InteractionException>(() => host.Type("registerEmail", "x"));
        host.TapId("registerEmail");
        // Copy is the one key here that may have an effect; cut and Backspace must leave the text
        // alone.
        host.PressKeys(true, false, Key.A, Key.C, Key.X, Key.Backspace);
        Assert.Equal("fixed", input.Text);
        Assert.Equal("fixed", host.Clipboard.Text);
    }

    [Fact]
    public void Editing_ends_on_enter_on_tapping_elsewhere_and_tab_moves_focus()
    {
        var (host, input) = Field();
        using var _ = host;
        var ended = new List<string>();
        var submitted = new List<string>();
        input.OnEndEdit.AddListener(ended.Add);
        input.OnSubmit.AddListener(submitted.Add);

        host.Type("registerEmail", "a@b.c");
        host.PressKeys(false, false, Key.Enter);
        Assert.False(input.IsFocused);
        Assert.Equal(new[] { "a@b.c" }, submitted);

        host.TapId("registerEmail");
        host.PressKeys(false, false, Key.Tab);
        Assert.True(host.Get<TextInput>("registerPassword").IsFocused);
        // One entry comes from Enter and one from leaving with Tab, although the text did not
        // change in between.
        Assert.Equal(new[] { "a@b.c", "a@b.c" }, ended);
    }

    [Fact]
    public void A_press_places_the_caret_and_shift_press_extends_the_selection()
    {
        var (host, input) = Field(t => t.Text = "abcdefghij");
        using var _ = host;
        // The layout has to be computed before the node's rectangle is read below.
        host.App.UpdateLayout();
        var r = input.Node.Rect;
        // Uses the width of "a" for every letter, which relies on the approximate measurer giving
        // the letters of this text equal widths.
        float charWidth = Rendering.TextLayout.Measure(Rendering.ApproximateTextMeasurer.Instance, "a", host.App.Skin.FontMedium).X;
        // Three and seven letter widths along, the presses fall just before "d" and just before
        // "h".
        float x3 = r.X + 14 + 3 * charWidth, x7 = r.X + 14 + 7 * charWidth;
        float y = r.Center.Y;
        host.App.Frame(1 / 60.0, new InputFrame { Pointer = new(x3, y), PointerPressed = true, PointerDown = true });
        host.App.Frame(1 / 60.0, new InputFrame { Pointer = new(x3, y), PointerReleased = true });
        Assert.Equal(3, input.CaretPosition);
        // With Shift held, the start of the selection stays at 3 and the caret moves to 7, which
        // covers characters 3 to 6, "defg".
        host.App.Frame(1 / 60.0, new InputFrame { Pointer = new(x7, y), PointerPressed = true, PointerDown = true, Shift = true });
        host.App.Frame(1 / 60.0, new InputFrame { Pointer = new(x7, y), PointerReleased = true });
        Assert.Equal("defg", input.SelectedText);
        // Draws the field while it has a selection; the test passes if this does not throw.
        host.App.Render(new Rendering.DrawList());
    }
}
