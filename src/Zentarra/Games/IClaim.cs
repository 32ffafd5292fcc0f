using Zentarra.Engine.Ui;

namespace Zentarra.Games;

/// <summary>How the claim cells of a wheel screen reach their wheel: its claim event, its state and its claim sound.</summary>
public interface IClaim
{
    /// <summary>Raised by the wheel when its landed cell should open the claim dialog.</summary>
    UiEvent0 onClaim { get; }

    /// <summary>True while a spin runs; cells ignore taps then.</summary>
    bool IsSpinning { get; }

    /// <summary>Whether the wheel's claim dialog may be closed without claiming.</summary>
    bool Dimissable { get; }

    /// <summary>Claim dialogs opened since the last confirmed claim.</summary>
    int ClaimLength { get; set; }

    void PlayClaimSound();
}
