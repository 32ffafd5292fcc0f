/*
 * Checks the gateway object itself: that a single instance lives across screens, how it follows
 * the player's document, how it asks for password reset mails, and how its wait object reports a
 * task. ListenForPoints subscribes to one user document, and each snapshot of an existing document
 * puts a new object into User.instance. The tests therefore compare object identity as well as
 * values. Events and log lines serve as the sign that asynchronous work has ended.
 */
using Zentarra.Account;
using Zentarra.Cloud;
using Zentarra.Local.Auth;
using Zentarra.Local.Store;

namespace Zentarra.Tests.Cloud;

[Collection(GameCollection.Name)]
public class GatewayTests
{
    [Fact]
    public void A_second_gateway_destroys_itself_and_the_first_stays_across_screens()
    {
        using var game = new SignedInGame();
        var first = game.Gateway;

        // Loading the start screen again builds a second gateway, which must find the first one in
        // the static instance and remove itself.
        game.App.LoadScreen(SignedInGame.Screen);
        game.Settle();

        Assert.Same(first, FirebaseController.instance);
        Assert.False(first.IsDestroyed);
        Assert.Single(game.App.FindComponents<FirebaseController>());
        Assert.IsType<ActivityController>(first.activities);
        Assert.True(game.Game.Host.Log.Contains("A second FirebaseController"));
    }

    [Fact]
    public void The_gateway_finds_its_activity_logger_whatever_order_they_were_added_in()
    {
        using var game = new SignedInGame();
        var node = game.Gateway.Node;
        // The running gateway has to go first and clear the static instance, or the one added
        // below would count as the second and destroy itself.
        node.Destroy();
        game.Settle();
        Assert.Null(FirebaseController.instance);

        var again = game.App.ScreenRoot!.AddChild("Gateway2");
        var gateway = again.AddComponent<FirebaseController>();
        // The logger is added after the gateway, so the gateway cannot rely on finding it at the
        // moment it is added itself.
        var logger = again.AddComponent<ActivityController>();

        Assert.Same(gateway, FirebaseController.instance);
        Assert.Same(logger, gateway.activities);
    }

    [Fact]
    public void Every_snapshot_of_the_players_document_replaces_the_shared_record()
    {
        using var game = new SignedInGame("1000");
        var before = User.instance!;
        var heardOld = 0;
        // The handler hangs on the old record only. It must stay silent, because a snapshot swaps
        // the record and does not change the old one.
        before.OnPointsChange += _ => heardOld++;

        game.OnMain(() => game.Gateway.ListenForPoints(game.UserId));
        // The total is 1000 before and after the first snapshot, so only the change of object
        // shows that it has arrived.
        game.Pump(() => !ReferenceEquals(User.instance, before), "the first snapshot");
        Assert.Equal("1000", User.instance!.TotalPoints);

        // Written by a second store on the same folder, as another device or the operators' tool would.
        using (var other = new SqliteDocumentStore(game.Game.DataDir))
            SignedInGame.Run(() => other.UpdateAsync(game.UserPath, new Dictionary<string, object?> { ["totalPoints"] = 4321L }));
        game.Pump(() => User.instance!.TotalPoints == "4321", "the other process's change");

        Assert.NotSame(before, User.instance);
        Assert.Equal(game.UserId, User.instance!.UserId);
        Assert.Equal(0, heardOld);
        // The new total also has to appear in the log.
        Assert.True(game.Game.Host.Log.Contains("4321"));
    }

    [Fact]
    public void Listening_for_another_account_stops_the_previous_accounts_listener()
    {
        using var game = new SignedInGame("1000");
        const string otherPath = "users/someoneelse0000000001";
        // The other account needs a stored document before the gateway listens to it, so that its
        // total of 5 can show that the first listener works.
        SignedInGame.Run(() => game.Store.SetAsync(otherPath,
            new Dictionary<string, object?> { ["userId"] = "someoneelse0000000001", ["totalPoints"] = "5" }));

        game.OnMain(() => game.Gateway.ListenForPoints("someoneelse0000000001"));
        game.Pump(() => User.instance!.TotalPoints == "5", "the first account's record");
        game.OnMain(() => game.Gateway.ListenForPoints(game.UserId));
        game.Pump(() => User.instance!.TotalPoints == "1000", "the second account's record");

        // The previous account is changed first and the current one second. Once the new e-mail
        // address has arrived, a listener left on the old document would have had its chance to
        // replace the record with a total of 6.
        SignedInGame.Run(() => game.Store.UpdateAsync(otherPath, new Dictionary<string, object?> { ["totalPoints"] = "6" }));
        SignedInGame.Run(() => game.Store.UpdateAsync(game.UserPath, new Dictionary<string, object?> { ["email"] = "new@x.test" }));
        game.Pump(() => User.instance!.Email == "new@x.test", "the signed-in account's change");

        Assert.Equal(game.UserId, User.instance!.UserId);
        Assert.Equal("1000", User.instance.TotalPoints);
        Assert.Equal(game.UserId, game.Gateway.ListeningUserId);
    }

    [Fact]
    public void A_snapshot_of_a_deleted_document_keeps_the_shared_record()
    {
        using var game = new SignedInGame("1000");
        var initial = User.instance;
        game.OnMain(() => game.Gateway.ListenForPoints(game.UserId));
        // The first snapshot has to be in before the delete, so that the record compared below is
        // one the listener made.
        game.Pump(() => !ReferenceEquals(User.instance, initial), "the first snapshot");
        var record = User.instance;

        SignedInGame.Run(() => game.Store.DeleteAsync(game.UserPath));
        game.Pump(() => game.Game.Host.Log.Contains("does not exist"), "the missing-document notice");

        Assert.Same(record, User.instance);
        Assert.Equal("1000", User.instance!.TotalPoints);
    }

    [Fact]
    public void A_password_reset_request_raises_its_event_once_whether_it_worked_or_not()
    {
        using var game = new SignedInGame();
        var raised = 0;
        // The event carries no result: its listener learns that the request has ended, not whether
        // a mail went out. Only the outbox and the log tell the two outcomes apart.
        game.Gateway.onPasswordResetSend.AddListener(() => raised++);
        var outbox = game.Game.Services.Auth.Outbox;

        game.OnMain(() => game.Gateway.SendPasswordResetEmail(SignedInGame.Email));
        game.Pump(() => raised == 1, "the event after a sent mail");
        Assert.Contains(outbox.Read(OutboxChannel.Mail), m => m.To == SignedInGame.Email);

        game.OnMain(() => game.Gateway.SendPasswordResetEmail("nobody@zentarra.test"));
        game.Pump(() => raised == 2, "the event after a failed request");
        // The pump stops as soon as the count is 2, so settling is what would reveal a third call.
        game.Settle();

        Assert.Equal(2, raised);
        Assert.DoesNotContain(outbox.Read(OutboxChannel.Mail), m => m.To == "nobody@zentarra.test");
        Assert.True(game.Game.Host.Log.Contains("Password reset mail failed"));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void A_password_reset_without_an_address_sends_nothing_and_raises_nothing(string? email)
    {
        using var game = new SignedInGame();
        var raised = 0;
        game.Gateway.onPasswordResetSend.AddListener(() => raised++);

        game.OnMain(() => game.Gateway.SendPasswordResetEmail(email));
        // There is nothing to wait for when nothing should happen, so the game just runs on for a
        // while before the count is checked.
        game.Settle(30);

        Assert.Equal(0, raised);
        Assert.Empty(game.Game.Services.Auth.Outbox.Read(OutboxChannel.Mail));
    }

    [Fact]
    public void The_wait_object_waits_for_its_call_and_logs_a_failure_once()
    {
        var log = new Zentarra.Engine.MemoryLog();
        // Completed by hand, so the test decides when the wait ends and needs no running game.
        var pending = new TaskCompletionSource();
        var wait = new FirebaseController.WaitForTaskCompletion(pending.Task, log);

        Assert.True(wait.keepWaiting);
        pending.SetException(new InvalidOperationException("disk on fire"));
        // Reading the property is what logs the failure. Both spellings are read after the task
        // has failed, and the single log entry below proves that repeated polling does not log it
        // again.
        Assert.False(wait.keepWaiting);
        Assert.False(wait.KeepWaiting);

        Assert.Single(log.Errors);
        Assert.Contains("disk on fire", log.Errors[0]);
        Assert.False(new FirebaseController.WaitForTaskCompletion(Task.CompletedTask, log).keepWaiting);
    }
}
