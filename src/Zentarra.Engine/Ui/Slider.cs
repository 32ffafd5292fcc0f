/*
 * Keeps a number within a range and lets the player set it by pointer. Press and drag go through
 * SetFromPointer, which turns a position into a 0 to 1 share; NormalizedValue maps that onto the
 * range, and the Value setter clamps, stores and notifies. Draw runs the same mapping backwards to
 * place the knob, so both must use the same KnobRadius inset.
 */
namespace Zentarra.Engine.Ui;

using Zentarra.Engine.Rendering;

/// <summary>A horizontal slider between <see cref="MinValue"/> and <see cref="MaxValue"/>; press or drag to set it.</summary>
public sealed class Slider : Widget
{
    private float _min, _max = 1, _value;
    private bool _whole;

    public Slider() => BlocksInput = true;

    public UiEvent<float> OnValueChanged { get; private set; } = new();

    /// <summary>
    /// Pushes the maximum up when needed, since Math.Clamp throws if min exceeds max. Reassigning
    /// Value then fits it to the new range and notifies if it moved: with 0 to 1 and value 0.5, a
    /// minimum of 2 makes all three 2.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; if (_max < _min) _max = _min; Value = _value; } }
    public float MaxValue { get => _max; set { _max = value; if (_min > _max) _min = _max; Value = _value; } }

    /// <summary>Values snap to whole numbers.</summary>
    public bool WholeNumbers { get => _whole; set { _whole = value; Value = _value; } }

    public float Value
    {
        get => _value;
        set
        {
            float v = Clamp(value);
            if (v == _value) return;
            _value = v;
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>Where the value sits between min and max, 0 to 1.</summary>
    public float NormalizedValue
    {
        // An empty range reads as 0 instead of dividing by zero.
        get => _max > _min ? (_value - _min) / (_max - _min) : 0;
        set => Value = _min + Math.Clamp(value, 0, 1) * (_max - _min);
    }

    public void SetValueWithoutNotify(float value) => _value = Clamp(value);

    private float Clamp(float v)
    {
        // NaN would pass through Math.Clamp unchanged, so it becomes the minimum first.
        if (float.IsNaN(v)) v = _min;
        v = Math.Clamp(v, _min, _max);
        return _whole ? MathF.Round(v, MidpointRounding.AwayFromZero) : v;
    }

    public override bool IsClickTarget => true;

    private float KnobRadius => MathF.Min(Rect.H / 2, 18 * Scale);

    protected internal override void OnPointerDown(PointerInfo e) => SetFromPointer(e.Position.X);
    protected internal override void OnPointerDrag(PointerInfo e) => SetFromPointer(e.Position.X);

    private void SetFromPointer(float x)
    {
        if (!Interactable) return;
        var r = Rect;
        float k = KnobRadius;
        float span = r.W - 2 * k;
        // The knob's centre travels from one radius inside the left edge to one inside the right.
        // With X 0, width 200 and radius 18 the span is 164, so x = 100 gives 82 / 164 = 0.5.
        NormalizedValue = span <= 0 ? 0 : (x - r.X - k) / span;
    }

    protected internal override void Draw(DrawList list)
    {
        var skin = Skin;
        var r = Rect;
        float k = KnobRadius;
        float th = MathF.Max(4, 8 * Scale);
        float cy = r.Y + r.H / 2;
        var track = new Rect(r.X + k, cy - th / 2, MathF.Max(0, r.W - 2 * k), th);
        list.Rect(track, skin.Track.WithAlpha(Alpha), th / 2);
        float x = track.X + track.W * NormalizedValue;
        var fill = Interactable ? skin.Primary : skin.Disabled;
        list.Rect(new Rect(track.X, track.Y, x - track.X, th), fill.WithAlpha(Alpha), th / 2);
        list.Circle(new Vec2(x, cy), k, (IsPressed ? ColorMath.Darken(skin.Text, 0.15f) : skin.Text).WithAlpha(Alpha));
    }

    protected internal override bool NeedsRedraw => IsPressed;

    /// <summary>
    /// The clone gets its own event, so its changes don't reach the original's handlers.
    /// </summary>
    protected internal override void OnCloned(Component original) => OnValueChanged = new UiEvent<float>();
}
