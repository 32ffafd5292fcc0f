using System.Collections;
using Zentarra.Engine;
using Zentarra.Engine.Animation;
using Zentarra.Engine.Ui;

namespace Zentarra.Games.Dialogs;

/// <summary>
/// The shared result pop-up of the bet games: claim-or-continue, claim-only, fail, success, a warning
/// and a loading fox over one overlay. Each arming drops the button's earlier listeners, so only the
/// latest call's callbacks run. The overlay goes away only through the two timed hide routines.
/// </summary>
public sealed partial class PopUp : Component
{
    public const string ShowClaimOrContinueFlag = "showClaimOrContinue";
    public const string ShowOnlyClaimFlag = "showOnlyClaim";
    public const string SuccessFlag = "sucess";
    public const string FailFlag = "fail";
    public const string LoadingFlag = "isLoading";

    /// <summary>Seconds before <c>DeActivePanel</c> stops the loading fox, then before it hides the overlay.</summary>
    public const double DeActiveFirstWait = 0.2, DeActiveSecondWait = 0.1;
    /// <summary>Seconds <c>DeActivePanelAfterSound</c> leaves for the claim sound.</summary>
    public const double AfterSoundWait = 2.0;

    /// <summary>The one live pop-up of the running launch; each pop-up takes it when its screen creates it.</summary>
    public static PopUp? instance => LaunchState.Current.PopUp;

    private Node popupCanvasObject = null!;
    private Animator imageWithContinue = null!;
    private Label imageWithContinuePointText = null!;
    private Label imageWithContinueulitplerText = null!;
    private Button imageWithclaimBtton = null!;
    private Button imageWithContinueButton = null!;
    private Animator onlyClaim = null!;
    private Label onlyClaimPointText = null!;
    private Button claimBUtton = null!;
    private Animator success = null!;
    private Animator fail = null!;
    private Label failText = null!;
    private Button failButton = null!;
    private Label sucessText = null!;
    private Button successButton = null!;
    private Animator loadingFox = null!;
    // Held by name rather than by position under the overlay.
    private Node warning = null!;
    private Node onlyClaimDismiss = null!;

    protected override void Awake() => LaunchState.Current.PopUp = this;

    protected override void OnDestroy()
    {
        var launch = LaunchState.Current;
        if (ReferenceEquals(launch.PopUp, this)) launch.PopUp = null;
    }

    /// <summary>Whether the overlay is up (some panel is showing or going down).</summary>
    public bool IsShowing => popupCanvasObject.ActiveSelf;

    /// <summary>Takes the fail panel down without touching the overlay (another panel follows).</summary>
    public void HideFail() => fail.SetBool(FailFlag, false);

    public void StartLoading()
    {
        popupCanvasObject.SetActive(true);
        loadingFox.SetBool(LoadingFlag, true);
    }

    public void StopLoadingAnimation() => loadingFox.SetBool(LoadingFlag, false);

    public void StopLoading()
    {
        if (!popupCanvasObject.ActiveSelf) return;
        loadingFox.SetBool(LoadingFlag, false);
        StartRoutine(DeActivePanel());
    }

    public void StopLoadingWithOutDeactivate()
    {
        if (!popupCanvasObject.ActiveSelf) return;
        loadingFox.SetBool(LoadingFlag, false);
    }

    public void ShowClaimOrContinue(string point, string multipler, Action? onClaim, Action? onContinue)
    {
        popupCanvasObject.SetActive(true);
        Arm(imageWithclaimBtton, () =>
        {
            onClaim?.Invoke();
            imageWithContinue.SetBool(ShowClaimOrContinueFlag, false);
            StartRoutine(DeActivePanelAfterSound());
        });
        Arm(imageWithContinueButton, () =>
        {
            onContinue?.Invoke();
            imageWithContinue.SetBool(ShowClaimOrContinueFlag, false);
            StartRoutine(DeActivePanel());
        });
        imageWithContinuePointText.Text = point ?? "";
        imageWithContinueulitplerText.Text = "Continue(" + multipler + ")";
        imageWithContinue.SetBool(ShowClaimOrContinueFlag, true);
    }

    public void ShowOnlyClaim(string point, Action? onClick, int claimLength, bool dismisable)
    {
        popupCanvasObject.SetActive(true);
        fail.SetBool(FailFlag, false);
        if (claimLength > 1) warning.SetActive(false);
        onlyClaimDismiss.SetActive(dismisable);
        Arm(claimBUtton, () =>
        {
            onlyClaim.SetBool(ShowOnlyClaimFlag, false);
            onClick?.Invoke();
            StartRoutine(DeActivePanelAfterSound());
        });
        onlyClaimPointText.Text = point ?? "";
        onlyClaim.SetBool(ShowOnlyClaimFlag, true);
    }

    public void ShowFail(string msj, Action? onClick, bool deactive)
    {
        popupCanvasObject.SetActive(true);
        failText.Text = msj ?? "";
        Arm(failButton, () =>
        {
            onClick?.Invoke();
            fail.SetBool(FailFlag, false);
            if (deactive) StartRoutine(DeActivePanel());
        });
        fail.SetBool(FailFlag, true);
    }

    /// <summary>A fail message without a button: it stays until the screen is left.</summary>
    public void ShowGameIsNotActive(string msj, Action? onClick, bool deactive)
    {
        popupCanvasObject.SetActive(true);
        failText.Text = msj ?? "";
        failButton.Node.SetActive(false);
        fail.SetBool(FailFlag, true);
    }

    public void ShowSuccess(string msj, Action? onClick)
    {
        popupCanvasObject.SetActive(true);
        sucessText.Text = msj ?? "";
        Arm(successButton, () =>
        {
            onClick?.Invoke();
            success.SetBool(SuccessFlag, false);
            StartRoutine(DeActivePanel());
        });
        success.SetBool(SuccessFlag, true);
    }

    public void ShowWarning()
    {
        popupCanvasObject.SetActive(true);
        warning.SetActive(true);
    }

    /// <summary>Takes every panel down with the overlay, so none comes back with the next one.</summary>
    public void Close()
    {
        onlyClaim.SetBool(ShowOnlyClaimFlag, false);
        imageWithContinue.SetBool(ShowClaimOrContinueFlag, false);
        success.SetBool(SuccessFlag, false);
        fail.SetBool(FailFlag, false);
        warning.SetActive(false);
        StartRoutine(DeActivePanel());
    }

    private static void Arm(Button button, Action onTap)
    {
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(onTap);
    }

    // Not cancelled by later calls: a panel shown meanwhile goes down with the overlay.
    private IEnumerator DeActivePanel()
    {
        yield return Wait.Seconds(DeActiveFirstWait);
        loadingFox.SetBool(LoadingFlag, false);
        yield return Wait.Seconds(DeActiveSecondWait);
        popupCanvasObject.SetActive(false);
    }

    private IEnumerator DeActivePanelAfterSound()
    {
        yield return Wait.Seconds(AfterSoundWait);
        popupCanvasObject.SetActive(false);
    }
}
