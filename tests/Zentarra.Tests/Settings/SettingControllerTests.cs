/*
 * Checks SettingController, which serves the operators' settings document through static members,
 * against the store of a signed-in game. Most tests begin with Listening, which starts the
 * listener and pumps until the first snapshot has loaded. Store then writes one key and pumps
 * until the static map holds it, so a getter is read only after the new value has arrived. Other
 * tests cover reading too early, listening twice and a listener that fails, and the last one holds
 * the table of setting keys and the game's readers to the same rules.
 */
using Zentarra.Account;
using Zentarra.Games.Wheels;
using Zentarra.Platform.Database;
using Zentarra.Platform.Settings;
using Zentarra.TestSupport.Faults;
using Zentarra.Local.Store;
using Zentarra.Tests.Cloud;

namespace Zentarra.Tests.Settings;

/// <summary>
/// The settings map is static and so shared by the whole process; a second game running alongside
/// would disturb what these tests read.
/// </summary>
[Collection(GameCollection.Name)]
public class SettingControllerTests
{
    private static string SettingsPath(SignedInGame game) => "settings/" + game.Game.Services.Game.Config.SettingsDocumentId;

    /// <summary>Stores settings values and waits until the running game's map holds them.</summary>
    private static void Store(SignedInGame game, string key, object? value)
    {
        SignedInGame.Run(() => game.Store.UpdateAsync(SettingsPath(game), new Dictionary<string, object?> { [key] = value }));
        // Equals on boxed values compares the type too, so a boxed int 150 does not match a stored
        // 150L and the wait would run out. TryGetValue lets a stored null count as arrived, which
        // a plain null check could not tell from a missing key.
        game.Pump(() => SettingController.settings is { } map && map.TryGetValue(key, out var seen) && Equals(seen, value), $"'{key}' to arrive");
    }

    private static SignedInGame Listening()
    {
        var game = new SignedInGame();
        game.OnMain(() => SettingController.ListenChanges());
        game.Pump(() => SettingController.IsLoaded, "the first settings snapshot");
        return game;
    }

    [Fact]
    public void The_getters_read_the_operators_settings_with_their_types()
    {
        using var game = Listening();

        // Nothing is written before these reads, so the expected values are the seeded defaults
        // and must change together with them.
        Assert.True(SettingController.IsActive);
        Assert.False(SettingController.VersionControl);
        Assert.Equal("1.0.0", SettingController.VersionNumber);
        Assert.Equal("10000", SettingController.Currency);
        Assert.Equal(100_000, SettingController.MinCashAmount);
        Assert.Equal(500_000, SettingController.MinCashAmountWallet);
        Assert.Equal(1, SettingController.AdsLength);
        Assert.Equal(2, SettingController.HugeAdsLength);
        Assert.Equal("", SettingController.WallControl);
        Assert.True(SettingController.TjActive);
        Assert.True(SettingController.PfishActive);
        // Keys are looked up by their exact stored spelling, so a corrected spelling here would be
        // a missing key and throw.
        Assert.Equal(30, SettingController.GetNumber("bonusProbabilty"));
        Assert.Equal(60, SettingController.GetWholeNumber("hourly3Step1"));
        Assert.True(game.Game.Host.Log.Contains("Settings received"));
    }

    public static TheoryData<object?, int> WholeNumbers => new()
    {
        { 150L, 150 },
        { "150", 150 },
        { " 150 ", 150 },
        { 150.0, 150 },
        { "-5", -5 },
    };

    [Theory]
    [MemberData(nameof(WholeNumbers))]
    public void A_whole_number_reads_the_same_stored_as_a_number_or_as_digits(object? stored, int expected)
    {
        // German uses the point as a group separator and the comma for decimals, so a reader that
        // followed the machine's culture would be tested under different rules.
        using var _ = new CultureScope("de-DE");
        using var game = Listening();

        Store(game, "minimumCashOutAmount", stored);

        Assert.Equal(expected, SettingController.MinCashAmount);
    }

    /// <summary>
    /// Covers fractions as text and as a number, a grouped-looking "1.500", a word, a flag, a null,
    /// and 99,999,999,999, which is above the int limit of 2,147,483,647. Each must throw instead
    /// of being rounded, cut or replaced by a default.
    /// </summary>
    public static TheoryData<object?> NotWholeNumbers => new() { "15.5", 15.5, "1.500", "abc", true, 99_999_999_999L, null };

    [Theory]
    [MemberData(nameof(NotWholeNumbers))]
    public void A_whole_number_getter_fails_for_anything_else(object? stored)
    {
        using var game = Listening();

        Store(game, "adsLenght", stored);

        var error = Assert.Throws<SettingControllerException>(() => SettingController.AdsLength);
        Assert.Equal("adsLenght", error.Key);
    }

    /// <summary>
    /// Neither the text "true" nor the number 1 is converted; the getter throws and its message
    /// names the key.
    /// </summary>
    [Theory]
    [InlineData("true")]
    [InlineData(1L)]
    public void A_flag_must_be_stored_as_a_flag(object stored)
    {
        using var game = Listening();

        Store(game, "isActive", stored);

        var error = Assert.Throws<SettingControllerException>(() => SettingController.IsActive);
        Assert.Contains("isActive", error.Message);
    }

    [Theory]
    [InlineData(30L, 30.0)]
    [InlineData(30.5, 30.5)]
    [InlineData("30.5", 30.5)]
    [InlineData(0L, 0.0)]
    public void Odds_read_by_key_are_numbers_whatever_the_machines_culture(object stored, double expected)
    {
        // Turkish writes decimals with a comma, so parsing "30.5" by the machine's culture would
        // not give 30.5.
        using var _ = new CultureScope("tr-TR");
        using var game = Listening();

        Store(game, "hourlyProbabiltyOne", stored);

        Assert.Equal(expected, SettingController.GetNumber("hourlyProbabiltyOne"));
    }

    [Fact]
    public void Getters_fail_clearly_before_the_first_snapshot_and_for_a_missing_key()
    {
        using var game = new SignedInGame();

        // Reading before listening must throw, not return a default. This also needs the static
        // map to hold nothing from a game that ran earlier in the process.
        var early = Assert.Throws<SettingControllerException>(() => SettingController.MinCashAmount);
        Assert.Contains("not arrived", early.Message);

        game.OnMain(() => SettingController.ListenChanges());
        game.Pump(() => SettingController.IsLoaded, "the first settings snapshot");
        var missing = Assert.Throws<SettingControllerException>(() => SettingController.GetNumber("noSuchOdds"));
        Assert.Equal("noSuchOdds", missing.Key);
    }

    [Fact]
    public void A_change_from_another_process_reaches_the_running_game_at_once()
    {
        using var game = Listening();
        var before = SettingController.settings;
        Assert.True(SettingController.TjActive);
        var changes = 0;
        SettingController.OnSettingsChanged += () => changes++;

        // The operators' tool opens its own store on the same data folder.
        using (var admin = new SqliteDocumentStore(game.Game.DataDir))
            SignedInGame.Run(() => admin.UpdateAsync(SettingsPath(game), new Dictionary<string, object?> { ["tapjoyActive"] = false }));
        game.Pump(() => !SettingController.TjActive, "tapjoyActive to turn false");

        Assert.True(changes >= 1);
        // A change swaps in a new map and leaves the old one untouched. Code that keeps a
        // reference therefore goes on seeing the old values, as the next check shows, and must
        // read the property again.
        Assert.NotSame(before, SettingController.settings);
        Assert.True((bool)before!["tapjoyActive"]!);
    }

    [Fact]
    public void Listening_twice_keeps_one_listener()
    {
        using var game = Listening();
        game.OnMain(() => SettingController.ListenChanges());
        game.Settle();
        // Lines logged by the two listen calls are cleared once things have settled, so the one
        // change below should log a single "Settings received"; a second listener would add
        // another.
        game.Game.Host.Log.Clear();

        Store(game, "version", "2.0.0");
        game.Settle();

        Assert.Equal("2.0.0", SettingController.VersionNumber);
        Assert.Single(game.Game.Host.Log.Lines, l => l.Text.StartsWith("Settings received", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_listener_is_reported_and_the_next_call_listens_afresh()
    {
        using var game = new SignedInGame();
        game.Game.Faults.FailNext(StoreOperation.Listen);

        game.OnMain(() => SettingController.ListenChanges());
        game.Pump(() => game.Game.Host.Log.Contains("Settings listener failed"), "the listener failure");
        Assert.False(SettingController.IsLoaded);

        // The failure must also clear the state that makes a repeated call do nothing; otherwise
        // this call would be ignored and the settings would never load.
        game.OnMain(() => SettingController.ListenChanges());
        game.Pump(() => SettingController.IsLoaded, "the settings after listening again");
        Assert.True(SettingController.IsActive);
    }
    /// <summary>
    /// Values near the borders between kinds: padded digits, whole and fractional doubles, exponent
    /// and "Infinity" texts, a negative, and 3,000,000,000, which is too large for an int.
    /// </summary>
    private static readonly object?[] Probes =
        [true, false, "true", 150L, "150", " 150 ", 150.0, 150.5, "15.5", "1e3", "abc", "", -5L, 3_000_000_000L, "Infinity"];

    [Fact]
    public void Every_key_of_the_kinds_table_accepts_exactly_what_the_games_reader_of_it_reads()
    {
        using var game = Listening();
        // Each value gets its own key, probe0 to probe14, so one update stores them all and any
        // reader can be pointed at any value.
        var fields = Probes.Select((v, i) => (Key: "probe" + i, Value: v)).ToDictionary(p => p.Key, p => p.Value);
        SignedInGame.Run(() => game.Store.UpdateAsync(SettingsPath(game), fields));
        game.Pump(() => SettingController.settings is { } map && fields.Keys.All(map.ContainsKey), "the probe values to arrive");
        var odds = new ProbabilityController();

        // Entries whose maximum exceeds the int range are left out, because the whole-number
        // getter used below cannot return such values.
        foreach (var entry in SettingKeys.All.Where(k => k.Max <= int.MaxValue))
        {
            // Only whether a reader throws matters, so the returned zeros are placeholders, and an
            // unusable odds value is turned into the same exception as the others. The arm for a
            // minimum of 0 must stand before the general one, or negative weights would count as
            // readable.
            Func<string, object> read = entry.Kind switch
            {
                SettingKind.Flag => k => SettingController.GetFlag(k),
                SettingKind.Number => k => odds.CanDraw(k) ? 0 : throw new SettingControllerException(k, "unusable"),
                SettingKind.Text => k => SettingController.GetText(k),
                // Level-three weights: the odds refuse a negative weight as well.
                _ when entry.Min == 0 => k => SettingController.GetWholeNumber(k) >= 0 ? 0 : throw new SettingControllerException(k, "negative"),
                _ => k => SettingController.GetWholeNumber(k),
            };
            foreach (var (key, value) in fields)
            {
                var gameReads = true;
                // Only SettingControllerException counts as a refusal; any other exception escapes
                // and fails the test.
                try { read(key); }
                catch (SettingControllerException) { gameReads = false; }
                // Checked in both directions. For -5 and a whole-number key with minimum 0, the
                // reader throws, so the table must report a problem; if the reader accepts a
                // value, the table must report none.
                Assert.True(gameReads == (entry.Problem(value) is null),
                    $"{entry.Key} ({entry.Kind}) and {DocumentValues.Describe(value)}: the game {(gameReads ? "reads" : "fails on")} it, the table says {entry.Problem(value) ?? "fine"}");
            }
        }
    }
}
