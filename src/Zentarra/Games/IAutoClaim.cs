using Zentarra.Engine.Ui;

namespace Zentarra.Games;

/// <summary>How the cells a wheel claims by itself (after its last ring) reach the wheel.</summary>
public interface IAutoClaim
{
    /// <summary>Raised by the wheel when its last ring has landed.</summary>
    UiEvent0 OnAutoClaim { get; }

    bool IsSpinning { get; }

    void PlayClaimSound();
}
