using Zentarra.Cloud.Notifications;
using Zentarra.Engine;
using Zentarra.Engine.Ui;
using Zentarra.Platform.Database;
using Zentarra.Tests.Support;

namespace Zentarra.Tests.Notifications;

/// <summary>Starts the badge the way the main screen does: the count left from this run, then a fresh load.</summary>
public sealed class BadgeScreenStart : Component
{
    public NotificationBadge badge = null!;
    public Task? listening;

    protected override void Start()
    {
        badge.CheckNotificationMessage();
        listening = badge.ListenNotification();
    }
}

/// <summary>The game with an empty notifications collection, the notifications screen and a screen carrying the badge.</summary>
public sealed class NotificationsGame : IDisposable
{
    public const string BadgeHost = "BadgeHost";

    public NotificationsGame()
    {
        Game = new GameHarness().Launch();
        foreach (var doc in Await(Game.Services.Store.GetCollectionAsync(NotificationFeed.Collection)))
            Await(Game.Services.Store.DeleteAsync(doc.Path));
        App.Screens.Register(BadgeHost, (root, _) =>
        {
            var badge = NotificationBadge.Build(root, 440, 100);
            root.AddChild("start").AddComponent<BadgeScreenStart>(s => s.badge = badge);
        });
    }

    public GameHarness Game { get; }
    public App App => Game.App;

    /// <summary>Posts a message as the operators do; <paramref name="fields"/> replaces the usual title, body and date.</summary>
    public void Post(string id, string? title, string? body, DateTimeOffset date)
    {
        var fields = new Dictionary<string, object?> { ["date"] = date };
        if (title != null) fields["title"] = title;
        if (body != null) fields["body"] = body;
        Await(Game.Services.Store.SetAsync(NotificationFeed.Collection + "/" + id, fields));
    }

    public void PostFields(string id, IReadOnlyDictionary<string, object?> fields) =>
        Await(Game.Services.Store.SetAsync(NotificationFeed.Collection + "/" + id, fields));

    /// <summary>Opens the notifications screen and steps until its load has ended.</summary>
    public NotificationController OpenNotifications()
    {
        App.LoadScreen(NotificationsScreen.ScreenName);
        Game.Host.Step();
        var controller = App.FindComponent<NotificationController>() ?? throw new InvalidOperationException("No notifications controller.");
        Game.WaitUntil(() => controller.loading is { IsCompleted: true }, "the notifications to load");
        Game.Host.Step();
        return controller;
    }

    /// <summary>Opens the badge's screen and steps until its load has ended.</summary>
    public NotificationBadge OpenBadge()
    {
        App.LoadScreen(BadgeHost);
        Game.Host.Step();
        var start = App.FindComponent<BadgeScreenStart>() ?? throw new InvalidOperationException("No badge screen.");
        Game.WaitUntil(() => start.listening is { IsCompleted: true }, "the badge's load");
        Game.Host.Step();
        return start.badge;
    }

    public string SeenState(string id) => Game.Host.Preferences.GetString(id, "(none)");

    public IReadOnlyList<string> RowTexts(NotificationController controller) =>
        controller.parent.Children.Select(r => r.GetChild(1).Require<Label>().Text).ToList();

    public bool BadgeShown(NotificationBadge badge) => badge.notificataionCircleBg.ActiveInHierarchy;

    private T Await<T>(Task<T> task)
    {
        Game.WaitUntil(() => task.IsCompleted, "a store call");
        return task.GetAwaiter().GetResult();
    }

    private void Await(Task task)
    {
        Game.WaitUntil(() => task.IsCompleted, "a store call");
        task.GetAwaiter().GetResult();
    }

    public void Dispose() => Game.Dispose();
}
