/*
 * Opens the claim dialog for a lit cell and starts the payment when the player confirms. The base
 * class routes taps to GetPoints while the wheel is not spinning, and its Pay does the transfer.
 * Opening the dialog leaves the landing free; only confirming takes it through the guard.
 */
using Zentarra.Engine;
using Zentarra.Engine.Ui;
using Zentarra.Games;

namespace Zentarra.Rewards;

/// <summary>A result cell the player claims by hand: its tap (or the wheel's claim event) opens the claim dialog.</summary>
public sealed class ClaimReward : ClaimCell
{
    public const string ActivityText = "Ödül Talep Edildi: ";

    /// <summary>The wheel of the screen.</summary>
    public IClaim? onClaim;

    protected override UiEvent0? WheelClaimEvent => onClaim?.onClaim;
    protected override bool WheelIsSpinning => onClaim?.IsSpinning ?? false;

    protected override void FindWheel(Node wheel) => onClaim ??= wheel.GetComponent<IClaim>();

    public override void GetPoints()
    {
        if (!CheckTimeController.CheckNetworkStatus()) return;
        var amount = Amount;
        if (!IsSelected || amount == null)
        {
            App.Log.Info("Not Selected Before");
            return;
        }
        var dialogs = dialogSystem;
        if (onClaim == null || dialogs == null || Guard is { IsTaken: true }) return;

        onClaim.ClaimLength++;
        // ClaimLength counts openings and returns to 0 on confirmation, so the first opening
        // passes true to ShowWarning and repeats pass false.
        if (onClaim.ClaimLength == 1)
        {
            dialogs.ResetAnimationStates();
            dialogs.ShowWarning(true);
        }
        else
        {
            dialogs.ShowWarning(false);
        }
        App.Log.Info(Node.Name);
        dialogs.ResetAnimationStates();
        dialogs.ShowClaim(onClaim.Dimissable);
        var confirmed = false;
        dialogs.AddListennerToClaimButton(() =>
        {
            // The local flag stops a second tap on this dialog, and TryTake stops another cell
            // from claiming the same landing. Without a guard the claim goes on.
            if (confirmed || Guard?.TryTake() == false) return;
            confirmed = true;
            onClaimButtonClicked.Invoke();
            dialogs.claimButton.Interactable = false;
            dialogs.ResetAnimationStates();
            onClaim.ClaimLength = 0;
            // The sound is handed over as a callback, which Pay runs only after the points have
            // been moved.
            Pay(amount.Value, ActivityText, onClaim.PlayClaimSound);
        });
        App.Log.Info("Show Claim Pop UP " + amount.Value);
        dialogs.claimPointsText.Text = Digits(amount.Value);
    }
}
