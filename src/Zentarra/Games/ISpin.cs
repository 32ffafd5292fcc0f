using Zentarra.Engine.Ui;

namespace Zentarra.Games;

/// <summary>
/// A game that spins: the ad manager adds spins to the wheel of the current screen and starts one,
/// and the bet panel follows a bet game's spins through the two events.
/// </summary>
public interface ISpin
{
    /// <summary>Spins left in this visit (the bet games never read or change it).</summary>
    int SpinCount { get; set; }

    /// <summary>Raised when a spin is asked for (by the spin button or by a watched ad).</summary>
    UiEvent0 OnSpinStart { get; }

    /// <summary>Raised when a spin has ended.</summary>
    UiEvent0 OnSpinFinished { get; }
}
