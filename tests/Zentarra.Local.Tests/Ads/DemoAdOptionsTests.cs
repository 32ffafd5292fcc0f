/*
 * Checks that DemoAdOptions.From turns an AppConfig into demo ad options and refuses out-of-range
 * values with an error that starts with the setting's name.
 */
using Zentarra.Local.Ads;
using Zentarra.Local.Config;
using Zentarra.Platform.Config;

namespace Zentarra.Local.Tests.Ads;

public class DemoAdOptionsTests
{
    /// <summary>
    /// Each row spoils one setting and leaves the others at their defaults, so the error can only
    /// come from that one. The fill rate is tried on both sides of its range, at -0.1 and 1.5.
    /// </summary>
    public static TheoryData<AppConfig, string> OutOfRange => new()
    {
        { new AppConfig { DemoAdFillRate = 1.5 }, "demoAdFillRate" },
        { new AppConfig { DemoAdFillRate = -0.1 }, "demoAdFillRate" },
        { new AppConfig { DemoAdLoadSeconds = -1 }, "demoAdLoadSeconds" },
        { new AppConfig { DemoAdVideoSeconds = 0 }, "demoAdVideoSeconds" },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_value_out_of_range_names_its_setting(AppConfig config, string setting)
    {
        var error = Assert.Throws<AppConfigException>(() => DemoAdOptions.From(config));
        Assert.StartsWith(setting, error.Message);
    }

    [Fact]
    public void The_defaults_answer_in_a_second_and_play_five()
    {
        Assert.Equal(new DemoAdOptions(0.8, 1, 5), DemoAdOptions.From(new AppConfig()));
    }
}
