/*
 * Checks that the seeded settings have exactly the declared keys, and that each key finds no
 * problem with its seeded value.
 */
using Zentarra.Local.Store.Seed;
using Zentarra.Platform.Settings;

namespace Zentarra.Local.Tests.Store;

public class SeededSettingsTests
{
    [Fact]
    public void The_seeded_settings_are_the_keys_the_game_reads_each_with_a_value_it_reads()
    {
        var seeded = DefaultData.Settings();

        Assert.Equal(SettingKeys.All.Select(k => k.Key).Order(), seeded.Keys.Order());
        Assert.All(SettingKeys.All, k => Assert.Null(k.Problem(seeded[k.Key])));
    }
}
