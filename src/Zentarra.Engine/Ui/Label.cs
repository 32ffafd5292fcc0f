namespace Zentarra.Engine.Ui;

using Zentarra.Engine.Rendering;

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>A text label. Colour and size follow the theme unless set.</summary>
public sealed class Label : Widget
{
    private string _text = "";

    public string Text { get => _text; set => _text = value ?? ""; }
    /// <summary>Explicit font size; otherwise <see cref="Size"/> from the skin.</summary>
    public float? FontSize { get; set; }
    public TextSize Size { get; set; } = TextSize.Medium;
    /// <summary>Explicit colour; otherwise <see cref="Role"/> from the skin.</summary>
    public Color? Color { get; set; }
    public ColorRole Role { get; set; } = ColorRole.Text;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Middle;
    public bool Wrap { get; set; }

    public override string? DisplayText => _text;

    public float ResolvedFontSize => FontSize ?? App.Skin.FontSize(Size);

    /// <summary>
    /// The size the text takes at its font size laid out <paramref name="width"/> wide (wrapped
    /// when <see cref="Wrap"/> is on): its widest line and the height of all its lines, as drawn.
    /// </summary>
    public Vec2 Measure(float width) => TextLayout.Size(App.TextMeasurer, _text, ResolvedFontSize, width, Wrap);

    /// <summary>The size the text takes in the label's own width.</summary>
    public Vec2 MeasuredSize => Measure(Rect.W);

    protected internal override void Draw(DrawList list)
    {
        if (_text.Length == 0) return;
        var r = Rect;
        float size = ResolvedFontSize * Scale;
        var color = (Color ?? Skin.Resolve(Role)).WithAlpha(Alpha);
        float h = TextLayout.Size(App.TextMeasurer, _text, size, r.W, Wrap).Y;
        float y = VerticalAlign switch
        {
            VerticalAlign.Top => r.Y,
            VerticalAlign.Bottom => r.Bottom - h,
            _ => r.Y + (r.H - h) / 2,
        };
        list.Text(new Rect(r.X, y, r.W, h), _text, size, color, Align, Wrap);
    }
}
