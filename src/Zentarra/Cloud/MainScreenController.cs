using Zentarra.Account;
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

    protected override void Start() => Refresh();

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

    /// <summary>Signs out, stops following the old account's document and goes back to sign-in.</summary>
    public void SignOut()
    {
        FirebaseController.instance?.StopListeningForPoints();
        GameServices.Current.Auth.SignOut();
        User.instance = null;
        App.LoadScreen(LoginUIController.LoginScreenName);
    }
}
