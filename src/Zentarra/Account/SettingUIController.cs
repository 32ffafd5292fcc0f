using System.Text.RegularExpressions;
using Zentarra.Cloud;
using Zentarra.Engine;
using Zentarra.Engine.Ui;
using Zentarra.Games.Dialogs;
using Zentarra.Games.Sound;

namespace Zentarra.Account;

/// <summary>
/// The account settings screen: e-mail and phone number, the sound and notification switches, sign-out,
/// account deletion and the privacy page.
/// </summary>
public sealed partial class SettingUIController : Component
{
    public const string EmptyText = "Please enter your email and phone number";
    public const string PasswordText = "Please enter your password";
    public const string InvalidText = "Please enter a valid e-mail";

    public DialogSystem dialogSystem = null!;
    public Node DeleteAccountPopUp = null!;
    public TextInput mail = null!;
    public TextInput password = null!;
    public TextInput phoneNumber = null!;
    public Toggle soundToggle = null!;
    public Toggle notificationsToggle = null!;
    public PreferenceToggles prefs = null!;

    private FirebaseController? _gateway;
    private AccountDeletion? _deletion;
    private bool _deleting;

    protected override void Start()
    {
        var user = User.instance;
        mail.SetTextWithoutNotify(user?.Email ?? "");
        phoneNumber.SetTextWithoutNotify(user?.PhoneNumber ?? "");
        prefs = GetComponent<PreferenceToggles>() ?? Node.AddComponent<PreferenceToggles>();
        soundToggle.SetIsOnWithoutNotify(prefs.soundOn);
        notificationsToggle.SetIsOnWithoutNotify(prefs.notificationsOn);
        soundToggle.OnValueChanged.AddListener(prefs.ToggleSound);
        notificationsToggle.OnValueChanged.AddListener(prefs.ToggleNotification);
        _gateway = FirebaseController.instance;
        if (_gateway == null) return;
        _gateway.onMailUpdated.AddListener(OnMailUpdated);
        _gateway.onMailFailed.AddListener(OnMailFailed);
    }

    // The gateway outlives this screen: only this visit's listeners go, so visits never pile them up.
    protected override void OnDestroy()
    {
        if (_gateway == null) return;
        _gateway.onMailUpdated.RemoveListener(OnMailUpdated);
        _gateway.onMailFailed.RemoveListener(OnMailFailed);
        _gateway = null;
    }

    private void OnMailUpdated()
    {
        dialogSystem.ResetAnimationStates();
        dialogSystem.ShowSuccessMessage();
    }

    private void OnMailFailed()
    {
        dialogSystem.ResetAnimationStates();
        dialogSystem.ShowFail(_gateway?.mailError ?? "The e-mail could not be changed.");
    }

    public void SaveData()
    {
        if (mail.Text.Length == 0 || phoneNumber.Text.Length == 0)
            Message(EmptyText);
        else if (password.Text.Length == 0)
            Message(PasswordText);
        else if (EmailPattern().IsMatch(mail.Text))
        {
            var gateway = FirebaseController.instance;
            if (gateway == null)
            {
                Message("The game's services are not running.");
                return;
            }
            dialogSystem.ResetAnimationStates();
            dialogSystem.ShowLoading();
            StartRoutine(gateway.UpdateMail(mail.Text, password.Text, phoneNumber.Text));
        }
        else
            Message(InvalidText);
    }

    private void Message(string text)
    {
        dialogSystem.ResetAnimationStates();
        dialogSystem.ShowFail(text);
    }

    /// <summary>Signs out and goes back to the login screen.</summary>
    public void SignOut()
    {
        EndSession();
        App.LoadScreen(LoginUIController.LoginScreenName);
    }

    private static void EndSession()
    {
        FirebaseController.instance?.StopListeningForPoints();
        GameServices.Current.Auth.SignOut();
        User.instance = null;
    }

    public void DeleteAccountBtn() => DeleteAccountPopUp.SetActive(true);

    public void DeletePopUpClose() => DeleteAccountPopUp.SetActive(false);

    /// <summary>
    /// Deletes the player's data and account, step by step; a failure stays here with the service's
    /// message and the next tap finishes what is left. Only then: signed out, preferences cleared, quit.
    /// </summary>
    public async void DeleteAccount()
    {
        if (_deleting) return;
        var services = GameServices.Current;
        if (_deletion == null)
        {
            var uid = services.Auth.CurrentUser?.Uid;
            if (uid == null)
            {
                DeleteAccountPopUp.SetActive(false);
                Message("Please sign in again to delete your account.");
                return;
            }
            _deletion = new AccountDeletion(services.Db, services.Auth, uid, services.AccountData);
        }
        _deleting = true;
        DeleteAccountPopUp.SetActive(false);
        dialogSystem.ResetAnimationStates();
        dialogSystem.ShowLoading();
        var error = await _deletion.RunAsync();
        _deleting = false;
        if (IsDestroyed) return;
        if (error != null)
        {
            App.Log.Error("DeleteAsync encountered an error: " + error);
            Message(error);
            return;
        }
        App.Log.Info("User deleted successfully.");
        EndSession();
        CancelReminders(services);
        App.Preferences.DeleteAll();
        App.Preferences.Save();
        services.Device.Quit();
    }

    // The reminders' ids live in the preferences about to go; a deleted account gets no more reminders.
    private void CancelReminders(GameServices services)
    {
        foreach (var reminder in Cloud.Notifications.Reminder.All)
            if (int.TryParse(App.Preferences.GetString(reminder.Key), System.Globalization.NumberStyles.Integer,
                    System.Globalization.CultureInfo.InvariantCulture, out var id))
                services.Notifications.Cancel(id);
        services.Notifications.ClearDelivered();
    }

    public void OpenWeb(string url) => GameServices.Current.Device.OpenUrl(url);

    // Anchored at the start only, as the stored accounts were checked: any text that begins with a match passes.
    [GeneratedRegex("^[a-zA-Z0-9.a-zA-Z0-9.!#$%&'*+-/=?^_`{|}~]+@[a-zA-Z0-9]+\\.[a-zA-Z]+")]
    private static partial Regex EmailPattern();
}
