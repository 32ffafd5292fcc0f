using System.Globalization;
using Zentarra.Cloud;
using Zentarra.Engine;
using Zentarra.Platform.Database;
using Zentarra.Platform.Settings;

namespace Zentarra.Account;

/// <summary>
/// The operators' settings document, kept in memory as the latest snapshot's map. Getters read the
/// current map every time, so a change made while the game runs applies at the next read.
/// Numbers are read with the invariant culture: the stored form does not depend on the player's machine.
/// </summary>
public static class SettingController
{
    private static SettingsFeed Feed => LaunchState.Current.Settings;

    /// <summary>The latest snapshot's fields; null until the first snapshot arrives. Replaced whole, never edited.</summary>
    public static IReadOnlyDictionary<string, object?>? settings => Feed.Map;

    /// <summary>Raised on the main thread after each snapshot has replaced <see cref="settings"/>.</summary>
    public static event Action? OnSettingsChanged
    {
        add => Feed.Changed += value;
        remove => Feed.Changed -= value;
    }

    public static bool IsLoaded => settings != null;

    /// <summary>
    /// Starts listening to the settings document. Calling it again while listening to the same
    /// document keeps the one listener (a second one would only deliver the same map again),
    /// unless that listener has reported a failure: then it is registered afresh.
    /// </summary>
    public static void ListenChanges(ILog? log = null)
    {
        var services = GameServices.Current;
        Feed.Listen(services.Db, DocumentPath.Combine("settings", services.Config.SettingsDocumentId), log ?? DefaultLog());
    }

    private static ILog DefaultLog() => LaunchState.Current.App?.Log ?? NullLog.Instance;

    // ---- getters ----

    public static string Currency => GetText("pointCurrency");
    public static string VersionNumber => GetText("version");
    public static int MinCashAmount => GetWholeNumber("minimumCashOutAmount");
    public static int MinCashAmountWallet => GetWholeNumber("minCashOutAmountWallet");
    public static int AdsLength => GetWholeNumber("adsLenght");
    public static int HugeAdsLength => GetWholeNumber("hugeAdsLenght");
    public static bool IsActive => GetFlag("isActive");
    public static bool VersionControl => GetFlag("versionControl");
    public static bool TjActive => GetFlag("tapjoyActive");
    public static bool PfishActive => GetFlag("surveyActive");
    public static string WallControl => GetText("isWallNew");

    /// <summary>The raw value of a key, as the database delivered it.</summary>
    public static object? GetValue(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var map = settings ?? throw new SettingControllerException(key, $"The settings have not arrived yet (reading '{key}').");
        if (!map.TryGetValue(key, out var value))
            throw new SettingControllerException(key, $"The settings have no key '{key}'.");
        return value;
    }

    /// <summary>The value of a key as text.</summary>
    public static string GetText(string key) => TextOf(key, GetValue(key));

    /// <summary>A number such as a winning chance: the value as text, read as a floating-point number.</summary>
    public static double GetNumber(string key)
    {
        var text = GetText(key);
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) && double.IsFinite(number))
            return number;
        throw new SettingControllerException(key, $"The setting '{key}' holds \"{text}\", which is not a number.");
    }

    /// <summary>A 32-bit whole number: the value as text, read as a whole number.</summary>
    public static int GetWholeNumber(string key)
    {
        var text = GetText(key);
        if (SettingValues.TryWholeNumber(text, out var whole))
            return whole;
        throw new SettingControllerException(key, $"The setting '{key}' holds \"{text}\", which is not a 32-bit whole number.");
    }

    /// <summary>A flag; the stored value must be a flag (the text "true" is not one).</summary>
    public static bool GetFlag(string key) => GetValue(key) switch
    {
        bool flag => flag,
        var other => throw new SettingControllerException(key,
            $"The setting '{key}' holds {DocumentValues.TypeName(other)} where a flag was expected."),
    };

    private static string TextOf(string key, object? value) =>
        SettingValues.TryText(value, out var text) ? text
        : value is null ? throw new SettingControllerException(key, $"The setting '{key}' is null.")
        : throw new SettingControllerException(key, $"The setting '{key}' holds {DocumentValues.TypeName(value)}, which has no text form.");
}
