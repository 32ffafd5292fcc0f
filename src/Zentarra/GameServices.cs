using Zentarra.Engine.Input;
using Zentarra.Platform.Ads;
using Zentarra.Platform.Auth;
using Zentarra.Platform.Credits;
using Zentarra.Platform.Config;
using Zentarra.Platform.Database;
using Zentarra.Platform.Device;
using Zentarra.Platform.Http;
using Zentarra.Platform.OfferWall;
using Zentarra.Platform.Push;
using Zentarra.Platform.Surveys;

namespace Zentarra;

/// <summary>
/// The outside world as the game sees it, handed over by the composition root. Controllers reach
/// it through <see cref="Current"/>, the way they would reach a hosted service's default instance;
/// it belongs to the running launch (<see cref="LaunchState"/>).
/// </summary>
public sealed class GameServices
{
    public required AppConfig Config { get; init; }
    public required IDocumentStore Db { get; init; }
    public required IAuthService Auth { get; init; }
    public required IPushMessaging Push { get; init; }
    public required IDeviceServices Device { get; init; }
    public required ILocalNotifications Notifications { get; init; }
    public required IHttpClient Http { get; init; }
    public required IClipboard Clipboard { get; init; }
    /// <summary>The rewarded-video ad SDK.</summary>
    public required IRewardedAds Ads { get; init; }
    /// <summary>The offer-wall SDK with its virtual currency.</summary>
    public required IOfferWall OfferWall { get; init; }
    /// <summary>The paid-survey SDK.</summary>
    public required ISurveys Surveys { get; init; }
    /// <summary>Provider credits kept on the device until they are in the balance.</summary>
    public required IPendingCredits Credits { get; init; }
    /// <summary>How the friend a new player names is credited; the game's own commit unless a shared server does it.</summary>
    public IReferralCredit Referrals { get; init; } = Account.ReferralCredit.InStore;
    /// <summary>How a deleted account's documents go; the game's own commits unless a shared server removes them with the account.</summary>
    public IAccountDataRemoval AccountData { get; init; } = Account.AccountDeletion.InStore;
    /// <summary>The machine's time zone; trusted times are shown and stored in it.</summary>
    public TimeZoneInfo LocalZone { get; init; } = TimeZoneInfo.Local;
    /// <summary>Work the services need on the main thread once per frame (due reminders).</summary>
    public Action? OnFrame { get; init; }

    /// <summary>The services of the running launch; handed over once per launch by the composition root.</summary>
    public static GameServices Current
    {
        get => LaunchState.Current.Services ?? throw new InvalidOperationException("The game's services have not been set up.");
        set => LaunchState.Current.Services = value;
    }

    public static bool IsSet => LaunchState.Current.Services != null;
}
