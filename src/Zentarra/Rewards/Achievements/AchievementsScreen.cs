/*
 * Builds the achievements screen as a node tree and wires it to the controller that gives it life.
 * Build lays down the sky, back button, title and status line, then adds the controller and, in
 * its configure callback, makes one card after another with TrackCard. Each card hands back its
 * labels and claim button as a Card, and Build stores these in the controller's fields, through
 * which the controller later fills the texts and switches the buttons. The screen itself reads no
 * player data: claim buttons start off, and their clicks go straight to the controller's methods.
 */
using Zentarra.Cloud;
using Zentarra.Engine;
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;
using Zentarra.Games.Dialogs;
using Zentarra.Games.Sound;
using Zentarra.Ui;

namespace Zentarra.Rewards.Achievements;

/// <summary>The achievements screen: six cards, one per track, each with its goal, reward, progress and claim button.</summary>
public sealed class AchievementsScreen : IScreen
{
    public const string ScreenName = "Achievements";
    public const string MainScene = "MainScene";

    /// <summary>
    /// Cards are stacked by row: the top is 112 + row * (118 + 10), so row 3 starts at 496 and row
    /// 5 ends at 870.
    /// </summary>
    private const float CardTop = 112;
    private const float CardHeight = 118;
    private const float CardGap = 10;

    public string Name => ScreenName;

    public void Build(Node root, App app)
    {
        root.AddChild("sky").Stretch().AddComponent<ArtView>(v => v.Paint = (list, r, _) => NightSky.Draw(list, r));
        // The main scene is looked up at the moment of the click, so the button does nothing when
        // no screen of that name is registered.
        BackButton(root, () => { if (app.Screens.Contains(MainScene)) app.LoadScreen(MainScene); });
        root.AddChild("title").Place(104, 28, 332, 64).AddComponent<Label>(l =>
        {
            l.Text = "Achievements";
            l.FontSize = 36;
            l.Color = Theme.Gold;
        });
        root.AddChild("fox").Place(540 - Theme.Padding - 64, 28, 64, 64)
            .AddComponent<ArtView>(v => v.Paint = (list, r, a) => FoxArt.Draw(list, r, a, happy: true));
        // Starts without text; the controller writes here when reading the rewards fails.
        var status = root.AddChild("statusText").StretchBottom(8, 28, 24, 24).AddComponent<Label>(l =>
        {
            l.FontSize = Theme.FontSmall;
            l.Color = Theme.Negative;
        });

        var holder = root.AddChild("AchivementController");
        holder.Tag = "SpinController";
        // The controller's Awake looks for its activity log and audio manager with GetComponent on
        // its own node, so both are added to the holder before the controller.
        holder.AddComponent<ActivityController>();
        holder.AddComponent<AudioManager>();
        var controller = holder.AddComponent<AchivementController>(c =>
        {
            c.statusText = status;
            // The tuple on the left must follow the order of Card's members. The first four are
            // all labels, so a swapped pair would still compile and show texts in the wrong place.
            var bonus = TrackCard(root, 0, "bonus", "Bonus wheel spins", c.ClaimsBonusReward, nameof(c.bonusClaim));
            (c.bonusCount, c.bonusTitle, c.bonusReward, c.bonusProgress, c.bonusClaim) = bonus;
            var hourly = TrackCard(root, 1, "hourly", "Hourly wheel spins", c.ClaimsHourlyReward, nameof(c.hourlyClaim));
            (c.hourlyCount, c.hourlyTitle, c.hourlyReward, c.hourlyProgress, c.hourlyClaim) = hourly;
            var huge = TrackCard(root, 2, "huge", "Huge wheel spins", c.ClaimsHugeReward, nameof(c.hugeClaim));
            (c.hugeCount, c.hugeTitle, c.hugeReward, c.hugeProgress, c.hugeClaim) = huge;
            var friends = TrackCard(root, 3, "friends", "Friends invited", c.ClaimsFriendsReward, nameof(c.friendsCaim));
            (c.friendsCount, c.friendsTitle, c.friendsReward, c.friendsProgress, c.friendsCaim) = friends;

            // The controller has no title, reward or progress field for this card, so its fixed
            // texts are written here once. Only the count and the button are handed over.
            var invite = TrackCard(root, 4, "perInvite", "New friends", c.ClaimsPerInviteReward, nameof(c.perInviteClaim));
            c.perInviteCount = invite.Count;
            invite.Title.Text = "Friends joined lately";
            invite.Reward.Text = string.Format("Reward: {0} Points", AchivementController.PerInviteReward) + " each";
            // There is no goal to progress towards, so the empty progress label is switched off.
            invite.Progress.Node.SetActive(false);
            c.perInviteClaim = invite.Claim;

            // Like the card above, this one keeps fixed texts. Its button calls RateUs, which also
            // opens the store page.
            var rate = TrackCard(root, 5, "rate", "Rating", c.RateUs, nameof(c.rateClaim));
            c.rateCount = rate.Count;
            rate.Title.Text = "Rate the game";
            rate.Reward.Text = string.Format("Reward: {0} Points", AchivementController.RateReward);
            rate.Progress.Node.SetActive(false);
            c.rateClaim = rate.Claim;
        });
        // The controller looks for the dialog system in Start, or when a claim fails, not in
        // Awake, so it can be added after the controller.
        DialogSystem.AddTo(root);
        _ = controller;
    }

    private readonly record struct Card(Label Count, Label Title, Label Reward, Label Progress, Button Claim);

    /// <summary>
    /// Places one card by its row and names its nodes after the given name, such as "bonusCard" and
    /// "bonusTitle". The button's node takes buttonName instead, which callers pass with nameof, so
    /// renaming the controller's field renames the node too.
    /// </summary>
    private static Card TrackCard(Node root, int row, string name, string caption, Action onClaim, string buttonName)
    {
        var card = root.AddChild(name + "Card").StretchTop(CardTop + row * (CardHeight + CardGap), CardHeight, Theme.Padding, Theme.Padding);
        card.AddComponent<ArtView>(v => { v.BlocksInput = true; v.Paint = (list, r, a) => CardArt.Draw(list, r, a); });

        // The counter sits in a round badge, like a coin with the player's count on it.
        var badge = card.AddChild(name + "Badge").Place(16, 24, 70, 70);
        badge.AddComponent<ArtView>(v => v.Paint = (list, r, a) =>
        {
            list.Circle(r.Center, r.W / 2, Theme.GoldDeep.WithAlpha(a));
            list.Circle(r.Center, r.W / 2 - 5, Theme.Gold.WithAlpha(a));
        });
        var count = badge.AddChild(name + "Count").Stretch().AddComponent<Label>(l =>
        {
            l.FontSize = Theme.FontSmall;
            l.Color = Theme.OnGold;
        });

        var caption_ = card.AddChild(name + "Caption").Place(100, 10, 230, 24).AddComponent<Label>(l =>
        {
            l.Text = caption;
            l.Align = TextAlign.Left;
            l.FontSize = 16;
            l.Color = Theme.TextFaint;
        });
        _ = caption_;
        var title = card.AddChild(name + "Title").Place(100, 32, 236, 30).AddComponent<Label>(l =>
        {
            l.Align = TextAlign.Left;
            l.FontSize = Theme.FontSmall;
            l.Color = Theme.Text;
        });
        var reward = card.AddChild(name + "Reward").Place(100, 62, 236, 26).AddComponent<Label>(l =>
        {
            l.Align = TextAlign.Left;
            l.FontSize = 18;
            l.Color = Theme.GoldSoft;
        });
        var progress = card.AddChild(name + "Progress").Place(100, 88, 236, 22).AddComponent<Label>(l =>
        {
            l.Align = TextAlign.Left;
            l.FontSize = 16;
            l.Color = Theme.TextDim;
        });

        var claimNode = card.AddChild(buttonName);
        // Anchored to the middle of the card's right edge, 16 in from it, so the button keeps its
        // place whatever width the stretched card gets.
        claimNode.PlaceAnchored(new Vec2(1, 0.5f), new Vec2(1, 0.5f), -16, 0, 132, 64);
        // Off from the start, so nothing can be claimed until the controller has read the rewards
        // and the player's record.
        var claim = claimNode.AddComponent<Button>(b => { b.Style = ButtonStyle.Primary; b.CornerRadius = Theme.ButtonRadius; b.Interactable = false; });
        claim.OnClick.AddListener(onClaim);
        claimNode.AddChild("label").Stretch().AddComponent<Label>(l =>
        {
            l.Text = "Claim";
            l.FontSize = Theme.FontMedium;
            l.Color = Theme.OnGold;
        });
        return new Card(count, title, reward, progress, claim);
    }

    private static void BackButton(Node root, Action onBack)
    {
        var back = root.AddChild("GoToMainScene").Place(Theme.Padding, 28, 64, 64);
        back.AddComponent<Button>(b => { b.Style = ButtonStyle.Secondary; b.CornerRadius = 32; }).OnClick.AddListener(onBack);
        back.AddChild("arrow").Stretch().AddComponent<ArtView>(v => v.Paint = (list, r, a) =>
        {
            var c = Theme.Text.WithAlpha(a);
            var mid = r.Center;
            // The arrow scales with the button: at a width of 64, s is about 11.5, so the tip lies
            // about 7 left of the centre and the two ends 7 right of it, 11.5 above and below.
            var s = r.W * 0.18f;
            list.Line(new Vec2(mid.X + s * 0.6f, mid.Y - s), new Vec2(mid.X - s * 0.6f, mid.Y), 4, c);
            list.Line(new Vec2(mid.X - s * 0.6f, mid.Y), new Vec2(mid.X + s * 0.6f, mid.Y + s), 4, c);
        });
    }
}
