namespace Zentarra.Cloud;

/// <summary>Kinds of logged activity; stored by name, so the spellings are part of the stored form.</summary>
public enum ActivityType
{
    StartGame = 0,
    ClaimPoints = 1,
    EndSession = 2,
    StartSession = 3,
    CashOut = 4,
    CashOutError = 5,
    StartAd = 6,
    WatchAdSucces = 7,
    WatchAdFail = 8,
    JailBreak = 9,
    Root = 10,
    NetworkFail = 11,
    EmulatorDevice = 12,
    UnTrustted = 13,
    OfferWall = 14,
}
