/*
 * Plays the offer wall and the surveys from the main screen and checks that each reward reaches
 * the balance once. OnHub brings a player with 1000 points to that screen, and
 * FinishOfferAndComeBack takes the wall from opening to closing without claiming. The tests then
 * claim and compare the balance, the ledger, the wall's own saved coins and the credit file on
 * disk. Launching the same harness again keeps its data, which is how the tests show that nothing
 * is paid or offered twice.
 */
using Zentarra.Cloud.Ledger;
using Zentarra.Engine.Ui;
using Zentarra.Local.OfferWall;
using Zentarra.Local.Surveys;
using Zentarra.Platform.Database;
using Zentarra.Rewards.OfferWall;
using Zentarra.Tests.Support;
using Zentarra.TestSupport.Faults;
using Zentarra.Engine.Flows;
using static Zentarra.Tests.Account.SignInKit;

namespace Zentarra.Tests.Achievements;

[Collection(GameCollection.Name)]
public class OfferWallAndSurveyTests
{
    private const string Email = "wall@example.com";

    /// <summary>
    /// Without arguments this launches a game, seeds the account and signs in. After a relaunch,
    /// pass both the game and the uid: the sign-in is expected to have survived, and leaving out
    /// the uid would seed the account again.
    /// </summary>
    private static (GameHarness Game, string Uid) OnHub(GameHarness? existing = null, string? uid = null)
    {
        var game = existing ?? new GameHarness().Launch();
        uid ??= SeedAccount(game, Email, new Dictionary<string, object?> { ["totalPoints"] = "1000" });
        if (existing == null)
        {
            ToForms(game);
            SignIn(game, Email);
        }
        game.WaitForScreen("MainScene", 15);
        game.Host.Advance(TimeSpan.FromSeconds(2));
        return (game, uid);
    }

    // Waits for the target to be tappable (a loading overlay may still be fading after a return to the game).
    private static void TapWhenReady(GameHarness game, string id, bool inDialog = false) =>
        game.Host.Stepper.Tap(new FlowSelector(SelectorKind.Id, id) { ChildOf = inDialog ? new FlowSelector(SelectorKind.Id, "dialogSystem") : null },
            TimeSpan.FromSeconds(10));

    private static string? Total(GameHarness game, string uid) => Document(game, uid)["totalPoints"] as string;

    private static IReadOnlyList<DocumentSnapshot> Ledger(GameHarness game, string uid) =>
        Run(() => game.Services.Store.GetCollectionAsync(PointsLedger.CollectionPath(uid)));

    /// <summary>
    /// The wall button is of use only once content is ready, so that is awaited first. Offer 0
    /// earns 250 and offer 2 earns 120; the reward dialog that follows the close is left to the
    /// caller.
    /// </summary>
    private static void FinishOfferAndComeBack(GameHarness game, int offer)
    {
        game.WaitUntil(() => OfferWallController.instance?.offerWall?.IsContentReady == true, "wall content");
        TapWhenReady(game, "ShowOfferWall");
        game.WaitForVisible(DemoOfferWallPanel.NodeName);
        TapWhenReady(game, $"CompleteOffer[{offer}]");
        game.Host.Advance(TimeSpan.FromSeconds(1));
        TapWhenReady(game, nameof(DemoOfferWallPanel.CloseOfferWall));
    }

    [Fact]
    public void A_finished_offer_becomes_points_after_the_claim_and_is_spent_on_the_wall()
    {
        var (game, uid) = OnHub();
        using (game)
        {
            FinishOfferAndComeBack(game, 0);
            game.WaitForVisible("Offer Wall Reward 250 PTS", 10);
            // The search is limited to the dialog, so a node with the same id elsewhere on the
            // screen is not tapped.
            TapWhenReady(game, "claimButton", inDialog: true);
            WaitReal(game, () => Total(game, uid) == "1250", "the wall's coins in the balance");
            game.Host.Step(10);

            Assert.Single(Ledger(game, uid), e => (string?)e["source"] == "offerWall" && (long?)e["amount"] == 250);
            // The coins are spent on the wall as well as paid into the balance, so returning again
            // finds nothing to claim.
            Assert.Equal(0, DemoWallState.Load(game.DataDir, uid).Balance);
            // The credit kept while it was written is dropped once it is in the balance.
            WaitReal(game, () => !File.Exists(Path.Combine(game.DataDir, "credits", uid + ".json")), "the kept credit to be dropped");
        }
    }

    [Fact]
    public void Coming_back_before_the_wall_was_ever_shown_offers_nothing_whatever_the_balance()
    {
        var (game, uid) = OnHub();
        using (game)
        {
            // The coins are put straight into the wall's saved state, so there is a balance to
            // offer although the wall was not opened in this session.
            new DemoWallState { Balance = 400 }.Save(game.DataDir, uid);
            game.App.NotifyFocus(false);
            game.App.NotifyFocus(true);
            // The wait gives an unwanted reward dialog time to appear before its absence is
            // checked.
            game.Host.Advance(TimeSpan.FromSeconds(6));
            Assert.False(game.Host.IsVisible("Offer Wall Reward 400 PTS"));
            Assert.Equal("1000", Total(game, uid));
        }
    }

    [Fact]
    public void A_credit_that_cannot_be_written_is_kept_and_paid_at_the_next_start_once()
    {
        var (game, uid) = OnHub();
        using (game)
        {
            FinishOfferAndComeBack(game, 2);
            game.WaitForVisible("Offer Wall Reward 120 PTS", 10);
            // The fault is set only once the dialog is up, so the batch it hits is the one that
            // pays the claim.
            game.Faults.FailNext(StoreOperation.Batch, 1, new DocumentStoreException("The disk is full."));
            TapWhenReady(game, "claimButton", inDialog: true);
            // Two things must hold: the credit is on disk, and the player has been told that it is
            // saved.
            WaitReal(game, () => File.Exists(Path.Combine(game.DataDir, "credits", uid + ".json")) && game.Host.Visible().Any(v => v.Text?.Contains("saved on this device") == true),
                "the credit to be kept");
            Assert.Equal("1000", Total(game, uid));
            // The wall's coins are already spent although the balance has not moved, so the kept
            // file now carries the 120 points.
            Assert.Equal(0, DemoWallState.Load(game.DataDir, uid).Balance);

            game.Launch();
            OnHub(game, uid);
            // The fault covered one batch only, so the write at this start succeeds: 1000 + 120 =
            // 1120.
            WaitReal(game, () => Total(game, uid) == "1120", "the kept credit in the balance");
            WaitReal(game, () => !File.Exists(Path.Combine(game.DataDir, "credits", uid + ".json")), "the kept credit to be dropped");

            // A second restart finds no kept file, so the balance and the single ledger entry must
            // stay as they are.
            game.Launch();
            OnHub(game, uid);
            game.Host.Advance(TimeSpan.FromSeconds(3));
            Assert.Equal("1120", Total(game, uid));
            Assert.Single(Ledger(game, uid), e => (string?)e["source"] == "offerWall");
        }
    }

    [Fact]
    public void A_completed_survey_pays_its_reward_at_once_and_only_once()
    {
        var (game, uid) = OnHub();
        using (game)
        {
            // One second beyond the arrival time avoids testing right on the boundary.
            game.Host.Advance(TimeSpan.FromSeconds(DemoSurveys.ArrivalSeconds + 1));
            game.WaitUntil(() => game.Host.Find("surveyButton")?.Require<Button>().Interactable == true, "a survey to arrive");
            TapWhenReady(game, "surveyButton");
            game.WaitForVisible(DemoSurveyPanel.NodeName);
            // Choosing the first answer three times completes the survey.
            TapWhenReady(game, "SurveyAnswer[0]");
            TapWhenReady(game, "SurveyAnswer[0]");
            TapWhenReady(game, "SurveyAnswer[0]");
            game.WaitForVisible("Survey Reward 120 PTS");
            // The points arrive before the dialog is answered, so the tap below only closes it and
            // must not pay again.
            WaitReal(game, () => Total(game, uid) == "1120", "the survey reward");

            TapWhenReady(game, "HandleClaimClick");
            game.Host.Step(5);
            Assert.False(game.Host.IsVisible("Survey Reward 120 PTS"));
            Assert.False(game.Host.Find("surveyButton")!.Require<Button>().Interactable);

            // The same player is not offered it again.
            game.Launch();
            OnHub(game, uid);
            // The wait runs past the arrival time, so a closed button means the survey is withheld
            // and not merely late.
            game.Host.Advance(TimeSpan.FromSeconds(DemoSurveys.ArrivalSeconds + 2));
            Assert.False(game.Host.Find("surveyButton")!.Require<Button>().Interactable);
            Assert.Single(Ledger(game, uid), e => (string?)e["source"] == "survey");
        }
    }

    [Fact]
    public void A_player_screened_out_of_the_survey_gets_nothing()
    {
        var (game, uid) = OnHub();
        using (game)
        {
            game.Host.Advance(TimeSpan.FromSeconds(DemoSurveys.ArrivalSeconds + 1));
            game.WaitUntil(() => game.Host.Find("surveyButton")?.Require<Button>().Interactable == true, "a survey to arrive");
            TapWhenReady(game, "surveyButton");
            game.WaitForVisible(DemoSurveyPanel.NodeName);
            TapWhenReady(game, "SurveyAnswer[0]");
            // The second choice on the second question ends the survey early: the panel closes and
            // no reward follows.
            TapWhenReady(game, "SurveyAnswer[1]");
            game.Host.Step(10);
            Assert.False(game.Host.IsVisible(DemoSurveyPanel.NodeName));
            // The text has to match the logged line exactly, spelling included.
            Assert.True(game.Host.Log.Contains("User Not Eigible Survey"));
            Assert.Equal("1000", Total(game, uid));
        }
    }
}
