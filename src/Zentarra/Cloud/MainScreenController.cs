using System.Globalization;
using Zentarra.Account;
using Zentarra.Cloud.Notifications;
using Zentarra.Rewards;
using Zentarra.Engine;
using Zentarra.Engine.Ui;
using Zentarra.Platform.Device;

namespace Zentarra.Cloud;

/// <summary>
/// The signed-in hub: who is signed in, the badge of new messages, sharing an invitation, the
/// way to the other games and the way out. The balance label follows the record on its own
/// (<see cref="PointUIController"/>).
/// </summary>
public sealed class MainScreenController : Component
{
    public const string ShareSubject = "Earn Free Bitcoin";
    /// <summary>How long the notice after sharing stays, in seconds.</summary>
    public const float ShareNoticeSeconds = 3;

    public Label emailText = null!;
    public Label pointsText = null!;
    /// <summary>The last trusted time, once the check has answered.</summary>
    public Label trustedTimeText = null!;
    public NotificationBadge badge = null!;
    /// <summary>The store link sent with the invitation.</summary>
    public string gameLink = "";
    /// <summary>The short notice after sharing, and its text.</summary>
    public Node? shareNotice;
    public Label? shareNoticeText;

    private Routine? _noticeHide;
    private EventHandler<ShareNoticeEventArgs>? _onShareNotice;

    protected override void Start()
    {
        Refresh();
        _onShareNotice = (_, e) => ShowShareNotice(e.Notice);
        GameServices.Current.Device.ShareNotice += _onShareNotice;
        badge.CheckNotificationMessage();
        _ = badge.ListenNotification();
        // Opening the hub checks the trusted time, which also closes the game for maintenance
        // and asks for an update when the required version differs.
        var check = CheckTimeController.instance;
        if (check == null) return;
        check.onTimeReady.AddListener(ShowTrustedTime);
        check.StartCheck();
    }

    protected override void OnDestroy()
    {
        CheckTimeController.instance?.onTimeReady.RemoveListener(ShowTrustedTime);
        if (_onShareNotice != null && GameServices.IsSet) GameServices.Current.Device.ShareNotice -= _onShareNotice;
    }

    private void ShowTrustedTime()
    {
        var check = CheckTimeController.instance;
        if (check == null) return;
        SetText(trustedTimeText, "Trusted time " + check.time.ToString("dd.MM.yyyy HH:mm:ss", CultureInfo.InvariantCulture));
        trustedTimeText.Node.SetActive(true);
    }

    // The gateway swaps the shared record at every change of the document, so it is read afresh.
    protected override void Update() => Refresh();

    private void Refresh() => SetText(emailText, User.instance?.Email ?? "");

    /// <summary>The invitation a player sends: it names the account to register with.</summary>
    public static ShareContent Invitation(string? email, string link) =>
        new(ShareSubject, "Zentarra Earn Free Bitcoin Register with my mail: " + (email ?? "") + " and win 5000 points", link);

    /// <summary>Offers the invitation to other apps (on the desktop: copied, with a short notice).</summary>
    public void ShareFriends() => GameServices.Current.Device.Share(Invitation(User.instance?.Email, gameLink));

    private void ShowShareNotice(string notice)
    {
        if (IsDestroyed || shareNotice == null) return;
        if (shareNoticeText != null) shareNoticeText.Text = notice;
        shareNotice.SetActive(true);
        StopRoutine(_noticeHide);
        _noticeHide = StartRoutine(HideShareNotice());
    }

    private System.Collections.IEnumerator HideShareNotice()
    {
        yield return Wait.Seconds(ShareNoticeSeconds);
        shareNotice?.SetActive(false);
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
