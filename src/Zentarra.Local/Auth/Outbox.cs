using Zentarra.Platform.Auth;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Zentarra.Engine.Files;

namespace Zentarra.Local.Auth;

/// <summary>Where a message would have gone: an e-mail or an SMS.</summary>
public enum OutboxChannel
{
    Mail,
    Sms,
}

/// <summary>
/// A message the embedded services delivered to the local outbox in place of a mail server or
/// an SMS gateway. <see cref="Error"/> is set (and the other texts empty) for a file that could
/// not be read.
/// </summary>
public sealed record OutboxMessage(
    string Id,
    OutboxChannel Channel,
    string To,
    string Subject,
    string Body,
    DateTimeOffset CreatedAt,
    string? Link,
    string FilePath,
    string? Error = null);

/// <summary>
/// The outbox folders in the data folder: <c>outbox/mail/*.json</c> and <c>outbox/sms/*.json</c>,
/// one file per message, readable only by the player's own account.
/// </summary>
public sealed class Outbox
{
    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };

    private int _sequence;

    public Outbox(string dataDir)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        Root = Path.Combine(dataDir, "outbox");
    }

    public string Root { get; }

    public string FolderOf(OutboxChannel channel) =>
        Path.Combine(Root, channel == OutboxChannel.Mail ? "mail" : "sms");

    /// <summary>Writes one message atomically and returns it with its file.</summary>
    internal OutboxMessage Write(OutboxChannel channel, string to, string subject, string body, string? link, DateTimeOffset now)
    {
        var folder = FolderOf(channel);
        var seq = Interlocked.Increment(ref _sequence);
        var id = string.Create(CultureInfo.InvariantCulture,
            $"{now.UtcDateTime:yyyyMMdd'T'HHmmssfff}-{seq:D4}-{AuthTokens.NewId(6)}");
        var path = Path.Combine(folder, id + ".json");
        var stored = new StoredMessage(id, channel, to, subject, body, now, link);
        AtomicFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(stored, Json));
        return new OutboxMessage(id, channel, to, subject, body, now, link, path);
    }

    /// <summary>Messages newest first, optionally of one channel and at most <paramref name="limit"/>.</summary>
    public IReadOnlyList<OutboxMessage> Read(OutboxChannel? channel = null, int? limit = null)
    {
        var channels = channel is { } c ? new[] { c } : new[] { OutboxChannel.Mail, OutboxChannel.Sms };
        var all = new List<OutboxMessage>();
        foreach (var ch in channels)
        {
            var folder = FolderOf(ch);
            if (!Directory.Exists(folder)) continue;
            foreach (var file in Directory.EnumerateFiles(folder, "*.json")) all.Add(ReadFile(file, ch));
        }
        var ordered = all.OrderByDescending(m => m.CreatedAt).ThenByDescending(m => m.Id, StringComparer.Ordinal);
        return (limit is { } n ? ordered.Take(Math.Max(0, n)) : ordered).ToList();
    }

    private static OutboxMessage ReadFile(string file, OutboxChannel channel)
    {
        var id = Path.GetFileNameWithoutExtension(file);
        try
        {
            var stored = JsonSerializer.Deserialize<StoredMessage>(File.ReadAllText(file), Json)
                ?? throw new JsonException("empty file");
            return new OutboxMessage(stored.Id ?? id, stored.Channel, stored.To ?? "", stored.Subject ?? "",
                stored.Body ?? "", stored.CreatedAt, stored.Link, file);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var created = File.Exists(file) ? new DateTimeOffset(File.GetLastWriteTimeUtc(file), TimeSpan.Zero) : DateTimeOffset.MinValue;
            return new OutboxMessage(id, channel, "", "", "", created, null, file, $"Cannot read outbox file {file}: {e.Message}");
        }
    }

    private sealed record StoredMessage(string? Id, OutboxChannel Channel, string? To, string? Subject, string? Body,
        DateTimeOffset CreatedAt, string? Link);
}
