namespace Zentarra.Platform.Surveys;

/// <summary>
/// A paid-survey SDK. After <see cref="Init"/> it reports when a survey is available for the player;
/// the player answers it in the SDK's own panel. Events are raised on the game's main thread, and
/// opening the panel takes the player out of the game until it closes.
/// </summary>
public interface ISurveys
{
    /// <summary>Starts (or starts again) for the player; a survey-received or not-available event follows.</summary>
    void Init(SurveyParams parameters);

    /// <summary>Opens the survey panel for the survey received.</summary>
    void ShowFullSurvey();

    event Action<SurveyInfo>? SurveyReceived;
    event Action<SurveyInfo>? SurveyCompleted;
    event Action? SurveyOpened;
    event Action? SurveyClosed;
    event Action? SurveyNotAvailable;
    event Action? UserNotEligible;
    event Action? UserRejected;
}

/// <summary>How the game starts the SDK.</summary>
public sealed record SurveyParams(string ApiKey, bool ReleaseMode, bool RewardMode, bool OfferwallMode, string? RequestUuid);

/// <summary>What the SDK tells of a survey; the game pays <see cref="RewardValue"/> points.</summary>
public sealed record SurveyInfo(int SurveyCPA, int SurveyIR, int SurveyLOI, string SurveyClass, string RewardName, int RewardValue)
{
    public override string ToString() =>
        $"SurveyCPA: {SurveyCPA}, SurveyIR: {SurveyIR}, SurveyLOI: {SurveyLOI}, SurveyClass: {SurveyClass}, RewardName: {RewardName}, RewardValue: {RewardValue}";
}
