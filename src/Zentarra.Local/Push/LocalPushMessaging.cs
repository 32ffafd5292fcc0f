/*
 * Stands in for a push service with two files' worth of state on disk: the device's token and
 * topics, and an inbox folder that acts as the message queue. Post is static and needs only the
 * data folder, so the sender can be another process; PollInboxAsync, called directly or by the
 * StartPolling loop, empties the folder and passes each message to Deliver, which filters by token
 * or topic and raises the event. Topic changes are made in memory under one lock and written by a
 * chain of background saves. DisposeAsync ends the loop first and then waits for that chain.
 */
using Zentarra.Platform.Auth;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Zentarra.Engine;
using Zentarra.Engine.Files;
using Zentarra.Engine.Threading;
using Zentarra.Local.Auth;
using Zentarra.Platform.Push;

namespace Zentarra.Local.Push;

/// <summary>
/// Push messaging on one machine: a stable token and the topic subscriptions kept in
/// <c>push.json</c> of the data folder; messages posted to <c>push/inbox</c> (by the operators'
/// tool, see <see cref="Post"/>) are picked up by <see cref="PollInboxAsync"/> and delivered to
/// subscribers when the device is subscribed to their topic.
/// </summary>
public sealed partial class LocalPushMessaging : IPushMessaging, IAsyncDisposable
{
    public const string FileName = "push.json";
    public const string TopicPrefix = "/topics/";


    private readonly string _dataDir;
    private readonly ILog? _log;
    private readonly PendingWork? _pendingWork;
    /// <summary>
    /// Guards _topics, the _saving chain and the start of polling. It is not held while message
    /// handlers are raised or files are written.
    /// </summary>
    private readonly object _gate = new();
    private readonly ContextEvent<EventHandler<PushTokenEventArgs>> _tokenReceived = new();
    private readonly ContextEvent<EventHandler<PushMessageEventArgs>> _messageReceived = new();
    private readonly SortedSet<string> _topics = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private readonly string _token;
    /// <summary>
    /// Tail of the save chain. It starts out completed, so the first save can be appended like any
    /// later one.
    /// </summary>
    private Task _saving = Task.CompletedTask;
    private Task? _polling;
    private int _disposed;

    public LocalPushMessaging(string dataDir, ILog? log = null, PendingWork? pendingWork = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        _dataDir = dataDir;
        _log = log;
        _pendingWork = pendingWork;
        AtomicFile.CreatePrivateFolder(dataDir);
        var state = Load();
        // A missing or empty stored token is replaced by a new one, while topics found in the same
        // file are kept.
        _token = state?.Token is { Length: > 0 } t ? t : AuthTokens.NewToken(48);
        foreach (var topic in state?.Topics ?? []) _topics.Add(topic);
        // Saves only when the token is new; an unchanged token means the file already holds it.
        // The lock is not needed here because no other thread can have this instance yet.
        if (state?.Token != _token) QueueSave();
    }

    public static string InboxFolder(string dataDir) => Path.Combine(dataDir, "push", "inbox");

    /// <summary>The device's registration token; the same on every run.</summary>
    public string Token => _token;

    public IReadOnlyCollection<string> Topics
    {
        // Returns a copy, so a caller can enumerate it while another thread subscribes or
        // unsubscribes.
        get { lock (_gate) return _topics.ToList(); }
    }

    public event EventHandler<PushTokenEventArgs>? TokenReceived
    {
        add
        {
            var context = _tokenReceived.Add(value);
            // The token is known from construction, so each new handler is sent it on subscribing,
            // through the context that Add returned, rather than waiting for an event that is
            // raised later.
            if (value is not null) ContextEvent<Action>.Dispatch(context, () => value(this, new PushTokenEventArgs(_token)));
        }
        remove => _tokenReceived.Remove(value);
    }

    public event EventHandler<PushMessageEventArgs>? MessageReceived
    {
        add => _messageReceived.Add(value);
        remove => _messageReceived.Remove(value);
    }

    public Task SubscribeAsync(string topic)
    {
        var name = CheckTopic(topic);
        lock (_gate)
        {
            if (_topics.Add(name)) return QueueSave();
            // The topic is already present, but the save that records it may still be queued, so
            // the caller gets the current tail to wait on.
            return _saving;
        }
    }

    public Task UnsubscribeAsync(string topic)
    {
        var name = CheckTopic(topic);
        lock (_gate)
        {
            if (_topics.Remove(name)) return QueueSave();
            return _saving;
        }
    }

    /// <summary>Delivers a message now when it is addressed to this device or one of its topics; false otherwise.</summary>
    public bool Deliver(PushMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (!IsForThisDevice(message.From)) return false;
        _log?.Info($"Push: message {message.MessageId} received from {message.From}");
        _messageReceived.Raise(h => h(this, new PushMessageEventArgs(message)));
        return true;
    }

    /// <summary>Writes a message to the inbox of a data folder, for a running game to pick up.</summary>
    public static string Post(string dataDir, string topic, string? title, string? body,
        IReadOnlyDictionary<string, string>? data = null, DateTimeOffset? sentAt = null)
    {
        var name = CheckTopic(topic);
        var folder = InboxFolder(dataDir);
        var when = sentAt ?? DateTimeOffset.UtcNow;
        // The id begins with the UTC time in fixed-width digits, down to milliseconds, so ordinal
        // order of the file names is order of sending: 14:30:00.000 gives T143000000 after the
        // day. The generated suffix separates messages of the same millisecond.
        var id = $"{when.UtcDateTime:yyyyMMdd'T'HHmmssfff}-{AuthTokens.NewId(8)}";
        var stored = new StoredMessage(id, TopicPrefix + name, title, body, data?.ToDictionary() ?? new(), when);
        var path = Path.Combine(folder, id + ".json");
        AtomicFile.WriteAllText(path, JsonSerializer.Serialize(stored, PushJson.Default.StoredMessage));
        return id;
    }

    /// <summary>Delivers and removes every message waiting in the inbox; returns how many were delivered.</summary>
    public async Task<int> PollInboxAsync(CancellationToken cancellationToken = default)
    {
        var folder = InboxFolder(_dataDir);
        if (!Directory.Exists(folder)) return 0;
        var delivered = 0;
        // Oldest first, by the time at the start of each file name.
        foreach (var file in Directory.GetFiles(folder, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            cancellationToken.ThrowIfCancellationRequested();
            StoredMessage? stored;
            try
            {
                stored = JsonSerializer.Deserialize(await File.ReadAllTextAsync(file, cancellationToken).ConfigureAwait(false), PushJson.Default.StoredMessage);
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                _log?.Warn($"Push: cannot read {file}: {e.Message}");
                // An unreadable file goes on to the deletion below as well, so it is not tried
                // again at the next poll.
                stored = null;
            }
            try
            {
                // Deleting before delivering means a message is not delivered twice. If the
                // deletion fails with an IOException, the message is held back and its file stays
                // for a later poll.
                File.Delete(file);
            }
            catch (IOException)
            {
                continue;
            }
            if (stored is null) continue;
            var message = new PushMessage
            {
                MessageId = stored.Id ?? Path.GetFileNameWithoutExtension(file),
                From = stored.From ?? "",
                Title = stored.Title,
                Body = stored.Body,
                Data = stored.Data ?? new Dictionary<string, string>(),
                SentAt = stored.SentAt,
            };
            // A message for a topic without a subscription is already deleted by now; it is
            // dropped and not counted.
            if (Deliver(message)) delivered++;
        }
        return delivered;
    }

    /// <summary>Polls the inbox in the background until disposed.</summary>
    public void StartPolling(TimeSpan interval)
    {
        lock (_gate)
        {
            // Only the first call starts a loop; later calls are ignored, including their
            // interval.
            if (_polling is not null) return;
            _polling = Task.Run(async () =>
            {
                while (!_stop.IsCancellationRequested)
                {
                    try
                    {
                        await PollInboxAsync(_stop.Token).ConfigureAwait(false);
                        // The interval runs from the end of one poll to the start of the next, so
                        // polls of this loop never overlap.
                        await Task.Delay(interval, _stop.Token).ConfigureAwait(false);
                    }
                    catch (OperationCanceledException)
                    {
                        // Returning here lets the task finish normally, so DisposeAsync can await
                        // it without a cancellation exception.
                        return;
                    }
                }
            });
        }
    }

    private bool IsForThisDevice(string from)
    {
        if (from == _token) return true;
        if (!from.StartsWith(TopicPrefix, StringComparison.Ordinal)) return false;
        // Topics are stored without the prefix: "/topics/news" is looked up as "news", with case
        // mattering. A bare "news" as the address was already refused above.
        lock (_gate) return _topics.Contains(from[TopicPrefix.Length..]);
    }

    private static string CheckTopic(string topic)
    {
        // Accepts both "news" and "/topics/news" and reduces them to "news". Null becomes an empty
        // name, which the pattern rejects with an ArgumentException.
        var name = topic?.StartsWith(TopicPrefix, StringComparison.Ordinal) == true ? topic[TopicPrefix.Length..] : topic ?? "";
        if (!TopicPattern().IsMatch(name))
            throw new ArgumentException($"Invalid topic name \"{topic}\": use 1 to 900 letters, digits or -_.~%.", nameof(topic));
        return name;
    }

    // Called under _gate.
    private Task QueueSave()
    {
        // Chaining keeps saves from running at the same time, in the order queued. The
        // continuation has no condition on the outcome, so a failed save does not stop the next
        // one.
        _saving = _saving.ContinueWith(_ => Save(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        return _pendingWork?.Track(_saving) ?? _saving;
    }

    private void Save()
    {
        StoredState state;
        // The state is copied when the save runs, not when it was queued, so the last save in the
        // chain writes the newest topics. The file is written after the lock is released, so
        // subscribers do not wait for the disk.
        lock (_gate) state = new StoredState(_token, _topics.ToList());
        var path = Path.Combine(_dataDir, FileName);
        AtomicFile.WriteAllText(path, JsonSerializer.Serialize(state, PushJson.Default.StoredState));
    }

    /// <summary>
    /// Null for both a missing and a malformed file, which makes the constructor create a token and
    /// save. Other read errors, such as an IOException, leave the constructor.
    /// </summary>
    private StoredState? Load()
    {
        var path = Path.Combine(_dataDir, FileName);
        try
        {
            return File.Exists(path) ? JsonSerializer.Deserialize(File.ReadAllText(path), PushJson.Default.StoredState) : null;
        }
        catch (JsonException e)
        {
            _log?.Warn($"Push: cannot read {path} ({e.Message}); starting with a new token");
            return null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Only the first call does the work; a repeated call returns at once without waiting for
        // it.
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        _stop.Cancel();
        if (_polling is not null) await _polling.ConfigureAwait(false);
        Task saving;
        // Read after polling has ended, so a save queued during the last poll is waited for too.
        lock (_gate) saving = _saving;
        await saving.ConfigureAwait(false);
        _stop.Dispose();
    }

    [GeneratedRegex(@"^[a-zA-Z0-9\-_.~%]{1,900}$")]
    private static partial Regex TopicPattern();

    private sealed record StoredState(string? Token, List<string>? Topics);

    /// <summary>
    /// Members are nullable because a property absent from the JSON arrives as null. PollInboxAsync
    /// fills the gaps: the id from the file name, the sender as an empty string, which matches no
    /// topic, and the data as an empty dictionary.
    /// </summary>
    private sealed record StoredMessage(string? Id, string? From, string? Title, string? Body,
        Dictionary<string, string>? Data, DateTimeOffset SentAt);

    /// <summary>The compiled reader and writer of <c>push.json</c> and the inbox's messages.</summary>
    [JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true)]
    [JsonSerializable(typeof(StoredState))]
    [JsonSerializable(typeof(StoredMessage))]
    private sealed partial class PushJson : JsonSerializerContext;
}
