using System.Globalization;
using Zentarra.Account;
using Zentarra.Cloud.Notifications;
using Zentarra.Rewards;
using Zentarra.Engine;
using Zentarra.Engine.Ui;

namespace Zentarra.Cloud;

/// <summary>
/// The signed-in hub as it stands: who is signed in and the balance, which follows the shared
/// record as the gateway replaces it, and the way out.
/// </summary>
public sealed class MainScreenController : Component
{
    public Label emailText = null!;
    public Label pointsText = null!;
    /// <summary>The last trusted time, once the check has answered.</summary>
    public Label trustedTimeText = null!;
    public NotificationBadge badge = null!;

    protected override void Start()
    {
        Refresh();
        badge.CheckNotificationMessage();
        _ = badge.ListenNotification();
        // Opening the hub checks the trusted time, which also closes the game for maintenance
        // and asks for an update when the required version differs.
        var check = CheckTimeController.instance;
        if (check == null) return;
        check.onTimeReady.AddListener(ShowTrustedTime);
        check.StartCheck();
    }

    protected override void OnDestroy() => CheckTimeController.instance?.onTimeReady.RemoveListener(ShowTrustedTime);

    private void ShowTrustedTime()
    {
        var check = CheckTimeController.instance;
        if (check == null) return;
        SetText(trustedTimeText, "Trusted time " + check.time.ToString("dd.MM.yyyy HH:mm:ss", CultureInfo.InvariantCulture));
        trustedTimeText.Node.SetActive(true);
    }

    // The gateway swaps the shared record at every change of the document, so it is read afresh.
    protected override void Update() => Refresh();

    private void Refresh()
    {
        var user = User.instance;
        SetText(emailText, user?.Email ?? "");
        SetText(pointsText, (user?.TotalPoints ?? "0") + " PTS");
    }

    private static void SetText(Label label, string text)
    {
        if (label.Text != text) label.Text = text;
    }

    /// <summary>Opens the list of the family's other games.</summary>
    public void GoToOtherGames() => App.LoadScreen(OtherGames.GameListScreen.ScreenName);

    /// <summary>Signs out, stops following the old account's document and goes back to sign-in.</summary>
    public void SignOut()
    {
        FirebaseController.instance?.StopListeningForPoints();
        GameServices.Current.Auth.SignOut();
        User.instance = null;
        App.LoadScreen(LoginUIController.LoginScreenName);
    }
}
