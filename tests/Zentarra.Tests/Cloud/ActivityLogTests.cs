/*
 * Checks what logging an activity leaves in the store and on the logger itself. The tests start a
 * signed-in game, call the logger through OnMain, pump until the "activities" collection holds the
 * expected number of documents, and then read it back from the store.
 */
using Zentarra.Cloud;
using Zentarra.TestSupport.Faults;
using Zentarra.Platform.Database;

namespace Zentarra.Tests.Cloud;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters here because
/// the gateway and the player's record are reached through static instances.
/// </summary>
[Collection(GameCollection.Name)]
public class ActivityLogTests
{
    private static IReadOnlyList<DocumentSnapshot> Activities(SignedInGame game) =>
        SignedInGame.Run(() => game.Store.GetCollectionAsync("activities"));

    [Theory]
    [InlineData("Bahis Kaybetti", ActivityType.StartGame, "StartGame")]
    [InlineData("İşlem Yapılamadı Cashout Amount: 500", ActivityType.CashOutError, "CashOutError")]
    [InlineData("", ActivityType.OfferWall, "OfferWall")]
    public void An_activity_is_one_document_with_the_app_key_prefix_the_type_name_the_player_and_the_server_time(
        string description, ActivityType type, string typeName)
    {
        using var game = new SignedInGame();
        var logger = (ActivityController)game.Gateway.activities!;

        game.OnMain(() => logger.LogActivity(description, type));
        game.Pump(() => Activities(game).Count == 1, "the activity document");

        var doc = Assert.Single(Activities(game));
        Assert.Equal(game.AppKey + " " + description, doc.GetString("description"));
        Assert.Equal(typeName, doc.GetString("type"));
        Assert.Equal(game.UserId, doc.GetString("userId"));
        Assert.Equal(game.App.Clock.UtcNow, doc.GetTimestamp("date"), TimeSpan.FromMinutes(5));
        // Description, type, userId and date make four, so a fifth field added to the document
        // fails here.
        Assert.Equal(4, doc.Fields.Count);
    }

    [Fact]
    public void Two_quick_activities_are_two_documents_and_the_logger_reports_the_second()
    {
        using var game = new SignedInGame();
        var logger = game.Gateway.activities!;

        game.OnMain(() =>
        {
            logger.LogActivity("Saatlik Spin Button Basıldı", ActivityType.StartGame);
            logger.LogActivity("Ödül Talep Edildi: 250", ActivityType.ClaimPoints);
        });
        game.Pump(() => Activities(game).Count == 2, "two activity documents");

        Assert.Equal(game.AppKey + " Ödül Talep Edildi: 250", logger.Description);
        Assert.Equal(ActivityType.ClaimPoints, logger.Type);
        // The types are sorted before comparing, so the test does not depend on the order in which
        // the collection returns the two documents.
        Assert.Equal(new[] { "ClaimPoints", "StartGame" }, Activities(game).Select(d => d.GetString("type")).Order());
    }

    [Fact]
    public void A_failed_activity_write_is_dropped_without_troubling_the_caller()
    {
        using var game = new SignedInGame();
        // The fault hits the next Add alone: the first activity is lost and the second must still
        // be stored.
        game.Game.Faults.FailNext(StoreOperation.Add);
        var logger = game.Gateway.activities!;

        game.OnMain(() => logger.LogActivity("Hatalı Cashout", ActivityType.CashOutError));
        game.OnMain(() => logger.LogActivity("Başarılı Cashout", ActivityType.CashOut));
        game.Pump(() => Activities(game).Count == 1, "the second activity");
        // Settling after the count reaches one gives a late retry of the dropped write the chance
        // to show up as a second document.
        game.Settle();

        Assert.Equal(game.AppKey + " Başarılı Cashout", Assert.Single(Activities(game)).GetString("description"));
        Assert.Empty(game.Game.Host.Log.Errors);
    }
}
