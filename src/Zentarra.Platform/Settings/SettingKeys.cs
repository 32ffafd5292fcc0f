/*
 * Lists the settings keys in one fixed table and finds an entry by its exact name. A caller takes
 * an entry from Find and hands a stored value to that entry's Problem, which judges it by kind and
 * range through the readers in SettingValues. Table and index are built once, when the type is
 * first used, and only read afterwards, so lookups need no lock.
 */
namespace Zentarra.Platform.Settings;

/// <summary>
/// Every key the game reads from the settings document, with its kind. The getters of
/// the game's settings reader, the odds and the operators' tool all go by this one table.
/// </summary>
public static class SettingKeys
{
    /// <summary>
    /// Wording only: it fills WhenUnreadable in the entries below and applies no fallback itself,
    /// so it must be kept in step with the code that reads these keys.
    /// </summary>
    private const string CashOutUnreadable = "the cash-out screen cannot read it and cash-outs cannot be checked against it";
    /// <summary>
    /// Unreadable means that SettingValues.TryChance refuses the text: "30.5" is read, "30,5" is
    /// not, since the invariant culture has no decimal comma.
    /// </summary>
    private const string ChanceUnreadable = "the game counts it as a chance of 0: that draw never wins";
    private const string WeightUnreadable = "the game counts that level-three prize's weight as 0";

    /// <summary>
    /// Entries without bounds get the 32-bit range, so 3000000000 is refused for
    /// minimumCashOutAmount but accepted for pointCurrency, whose bounds span all of long. Bounds
    /// count for WholeNumber alone: a chance of 150 passes Problem. Scales differ too: 5 means 5%
    /// out of 100, but 0.5% for hugeProbabiltyThree.
    /// </summary>
    public static readonly IReadOnlyList<SettingKey> All =
    [
        new("isActive", SettingKind.Flag, "the maintenance switch", "the game stays open: maintenance is not enforced"),
        new("versionControl", SettingKind.Flag, "whether the version check applies", "the game skips the version check"),
        new("version", SettingKind.Text, "the required app version", "the game skips the version check"),
        new("pointCurrency", SettingKind.WholeNumber, "the value of one point in 10^-13 BTC", CashOutUnreadable, long.MinValue, long.MaxValue),
        new("minimumCashOutAmount", SettingKind.WholeNumber, "the smallest FaucetPay cash-out", CashOutUnreadable),
        new("minCashOutAmountWallet", SettingKind.WholeNumber, "the smallest wallet cash-out", CashOutUnreadable),
        new("adsLenght", SettingKind.WholeNumber, "the ads before a level-one win of the hourly wheel", "the hourly wheel's level-one win stays out of reach"),
        new("hugeAdsLenght", SettingKind.WholeNumber, "the ads before a level-one win of the huge wheel", "the huge wheel's level-one win stays out of reach"),
        new("isWallNew", SettingKind.Text, "the e-mail that hides the offer-wall and survey panels", "the main screen cannot read it"),
        new("tapjoyActive", SettingKind.Flag, "the offer-wall panel switch", "the main screen cannot tell whether to show the offer-wall panel"),
        new("surveyActive", SettingKind.Flag, "the survey panel switch", "the main screen cannot tell whether to show the survey panel"),
        new("bonusProbabilty", SettingKind.Number, "the bonus wheel's winning chance out of 100", ChanceUnreadable),
        new("hourlyProbabiltyOne", SettingKind.Number, "the hourly wheel's level-one chance out of 100", ChanceUnreadable),
        new("hugeProbabiltyOne", SettingKind.Number, "the huge wheel's level-one chance out of 100", ChanceUnreadable),
        new("hourlyProbabiltyTwo", SettingKind.Number, "the hourly wheel's level-two chance out of 100", ChanceUnreadable),
        new("hugeProbabiltyTwo", SettingKind.Number, "the huge wheel's level-two chance out of 100", ChanceUnreadable),
        new("hugeProbabiltyThree", SettingKind.Number, "both wheels' level-three chance out of 1000", ChanceUnreadable),
        new("digerProbabiltyOne", SettingKind.Number, "a bet game's chance at X2 out of 100", ChanceUnreadable),
        new("digerProbabiltyTwo", SettingKind.Number, "a bet game's chance at X3 out of 100", ChanceUnreadable),
        new("digerProbabiltyThree", SettingKind.Number, "a bet game's chance at X5 out of 100", ChanceUnreadable),
        new("hourly3Step1", SettingKind.WholeNumber, "the hourly wheel's weight of level-three prize 1", WeightUnreadable, 0),
        new("hourly3Step2", SettingKind.WholeNumber, "the hourly wheel's weight of level-three prize 2", WeightUnreadable, 0),
        new("hourly3Step3", SettingKind.WholeNumber, "the hourly wheel's weight of level-three prize 3", WeightUnreadable, 0),
        new("huge3Step1", SettingKind.WholeNumber, "the huge wheel's weight of level-three prize 1", WeightUnreadable, 0),
        new("huge3Step2", SettingKind.WholeNumber, "the huge wheel's weight of level-three prize 2", WeightUnreadable, 0),
        new("huge3Step3", SettingKind.WholeNumber, "the huge wheel's weight of level-three prize 3", WeightUnreadable, 0),
    ];

    /// <summary>
    /// Must stay below All: static initializers run in textual order, and a null All would make
    /// ToDictionary throw. A key listed twice throws here as well and leaves the whole class
    /// unusable. With ordinal comparison "isactive" does not find "isActive".
    /// </summary>
    private static readonly Dictionary<string, SettingKey> ByKey = All.ToDictionary(k => k.Key, StringComparer.Ordinal);

    /// <summary>The key's entry, or null for a key the game does not read.</summary>
    public static SettingKey? Find(string key) => ByKey.GetValueOrDefault(key);
}
