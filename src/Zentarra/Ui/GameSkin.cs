/*
 * Copies Theme's colours, type sizes, corner radius and touch size into the engine's Skin, which
 * ZentarraGame assigns before it loads a screen. Art such as CardArt reads Theme directly, so
 * change a shared colour there to keep widgets and art alike.
 */
using Zentarra.Engine.Ui;

namespace Zentarra.Ui;

/// <summary>The night-sky palette in the form the engine's widgets read.</summary>
public static class GameSkin
{
    /// <summary>
    /// Returns a new Skin on each call. Gold serves Primary, Focus and, at 0.35 opacity, Selection.
    /// </summary>
    public static Skin Create() => new()
    {
        BackgroundTop = Theme.SkyTop,
        BackgroundBottom = Theme.SkyBottom,
        Surface = Theme.Card,
        SurfaceRaised = Theme.CardRaised,
        Shadow = Theme.CardShadow,
        Scrim = Theme.Scrim,
        Primary = Theme.Gold,
        OnPrimary = Theme.OnGold,
        Text = Theme.Text,
        TextMuted = Theme.TextDim,
        Danger = Theme.Negative,
        Success = Theme.Positive,
        Disabled = Theme.Disabled,
        Focus = Theme.Gold,
        Selection = Theme.Gold.WithAlpha(0.35f),
        Caret = Theme.Text,
        FontSmall = Theme.FontSmall,
        FontMedium = Theme.FontMedium,
        FontLarge = Theme.FontLarge,
        CornerRadius = Theme.CornerRadius,
        TouchTarget = Theme.TouchTarget,
    };
}
