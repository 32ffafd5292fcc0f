using Zentarra.Engine;
using Zentarra.Engine.Animation;
using Zentarra.Engine.Ui;

namespace Zentarra.Games.Dialogs;

/// <summary>
/// The five dialogs of one screen: loading overlay, fail, success, success message and claim.
/// Controllers call <see cref="ResetAnimationStates"/> and then one show operation, so exactly one
/// dialog is up. A screen builder adds it with <see cref="AddTo"/> after its own content.
/// </summary>
public sealed class DialogSystem : Component
{
    public const string ResetStateTrigger = "resetState";
    public const string LoadTrigger = "load";
    public const string ShowPopUpTrigger = "showPopUp";
    public const string ShowFailTrigger = "showFail";
    public const string ShowClaimTrigger = "showClaim";

    public Animator loadingAnimator = null!;
    public Animator successAnimator = null!;
    public Animator successMessageAnimator = null!;
    public Animator claimAnimator = null!;
    public Animator failAnimator = null!;
    public Label failMessage = null!;
    public Label claimPointsText = null!;
    public Button failButton = null!;
    public Button successButton = null!;
    public Button claimButton = null!;
    public Node closeClaim = null!;
    /// <summary>Absent on screens without a warning beside the claim dialog.</summary>
    public Node? warningInfo;
    /// <summary>The success-message dialog's own button.</summary>
    public Button? successMessageButton;

    private Action? _closeFail, _closeSuccess, _closeSuccessMessage, _closeClaim;

    /// <summary>Builds the dialog layer on top of <paramref name="screenRoot"/>'s content and returns it.</summary>
    public static DialogSystem AddTo(Node screenRoot, bool withWarning = true) => DialogLayout.Build(screenRoot, withWarning);

    protected override void Awake()
    {
        _closeFail = () => CloseAfterTap(failAnimator, ShowFailTrigger);
        _closeSuccess = () => CloseAfterTap(successAnimator, ShowPopUpTrigger);
        _closeSuccessMessage = () => CloseAfterTap(successMessageAnimator, ShowPopUpTrigger);
        _closeClaim = () => CloseAfterTap(claimAnimator, ShowClaimTrigger);
        ArmClosers();
    }

    // Callers replace the buttons' listeners freely; closing on tap is the dialog's own binding, so
    // it is put back behind whatever they attached.
    protected override void Update() => ArmClosers();

    private void ArmClosers()
    {
        Rearm(failButton, _closeFail);
        Rearm(successButton, _closeSuccess);
        Rearm(successMessageButton, _closeSuccessMessage);
        Rearm(claimButton, _closeClaim);
    }

    private static void Rearm(Button? button, Action? closer)
    {
        if (button == null || closer == null) return;
        button.OnClick.RemoveListener(closer);
        button.OnClick.AddListener(closer);
    }

    // A listener that showed the same dialog again in this tap keeps it up.
    private static void CloseAfterTap(Animator animator, string showTrigger)
    {
        if (!animator.IsTriggerSet(showTrigger)) animator.SetTrigger(ResetStateTrigger);
    }

    public void ResetAnimationStates()
    {
        loadingAnimator.SetTrigger(ResetStateTrigger);
        claimAnimator.SetTrigger(ResetStateTrigger);
        successAnimator.SetTrigger(ResetStateTrigger);
        failAnimator.SetTrigger(ResetStateTrigger);
        successMessageAnimator.SetTrigger(ResetStateTrigger);
    }

    public void ShowLoading()
    {
        loadingAnimator.ResetTrigger(ResetStateTrigger);
        loadingAnimator.SetTrigger(LoadTrigger);
    }

    public void ShowFail(string msj)
    {
        failAnimator.ResetTrigger(ResetStateTrigger);
        failAnimator.SetTrigger(ShowFailTrigger);
        failMessage.Text = msj ?? "";
        ArmClosers();
    }

    public void ShowSuccess()
    {
        successAnimator.ResetTrigger(ResetStateTrigger);
        successAnimator.SetTrigger(ShowPopUpTrigger);
        ArmClosers();
    }

    public void ShowSuccessMessage()
    {
        successMessageAnimator.ResetTrigger(ResetStateTrigger);
        successMessageAnimator.SetTrigger(ShowPopUpTrigger);
        ArmClosers();
    }

    /// <summary>The caller fills <see cref="claimPointsText"/> and arms the button with <see cref="AddListennerToClaimButton"/>.</summary>
    public void ShowClaim(bool dismisable)
    {
        closeClaim.SetActive(dismisable);
        claimButton.Interactable = true;
        claimAnimator.ResetTrigger(ResetStateTrigger);
        claimAnimator.SetTrigger(ShowClaimTrigger);
        ArmClosers();
    }

    public void ShowClaim(string msj, Action onTap, bool dismisable)
    {
        closeClaim.SetActive(dismisable);
        claimButton.Interactable = true;
        claimPointsText.Text = msj ?? "";
        claimButton.OnClick.RemoveAllListeners();
        if (onTap != null) claimButton.OnClick.AddListener(onTap);
        claimAnimator.ResetTrigger(ResetStateTrigger);
        claimAnimator.SetTrigger(ShowClaimTrigger);
        ArmClosers();
    }

    public void AddListennerToClaimButton(Action action)
    {
        claimButton.OnClick.RemoveAllListeners();
        claimButton.OnClick.AddListener(ResetState);
        if (action != null) claimButton.OnClick.AddListener(action);
        ArmClosers();
    }

    /// <summary>Withdraws a pending "resetState" of the claim dialog.</summary>
    public void ResetState() => claimAnimator.ResetTrigger(ResetStateTrigger);

    public void ShowWarning(bool isActive)
    {
        if (warningInfo == null || warningInfo.IsDestroyed) return;
        warningInfo.SetActive(isActive);
    }
}
