/*
 * Checks the list of other games: which store documents become entries, how each row's picture
 * loads, what a tap opens, and how the screen behaves on a failed read, an empty list and a very
 * long one. WithGames swaps the stored games for the test's own, and Open then loads the screen
 * and waits for its read to end. Pictures arrive separately from the list, served by a loopback
 * server or held inline, so the tests wait for them on their own.
 */
using Zentarra.Cloud.OtherGames;
using Zentarra.Engine.Hosting;
using Zentarra.Engine.Ui;
using Zentarra.Local.Store.Seed;
using Zentarra.Platform.Database;
using Zentarra.TestSupport;
using Zentarra.TestSupport.Faults;
using Zentarra.TestSupport.Http;
using Zentarra.Tests.Support;
using static Zentarra.Tests.Account.SignInKit;

namespace Zentarra.Tests.OtherGames;

[Collection(GameCollection.Name)]
public class MoreGamesTests
{
    /// <summary>
    /// The same valid picture serves as inline icon, web answer and local file, so a row that shows
    /// the missing icon cannot owe it to bad image data.
    /// </summary>
    private static readonly byte[] Png = PngIcon.Paint(8, new(10, 20, 30), new(40, 50, 60), new(255, 255, 255), PngIcon.Glyph.Star);
    private static readonly string DataIcon = PngIcon.ToDataUri(Png);

    /// <summary>The game on its consent screen with the operators' games replaced by <paramref name="games"/> (ids in order).</summary>
    private static GameHarness WithGames(params (string Id, Dictionary<string, object?> Fields)[] games)
    {
        var game = new GameHarness().Launch();
        var store = game.Services.Store;
        // Clears what the store already holds, so that the counts and row numbers in the tests
        // depend on the given games alone.
        foreach (var doc in Run(() => store.GetCollectionAsync(MoreGameController.Collection)))
            Run(() => store.DeleteAsync(doc.Path));
        foreach (var (id, fields) in games)
            Run(() => store.SetAsync(MoreGameController.Collection + "/" + id, fields));
        return game;
    }

    /// <summary>
    /// Returns once the read has ended, well or badly, because IsCompleted is also true for a
    /// failed task. The first step lets the screen start, and the pattern treats a loading that is
    /// still null as not ready.
    /// </summary>
    private static MoreGameController Open(GameHarness game)
    {
        game.App.LoadScreen(GameListScreen.ScreenName);
        game.Host.Step();
        var controller = game.App.FindComponent<MoreGameController>() ?? throw new InvalidOperationException("No games list.");
        game.WaitUntil(() => controller.loading is { IsCompleted: true }, "the games to be read");
        game.Host.Step();
        return controller;
    }

    /// <summary>
    /// A null argument leaves the field out of the document instead of storing a null. Name and
    /// icon are objects so that a test can store a value of the wrong type.
    /// </summary>
    private static Dictionary<string, object?> Doc(object? name, object? icon, string? link = null)
    {
        var fields = new Dictionary<string, object?>();
        if (name != null) fields["name"] = name;
        if (icon != null) fields["icon"] = icon;
        if (link != null) fields["link"] = link;
        return fields;
    }

    /// <summary>
    /// The sprite's name tells the state of the picture: gameIconLoading while it is awaited,
    /// gameIcon once it has arrived, gameIconMissing when it failed or was refused. The row must be
    /// built, or Find has nothing to return.
    /// </summary>
    private static string PictureOf(GameHarness game, int row) =>
        game.Host.Find($"gameItem[{row}]").GetChild(1).Require<Picture>().Sprite!.Name;

    // The overlay is on its way out at once; its fade takes a moment.
    private static bool OverlayDown(GameHarness game, MoreGameController controller)
    {
        // Answers false at once if the overlay has not begun to leave; only the fade itself is
        // waited for.
        if (!IsLeaving(controller.dialogSystem.loadingAnimator)) return false;
        game.WaitUntil(() => IsDown(controller.dialogSystem.loadingAnimator), "the loading overlay to fade", 2);
        return true;
    }

    [Fact]
    public async Task Good_entries_show_at_once_bad_ones_are_left_out_and_each_picture_arrives_fails_or_times_out_on_its_own()
    {
        // Answers by the path in the request head: hang.png gets no answer, star.png the picture,
        // and anything else, such as gone.png, a 404.
        await using var icons = new LoopbackHttpServer(head =>
            head.Contains("/hang.png") ? LoopbackAnswer.Hanging
            : head.Contains("/star.png") ? LoopbackAnswer.Bytes(Png)
            : new LoopbackAnswer(404, "Not Found"));
        using var folder = new TempFolder();
        var localFile = Path.Combine(folder.Path, "private.png");
        File.WriteAllBytes(localFile, Png);

        // g2 has no name, g3 no icon and g4 an icon that is a number, so those three are dropped.
        // The rest become rows 0 to 4 in the order g1, g5, g6, g7, g8, and the row numbers below
        // refer to these.
        using var game = WithGames(
            ("g1", Doc("Star Miner", DataIcon, "https://games.example/star")),
            ("g2", Doc(null, DataIcon, "https://games.example/nameless")),
            ("g3", Doc("No Icon", null, "https://games.example/no-icon")),
            ("g4", Doc("Number Icon", 5L, "https://games.example/number")),
            ("g5", Doc(1234L, icons.Url + "star.png", "https://games.example/web")),
            ("g6", Doc("Local File", new Uri(localFile).AbsoluteUri, "https://games.example/file")),
            ("g7", Doc("Slow Server", icons.Url + "hang.png")),
            ("g8", Doc("Gone", icons.Url + "gone.png", "https://games.example/gone")));
        var controller = Open(game);

        // The logged count is of documents read, bad ones included: 8, against the 5 entries that
        // remain.
        Assert.True(game.Host.Log.Contains("MoreGameController LoadGames Count: 8"));
        Assert.Equal(["Star Miner", "1234", "Local File", "Slow Server", "Gone"], controller.Entries.Select(e => e.Name));
        // Slow Server's picture is still outstanding here, so the overlay cannot be waiting for
        // pictures.
        Assert.True(OverlayDown(game, controller), "the loading overlay goes as soon as the list is read");
        Assert.True(game.Host.IsVisible("Slow Server"));
        Assert.True(game.Host.Log.Contains("g2, g3, g4"));

        WaitReal(game, () => PictureOf(game, 0) == "gameIcon" && PictureOf(game, 1) == "gameIcon" && PictureOf(game, 4) == "gameIconMissing",
            "the inline and web pictures, and the missing one");
        // A file address is never read, whatever it points at.
        Assert.Equal("gameIconMissing", PictureOf(game, 2));
        Assert.DoesNotContain(icons.Heads, h => h.Contains("private.png"));
        Assert.Equal("gameIconLoading", PictureOf(game, 3));

        // Moves the game's time one second past the limit, so the hanging picture times out
        // without the test waiting that long.
        game.Host.Advance(TimeSpan.FromSeconds(MoreGameController.PictureTimeoutSeconds + 1));
        Assert.Equal("gameIconMissing", PictureOf(game, 3));
        Assert.True(game.Host.Log.Contains("did not arrive within"));

        // Taps open the tapped entry's link; one without a link opens nothing.
        game.Host.TapText("1234");
        // This entry has no link, so the two taps leave a single opened page.
        game.Host.TapText("Slow Server");
        Assert.Equal(["web page: https://games.example/web"], game.Host.Opened.Snapshot().Select(o => o.ToString()));
        Assert.True(game.Host.Log.Contains("\"Slow Server\" (g7) has no link"));

        // Leaving comes before the error check, so that errors logged by the tap itself are caught
        // too.
        game.Host.Tap("GoToMainScene");
        Assert.Empty(game.Host.Log.Errors);
    }

    [Fact]
    public void A_failed_read_says_why_and_the_overlay_goes()
    {
        using var game = WithGames(("g1", Doc("Star Miner", DataIcon, "https://games.example/star")));
        // Armed after WithGames, whose own read of the collection could otherwise use up the
        // fault. The exception's message must reach the dialog unchanged.
        game.Faults.FailNext(StoreOperation.Query, exception: new DocumentStoreException("The games could not be read: disk I/O error"));
        var controller = Open(game);

        game.WaitUntil(() => IsUp(controller.dialogSystem.failAnimator), "the fail dialog");
        Assert.Equal("The games could not be read: disk I/O error", controller.dialogSystem.failMessage.Text);
        Assert.True(OverlayDown(game, controller));
        Assert.Empty(controller.Entries);
        // A failed read must not look like an empty list, so the empty text stays hidden.
        Assert.False(game.Host.IsVisible("emptyText"));
    }

    [Fact]
    public void An_empty_list_says_so()
    {
        using var game = WithGames();
        var controller = Open(game);
        Assert.True(game.Host.Log.Contains("MoreGameController LoadGames Count: 0"));
        Assert.True(OverlayDown(game, controller));
        Assert.True(game.Host.IsVisible("emptyText"));
        Assert.False(game.Host.IsVisible("gameItem[0]"));
    }

    [Fact]
    public async Task Ten_thousand_games_build_only_the_rows_in_view_and_fetch_only_their_pictures()
    {
        await using var icons = new LoopbackHttpServer(LoopbackAnswer.Bytes(Png));
        using var game = WithGames();
        var batch = new WriteBatch();
        // The padded ids sort as the numbers do, g00009 before g00010. Each game has its own icon
        // address, so the number of requests shows how many pictures were asked for.
        for (var i = 0; i < 10_000; i++)
            batch.Set($"{MoreGameController.Collection}/g{i:D5}", Doc("Game " + i, $"{icons.Url}icon/{i}.png", $"https://games.example/{i}"));
        Run(() => game.Services.Store.CommitAsync(batch));
        var controller = Open(game);

        Assert.Equal(10_000, controller.Entries.Count);
        var rows = controller.list;
        Assert.InRange(rows.BuiltRows, 1, 16);
        WaitReal(game, () => PictureOf(game, 0) == "gameIcon", "the first picture");
        // First waits until there is at least one request for each built row; the steps after it
        // then give surplus requests time to show up before the upper limit is checked.
        WaitReal(game, () => icons.RequestCount >= rows.BuiltRows, "the pictures of the rows in view");
        game.Host.Step(30);
        Assert.InRange(icons.RequestCount, 1, 16);

        // The last index is 9,999. Its row did not exist until now, so the tap also proves that
        // scrolling builds it with the right link.
        rows.ScrollTo(9_999);
        game.Host.Step();
        game.Host.TapText("Game 9999");
        Assert.Equal("web page: https://games.example/9999", game.Host.Opened.Snapshot().Single().ToString());
        // Still at most 16 after the jump, so rows do not pile up as the list is scrolled.
        Assert.InRange(rows.BuiltRows, 1, 16);
    }
}
