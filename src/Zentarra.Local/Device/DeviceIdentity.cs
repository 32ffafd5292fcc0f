using System.Text.Json;
using Zentarra.Engine.Files;

namespace Zentarra.Local.Device;

/// <summary>
/// The device id and advertising id of this installation, created once in <c>device.json</c> of
/// the data folder and read back on every later run.
/// </summary>
public sealed record DeviceIdentity(string DeviceId, string AdvertisingId)
{
    public const string FileName = "device.json";

    /// <summary>Reads the identity, creating it on first use. Two processes starting at once agree on one.</summary>
    public static DeviceIdentity LoadOrCreate(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        if (TryRead(path) is { } existing) return existing;

        AtomicFile.CreatePrivateFolder(dataDir);
        using var guard = Lock(path + ".lock");
        // Someone may have created it while this process waited for the lock.
        if (TryRead(path) is { } created) return created;

        var fresh = new DeviceIdentity(Guid.NewGuid().ToString("N"), Guid.NewGuid().ToString("D"));
        AtomicFile.WriteAllText(path, JsonSerializer.Serialize(fresh, DeviceJsonContext.Default.DeviceIdentity));
        return fresh;
    }

    private static FileStream Lock(string lockPath)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return AtomicFile.OpenPrivate(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite);
            }
            catch (IOException) when (attempt < 200)
            {
                Thread.Sleep(10);
            }
        }
    }

    private static DeviceIdentity? TryRead(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var read = JsonSerializer.Deserialize(File.ReadAllText(path), DeviceJsonContext.Default.DeviceIdentity);
            return read is { DeviceId.Length: > 0, AdvertisingId.Length: > 0 } ? read : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
