/*
 * Drives the two phone cards: a request goes out through the auth repository, and OnCodeSent then
 * moves the player from the number card to the code card. Each sent code restarts the countdown
 * and rebinds the resend button. Failures come back through the repository's events to OnError,
 * which each request makes sure is attached first.
 */
using System.Collections;
using System.Globalization;
using Zentarra.Engine;
using Zentarra.Platform.Auth;

namespace Zentarra.Account;

/// <summary>
/// The phone-number and SMS-code panels of the login screen: asking for a code, confirming it, and
/// the resend button with its countdown, always bound to the newest resend token.
/// </summary>
internal sealed class PhoneCodeForm
{
    private readonly LoginUIController _c;
    /// <summary>
    /// The handler now on the resend button, kept because removing a listener needs the same
    /// delegate that was added.
    /// </summary>
    private Action? _resend;
    private Routine? _countdown;
    /// <summary>
    /// The repository that already has OnError attached, so that repeated requests do not show one
    /// failure several times.
    /// </summary>
    private AuthRepository? _errorsOf;
    /// <summary>
    /// True from a request until its code is sent or an error arrives; only then does OnCodeSent
    /// have a loading dialog of this form to end.
    /// </summary>
    private bool _awaitingCode;

    public PhoneCodeForm(LoginUIController controller) => _c = controller;

    public void ShowPhonePanel()
    {
        _c.registerPanel.SetActive(false);
        _c.loginPanel.SetActive(false);
        _c.backToVerify.SetActive(false);
        _c.codeDigitPanel.SetActive(false);
        _c.phoneNumberPanel.SetActive(true);
    }

    public void VerifyPhoneNumber()
    {
        ListenToErrors();
        _awaitingCode = true;
        _c.dialogSystem.ShowLoading();
        // Joins the stored code and the typed digits as they are: "+44" and "7700" give "+447700".
        _c.authRepository.VerifyPhoneNumber(_c.code + _c.phoneNumber.Text);
    }

    public void EnterCode()
    {
        ListenToErrors();
        _c.dialogSystem.ShowLoading();
        _c.Track(_c.authRepository.VerifyReceivedPhoneCode(_c.confirmCode.Text, _c.referenceEmail.Text));
    }

    public void OnCodeSent(ResendToken token)
    {
        // An older countdown left running would write to the same label and enable the button too
        // early.
        if (_countdown != null) _c.StopRoutine(_countdown);
        _countdown = _c.StartRoutine(_c.ActiveyeResendButton());

        // One binding at a time: a resend always carries the newest token.
        if (_resend != null) _c.reSendButton.OnClick.RemoveListener(_resend);
        // The closure holds this call's token but reads the number at click time, so an edited
        // number is used with the resend.
        _resend = () =>
        {
            ListenToErrors();
            _awaitingCode = true;
            _c.dialogSystem.ShowLoading();
            _c.authRepository.ReSendCode(_c.code + _c.phoneNumber.Text, token);
            _c.resendText.Text = "";
            _c.reSendButton.Interactable = false;
        };
        _c.reSendButton.OnClick.AddListener(_resend);

        if (_awaitingCode)
        {
            _awaitingCode = false;
            _c.dialogSystem.ResetAnimationStates();
        }
        _c.phoneNumberPanel.SetActive(false);
        _c.codeDigitPanel.SetActive(true);
        _c.backToVerify.SetActive(true);
    }

    public IEnumerator ResendCountdown()
    {
        _c.reSendButton.Interactable = false;
        int remaining = LoginUIController.ResendSeconds;
        while (true)
        {
            yield return Wait.Seconds(1);
            // The first number appears after one second and is already one below ResendSeconds; at
            // zero the label is cleared in the same step, so "0" does not stay on screen.
            remaining--;
            _c.resendText.Text = remaining.ToString(CultureInfo.InvariantCulture);
            if (remaining <= 0)
            {
                _c.reSendButton.Interactable = true;
                _c.resendText.Text = "";
                yield break;
            }
        }
    }

    // A code that cannot be sent or confirmed would otherwise leave the player waiting with no word.
    private void ListenToErrors()
    {
        // Compares by reference: if the controller gets another repository, that one receives the
        // listeners on the next request.
        if (ReferenceEquals(_errorsOf, _c.authRepository)) return;
        _errorsOf = _c.authRepository;
        _c.authRepository.onVerifyFailed.AddListener(OnError);
        _c.authRepository.onCredentialError.AddListener(OnError);
    }

    private void OnError(string message)
    {
        if (_c.Closed) return;
        _awaitingCode = false;
        _c.App.Log.Warn("Phone verification: " + message);
        _c.Fail(message);
    }
}
