namespace Zentarra.Engine.Rendering;

public enum DrawKind : byte
{
    /// <summary>Filled rounded rectangle; <see cref="DrawCommand.Color2"/> is the bottom colour of a vertical gradient.</summary>
    Rect,
    /// <summary>Rounded rectangle outline of <see cref="DrawCommand.Thickness"/>.</summary>
    RectOutline,
    /// <summary>Filled circle centred in <see cref="DrawCommand.Bounds"/> with radius <see cref="DrawCommand.Radius"/>.</summary>
    Circle,
    /// <summary>Circle outline (ring) of <see cref="DrawCommand.Thickness"/>.</summary>
    CircleOutline,
    /// <summary>Filled triangle through <see cref="DrawCommand.P1"/>, <see cref="DrawCommand.P2"/>, <see cref="DrawCommand.P3"/>.</summary>
    Triangle,
    /// <summary>Line from P1 to P2 of <see cref="DrawCommand.Thickness"/>.</summary>
    Line,
    /// <summary>Text laid out in <see cref="DrawCommand.Bounds"/>; single line unless <see cref="DrawCommand.Wrap"/>.</summary>
    Text,
    /// <summary>Texture stretched over <see cref="DrawCommand.Bounds"/>, tinted by <see cref="DrawCommand.Color"/>.</summary>
    Texture,
    /// <summary>Clip everything that follows to <see cref="DrawCommand.Bounds"/> (intersected with the current clip).</summary>
    PushClip,
    PopClip,
}

/// <summary>One thing to draw, in virtual canvas units. Plain data: the hosts interpret it.</summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Rect Bounds;
    public Color Color;
    public Color Color2;
    /// <summary>Corner radius for rects, radius for circles.</summary>
    public float Radius;
    public float Thickness;
    public Vec2 P1, P2, P3;
    public string? Text;
    public float FontSize;
    public TextAlign Align;
    public bool Wrap;
    public Texture? Texture;
}
