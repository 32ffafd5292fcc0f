/*
 * Answers the offer-wall interface without doing any work. Connect leaves IsConnected false;
 * balance, spend and award calls raise their failure events with Reason, and placements never hold
 * content. Nothing is stored, so the calls may come in any order.
 */
using Zentarra.Platform.OfferWall;

namespace Zentarra.Local.OfferWall;

/// <summary>
/// Stands in when an offer-wall SDK key is configured but this build carries no offer-wall SDK to use
/// it: the wall never connects, so the game sets up no placement and its button does nothing.
/// </summary>
public sealed class UnavailableOfferWall : IOfferWall
{
    public const string Reason = "An offer-wall SDK key is configured, but this build carries no offer-wall SDK; the wall is off.";

    public bool IsConnected => false;
    public string SdkVersion => "none";
    public void Connect(string sdkKey) { }
    public void SetPrivacy(OfferWallPrivacy privacy) { }
    public void SetUserId(string? userId) { }
    public IOfferWallPlacement CreatePlacement(string name) => new NoPlacement(name);
    /// <summary>
    /// The failure is raised inside the call itself, not posted for later as DemoOfferWall does, so
    /// a handler must be subscribed beforehand and runs before the call returns.
    /// </summary>
    public void GetCurrencyBalance() => CurrencyBalanceResponseFailure?.Invoke(Reason);
    public void SpendCurrency(int amount) => SpendCurrencyResponseFailure?.Invoke(Reason);
    public void AwardCurrency(int amount) => AwardCurrencyResponseFailure?.Invoke(Reason);

#pragma warning disable CS0067 // never raised: nothing ever loads
    public event Action<IOfferWallPlacement>? PlacementRequestSuccess;
    public event Action<IOfferWallPlacement, string>? PlacementRequestFailure;
    public event Action<IOfferWallPlacement>? PlacementContentReady;
    public event Action<IOfferWallPlacement>? PlacementContentShow;
    public event Action<IOfferWallPlacement>? PlacementContentDismiss;
    public event Action<string, int>? CurrencyBalanceResponse;
    public event Action<string, int>? SpendCurrencyResponse;
    public event Action<string, int>? AwardCurrencyResponse;
#pragma warning restore CS0067
    public event Action<string>? CurrencyBalanceResponseFailure;
    public event Action<string>? SpendCurrencyResponseFailure;
    public event Action<string>? AwardCurrencyResponseFailure;

    /// <summary>
    /// RequestContent raises neither success nor failure, so a caller must not wait for an answer;
    /// ShowContent is just as silent, and no pause or focus change follows it.
    /// </summary>
    private sealed class NoPlacement(string name) : IOfferWallPlacement
    {
        public string Name => name;
        public bool IsContentReady => false;
        public void RequestContent() { }
        public void ShowContent() { }
    }
}
