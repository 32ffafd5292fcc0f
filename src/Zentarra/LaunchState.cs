using Zentarra.Account;
using Zentarra.Cloud.Notifications;
using Zentarra.Engine;
using Zentarra.Games.Dialogs;

namespace Zentarra;

/// <summary>
/// What one launch of the game shares: the app, the services the composition root handed over, the
/// signed-in record, the operators' settings and the loaded messages. Each launch replaces the whole
/// object (tests and flows restart the game in one process), so nothing of an earlier launch is seen
/// by the next one and nothing has to be reset field by field. Kept services are not held here: they
/// live on the app and are found with <see cref="App.Single{T}"/>.
/// </summary>
public sealed class LaunchState : IDisposable
{
    private static LaunchState _current = new(null, null);

    private readonly Dictionary<Type, object> _parts = new();

    private LaunchState(App? app, GameServices? services)
    {
        App = app;
        Services = services;
    }

    /// <summary>The running launch; before the first one, an empty launch without app or services.</summary>
    public static LaunchState Current => Volatile.Read(ref _current);

    /// <summary>Replaces the running launch with a fresh one and closes what the old one held open.</summary>
    public static LaunchState Begin(App? app, GameServices? services)
    {
        var next = new LaunchState(app, services);
        Interlocked.Exchange(ref _current, next).Dispose();
        return next;
    }

    public App? App { get; }

    /// <summary>The outside world as this launch sees it; null when the services could not start.</summary>
    public GameServices? Services { get; set; }

    /// <summary>The signed-in player's record (<see cref="User.instance"/>).</summary>
    public User? User { get; set; }

    /// <summary>The operators' settings document as last delivered (<see cref="SettingController"/>).</summary>
    public SettingsFeed Settings { get; } = new();

    /// <summary>The operators' messages as last loaded (<see cref="NotificationController.data"/>).</summary>
    public List<MyNotifications> Notifications { get; } = new();

    /// <summary>Counts loads of the messages, so that an older load finishing late leaves the list alone.</summary>
    internal int NotificationLoads;

    /// <summary>Whether the last load of the messages reached the oldest one (a limited load may stop short).</summary>
    public bool NotificationsReadWhole { get; internal set; } = true;

    /// <summary>The pop-up of the current screen (<see cref="PopUp.instance"/>).</summary>
    public PopUp? PopUp { get; set; }

    /// <summary>Outcome of the last time check or network probe (<c>CheckTimeController.connectionIsActive</c>).</summary>
    public bool ConnectionIsActive { get; set; } = true;

    /// <summary>
    /// A subsystem's own per-launch state, made on first use. It goes away with the launch; one that
    /// is disposable is disposed then.
    /// </summary>
    public T Part<T>() where T : class, new()
    {
        lock (_parts)
        {
            if (!_parts.TryGetValue(typeof(T), out var part))
                _parts[typeof(T)] = part = new T();
            return (T)part;
        }
    }

    public void Dispose()
    {
        Settings.Dispose();
        object[] parts;
        lock (_parts)
        {
            parts = _parts.Values.ToArray();
            _parts.Clear();
        }
        foreach (var part in parts)
            (part as IDisposable)?.Dispose();
    }
}
