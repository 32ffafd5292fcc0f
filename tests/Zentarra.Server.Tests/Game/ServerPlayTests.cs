using System.Text.RegularExpressions;
using Zentarra.Cloud;
using Zentarra.Games.Dialogs;
using Zentarra.Remote.Protocol;
using Zentarra.Rewards;

namespace Zentarra.Server.Tests.Game;

/// <summary>The game composed as the desktop composes it with <c>serverUrl</c>, playing on a real server.</summary>
[Collection(GameCollection.Name)]
public sealed class ServerPlayTests
{
    private const string Email = "fox@example.com";

    [Fact]
    public async Task A_player_signs_up_on_the_server_claims_the_daily_reward_on_its_clock_and_another_game_and_the_operator_see_it()
    {
        await using var server = await GameServer.StartAsync();
        // The player's own clock is three days ahead of the server's; only the server's counts.
        using var game = new ServerGame(server.Url, GameServer.Start.AddDays(3));
        server.Follow(game);
        game.Launch();
        Assert.Equal(server.Url, game.Services.ServerUrl);
        game.Register(Email);
        var uid = game.Services.Auth.CurrentUser!.Uid;

        game.WaitReal(() => game.LoadingDown && game.Enabled("claimButton"), "the daily gift to be claimable");
        game.Host.TapId("claimButton");
        var dialogs = game.App.FindComponent<DialogSystem>()!;
        game.WaitReal(() => game.Host.IsVisible("claimPointsText") && dialogs.claimPointsText.Text.Length > 0, "the claim dialog");
        var amount = long.Parse(Regex.Match(dialogs.claimPointsText.Text, @"(\d+) PTS$").Groups[1].Value);

        var stored = await server.UserAsync(uid);
        Assert.Equal(amount.ToString(), stored["totalPoints"]);
        var claimed = Assert.IsAssignableFrom<IReadOnlyDictionary<string, object?>>(stored["dailyRewardClaimTimeByGame"]);
        Assert.StartsWith("05.01.2026 10:0", Assert.IsType<string>(claimed[game.Services.Game.Config.AppKey]));
        var entry = Assert.Single(await server.MovementsAsync(uid));
        Assert.Equal(("daily", amount), (entry["source"], entry["amount"]));

        game.Host.TapNode(dialogs.claimButton.Node);
        game.Host.Advance(TimeSpan.FromSeconds(3));
        Assert.StartsWith("23:59:", game.Text("giftCountDownText"));
        // Setting the machine's clock two days on changes nothing the game counts.
        game.Host.Clock.JumpWallTime(TimeSpan.FromDays(2));
        game.Host.Background(TimeSpan.FromSeconds(5));
        game.WaitReal(() => CheckTimeController.instance is { IsChecking: false, lastCheckSucceeded: true }, "the check on return");
        Assert.StartsWith("23:5", game.Text("giftCountDownText"));
        Assert.False(game.Enabled("claimButton"));

        using var other = new ServerGame(server.Url, GameServer.Start);
        other.Launch();
        other.SignIn(Email);
        other.WaitReal(() => other.Text("pointsText") == $"{amount} PTS", "the balance on the second game");
        other.WaitReal(() => other.Text("giftCountDownText").StartsWith("23:5"), "the claimed gift on the second game");
        Assert.False(other.Enabled("claimButton"));
    }

    [Fact]
    public async Task A_claim_whose_answer_is_lost_pays_once_shows_the_network_failure_and_is_not_sent_again()
    {
        await using var server = await GameServer.StartAsync();
        await using var proxy = new AnswerDroppingProxy(server.Port);
        using var game = new ServerGame(proxy.Url, GameServer.Start);
        server.Follow(game);
        game.Launch();
        game.Register(Email);
        var uid = game.Services.Auth.CurrentUser!.Uid;
        game.WaitReal(() => game.LoadingDown && game.Enabled("claimButton"), "the daily gift to be claimable");

        var dropped = proxy.DropNextAnswerTo("POST " + StoreWire.CommitRoute);
        game.Host.TapId("claimButton");
        game.WaitReal(() => dropped.IsCompleted && game.Host.IsVisible("failMessage"), "the claim's failure");
        Assert.Equal(FirebaseController.NetworkFailedText, game.Text("failMessage"));

        // The server did it once and the game did not send it again; the record is read back.
        var entry = Assert.Single(await server.MovementsAsync(uid));
        var amount = Assert.IsType<long>(entry["amount"]);
        Assert.Equal(amount.ToString(), (await server.UserAsync(uid))["totalPoints"]);
        game.WaitReal(() => game.Text("pointsText") == $"{amount} PTS", "the stored balance read back");

        // The gift is offered again only if the record's snapshot came after the failure; a second tap then
        // finds the claim on the server and pays nothing.
        game.Host.TapId("failButton");
        game.WaitReal(() => Counting(game) || (game.LoadingDown && game.FailDown && game.Enabled("claimButton")), "the gift's state after the failure");
        if (!Counting(game))
        {
            // The snapshot may still overtake the tap, which then does nothing.
            game.Host.TapId("claimButton");
            game.WaitReal(() => game.FailShown(TimeContoller.DailyNotDueText) || Counting(game), "the refusal");
            if (game.FailShown(TimeContoller.DailyNotDueText))
                game.Host.TapId("failButton");
            game.WaitReal(() => Counting(game), "the countdown of the claim made");
        }
        Assert.Single(await server.MovementsAsync(uid));

        // The server goes away: the next check shows the network failure, and its retry waits for the server.
        await proxy.GoAwayAsync();
        var failed = FailedChecks(game);
        game.Host.Background(TimeSpan.FromSeconds(5));
        game.WaitReal(() => CheckFailed(game, failed + 1), "the failed check");
        // The retry's own failure, not the dialog of the check before it fading out.
        game.Host.TapId("failButton");
        game.WaitReal(() => CheckFailed(game, failed + 2), "the failed retry");
        Assert.Equal($"{amount} PTS", game.Text("pointsText"));

        await proxy.ComeBackAsync();
        game.Host.TapId("failButton");
        game.WaitReal(() => CheckTimeController.instance is { IsChecking: false, lastCheckSucceeded: true } && game.LoadingDown,
            "the check once the server is back");
        Assert.False(game.Host.IsVisible("failMessage"));
        Assert.Equal($"{amount} PTS", game.Text("pointsText"));
        Assert.Single(await server.MovementsAsync(uid));
    }

    [Fact]
    public async Task A_player_who_deletes_the_account_in_the_game_leaves_nothing_of_theirs_on_the_server()
    {
        await using var server = await GameServer.StartAsync();
        using var game = new ServerGame(server.Url, GameServer.Start);
        server.Follow(game);
        game.Launch();
        game.Register(Email);
        var uid = game.Services.Auth.CurrentUser!.Uid;
        game.WaitReal(() => game.LoadingDown && game.Enabled("claimButton"), "the daily gift to be claimable");
        game.Host.TapId("claimButton");
        game.WaitReal(() => game.Host.IsVisible("claimPointsText"), "the claim dialog");
        Assert.Single(await server.MovementsAsync(uid));
        var quit = false;
        game.Services.Device.QuitRequested += (_, _) => quit = true;

        game.Host.TapNode(game.App.FindComponent<DialogSystem>()!.claimButton.Node);
        game.Host.Advance(TimeSpan.FromSeconds(3));
        game.Host.TapId("OpenSettings");
        game.WaitReal(() => game.Host.IsVisible("DeleteAccountBtn") && game.LoadingDown, "the account settings");
        game.Host.TapId("DeleteAccountBtn");
        game.Host.Step(2);
        game.Host.TapId("DeleteAccount");
        game.WaitReal(() => quit, "the game to quit after the deletion");

        Assert.False((await server.UserAsync(uid)).Exists);
        Assert.Empty(await server.Operator.GetCollectionAsync($"users/{uid}/ledger"));
    }

    private static bool Counting(ServerGame game) => game.Text("giftCountDownText").StartsWith("23:5") && !game.Enabled("claimButton");

    // Every time check that ends without an answer says so in the log.
    private static int FailedChecks(ServerGame game) => game.Host.Log.Lines.Count(l => l.Text == CheckTimeController.NetworkFailText);

    // The failed check number <paramref name="count"/> is over and its dialog is up.
    private static bool CheckFailed(ServerGame game, int count) => FailedChecks(game) == count
        && CheckTimeController.instance is { IsChecking: false, lastCheckSucceeded: false }
        && game.FailUp(CheckTimeController.NetworkFailText);
}
