/*
 * Runs the whole game without a window, on a temporary data directory, and times one list screen
 * holding a chosen number of rows. The constructor builds and launches the game, and Measure does
 * the rest in a fixed order: sign in, seed the store, time a plain store read, open the screen,
 * then time frames while the list scrolls. The main thread drives the game through Wait, which
 * steps the host until a condition holds, while store and account calls run on pool threads and
 * are blocked on. Each instance is meant for one Measure call, followed by Dispose.
 */
using System.Diagnostics;
using System.Globalization;
using Zentarra.Account;
using Zentarra.Cloud.CashOut;
using Zentarra.Cloud.Ledger;
using Zentarra.Cloud.Notifications;
using Zentarra.Cloud.OtherGames;
using Zentarra.Desktop.Composition;
using Zentarra.Engine;
using Zentarra.Engine.Hosting;
using Zentarra.Engine.Input;
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;
using Zentarra.Local.Store.Seed;
using Zentarra.Platform.Config;
using Zentarra.Platform.Database;

namespace Zentarra.Bench.Lists;

/// <summary>
/// A new kind must be added to each switch below, because their default arms disagree: one picks
/// the game list's screen, another the points ledger's path.
/// </summary>
public enum ListKind { Messages, CashOutHistory, PointsHistory, MoreGames }

/// <summary>
/// StoreReadMs comes from a separate read made before the screen is opened, not from inside OpenMs.
/// BuiltRows is what the list reports after the last scrolled frame.
/// </summary>
public sealed record ListResult(ListKind Kind, int Rows, double OpenMs, double StoreReadMs, double FrameMedianMs, double FrameP95Ms, int BuiltRows);

/// <summary>The whole game on the headless host, a player signed in through the forms, one list filled with rows.</summary>
public sealed class ListRun : IDisposable
{
    private const string Email = "bench@zentarra.test";
    private const string Password = "bench-password-42";
    private const int ScrollFrames = 600;

    private readonly ListKind _kind;
    private readonly int _rows;
    /// <summary>
    /// A fresh directory per instance keeps one run's account and rows out of the next.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zentarra-bench-" + Guid.NewGuid().ToString("N"));
    private readonly EmbeddedGame _game;
    private readonly HeadlessHost _host;

    public ListRun(ListKind kind, int rows)
    {
        _kind = kind;
        _rows = rows;
        Directory.CreateDirectory(_dir);
        // The callback uses _host, which is assigned only by the next statement, so it must first
        // run after HeadlessHost's constructor has returned. Password hashing is not timed here,
        // and the low iteration count just shortens the setup.
        _game = new EmbeddedGame(app => new EmbeddedServicesOptions
        {
            DataDir = _dir,
            Config = new AppConfig { DataDir = _dir },
            Clock = app.Clock,
            Clipboard = _host!.Clipboard,
            Log = app.Log,
            PendingWork = app.PendingWork,
            PasswordHashIterations = 1_000,
            DesktopNotifications = false,
            Opened = app.Services.Opened,
        });
        _host = new HeadlessHost(_game.Configure, new HeadlessOptions { PreferencesFile = Path.Combine(_dir, "preferences.json") });
        _host.Launch();
        _host.Step();
    }

    private IDocumentStore Store => _game.Services!.Store;
    private App App => _host.App;

    public ListResult Measure()
    {
        // The user id comes first because the cash-out and points paths are built from it, and the
        // rows must be stored before the screen opens.
        var uid = SignIn();
        Seed(uid);
        // The expected count tells the wait below when the screen is open. With 10,000 rows a
        // paged screen is done after one page, while the game list must hold all 10,000.
        var (screen, expected) = _kind switch
        {
            // Both open on their newest page and read older ones as the player scrolls.
            ListKind.Messages => (NotificationsScreen.ScreenName, Math.Min(_rows, NotificationController.PageSize)),
            ListKind.CashOutHistory => (CashOutScreen.ScreenName, Math.Min(_rows, CashOutActivities.PageSize)),
            // Signing in opens the ledger with its opening entry, so the shortest history has one row.
            ListKind.PointsHistory => (PointsHistoryScreen.ScreenName, Math.Min(Math.Max(_rows, 1), PointsHistoryController.PageSize)),
            _ => (GameListScreen.ScreenName, _rows),
        };
        // The store's own share: one warm read of the first page, as the screen asks for it.
        var path = _kind switch
        {
            ListKind.Messages => NotificationFeed.Collection,
            ListKind.CashOutHistory => CashOutRequest.HistoryPath(uid),
            ListKind.MoreGames => MoreGameController.Collection,
            _ => PointsLedger.CollectionPath(uid),
        };
        // The game list has no query, so its read sets no limit, in line with the full row count
        // expected above.
        var query = _kind switch
        {
            ListKind.PointsHistory => new CollectionQuery(Descending: true, Limit: PointsHistoryController.PageSize),
            ListKind.Messages => new CollectionQuery("date", Descending: true, Limit: NotificationController.PageSize),
            ListKind.CashOutHistory => new CollectionQuery("date", Descending: true, Limit: CashOutActivities.PageSize),
            _ => null,
        };
        // This first read is thrown away and only warms the store. Task.Run starts the call on a
        // pool thread without the caller's synchronization context, so blocking here cannot hold
        // up its continuations.
        Task.Run(() => Store.GetCollectionAsync(path, query)).GetAwaiter().GetResult();
        var readWatch = Stopwatch.StartNew();
        Task.Run(() => Store.GetCollectionAsync(path, query)).GetAwaiter().GetResult();
        var readMs = readWatch.Elapsed.TotalMilliseconds;

        var watch = Stopwatch.StartNew();
        App.LoadScreen(screen);
        _host.Step();
        var list = HistoryList();
        // With no rows expected, "Count >= 0" would be true at once, before the store has
        // answered, so the empty-list text is awaited instead.
        Wait(() => expected == 0 ? App.FindByName("emptyText")?.ActiveInHierarchy == true : list.Count >= expected,
            $"the {_kind} rows");
        var openMs = watch.Elapsed.TotalMilliseconds;

        var scroll = list.Require<ScrollList>();
        var input = new InputFrame();
        var draw = new DrawList();
        var times = new double[ScrollFrames];
        // These 120 scrolled frames go unmeasured, so first-use costs stay out of the samples.
        for (int warm = 0; warm < 120; warm++) { scroll.ScrollBy(23); App.Frame(1.0 / 60, input); App.Render(draw); }
        for (int i = 0; i < ScrollFrames; i++)
        {
            // At the end the list jumps back to the top, so a long list keeps moving. This and the
            // scroll call come before the timestamp; only Frame and Render are timed.
            if (scroll.ScrollY >= scroll.MaxScroll) scroll.ScrollY = 0;
            scroll.ScrollBy(37);
            long t0 = Stopwatch.GetTimestamp();
            App.Frame(1.0 / 60, input);
            App.Render(draw);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        // Once sorted, entry 300 of the 600 is the median and entry 570 the 95th percentile.
        Array.Sort(times);
        return new ListResult(_kind, _rows, openMs, readMs, times[ScrollFrames / 2], times[(int)(ScrollFrames * 0.95)], list.BuiltRows);
    }

    /// <summary>
    /// The cash-out list is found by its node name; the other screens use the VirtualList that
    /// FindComponent returns, and having none is an error.
    /// </summary>
    private VirtualList HistoryList() => _kind switch
    {
        ListKind.CashOutHistory => App.FindByName("cashoutList")!.Require<VirtualList>(),
        _ => App.FindComponent<VirtualList>() ?? throw new InvalidOperationException("The screen has no list."),
    };

    /// <summary>
    /// Creates the account and its profile directly through the services, signs out, and then logs
    /// in through the form as a player would. Returns the new user's id.
    /// </summary>
    private string SignIn()
    {
        var auth = _game.Services!.Auth;
        Task.Run(auth.CheckAndFixDependenciesAsync).GetAwaiter().GetResult();
        var uid = Task.Run(() => auth.CreateUserWithEmailAndPasswordAsync(Email, Password)).GetAwaiter().GetResult().Uid;
        // The profile is stored under the id the account service has just issued, so it can only
        // follow the account's creation, and it is in place before the form is used.
        Task.Run(() => Store.SetAsync(UserRepository.PathOf(uid), new Dictionary<string, object?>
        {
            ["userId"] = uid,
            ["email"] = Email,
            ["totalPoints"] = "5000",
            ["isBlocked"] = false,
            ["deviceIds"] = new List<object?> { _game.Services.Game.Device.DeviceId },
            ["advertisementId"] = "ad-1",
            ["ip"] = "10.0.0.1",
            ["country"] = "Turkey",
        })).GetAwaiter().GetResult();
        // Creating the account may leave it signed in, so it is signed out and pending work
        // finished before the login screen is awaited.
        auth.SignOut();
        Task.Run(auth.WhenIdleAsync).GetAwaiter().GetResult();

        // Either screen may appear first. Consent is tapped only when the login screen is not
        // already showing, and the form itself is then awaited.
        Wait(() => App.CurrentScreen == "Login" || _host.IsVisible("AcceptPolicy"), "the consent or the login screen");
        if (App.CurrentScreen != "Login") _host.Tap("AcceptPolicy");
        Wait(() => App.CurrentScreen == "Login" && _host.IsVisible("loginEmail"), "the login form");
        _host.Advance(TimeSpan.FromSeconds(2));
        _host.Type("loginEmail", Email);
        _host.Type("loginPassword", Password);
        _host.Tap("Login");
        Wait(() => App.CurrentScreen == "MainScene", "the main screen");
        _host.Advance(TimeSpan.FromSeconds(2));
        return uid;
    }

    /// <summary>
    /// Collects all the writes for the chosen kind in one batch and commits them together at the
    /// end.
    /// </summary>
    private void Seed(string uid)
    {
        var batch = new WriteBatch();
        // A fixed start, with each row a minute or a day after the last, gives the same order on
        // every run.
        var start = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        switch (_kind)
        {
            case ListKind.Messages:
                // Existing messages are deleted first, so the feed holds exactly the requested
                // number, and a request for zero really shows the empty screen.
                foreach (var doc in Task.Run(() => Store.GetCollectionAsync(NotificationFeed.Collection)).GetAwaiter().GetResult())
                    batch.Delete(doc.Path);
                for (int i = 0; i < _rows; i++)
                    batch.Set($"{NotificationFeed.Collection}/m{i:D6}", new Dictionary<string, object?>
                    {
                        ["title"] = "News " + i,
                        ["body"] = i % 3 == 0 ? "A longer message from the operators that wraps over two lines of the card." : "Short note " + i,
                        ["date"] = start.AddMinutes(i),
                    });
                break;
            case ListKind.CashOutHistory:
                for (int i = 0; i < _rows; i++)
                {
                    var fields = CashOutRequest.Fields(CashOutKind.FaucetPay, 5000, Email, Email, "0.00001000", 1000, uid,
                        start.AddDays(i).ToString("dd.MM.yyyy HH:mm:ss", CultureInfo.InvariantCulture));
                    // The history query sorts on "date", so it is set here to a real point in
                    // time, not to the formatted text passed above.
                    fields["date"] = start.AddDays(i);
                    batch.Set($"{CashOutRequest.HistoryPath(uid)}/c{i:D6}", fields);
                }
                break;
            case ListKind.PointsHistory:
                // Entry 1 already exists from signing in. Asking for 10,000 rows adds entries 2 to
                // 10,000, and asking for 0 or 1 adds none. Entry 3 gets a balance of 75.
                for (int i = 2; i <= _rows; i++)
                    batch.Set(PointsLedger.EntryPath(uid, i), new Dictionary<string, object?>
                    {
                        ["amount"] = 25L,
                        ["balanceAfter"] = 25L * i,
                        ["source"] = "hourlyWheel",
                        ["time"] = start.AddMinutes(i),
                    });
                break;
            case ListKind.MoreGames:
                foreach (var doc in Task.Run(() => Store.GetCollectionAsync(MoreGameController.Collection)).GetAwaiter().GetResult())
                    batch.Delete(doc.Path);
                // Pictures at web addresses, as the operators list them; none answers here.
                var icon = "http://127.0.0.1:9/icon.png";
                // The number is padded to six digits, so ids sort as text in numeric order:
                // g000009 comes before g000010.
                for (int i = 0; i < _rows; i++)
                    batch.Set($"{MoreGameController.Collection}/g{i:D6}", new Dictionary<string, object?>
                    {
                        ["name"] = "Game " + i,
                        ["icon"] = icon,
                        ["link"] = "https://zentarra.example/games/" + i,
                    });
                break;
        }
        // An empty batch, such as a zero-row cash-out history, is not sent at all.
        if (batch.Operations.Count > 0) Task.Run(() => Store.CommitAsync(batch)).GetAwaiter().GetResult();
    }

    // Listeners deliver from the store's own thread, so the bound is in real time.
    private void Wait(Func<bool> condition, string what)
    {
        // The condition is tested before each step, so one that already holds costs no frame.
        // After 60 real seconds the wait fails and lists what is visible.
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(60))
                throw new TimeoutException($"Gave up waiting for {what}. Visible: " + string.Join(" | ", _host.Visible()));
            _host.Step();
        }
    }

    public void Dispose()
    {
        // The host goes before the game it runs, and the directory last, since both keep files in
        // it. A failed deletion is ignored.
        _host.Dispose();
        _game.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
