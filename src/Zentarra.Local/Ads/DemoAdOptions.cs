using Zentarra.Local.Config;
using Zentarra.Platform.Config;

namespace Zentarra.Local.Ads;

/// <summary>How the demo ad network behaves: how often a load brings an ad, how long loads and videos take.</summary>
public sealed record DemoAdOptions(double FillRate, double LoadSeconds, double VideoSeconds)
{
    /// <summary>The options of <paramref name="config"/>; a value out of range names the setting at fault.</summary>
    public static DemoAdOptions From(AppConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (config.DemoAdFillRate is < 0 or > 1)
            throw new AppConfigException($"demoAdFillRate must lie between 0 and 1, not {config.DemoAdFillRate}.");
        if (config.DemoAdLoadSeconds is < 0 or > 60)
            throw new AppConfigException($"demoAdLoadSeconds must lie between 0 and 60, not {config.DemoAdLoadSeconds}.");
        if (config.DemoAdVideoSeconds is < 1 or > 120)
            throw new AppConfigException($"demoAdVideoSeconds must lie between 1 and 120, not {config.DemoAdVideoSeconds}.");
        return new DemoAdOptions(config.DemoAdFillRate, config.DemoAdLoadSeconds, config.DemoAdVideoSeconds);
    }
}
