/*
 * Checks two parts of the hub in isolation: the switch that shows or hides the offer wall and
 * survey entries, and the controller that writes the points into a label. Each test registers a
 * small screen under its own name, wires the components by hand and loads it into a signed-in
 * game. Settings travel the real way, from the stored document through SettingController's
 * listener to the panels. The points label follows User.instance, even when that object is
 * replaced.
 */
using Zentarra.Account;
using Zentarra.Cloud;
using Zentarra.Engine;
using Zentarra.Engine.Ui;
using Zentarra.Platform.Database;

namespace Zentarra.Tests.Cloud;

/// <summary>The hub's entry switches and points labels on a screen of their own, with the real settings listener.</summary>
[Collection(GameCollection.Name)]
public class HubPartsTests
{
    private const string PanelScreen = "PanelTest";

    private static string SettingsPath(SignedInGame game) => "settings/" + game.Game.Services.Game.Config.SettingsDocumentId;

    /// <summary>
    /// UpdateAsync merges the given fields into the existing settings document. A call may
    /// therefore name one switch and leave the others as an earlier call set them.
    /// </summary>
    private static void SetSettings(SignedInGame game, Dictionary<string, object?> fields)
    {
        SignedInGame.Run(() => game.Store.UpdateAsync(SettingsPath(game), fields));
    }

    private static void OpenPanels(SignedInGame game)
    {
        game.App.Screens.Register(PanelScreen, (root, _) =>
        {
            var offer = root.AddChild("offerWallPanel").Place(0, 0, 100, 100);
            offer.AddComponent<Picture>();
            var survey = root.AddChild("surveyPanel").Place(100, 0, 100, 100);
            survey.AddComponent<Picture>();
            // Both panels are built before the switch, because its setup callback hands them over.
            root.AddChild("switch").AddComponent<EntryPanelSwitch>(s => { s.offerPanel = offer; s.surveyPanel = survey; });
        });
        game.App.LoadScreen(PanelScreen);
        game.Settle();
    }

    private static (bool Offer, bool Survey) Shown(SignedInGame game) =>
        (game.Game.Host.IsVisible("offerWallPanel"), game.Game.Host.IsVisible("surveyPanel"));

    /// <summary>
    /// Columns: tapjoyActive, surveyActive, isWallNew, then whether the offer wall and the survey
    /// are expected to show. The values are typed as object so that rows can hold wrong types. For
    /// example, the text "true" is not a bool, so the offer wall stays hidden while the survey's
    /// real true still counts.
    /// </summary>
    public static TheoryData<object?, object?, object?, bool, bool> Switches => new()
    {
        { true, true, "someone@else.test", true, true },
        { true, false, "someone@else.test", true, false },
        { false, true, "", false, true },
        { false, false, "", false, false },
        // The named account sees neither entry, whatever the switches say.
        { true, true, SignedInGame.Email, false, false },
        { true, false, SignedInGame.Email, false, false },
        // A switch that cannot be read keeps its entry hidden; an unreadable name hides nobody.
        { "true", true, "", false, true },
        { true, 1L, null, true, false },
        { true, true, 5L, true, true },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void The_entries_follow_their_switches_and_the_named_account(object? tapjoy, object? survey, object? wall, bool offerShown, bool surveyShown)
    {
        using var game = new SignedInGame();
        SetSettings(game, new() { ["tapjoyActive"] = tapjoy, ["surveyActive"] = survey, ["isWallNew"] = wall });
        game.OnMain(() => SettingController.ListenChanges());
        // The settings are loaded before the panels open, so this test covers the case where the
        // values are already there. The next test covers values that come later.
        game.Pump(() => SettingController.IsLoaded, "the settings");
        OpenPanels(game);
        Assert.Equal((offerShown, surveyShown), Shown(game));
        // Only the two switches lead to this log line. The row with the number 5 as account name
        // has two readable switches, so the line is not demanded there.
        if (tapjoy is not bool || survey is not bool)
            Assert.True(game.Game.Host.Log.Contains("Its entry stays hidden."));
    }

    [Fact]
    public void Settings_that_arrive_late_or_change_apply_at_once()
    {
        using var game = new SignedInGame();
        SetSettings(game, new() { ["tapjoyActive"] = true, ["surveyActive"] = false, ["isWallNew"] = "" });
        OpenPanels(game);
        // Nothing to go by yet: both stay hidden, and the screen does not fail.
        Assert.Equal((false, false), Shown(game));
        Assert.True(game.Game.Host.Log.Contains("The settings have not arrived yet"));

        // The panels are already on screen when listening starts, so they have to react to the
        // arrival and not just read the settings once on opening.
        game.OnMain(() => SettingController.ListenChanges());
        game.Pump(() => Shown(game) == (true, false), "the late settings to show the offer wall");

        // Only surveyActive is sent. The offer wall stays visible because tapjoyActive is still
        // true in the document.
        SetSettings(game, new() { ["surveyActive"] = true });
        game.Pump(() => Shown(game) == (true, true), "the survey switched on live");

        SetSettings(game, new() { ["isWallNew"] = SignedInGame.Email });
        game.Pump(() => Shown(game) == (false, false), "this account named live");
        Assert.Empty(game.Game.Host.Log.Errors);
    }

    [Fact]
    public void Each_points_label_keeps_its_own_listener_and_follows_the_current_record()
    {
        using var game = new SignedInGame(totalPoints: "1000");
        Label? first = null, second = null;
        Node? firstNode = null;
        game.App.Screens.Register(PanelScreen, (root, _) =>
        {
            firstNode = root.AddChild("first").Place(0, 0, 200, 60);
            first = firstNode.AddComponent<Label>();
            // Each controller gets its own label, so a handler shared between them or removed for
            // both would show up in the steps below.
            firstNode.AddComponent<PointUIController>(p => p.pointsText = first);
            var node = root.AddChild("second").Place(0, 100, 200, 60);
            second = node.AddComponent<Label>();
            node.AddComponent<PointUIController>(p => p.pointsText = second);
        });
        game.App.LoadScreen(PanelScreen);
        game.Settle();
        Assert.Equal("1000 PTS", first!.Text);

        // Removing the first label must take away its own listener only: the 250 points added next
        // still have to reach the second, 1000 + 250 = 1250.
        game.OnMain(() => firstNode!.Destroy());
        game.Settle();
        game.OnMain(() => User.instance!.AddPoints(250));
        Assert.Equal("1250 PTS", second!.Text);

        // A record loaded later (as the gateway does at every change) is the one followed.
        var old = User.instance!;
        game.OnMain(() => User.FromJson(DocumentJson.ToJson(new Dictionary<string, object?> { ["email"] = SignedInGame.Email, ["totalPoints"] = "40" })));
        // The controller needs a moment to notice that User.instance is another object. Points
        // added to a record it already follows are checked without settling.
        game.Settle(2);
        Assert.Equal("40 PTS", second.Text);
        // The replaced record still works and can still raise its event. The label must ignore it,
        // or it would show the old total instead of 40.
        game.OnMain(() => old.AddPoints(1000));
        Assert.Equal("40 PTS", second.Text);
        game.OnMain(() => User.instance!.AddPoints(2));
        Assert.Equal("42 PTS", second.Text);
    }
}
