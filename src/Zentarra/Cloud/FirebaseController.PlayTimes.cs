namespace Zentarra.Cloud;

public sealed partial class FirebaseController
{
    /// <summary>
    /// Stores the per-app play-time map of the game named by <paramref name="gameStats"/> and completes when
    /// it is stored; a failure comes back as the faulted task, so the caller can refuse to go on.
    /// </summary>
    public Task SetGamePlayTimeAsync(GameStats gameStats, IReadOnlyDictionary<string, string?> dicData)
    {
        ArgumentNullException.ThrowIfNull(gameStats);
        ArgumentNullException.ThrowIfNull(dicData);
        var key = gameStats.FieldName;
        if (key.Length == 0)
            return Task.FromException(new ArgumentException($"The game type {(int)gameStats.type} has no play-time key."));
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (appKey, time) in dicData) map[appKey] = time;
        return UpdateSignedInDocument("users", new Dictionary<string, object?>(StringComparer.Ordinal) { [key] = map });
    }
}
