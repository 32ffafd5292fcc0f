using System.Text;

namespace Zentarra.Platform.Config;

/// <summary>
/// The app's own configuration (not the remote settings document). Defaults run the embedded
/// game offline. Keys are settings, never code, and <see cref="ToString"/> hides them.
/// Loaded from <c>zentarra.json</c> beside the program, then ZENTARRA_* environment variables,
/// then command-line options (see the loader in the embedded services).
/// </summary>
public sealed record AppConfig
{
    /// <summary>The app's package identifier: the key of every per-app map of the player's document.</summary>
    public string AppKey { get; init; } = "com.zentarra.earnbitcoin";

    /// <summary>The app's version text, compared exactly with the settings' required version.</summary>
    public string Version { get; init; } = "1.0.0";

    /// <summary>Data folder; null or empty means the platform default (see the data-folder resolver).</summary>
    public string? DataDir { get; init; }

    /// <summary>Id (20 characters) of the settings document in collection <c>settings</c>.</summary>
    public string SettingsDocumentId { get; init; } = "ZentarraSettings0001";

    /// <summary>Id (20 characters) of the privacy-policy document in collection <c>policy</c>.</summary>
    public string PolicyDocumentId { get; init; } = "ZentarraPolicyText01";

    /// <summary>
    /// Address of a shared Zentarra server (http or https, no path) whose document store and accounts the
    /// game uses, and whose clock is the trusted time; empty = every service embedded on this machine.
    /// </summary>
    public string ServerUrl { get; init; } = "";

    /// <summary>Address whose <c>Date</c> header is the trusted time; empty = the embedded loopback endpoint (not used with a server).</summary>
    public string TimeEndpointUrl { get; init; } = "";

    /// <summary>Address of the IP geolocation service (the game adds /api/json?api_key=...); empty = no lookup.</summary>
    public string IpLocationUrl { get; init; } = "";

    /// <summary>API key of the IP geolocation service (a GUID). Secret.</summary>
    public string IpLocationApiKey { get; init; } = "";

    /// <summary>The app's store page, opened to update or rate the app.</summary>
    public string StorePageUrl { get; init; } = "https://zentarra.example/store";

    /// <summary>The store link sent with the share text.</summary>
    public string StoreLink { get; init; } = "https://zentarra.example/get";

    public string PrivacyPolicyUrl { get; init; } = "https://zentarra.example/privacy";

    /// <summary>The cash-out provider's sign-up page; the referral id goes into its query key <c>r</c>.</summary>
    public string CashoutSignupUrl { get; init; } = "https://faucetpay.io/";

    public string CashoutReferralId { get; init; } = "";

    /// <summary>Key of the rewarded-video ad SDK. Secret.</summary>
    public string AdSdkKey { get; init; } = "";

    /// <summary>The rewarded ad unit id (16 lowercase hex digits).</summary>
    public string RewardedAdUnitId { get; init; } = "";

    /// <summary>Share of the demo ad network's loads that bring an ad (0 to 1); used when no ad SDK key is set.</summary>
    public double DemoAdFillRate { get; init; } = 0.8;

    /// <summary>Seconds the demo ad network takes to answer a load.</summary>
    public double DemoAdLoadSeconds { get; init; } = 1;

    /// <summary>Seconds a demo video plays before its reward is earned.</summary>
    public double DemoAdVideoSeconds { get; init; } = 5;

    /// <summary>Key of the offer-wall SDK. Secret.</summary>
    public string OfferWallSdkKey { get; init; } = "";

    /// <summary>API key of the survey SDK (a GUID). Secret.</summary>
    public string SurveyApiKey { get; init; } = "";

    /// <summary>An operators' build: skips the required-version check.</summary>
    public bool IsAdmin { get; init; }

    /// <summary>Names of the settings whose values are never shown or logged.</summary>
    public static IReadOnlySet<string> SecretSettings { get; } = new HashSet<string>(StringComparer.Ordinal)
    {
        nameof(IpLocationApiKey), nameof(AdSdkKey), nameof(OfferWallSdkKey), nameof(SurveyApiKey),
    };

    /// <summary>The sign-up page with the referral id in query key <c>r</c> (none when the id is empty).</summary>
    public string CashoutSignupLink
    {
        get
        {
            if (string.IsNullOrEmpty(CashoutReferralId)) return CashoutSignupUrl;
            var separator = CashoutSignupUrl.Contains('?') ? '&' : '?';
            return $"{CashoutSignupUrl}{separator}r={Uri.EscapeDataString(CashoutReferralId)}";
        }
    }

    /// <summary>The location request address: service address, path /api/json, query key api_key.</summary>
    public string IpLocationRequestUrl =>
        string.IsNullOrEmpty(IpLocationUrl)
            ? ""
            : $"{IpLocationUrl.TrimEnd('/')}/api/json?api_key={Uri.EscapeDataString(IpLocationApiKey)}";

    /// <summary>Every setting with secrets replaced by "***" (empty ones shown as empty).</summary>
    public override string ToString()
    {
        var sb = new StringBuilder("AppConfig { ");
        var first = true;
        foreach (var p in typeof(AppConfig).GetProperties())
        {
            if (p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsStatic: false } || p.SetMethod is null) continue;
            if (!first) sb.Append(", ");
            first = false;
            var value = p.GetValue(this);
            var text = value switch
            {
                null => "null",
                bool b => b ? "true" : "false",
                double d => d.ToString(System.Globalization.CultureInfo.InvariantCulture),
                _ => value.ToString() ?? "",
            };
            if (SecretSettings.Contains(p.Name) && text.Length > 0) text = "***";
            sb.Append(p.Name).Append(" = ").Append(text);
        }
        return sb.Append(" }").ToString();
    }
}
