using Zentarra.Account;
using Zentarra.Engine;
using Zentarra.Engine.Rendering;
using Zentarra.Cloud.Notifications;
using Zentarra.Games.Dialogs;
using Zentarra.Rewards;
using Zentarra.Rewards.Ads;
using Zentarra.Rewards.Achievements;
using Zentarra.Rewards.Surveys;
using Zentarra.Ui;

namespace Zentarra.Cloud;

/// <summary>The screen a player lands on after signing in.</summary>
public sealed class MainScreen : IScreen
{
    public string Name => LoginUIController.MainSceneName;

    public void Build(Node root, App app)
    {
        SignInLook.Sky(root);
        SignInLook.Fox(root, "fox", 84, happy: true).Place(228, 16, 84, 84);

        var card = SignInLook.Card(root, "accountCard");
        card.StretchTop(112, 180, 186, 24);
        SignInLook.Text(card, "signedInAs", "Signed in as", Theme.FontSmall, Theme.TextDim).Node.StretchTop(12, 26, 24, 24);
        var email = SignInLook.Text(card, "emailText", "", Theme.FontMedium, Theme.Text);
        email.Node.StretchTop(38, 34, 24, 24);
        var points = SignInLook.Text(card, "pointsText", "0 PTS", Theme.FontLarge, Theme.Gold);
        points.Node.StretchTop(74, 54, 24, 24);

        var trustedTime = SignInLook.Text(root, "trustedTimeText", "", Theme.FontSmall, Theme.TextDim);
        trustedTime.Node.StretchTop(834, 28, 36, 36);
        trustedTime.Node.SetActive(false); // shown once the check has answered

        var bell = SignInLook.QuietButton(root, "OpenNotifications", "Messages", () => app.LoadScreen(NotificationsScreen.ScreenName));
        bell.Node.StretchTop(24, SignInLook.ButtonHeight, 330, 24);
        var badge = NotificationBadge.Build(bell.Node, 186, 4);

        var controller = root.AddChild("MainScreenController").AddComponent<MainScreenController>();
        controller.emailText = email;
        controller.pointsText = points;
        controller.trustedTimeText = trustedTime;
        controller.badge = badge;
        controller.gameLink = GameServices.Current.Config.StoreLink;
        points.Node.AddComponent<PointUIController>(p => p.pointsText = points);
        root.AddChild(nameof(EntryPanelSwitch)).AddComponent<EntryPanelSwitch>();
        CheckTimeController.Ensure(root);
        AdManager.Ensure(root);
        // Offer wall, survey and achievements, beside the fox until the hub is laid out for good.
        var rewards = root.AddChild("rewardEntries").Place(366, 104, 150, 212);
        var (wallPanel, surveyPanel) = WallAndSurveyEntries.Build(root, rewards);
        wallPanel.Place(0, 0, 150, 64);
        surveyPanel.Place(0, 74, 150, 64);
        SignInLook.QuietButton(rewards, "OpenAchievements", "Awards", () => app.LoadScreen(AchievementsScreen.ScreenName))
            .Node.Place(0, 148, 150, 64);

        SignInLook.QuietButton(root, nameof(MainScreenController.SignOut), "Sign out", controller.SignOut)
            .Node.StretchBottom(18, 64, 140, 140);

        // The timed entries keep to their own builder; the hub's layout places the block.
        var timers = TimedEntriesPanel.Build(root, out var entries);
        entries.StretchTop(304, 386, 24, 24);

        // Cash-out and account settings, until the hub's layout places them for good.
        SignInLook.GoldButton(root, "OpenCashOut", "Cash Out", () => app.LoadScreen(CashOut.CashOutScreen.ScreenName))
            .Node.StretchTop(700, 62, 36, 282);
        SignInLook.QuietButton(root, "OpenSettings", "Account", () => app.LoadScreen(Account.SettingsScreen.ScreenName))
            .Node.StretchTop(700, 62, 282, 36);

        AddBetGames(root, app);
        AddPointsHistory(card, app);

        // The other games of the family, until the hub's layout places them for good.
        SignInLook.QuietButton(root, nameof(MainScreenController.GoToOtherGames), "More games", controller.GoToOtherGames)
            .Node.Place(24, 24, 200, SignInLook.ButtonHeight);

        AddSharing(root, controller);

        timers.dialogSystem = DialogSystem.AddTo(root);
        ClaimAnimationLayout.Build(root, loadsMainScene: false);
    }

    // Sharing an invitation, with the notice that says where it went, until the hub is laid out for good.
    private static void AddSharing(Node root, MainScreenController controller)
    {
        SignInLook.QuietButton(root, nameof(MainScreenController.ShareFriends), "Invite friends", controller.ShareFriends)
            .Node.Place(24, 112, 150, SignInLook.ButtonHeight);
        var notice = SignInLook.Card(root, "shareNotice");
        notice.StretchBottom(150, 84, 36, 36);
        controller.shareNotice = notice;
        controller.shareNoticeText = SignInLook.Text(notice, "shareNoticeText", "", Theme.FontSmall, Theme.Text, wrap: true);
        controller.shareNoticeText.Node.Stretch(16, 8, 16, 8);
        notice.SetActive(false);
    }

    // The points history, under the balance, until the hub is laid out for good.
    private static void AddPointsHistory(Node card, App app) =>
        SignInLook.LinkButton(card, "OpenPointsHistory", "Points history", () => app.LoadScreen(Ledger.PointsHistoryScreen.ScreenName))
            .Node.StretchTop(132, 38, 120, 120);

    // The bet games, until the hub is laid out for good.
    private static void AddBetGames(Node root, App app)
    {
        var games = new (string Id, string Caption, string Screen)[]
        {
            ("OpenDice", "Dice", Games.Bets.DiceScreen.ScreenName),
            ("OpenHeadsOrTails", "Heads/Tails", Games.Bets.HeadsOrTailsScreen.ScreenName),
            ("OpenRedOrBlack", "Red/Black", Games.Bets.RedOrBlackScreen.ScreenName),
        };
        // A row between the cash-out row and the way out.
        const float width = 150, gap = 15, top = 768, height = 60;
        for (var i = 0; i < games.Length; i++)
        {
            var (id, caption, screen) = games[i];
            SignInLook.QuietButton(root, id, caption, () => app.LoadScreen(screen))
                .Node.Place(36 + i * (width + gap), top, width, height);
        }
    }
}
