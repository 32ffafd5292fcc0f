namespace Zentarra.Platform.OfferWall;

/// <summary>
/// An offer-wall SDK with a virtual currency kept per player. Every event is raised on the game's main
/// thread. Showing a placement takes the player out of the game until its content is dismissed.
/// </summary>
public interface IOfferWall
{
    bool IsConnected { get; }

    /// <summary>Connects with the SDK key; <see cref="IsConnected"/> is true once it has worked.</summary>
    void Connect(string sdkKey);

    void SetPrivacy(OfferWallPrivacy privacy);

    /// <summary>The signed-in player whose currency balance the wall keeps; null when signed out.</summary>
    void SetUserId(string? userId);

    string SdkVersion { get; }

    /// <summary>A placement by name; its events come through this interface.</summary>
    IOfferWallPlacement CreatePlacement(string name);

    /// <summary>Asks for the balance; <see cref="CurrencyBalanceResponse"/> or its failure follows.</summary>
    void GetCurrencyBalance();

    /// <summary>Takes <paramref name="amount"/> from the balance; <see cref="SpendCurrencyResponse"/> (with the balance left) or its failure follows.</summary>
    void SpendCurrency(int amount);

    void AwardCurrency(int amount);

    event Action<IOfferWallPlacement>? PlacementRequestSuccess;
    event Action<IOfferWallPlacement, string>? PlacementRequestFailure;
    event Action<IOfferWallPlacement>? PlacementContentReady;
    event Action<IOfferWallPlacement>? PlacementContentShow;
    event Action<IOfferWallPlacement>? PlacementContentDismiss;

    /// <summary>Currency name and balance.</summary>
    event Action<string, int>? CurrencyBalanceResponse;
    event Action<string>? CurrencyBalanceResponseFailure;
    /// <summary>Currency name and the balance left after the spend.</summary>
    event Action<string, int>? SpendCurrencyResponse;
    event Action<string>? SpendCurrencyResponseFailure;
    event Action<string, int>? AwardCurrencyResponse;
    event Action<string>? AwardCurrencyResponseFailure;
}

/// <summary>One wall placement: asked for content, then shown once that content is ready.</summary>
public interface IOfferWallPlacement
{
    string Name { get; }
    bool IsContentReady { get; }
    void RequestContent();
    void ShowContent();
}

/// <summary>The privacy settings the game passes to the wall.</summary>
public sealed record OfferWallPrivacy(bool SubjectToGdpr, string UserConsent, bool BelowConsentAge, string UsPrivacy);
