using System.Globalization;
using Zentarra.Account;
using Zentarra.Platform.Database;
using Zentarra.Rewards;
using Zentarra.TestSupport.Http;
using Zentarra.Tests.Support;
using static Zentarra.Tests.Account.SignInKit;

namespace Zentarra.Tests.Timers;

/// <summary>
/// A signed-in player on the main screen, with stored times from the test, and a time endpoint the
/// test controls: a fixed trusted time, or the virtual clock moved by <see cref="TimeShift"/>. Times are
/// read in GMT, so the stored text and the served date are the same clock.
/// </summary>
public sealed class TimersGame : IDisposable
{
    public const string Email = "timer.fox@example.com";
    public static readonly DateTime Start = new(2026, 1, 5, 10, 0, 0);

    private volatile bool _failing;

    public TimersGame(IDictionary<string, object?>? document = null, DateTime? fixedTime = null, bool endpointDown = false)
    {
        Fixed = fixedTime;
        _failing = endpointDown;
        Server = new LoopbackHttpServer(_ => _failing
            ? new LoopbackAnswer(Status: 503, Reason: "Service Unavailable")
            : LoopbackAnswer.WithDate(ServedTime().ToString("r", CultureInfo.InvariantCulture)));
        Game = new GameHarness(new GameHarnessOptions
        {
            StartTime = new DateTimeOffset(Start, TimeSpan.Zero),
            // Every rewarded video loads, so a wheel that asks for one gets it.
            Config = new() { TimeEndpointUrl = Server.Url, DemoAdFillRate = 1 },
            Zone = TimeZoneInfo.Utc,
        }).Launch();
        UserId = SeedAccount(Game, Email, document ?? new Dictionary<string, object?>());
        ToForms(Game);
        SignIn(Game, Email);
        Game.WaitForScreen("MainScene", 15);
        if (endpointDown) WaitReal(() => FailShown(CheckTimeController.NetworkFailText), "the network failure of the first check");
        else WaitReal(() => Text("giftCountDownText") != TimeContoller.NoTimeYetText, "the timed entries to leave their first look");
        // The check's loading overlay fades out.
        Game.Host.Advance(TimeSpan.FromSeconds(0.5));
    }

    public GameHarness Game { get; }
    public LoopbackHttpServer Server { get; }
    public string UserId { get; }
    public string AppKey => Game.Services.Game.Device.AppKey;

    /// <summary>The trusted time every check gets; the virtual clock (plus <see cref="TimeShift"/>) when null.</summary>
    public DateTime? Fixed { get; set; }
    public TimeSpan TimeShift { get; set; }

    /// <summary>While true the time endpoint answers 503.</summary>
    public bool Failing { get => _failing; set => _failing = value; }

    public DateTime ServedTime() => Fixed ?? Game.Host.Clock.UtcNow.UtcDateTime + TimeShift;

    public static string At(DateTime time) => TimeText.Format(time);

    /// <summary>A per-app map with this app's entry.</summary>
    public static Dictionary<string, object?> Map(string appKey, object? value) => new() { [appKey] = value };

    public string Text(string id) => Game.Host.Get<Engine.Ui.Label>(id).Text;

    public bool Enabled(string id) => Game.Host.Get<Engine.Ui.Button>(id).Interactable;

    /// <summary>Writes settings keys, as the operators would, and waits until the game's settings show them.</summary>
    public void SetSettings(IReadOnlyDictionary<string, object?> fields)
    {
        var path = "settings/" + Game.Services.Game.Config.SettingsDocumentId;
        Run(() => Game.Services.Store.UpdateAsync(path, fields));
        WaitReal(() => fields.All(f => SettingController.settings != null
            && SettingController.settings.TryGetValue(f.Key, out var v) && Equals(v, f.Value)), "the settings to arrive");
    }

    public bool FailShown(string text) => Game.Host.IsVisible("failMessage") && Text("failMessage") == text;

    /// <summary>Reminders scheduled under <paramref name="key"/>, with their minutes ahead of the virtual clock now.</summary>
    public IReadOnlyList<Platform.Device.ScheduledNotification> Reminders(string key) =>
        Game.Services.Notifications.GetScheduled().Where(n => n.ChannelId == key).ToList();

    public DocumentSnapshot Stored() => Document(Game, UserId);

    /// <summary>Writes fields of the player's document, as another device would, and waits until the record has them.</summary>
    public void WriteElsewhere(IReadOnlyDictionary<string, object?> fields, Func<User, bool> arrived)
    {
        Run(() => Game.Services.Store.UpdateAsync(UserRepository.PathOf(UserId), fields));
        WaitReal(() => User.instance is { } u && arrived(u), "the changed record to arrive");
    }

    /// <summary>Steps until a check has been answered, bounded in real time (the endpoint runs on real sockets).</summary>
    public void WaitReal(Func<bool> condition, string what) => Account.SignInKit.WaitReal(Game, condition, what);

    /// <summary>Steps until the trusted-time check in flight (if any) has ended.</summary>
    public void SettleCheck()
    {
        WaitReal(() => CheckTimeController.instance is { } c && !c.IsChecking, "the trusted-time check to end");
        Game.Host.Advance(TimeSpan.FromSeconds(0.5));
    }

    public void Dispose()
    {
        Game.Dispose();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
