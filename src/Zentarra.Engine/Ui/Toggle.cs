/*
 * Keeps one boolean that taps flip through IsOn, which notifies listeners, and that Draw reads to
 * place and colour the switch.
 */
namespace Zentarra.Engine.Ui;

using Zentarra.Engine.Rendering;

/// <summary>An on/off switch drawn at the right of its rect; a tap flips it.</summary>
public sealed class Toggle : Widget
{
    private bool _isOn;

    public Toggle() => BlocksInput = true;

    public UiEvent<bool> OnValueChanged { get; private set; } = new();

    public bool IsOn
    {
        get => _isOn;
        set
        {
            // Keeps a listener that writes the same value back from raising the event again.
            if (_isOn == value) return;
            _isOn = value;
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    public override bool IsClickTarget => true;

    protected internal override void OnTap() => IsOn = !IsOn;

    protected internal override void Draw(DrawList list)
    {
        var skin = Skin;
        var r = Rect;
        // At scale 1, a rect 60 high gives a track 72 by 40, centred vertically, and a knob of
        // radius 16.
        float h = MathF.Min(r.H, 40 * Scale);
        float w = h * 1.8f;
        var track = new Rect(r.Right - w, r.Y + (r.H - h) / 2, w, h);
        var on = Interactable ? skin.Primary : skin.Disabled;
        list.Rect(track, (_isOn ? on : skin.Track).WithAlpha(Alpha), h / 2);
        float knobR = h / 2 - 4 * Scale;
        float cx = _isOn ? track.Right - h / 2 : track.X + h / 2;
        list.Circle(new Vec2(cx, track.Y + h / 2), knobR, (IsPressed ? ColorMath.Darken(skin.Text, 0.15f) : skin.Text).WithAlpha(Alpha));
    }

    /// <summary>
    /// The clone gets its own empty event, so its changes do not call the original's listeners.
    /// </summary>
    protected internal override void OnCloned(Component original) => OnValueChanged = new UiEvent<bool>();
}
