using Zentarra.Engine.Rendering;

namespace Zentarra.Ui;

/// <summary>
/// The game's night-sky look as plain constants, so every screen and both hosts agree on
/// colours, type sizes and spacing.
/// </summary>
public static class Theme
{
    public const float CanvasWidth = 540;
    public const float CanvasHeight = 960;

    // Sky: deep indigo at the top fading into violet at the horizon.
    public static readonly Color SkyTop = new(14, 12, 46);
    public static readonly Color SkyBottom = new(66, 34, 112);
    public static readonly Color Star = new(255, 248, 230);
    /// <summary>The bars around the canvas when the window's shape differs from it.</summary>
    public static readonly Color Letterbox = new(6, 5, 18);

    // Gold is kept for points and primary actions so that they stand out.
    public static readonly Color Gold = new(255, 198, 72);
    public static readonly Color GoldDeep = new(232, 150, 38);
    public static readonly Color GoldSoft = new(255, 226, 150);
    public static readonly Color OnGold = new(42, 24, 64);

    public static readonly Color Text = new(244, 240, 252);
    public static readonly Color TextDim = new(186, 178, 218);
    public static readonly Color TextFaint = new(132, 122, 172);

    public static readonly Color Card = new(40, 32, 90);
    public static readonly Color CardRaised = new(54, 44, 112);
    public static readonly Color CardEdge = new(92, 78, 160);
    public static readonly Color CardShadow = new(4, 2, 14, 120);
    /// <summary>Dims the screen behind a dialog.</summary>
    public static readonly Color Scrim = new(6, 4, 20, 170);

    public static readonly Color Positive = new(104, 220, 150);
    public static readonly Color Negative = new(242, 98, 112);
    public static readonly Color Disabled = new(90, 84, 120);

    public static readonly Color FoxOrange = new(246, 134, 52);
    public static readonly Color FoxOrangeDeep = new(214, 96, 34);
    public static readonly Color FoxCream = new(255, 246, 234);
    public static readonly Color FoxInk = new(38, 24, 40);
    public static readonly Color FoxEarInner = new(120, 52, 46);

    // One family of type in three sizes.
    public const float FontSmall = 20;
    public const float FontMedium = 26;
    public const float FontLarge = 44;

    public const float CornerRadius = 18;
    public const float ButtonRadius = 16;
    public const float CardShadowOffset = 5;
    public const float Padding = 24;
    public const float Gap = 12;
    /// <summary>Smallest size of anything a player taps.</summary>
    public const float TouchTarget = 64;
}
