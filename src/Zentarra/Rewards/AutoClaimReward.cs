/*
 * Offers the selected cell's amount in a claim dialog and pays it when the player taps the claim
 * button. The overrides link the inherited cell logic to the wheel through autoClaim, and
 * GetPoints opens no dialog while that is null.
 */
using Zentarra.Engine;
using Zentarra.Engine.Ui;
using Zentarra.Games;

namespace Zentarra.Rewards;

/// <summary>A result cell of the last ring, which the wheel claims by itself once that ring has landed.</summary>
public sealed class AutoClaimReward : ClaimCell
{
    public const string ActivityText = "Ödül Talep Edildi: ";

    public IAutoClaim? autoClaim;

    protected override UiEvent0? WheelClaimEvent => autoClaim?.OnAutoClaim;
    protected override bool WheelIsSpinning => autoClaim?.IsSpinning ?? false;

    /// <summary>
    /// An autoClaim that is already set is kept; the wheel is searched only when it is null.
    /// </summary>
    protected override void FindWheel(Node wheel) => autoClaim ??= wheel.GetComponent<IAutoClaim>();

    public override void GetPoints()
    {
        var amount = Amount;
        if (!IsSelected || amount == null)
        {
            App.Log.Info("Not Selected Before");
            return;
        }
        var dialogs = dialogSystem;
        // Only looks at the guard; it is taken on the tap, so opening the dialog alone uses up no
        // claim.
        if (autoClaim == null || dialogs == null || Guard is { IsTaken: true }) return;
        dialogs.ResetAnimationStates();
        dialogs.ShowClaim(false);
        var confirmed = false;
        dialogs.AddListennerToClaimButton(() =>
        {
            // Without a Guard the comparison is null == false, which is false, so the first tap
            // pays and confirmed alone stops a second one.
            if (confirmed || Guard?.TryTake() == false) return;
            confirmed = true;
            onClaimButtonClicked.Invoke();
            dialogs.claimButton.Interactable = false;
            dialogs.ResetAnimationStates();
            Pay(amount.Value, ActivityText, autoClaim.PlayClaimSound);
        });
        App.Log.Info("Show Claim Pop UP " + amount.Value);
        dialogs.claimPointsText.Text = Digits(amount.Value);
    }
}
