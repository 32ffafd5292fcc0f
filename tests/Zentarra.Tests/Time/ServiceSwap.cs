using Zentarra.Platform.Auth;
using Zentarra.Platform.Device;
using Zentarra.Platform.Http;

namespace Zentarra.Tests.Time;

/// <summary>
/// The running game's services with one part replaced, the way a composition root would hand them
/// over on another machine (another time zone, a device whose browser must not really open).
/// </summary>
public static class ServiceSwap
{
    public static GameServices With(GameServices s, IHttpClient? http = null, TimeZoneInfo? zone = null, IDeviceServices? device = null,
        IReferralCredit? referrals = null, IAccountDataRemoval? accountData = null)
    {
        var swapped = new GameServices
        {
            Config = s.Config,
            Db = s.Db,
            Auth = s.Auth,
            Push = s.Push,
            Device = device ?? s.Device,
            Notifications = s.Notifications,
            Http = http ?? s.Http,
            Clipboard = s.Clipboard,
            Ads = s.Ads,
            OfferWall = s.OfferWall,
            Surveys = s.Surveys,
            Credits = s.Credits,
            Referrals = referrals ?? s.Referrals,
            AccountData = accountData ?? s.AccountData,
            LocalZone = zone ?? s.LocalZone,
            OnFrame = s.OnFrame,
        };
        GameServices.Current = swapped;
        return swapped;
    }

    /// <summary>A fixed zone <paramref name="hours"/> east of GMT, without daylight saving.</summary>
    public static TimeZoneInfo HoursEast(int hours) =>
        TimeZoneInfo.CreateCustomTimeZone($"Test+{hours}", TimeSpan.FromHours(hours), $"GMT+{hours}", $"GMT+{hours}");
}
