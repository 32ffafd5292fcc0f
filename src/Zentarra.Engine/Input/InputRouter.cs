/*
 * Handles one frame of input in a fixed order: Process drops stale references through Forget,
 * hit-tests the pointer, replays the presses and releases or else a drag, then passes on the wheel
 * and last the keys. Between frames it remembers the pressed widget, the focused field and a list
 * that may scroll; Press sets these, Drag can turn the press into a scroll, and Release ends it.
 * Widget handlers run through Guard, so an exception in one is logged and the rest of the frame
 * still runs.
 */
namespace Zentarra.Engine.Input;

using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;

/// <summary>
/// Turns a host's <see cref="InputFrame"/> into widget events: hit-testing, press and release
/// into clicks, drags for sliders, text selection and scroll lists, wheel scrolling, and
/// keyboard focus for text inputs.
/// </summary>
internal sealed class InputRouter
{
    // A press that travels this far over a scroll list becomes a scroll, not a tap.
    private const float DragThreshold = 12f;

    private readonly App _app;
    private ScrollList? _scrollCandidate;
    private bool _scrolling;
    /// <summary>
    /// The press position stays put for the threshold test, while the last position moves with the
    /// drag and gives the distance of each step.
    /// </summary>
    private Vec2 _pressPos, _lastPos;

    public InputRouter(App app) => _app = app;

    public Widget? Hovered { get; private set; }
    public Widget? Pressed { get; private set; }
    public TextInput? Focused { get; private set; }
    public bool IsDragging => _scrolling;

    public void Process(InputFrame f)
    {
        // Widgets may have been destroyed, disabled or hidden since the last frame, so this must
        // come before anything below uses the stored references.
        Forget(null, afterLayout: true);
        Widget? hit = f.Pointer is Vec2 at ? _app.HitTest(at) : null;
        var target = App.ClickTargetFor(hit?.Node);
        var info = new PointerInfo(f.Pointer ?? _lastPos, f.Shift, f.Ctrl);
        // While a widget is held, only that widget can count as hovered, so sliding onto a
        // neighbour does not highlight it.
        Hovered = Pressed == null || ReferenceEquals(Pressed, target) ? target : null;

        if (f.Edges.Count == 0)
        {
            // Drags run only in frames without edges, and only once the pointer has left the last
            // known position.
            if (f.PointerDown && f.Pointer is Vec2 d && (Pressed != null || _scrollCandidate != null) && d != _lastPos) Drag(d, info);
        }
        else
        {
            // Each edge where it happened, in order: a press and its release in one frame still tap.
            foreach (var edge in f.Edges)
            {
                // An edge without a position falls back to the frame's pointer. If that is null
                // too, a press is ignored, but a release still runs so that the held widget is let
                // go.
                var where = edge.At ?? f.Pointer;
                var edgeHit = where is Vec2 e ? _app.HitTest(e) : null;
                var edgeTarget = App.ClickTargetFor(edgeHit?.Node);
                var edgeInfo = info with { Position = where ?? info.Position };
                if (edge.Down)
                {
                    if (where is Vec2 p) Press(p, edgeHit, edgeTarget, edgeInfo);
                }
                else Release(where, edgeTarget, edgeInfo);
            }
        }

        if (f.Wheel != 0 && hit != null)
        {
            var list = hit.Node.GetComponentInParent<ScrollList>();
            if (list != null && list.IsActiveAndEnabled) Guard(static (l, d) => l.ScrollBy(d), list, f.Wheel);
        }

        if (Focused != null && (f.Keys.Count > 0 || f.Typed.Length > 0))
        {
            // Keys come after the edges, so text typed in the same frame as a click goes to the
            // field that click focused.
            Guard(static (input, frame) => input.HandleKeyboard(frame), Focused, f);
        }
    }

    private void Press(Vec2 p, Widget? hit, Widget? target, PointerInfo info)
    {
        _pressPos = _lastPos = p;
        _scrolling = false;
        Pressed = target;
        _scrollCandidate = hit?.Node.GetComponentInParent<ScrollList>();
        if (_scrollCandidate is { IsActiveAndEnabled: false }) _scrollCandidate = null;
        // Pressing anything but the focused field, empty space included, takes focus away. Focus
        // moves before OnPointerDown, so a text field already has it when the press arrives.
        if (Focused != null && !ReferenceEquals(target, Focused)) Blur();
        if (target is TextInput ti) Focus(ti);
        if (target != null) Guard(static (t, e) => t.OnPointerDown(e), target, info);
    }

    private void Drag(Vec2 p, PointerInfo info)
    {
        if (_scrolling)
        {
            // The list is non-null here: scrolling starts only with a candidate, and Forget and
            // Release clear both together. Moving from y 300 to 290 scrolls by 10.
            Guard(static (l, d) => l.ScrollBy(d), _scrollCandidate!, _lastPos.Y - p.Y);
        }
        else if (Pressed is Slider or TextInput)
        {
            // Sliders and text fields keep the drag for themselves, so a list around them does not
            // scroll.
            Guard(static (w, e) => w.OnPointerDrag(e), Pressed, info);
        }
        else if (_scrollCandidate != null && MathF.Abs(p.Y - _pressPos.Y) > DragThreshold)
        {
            // The first scroll covers the whole way from the press: from y 400 to 385 is 15, over
            // the threshold of 12, so the list moves by 15 and does not lag behind the pointer.
            // Clearing Pressed keeps the later release from tapping.
            _scrolling = true;
            Pressed = null;
            Guard(static (l, d) => l.ScrollBy(d), _scrollCandidate, _pressPos.Y - p.Y);
        }
        _lastPos = p;
    }

    private void Release(Vec2? at, Widget? target, PointerInfo info)
    {
        // The state is cleared before the handlers run, so whatever they call back into sees the
        // press as over.
        var pressed = Pressed;
        Pressed = null;
        bool wasScrolling = _scrolling;
        _scrolling = false;
        _scrollCandidate = null;
        if (pressed == null) return;
        Guard(static (w, e) => w.OnPointerUp(e), pressed, info);
        // Tested after OnPointerUp, since that handler may have disabled the widget.
        if (!wasScrolling && at != null && ReferenceEquals(target, pressed) && pressed.Interactable && pressed.IsActiveAndEnabled)
            Guard(static (w, _) => w.OnTap(), pressed, 0);
    }

    public void Focus(TextInput input)
    {
        if (ReferenceEquals(Focused, input)) return;
        Blur();
        Focused = input;
        Guard(static (t, _) => t.GainFocus(), input, 0);
    }

    public void Blur()
    {
        var f = Focused;
        if (f == null) return;
        // Cleared before LoseFocus runs, so a nested Blur returns at once.
        Focused = null;
        Guard(static (t, _) => t.LoseFocus(), f, 0);
    }

    /// <summary>Moves keyboard focus to the next editable input in tree order, wrapping around.</summary>
    public void FocusNext(TextInput from)
    {
        var all = _app.FindComponents<TextInput>().Where(t => t.IsActiveAndEnabled && t.Interactable && t.Node.IsShown).ToList();
        if (all.Count == 0) return;
        // With three fields, index 2 wraps to 0. A field that is not in the list gives -1, which
        // leads to the first one.
        int i = all.IndexOf(from);
        Focus(all[(i + 1) % all.Count]);
    }

    /// <summary>Drops references to widgets that are gone or inactive (under <paramref name="subtree"/>, or anywhere when null).</summary>
    public void Forget(Node? subtree, bool afterLayout = false)
    {
        if (Gone(Hovered, subtree)) Hovered = null;
        if (Gone(Pressed, subtree)) Pressed = null;
        if (_scrollCandidate != null && Gone(_scrollCandidate, subtree)) { _scrollCandidate = null; _scrolling = false; }
        // A field that faded or was hidden away stops taking keys.
        if (Focused != null && (Gone(Focused, subtree) || afterLayout && !Focused.Node.IsShown)) Blur();
    }

    private static bool Gone(Widget? w, Node? subtree)
    {
        if (w == null) return false;
        // A dead or inactive widget counts as gone whichever subtree was asked about.
        if (w.IsDestroyed || !w.IsActiveAndEnabled || !w.Node.IsLiveActive) return true;
        return subtree != null && (ReferenceEquals(w.Node, subtree) || w.Node.IsDescendantOf(subtree));
    }

    /// <summary>
    /// The argument travels beside the widget so that callers can pass static lambdas, which
    /// capture nothing.
    /// </summary>
    private void Guard<TWidget, TArg>(Action<TWidget, TArg> call, TWidget w, TArg arg) where TWidget : Widget
    {
        try { call(w, arg); }
        catch (Exception ex) { _app.Log.Error($"Input handling of {w} failed", ex); }
    }
}
