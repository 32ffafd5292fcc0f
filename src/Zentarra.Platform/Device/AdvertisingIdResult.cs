namespace Zentarra.Platform.Device;

/// <summary>The answer to an advertising-identifier request.</summary>
/// <param name="AdvertisingId">The identifier, or empty text when none could be had.</param>
/// <param name="TrackingEnabled">Whether the player allows ad tracking.</param>
/// <param name="Error">Error text, empty when the request succeeded.</param>
public sealed record AdvertisingIdResult(string AdvertisingId, bool TrackingEnabled, string Error);
