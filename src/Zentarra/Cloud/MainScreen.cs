/*
 * Builds the hub's node tree in fixed bands and connects it to the components that run it. Build
 * places the bands from the top down, with helpers for the bet games, the reward entries and the
 * share notice. It then hands the labels, the badge and the store link to MainScreenController,
 * and adds the time check, the ads, the dialogs and the claim animation. Buttons either load a
 * screen through app or call a controller method.
 */
using Zentarra.Account;
using Zentarra.Engine;
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;
using Zentarra.Cloud.Notifications;
using Zentarra.Games.Dialogs;
using Zentarra.Rewards;
using Zentarra.Rewards.Achievements;
using Zentarra.Rewards.Ads;
using Zentarra.Rewards.Surveys;
using Zentarra.Ui;

namespace Zentarra.Cloud;

/// <summary>
/// The hub a player lands on after signing in, one screen without scrolling, top to bottom: the
/// account and messages, the balance, the four timed entries, the bet games, the offer-wall,
/// survey and achievements entries, then cash-out, invitations and the other games.
/// </summary>
public sealed class MainScreen : IScreen
{
    private const float Pad = Theme.Padding;
    private const float Width = Theme.CanvasWidth - 2 * Pad;
    private const float Gap = 12;
    /// <summary>Top and height of each band of the hub.</summary>
    public const float BarTop = 20, BarHeight = 64;
    /// <summary>
    /// The tops are literals, not sums: each is the previous top plus its height plus 12, as in 20
    /// + 64 + 12 = 96, except the footer, which has 20 above it (774 + 68 + 20 = 862). A changed
    /// height therefore means moving each top below it by hand.
    /// </summary>
    public const float BalanceTop = 96, BalanceHeight = 104;
    public const float TimedTop = 212, TimedHeight = 386;
    public const float BetsTop = 610, BetsHeight = 64;
    public const float RewardsTop = 686, RewardsHeight = 76;
    public const float ActionsTop = 774, ActionsHeight = 68;
    public const float FooterTop = 862, FooterHeight = 64;

    /// <summary>
    /// PointsHistoryController.GoToMainScene loads this same constant, so its way back leads here.
    /// </summary>
    public string Name => LoginUIController.MainSceneName;

    public void Build(Node root, App app)
    {
        SignInLook.Sky(root);
        var controller = root.AddChild("MainScreenController").AddComponent<MainScreenController>();

        // Account, brand and messages.
        SignInLook.QuietButton(root, "OpenSettings", "Account", () => app.LoadScreen(SettingsScreen.ScreenName))
            .Node.Place(Pad, BarTop, 150, BarHeight);
        SignInLook.Fox(root, "fox", BarHeight, happy: true).PlaceAnchored(new Vec2(0.5f, 0), new Vec2(0.5f, 0), 0, BarTop, BarHeight, BarHeight);
        var bell = SignInLook.QuietButton(root, "OpenNotifications", "Messages", () => app.LoadScreen(NotificationsScreen.ScreenName));
        bell.Node.PlaceAnchored(new Vec2(1, 0), new Vec2(1, 0), -Pad, BarTop, 150, BarHeight);
        // The badge is centred on this point with its default size of 40, so on the 150-wide
        // button it spans 116 to 156 and sticks out 6 units to the right and 14 above.
        var badge = NotificationBadge.Build(bell.Node, 136, 6);

        // Balance: who is signed in, the points and their history.
        var card = SignInLook.Card(root, "accountCard");
        card.StretchTop(BalanceTop, BalanceHeight, Pad, Pad);
        var email = SignInLook.Text(card, "emailText", "", Theme.FontSmall, Theme.TextDim, TextAlign.Left);
        // The right inset of 170 keeps the text clear of the History button, which takes 140 + 16
        // = 156 units from the card's right edge.
        email.Node.StretchTop(10, 28, 20, 170);
        var points = SignInLook.Text(card, "pointsText", "0 PTS", Theme.FontLarge, Theme.Gold, TextAlign.Left);
        points.Node.StretchTop(38, 58, 20, 170);
        SignInLook.QuietButton(card, "OpenPointsHistory", "History", () => app.LoadScreen(Ledger.PointsHistoryScreen.ScreenName))
            .Node.PlaceAnchored(new Vec2(1, 0.5f), new Vec2(1, 0.5f), -16, 0, 140, 64);

        // The timed entries keep to their own builder; the hub places the block.
        var timers = TimedEntriesPanel.Build(root, out var entries);
        entries.StretchTop(TimedTop, TimedHeight, Pad, Pad);
        AddBetGames(root, app);
        var (wallPanel, surveyPanel) = AddRewardEntries(root, app);

        // Cash-out, invitations and the other games.
        const float third = (Width - 2 * Gap) / 3;
        SignInLook.GoldButton(root, "OpenCashOut", "Cash Out", () => app.LoadScreen(CashOut.CashOutScreen.ScreenName))
            .Node.Place(Pad, ActionsTop, third, ActionsHeight);
        SignInLook.QuietButton(root, nameof(MainScreenController.ShareFriends), "Invite", controller.ShareFriends)
            .Node.Place(Pad + third + Gap, ActionsTop, third, ActionsHeight);
        SignInLook.QuietButton(root, nameof(MainScreenController.GoToOtherGames), "More games", controller.GoToOtherGames)
            .Node.Place(Pad + 2 * (third + Gap), ActionsTop, third, ActionsHeight);

        // The trusted time, once the check has answered, beside the way out.
        var trustedTime = SignInLook.Text(root, "trustedTimeText", "", 17, Theme.TextFaint, TextAlign.Left, wrap: true);
        // The text ends 166 units before the right margin and the sign-out button begins 150
        // before it, which leaves 16 between them.
        trustedTime.Node.Place(Pad + 4, FooterTop, Width - 170, FooterHeight);
        trustedTime.Node.SetActive(false);
        SignInLook.LinkButton(root, nameof(MainScreenController.SignOut), "Sign out", controller.SignOut)
            .Node.PlaceAnchored(new Vec2(1, 0), new Vec2(1, 0), -Pad, FooterTop, 150, FooterHeight);

        // These fields start as null, and the controller's Start writes emailText and calls the
        // badge without checking, so they must be set before it runs.
        controller.emailText = email;
        controller.pointsText = points;
        controller.trustedTimeText = trustedTime;
        controller.badge = badge;
        // Read once while building; ShareFriends puts this value into each invitation.
        controller.gameLink = GameServices.Current.Config.StoreLink;
        points.Node.AddComponent<PointUIController>(p => p.pointsText = points);
        root.AddChild(nameof(EntryPanelSwitch)).AddComponent<EntryPanelSwitch>(s =>
        {
            s.offerPanel = wallPanel;
            s.surveyPanel = surveyPanel;
        });
        // Must exist before the controller's Start, which returns early when
        // CheckTimeController.instance is null and would then start no check and show no trusted
        // time.
        CheckTimeController.Ensure(root);
        AdManager.Ensure(root);

        AddShareNotice(root, controller);
        // The dialog system joins root after the bands and the notice, so the timed entries, built
        // earlier, receive it only here.
        timers.dialogSystem = DialogSystem.AddTo(root);
        ClaimAnimationLayout.Build(root, loadsMainScene: false);
    }

    private static void AddBetGames(Node root, App app)
    {
        var games = new (string Id, string Caption, string Screen)[]
        {
            ("OpenDice", "Dice", Games.Bets.DiceScreen.ScreenName),
            ("OpenHeadsOrTails", "Heads/Tails", Games.Bets.HeadsOrTailsScreen.ScreenName),
            ("OpenRedOrBlack", "Red/Black", Games.Bets.RedOrBlackScreen.ScreenName),
        };
        // Three columns and two gaps fill the width exactly: the last one starts at Pad + 2 *
        // (width + Gap) and ends at Pad + Width.
        const float width = (Width - 2 * Gap) / 3;
        for (var i = 0; i < games.Length; i++)
        {
            // Copied into locals inside the loop so each button's delegate keeps its own screen. A
            // delegate reading games[i] would share one i, which is 3 after the loop and past the
            // end of the array.
            var (id, caption, screen) = games[i];
            SignInLook.QuietButton(root, id, caption, () => app.LoadScreen(screen))
                .Node.Place(Pad + i * (width + Gap), BetsTop, width, BetsHeight);
        }
    }

    // The offer wall and surveys (each shown as the settings say) and the achievements.
    private static (Node Wall, Node Survey) AddRewardEntries(Node root, App app)
    {
        const float width = (Width - 2 * Gap) / 3;
        var rewards = root.AddChild("rewardEntries").StretchTop(RewardsTop, RewardsHeight, Pad, Pad);
        var (wallPanel, surveyPanel) = WallAndSurveyEntries.Build(root, rewards);
        // Positions are relative to the rewards node, which already has the side padding, so Pad
        // is not added again as it is in AddBetGames. Awards keeps the third column whether or not
        // the two panels are shown.
        wallPanel.Place(0, 0, width, RewardsHeight);
        surveyPanel.Place(width + Gap, 0, width, RewardsHeight);
        SignInLook.QuietButton(rewards, "OpenAchievements", "Awards", () => app.LoadScreen(AchievementsScreen.ScreenName))
            .Node.Place(2 * (width + Gap), 0, width, RewardsHeight);
        // Both values are of type Node, so swapping them would still compile, but EntryPanelSwitch
        // would get the survey as its offer panel.
        return (wallPanel, surveyPanel);
    }

    // The notice after sharing says where the invitation went; it floats over the lower bands.
    private static void AddShareNotice(Node root, MainScreenController controller)
    {
        var notice = SignInLook.Card(root, "shareNotice");
        // Spans 678 to 762, so it covers the rewards band and ends 12 units above the action
        // buttons, which stay uncovered.
        notice.StretchTop(ActionsTop - 96, 84, Pad + 12, Pad + 12);
        // ShowShareNotice does nothing while this field is null. Otherwise it shows the card and
        // restarts the countdown of ShareNoticeSeconds that hides it again.
        controller.shareNotice = notice;
        controller.shareNoticeText = SignInLook.Text(notice, "shareNoticeText", "", Theme.FontSmall, Theme.Text, wrap: true);
        controller.shareNoticeText.Node.Stretch(16, 8, 16, 8);
        notice.SetActive(false);
    }
}
