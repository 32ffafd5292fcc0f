using Zentarra.Platform.Settings;

namespace Zentarra.Admin.Commands;

/// <summary>
/// Before a settings value is stored: would the game's reader of that key take it? The kinds come
/// from the game's own table, so the tool and the game cannot disagree.
/// </summary>
public static class SettingsCheck
{
    /// <summary>
    /// Refuses a value the game cannot read (a usage error naming what the key takes), unless
    /// <paramref name="force"/>: then it gives the warning to show after writing. Null when all is well.
    /// </summary>
    public static string? Vet(string key, object? value, bool force)
    {
        var entry = SettingKeys.Find(key);
        if (entry?.Problem(value) is not { } problem)
            return null;
        if (!force)
            throw new UsageException($"'{key}' ({entry.Steers}) takes {entry.Takes}: {problem}. Nothing was written; give --force to write it anyway.");
        return $"'{key}' was written, but the game cannot read it ({problem}): {entry.WhenUnreadable}.";
    }
}
