/*
 * Holds the colours and sizes that widgets read while drawing, as settable properties that
 * announce no change. FontSize and Resolve turn an enum value into whatever the matching property
 * holds at the time of the call, so a widget that asks again at its next draw follows a new
 * palette. ColorMath blends colours for states derived from the palette, such as the slider's
 * darker knob while pressed.
 */
namespace Zentarra.Engine.Ui;

using Zentarra.Engine.Rendering;

/// <summary>
/// What widgets draw with unless told otherwise: colours, three font sizes and a corner radius.
/// The defaults are a calm dark palette; the game assigns its own to <see cref="App.Skin"/>.
/// </summary>
public sealed class Skin
{
    public Color BackgroundTop { get; set; } = new(0x1B, 0x14, 0x46);
    public Color BackgroundBottom { get; set; } = new(0x3A, 0x1C, 0x6E);
    public Color Surface { get; set; } = new(0x2A, 0x22, 0x60);
    public Color SurfaceRaised { get; set; } = new(0x36, 0x2C, 0x78);
    public Color Shadow { get; set; } = new(0x05, 0x02, 0x14, 110);
    public Color Scrim { get; set; } = new(0x08, 0x05, 0x1A, 170);
    public Color Primary { get; set; } = new(0xF5, 0xB9, 0x42);
    public Color OnPrimary { get; set; } = new(0x2B, 0x1A, 0x00);
    public Color Text { get; set; } = new(0xF4, 0xF1, 0xFF);
    public Color TextMuted { get; set; } = new(0xB8, 0xB0, 0xD9);
    public Color Danger { get; set; } = new(0xE5, 0x56, 0x6B);
    public Color Success { get; set; } = new(0x4C, 0xC3, 0x8A);
    public Color Disabled { get; set; } = new(0x5A, 0x53, 0x78);
    public Color InputBackground { get; set; } = new(0x1F, 0x18, 0x50);
    public Color InputBorder { get; set; } = new(0x5B, 0x4E, 0x9E);
    public Color Focus { get; set; } = new(0xF5, 0xB9, 0x42);
    public Color Selection { get; set; } = new(0xF5, 0xB9, 0x42, 90);
    public Color Caret { get; set; } = new(0xF4, 0xF1, 0xFF);
    public Color Track { get; set; } = new(0x45, 0x3B, 0x85);

    public float FontSmall { get; set; } = 20f;
    public float FontMedium { get; set; } = 26f;
    public float FontLarge { get; set; } = 36f;
    public float CornerRadius { get; set; } = 18f;
    /// <summary>The smallest comfortable tap target, in canvas units.</summary>
    public float TouchTarget { get; set; } = 64f;

    /// <summary>
    /// Medium and values outside the enum take the default arm. The result is unscaled: TextInput
    /// multiplies it by its own Scale.
    /// </summary>
    public float FontSize(TextSize size) => size switch
    {
        TextSize.Small => FontSmall,
        TextSize.Large => FontLarge,
        _ => FontMedium,
    };

    /// <summary>
    /// ColorRole.Text has no arm of its own and falls to the default, as does a role added to the
    /// enum but not here.
    /// </summary>
    public Color Resolve(ColorRole role) => role switch
    {
        ColorRole.Muted => TextMuted,
        ColorRole.OnPrimary => OnPrimary,
        ColorRole.Primary => Primary,
        ColorRole.Danger => Danger,
        ColorRole.Success => Success,
        ColorRole.Surface => Surface,
        _ => Text,
    };

    /// <summary>
    /// A shallow copy: setting a property on the copy leaves this skin as it was.
    /// </summary>
    public Skin Clone() => (Skin)MemberwiseClone();
}

public enum TextSize { Small, Medium, Large }

/// <summary>A colour by its role in the skin, so widgets follow a palette change.</summary>
public enum ColorRole { Text, Muted, OnPrimary, Primary, Danger, Success, Surface }

internal static class ColorMath
{
    public static Color Lerp(Color a, Color b, float t)
    {
        // Clamping keeps the blend between the two colours, so the byte casts below can't
        // overflow.
        t = Math.Clamp(t, 0f, 1f);
        // The casts drop the fraction: 244 taken 0.15 of the way to 0 gives 207.4, stored as 207.
        return new Color(
            (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t),
            (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    /// <summary>
    /// Black takes the alpha of c, so the blend changes brightness and leaves opacity alone.
    /// </summary>
    public static Color Darken(Color c, float amount) => Lerp(c, new Color(0, 0, 0, c.A), amount);
    public static Color Lighten(Color c, float amount) => Lerp(c, new Color(255, 255, 255, c.A), amount);
}
