/*
 * Keeps channels and reminders in memory, delivers a reminder once the clock reaches its fire
 * time, and mirrors both lists to a JSON file. The constructor loads the file; after that, changes
 * made under _gate call Changed, which queues a Save behind the previous one on the thread pool.
 * DeliverDue flips due reminders to Delivered under the lock, then raises the event and starts the
 * desktop notifier outside it. GetStatus and GetDelivered run DeliverDue first, so a query can
 * itself show reminders. Await FlushAsync or DisposeAsync before exit so that queued saves can
 * finish.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Zentarra.Engine;
using Zentarra.Engine.Threading;
using Zentarra.Engine.Files;
using Zentarra.Engine.Timing;
using Zentarra.Local.Auth;
using Zentarra.Platform.Device;

namespace Zentarra.Local.Device;

/// <summary>
/// Local notifications of the desktop: channels and reminders kept in <c>notifications.json</c>
/// of the data folder. The host calls <see cref="DeliverDue"/> once per frame; a due reminder is
/// then shown through <see cref="NotificationShown"/> and, where <c>notify-send</c> exists, on the
/// desktop. Reminders that fell due while the game was closed are shown at the next start.
/// </summary>
public sealed class LocalNotificationCenter : ILocalNotifications, IAsyncDisposable
{
    public const string FileName = "notifications.json";

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Converters = { new JsonStringEnumConverter() },
    };

    private readonly string _path;
    private readonly IClock _clock;
    private readonly Func<ProcessStartInfo, bool>? _startProcess;
    private readonly ILog? _log;
    private readonly PendingWork? _pendingWork;
    /// <summary>
    /// Guards the channels, the reminders, the id and version counters and _saving. Save takes it
    /// on a pool thread, so waiting for a save while holding it would deadlock.
    /// </summary>
    private readonly object _gate = new();
    private readonly ContextEvent<EventHandler<LocalNotificationEventArgs>> _shown = new();
    private readonly Dictionary<string, NotificationChannel> _channels = new(StringComparer.Ordinal);
    private readonly List<ScheduledNotification> _notifications = new();
    private int _nextId = 1;
    /// <summary>
    /// Counts changes, while _savedVersion is the newest one written, so a queued save can tell
    /// that an earlier save already covered it.
    /// </summary>
    private int _version;
    private int _savedVersion;
    private Task _saving = Task.CompletedTask;
    private bool? _notifySendPresent;

    /// <param name="desktopNotifier">Starts <c>notify-send</c>; null shows reminders in the game only.</param>
    public LocalNotificationCenter(string dataDir, IClock clock, Func<ProcessStartInfo, bool>? desktopNotifier = null,
        ILog? log = null, PendingWork? pendingWork = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        ArgumentNullException.ThrowIfNull(clock);
        AtomicFile.CreatePrivateFolder(dataDir);
        _path = Path.Combine(dataDir, FileName);
        _clock = clock;
        _startProcess = desktopNotifier;
        _log = log;
        _pendingWork = pendingWork;
        Load();
    }

    public event EventHandler<LocalNotificationEventArgs>? NotificationShown
    {
        add => _shown.Add(value);
        remove => _shown.Remove(value);
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        ArgumentException.ThrowIfNullOrEmpty(channel.Id);
        lock (_gate)
        {
            // Registering an equal channel again queues no write; a different one with the same id
            // replaces the old.
            if (_channels.TryGetValue(channel.Id, out var existing) && existing == channel) return;
            _channels[channel.Id] = channel;
            Changed();
        }
    }

    public IReadOnlyList<NotificationChannel> Channels
    {
        get { lock (_gate) return _channels.Values.ToList(); }
    }

    public int Schedule(LocalNotification notification, string channelId)
    {
        ArgumentNullException.ThrowIfNull(notification);
        lock (_gate)
        {
            if (!_channels.ContainsKey(channelId))
                throw new InvalidOperationException($"The notification channel \"{channelId}\" is not registered.");
            var id = _nextId++;
            _notifications.Add(new ScheduledNotification(id, channelId, notification.Title, notification.Text,
                notification.FireTime, NotificationStatus.Scheduled));
            Changed();
            return id;
        }
    }

    public NotificationStatus GetStatus(int id)
    {
        // What is due counts as shown even when the host has not stepped a frame since.
        DeliverDue();
        // Unknown covers ids never handed out as well as reminders removed by Cancel or
        // ClearDelivered.
        lock (_gate) return _notifications.FirstOrDefault(n => n.Id == id)?.Status ?? NotificationStatus.Unknown;
    }

    public void Cancel(int id)
    {
        lock (_gate)
        {
            if (_notifications.RemoveAll(n => n.Id == id) > 0) Changed();
        }
    }

    public IReadOnlyList<ScheduledNotification> GetDelivered()
    {
        DeliverDue();
        lock (_gate)
        {
            return _notifications.Where(n => n.Status == NotificationStatus.Delivered)
                .OrderByDescending(n => n.FireTime).ThenByDescending(n => n.Id).ToList();
        }
    }

    /// <summary>Every reminder still waiting to be shown, soonest first.</summary>
    public IReadOnlyList<ScheduledNotification> GetScheduled()
    {
        lock (_gate)
        {
            // Unlike GetDelivered, this does not deliver first, so a reminder that fell due since
            // the last DeliverDue is still listed.
            return _notifications.Where(n => n.Status == NotificationStatus.Scheduled)
                .OrderBy(n => n.FireTime).ThenBy(n => n.Id).ToList();
        }
    }

    public void ClearDelivered()
    {
        lock (_gate)
        {
            if (_notifications.RemoveAll(n => n.Status == NotificationStatus.Delivered) > 0) Changed();
        }
    }

    /// <summary>Shows every reminder whose time has come (on the clock); returns how many.</summary>
    public int DeliverDue()
    {
        var now = _clock.UtcNow;
        // Called every frame: the usual frame, with nothing due, allocates nothing.
        List<ScheduledNotification>? due = null;
        lock (_gate)
        {
            for (var i = 0; i < _notifications.Count; i++)
            {
                var n = _notifications[i];
                // A fire time equal to now is due. Because the status flips under the lock, two
                // threads calling at once cannot both deliver the same reminder.
                if (n.Status != NotificationStatus.Scheduled || n.FireTime > now) continue;
                var delivered = n with { Status = NotificationStatus.Delivered };
                _notifications[i] = delivered;
                (due ??= new List<ScheduledNotification>()).Add(delivered);
            }
            if (due != null) Changed();
        }
        if (due == null) return 0;
        // The lock is released by now, so a slow handler does not hold up a save or other callers.
        // Reminders that fell due together are shown oldest first, with the lower id first on a
        // tie.
        foreach (var n in due.OrderBy(n => n.FireTime).ThenBy(n => n.Id))
        {
            _log?.Info($"Notification shown: {n.ChannelId} #{n.Id}");
            _shown.Raise(h => h(this, new LocalNotificationEventArgs(n)));
            ShowOnDesktop(n);
        }
        return due.Count;
    }

    /// <summary>Completes when every change so far is on disk.</summary>
    public Task FlushAsync()
    {
        // This is the tail of the chain at this moment; a change made later is not covered by the
        // returned task.
        lock (_gate) return _saving;
    }

    public async ValueTask DisposeAsync() => await FlushAsync().ConfigureAwait(false);

    private void ShowOnDesktop(ScheduledNotification n)
    {
        if (_startProcess is null) return;
        // The PATH is searched for the first reminder and the answer kept, so installing
        // notify-send later has no effect on this instance.
        _notifySendPresent ??= ProcessLauncher.IsOnPath("notify-send");
        if (_notifySendPresent != true) return;
        var info = new ProcessStartInfo { FileName = "notify-send", UseShellExecute = false };
        info.ArgumentList.Add("--app-name=Zentarra");
        // Ends the options, so a title such as "-5 lives" is taken as text rather than as a
        // switch.
        info.ArgumentList.Add("--");
        info.ArgumentList.Add(n.Title);
        info.ArgumentList.Add(n.Text);
        if (!_startProcess(info)) _log?.Warn("Notification: notify-send could not be started");
    }

    // Called under _gate: the file is written off the calling thread, newest state last.
    private void Changed()
    {
        _version++;
        var previous = _saving;
        // Chaining keeps the writes one at a time, and the continuation runs even if the earlier
        // task faulted. It goes to the pool scheduler, so Save does not run inside the caller's
        // lock.
        _saving = previous.ContinueWith(_ => Save(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        _pendingWork?.Track(_saving);
    }

    private void Save()
    {
        StoredState state;
        int version;
        lock (_gate)
        {
            version = _version;
            // Saves coalesce: if three quick changes bring _version to 3 before the first save
            // runs, that save writes state 3 and the other two return here.
            if (version == _savedVersion) return;
            // The lists are copied so that serializing and writing can go on without the lock
            // while the live ones change.
            state = new StoredState(_nextId, _channels.Values.ToList(), _notifications.ToList());
        }
        try
        {
            AtomicFile.WriteAllText(_path, JsonSerializer.Serialize(state, Json));
            lock (_gate) _savedVersion = Math.Max(_savedVersion, version);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // _savedVersion stays behind after a failed write, so the next queued save tries again
            // with the whole state.
            _log?.Error($"Notification: cannot write {_path}: {e.Message}");
        }
    }

    private void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            var state = JsonSerializer.Deserialize<StoredState>(File.ReadAllText(_path), Json);
            if (state is null) return;
            foreach (var c in state.Channels ?? []) _channels[c.Id] = c;
            _notifications.AddRange(state.Notifications ?? []);
            // Ids must not repeat, so the larger of the stored counter and the highest id plus one
            // wins: counter 5 with a reminder 7 gives 8, and a file with neither gives 1.
            _nextId = Math.Max(state.NextId, _notifications.Select(n => n.Id + 1).DefaultIfEmpty(1).Max());
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // Reminders are a convenience: a damaged file is set aside, not fatal.
            var aside = _path + ".bad";
            _log?.Warn($"Notification: cannot read {_path} ({e.Message}); moved to {aside}");
            // An earlier .bad file is overwritten. Reading fails before the fields are filled, so
            // this run starts with no channels or reminders and ids from 1.
            try { File.Move(_path, aside, overwrite: true); } catch (IOException) { }
        }
    }

    private sealed record StoredState(int NextId, List<NotificationChannel>? Channels, List<ScheduledNotification>? Notifications);
}
