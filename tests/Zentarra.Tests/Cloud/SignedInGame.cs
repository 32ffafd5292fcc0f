using System.Diagnostics;
using Zentarra.Account;
using Zentarra.Cloud;
using Zentarra.Cloud.Ledger;
using Zentarra.Engine;
using Zentarra.Platform.Database;
using Zentarra.Tests.Support;

namespace Zentarra.Tests.Cloud;

/// <summary>
/// The game on the headless host with a signed-in player whose document exists, on a bare test
/// screen: a kept gateway (with its activity logger) and a caller object that starts routines,
/// as a game screen would.
/// </summary>
public sealed class SignedInGame : IDisposable
{
    public const string Screen = "CloudTest";
    public const string OtherScreen = "CloudTestOther";
    public const string Email = "player@zentarra.test";
    public const string Password = "correct horse 42";

    private int _pointChanges;

    public SignedInGame(string totalPoints = "1000", IReadOnlyDictionary<string, object?>? extraFields = null,
        GameHarnessOptions? options = null)
    {
        Game = new GameHarness(options);
        Game.Launch();
        App.Screens.Register(Screen, (root, _) =>
        {
            var gateway = root.AddChild("Gateway");
            gateway.AddComponent<FirebaseController>();
            gateway.AddComponent<ActivityController>();
            Caller = root.AddChild("Caller").AddComponent<RoutineCaller>();
        });
        App.Screens.Register(OtherScreen, (root, _) => Caller = root.AddChild("Caller").AddComponent<RoutineCaller>());
        App.LoadScreen(Screen);
        Game.Host.Step();

        var auth = Game.Services.Auth;
        Run(auth.CheckAndFixDependenciesAsync);
        UserId = Run(() => auth.CreateUserWithEmailAndPasswordAsync(Email, Password)).Uid;
        var fields = new Dictionary<string, object?>
        {
            ["userId"] = UserId,
            ["email"] = Email,
            ["totalPoints"] = totalPoints,
            ["countHourlyByGame"] = new Dictionary<string, object?> { [AppKey] = 2L },
        };
        foreach (var (k, v) in extraFields ?? new Dictionary<string, object?>()) fields[k] = v;
        Run(() => Store.SetAsync(UserPath, fields));
        User.FromJson(DocumentJson.ToJson(fields));
        Gateway.onPointChange.AddListener(() => _pointChanges++);
    }

    public GameHarness Game { get; }
    public App App => Game.App;
    public string UserId { get; }
    public string UserPath => "users/" + UserId;
    public string AppKey => Game.Services.Game.Device.AppKey;
    public FirebaseController Gateway => FirebaseController.instance ?? throw new InvalidOperationException("No gateway.");
    public RoutineCaller Caller { get; private set; } = null!;
    /// <summary>The real store, beneath the fault wrapper the game uses.</summary>
    public IDocumentStore Store => Game.Services.Store;
    public int PointChanges => _pointChanges;

    /// <summary>Runs game code inside a frame, on the main thread, as a button handler would.</summary>
    public void OnMain(Action action)
    {
        App.Post(action);
        Game.Host.Step();
    }

    /// <summary>Starts a gateway routine on the caller's object, inside a frame.</summary>
    public void Start(Func<FirebaseController, System.Collections.IEnumerator> routine) =>
        OnMain(() => Caller.StartRoutine(routine(Gateway)));

    /// <summary>
    /// Steps frames until the condition holds. Listener deliveries come from the store's own thread,
    /// so the bound is in real time (generous), not in virtual time.
    /// </summary>
    public void Pump(Func<bool> condition, string what, double realSeconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > realSeconds)
                throw new Xunit.Sdk.XunitException($"Gave up waiting for {what}.");
            Game.Host.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>Steps a few frames so that every outcome step that is due has run.</summary>
    public void Settle(int frames = 10) => Game.Host.Step(frames);

    public DocumentSnapshot Stored() => Run(() => Store.GetAsync(UserPath));

    /// <summary>The player's ledger as stored, newest first.</summary>
    public IReadOnlyList<LedgerEntry> Ledger(int count = 100) => Run(() => LedgerReader.NewestAsync(Store, UserId, count));

    /// <summary>The stored total beside the ledger's sum.</summary>
    public LedgerBalance Balance() => Run(() => LedgerReader.CheckAsync(Store, UserId));

    public static T Run<T>(Func<Task<T>> call) => Task.Run(call).GetAwaiter().GetResult();
    public static void Run(Func<Task> call) => Task.Run(call).GetAwaiter().GetResult();

    public void Dispose() => Game.Dispose();
}

/// <summary>A screen object that starts routines, the way a game screen's controller does.</summary>
public sealed class RoutineCaller : Component
{
}
