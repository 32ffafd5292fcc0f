using System.Text.Json;
using System.Text.Json.Serialization;
using Zentarra.Engine;
using Zentarra.Engine.Files;

namespace Zentarra.Local.Time;

/// <summary>
/// The time zone stored times are written in: the machine's zone when the data folder was first used,
/// kept in <c>timezone.json</c>. Moving the machine to another zone later frees or locks nothing,
/// because every trusted time keeps being converted the same way.
/// </summary>
public static partial class DataFolderZone
{
    public const string FileName = "timezone.json";

    private sealed record Saved(string ZoneId, int UtcOffsetMinutes);

    /// <summary>The compiled reader and writer of <c>timezone.json</c>.</summary>
    [JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true)]
    [JsonSerializable(typeof(Saved))]
    private sealed partial class ZoneJson : JsonSerializerContext;

    /// <summary>The saved zone; on first use <paramref name="current"/> is saved and returned.</summary>
    public static TimeZoneInfo LoadOrSave(string dataDir, TimeZoneInfo current, ILog? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        ArgumentNullException.ThrowIfNull(current);
        var path = Path.Combine(dataDir, FileName);
        var saved = TryRead(path, log);
        if (saved != null) return Resolve(saved, log);

        var fresh = new Saved(current.Id, (int)current.BaseUtcOffset.TotalMinutes);
        try
        {
            AtomicFile.CreatePrivateFolder(dataDir);
            AtomicFile.WriteAllText(path, JsonSerializer.Serialize(fresh, ZoneJson.Default.Saved));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warn($"The time zone could not be saved in {path}: {e.Message}");
        }
        return current;
    }

    // A folder carried to a machine that does not know the zone keeps at least its offset.
    private static TimeZoneInfo Resolve(Saved saved, ILog? log)
    {
        try
        {
            return TimeZoneInfo.FindSystemTimeZoneById(saved.ZoneId);
        }
        catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException)
        {
            log?.Warn($"The saved time zone '{saved.ZoneId}' is unknown here; using its offset of {saved.UtcOffsetMinutes} minutes.");
            var offset = TimeSpan.FromMinutes(saved.UtcOffsetMinutes);
            return TimeZoneInfo.CreateCustomTimeZone(saved.ZoneId, offset, saved.ZoneId, saved.ZoneId);
        }
    }

    private static Saved? TryRead(string path, ILog? log)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var saved = JsonSerializer.Deserialize(File.ReadAllText(path), ZoneJson.Default.Saved);
            if (saved is { ZoneId.Length: > 0 } && Math.Abs(saved.UtcOffsetMinutes) <= 14 * 60) return saved;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log?.Warn($"The saved time zone in {path} cannot be read ({e.Message}); it is saved again.");
            return null;
        }
        log?.Warn($"The saved time zone in {path} is not usable; it is saved again.");
        return null;
    }
}
